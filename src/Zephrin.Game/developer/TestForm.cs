using System.Globalization;
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Battle;
using Zephrin.Game.Hangar;
using Zyn;

namespace Zephrin.Game.Guides;

/// <summary>
/// The developer test form "Form/TestForm": open a battle of any level with any airplane, send
/// the hangar's air drops, create an airplane, change the gold, open the rating dialog, quit, and
/// give the squadron the dash. A normal run never shows it: only a run with the developer option
/// (<see cref="DeveloperKeys"/>) opens it, with F9.
/// </summary>
public sealed class TestForm : BaseForm
{
    public const string FORM = "Form";
    public const string BTN_CLOSE = "BtnClose";
    public const string BTN_GAME = "Form/OneRow/BtnGame";
    public const string IPT_PLANE_ID = "Form/OneRow/IptPlaneId";
    public const string IPT_GAME_LEVEL = "Form/OneRow/IptGameLevel";
    public const string BTN_AIR_DROP_AD = "Form/TwoRow/BtnAirDropAd";
    public const string BTN_AIR_DROP_GOLD = "Form/TwoRow/BtnAirDropGold";
    public const string BTN_AIR_DROP_NORMAL = "Form/TwoRow/BtnAirDropNormal";
    public const string BTN_CREATE_AIRPLANE = "Form/ThreeRow/BtnCreateAirplane";
    public const string IPT_CREATE_AIRPLANE = "Form/ThreeRow/InputField";
    public const string BTN_ADD_GOLD = "Form/FiveRow/BtnAddGold";
    public const string BTN_SUBTR_GOLD = "Form/FiveRow/BtnSubtrGold";
    public const string IPT_GOLD = "Form/FiveRow/InputField";
    public const string BTN_GOLD_ZERO = "Form/FiveRow/BtnGoldZero";
    public const string BTN_CLOSE_APP = "Form/SixRow/BtnCloseApp";
    public const string BTN_FIVE_STAR = "Form/SevenRow/BtnFiveStar";
    public const string BTN_DASH = "Form/SevenRow/BtnDash";

    static PlayerMgr Player => StoreMgr.INSTANCE.GetPlayerMgr();

    public override void Init()
    {
        OnClick(BTN_CLOSE, () => SetActive(FORM, !(GetNode(FORM)?.ActiveSelf ?? true)));
        OnClick(BTN_GAME, OpenBattle);
        OnClick(BTN_AIR_DROP_AD, () => SendMessage(FormNameConfig.MAIN_FORM, new KeyValuesUpdate(EventNameConfig.AIR_DROP_AD, null)));
        OnClick(BTN_AIR_DROP_GOLD, () => SendMessage(FormNameConfig.MAIN_FORM, new KeyValuesUpdate(EventNameConfig.AIR_DROP_GOLD, null)));
        OnClick(BTN_AIR_DROP_NORMAL, () => SendMessage(FormNameConfig.MAIN_FORM, new KeyValuesUpdate(EventNameConfig.AIR_DROP_NORMAL, null)));
        OnClick(BTN_CREATE_AIRPLANE, CreateAirplane);
        OnClick(BTN_ADD_GOLD, () => ChangeGold(add: true));
        OnClick(BTN_SUBTR_GOLD, () => ChangeGold(add: false));
        OnClick(BTN_GOLD_ZERO, () => Player.SubtractionGold(Player.GetGoldCount()));
        OnClick(BTN_CLOSE_APP, () => World.Current?.Application.Quit());
        OnClick(BTN_FIVE_STAR, () =>
        {
            if (FormMgr.GetInstance().FindForm(FormNameConfig.FIVE_STAR_FORM) != null) ShowForm(FormType.Dialog, FormNameConfig.FIVE_STAR_FORM);
            else HangarServices.Alert("no rating dialog in this build");
        });
        OnClick(BTN_DASH, () => AirplaneControl.GET_OBJ_ACTION?.Invoke(DropItemsType.SkillDash));
    }

    TestInputField? Field(string path) => GetControl<TestInputField>(path);

