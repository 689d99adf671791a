using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zephrin.Engine;

namespace Zephrin.Benchmarks;

/// <summary>
/// One fixed step of a full battle's triggers: 300 blocks in a five-column layout sliding down,
/// 120 bullets flying up at 10 world units a second (recycled when they hit), 40 drops moving about, the airplane and
/// the field's top and bottom triggers, all under a canvas scaled to world units. Each operation
/// moves everything by one step and runs the trigger system (contacts delivered to handlers).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class TriggerBenchmarks
{
    const float Dt = 0.02f;
    const float Cell = 216f;
    const float FieldW = 1080f, FieldH = 2340f;

    [Params(true, false)]
    public bool BroadPhase;

    HeadlessHost _host = null!;
    TriggerSystem2D _system = null!;
    Node _layout = null!;
    readonly List<BoxCollider2D> _blocks = new();
    readonly List<(Node Node, BoxCollider2D Collider, Counter Counter)> _bullets = new();
    readonly List<(Node Node, Vector2 Velocity)> _drops = new();
    Vector2[] _dropVelocity = Array.Empty<Vector2>();
    float _layoutY;
    readonly float[] _laneLow = new float[6];
    const float Muzzle = -FieldH / 2 + 300;
    const float BulletSpacing = 102f;

    /// <summary>What the game's receivers do in the cheapest form: count, and a bullet that
    /// touches a block (or the top of the field) is recycled to the muzzle.</summary>
    public sealed class Counter : Component, ITriggerHandler2D
    {
        public int Enters, Stays, Exits;
        public bool Recycle;
        public int Lane;
        public void OnTriggerEnter2D(BoxCollider2D other)
        {
            Enters++;
            if (CompareTag("AirplaneBullet") && (other.CompareTag("Block") || other.Name == "UpMonitoringPoint")) Recycle = true;
        }
        public void OnTriggerStay2D(BoxCollider2D other) => Stays++;
        public void OnTriggerExit2D(BoxCollider2D other) => Exits++;
    }

    static Node Make(string name, Node parent, Vector2 pos, Vector2 size, string tag)
    {
        var n = new Node(name) { Tag = tag };
        n.SetParent(parent, false);
        n.RectTransform.SizeDelta = size;
        n.RectTransform.AnchoredPosition = pos;
        n.AddComponent<BoxCollider2D>();
        n.AddComponent<Counter>();
        return n;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new WorldOptions { Seed = 1 });
        _system = _host.World.GetSystem<TriggerSystem2D>();
        _system.UseBroadPhase = BroadPhase;
        var rng = new Random(5);

        var canvas = new Node("Canvas");
        canvas.RectTransform.SizeDelta = new Vector2(FieldW, FieldH);
        canvas.RectTransform.LocalScale = new Vector3(1 / CanvasSpace.UnitsPerWorldUnit, 1 / CanvasSpace.UnitsPerWorldUnit, 1);
        var field = new Node("BattlePlane");
        field.SetParent(canvas, false);
        field.RectTransform.SizeDelta = new Vector2(FieldW, FieldH);

        _layout = new Node("LayoutPlane");
        _layout.SetParent(field, false);
        _layout.RectTransform.SizeDelta = new Vector2(FieldW, 60 * Cell);
        _layoutY = 900;
        _layout.RectTransform.AnchoredPosition = new Vector2(0, _layoutY);
        for (var i = 0; i < 300; i++)
        {
            var col = i % 5; var row = i / 5;
            var pos = new Vector2(-2 * Cell + col * Cell, -FieldH / 2 + Cell / 2 + row * Cell);
            var block = Make($"Block{i}", _layout, pos, new Vector2(Cell, Cell), "Block");
            var c = block.GetComponent<BoxCollider2D>()!;
            c.Size = new Vector2(Cell, Cell);
            _blocks.Add(c);
        }

        for (var i = 0; i < 120; i++)
        {
            var lane = i % 6;
            var pos = new Vector2(-60 + lane * 24, Muzzle - (i / 6) * BulletSpacing);
            var b = Make($"Bullet{i}", field, pos, new Vector2(20, 60), "AirplaneBullet");
            b.GetComponent<Counter>()!.Lane = lane;
            if (lane is 0 or 5) b.RectTransform.LocalEulerAngles = new Vector3(0, 0, lane == 0 ? 10 : 350);
            _bullets.Add((b, b.GetComponent<BoxCollider2D>()!, b.GetComponent<Counter>()!));
        }

        _dropVelocity = new Vector2[40];
        for (var i = 0; i < 40; i++)
        {
            var d = Make($"Drop{i}", field, new Vector2(rng.Next(-500, 500), rng.Next(-1100, 1100)), new Vector2(100, 100), "Gold");
            _drops.Add((d, new Vector2(rng.Next(-300, 300), rng.Next(-300, 300))));
        }

        Make("Airplane", field, new Vector2(0, -FieldH / 2 + 250), new Vector2(180, 180), "Airplane");
        Make("UpMonitoringPoint", field, new Vector2(0, FieldH / 2 + 20), new Vector2(FieldW, 40), "Untagged");
        Make("BottomMonitoringPoint", field, new Vector2(0, -FieldH / 2 - 20), new Vector2(FieldW, 40), "Untagged");

        for (var i = 0; i < 50; i++) StepOnce(); // reach the steady state (buffers grown, contacts found)
    }

    [Benchmark(Description = "trigger fixed step (463 colliders)")]
    public int FixedStep() => StepOnce();

    int StepOnce()
    {
        // the layout slides down at one world unit a second from above the airplane and starts
        // over when it has passed the whole field
        _layoutY -= 234f * Dt;
        var wrapped = _layoutY < -59 * Cell;
        if (wrapped) _layoutY = 900;
        _layout.RectTransform.AnchoredPosition = new Vector2(0, _layoutY);
        if (wrapped) foreach (var b in _blocks) b.ResetSweep();

        // bullets fly up at ten world units a second in six lanes; one that hit something goes back
        // to the muzzle behind the last bullet of its lane, so the shots stay spaced as fired
        for (var lane = 0; lane < 6; lane++) _laneLow[lane] = float.MaxValue;
        foreach (var (node, _, counter) in _bullets)
        {
            if (counter.Recycle) continue;
            var lane = counter.Lane;
            _laneLow[lane] = MathF.Min(_laneLow[lane], node.RectTransform.AnchoredPosition.Y);
        }
        foreach (var (node, collider, counter) in _bullets)
        {
            var p = node.RectTransform.AnchoredPosition;
            if (counter.Recycle || p.Y > FieldH / 2 + 60)
            {
                var lane = counter.Lane;
                p.Y = MathF.Min(Muzzle, _laneLow[lane] - BulletSpacing);
                _laneLow[lane] = p.Y;
                collider.ResetSweep();
                counter.Recycle = false;
            }
            p.Y += 2340f * Dt;
            node.RectTransform.AnchoredPosition = p;
        }

        for (var i = 0; i < _drops.Count; i++)
        {
            var (node, v0) = _drops[i];
            var v = _dropVelocity[i] == default ? v0 : _dropVelocity[i];
            var p = node.RectTransform.AnchoredPosition + v * Dt;
            if (p.X < -FieldW / 2 + 50 || p.X > FieldW / 2 - 50) v.X = -v.X;
            if (p.Y < -FieldH / 2 + 50 || p.Y > FieldH / 2 - 50) v.Y = -v.Y;
            _dropVelocity[i] = v;
            node.RectTransform.AnchoredPosition = p;
        }

        _system.Step(_host.World);
        return _system.ContactCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
