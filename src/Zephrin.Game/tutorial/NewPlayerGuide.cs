using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zephrin.Game.Guides;

/// <summary>
/// The new player's guide ("Form/NewPlayerGuide", on the <see cref="FormType.NewbieBoot"/> layer):
/// a dim layer over the hangar on which the tutorials put a copy of the control to press, a
/// pointing hand and a hint. Opened with a <see cref="GuideType"/> as its first argument.
/// </summary>
public sealed class NewPlayerGuide : BaseForm
{
    public const string HANDERPLANE_PATH = "Form/Temp/handerPlane";
    public const string IMGHANDER_PATH = "Form/Temp/handerPlane/ImgHander";
    public const string IMGCONTENT_PATH = "Form/ImgContent";
    public const string TEXT_PATH = "Form/ImgContent/Text";
    public const string SYNTHETICAIRPLANEGUIDE_PATH = "Form/SyntheticAirplaneGuide";
    public const string PLAYBATTLEGUIDE_PATH = "Form/PlayBattleGuide";

    SyntheticAirplaneGuide? _syntheticAirplaneGuide;
    PlayBattleGuide? _playBattleGuide;
    Tween? _bob;

    public SyntheticAirplaneGuide? Synthetic => _syntheticAirplaneGuide;
    public PlayBattleGuide? PlayBattle => _playBattleGuide;

    /// <summary>Opens the guide form with <paramref name="type"/>.</summary>
    public static void Open(GuideType type) =>
        FormMgr.GetInstance().ShowForm(FormType.NewbieBoot, FormNameConfig.NEW_PLAYER_GUIDE, false, type);

    public override void Init()
    {
        HideHandle();
        _playBattleGuide = new PlayBattleGuide(this);
        _syntheticAirplaneGuide = new SyntheticAirplaneGuide(this);
    }

    public override void Display(params object?[] args)
    {
        base.Display(args);
        SetHint("");
        GetNode(IMGCONTENT_PATH)?.SetActive(false);
        FormAnima.SizeAnima(new Vector3(0.9f, 0.9f, 1f), Vector3.One, 0.2f, () => StartGuide(args));
    }

    /// <summary>Starts the tutorial named by the first argument: 0 the merge tutorial, 1 the battle tutorial.</summary>
    public void StartGuide(object?[] objs)
    {
        var type = objs.Length > 0 ? objs[0] switch
        {
            GuideType g => (int)g,
            int i => i,
            string name when Enum.TryParse<GuideType>(name, out var g) => (int)g,
            _ => -1,
        } : -1;
        switch (type)
        {
            case (int)GuideType.SyntheticAirplaneGuide: _syntheticAirplaneGuide?.Start(); break;
            case (int)GuideType.BattleGuide: _playBattleGuide?.Start(); break;
            default: Log.Warning("NewPlayerGuide: no tutorial for the guide type " + (objs.Length > 0 ? objs[0] : "(none)")); break;
        }
    }

    public void ShowHandle()
    {
        var hand = GetNode(HANDERPLANE_PATH);
        if (hand == null) return;
        hand.SetActive(true);
        if (_bob == null || !_bob.IsActive())
        {
            var img = GetNode(IMGHANDER_PATH);
            if (img != null)
            {
                var p = img.RectTransform.LocalPosition;
                _bob = img.RectTransform.TweenLocalMoveY(p.Y - 26f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
        }
    }

    public void HideHandle() => GetNode(HANDERPLANE_PATH)?.SetActive(false);

    /// <summary>(hand node, hand image, hint bubble, hint text).</summary>
    public (Node? Hand, Image? HandImage, Image? Bubble, Text? Hint) Gethandle() =>
        (GetNode(HANDERPLANE_PATH), GetControl<Image>(IMGHANDER_PATH), GetControl<Image>(IMGCONTENT_PATH), GetControl<Text>(TEXT_PATH));

    /// <summary>Puts <paramref name="text"/> in the hint bubble (hidden while empty).</summary>
    public void SetHint(string text)
    {
        var bubble = GetNode(IMGCONTENT_PATH);
        var t = GetControl<Text>(TEXT_PATH);
        if (t != null) t.Content = text;
        if (bubble == null) return;
        var show = text.Length > 0;
        if (show && !bubble.ActiveSelf)
        {
            bubble.SetActive(true);
            bubble.RectTransform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
            bubble.RectTransform.TweenScale(Vector3.One, 0.25f).SetEase(Ease.OutBack);
        }
        else if (!show) bubble.SetActive(false);
    }

    /// <summary>Ends a tutorial: closes the guide form.</summary>
    public void GuideEnd(GuideType guideType)
    {
        HideHandle();
        CloseForm(FormType.NewbieBoot, FormNameConfig.NEW_PLAYER_GUIDE);
    }

    /// <summary>The node at <paramref name="nodePath"/> of the open form (<paramref name="type"/>, <paramref name="formName"/>).
    /// A path outside the form's own path list (a control owned by one of its parts) is found
    /// under the form's root.</summary>
    public static Node? SeekControl(FormType type, string formName, string nodePath)
    {
        var mgr = FormMgr.GetInstance();
        var form = mgr.SeekForm(type, formName);
        if (form == null) return null;
        return form.RegisteredPaths.Contains(nodePath) ? mgr.SeekFormControl(type, formName, nodePath) : form.gameObject.Find(nodePath);
    }

    /// <summary>The <typeparamref name="T"/> component at <paramref name="nodePath"/> of an open form.</summary>
    public static T? GetControl<T>(FormType type, string formName, string nodePath) where T : Component =>
        SeekControl(type, formName, nodePath)?.GetComponent<T>();

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/>, keeping its world position.</summary>
    public static Node CloneGo(Node parent, Node template) => Node.Instantiate(template, parent, true);
}
