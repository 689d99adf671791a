/*
 * Checks which enter, stay and exit calls box colliders get as their nodes move, resize, turn,
 * switch off or are destroyed. `Box` builds a node with a collider and a `ContactLog` that writes
 * to a list given by the test. A test changes the nodes, calls `FixedStep` so that contacts are
 * worked out, and drains the list with `Take` to compare the calls since the last drain. Most
 * comparisons include the order of the lines, so the order in which handlers are called is part of
 * what is checked.
 */
using System.Numerics;

namespace Zephrin.Engine.Tests.Physics2D;

/// <summary>Writes every contact it receives into a shared log as "self>kind>other".</summary>
public sealed class ContactLog : Component, ITriggerHandler2D
{
    /// <summary>
    /// Without a list the contacts are dropped silently, so a test has to set it before the first
    /// step it wants to see.
    /// </summary>
    public List<string>? Sink;
    /// <summary>
    /// Null accepts every tag; otherwise a contact is logged only if the other collider carries
    /// this tag.
    /// </summary>
    public string? OnlyTag;
    public bool LogStay = true;

    /// <summary>
    /// Each line is written from the receiver's side, so one contact between A and B gives both
    /// "A&gt;enter&gt;B" and "B&gt;enter&gt;A" when both nodes log to the same list.
    /// </summary>
    void Add(string kind, BoxCollider2D other)
    {
        if (OnlyTag != null && !other.CompareTag(OnlyTag)) return;
        Sink?.Add($"{Name}>{kind}>{other.Name}");
    }

    public void OnTriggerEnter2D(BoxCollider2D other) => Add("enter", other);
    public void OnTriggerStay2D(BoxCollider2D other) { if (LogStay) Add("stay", other); }
    public void OnTriggerExit2D(BoxCollider2D other) => Add("exit", other);
}

/// <summary>
/// Fails on enter, to show that one broken handler does not keep the others from being called.
/// </summary>
public sealed class ThrowingHandler : Component, ITriggerHandler2D
{
    public void OnTriggerEnter2D(BoxCollider2D other) => throw new InvalidOperationException("boom");
}

public class TriggerTests
{
    /// <summary>
    /// The size goes to the node's rect and not to the collider, which follows the rect until a
    /// test gives it a size of its own. The node is active at once and takes part from the next
    /// fixed step.
    /// </summary>
    static Node Box(string name, Vector2 pos, Vector2 size, List<string> log, string tag = "Untagged")
    {
        var n = new Node(name) { Tag = tag };
        n.RectTransform.SizeDelta = size;
        n.RectTransform.AnchoredPosition = pos;
        n.AddComponent<BoxCollider2D>();
        n.AddComponent<ContactLog>().Sink = log;
        return n;
    }

    /// <summary>Runs frames until exactly one more fixed step has run.</summary>
    static void FixedStep(HeadlessHost host)
    {
        // A frame may pass without a fixed step, so frames run until the fixed time changes. The
        // bound of ten keeps a world whose fixed time stands still from looping forever; the
        // method then returns without a step.
        var t = host.World.Time.FixedTime;
        for (var i = 0; i < 10 && host.World.Time.FixedTime == t; i++) host.Step();
    }

    /// <summary>
    /// Empties the same list instead of replacing it, because the loggers hold a reference to it.
    /// </summary>
    static List<string> Take(List<string> log) { var copy = log.ToList(); log.Clear(); return copy; }

    [Fact]
    public void Contact_enters_stays_and_exits_on_both_nodes()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var a = Box("A", new(0, 0), new(100, 100), log);
        var b = Box("B", new(500, 0), new(100, 100), log);
        FixedStep(host);
        Assert.Empty(Take(log));

        // The centres are 60 apart and the half widths add up to 100, so the boxes overlap by 40.
        b.RectTransform.AnchoredPosition = new(60, 0);
        FixedStep(host);
        Assert.Equal(new[] { "A>enter>B", "B>enter>A" }, Take(log));
        // Nothing moved, so the contact goes on as a stay and is not entered again.
        FixedStep(host);
        Assert.Equal(new[] { "A>stay>B", "B>stay>A" }, Take(log));

