/*
 * Runs particle systems in a headless world and checks how many particles live, when emission
 * ends, where particles move and what is drawn. `Make` builds a configured system on its own node,
 * and the tests then step frames or run game seconds, because births, ageing and motion follow
 * game time. Worlds get a fixed seed where particles are simulated from code, and the rate is zero
 * unless a test sets it, so that bursts alone decide the counts. The last test builds its system
 * from template text instead.
 */
using System.Numerics;

namespace Zephrin.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// The node stays inactive until `setup` has run, so the system starts with its final settings.
    /// On an active node it could begin playing before the bursts and the cap are in place. The
    /// rate is zeroed before `setup`, which may still set its own.
    /// </summary>
    static ParticleSystem Make(Action<ParticleSystem> setup, bool active = true)
    {
        var node = new Node("Effect");
        node.SetActive(false);
        var ps = node.AddComponent<ParticleSystem>();
        ps.RateOverTime = 0;
        setup(ps);
        if (active) node.SetActive(true);
        return ps;
    }

    [Fact]
    public void Live_particles_are_capped_by_the_maximum_which_can_change_at_run_time()
    {
        using var host = new HeadlessHost(new WorldOptions { Seed = 3 });
        // The burst asks for 10 and the cap lets 3 through. The system does not loop, so the burst
        // comes again only through a restart.
        var ps = Make(p => { p.StartLifetime = 5; p.Looping = false; p.Bursts.Add(new ParticleBurst(0, 10)); p.MaxParticles = 3; });
        host.Step();
        Assert.Equal(3, ps.ParticleCount);

        // the hit effect sets the cap before each play
        ps.MaxParticles = 7;
        // Raising the cap does not bring back particles that were cut off; the restart fires the
        // burst of 10 again, now cut to 7.
        ps.Restart();
        host.Step();
        Assert.Equal(7, ps.ParticleCount);

        ps.MaxParticles = 2; // lowering it removes the surplus at once
        Assert.Equal(2, ps.ParticleCount);
        // At the cap a manual emit adds nothing, and the two live particles are kept.
        ps.Emit(50);
        Assert.Equal(2, ps.ParticleCount);
    }

    [Fact]
    public void Rate_bursts_lifetime_and_the_stopped_event_follow_game_time()
    {
        using var host = new HeadlessHost(new WorldOptions { Seed = 3 });
        var stopped = 0;
        var ps = Make(p =>
        {
            p.Duration = 1; p.Looping = false; p.RateOverTime = 20; p.StartLifetime = 0.5f;
            // Two cycles 0.2 s apart give 5 particles at 0.5 s and 5 more at 0.7 s.
            p.Bursts.Add(new ParticleBurst(0.5f, 5, cycles: 2, interval: 0.2f));
            p.Stopped += _ => stopped++;
        });
        host.RunSeconds(0.4);
        Assert.InRange(ps.ParticleCount, 7, 8); // 20 a second, none older than 0.5 s yet
        host.RunSeconds(0.35); // both bursts fired (at 0.5 and 0.7), rate keeps going
        // At 0.75 s the rate particles born in the last 0.5 s are alive, about 10, plus 10 from
        // the bursts. The range leaves room for births that fall on a frame boundary.
        Assert.InRange(ps.ParticleCount, 18, 20);
        Assert.True(ps.IsEmitting);
        // Now at 1.15 s: emission ended at 1 s, but particles born after 0.65 s still live, among
        // them the second burst. The stopped event has to wait for them.
        host.RunSeconds(0.4);
        Assert.False(ps.IsEmitting); // a one-second system stops emitting
        Assert.True(ps.IsAlive);
        Assert.Equal(0, stopped);
        // At 1.75 s even a particle born at 1 s has passed its 0.5 s of life, so the system is
        // empty and the event has come once.
        host.RunSeconds(0.6);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
        Assert.Equal(1, stopped);

        // paused game: nothing moves, nothing is born
        ps.Play();
        // With the time scale at 0 the frames advance no game time, so the rate of 20 a second
        // yields nothing although the system was told to play.
        host.World.Time.TimeScale = 0;
        host.RunFrames(30);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Play_on_awake_restarts_when_the_node_is_shown_and_hiding_clears()
    {
        using var host = new HeadlessHost(new WorldOptions { Seed = 1 });
        var ps = Make(p => { p.Looping = false; p.StartLifetime = 2; p.Bursts.Add(new ParticleBurst(0, 6)); });
        host.Step();
        Assert.Equal(6, ps.ParticleCount);
        // Hiding the node removes its particles at once, without a frame in between.
        ps.Node.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.Node.SetActive(true); // a pooled effect taken out again plays again
        host.Step();
        Assert.Equal(6, ps.ParticleCount);

        // play, stop and clear reach the systems of child nodes
        var child = new Node("Sparks");
        child.SetParent(ps.Node, false);
        var inner = child.AddComponent<ParticleSystem>();
        // The child must not start by itself, or its 4 particles would not prove that the parent's
        // `Play` reached it.
        inner.RateOverTime = 0; inner.PlayOnAwake = false; inner.StartLifetime = 2; inner.Looping = false;
        inner.Bursts.Add(new ParticleBurst(0, 4));
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        host.Step();
        Assert.Equal(4, inner.ParticleCount);
        // Called on the parent but checked on the child, whose particles would otherwise live for
        // 2 s.
        ps.Clear();
        Assert.Equal(0, inner.ParticleCount);
    }

    [Fact]
    public void Gravity_moves_particles_and_world_space_particles_stay_behind_a_moving_emitter()
    {
        using var host = new HeadlessHost(new WorldOptions { Seed = 1 });
        // The two systems differ only in simulation space. With no start speed and a point shape,
        // gravity alone moves the single particle, and index 0 is always the same one.
        ParticleSystem Falling(ParticleSimulationSpace space) => Make(p =>
        {
            p.Looping = false; p.StartLifetime = 10; p.StartSpeed = 0; p.Gravity = new Vector2(0, -1000);
            p.SimulationSpace = space; p.Shape = ParticleShape.Point; p.Bursts.Add(new ParticleBurst(0, 1));
        });
        var local = Falling(ParticleSimulationSpace.Local);
        var world = Falling(ParticleSimulationSpace.World);
        host.Step();
        var start = local.GetParticleCanvasPositions()[0];
        host.RunSeconds(0.5);
        var fallen = local.GetParticleCanvasPositions()[0];
        // Half a second at 1000 units per second squared is a fall of about 125 units; asking for
        // 50 leaves room for the first step and the frame-wise integration.
        Assert.True(start.Y - fallen.Y > 50, $"fell from {start} to {fallen}");
        Assert.Equal(start.X, fallen.X, 3);

        var worldBefore = world.GetParticleCanvasPositions()[0];
        var localBefore = local.GetParticleCanvasPositions()[0];
        // No frame runs between the readings, so a difference comes from moving the emitters and
        // not from the simulation.
        local.RectTransform.AnchoredPosition += new Vector2(300, 0);
        world.RectTransform.AnchoredPosition += new Vector2(300, 0);
        Assert.Equal(worldBefore.X, world.GetParticleCanvasPositions()[0].X, 3);
        // The local particle goes along with its emitter, while the world one above kept its X.
        Assert.True(local.GetParticleCanvasPositions()[0].X > localBefore.X + 1);
    }

    [Fact]
    public void Drawing_adds_one_tinted_quad_per_live_particle_in_canvas_units()
    {
        using var host = new HeadlessHost(new WorldOptions { Seed = 1 });
        var tex = new Texture2D("coin", 8, 8);
        var ps = Make(p =>
        {
            p.Looping = false; p.StartLifetime = 1; p.StartSpeed = 0; p.StartSize = 20; p.Texture = tex;
            p.Shape = ParticleShape.Point; p.Bursts.Add(new ParticleBurst(0, 5));
            // Opaque at birth and fully transparent at the end of life, so a particle's alpha
            // tells its age.
            p.ColorOverLifetime.Add(new GradientKey(0, Color.White));
            p.ColorOverLifetime.Add(new GradientKey(1, Color.White.WithAlpha(0)));
        });
        // under a canvas that maps its units to world units, as the UI's canvases do
        var canvas = new Node("Canvas");
        canvas.RectTransform.LocalScale = new Vector3(1 / CanvasSpace.UnitsPerWorldUnit, 1 / CanvasSpace.UnitsPerWorldUnit, 1);
        ps.Node.SetParent(canvas, false);
        host.Step();
        var ctx = new DrawContext();
        ps.Draw(ctx);
        Assert.Equal(5, ctx.List.QuadCount);
        // The five quads share one texture and so end up in a single draw command.
        Assert.Single(ctx.List.Commands);
        Assert.Same(tex, ctx.List.Commands[0].Texture);
        var v = ctx.List.Vertices;
        // a 20-unit square around the canvas centre
        Assert.Equal(540f - 10f, v[0].Position.X, 2);
        // Vertex 2 lies across from vertex 0 in X and vertex 1 in Y, so these two differences are
        // the quad's width and height.
        Assert.Equal(20f, v[2].Position.X - v[0].Position.X, 2);
        Assert.Equal(20f, v[1].Position.Y - v[0].Position.Y, 2);
        Assert.True(v[0].Color.A > 0.9f);

        host.RunSeconds(0.75); // fading out over its life
        // Without clearing, vertex 0 would still belong to the first drawing.
        ctx.List.Clear();
        ctx.Alpha = 0.5f;
        ps.Draw(ctx);
        // At about 0.75 of its life the gradient gives an alpha near 0.25, and the context's 0.5
        // halves it to about 0.125. Leaving out either factor would fall outside the range.
        Assert.InRange(ctx.List.Vertices[0].Color.A, 0.05f, 0.2f);
    }

    [Fact]
    public void A_template_sets_ranges_bursts_and_colours()
    {
        using var host = new HeadlessHost();
        var yaml = """
            name: CoinBurst
            components:
              - ParticleSystem:
                  maxParticles: 30
                  startSpeed: 300,600
                  startLifetime: 0.8
                  startColor: "#FFD34E"
                  gravity: 0,-1200
                  shape: circle
                  bursts:
                    - { time: 0, count: 12 }
                  colorOverLifetime:
                    - { time: 0, color: "#FFFFFF" }
                    - { time: 1, color: "#FFFFFF00" }
            """;
        var node = TemplateLoader.Parse(yaml, "CoinBurst.yaml", TemplateKind.Template);
        var ps = node.GetComponent<ParticleSystem>()!;
        Assert.Equal(30, ps.MaxParticles);
        // A pair such as "300,600" is read as minimum and maximum.
        Assert.Equal(300f, ps.StartSpeed.Min);
        Assert.Equal(600f, ps.StartSpeed.Max);
        Assert.Equal(0.8f, ps.StartLifetime.Max);
        Assert.Equal(ParticleShape.Circle, ps.Shape);
        Assert.Equal(12, Assert.Single(ps.Bursts).Count);
        Assert.Equal(2, ps.ColorOverLifetime.Count);

        // The parsed node is only a pattern: the instantiated copy plays on the next step and
        // fires its burst of 12, which is below the cap of 30.
        var copy = Node.Instantiate(node);
        host.Step();
        Assert.Equal(12, copy.GetComponent<ParticleSystem>()!.ParticleCount);
        Assert.Equal(0, ps.ParticleCount); // the template itself does not run

        // The same text with one unreadable value must be rejected, and the message must name the
        // key so that the faulty line can be found.
        var bad = Assert.Throws<TemplateException>(() => TemplateLoader.Parse(yaml.Replace("300,600", "fast"), "CoinBurst.yaml", TemplateKind.Template));
        Assert.Contains("startSpeed", bad.Message);
    }
}