    /// <summary>Opens a battle with the typed airplane and level; an airplane id the table does
    /// not know, or a level below 1, is refused with its notice and the field reset to 1.</summary>
    void OpenBattle()
    {
        var planeField = Field(IPT_PLANE_ID);
        var levelField = Field(IPT_GAME_LEVEL);
        if (!int.TryParse(planeField?.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || Player.GetAirplaneInfo(id) == null)
        {
            HangarServices.Alert("飞机ID参数异常");
            if (planeField != null) planeField.text = "1";
            return;
        }
        if (!int.TryParse(levelField?.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) || level < 1)
        {
            HangarServices.Alert("游戏关卡参数异常");
            if (levelField != null) levelField.text = "1";
            return;
        }
        CloseForm(FormType.Test, FormNameConfig.TEST_FORM);
        ShowForm(FormType.Normal, FormNameConfig.BATTLE_FORM, true, id, level);
    }

    void CreateAirplane()
    {
        var f = Field(IPT_CREATE_AIRPLANE);
        if (!int.TryParse(f?.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || Player.GetAirplaneInfo(id) == null)
        {
            Log.Info("格式错误：" + (f?.text ?? ""));
            if (f != null) f.text = "1";
            return;
        }
        SendMessage(FormNameConfig.MAIN_FORM, new KeyValuesUpdate(EventNameConfig.CREATE_AIRPLANE, (-1, id)));
    }

    void ChangeGold(bool add)
    {
        var f = Field(IPT_GOLD);
        if (!BigInteger.TryParse(f?.text, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            Log.Info("格式错误：" + (f?.text ?? ""));
            if (f != null) f.text = "";
            return;
        }
        if (add) Player.AddGold(n);
        else if (Player.GetGoldCount() >= n) Player.SubtractionGold(n);
    }
}

/// <summary>
/// The developer option of a run (<c>--dev</c>): F9 shows or hides the test form. Without the
/// option nothing opens it.
/// </summary>
public sealed class DeveloperKeys : IFrameSystem
{
    public const Key TOGGLE_KEY = Key.F9;
    public FramePhase Phase => FramePhase.Input;
    public int Order => 100;

    /// <summary>Turns the developer option on for a world.</summary>
    public static void Enable(World world)
    {
        if (world.TryGetSystem<DeveloperKeys>() == null) world.AddSystem(new DeveloperKeys());
    }

    public void Step(World world)
    {
        if (!world.Input.GetKeyDown(TOGGLE_KEY) || FormMgr.Peek() is not { } forms) return;
        if (forms.FindForm(FormNameConfig.TEST_FORM) == null) return;
        if (forms.FormIsShow(FormType.Test, FormNameConfig.TEST_FORM)) forms.CloseForm(FormType.Test, FormNameConfig.TEST_FORM);
        else forms.ShowForm(FormType.Test, FormNameConfig.TEST_FORM);
    }
}

/// <summary>
/// A digits-only entry box of the test form: a click gives it the keyboard, 0–9 type, Backspace
/// deletes, Enter or a click elsewhere lets go. It shows its text on the text control at
/// <see cref="label"/>.
/// </summary>
public sealed class TestInputField : Component, Zephrin.Engine.UI.IPointerClickHandler
{
    public Text? label;
    public int maxLength = 12;
    [NoClone] string _text = "1";
    [NoClone] bool _focused;
    sealed class Focus { public TestInputField? Current; }
    static Focus F => WorldSingleton.Get(static () => new Focus());

    public string text
    {
        get => _text;
        set { _text = value ?? ""; Show(); }
    }

    public bool IsFocused => _focused && F.Current == this;

    protected override void Start() => Show();

    public void OnPointerClick(Zephrin.Engine.UI.PointerEventData eventData)
    {
        if (F.Current is { } other && other != this) other._focused = false;
        F.Current = this;
        _focused = true;
        Show();
    }

    protected override void Update()
    {
        if (!IsFocused) return;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape)) { _focused = false; Show(); return; }
        if (Input.GetKeyDown(Key.Backspace) && _text.Length > 0) { _text = _text[..^1]; Show(); }
        for (var k = Key.D0; k <= Key.D9; k++)
            if (Input.GetKeyDown(k) && _text.Length < maxLength) { _text += (char)('0' + (k - Key.D0)); Show(); }
    }

    void Show()
    {
        if (label != null) label.Content = IsFocused ? _text + "|" : _text;
    }
}
