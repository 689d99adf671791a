using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zephrin.Benchmarks;

/// <summary>
/// The pool's hot path in a battle: a volley of 30 bullets taken out under the battle plane and
/// returned (<see cref="Volley30"/>), with the queue warm so no bullet is ever created. Each bullet
/// node has a skin image and a child, as the game's bullets do. Target: well under 0.1 ms a
/// volley, allocation only for the move between parents.
/// </summary>
[MemoryDiagnoser]
public class CachePoolBenchmarks
{
    sealed class Bullet : CacheObj
    {
        public Bullet(CacheObjType type, Node node) : base(type, node) { }
        public override void Init() { }
    }

    World _world = null!;
    CachePoolMgr _pool = null!;
    Node _plane = null!;
    readonly Bullet[] _volley = new Bullet[30];

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { DataDir = Path.Combine(Path.GetTempPath(), "zephrin-bench-" + Guid.NewGuid().ToString("N")) });
        World.Current = _world;
        var template = new Node("TemBullet");
        template.AddComponent<Image>();
        new Node("Glow").SetParent(template, false);
        _pool = CachePoolMgr.GetInstance();
        _pool.SetBackups(CacheObjType.AirPlaneBullet, template);
        _plane = new Node("BattlePlane");
        _plane.RectTransform.Position = new Vector3(0, -2, 0);
        Volley30(); // warm the queue
    }

    [Benchmark]
    public int Volley30()
    {
        for (var i = 0; i < _volley.Length; i++) _volley[i] = _pool.GetOutCache<Bullet>(CacheObjType.AirPlaneBullet, _plane)!;
        for (var i = 0; i < _volley.Length; i++) _volley[i].NoActionDestory();
        return _pool.IdleCount(CacheObjType.AirPlaneBullet);
    }

    [GlobalCleanup]
    public void Cleanup() { _world.Dispose(); World.Current = null; }
}
