using System.Globalization;
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zyn;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The new-level dialog ("Form/NewAirplaneForm"), shown with the new highest airplane level L.
/// Two airplanes of level L − 1 rock, spark and crash together; the sunburst and confetti come
/// out and the new airplane pops up with its name and description. The exit button stays
/// disabled until the crash. Leaving it after reaching level 2 starts the battle tutorial.
/// </summary>
public sealed class NewAirplaneForm : BaseForm
{
    public const string BTN_EXIST = "Form/BtnExist";
    public const string TEX_AIRPLANE_NAME = "Form/MiddlePlane/RagAirplane/TexAirplaneName";
    public const string TEX_DES = "Form/MiddlePlane/TexDes";
    public const string RAG_AIRPLANE = "Form/MiddlePlane/RagAirplane";
    public const string RAG_LEFT_AIRPLANE = "Form/MiddlePlane/AnimaPlane/Plane/RagLeftAirplane";
    public const string RAG_RIGHT_AIRPLANE = "Form/MiddlePlane/AnimaPlane/Plane/RagRightAirplane";
    public const string RAG_ELECTRICITY = "Form/MiddlePlane/AnimaPlane/Plane/RagElectricity";
    public const string AIRPLANE_BG = "Form/MiddlePlane/AirplaneBg";
    public const string CONFETTI_BLAST_RAINBOW = "Form/MiddlePlane/ConfettiBlastRainbow";

    /// <summary>Start offset of the two small airplanes from the centre.</summary>
    public static readonly float StartOffset = 290f;
    /// <summary>Where the new airplane appears.</summary>
    public static readonly Vector3 BigAirplanePos = new(13f, 110f, 0f);
    public static readonly float[] RockAngles = { 15f, -15f, 15f, -15f };
    public static readonly float RockTime = 0.1f, CrashTime = 0.2f, GrowTime = 0.1f, GrowFrom = 0.5f;
    public static readonly float BgTurnInterval = 0.01f, BgTurnDegrees = -1f, ElectricityInterval = 0.2f;
    /// <summary>The level whose first appearance leads on to the battle tutorial.</summary>
    public static readonly int BattleGuideLevel = 2;
    /// <summary>The guide the tutorial form is opened with.</summary>
    public static readonly string BattleGuide = "BattleGuide";

    int _airplaneId;
    int _electricityIndex;
    float _bgTimer, _electricityTimer;
    Sequence? _sequence;
    bool _musicPaused;

    /// <summary>The level shown.</summary>
    public int AirplaneId => _airplaneId;
    /// <summary>The electricity frame shown.</summary>
    public int ElectricityIndex => _electricityIndex;

    public override void Init() => OnClick(BTN_EXIST, OnExist);

    public override void Display(params object?[] args)
    {
        base.Display(args);
        _airplaneId = args is { Length: > 0 } ? ToLevel(args[0]) : 0;
        KillSequence();
        _bgTimer = _electricityTimer = 0f;
        _electricityIndex = 0;

        SetExit(false);
        HangarServices.PlayEffect(AudioConfig.NewAirplaneSound);
        HangarServices.PauseBGM();
        _musicPaused = true;

        var player = StoreMgr.INSTANCE.GetPlayerMgr();
        var (name, desc) = player.GetAirplaneNameAndDesc(_airplaneId) ?? ("", "");
        TextSetContont(TEX_AIRPLANE_NAME, name);
        // the airplane table is written in English; other languages translate its descriptions
        TextSetContont(TEX_DES, LanguageText.Get("airplane_desc_" + _airplaneId.ToString(System.Globalization.CultureInfo.InvariantCulture), desc));
        SetSkin(RAG_AIRPLANE, _airplaneId);
        if (_airplaneId - 1 >= 1)
        {
            SetSkin(RAG_LEFT_AIRPLANE, _airplaneId - 1);
            SetSkin(RAG_RIGHT_AIRPLANE, _airplaneId - 1);
        }
        ShowElectricityFrame();

        var left = GetNode(RAG_LEFT_AIRPLANE);
        var right = GetNode(RAG_RIGHT_AIRPLANE);
        var big = GetNode(RAG_AIRPLANE);
        if (left == null || right == null || big == null) return;
        foreach (var small in new[] { left, right })
        {
            small.RectTransform.KillTweens();
            small.RectTransform.LocalEulerAngles = Vector3.Zero;
        }
        left.RectTransform.LocalPosition = new Vector3(StartOffset, 0f, 0f);
        right.RectTransform.LocalPosition = new Vector3(-StartOffset, 0f, 0f);
        SetActive(RAG_AIRPLANE, false);
        SetActive(AIRPLANE_BG, false);
        SetActive(RAG_LEFT_AIRPLANE, true);
        SetActive(RAG_RIGHT_AIRPLANE, true);
        SetActive(RAG_ELECTRICITY, true);

        var seq = Tweens.Sequence();
        // (a) both rock, then the sparks stop
        foreach (var angle in RockAngles)
        {
            seq.Append(left.RectTransform.TweenLocalRotate(new Vector3(0f, 0f, angle), RockTime));
            seq.Join(right.RectTransform.TweenLocalRotate(new Vector3(0f, 0f, angle), RockTime));
        }
        seq.AppendCallback(() => SetActive(RAG_ELECTRICITY, false));
        // (b) they crash in the middle: music back, exit enabled, sunburst and confetti
        seq.Append(left.RectTransform.TweenLocalMove(Vector3.Zero, CrashTime));
        seq.Join(right.RectTransform.TweenLocalMove(Vector3.Zero, CrashTime));
        seq.AppendCallback(() =>
        {
            ResumeMusic();
            SetExit(true);
            SetActive(RAG_LEFT_AIRPLANE, false);
            SetActive(RAG_RIGHT_AIRPLANE, false);
            SetActive(AIRPLANE_BG, true);
            PlayConfetti();
            // (c) the new airplane pops up
            big.RectTransform.LocalPosition = BigAirplanePos;
            big.RectTransform.LocalScale = new Vector3(GrowFrom, GrowFrom, 1f);
            SetActive(RAG_AIRPLANE, true);
        });
        seq.Append(big.RectTransform.TweenScale(Vector3.One, GrowTime));
        seq.KillWith(gameObject);
        _sequence = seq;
    }

