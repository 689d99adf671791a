using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zephrin.Engine;

namespace Zephrin.Benchmarks;

/// <summary>
/// 2000 tweens running at once — moves, local moves, anchored moves, scales, rotations, paths, fades,
/// colours, fill amounts and getter/setter tweens — 400 of them (20 %) inside 100 looping sequences.
/// <see cref="Frame"/> is one tween update in steady state. Target: under 0.3 ms, no allocation.
/// <see cref="Create200AndComplete"/> makes 200 short tweens (a second's worth at 200 a second; a fifth of them
/// in sequences) in a world of their own and runs them to completion, to show what creating and completing allocates.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    World _world = null!, _fresh = null!;
    TweenManager _tweens = null!, _freshTweens = null!;
    readonly List<Node> _nodes = new(), _freshNodes = new();
    float _sink;

    public sealed class Tint : Component, IColorTarget, IFillTarget
    {
        public Color Color { get; set; } = Color.White;
        public float FillAmount { get; set; } = 1f;
    }

    public sealed class Group : Component, IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { DataDir = Path.Combine(Path.GetTempPath(), "zephrin-bench-" + Guid.NewGuid().ToString("N")) });
        World.Current = _world;
        _tweens = _world.GetSystem<TweenManager>();
        var canvas = new Node("Canvas");
        canvas.RectTransform.SizeDelta = new Vector2(1080, 2340);
        for (var i = 0; i < 200; i++)
        {
            var panel = Node.CreateDetached("Panel" + i);
            panel.SetParent(canvas, false);
            for (var j = 0; j < 10; j++)
            {
                var n = Node.CreateDetached("Item" + j);
                n.SetParent(panel, false);
                n.AddComponent<Tint>();
                n.AddComponent<Group>();
                _nodes.Add(n);
            }
        }

        // 1600 root tweens of mixed kinds, looping for ever so the set stays the same
        for (var i = 0; i < 1600; i++)
        {
            var n = _nodes[i];
            var rt = n.RectTransform;
            var d = 0.5f + (i % 7) * 0.25f;
            Tween t = (i % 10) switch
            {
                0 => rt.TweenMove(new Vector3(i % 300, 100, 0), d),
                1 => rt.TweenLocalMove(new Vector3(50, i % 200, 0), d),
                2 => rt.TweenAnchorPos(new Vector2(20, 40), d),
                3 => rt.TweenScale(1.2f, d),
                4 => rt.TweenLocalRotate(new Vector3(0, 0, 90), d),
                5 => rt.TweenLocalPath(new[] { new Vector3(100, 50, 0), new Vector3(200, -50, 0), new Vector3(300, 0, 0) }, d, PathType.CatmullRom, PathMode.Full3D, 10),
                6 => n.GetComponent<Tint>()!.TweenFade(0f, d),
                7 => n.GetComponent<Tint>()!.TweenColor(Color.Red, d),
                8 => n.GetComponent<Tint>()!.TweenFillAmount(0f, d),
                _ => Tweens.To(() => _sink, v => _sink = v, 10f, d).SetTarget(n),
            };
            t.SetEase((Ease)(1 + i % 31)).SetLoops(-1, LoopType.Yoyo);
        }

        // 100 sequences of 4 tweens each (400 tweens), with intervals and callbacks, looping for ever
        for (var i = 0; i < 100; i++)
        {
            var a = _nodes[1600 + i * 4];
            var b = _nodes[1601 + i * 4];
            var c = _nodes[1602 + i * 4];
            var e = _nodes[1603 + i * 4];
            Tweens.Sequence()
                .Append(a.RectTransform.TweenLocalMoveX(100, 0.4f))
                .Join(b.RectTransform.TweenScale(0.5f, 0.3f).SetEase(Ease.OutBack))
                .AppendInterval(0.1f)
                .AppendCallback(() => _sink += 1)
                .Append(c.GetComponent<Group>()!.TweenFade(0.2f, 0.5f))
                .Insert(0.2f, e.RectTransform.TweenLocalRotate(new Vector3(0, 0, 45), 0.6f))
                .SetLoops(-1, i % 2 == 0 ? LoopType.Restart : LoopType.Yoyo);
        }

        for (var i = 0; i < 120; i++) Frame(); // warm up: every tween started and looped at least once

        // a second world with no running tweens, for creating and completing
        _fresh = new World(new WorldOptions { DataDir = Path.Combine(Path.GetTempPath(), "zephrin-bench-" + Guid.NewGuid().ToString("N")) });
        World.Current = _fresh;
        _freshTweens = _fresh.GetSystem<TweenManager>();
        var root = new Node("Canvas");
        for (var i = 0; i < 210; i++)
        {
            var n = Node.CreateDetached("Item" + i);
            n.SetParent(root, false);
            n.AddComponent<Tint>();
            n.AddComponent<Group>();
            _freshNodes.Add(n);
        }
        World.Current = _world;
    }

    /// <summary>One tween update of the 2000 running tweens.</summary>
    [Benchmark]
    public int Frame()
    {
        _tweens.Update(1f / 60f, 1f / 60f);
        return _tweens.ActiveCount;
    }

    /// <summary>200 new tweens (160 on their own, 40 in 10 sequences) created and run until all completed.</summary>
    [Benchmark]
    public int Create200AndComplete()
    {
        World.Current = _fresh;
        var done = 0;
        for (var i = 0; i < 160; i++)
        {
            var n = _freshNodes[i];
            _ = (i % 4) switch
            {
                0 => n.RectTransform.TweenLocalMoveY(10, 0.1f),
                1 => n.RectTransform.TweenScale(1.1f, 0.1f),
                2 => n.GetComponent<Group>()!.TweenFade(0.5f, 0.1f),
                _ => (Tween)n.GetComponent<Tint>()!.TweenColor(Color.White, 0f),
            };
        }
        for (var i = 0; i < 10; i++)
        {
            var n = _freshNodes[200 + i];
            Tweens.Sequence()
                .Append(n.RectTransform.TweenScale(1.1f, 0f))
                .Append(n.RectTransform.TweenScale(1f, 0.05f))
                .Join(n.GetComponent<Tint>()!.TweenFade(1f, 0.05f))
                .Append(n.RectTransform.TweenLocalMoveX(0, 0.05f))
                .OnComplete(() => done++);
        }
        // 7 updates finish every new tween
        for (var f = 0; f < 7; f++) _freshTweens.Update(1f / 60f, 1f / 60f);
        World.Current = _world;
        return done + _freshTweens.ActiveCount;
    }

    [GlobalCleanup]
    public void Cleanup() { _world.Dispose(); _fresh.Dispose(); }
}
