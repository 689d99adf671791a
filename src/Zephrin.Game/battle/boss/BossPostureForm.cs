using System.Globalization;
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;
using Zyn;

namespace Zephrin.Game.Battle;

/// <summary>
/// The boss warning ("Form/BossPostureForm", on the loading layer), shown with [the start
/// callback, the boss's hit points, the airplane id] and, optionally, the boss id for its picture
/// and name. For 4.5 s: the screen flashes red twice (2 s), the boss and the airplane slide in from
/// the top and the bottom (1 s), VS pops up (0.5 s), holds (0.5 s) with the "VS" sound, and all
/// fades out (0.5 s). Then the form closes, and the close calls the start callback. The battle
/// keeps running behind it. <see cref="Abort"/> closes it without the callback (the battle's
/// teardown: no fight may start on a battlefield that was left).
/// </summary>
public sealed class BossPostureForm : BaseForm
{
    public const string BOOS_PLANE = "Form/BoosPlane";
    public const string WARING_PLANE = "Form/BoosPlane/WaringPlane";
    public const string POSTURE_PLANE = "Form/BoosPlane/PosturePlane";
    public const string VS_PLANE = "Form/BoosPlane/VsPlane";
    public const string UP_PLANE = "Form/BoosPlane/PosturePlane/UpPlane";
    public const string BOTTOM_PLANE = "Form/BoosPlane/PosturePlane/BottomPlane";
    public const string TEX_BOSS_NAME = "Form/BoosPlane/PosturePlane/UpPlane/TexBossName";
    public const string RAG_BOSS = "Form/BoosPlane/PosturePlane/UpPlane/RagBoss";
    public const string TEX_BOSS_HP = "Form/BoosPlane/PosturePlane/UpPlane/RagBoss/TexBossHp";
    public const string TEX_NAME = "Form/BoosPlane/PosturePlane/BottomPlane/RagAirplane/TexName";
    public const string RAG_AIRPLANE = "Form/BoosPlane/PosturePlane/BottomPlane/RagAirplane/RagAirplane";

    /// <summary>Where the boss pictures live ("Boss_1" … "Boss_6" of the boss table).</summary>
    public static readonly string BOSS_PIC_ROOT = "UIForm/BattleForm/Boss/";

    /// <summary>Each step of the red flashes, the slide-in, the VS pop, the hold and the fade, in seconds.</summary>
    public static readonly float BlinkTime = 0.5f, SlideTime = 1f, VsTime = 0.5f, HoldTime = 0.5f, FadeTime = 0.5f;
    /// <summary>The whole intro: 4.5 s.</summary>
    public static float IntroSeconds => 4 * BlinkTime + SlideTime + VsTime + HoldTime + FadeTime;

    /// <summary>How far the boss's and the airplane's halves slide in: from just beyond the screen's
    /// edge (half the screen and a margin), so they are in sight for the whole slide.</summary>
    public static float SlideDistance(float screenHeight) => screenHeight / 2f + SlideMargin;
    public static readonly float SlideMargin = 100f;

    Action? _startCallback;
    Sequence? _sequence;

    /// <summary>True while the intro plays.</summary>
    public bool IsPlaying => _sequence != null && _sequence.IsActive();