    static int ToLevel(object? arg) => arg switch
    {
        int i => i,
        long l => (int)l,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) => v,
        _ => 0,
    };

    void PlayConfetti()
    {
        if (GetNode(CONFETTI_BLAST_RAINBOW) is not { } node) return;
        foreach (var ps in node.GetComponentsInChildren<ParticleSystem>(true)) ps.Restart(false);
    }

    void SetExit(bool on)
    {
        if (GetControl<Button>(BTN_EXIST) is { } b) b.Interactable = on;
    }

    void SetSkin(string path, int level)
    {
        var tex = ResourcesMgr.INSTANCE.GetResoure(ResourcesType.MainFormAirplaneSkin, level.ToString(CultureInfo.InvariantCulture));
        if (tex != null && GetControl<Image>(path) is { } img) img.Texture = tex;
    }

    void ShowElectricityFrame()
    {
        var tex = ResourcesMgr.INSTANCE.GetResoure(ResourcesType.ElectricityAnim, _electricityIndex.ToString(CultureInfo.InvariantCulture));
        if (tex != null && GetControl<Image>(RAG_ELECTRICITY) is { } img) img.Texture = tex;
    }

    public override void Updata()
    {
        var dt = Time.deltaTime;
        _bgTimer += dt;
        if (_bgTimer >= BgTurnInterval)
        {
            // one degree for every whole interval of the frame
            var steps = (int)(_bgTimer / BgTurnInterval);
            _bgTimer -= steps * BgTurnInterval;
            if (GetNode(AIRPLANE_BG) is { } bg)
            {
                var e = bg.RectTransform.LocalEulerAngles;
                bg.RectTransform.LocalEulerAngles = new Vector3(e.X, e.Y, (e.Z + steps * BgTurnDegrees) % 360f);
            }
        }

        _electricityTimer += dt;
        if (_electricityTimer >= ElectricityInterval)
        {
            _electricityTimer = 0f;
            var count = ResourcesMgr.INSTANCE.GetResourcesDic(ResourcesType.ElectricityAnim)?.Count ?? 0;
            if (count > 0)
            {
                _electricityIndex = (_electricityIndex + 1) % count;
                ShowElectricityFrame();
            }
        }
    }

    void OnExist()
    {
        HangarServices.Click();
        CloseForm(FormType.Dialog, FormName);
    }

    public override void LeaveForm()
    {
        KillSequence();
        // closed from outside before the crash: the music must not stay paused
        ResumeMusic();
        if (_airplaneId != BattleGuideLevel) return;
        // the tutorial form joins the game with the guides; until then leaving just closes
        if (FormMgr.GetInstance().FindForm(FormNameConfig.NEW_PLAYER_GUIDE) == null) return;
        ShowForm(FormType.NewbieBoot, FormNameConfig.NEW_PLAYER_GUIDE, false, BattleGuide);
    }

    void ResumeMusic()
    {
        if (!_musicPaused) return;
        _musicPaused = false;
        HangarServices.RestartBGM();
    }

    void KillSequence()
    {
        _sequence?.Kill();
        _sequence = null;
    }
}
