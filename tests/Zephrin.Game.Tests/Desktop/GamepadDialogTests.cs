using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;
using Zephrin.Game.Tests.HangarDialogs;
using Zyn;

namespace Zephrin.Game.Tests.Desktop;

/// <summary>The gamepad in the hangar's dialogs: A presses the main button, B closes like Esc.</summary>
public class GamepadDialogTests
{
    static void AddDesktopKeys() // the game manager carries both in the game
    {
        var gm = new Node("GameManager");
        gm.AddComponent<EscapeToClose>();
        gm.AddComponent<ConfirmWithPad>();
    }

    public static TheoryData<string, string, PadButton, bool, long, int> Cases => new()
    {
        // case, dialog, button, still open, gold paid, videos shown
        { "A claims the welcome-back gold, not its video offer", FormNameConfig.OFF_LINE_INCOME_FORM, PadButton.A, false, 10280, 0 },
        { "B closes the welcome-back dialog", FormNameConfig.OFF_LINE_INCOME_FORM, PadButton.B, false, 10280, 0 },
        { "Start does nothing outside a battle", FormNameConfig.OFF_LINE_INCOME_FORM, PadButton.Start, true, 0, 0 },
        { "A on the boost offer plays its video (the offer stays for more)", FormNameConfig.DOUBLE_SPEED_FORM, PadButton.A, true, 0, 1 },
        { "B closes the boost offer without a video", FormNameConfig.DOUBLE_SPEED_FORM, PadButton.B, false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PadButtonsActOnTheTopmostDialog(string @case, string form, PadButton button, bool open, long paid, int videos)
    {
        using var game = new DialogGame();
        AddDesktopKeys();
        game.Board(1);
        var gold = game.Player.GetGoldCount();
        if (form == FormNameConfig.OFF_LINE_INCOME_FORM) game.Show(form, TimeSpan.FromHours(2));
        else game.Show(form);

        game.Host.PressPadButton(button);
        game.Host.RunSeconds(1);

        Assert.True(open == game.IsShown(form), @case);
        Assert.Equal(gold + paid, game.Player.GetGoldCount());
        Assert.Equal(videos, game.Video.Shown);
    }

    [Fact]
    public void AWithNothingOpenDoesNothingAndADialogsOnlyButtonIsItsMainButton()
    {
        using var game = new DialogGame();
        AddDesktopKeys();
        game.Host.PressPadButton(PadButton.A); // nothing open
        Assert.Null(ConfirmWithPad.MainButton());

        game.Show(FormNameConfig.NEW_AIRPLANE_FORM, 2);
        Assert.Equal("BtnExist", ConfirmWithPad.MainButton()?.Node.Name); // its only button, "Awesome!"
        game.Host.PressPadButton(PadButton.A); // not pressable yet while the airplane flies in: the button's own rule
        Assert.True(game.IsShown(FormNameConfig.NEW_AIRPLANE_FORM));
        game.Host.RunSeconds(1);
        game.Host.PressPadButton(PadButton.A);
        game.Host.RunSeconds(1);
        Assert.False(game.IsShown(FormNameConfig.NEW_AIRPLANE_FORM));
    }
}

/// <summary>The gamepad on the OK/Cancel alert, which sits above every dialog.</summary>
public class GamepadAlertTests
{
    [Theory]
    [InlineData(PadButton.A, 1, 0)]   // A is OK
    [InlineData(PadButton.B, 0, 1)]   // B is Cancel, as Esc
    [InlineData(PadButton.X, 0, 0)]   // any other button leaves it open
    public void APressesOkAndBCancelsTheTwoButtonAlert(PadButton button, int oks, int cancels)
    {
        using var w = new Zephrin.Game.Tests.Presentation.PresentationWorld();
        var gm = new Node("GameManager");
        gm.AddComponent<EscapeToClose>();
        gm.AddComponent<ConfirmWithPad>();
        int ok = 0, cancel = 0;
        var alert = AlertManager.Instance.AlertOkAndCancel("Sell it?", () => ok++, () => cancel++)!;
        w.Host.RunSeconds(0.5);
        w.Host.PressPadButton(button);
        w.Host.RunSeconds(0.5);
        Assert.Equal((oks, cancels), (ok, cancel));
        Assert.Equal(oks + cancels == 0, alert.Node.ActiveInHierarchy && !alert.Node.IsDestroyed);
    }
}
