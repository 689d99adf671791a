/*
 * Runs a level-60 battle in a headless host and measures the time and memory of its frames. Setup
 * has BattleBenchContent write a temporary content folder with an extra airplane, opens the battle
 * form on it, waits for the layout and works out where to pin it. Frame is the unit of work: it
 * puts the layout back and steps the host, and both benchmarks and most of AllocationReport go
 * through it. Setup has to run first because it fills the fields the rest share, and Cleanup ends
 * the host and removes the folder.
 */
using BenchmarkDotNet.Attributes;
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Battle;
using Zephrin.Game.Hangar;

namespace Zephrin.Benchmarks;

/// <summary>
/// One frame of a full battle: the whole level-60 layout placed and held at the top of the field,
/// about 120 bullets in the air and some 40 hit bursts playing. The airplane's attack is a hair
/// above nothing, so every block keeps its last hit point and the frame stays the same from one
/// measurement to the next (bullets keep hitting, flashing and bursting; nothing breaks).
/// <c>BattleSecond</c> runs 60 frames: the headless battle's speed against real time.
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmarks
{
    HeadlessHost _host = null!;
    BattleForm _form = null!;
    RectTransform _plane = null!;
    /// <summary>
    /// Worked out once in Setup and written back before each step, so movement made by a step
    /// cannot add up and carry the layout down the field.
    /// </summary>
    Vector3 _hold;
    string _content = "";

    [GlobalSetup]
    public void Setup()
    {
        _content = BattleBenchContent.Make();
        _host = new HeadlessHost(new WorldOptions { ContentDir = _content, Seed = 1 });
        GameBoot.Configure();
        Zephrin.Art.ArtResourceProvider.Install(_host.World);
        StoreMgr.INSTANCE.GetStroePPOrAMMgr().AlterIsFirstLaunchFalse();
        StoreMgr.INSTANCE.GetPlayerMgr().AddAirplane(0, 1);
        _host.LoadScene("GameScene");
        _host.RunSeconds(2);
        // The last two arguments pick the airplane row that Make appended and level 60.
        FormMgr.GetInstance().ShowForm(FormType.Normal, FormNameConfig.BATTLE_FORM, true, BattleBenchContent.AirplaneId, 60);
        _form = (BattleForm)FormMgr.GetInstance().FindForm(FormNameConfig.BATTLE_FORM)!;
        _plane = _form.GetNode(BattleForm.MONSTER_PLANE_PATH)!.RectTransform;
        var layout = _form.Battlefield!.CreateMonster;
        // The layout's size is read below to place it, so the spawning has to be over first.
        _host.RunUntil(() => !layout.IsSpawning, 5000);
        _form.Battlefield.AirplaneControl.GetObj(DropItemsType.SkillShield, 1e9f, false);
        // the layout's lowest row just inside the top of the field, above the top bar
        var fieldH = _form.GetNode(BattleForm.BATTLE_PLANE_PATH)!.RectTransform.Rect.Height;
        // Taking both rectangles as centred, this leaves the layout's bottom edge 500 below the
        // field's top edge. With a layout 3000 high and a field 2000 high, y is 1500 + 1000 - 500
        // = 2000, so the bottom edge is at 500 and the field's top at 1000.
        _hold = new Vector3(0, layout.PlaneSize.Y / 2f + fieldH / 2f - 500f, 0);
        _plane.LocalPosition = _hold;
        // Fills the air with bullets and bursts before anything is measured; a measurement started
        // earlier would see the numbers still climbing.
        for (var i = 0; i < 300; i++) Frame();
        Console.WriteLine($"// steady battle: {_form.Battlefield.CreateMonster.CacheObjs.Count} blocks, {BulletMgr.INSTANCE.Count} bullets, {BlockEffectMgr.INSTANCE.PlayingCount} effects, state {_form.State}");
    }

    void Frame()
    {
        // Set before the step, so that the step itself works with the layout in its fixed place.
        _plane.LocalPosition = _hold;
        _host.Step();
    }

    /// <summary>Bytes allocated per steady battle frame, and what one bullet's take-out and
    /// return costs on its own (run with "battle-alloc").</summary>
    public static int AllocationReport()
    {
        var b = new BattleBenchmarks();
        b.Setup();
        // The first call is left out of the count, which keeps one-time allocations from being
        // spread over the rest. Only this thread's bytes are seen, and the division drops the
        // remainder: 599 bytes over 600 calls print as 0.
        long Measure(Action a, int n)
        {
            a();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < n; i++) a();
            return (GC.GetAllocatedBytesForCurrentThread() - before) / n;
        }
        Console.WriteLine($"frame: {Measure(b.Frame, 600)} B");
        // The difference between this figure and the one above is the share of the effect sounds;
        // they stay off for the 3000-frame run too.
        GI.AudioMgr.OpenEffectAudio = false;
        Console.WriteLine($"  frame without effect sounds: {Measure(b.Frame, 600)} B");
        Console.WriteLine($"  frame over 3000 frames: {Measure(b.Frame, 3000)} B");
        GI.AudioMgr.OpenEffectAudio = true;
        var holdForm = b._form.gameObject;
        holdForm.SetActive(false);
        // Steps the host directly, since there is no layout to hold while the form is hidden. What
        // remains is the cost of the rest of the world.
        Console.WriteLine($"  frame with the battle hidden: {Measure(() => b._host.Step(), 600)} B");
        // Finds the running tweens by type name and private field name. If either is renamed, the
        // pattern fails quietly and the list is simply not printed.
        if (b._host.World.Systems.FirstOrDefault(x => x.GetType().Name == "TweenManager") is { } tm
            && tm.GetType().GetField("_active", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)?.GetValue(tm) is System.Collections.IEnumerable act)
            foreach (var t in act) Console.WriteLine($"    tween {t.GetType().Name} target {((Tween)t).Target} link {((Tween)t).Id}");
        // Steps each system alone while the battle is still hidden; the array is a snapshot, so a
        // step that changes the list cannot break the loop.
        foreach (var sys in b._host.World.Systems.ToArray())
            Console.WriteLine($"    {sys.GetType().Name}: {Measure(() => sys.Step(b._host.World), 300)} B");
        holdForm.SetActive(true);
        var field = b._form.Battlefield!;
        Console.WriteLine($"  battlefield step alone: {Measure(field.Updata, 600)} B");
        Console.WriteLine($"  physics step alone: {Measure(() => b._host.World.GetSystem<TriggerSystem2D>().Step(b._host.World), 600)} B");
        Console.WriteLine($"  effect burst: {Measure(() => BlockEffectMgr.INSTANCE.BlockBeInjureEffect(Vector3.Zero), 600)} B");
        var pool = CachePoolMgr.GetInstance();
        var parent = b._form.GetNode(BattleForm.BULLET_AREA_PATH)!;
        // Each call takes one object and gives it straight back, so the pool is as full after the
        // run as before it.
        Console.WriteLine($"bullet out and back: {Measure(() => pool.GetOutCache<AirplaneBullet>(CacheObjType.AirPlaneBullet, parent)!.NoActionDestory(), 600)} B");
        Console.WriteLine($"effect out and back: {Measure(() => pool.GetOutCache<BossBeInjuredEffect>(CacheObjType.BossBeInjredEffect, parent)!.NoActionDestory(), 600)} B");
        // This bullet stays out for the lines below, which time the single parts of a take-out and
        // return: activation, parent, tweens, image and collider.
        var bullet = pool.GetOutCache<AirplaneBullet>(CacheObjType.AirPlaneBullet, parent)!;
        var park = pool.Node;
        Console.WriteLine($"  active off/on: {Measure(() => { bullet.gameObject.SetActive(false); bullet.gameObject.SetActive(true); }, 600)} B");
        Console.WriteLine($"  parent there and back: {Measure(() => { bullet.gameObject.SetParent(park, true); bullet.gameObject.SetParent(parent, true); }, 600)} B");
        Console.WriteLine($"  kill tweens: {Measure(() => bullet.KillAllTweens(), 600)} B");
        var img = bullet.gameObject.GetComponent<Zephrin.Engine.UI.Image>()!;
        Console.WriteLine($"  image off/on: {Measure(() => { img.Enabled = false; img.Enabled = true; }, 600)} B");
        var col = bullet.gameObject.GetComponent<BoxCollider2D>()!;
        Console.WriteLine($"  collider off/on: {Measure(() => { col.Enabled = false; col.Enabled = true; }, 600)} B");
        b.Cleanup();
        return 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes before the folder it was given as content; a folder that cannot be deleted
        // is left behind without failing the run.
        _host.Dispose();
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    [Benchmark] public void BattleFrame() => Frame();

    /// <summary>
    /// With 60 operations per invoke the reported time is per frame, not per second: multiply by 60
    /// for the whole second, or compare it with 16.7 ms.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 60)]
    public void BattleSecond()
    {
        for (var i = 0; i < 60; i++) Frame();
    }
}

