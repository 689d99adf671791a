using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zephrin.Engine;

namespace Zephrin.Benchmarks;

/// <summary>A frame of a 5000-node tree where 10 % of the nodes move: the update pass plus the
/// refresh of every world matrix (what drawing needs). Target: under 0.5 ms, no allocation.</summary>
[MemoryDiagnoser]
public class SceneGraphBenchmarks
{
    World _world = null!;
    readonly List<Node> _all = new();

    public sealed class Mover : Component
    {
        float _t;
        protected internal override void Update()
        {
            _t += Time.deltaTime;
            RectTransform.AnchoredPosition = new Vector2(MathF.Sin(_t) * 50f, MathF.Cos(_t) * 50f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { DataDir = Path.Combine(Path.GetTempPath(), "zephrin-bench-" + Guid.NewGuid().ToString("N")) });
        World.Current = _world;
        var root = new Node("Root");
        _all.Add(root);
        var rng = new Random(1);
        // a bushy tree: each new node goes under a random earlier node, at most 6 deep
        var depth = new Dictionary<Node, int> { [root] = 0 };
        while (_all.Count < 5000)
        {
            var parent = _all[rng.Next(_all.Count)];
            if (depth[parent] >= 6) continue;
            var n = Node.CreateDetached("N" + _all.Count);
            n.SetParent(parent, false);
            depth[n] = depth[parent] + 1;
            if (_all.Count % 10 == 0) n.AddComponent<Mover>();
            _all.Add(n);
        }
        for (var i = 0; i < 10; i++) Frame();
    }

    [Benchmark]
    public float Frame()
    {
        _world.RunFrame(1.0 / 60);
        float sum = 0;
        for (var i = 0; i < _all.Count; i++) sum += _all[i].RectTransform.LocalToWorldMatrix.M41;
        return sum;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
