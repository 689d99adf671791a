using System.Globalization;
using System.Numerics;
using System.Text;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Battle;
using Zephrin.Game.Hangar;
using Zephrin.Game.Tests.HangarScreens;

namespace Zephrin.Game.Tests.Battle;

/// <summary>One component of a test layout: its area, id, name, rows and placements (kind, column, row).</summary>
internal sealed record Comp(int Area, int Id, int Rows, params (int Mt, int X, int Y)[] Cells)
{
    public string Name { get; init; } = Area + "-Test";
    /// <summary>The missile (17 normal, 18 tracking) a cell carries; cells not named carry none.</summary>
    public IReadOnlyDictionary<(int X, int Y), int>? Missiles { get; init; }
}

/// <summary>
/// The real game scene in a headless host with small battle tables: three airplanes (1: attack 1,
/// 4 shots a second of 3 bullets; 2: attack 5, 20 shots a second; 3: attack 1000, 15 shots of 5),
/// a level table naming components by id, and a layout given by the test.
/// </summary>
internal sealed class BattleScreen : IDisposable
{
    public const string Planes =
        "ID,Name,MergeID,Earning,EarningTime,Atk,AtkSpeed,Numbe,GoldCost,GoldRate,Desc\n" +
        "1,Cub,2,10,4,1,4,3,100,1.15,One\n" +
        "2,Robin,3,25,4,5,20,1,400,1.15,Two\n" +
        "3,Swift,,60,4,1000,15,5,1500,1.15,Three\n";

    public readonly HangarScreen Screen;

    /// <param name="layout">the components; none gives one empty component per area</param>
    /// <param name="levels">level rows "ID,a1,a2,a3[,boss]"; default: every level 1–30 uses components 1, 1, 1</param>
    /// <param name="tables">further tables by name ("BossInfo", "BossSkill")</param>
    public BattleScreen(IEnumerable<Comp>? layout = null, string? planes = null, IEnumerable<string>? levels = null, bool art = false, Action<PlayerMgr>? seed = null,
        IReadOnlyDictionary<string, string>? tables = null)
    {
        var comps = layout?.ToList() ?? new List<Comp> { new(1, 1, 1), new(2, 1, 1), new(3, 1, 1) };
        Screen = new HangarScreen(seed: seed ?? HangarScreen.Seed(levels: new[] { 3 }), platform: p =>
        {
            if (art) Zephrin.Art.ArtResourceProvider.Install(World.Current!);
            p.Tables["PlanesInfo"] = planes ?? Planes;
            p.Tables["LevelInfo"] = LevelTable(levels ?? Enumerable.Range(0, 31).Select(i => $"{i},1,1,1"));
            p.Texts["LevelComponent"] = LayoutJson(comps);
            if (tables != null) foreach (var (name, text) in tables) p.Tables[name] = text;
        });
        using var _ = Host.World.Enter();
        if (Host.World.FindAll<Zyn.EscapeToClose>().Count == 0)
            new Node("GameManager").AddComponent<Zyn.EscapeToClose>(); // the game manager carries it in the game
    }

    public HeadlessHost Host => Screen.Host;
    public MemoryLogSink Log => Screen.Log;
    public BattleForm Form => (BattleForm)FormMgr.Peek()!.FindForm(FormNameConfig.BATTLE_FORM)!;
    public BattlefieldInfo Field => Form.Battlefield!;
    public AirplaneControl Squadron => Field.AirplaneControl;
    public PlayerAirplane Airplane => Squadron.Airplane!;
    public BattleState State => Form.State;
    public Node Node(string path) => Form.GetNode(path) ?? throw new InvalidOperationException("no node " + path);

    /// <summary>Opens the battle as the take-off does, and runs one frame.</summary>
    public void Open(int airplaneId = 1, int level = 1)
    {
        FormMgr.GetInstance().ShowForm(FormType.Normal, FormNameConfig.BATTLE_FORM, true, airplaneId, level);
        Host.Step();
    }

    /// <summary>Runs until the level hint has ended (the battle runs).</summary>
    public void RunUntilRunning()
    {
        if (!Host.RunUntil(() => State == BattleState.Running, 240)) throw new InvalidOperationException("the battle did not start: " + State);
    }

    /// <summary>Runs until every placement of the layout is made.</summary>
    public void RunUntilSpawned()
    {
        if (!Host.RunUntil(() => !Field.CreateMonster.IsSpawning, 2000)) throw new InvalidOperationException("the layout was not placed");
    }

    public void Click(string path) => Host.Click(Node(path));

    public IEnumerable<CacheObj> Blocks => Field.CreateMonster.CacheObjs;

    public int UsedInBattlePools() => BattleScriptHooks.BattlePools.Sum(t => CachePoolMgr.GetInstance().UsedCount(t));

    public static string LevelTable(IEnumerable<string> rows)
    {
        var sb = new StringBuilder("ID,Area1,Area1HPRate,Area2,Area2HPRate,Area3,Area3HPRate,BossID,BossHpRate\n");
        foreach (var r in rows)
        {
            var c = r.Split(',');
            sb.Append(CultureInfo.InvariantCulture, $"{c[0]},{c[1]},1,{c[2]},1,{c[3]},1,{(c.Length > 4 ? c[4] : "0")},0\n");
        }
        return sb.ToString();
    }

    public static string LayoutJson(IEnumerable<Comp> comps)
    {
        string Area(int a) => "[" + string.Join(",", comps.Where(c => c.Area == a).Select(c =>
            $"{{\"N\":\"{c.Name}\",\"ID\":{c.Id},\"R\":{c.Rows},\"C\":5,\"X\":12,\"Y\":12,\"MPS\":[" +
            string.Join(",", c.Cells.Select(m => $"{{\"MT\":{m.Mt},\"MIT\":{c.Missiles?.GetValueOrDefault((m.X, m.Y)) ?? 0},\"X\":{m.X},\"Y\":{m.Y}}}")) + "]}")) + "]";
        return $"{{\"Area_1\":{Area(1)},\"Area_2\":{Area(2)},\"Area_3\":{Area(3)}}}";
    }

    public void Dispose() => Screen.Dispose();
}
