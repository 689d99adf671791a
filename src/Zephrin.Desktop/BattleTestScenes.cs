using System.Globalization;
using Vantor;
using Zephrin.Game.Hangar;

namespace Zephrin.Desktop;

/// <summary>
/// "--test-scene battle:AIRPLANE:LEVEL" flies airplane AIRPLANE (a level of the airplane table) in
/// level LEVEL straight away, without the hangar and the take-off: a quick way to a boss fight
/// (level 5, 10, …) with a strong airplane. "battle:AIRPLANE:LEVEL:shield" keeps the shield skill
/// running on the airplane for the whole battle, so a script can look at every stage of a boss fight
/// without steering around it. Two airplanes go on the board first so the first-run
/// tutorial stays away; use a throw-away --data-dir, the sample state is saved.
/// </summary>
internal static class BattleTestScenes
{
    public const string Prefix = "battle:";

    public static bool Show(Zephrin.Engine.World world, string spec)
    {
        var parts = spec.Split(':');
        var shield = parts.Length == 3 && parts[2] == "shield";
        if (parts.Length != (shield ? 3 : 2) || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var airplane) ||
            !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) || level < 0)
        {
            Console.Error.WriteLine($"--test-scene battle:AIRPLANE:LEVEL: '{spec}' is not two whole numbers (battle:30:5, battle:30:5:shield)");
            return false;
        }
        if (!world.LoadSceneNow("GameScene"))
        {
            Console.Error.WriteLine("--test-scene: the game scene could not be loaded");
            return false;
        }
        world.GetSystem<Zephrin.Engine.TaskRunner>().StartTask(null, OpenWhenReady(airplane, level, shield));
        return true;
    }

    /// <summary>Once the hangar is up (the start-up has run), the board gets its airplanes and the battle opens.</summary>
    static System.Collections.IEnumerator OpenWhenReady(int airplane, int level, bool shield)
    {
        yield return new Zephrin.Engine.WaitUntil(() => FormMgr.Peek() is { } m && m.FormIsShow(FormType.Normal, FormNameConfig.MAIN_FORM));
        yield return new Zephrin.Engine.WaitForSeconds(0.5f);
        var player = StoreMgr.INSTANCE.GetPlayerMgr();
        if (player.GetAirplaneInfo(airplane) == null)
        {
            Zephrin.Engine.Log.Error($"--test-scene: no airplane {airplane} in the airplane table");
            yield break;
        }
        foreach (var (slot, l) in new[] { (0, 1), (1, 1) })
            if (player.GetAirFieldInfos()[slot].IsAllow()) player.AddAirplane(slot, l);
        var mgr = FormMgr.GetInstance();
        mgr.SeekForm(FormType.NewbieBoot)?.SetActive(false);
        mgr.ShowForm(FormType.Normal, FormNameConfig.BATTLE_FORM, true, airplane, level);
        while (shield && mgr.FormIsShow(FormType.Normal, FormNameConfig.BATTLE_FORM))
        {
            if (Zephrin.Game.Battle.AirplaneControl.GET_AIRPLANE_SKILL_STATE_FUNC?.Invoke(Zephrin.Game.Battle.DropItemsType.SkillShield) is not > 2f)
                Zephrin.Game.Battle.AirplaneControl.GET_OBJ_ACTION?.Invoke(Zephrin.Game.Battle.DropItemsType.SkillShield);
            yield return new Zephrin.Engine.WaitForSeconds(0.5f);
        }
    }
}
