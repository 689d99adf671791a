/*
 * Runs skeleton, frame and named-state animations under a headless host and checks the poses,
 * sprites and events they leave on plain nodes. Tests build a small node tree, start an animation,
 * let the host advance by a set time and read the result back from the nodes. Skeleton tests share
 * the sprites and the two builders, Data for animations and skins and Make for the node tree,
 * while most image checks read a FakeImage. The last class repeats the sprite and skin checks on
 * the engine's own Image. Expected values come from key times and frame rates, so changing either
 * means recalculating the checks.
 */
using Zephrin.Engine.UI;
using System.Numerics;

namespace Zephrin.Engine.Tests.Animation;

/// <summary>A stand-in for the UI image: a colour and a sprite.</summary>
public sealed class FakeImage : Component, IColorTarget, ISpriteTarget, IAlphaTarget
{
    public Color Color { get; set; } = Color.White;
    public Sprite? Sprite { get; set; }
    /// <summary>
    /// Reads and writes the alpha channel of Color, so a fade keeps the red, green and blue, and a
    /// tint and a fade act on the same value.
    /// </summary>
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }
}

public class SkeletonGraphicTests
{
    static readonly Texture2D Tex = new("atlas", 4, 4);
    static Sprite S(string name) => new(name, Tex);

    /// <summary>
    /// One instance each for the whole class, so the skin checks can compare by reference.
    /// </summary>
    static readonly Sprite C1 = S("c1"), C5 = S("c5"), Flash = S("flash");

    /// <summary>
    /// Builds new data on each call, so a test can add an animation to its own copy without
    /// changing another's. The skin c1 names the Dollar slot alone, while c5 also maps Spark to
    /// null, which hides that slot.
    /// </summary>
    static SkeletonData Data(string name)
    {
        var data = new SkeletonData(name)
            .AddSkin("c1", ("Dollar", C1))
            .AddSkin("c5", ("Dollar", C5), ("Spark", null));
        // Keys are blended linearly: halfway through the second, Burst has scale 0.5 + 0.5 * 1.5 =
        // 1.25, an offset of 50, a turn of 45 degrees and an alpha factor of 0.5.
        data.AddAnimation("animation", 1f)
            .Scale("Burst", (0, new Vector2(0.5f, 0.5f)), (1, new Vector2(2f, 2f)))
            .Position("Burst", (0, Vector2.Zero), (1, new Vector2(0, 100)))
            .Rotation("Burst", (0, 0f), (1, 90f))
            .Alpha("Burst", (0, 1f), (1, 0f))
            .Attachment("Spark", (0, Flash), (0.5f, null));
        data.AddAnimation("idle", 0.5f).Rotation("Dollar", (0, -10f), (0.5f, 10f));
        return data;
    }

    /// <summary>
    /// Builds root, graphic and slots, the slot names matching those used in Data, and returns the
    /// graphic. Its parent is the root that the pooling test switches on and off.
    /// </summary>
    static SkeletonGraphic Make(SkeletonData data)
    {
        var root = new Node("TempMonsterDieEffect");
        // Kept inactive until the slots and the data are in place, so the graphic first becomes
        // active with a complete tree.
        root.SetActive(false);
        var g = new Node("SkeletonGraphic");
        g.SetParent(root, false);
        foreach (var slot in new[] { "Burst", "Dollar", "Spark" })
        {
            var n = new Node(slot);
            n.SetParent(g, false);
            // A set-up position away from zero, and an alpha below 1, show that keys are combined
            // with the set-up pose: position is added and alpha multiplied.
            n.RectTransform.AnchoredPosition = new Vector2(10, 20);
            n.AddComponent<FakeImage>().Color = new Color(1, 1, 1, 0.8f);
        }
        var graphic = g.AddComponent<SkeletonGraphic>();
        graphic.SkeletonData = data;
        root.SetActive(true);
        return graphic;
    }

    static Node Slot(SkeletonGraphic g, string path) => g.Node.Find(path)!;

