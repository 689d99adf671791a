/*
 * Checks when component callbacks run, how a frame's stages follow each other and how frame time
 * becomes fixed steps. Setup makes a host and points the static Recorder.Journal at a fresh list;
 * Recorder and OrderProbe components write to it, the test steps frames and then compares the
 * entries. PhaseProbe and StepCounter hook into the frame as systems instead of components. The
 * timing tests feed chosen frame lengths to RunFrame.
 */
using Zephrin.Engine;

namespace Zephrin.Engine.Tests.Core;

/// <summary>Records lifecycle calls into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Static because AddComponent creates the component and leaves no way to hand it a list. Setup
    /// replaces it for each test, so tests using it must not overlap; xUnit runs the tests of one
    /// class one after another. While it is null, calls are not recorded.
    /// </summary>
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

/// <summary>
/// Counts before it throws, so the count shows that Update is called again in later frames despite
/// the exception.
/// </summary>
public sealed class Thrower : Component
{
    public int Updates;
    protected internal override void Update() { Updates++; throw new InvalidOperationException("boom"); }
}

public class LifecycleTests
{
    /// <summary>
    /// The caller owns the host and must dispose it, which the tests do with a using declaration.
    /// </summary>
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
        // The label only guards the test: entries take their prefix from the node's name, so a
        // mismatch would make later expectations look for the wrong text.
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
        // Awake and OnEnable run inside AddComponent on a live, active node, before any frame;
        // Start waits for the next step.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, j);
        host.Step();
        Assert.Equal("a.Start", j[2]);
        Assert.Contains("a.Update", j);
        Assert.True(j.IndexOf("a.Start") < j.IndexOf("a.Update"));