/// <summary>A copy of the shipped content with one more airplane: full speed, five bullets a
/// shot, an attack of almost nothing.</summary>
internal static class BattleBenchContent
{
    /// <summary>
    /// Goes into the appended row and into Setup's ShowForm call, so the two always name the same
    /// airplane.
    /// </summary>
    public const int AirplaneId = 51;

    /// <summary>
    /// Returns a new temporary folder that the caller owns and has to delete.
    /// </summary>
    public static string Make()
    {
        var src = BenchContent.Find();
        var dst = Directory.CreateTempSubdirectory("zephrin-battle-bench-").FullName;
        foreach (var f in Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dst, Path.GetRelativePath(src, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var planes = Path.Combine(dst, "AssetBundles", "config", "PlanesInfo.csv");
        // Trailing line ends are cut so the new row follows the last one without an empty line
        // between.
        var text = File.ReadAllText(planes).TrimEnd('\n', '\r');
        var header = text.Split('\n')[0].Trim().Split(',');
        // Builds the row from the header's column names, so the order of columns does not matter
        // and a column not named here gets 1. A header of ID,Name,Atk,Other would give
        // 51,Bench,0.0001,1.
        var row = header.Select(h => h switch
        {
            "ID" => AirplaneId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "Name" => "Bench",
            "Atk" => "0.0001",
            "AtkSpeed" => "15",
            "Numbe" => "10",
            "MergeID" => "",
            "Desc" => "Bench",
            "PicName" => "Airplane_1",
            _ => "1",
        });
        File.WriteAllText(planes, text + "\n" + string.Join(",", row) + "\n");
        return dst;
    }
}