        b.RectTransform.AnchoredPosition = new(100, 0); // edges touching do not overlap
        FixedStep(host);
        Assert.Equal(new[] { "A>exit>B", "B>exit>A" }, Take(log));
        FixedStep(host);
        Assert.Empty(Take(log));
    }

    /// <summary>
    /// Each row names a way of ending B's collider and the exits expected for it; stays are
    /// filtered out before comparing.
    /// </summary>
    public static TheoryData<string, string[]> Endings => new()
    {
        // a disabled collider ends its contacts; its own (still running) node hears the exit too
        { "disable", new[] { "A>exit>B", "B>exit>A" } },
        // a deactivated or destroyed node is not called any more; the other side hears the exit
        { "deactivate", new[] { "A>exit>B" } },
        { "destroy", new[] { "A>exit>B" } },
        { "destroy-component", new[] { "A>exit>B", "B>exit>A" } },
    };

    [Theory, MemberData(nameof(Endings))]
    public void Ending_a_collider_ends_its_contacts_with_exits(string how, string[] expected)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var a = Box("A", new(0, 0), new(100, 100), log);
        var b = Box("B", new(50, 0), new(100, 100), log);
        FixedStep(host);
        Assert.Equal(new[] { "A>enter>B", "B>enter>A" }, Take(log));

        var collider = b.GetComponent<BoxCollider2D>()!;
        switch (how)
        {
            case "disable": collider.Enabled = false; break;
            case "deactivate": b.SetActive(false); break;
            case "destroy": Node.Destroy(b); break;
            case "destroy-component": Node.Destroy(collider); break;
        }
        // destruction happens at the end of the frame, after that frame's step (which still sees a stay)
        FixedStep(host);
        // The first step after a destroy can still report a stay, and the exits come with the
        // second one.
        if (how.StartsWith("destroy")) FixedStep(host);
        Assert.Equal(expected, Take(log).Where(e => !e.Contains("stay")));
        FixedStep(host);
        Assert.Empty(Take(log));
        // The pair must be gone from the system as well, not just silent.
        Assert.Equal(0, host.World.GetSystem<TriggerSystem2D>().ContactCount);

        // Only these two endings can be undone, and coming back must count as a new contact with
        // fresh enters.
        if (how == "disable")
        {
            collider.Enabled = true;
            FixedStep(host);
            Assert.Equal(new[] { "A>enter>B", "B>enter>A" }, Take(log));
        }
        if (how == "deactivate")
        {
            b.SetActive(true);
            FixedStep(host);
            Assert.Equal(new[] { "A>enter>B", "B>enter>A" }, Take(log));
        }
    }

    [Fact]
    public void A_collider_leaving_and_coming_back_between_steps_exits_and_enters_again()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Box("A", new(0, 0), new(100, 100), log);
        var b = Box("B", new(50, 0), new(100, 100), log);
        FixedStep(host);
        // Drops the first enters, so that the comparison below holds only what the switch off and
        // on caused.
        Take(log);
        // a pooled object returned and taken out again before the next step is a new arrival
        b.SetActive(false);
        b.SetActive(true);
        // The boxes overlap both before and after, so comparing positions alone would give a stay.
        // The exits of the old contact come before the enters of the new one.
        FixedStep(host);
        Assert.Equal(new[] { "A>exit>B", "B>exit>A", "A>enter>B", "B>enter>A" }, Take(log));
    }

    [Fact]
    public void Resizing_an_explicit_box_is_seen_by_the_next_step()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var bomb = Box("Blast", new(0, 0), new(100, 100), log);
        var far = Box("Far", new(600, 0), new(100, 100), log);
        var blast = bomb.GetComponent<BoxCollider2D>()!;
        // Giving the collider a size detaches it from the node's rect, as the last two checks of
        // this test show. At 90 wide it ends at x 45, far from the other box, which begins at 550.
        blast.Size = new Vector2(90, 90);
        FixedStep(host);
        Assert.Empty(Take(log));

        // Half of 1718 is 859, well past the other box's left edge at 550.
        blast.Size = new Vector2(1718, 1718); // the blast grows to its size
        FixedStep(host);
        Assert.Equal(new[] { "Blast>enter>Far", "Far>enter>Blast" }, Take(log));

        blast.Size = new Vector2(1, 1);
        FixedStep(host);
        Assert.Equal(new[] { "Blast>exit>Far", "Far>exit>Blast" }, Take(log));
        Assert.True(far.GetComponent<BoxCollider2D>()!.UseRectSize);
        Assert.False(blast.UseRectSize);
    }

    [Fact]
    public void A_box_following_its_rect_sees_rect_changes_and_offset()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var a = Box("A", new(0, 0), new(100, 100), log);
        Box("B", new(200, 0), new(100, 100), log);
        FixedStep(host);
        Assert.Empty(Take(log));
        a.RectTransform.SizeDelta = new Vector2(320, 100); // right edge now at 160 > 150
        FixedStep(host);
        Assert.Equal(new[] { "A>enter>B", "B>enter>A" }, Take(log));
        a.RectTransform.SizeDelta = new Vector2(100, 100);
        // The rect shrinks back, but the offset moves the box to 70 to 170, still over B's edge at
        // 150. Both changes are seen in one step, so the contact stays; the smaller rect alone
        // would have ended it.
        a.GetComponent<BoxCollider2D>()!.Offset = new Vector2(120, 0);
        FixedStep(host);
        Assert.Equal(new[] { "A>stay>B", "B>stay>A" }, Take(log));
    }

    [Fact]
    public void Receivers_filter_by_the_other_colliders_tag()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var block = Box("Block", new(0, 0), new(216, 216), log);
        // Filters by the other side's tag. The bullet and the coin log to lists of their own, so
        // the shared list holds only what the block heard.
        block.GetComponent<ContactLog>()!.OnlyTag = "AirplaneBullet";
        block.GetComponent<ContactLog>()!.LogStay = false;
        var bullet = Box("Bullet", new(0, 0), new(30, 60), new List<string>(), "AirplaneBullet");
        var coin = Box("Coin", new(20, 0), new(60, 60), new List<string>(), "Gold");
        FixedStep(host);
        Assert.Equal(new[] { "Block>enter>Bullet" }, Take(log));
        Assert.Equal("AirplaneBullet", bullet.Tag);
        // The coin overlaps the block as well. Its collider being registered shows that its line
        // is missing because of the tag and not because it took no part.
        Assert.True(coin.GetComponent<BoxCollider2D>()!.IsRegistered);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Triggers_passing_through_each_other_inside_one_step_are_reported(bool continuous)
    {
        using var host = new HeadlessHost();
        // Both settings run the same scene, and only the continuous one may see a contact that
        // exists at neither end of the step.
        host.World.GetSystem<TriggerSystem2D>().ContinuousDetection = continuous;
        var log = new List<string>();
        Box("Block", new(0, 0), new(200, 20), log);
        var bullet = Box("Bullet", new(0, -100), new(20, 20), log);
        FixedStep(host);
        Assert.Empty(Take(log));

        // The bullet spans -110 to -90 before and 90 to 110 after, while the block covers only -10
        // to 10. Just the path between touches it, so enter and exit are both reported in this one
        // step.
        bullet.RectTransform.AnchoredPosition = new(0, 100); // jumped across the thin block
        FixedStep(host);
        var events = Take(log);
        if (continuous)
            Assert.Equal(new[] { "Block>enter>Bullet", "Bullet>enter>Block", "Block>exit>Bullet", "Bullet>exit>Block" }, events);
        else
            Assert.Empty(events);

        // a box moving beside the block, never touching it, is not reported
        bullet.RectTransform.AnchoredPosition = new(300, 100);
        // Stepping here splits the move in two, so that the next one runs straight down at x 300,
        // where the bullet's left edge at 290 is far from the block's right edge at 100.
        FixedStep(host);
        bullet.RectTransform.AnchoredPosition = new(300, -100);
        FixedStep(host);
        Assert.Empty(Take(log));
    }

    [Fact]
    public void World_boxes_follow_parent_scale_and_rotation()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var canvas = new Node("Canvas");
        canvas.RectTransform.SizeDelta = new Vector2(1080, 2340);
        canvas.RectTransform.LocalScale = new Vector3(1 / 234f, 1 / 234f, 1);
        var a = Box("A", new(0, 0), new(100, 100), log);
        // The centres are 115 apart and the half widths add up to 100, which leaves a gap of 15
        // until A is turned.
        var b = Box("B", new(115, 0), new(100, 100), log);
        a.SetParent(canvas, false);
        b.SetParent(canvas, false);
        FixedStep(host);
        Assert.Empty(Take(log));
        var bounds = a.GetComponent<BoxCollider2D>()!.Bounds;
        // Bounds are in world units, so the canvas scale applies: 100 / 234 is about 0.427.
        Assert.Equal(100 / 234f, bounds.Width, 4);

        // turned by 45 degrees the box reaches sqrt(2) * 50 = 70.7 units from its centre
        a.RectTransform.LocalEulerAngles = new Vector3(0, 0, 45);
        // Turned, A reaches 70.7 towards B and B reaches 50 towards A. Together that is 120.7,
        // more than the distance of 115, so they now touch.
        FixedStep(host);
        Assert.Equal(new[] { "A>enter>B", "B>enter>A" }, Take(log));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_hear_the_contact()
    {
        using var host = new HeadlessHost();
        var logSink = new MemoryLogSink();
        host.World.AddLogSink(logSink);
        var log = new List<string>();
        var a = Box("A", new(0, 0), new(100, 100), log);
        // The throwing handler sits between two loggers on A, so the second "A>enter>B" below can
        // come only from a handler called after the exception.
        a.AddComponent<ThrowingHandler>();
        a.AddComponent<ContactLog>().Sink = log; // a second handler after the throwing one
        Box("B", new(50, 0), new(100, 100), log);
        FixedStep(host);
        Assert.Equal(new[] { "A>enter>B", "A>enter>B", "B>enter>A" }, Take(log));
        // The entry names the handler type, the method and the node, which is enough to find the
        // broken handler.
        Assert.True(logSink.Contains("ThrowingHandler.OnTriggerEnter2D on A"));
    }

    [Fact]
    public void Broad_phase_reports_exactly_what_testing_every_pair_reports()
    {
        var runs = new List<List<string>>();
        foreach (var broad in new[] { true, false })
        {
            using var host = new HeadlessHost(new WorldOptions { Seed = 7 });
            var sys = host.World.GetSystem<TriggerSystem2D>();
            sys.UseBroadPhase = broad;
            // Created anew with the same seed in each run, so both runs build the same boxes and
            // velocities and differ only in how pairs are found.
            var rng = new Random(42);
            var log = new List<string>();
            var movers = new List<(Node Node, Vector2 Velocity)>();
            for (var i = 0; i < 120; i++)
            {
                // Every 17th box, 8 of the 120, is far larger than the rest and overlaps many
                // others, so the scene mixes very different sizes.
                var size = i % 17 == 0 ? new Vector2(1500, 1500) : new Vector2(rng.Next(5, 250), rng.Next(5, 250));
                var n = Box($"N{i}", new(rng.Next(-600, 600), rng.Next(-1200, 1200)), size, log);
                n.GetComponent<ContactLog>()!.LogStay = true;
                // Every fifth box gets a turn, so that boxes not aligned with the axes are
                // compared too.
                if (i % 5 == 0) n.RectTransform.LocalEulerAngles = new Vector3(0, 0, rng.Next(0, 90));
                movers.Add((n, new Vector2(rng.Next(-80, 80), rng.Next(-80, 80))));
            }
            var all = new List<string>();
            for (var step = 0; step < 12; step++)
            {
                foreach (var (n, v) in movers) n.RectTransform.AnchoredPosition += v;
                FixedStep(host);
                // The two ways may find pairs in a different order, so the lines are sorted and
                // only the set of calls within a step counts. The step labels keep a contact from
                // matching one of another step.
                log.Sort(StringComparer.Ordinal);
                all.Add($"step {step}");
                all.AddRange(log);
                log.Clear();
            }
            // Two nearly empty lists would be equal as well and prove nothing; the 12 step labels
            // alone stay far below this.
            Assert.True(all.Count > 200, "the scene should have plenty of contacts");
            runs.Add(all);
        }
        // Index 1 is the run that tests every pair and serves as the expected result; index 0 is
        // the broad phase.
        Assert.Equal(runs[1], runs[0]);
    }

    /// <summary>Parks its node and takes it out again elsewhere on its first enter, the way a
    /// pooled block is returned and reused by an earlier handler of the same step.</summary>
    public sealed class Recycler : Component, ITriggerHandler2D
    {
        public Vector2 ReuseAt;
        /// <summary>
        /// Set before the node is switched, so that a second enter, at the new place or later, does
        /// not move it again.
        /// </summary>
        public bool Done;
        public void OnTriggerEnter2D(BoxCollider2D other)
        {
            if (Done) return;
            Done = true;
            Node.SetActive(false);
            RectTransform.AnchoredPosition = ReuseAt;
            Node.SetActive(true);
        }
    }

    [Fact]
    public void A_collider_reused_by_an_earlier_handler_hears_nothing_more_of_that_step()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        // the block meets two bullets in one step; its first contact recycles it far away
        var block = Box("Block", new(0, 0), new(100, 100), log);
        // At y 5000 the block is far from both bullets, so the recycled node can have no contact
        // of its own there.
        block.AddComponent<Recycler>().ReuseAt = new Vector2(0, 5000);
        block.SetActive(false);
        Box("B1", new(0, 30), new(20, 20), log);
        Box("B2", new(0, -30), new(20, 20), log);
        block.SetActive(true);
        FixedStep(host);
        var got = Take(log);
        // exactly one bullet saw the block; the second contact belonged to the block's previous life
        Assert.Equal(1, got.Count(l => l.StartsWith("Block>enter>", StringComparison.Ordinal)));
        // Counted without naming the bullet, since either of the two may be handled first.
        Assert.Equal(1, got.Count(l => l.EndsWith(">enter>Block", StringComparison.Ordinal)));
        // The block is far away by now, so a late enter would belong to its old place. Exits may
        // still turn up, which is why only enters are ruled out.
        FixedStep(host);
        Assert.DoesNotContain(Take(log), l => l.Contains("enter", StringComparison.Ordinal));
    }
}
