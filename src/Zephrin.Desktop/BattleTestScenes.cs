using System.Globalization;
using Vantor;
using Zephrin.Game.Hangar;

namespace Zephrin.Desktop;

/// <summary>
/// "--test-scene battle:AIRPLANE:LEVEL" flies airplane AIRPLANE (a level of the airplane table) in
/// level LEVEL straight away, without the hangar and the take-off: a quick way to a boss fight
/// (level 5, 10, …) with a strong airplane. Two airplanes go on the board first so the first-run
/// tutorial stays away; use a throw-away --data-dir, the sample state is saved.
/// </summary>
internal static class BattleTestScenes
{
    public const string Prefix = "battle:";

    public static bool Show(Zephrin.Engine.World world, string spec)
    {
        var parts = spec.Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var airplane) ||
            !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) || level < 0)
        {
            Console.Error.WriteLine($"--test-scene battle:AIRPLANE:LEVEL: '{spec}' is not two whole numbers (battle:30:5)");
            return false;
        }
        if (!world.LoadSceneNow("GameScene"))
        {
            Console.Error.WriteLine("--test-scene: the game scene could not be loaded");
            return false;
        }
        world.GetSystem<Zephrin.Engine.TaskRunner>().StartTask(null, OpenWhenReady(airplane, level));
        return true;
    }

    /// <summary>Once the hangar is up (the start-up has run), the board gets its airplanes and the battle opens.</summary>
    static System.Collections.IEnumerator OpenWhenReady(int airplane, int level)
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
    }
}
