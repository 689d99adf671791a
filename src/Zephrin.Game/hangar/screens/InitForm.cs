using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zyn;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The first form of the game scene: it shows the hangar, starts the hangar music and, after two
/// hours or more away, opens the offline-income dialog with the time away.
/// </summary>
public sealed class InitForm : BaseForm
{
    public override void Init()
    {
        if (World.Current is { } world) HangarScriptHooks.Install(world);
        ShowForm(FormType.Normal, FormNameConfig.MAIN_FORM);
        HangarServices.PlayBGM(AudioConfig.MainFormBGM);
    }

    public override void Display(params object?[] args)
    {
        base.Display(args);
        var away = StoreMgr.INSTANCE.GetPlayerMgr().GetOffLineTime();
        if (away < PlayerConfig.OFF_LINE_TIME_RANGE.Min) return;
        var anima = ShowForm(FormType.Dialog, FormNameConfig.OFF_LINE_INCOME_FORM, false, away);
        if (anima == null) return;
        anima.AlphaAnima(0.5f, 1f, 0.3f);
        anima.SizeAnima(new Vector3(0.3f, 0.3f, 1f), new Vector3(1.1f, 1.1f, 1f), 0.3f, Ease.OutExpo,
            () => anima.SizeAnima(new Vector3(1.1f, 1.1f, 1f), Vector3.One, 0.1f));
    }
}