    [Fact]
    public void A_one_shot_animation_poses_its_slots_and_completes_once()
    {
        using var host = new HeadlessHost();
        var g = Make(Data("die-1"));
        var completes = new List<string>();
        g.AnimationState.Complete += e => completes.Add(e.Animation.Name);
        // Completion is watched both on the state, which reports all its entries, and on this
        // single entry; each has to fire once.
        var entry = g.AnimationState.SetAnimation(0, "animation", false)!;
        var entryCompletes = 0;
        entry.Complete += _ => entryCompletes++;

        host.RunSeconds(0.5);
        var burst = Slot(g, "Burst").RectTransform;
        Assert.InRange(burst.LocalScale.X, 1.1f, 1.4f); // halfway from 0.5 to 2
        Assert.InRange(burst.AnchoredPosition.Y, 65f, 80f); // set-up 20 + about 50
        Assert.InRange(burst.LocalEulerAngles.Z, 40f, 55f);
        Assert.InRange(Slot(g, "Burst").GetComponent<FakeImage>()!.Color.A, 0.3f, 0.45f); // 0.8 times the keyed alpha
        Assert.False(Slot(g, "Spark").ActiveSelf); // its attachment was cleared at 0.5 s
        Assert.Empty(completes);

        // Brings the total to 1.1 s, just past the animation's end at 1 s.
        host.RunSeconds(0.6);
        Assert.Equal(new[] { "animation" }, completes);
        Assert.Equal(1, entryCompletes);
        Assert.Equal(2f, burst.LocalScale.X, 3); // holds the last pose
        // Two more seconds on the held last pose must not raise a second completion.
        host.RunSeconds(2);
        Assert.Single(completes);
    }

    [Fact]
    public void A_pooled_effect_replays_from_the_set_up_pose_each_time()
    {
        using var host = new HeadlessHost();
        var g = Make(Data("die-2"));
        var effect = g.Node.Parent!;
        var returned = 0;
        // Mirrors one use of a pooled effect: tint, return to the set-up pose, drop old tracks,
        // then start. The handler sits on the new entry, so each play adds exactly one to the
        // count, and it deactivates the effect from inside the callback.
        void Play(Color tint)
        {
            g.Color = tint;
            g.Skeleton.SetToSetupPose();
            g.AnimationState.ClearTracks();
            g.AnimationState.SetAnimation(0, "animation", false)!.Complete += _ => { returned++; effect.SetActive(false); };
        }
        Play(new Color(1, 0, 0, 1));
        Assert.Equal(new Color(1, 0, 0, 0.8f), Slot(g, "Dollar").GetComponent<FakeImage>()!.Color); // tinted set-up colour
        host.RunSeconds(1.2);
        Assert.Equal(1, returned);
        Assert.False(effect.ActiveSelf);

        effect.SetActive(true); // taken out of the pool again
        Play(Color.White);
        // The first play left Burst at scale 2, moved up by 100, and Spark hidden. No frame runs
        // between Play and these checks, so the set-up pose and the keys at time 0 must already be
        // applied.
        var burst = Slot(g, "Burst").RectTransform;
        Assert.Equal(new Vector2(10, 20), burst.AnchoredPosition);
        Assert.Equal(0.5f, burst.LocalScale.X, 3);
        Assert.True(Slot(g, "Spark").ActiveSelf);
        host.RunSeconds(1.2);
        Assert.Equal(2, returned);
    }

    [Fact]
    public void Loops_complete_every_pass_and_clearing_or_replacing_ends_without_completing()
    {
        using var host = new HeadlessHost();
        var g = Make(Data("die-3"));
        var log = new List<string>();
        g.AnimationState.Complete += e => log.Add($"complete {e.Animation.Name}");
        g.AnimationState.End += e => log.Add($"end {e.Animation.Name}");
        g.AnimationState.SetAnimation(0, "idle", true);
        // Passes of 0.5 s end at 0.5, 1.0 and 1.5 s, so 1.6 s holds three completions.
        host.RunSeconds(1.6);
        Assert.Equal(3, log.Count(l => l == "complete idle"));

        g.AnimationState.SetAnimation(0, "animation", false); // replaces the loop
        // Only 0.2 s of the 1 s animation has run when the tracks are cleared, so it must log an
        // end and no completion.
        host.RunSeconds(0.2);
        g.AnimationState.ClearTracks();
        host.RunSeconds(2);
        Assert.Equal(new[] { "complete idle", "complete idle", "complete idle", "end idle", "end animation" }, log);
        Assert.Null(g.AnimationState.GetCurrent(0));
    }