    public override void Display(params object?[] args)
    {
        base.Display(args);
        KillSequence();
        _startCallback = Arg(args, 0) as Action;
        var hp = ToFloat(Arg(args, 1));
        var airplane = ToInt(Arg(args, 2));
        var bossId = Arg(args, 3)?.ToString();

        TextSetContont(TEX_BOSS_HP, ((long)hp).ToString(CultureInfo.InvariantCulture));
        var player = StoreMgr.INSTANCE.GetPlayerMgr();
        TextSetContont(TEX_NAME, player.GetAirplaneNameAndDesc(airplane)?.Name ?? "");
        var skin = ResourcesMgr.INSTANCE.GetResoure(ResourcesType.MainFormAirplaneSkin, airplane.ToString(CultureInfo.InvariantCulture));
        if (skin != null && GetControl<Image>(RAG_AIRPLANE) is { } plane) plane.Texture = skin;
        ShowBoss(bossId);

        var slide = SlideDistance(transform.Rect.Height > 0 ? transform.Rect.Height : FrameworkConfig.CANVAS_SCALER.Y);
        var up = GetNode(UP_PLANE)?.RectTransform;
        var bottom = GetNode(BOTTOM_PLANE)?.RectTransform;
        var all = GetControl<CanvasGroup>(BOOS_PLANE);
        var warning = GetControl<CanvasGroup>(WARING_PLANE);
        var posture = GetControl<CanvasGroup>(POSTURE_PLANE);
        var vs = GetControl<CanvasGroup>(VS_PLANE);
        var vsRect = GetNode(VS_PLANE)?.RectTransform;
        if (up == null || bottom == null || all == null || warning == null || posture == null || vs == null || vsRect == null)
        {
            // a damaged template: no show, but the fight must still start
            Log.Error("BossPostureForm: the template lacks its planes; the fight starts at once");
            CloseForm(FormType.Loading, FormName);
            return;
        }
        up.LocalPosition = new Vector3(0f, slide, 0f);
        bottom.LocalPosition = new Vector3(0f, -slide, 0f);

        // the first frame already shows the start, never what the last intro left
        all.Alpha = 1f;
        warning.Alpha = 0f;
        HangarServices.PlayBlockEffect(AudioConfig.WarningSound);
        posture.Alpha = 0f;
        vs.Alpha = 0f;
        vsRect.LocalScale = Vector3.Zero;

        var seq = Tweens.Sequence();
        foreach (var alpha in new[] { 1f, 0f, 1f, 0f }) seq.Append(warning.TweenFade(alpha, BlinkTime));
        seq.AppendCallback(() => posture.Alpha = 1f);
        seq.Append(up.TweenLocalMove(Vector3.Zero, SlideTime).SetEase(Ease.Linear));
        seq.Join(bottom.TweenLocalMove(Vector3.Zero, SlideTime).SetEase(Ease.Linear));
        seq.AppendCallback(() => vs.Alpha = 1f);
        seq.Append(vsRect.TweenScale(Vector3.One, VsTime).SetEase(Ease.Linear));
        seq.Append(all.TweenFade(1f, HoldTime));
        seq.AppendCallback(() => HangarServices.PlayBlockEffect(AudioConfig.VsBOSS));
        seq.Append(all.TweenFade(0f, FadeTime));
        seq.AppendCallback(() =>
        {
            _sequence = null;
            if (gameObject.ActiveSelf) CloseForm(FormType.Loading, FormName);
        });
        seq.KillWith(gameObject);
        _sequence = seq;
    }

    void ShowBoss(string? bossId)
    {
        var look = bossId == null ? null : StoreMgr.INSTANCE.GetBossMgr().GetBossLook(bossId);
        TextSetContont(TEX_BOSS_NAME, look?.Name ?? "");
        // without a boss (or a picture) of the table the first boss shows, not the last intro's
        var pic = look is { Pic.Length: > 0 } l ? l.Pic : "Boss_1";
        var tex = Resources.Load<Texture2D>(BOSS_PIC_ROOT + pic);
        if (tex != null && GetControl<Image>(RAG_BOSS) is { } img) img.Texture = tex;
    }

    /// <summary>After every close: the start callback runs once (not after <see cref="CloseWithoutStart"/>).</summary>
    public override void LeaveForm()
    {
        KillSequence();
        var start = _startCallback;
        _startCallback = null;
        start?.Invoke();
    }

    /// <summary>Stops the intro and closes the form without starting the fight.</summary>
    public void CloseWithoutStart()
    {
        _startCallback = null;
        KillSequence();
        if (gameObject.ActiveSelf) CloseForm(FormType.Loading, FormName);
    }

    /// <summary>Closes a running intro of the current game without its callback; nothing when none runs.</summary>
    public static void Abort()
    {
        if (FormMgr.Peek()?.SeekForm(FormType.Loading, FormNameConfig.BOSS_POSTURE_FORM) is BossPostureForm { gameObject.ActiveSelf: true } form)
            form.CloseWithoutStart();
    }

    void KillSequence()
    {
        var s = _sequence;
        _sequence = null;
        s?.Kill();
    }

    static object? Arg(object?[]? args, int i) => args != null && args.Length > i ? args[i] : null;

    static float ToFloat(object? o) => o switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        long l => l,
        string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) => v,
        _ => 0f,
    };

    static int ToInt(object? o) => o switch
    {
        int i => i,
        long l => (int)l,
        float f => (int)f,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) => v,
        _ => 0,
    };
}
