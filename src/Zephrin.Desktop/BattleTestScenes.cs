using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Desktop;

/// <summary>
/// "--test-scene battle:LEVEL[:AIRPLANE]" flies straight into a battle of LEVEL with AIRPLANE
/// (default 6) on the board, without the hangar and its tutorial, to look at a layout, its
/// missiles and its bombs. Use a throw-away --data-dir (the sample board is saved) and, for a
/// hand-made layout, --content with a copy of the content. "battle:LEVEL:AIRPLANE:shield" keeps the
/// shield skill running on the airplane for the whole battle, so a script can watch every stage of
/// a boss fight (level 5, 10, …) without steering around it.
/// </summary>
internal static class BattleTestScenes
{
    public const string Prefix = "battle:";

    public static bool Show(World world, string spec)
    {
        var parts = spec.Split(':');
        var airplane = 6;
        var shield = parts.Length == 3 && parts[2] == "shield";
        if (!int.TryParse(parts[0], out var level) || level < 1 || parts.Length > 1 && !int.TryParse(parts[1], out airplane) || parts.Length > (shield ? 3 : 2))
        {
            Console.Error.WriteLine($"--test-scene battle:LEVEL[:AIRPLANE[:shield]]: '{spec}' is not a level (and an airplane)");
            return false;
        }
        if (TestSceneStage.OpenGameScene(world) is not { } player) return false;
        // the record counts the levels passed: the level strip and the win dialog then name the
        // level this battle flies, as they do in a real run
        if (player.GetGameLevel() < level - 1) player.AlterAddGameLevel(level - 1 - player.GetGameLevel());
        foreach (var slot in new[] { 0, 1 })
            if (player.GetAirFieldInfos()[slot].IsAllow()) player.AddAirplane(slot, airplane);
        world.GetSystem<TaskRunner>().StartTask(null, TakeOff(airplane, level, shield));
        return true;
    }

    /// <summary>Once the hangar is up (it would close the battle otherwise), the battle replaces it.</summary>
    static System.Collections.IEnumerator TakeOff(int airplane, int level, bool shield)
    {
        var mgr = FormMgr.GetInstance();
        while (!mgr.FormIsShow(FormType.Normal, FormNameConfig.MAIN_FORM)) yield return null;
        mgr.SeekForm(FormType.NewbieBoot)?.SetActive(false);
        if (mgr.ShowForm(FormType.Normal, FormNameConfig.BATTLE_FORM, true, airplane, level) == null)
            Console.Error.WriteLine("--test-scene: the battle could not be opened");
        while (shield && mgr.FormIsShow(FormType.Normal, FormNameConfig.BATTLE_FORM))
        {
            if (Zephrin.Game.Battle.AirplaneControl.GET_AIRPLANE_SKILL_STATE_FUNC?.Invoke(Zephrin.Game.Battle.DropItemsType.SkillShield) is not > 2f)
                Zephrin.Game.Battle.AirplaneControl.GET_OBJ_ACTION?.Invoke(Zephrin.Game.Battle.DropItemsType.SkillShield);
            yield return new WaitForSeconds(0.5f);
        }
    }
}