    [Fact]
    public void Queued_animations_follow_and_higher_tracks_override_lower_ones()
    {
        using var host = new HeadlessHost();
        var g = Make(Data("die-4"));
        var started = new List<string>();
        g.AnimationState.Start += e => started.Add($"{e.TrackIndex}:{e.Animation.Name}");
        g.AnimationState.SetAnimation(0, "animation", false);
        // The delay counts from the end of the animation before it: idle starts at 1 + 0.25 = 1.25
        // s, which the checks at 1.1 s and 1.4 s enclose.
        g.AnimationState.AddAnimation(0, "idle", true, delay: 0.25f);
        host.RunSeconds(1.1);
        Assert.Equal("animation", g.AnimationState.GetCurrent(0)!.Animation.Name); // still waiting out the delay
        host.RunSeconds(0.3);
        Assert.Equal("idle", g.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.Equal(new[] { "0:animation", "0:idle" }, started);

        // track 1 keys the dollar's rotation too and wins
        var data = g.Data!;
        // Added while the graphic is already using this data, and still found by name. The angle
        // is a constant 180, far outside idle's -10 to 10, so the result doesn't depend on the
        // time within either loop.
        data.AddAnimation("spin", 1f).Rotation("Dollar", (0, 180f), (1, 180f));
        g.AnimationState.SetAnimation(1, "spin", true);
        host.Step();
        Assert.Equal(180f, Slot(g, "Dollar").RectTransform.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void Skins_choose_sprites_hide_slots_and_unknown_names_are_refused()
    {
        using var host = new HeadlessHost();
        var sink = new MemoryLogSink();
        host.World.AddLogSink(sink);
        var g = Make(Data("die-5"));
        // Skins take effect at once; no frame runs anywhere in this test.
        Assert.True(g.Skeleton.SetSkin("c1"));
        Assert.Same(C1, Slot(g, "Dollar").GetComponent<FakeImage>()!.Sprite);
        Assert.True(g.Skeleton.SetSkin("c5"));
        Assert.Same(C5, Slot(g, "Dollar").GetComponent<FakeImage>()!.Sprite);
        Assert.False(Slot(g, "Spark").ActiveSelf);
        g.Skeleton.SetToSetupPose(); // keeps the skin on top of the set-up pose
        Assert.Same(C5, Slot(g, "Dollar").GetComponent<FakeImage>()!.Sprite);

        // Unknown names are reported by the return value, false or null, and by a log line, not by
        // an exception.
        Assert.False(g.Skeleton.SetSkin("c9"));
        Assert.Null(g.AnimationState.SetAnimation(0, "nope", false));
        Assert.True(sink.Contains("no skin 'c9'"));
        Assert.True(sink.Contains("no animation 'nope'"));
    }

    [Fact]
    public void Registered_data_and_a_starting_animation_come_from_a_template()
    {
        using var host = new HeadlessHost();
        // The template refers to the data by this name, so it is registered before the node is
        // created.
        SkeletonData.Register(Data("DollarSkinTest"));
        var yaml = """
            name: RagPassAirplane
            children:
              - name: DollarSkin
                components:
                  - SkeletonGraphic: { skeletonDataName: DollarSkinTest, initialSkin: c1, startingAnimation: idle, startingLoop: true }
                children:
                  - name: Dollar
                    components: [FakeImage]
            """;
        // Makes the component name FakeImage in the YAML resolvable.
        ComponentRegistry.Register<FakeImage>();
        var template = TemplateLoader.Parse(yaml, "RagPassAirplane.yaml", TemplateKind.Template);
        var node = Node.Instantiate(template);
        var g = node.Find("DollarSkin")!.GetComponent<SkeletonGraphic>()!;
        host.RunSeconds(0.1);
        // The test sets neither skin nor animation itself; both come from the template's fields.
        Assert.Equal("c1", g.Skeleton.Skin);
        Assert.Equal("idle", g.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.Same(C1, node.Find("DollarSkin/Dollar")!.GetComponent<FakeImage>()!.Sprite);
    }
}

/// <summary>
/// Both tests build their node inactive and activate it last, because activation starts playback:
/// the first sprite and the default state are checked before any time has passed.
/// </summary>
public class FrameAndAnimatorTests
{
    [Fact]
    public void A_frame_animation_steps_through_its_sprites_and_completes_on_the_last()
    {
        using var host = new HeadlessHost();
        var tex = new Texture2D("t", 2, 2);
        var node = new Node("Coin");
        node.SetActive(false);
        var image = node.AddComponent<FakeImage>();
        var anim = node.AddComponent<FrameAnimation>();
        anim.Frames.AddRange(Enumerable.Range(0, 4).Select(i => new Sprite($"f{i}", tex)));
        // Ten frames a second gives each sprite 0.1 s and a pass 0.4 s, so 0.25 s falls on f2 and
        // 0.55 s is past the end, holding f3.
        anim.FrameRate = 10;
        anim.Loop = false;
        var done = 0;
        anim.Completed += _ => done++;
        node.SetActive(true);
        Assert.Equal("f0", image.Sprite!.Name);
        host.RunSeconds(0.25);
        Assert.Equal("f2", image.Sprite!.Name);
        host.RunSeconds(0.3);
        Assert.Equal("f3", image.Sprite!.Name);
        Assert.Equal(1, done);
        Assert.False(anim.IsPlaying);

        anim.Loop = true;
        anim.Play();
        host.RunSeconds(0.85);
        Assert.Equal(3, done); // two more passes of 0.4 s
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void The_animator_plays_named_states_and_reports_their_end()
    {
        using var host = new HeadlessHost();
        var sink = new MemoryLogSink();
        host.World.AddLogSink(sink);
        // Registered by name before the animator asks for it. The function of the second state
        // receives t as a fraction of the state's length, so 0.2 s into 0.4 s gives a scale of
        // 0.5. Its Next leads to Gone, which has no length and ends as soon as it is entered.
        AnimatorController.Register(new AnimatorController("AlertTest") { DefaultState = "AlertAnimationIn" }
            .Add(AnimatorState.ScaleAndFade("AlertAnimationIn", 0.2f, 0.5f, 1f, 0f, 1f))
            .Add(new AnimatorState("AlertAnimationOut", 0.4f, (n, t) => n.RectTransform.LocalScale = new Vector3(1 - t, 1 - t, 1)) { Next = "Gone" })
            .Add(AnimatorState.Fade("Gone", 0f, 0f, 0f)));

        var node = new Node("Qv_Alert");
        node.SetActive(false);
        var image = node.AddComponent<FakeImage>();
        var animator = node.AddComponent<Animator>();
        animator.ControllerName = "AlertTest";
        var ended = new List<string>();
        animator.StateCompleted += (_, s) => ended.Add(s);
        node.SetActive(true); // the default state pops the alert in
        Assert.Equal("AlertAnimationIn", animator.CurrentStateName);
        Assert.Equal(0.5f, node.RectTransform.LocalScale.X, 3);
        host.RunSeconds(0.25);
        Assert.Equal(1f, node.RectTransform.LocalScale.X, 3);
        Assert.Equal(1f, image.Alpha, 3);

        Assert.True(animator.Play("AlertAnimationOut"));
        host.RunSeconds(0.2);
        Assert.InRange(node.RectTransform.LocalScale.X, 0.4f, 0.6f);
        // At 0.45 s the closing state is over, and Gone has both started and completed in the same
        // run, which is why three names are expected.
        host.RunSeconds(0.25);
        Assert.Equal(new[] { "AlertAnimationIn", "AlertAnimationOut", "Gone" }, ended);
        Assert.Equal(0f, image.Alpha, 3);

        Assert.False(animator.Play("Missing"));
        Assert.True(sink.Contains("no state 'Missing'"));
    }
}

public class UiImageAnimationTests
{
    [Fact]
    public void Frame_animations_and_skins_drive_the_ui_image()
    {
        using var host = new HeadlessHost();
        var tex = new Texture2D("t", 2, 2);
        var frames = Enumerable.Range(0, 3).Select(i => new Sprite($"coin{i}", tex)).ToList();
        var node = new Node("Coin");
        node.SetActive(false);
        var image = node.AddComponent<Image>();
        var anim = node.AddComponent<FrameAnimation>();
        anim.Frames.AddRange(frames);
        anim.FrameRate = 10;
        node.SetActive(true);
        // At 0.1 s a frame, 0.15 s falls on the second sprite.
        host.RunSeconds(0.15);
        Assert.Same(frames[1], image.Sprite);

        var data = new SkeletonData("ui-skin").AddSkin("gold", ("Coin", frames[2]));
        var root = new Node("Skin");
        // The node's name, Coin, is what makes it the slot that the skin fills.
        node.SetParent(root, false);
        // Stops the frame animation from writing its own sprite over the skin's.
        anim.Enabled = false;
        var g = root.AddComponent<SkeletonGraphic>();
        g.SkeletonData = data;
        g.Color = new Color(1, 0, 0, 1);
        Assert.True(g.Skeleton.SetSkin("gold"));
        Assert.Same(frames[2], image.Sprite);
        Assert.Equal(new Color(1, 0, 0, 1), image.Color);
    }
}
