using Zephrin.Engine;

namespace Zephrin.Engine.Tests.Core;

/// <summary>Records lifecycle calls into a shared journal.</summary>
public sealed class Recorder : Component
{
    public static List<string>? Journal;
    void Add(string what) => Journal?.Add($"{Node.Name}.{what}");
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update() => Add("Update");
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

public sealed class Thrower : Component
{
    public int Updates;
    protected internal override void Update() { Updates++; throw new InvalidOperationException("boom"); }
}

public class LifecycleTests
{
    static (HeadlessHost Host, List<string> Journal) Setup()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        Recorder.Journal = journal;
        return (host, journal);
    }

    /// <summary>The journal names entries after the node.</summary>
    static Recorder Add(Node n, string label)
    {
        Assert.Equal(label, n.Name);
        return n.AddComponent<Recorder>();
    }

    [Fact]
    public void AwakeOnceEnableOnActivationStartBeforeFirstUpdate()
    {
        var (host, j) = Setup();
        using var _ = host;
        var n = new Node("a");
        Add(n, "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, j);
        host.Step();
        Assert.Equal("a.Start", j[2]);
        Assert.Contains("a.Update", j);
        Assert.True(j.IndexOf("a.Start") < j.IndexOf("a.Update"));

        j.Clear();
        n.SetActive(false);
        n.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable" }, j.Take(2));
        Assert.DoesNotContain("a.Awake", j);
        Assert.DoesNotContain("a.Start", j);
    }

    [Fact]
    public void AncestorActivationReachesTheSubtreeAndInactiveNodesWaitForAwake()
    {
        var (host, j) = Setup();
        using var _ = host;
        var parent = new Node("p");
        var child = Node.CreateDetached("c");
        Add(child, "c");
        parent.SetActive(false);
        child.SetParent(parent, false);
        Assert.Empty(j); // inactive ancestor: no Awake yet

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, j);
        j.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, j);
        j.Clear();
        child.SetActive(false);
        parent.SetActive(true);
        Assert.Empty(j); // the child itself is inactive
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        var (host, j) = Setup();
        using var _ = host;
        var n = new Node("victim");
        Add(n, "victim");
        var killer = new Node("killer").AddComponent<DestroyOnUpdate>();
        killer.Target = n;
        host.Step();
        // the victim still updated in the frame it was destroyed, then went away at the end
        Assert.Contains("victim.Update", j);
        Assert.Contains("victim.LateUpdate", j);
        Assert.Equal("victim.OnDestroy", j[^1]);
        Assert.Equal("victim.OnDisable", j[^2]);
        Assert.True(n.IsDestroyed);
        Assert.Null(host.World.FindByPath("victim"));
        j.Clear();
        host.Step();
        Assert.Empty(j);
    }

    sealed class DestroyOnUpdate : Component
    {
        public Node? Target;
        protected internal override void Update() { Node.Destroy(Target); Assert.False(Target!.IsDestroyed); }
    }

    [Fact]
    public void ExceptionInOneCallbackIsLoggedWithThePathAndTheFrameGoesOn()
    {
        var (host, j) = Setup();
        using var _ = host;
        var log = new MemoryLogSink();
        host.World.AddLogSink(log);
        var bad = new Node("Root");
        var child = Node.CreateDetached("Bad");
        child.SetParent(bad, false);
        var thrower = child.AddComponent<Thrower>();
        Add(new Node("g"), "g");
        host.RunFrames(3);
        Assert.Equal(3, thrower.Updates);
        Assert.Equal(3, j.Count(e => e == "g.Update"));
        Assert.Equal(3, log.Count("Root/Bad"));
    }

    [Fact]
    public void FrameOrderFollowsThePipeline()
    {
        var (host, j) = Setup();
        using var _ = host;
        var n = new Node("o");
        Add(n, "o");
        host.World.AddSystem(new PhaseProbe(FramePhase.Tasks, j));
        host.World.AddSystem(new PhaseProbe(FramePhase.Tweens, j));
        host.World.AddSystem(new PhaseProbe(FramePhase.FixedStep, j));
        host.World.AddSystem(new PhaseProbe(FramePhase.Input, j));
        host.Step(); // first frame: start
        j.Clear();
        // 1/60 s frames accumulate fixed steps of 0.02 s: step until one frame runs a fixed step
        for (var i = 0; i < 3 && !j.Contains("o.FixedUpdate"); i++) { j.Clear(); host.Step(); }
        Assert.Equal(new[] { "Input", "o.FixedUpdate", "FixedStep", "o.Update", "Tasks", "Tweens", "o.LateUpdate" }, j);
    }

    sealed class PhaseProbe(FramePhase phase, List<string> journal) : IFrameSystem
    {
        public FramePhase Phase => phase;
        public void Step(World world) => journal.Add(phase.ToString());
    }

    public static IEnumerable<object[]> FixedStepCases => new[]
    {
        // frame seconds, frames, expected fixed steps in total
        new object[] { 1.0 / 60, 60, 50 },   // 1 s of 60 Hz frames
        new object[] { 0.02, 10, 10 },        // exactly one per frame
        new object[] { 0.05, 4, 10 },         // 2.5 per frame
        new object[] { 0.5, 2, 10 },          // stalls count at most 0.1 s: 5 per frame
        new object[] { 0.001, 30, 1 },        // short frames: one step after 20 ms
    };

    [Theory]
    [MemberData(nameof(FixedStepCases))]
    public void FixedStepsPerFrame(double frameSeconds, int frames, int expected)
    {
        using var world = new World(new WorldOptions { DataDir = Path.Combine(Path.GetTempPath(), "zt-" + Guid.NewGuid()) });
        var counter = new StepCounter();
        world.AddSystem(counter);
        for (var i = 0; i < frames; i++) world.RunFrame(frameSeconds);
        Assert.Equal(expected, counter.Steps);
    }

    sealed class StepCounter : IFrameSystem
    {
        public int Steps;
        public FramePhase Phase => FramePhase.FixedStep;
        public void Step(World world) { Steps++; Assert.Equal(0.02f, Time.deltaTime, 5); }
    }

    [Fact]
    public void StallIsClampedAndTimeScaleScales()
    {
        using var host = new HeadlessHost();
        host.World.RunFrame(3.0);
        Assert.Equal(0.1f, host.World.Time.DeltaTime, 5);
        Assert.Equal(3.0, host.World.Time.RealtimeSinceStartup, 5);
        host.World.Time.TimeScale = 0.5f;
        host.Step();
        Assert.Equal(1 / 120f, host.World.Time.DeltaTime, 5);
        Assert.Equal(1 / 60f, host.World.Time.UnscaledDeltaTime, 5);
    }
}