        j.Clear();
        // Both switches call their callback at once, with no frame between them, so the two
        // entries come before whatever the step adds.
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
        // The node is detached, so adding the component runs nothing yet.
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
        // The child is already inactive through its parent, so switching it off brings no second
        // OnDisable, and the parent's return cannot enable it.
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
        // Made after the victim, so the victim's Update comes before the Destroy call in the walk.
        // It is the LateUpdate entry that shows a destroyed node living on to the end of the
        // frame.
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
        // Made after the thrower, so its Update comes later in the same walk; its three entries
        // show that an exception ends only the callback that threw it.
        Add(new Node("g"), "g");
        host.RunFrames(3);
        Assert.Equal(3, thrower.Updates);
        Assert.Equal(3, j.Count(e => e == "g.Update"));
        Assert.Equal(3, log.Count("Root/Bad"));
    }

    [Fact]
    public void OneFrameRunsItsStagesInOrder()
    {
        var (host, j) = Setup();
        using var _ = host;
        // One probe for each phase writes the phase's name, which shows where systems run among
        // the component callbacks.
        foreach (var phase in Enum.GetValues<FramePhase>()) host.World.AddSystem(new PhaseProbe(phase, j));
        var o = new Node("o");
        Add(o, "o");
        // during the fixed step: a new component comes, and "o" is destroyed
        new Node("spawner").AddComponent<SpawnOnFixedUpdate>().Victim = o;
        // Drops the Awake and OnEnable entries of "o", so the list holds the one frame only.
        j.Clear();

        host.World.RunFrame(0.02); // exactly one fixed step
        // "n" is created inside the fixed step: it gets Awake and OnEnable on the spot, and its
        // Start just before the Update walk of the same frame. "o" is destroyed in that fixed step
        // but still runs Update and LateUpdate, and is torn down before the EndOfFrame systems.
        Assert.Equal(new[]
        {
            "Input", "o.Start", "o.FixedUpdate", "n.Awake", "n.OnEnable", "FixedStep",
            "n.Start", "o.Update", "n.Update", "Tasks", "Tweens", "o.LateUpdate", "n.LateUpdate", "LateFrame",
            "o.OnDisable", "o.OnDestroy", "EndOfFrame",
        }, j);
    }

    sealed class SpawnOnFixedUpdate : Component
    {
        public Node? Victim;
        protected internal override void FixedUpdate()
        {
            if (Victim == null) return;
            Add(new Node("n"), "n");
            Node.Destroy(Victim);
            // Cleared so that it acts once, however many fixed steps follow.
            Victim = null;
        }
    }

    /// <summary>Records its Update (and LateUpdate) under its node's name; a hook may act on the world.</summary>
    public class OrderProbe : Component
    {
        public Action? OnFirstUpdate;
        protected internal override void Update()
        {
            Recorder.Journal?.Add(Node.Name);
            // The hook is taken out of the field before it is called, so it runs once even if it
            // throws.
            var a = OnFirstUpdate;
            OnFirstUpdate = null;
            a?.Invoke();
        }
        protected internal override void LateUpdate() => Recorder.Journal?.Add(Node.Name + " late");
    }

    [UpdateOrder(-10)] public sealed class EarlyProbe : OrderProbe { }
    [UpdateOrder(10)] public sealed class LateProbe : OrderProbe { }
    /// <summary>
    /// Has no UpdateOrder, and its place in the expected lists is between -10 and 10.
    /// </summary>
    public sealed class PlainProbe : OrderProbe { }

    [Fact]
    public void UpdateOrderBeatsTheOrderOfCreationAndEqualOrdersKeepIt()
    {
        var (host, j) = Setup();
        using var _ = host;
        T Probe<T>(string name) where T : OrderProbe, new() => new Node(name).AddComponent<T>();
        var late1 = Probe<LateProbe>("late1");
        Probe<PlainProbe>("plain1");
        var early1 = Probe<EarlyProbe>("early1");
        Probe<PlainProbe>("plain2");
        Probe<EarlyProbe>("early2");
        var late2 = Probe<LateProbe>("late2");
        // during the first walk: components enabled in any order wait for the next frame, and a
        // component disabled before its turn is skipped
        early1.OnFirstUpdate = () => { Probe<EarlyProbe>("early3"); Probe<LateProbe>("late3"); late2.Enabled = false; };
        host.Step();
        // late2 is missing because early1 disabled it before its turn; early3 and late3 are
        // missing because they were enabled during this walk.
        Assert.Equal(new[] { "early1", "early2", "plain1", "plain2", "late1" }, j.Where(e => !e.EndsWith(" late")));
        // the LateUpdate walk comes after them, so the newcomers join it in this frame
        Assert.Equal(new[] { "early1 late", "early2 late", "early3 late", "plain1 late", "plain2 late", "late1 late", "late3 late" }, j.Where(e => e.EndsWith(" late")));
        j.Clear();
        late1.Node.SetActive(false);
        late1.Node.SetActive(true); // enabled again: last of its order
        host.Step();
        // late1 now comes after late3: enabling puts a component at the end of its order group, so
        // "order of creation" really means order of enabling. late2 is still disabled.
        Assert.Equal(new[] { "early1", "early2", "early3", "plain1", "plain2", "late3", "late1" }, j.Where(e => !e.EndsWith(" late")));
    }

    sealed class PhaseProbe(FramePhase phase, List<string> journal) : IFrameSystem
    {
        public FramePhase Phase => phase;
        public void Step(World world) => journal.Add(phase.ToString());
    }

    /// <summary>
    /// Time left over from a frame is carried into the next: a frame of 0.05 s runs 2 steps of 0.02
    /// s and keeps 0.01 s, so the next one runs 3.
    /// </summary>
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
        // Uses a bare World with a data directory of its own under the temp path, so that cases do
        // not share files.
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
        /// <summary>
        /// During a fixed step Time.deltaTime is the step's 0.02 s, whatever the length of the
        /// frame.
        /// </summary>
        public void Step(World world) { Steps++; Assert.Equal(0.02f, Time.deltaTime, 5); }
    }

    [Fact]
    public void StallIsClampedAndTimeScaleScales()
    {
        using var host = new HeadlessHost();
        host.World.RunFrame(3.0);
        // Game time takes at most 0.1 s from a frame, while the real time since startup counts the
        // full 3 s.
        Assert.Equal(0.1f, host.World.Time.DeltaTime, 5);
        Assert.Equal(3.0, host.World.Time.RealtimeSinceStartup, 5);
        host.World.Time.TimeScale = 0.5f;
        host.Step();
        // A host step lasts 1/60 s; the scale of 0.5 halves DeltaTime to 1/120 and leaves
        // UnscaledDeltaTime alone.
        Assert.Equal(1 / 120f, host.World.Time.DeltaTime, 5);
        Assert.Equal(1 / 60f, host.World.Time.UnscaledDeltaTime, 5);
    }
}
