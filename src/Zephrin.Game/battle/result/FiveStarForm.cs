using Vantor;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;
using Zyn;

namespace Zephrin.Game.Battle;

/// <summary>
/// The rating prompt ("Form/FiveStarForm"), opened by the win dialog after the second won level,
/// with no arguments. Five star toggles: lighting a star lights every star before it, clearing
/// one clears it and every star after it. OK with three stars or more goes to the review flow
/// (on the desktop the store page named by the settings, or a thank-you alert), then closes the
/// prompt as Cancel does. The stars keep their state between showings.
/// </summary>
public sealed class FiveStarForm : BaseForm
{
    public const string TOGSTAR0_PATH = "Form/BG/StarPlane/TogStar0";
    public const string TOGSTAR1_PATH = "Form/BG/StarPlane/TogStar1";
    public const string TOGSTAR2_PATH = "Form/BG/StarPlane/TogStar2";
    public const string TOGSTAR3_PATH = "Form/BG/StarPlane/TogStar3";
    public const string TOGSTAR4_PATH = "Form/BG/StarPlane/TogStar4";
    public const string BTN_OK_PATH = "Form/BG/BtnOk";
    public const string BTNCANCEL_PATH = "Form/BG/BtnCancel";

    /// <summary>Stars needed (more than this many) for the review flow.</summary>
    public const int REVIEW_ABOVE = 2;

    Toggle?[] _togs = Array.Empty<Toggle?>();
    bool _closing;

    /// <summary>How many stars are lit.</summary>
    public int StarCount => _togs.Count(t => t is { IsOn: true });

    public override void Init()
    {
        _togs = new[] { TOGSTAR0_PATH, TOGSTAR1_PATH, TOGSTAR2_PATH, TOGSTAR3_PATH, TOGSTAR4_PATH }.Select(GetControl<Toggle>).ToArray();
        for (var i = 0; i < _togs.Length; i++)
        {
            var index = i;
            _togs[i]?.OnValueChanged.AddListener(b => TogAddListener(b, index));
        }
        OnClick(BTN_OK_PATH, OnOk);
        OnClick(BTNCANCEL_PATH, OnCancel);
    }

    public override void Display(params object?[] args)
    {
        base.Display(args);
        _closing = false;
        DialogPop.Open(this);
    }

    /// <summary>Star <paramref name="index"/> turned <paramref name="b"/>: on lights the stars
    /// before it; off clears the stars from the last one down to it.</summary>
    void TogAddListener(bool b, int index)
    {
        if (b)
        {
            for (var i = 0; i < index; i++) if (_togs[i] is { } t) t.IsOn = true;
        }
        else
        {
            for (var i = _togs.Length - 1; i >= index; i--) if (_togs[i] is { } t) t.IsOn = false;
        }
    }

    void OnOk()
    {
        if (_closing) return;
        if (StarCount > REVIEW_ABOVE)
        {
            // the prompt closes whatever the review flow does
            try { HangarServices.OpenStorePage(); }
            catch (Exception e) { Zephrin.Engine.World.ReportException(e, "rating review flow"); }
        }
        // then everything Cancel does
        GetControl<Button>(BTNCANCEL_PATH)?.OnClick.Invoke();
    }

    void OnCancel()
    {
        HangarServices.Click();
        if (_closing) return;
        _closing = true;
        DialogPop.Close(this);
    }
}
