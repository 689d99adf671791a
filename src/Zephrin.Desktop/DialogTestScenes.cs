using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;

namespace Zephrin.Desktop;

/// <summary>
/// "--test-scene dialog:NAME" opens one of the hangar dialogs in the game scene, through the form
/// manager, over the hangar backdrop, with sample state: NewAirplaneForm for level 5,
/// DoubleSpeedForm with 100 seconds of boost, AirDropForm, OffLineIncomeForm for 2 hours away
/// with two airplanes on the board; WinForm, FailedForm and GoldFailedForm (the failure dialog
/// of a gold level) with sample spoils (1500 gold, three normal boxes and a gold box), the
/// rating prompt FiveStarForm, and BossPostureForm (the boss warning of boss 5 against a level-6
/// airplane, over a battle sky). Use a throw-away --data-dir: the sample state is saved.
/// </summary>
internal static class DialogTestScenes
{
    public const string Prefix = "dialog:";

    public static bool Show(World world, string form)
    {
        if (TestSceneStage.OpenGameScene(world) is not { } player) return false;
        var mgr = FormMgr.GetInstance();
        if (mgr.SeekForm(FormType.Normal) is { } normal && normal.Find("Backdrop") == null)
        {
            var bg = new Node("Backdrop");
            bg.SetParent(normal, false);
            bg.RectTransform.AnchorMin = System.Numerics.Vector2.Zero;
            bg.RectTransform.AnchorMax = System.Numerics.Vector2.One;
            bg.RectTransform.SizeDelta = System.Numerics.Vector2.Zero;
            bg.AddComponent<Image>().Texture = Resources.Load<Texture2D>(form == "BossPostureForm" ? "UIForm/BattleForm/BattleBg/BattleBg_2" : "UIForm/MainForm/HangarBg");
        }
        if (form == "BossPostureForm")
        {
            mgr.SeekForm(FormType.NewbieBoot)?.SetActive(false); // the hangar's tutorial would dim the battle's intro
            return mgr.ShowForm(FormType.Loading, FormNameConfig.BOSS_POSTURE_FORM, false,
                (Action)(() => Zephrin.Engine.Log.Info("boss intro over: the fight starts")), 832.7f, 6, "5") != null;
        }
        object?[] args;
        switch (form)
        {
            case "NewAirplaneForm": args = new object?[] { 5 }; break;
            case "DoubleSpeedForm": player.AlterWatchADTime(100); args = Array.Empty<object?>(); break;
            case "AirDropForm": args = Array.Empty<object?>(); break;
            case "OffLineIncomeForm":
                foreach (var (slot, level) in new[] { (0, 4), (1, 6) })
                    if (player.GetAirFieldInfos()[slot].IsAllow()) player.AddAirplane(slot, level);
                args = new object?[] { TimeSpan.FromHours(2) };
                break;
            case "WinForm":
                SampleBoard(player);
                SampleSpoils();
                args = Array.Empty<object?>();
                break;
            case "FailedForm":
            case "GoldFailedForm":
                SampleBoard(player);
                SampleSpoils();
                args = new object?[] { (Action)(() => Console.WriteLine("revive")), form == "GoldFailedForm" };
                form = "FailedForm";
                break;
            case "FiveStarForm": SampleBoard(player); args = Array.Empty<object?>(); break;
            default:
                Console.Error.WriteLine($"--test-scene: no dialog '{form}' (NewAirplaneForm, DoubleSpeedForm, AirDropForm, OffLineIncomeForm, WinForm, FailedForm, GoldFailedForm, FiveStarForm, BossPostureForm)");
                return false;
        }
        return mgr.ShowForm(FormType.Dialog, "Form/" + form, false, args) != null;
    }

    /// <summary>Two airplanes on the board, so the first-run tutorial stays away.</summary>
    static void SampleBoard(PlayerMgr player)
    {
        foreach (var (slot, level) in new[] { (0, 3), (1, 3) })
            if (player.GetAirFieldInfos()[slot].IsAllow()) player.AddAirplane(slot, level);
    }

    static void SampleSpoils()
    {
        var spoils = Zephrin.Game.Battle.SpoilsMgr.INSTANCE;
        spoils.AddGold(1500);
        for (var i = 0; i < 3; i++) spoils.AddDropBox(Zephrin.Game.Battle.SpoilsMgr.DROP_NORMAL_AIR_DROP);
        spoils.AddDropBox(Zephrin.Game.Battle.SpoilsMgr.DROP_GOLD_AIR_DROP);
    }
}
