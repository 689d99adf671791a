/*
 * Runs three loops in turn on one window and prints their medians: the live game, its recorded
 * frames drawn by direct Raylib calls, and the same frames passed through the game's renderer. Run
 * warms the game up, copies 60 of its draw lists, gives them to BareReplay and rebuilds them as
 * DrawLists for the third loop. That order matters, because recording needs a frame already
 * presented and BareReplay needs the recorded textures and the renderer's font metrics. Measure
 * appends one CPU and one wall figure per block to lists that stay aligned by round, so the ratio
 * can be taken round by round.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zephrin.Engine;
using Zephrin.Engine.Raylib;
using ETexture = Zephrin.Engine.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Zephrin.Benchmarks;

/// <summary>
/// Process CPU per frame of the hangar with a full board (the art provider, the draw list built
/// and replayed, presented in a real window, uncapped) against a bare Raylib program drawing the
/// same sprites and labels: the hangar's own draw lists, recorded, replayed with rlgl quads for
/// the sprites and DrawTextEx for the labels (the renderer's shadow, ring of outline copies and
/// fill), with the same clips. Both run in one process and one window, in interleaved blocks of
/// frames; the figure is process CPU (every thread, the software rasteriser's included) over the
/// block, and the medians of the blocks are compared. Target: at most 1.3 times the bare program.
///   xvfb-run -a -s "-screen 0 1200x2400x24" dotnet bench/Zephrin.Benchmarks/bin/Release/net10.0/Zephrin.Benchmarks.dll hangar-cpu [WxH]
/// </summary>
public static unsafe class HangarCpuComparison
{
    /// <summary>
    /// Block is the frames per measured block, the divisor for per-frame figures and the number of
    /// frames recorded, so one block replays each recorded frame once.
    /// </summary>
    const int Block = 60, Blocks = 12;

    /// <summary>
    /// Holds its own arrays, so later game frames cannot change what is replayed. Commands refer to
    /// Vertices and Texts by index, so the three belong together.
    /// </summary>
    sealed class RecordedFrame
    {
        public DrawVertex[] Vertices = Array.Empty<DrawVertex>();
        public DrawCommand[] Commands = Array.Empty<DrawCommand>();
        public TextRun[] Texts = Array.Empty<TextRun>();
    }

    /// <summary>
    /// args[0] is the mode word, so the optional size is args[1], written as width, x, height; a
    /// part that is not a whole number makes int.Parse throw.
    /// </summary>
    public static int Run(string[] args)
    {
        var size = args.Length > 1 ? args[1] : "1038x2250";
        var parts = size.Split('x');
        int w = int.Parse(parts[0]), h = int.Parse(parts[1]);
        using var window = RaylibWindow.Open(new WindowOptions { Size = (w, h), VSync = false, TargetFps = 0, Audio = false });
        // Declared after the window, so it is disposed first, while the window its world draws
        // with is still open.
        using var host = HangarScreen.FullBoard(configure: world => { world.Renderer = window.Renderer; world.TextMeasurer = window.Measurer; });
        void Ours() { host.Step(); window.Present(host.World); }

        // warm up, then record the frames the bare program replays
        for (var i = 0; i < 120; i++) Ours();
        var frames = new List<RecordedFrame>();
        for (var i = 0; i < Block; i++) { Ours(); frames.Add(Record(window.Renderer.LastList!)); }
        // Built only after recording, since its constructor uploads every texture the recorded
        // frames use; the loop below then runs each frame once before anything is timed.
        var bare = new BareReplay(window.Renderer, frames, w, h);
        for (var i = 0; i < Block; i++) bare.Frame(i);
        // ZEPHRIN_BENCH_SHOT=FILE.png saves a bare frame, to check that it draws what the game does
        if (Environment.GetEnvironmentVariable("ZEPHRIN_BENCH_SHOT") is { Length: > 0 } shot) { bare.Shot = shot; bare.Frame(0); }

        // A separate pass over one block splits the game's frame into update, draw and present;
        // its times are averages, while the counts printed with them come from its last frame
        // only.
        double drw = 0, pre = 0, stepMs = 0;
        for (var i = 0; i < Block; i++)
        {
            var sw0 = Stopwatch.StartNew();
            host.Step();
            stepMs += sw0.Elapsed.TotalMilliseconds;
            window.Present(host.World);
            var t = window.LastFrameTimes;
            drw += t.DrawMs; pre += t.PresentMs;
        }
        var st = window.Renderer.LastFrame;
        Console.WriteLine($"  game's main thread per frame: update {stepMs / Block:0.00} ms, draw {drw / Block:0.00} ms, present {pre / Block:0.00} ms; draw calls {st.DrawCalls}, quads {st.Quads}, glyphs {st.Glyphs}, uploads {st.TexturesUploaded}, kept {window.FramesKept}");
        // the recorded frames replayed by the game's renderer alone (no update, no window logic)
        var lists = frames.Select(ToList).ToArray();
        // Leaves out the host's step and the window's Present, so its cost against the bare replay
        // shows the renderer's share alone.
        void RendererOnly(int i)
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(13, 18, 31, 255));
            window.Renderer.DrawToScreen(lists[i % lists.Length], 0, 0, w, h);
            RL.EndDrawing();
        }
        var replayCpu = new List<double>();
        var replayWall = new List<double>();
        var oursCpu = new List<double>();
        var bareCpu = new List<double>();
        var oursWall = new List<double>();
        var bareWall = new List<double>();
        var proc = Process.GetCurrentProcess();
        // Each round runs all three loops back to back, so a slow spell of the machine tends to
        // touch all of them rather than one.
        for (var b = 0; b < Blocks; b++)
        {
            Measure(proc, () => { for (var i = 0; i < Block; i++) Ours(); }, oursCpu, oursWall);
            Measure(proc, () => { for (var i = 0; i < Block; i++) bare.Frame(i); }, bareCpu, bareWall);
            Measure(proc, () => { for (var i = 0; i < Block; i++) RendererOnly(i); }, replayCpu, replayWall);
        }
        // With an even count this takes the upper of the two middle values: 12 blocks give index
        // 6, the seventh smallest.
        double Median(List<double> l) { var a = l.Order().ToArray(); return a[a.Length / 2]; }
        // Pairs blocks of the same round, so the printed ratio is the median of 12 ratios and can
        // differ from the ratio of the two medians printed above it.
        var ratios = oursCpu.Zip(bareCpu, (o, bb) => o / bb).ToList();
        Console.WriteLine($"hangar, full board, {w}x{h}, uncapped; process CPU per frame, medians of {Blocks} interleaved blocks of {Block} frames");
        Console.WriteLine($"  bare Raylib replay : {Median(bareCpu):0.00} ms CPU, {Median(bareWall):0.00} ms wall");
        Console.WriteLine($"  game               : {Median(oursCpu):0.00} ms CPU, {Median(oursWall):0.00} ms wall");
        Console.WriteLine($"  game's renderer replaying the recorded frames: {Median(replayCpu):0.00} ms CPU, {Median(replayWall):0.00} ms wall");
        Console.WriteLine($"  ratio (block by block, median) {Median(ratios):0.00} (target at most 1.30); quads {window.Renderer.LastFrame.Quads}, texts {frames[^1].Texts.Length}");
        // Must come before the return, which closes the window and with it the GL context that the
        // textures belong to.
        bare.Dispose();
        return 0;
    }

    static void Measure(Process proc, Action run, List<double> cpu, List<double> wall)
    {
        // Process caches what it has read, so it is refreshed before each reading of the processor
        // time. That time sums all threads: two threads busy for 10 ms count as 20 ms, so CPU can
        // exceed wall time.
        proc.Refresh();
        var c0 = proc.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        run();
        sw.Stop();
        proc.Refresh();
        cpu.Add((proc.TotalProcessorTime - c0).TotalMilliseconds / Block);
        wall.Add(sw.Elapsed.TotalMilliseconds / Block);
    }

    /// <summary>
    /// Replays the recorded commands through DrawList's own methods in their original order, which
    /// keeps both the layering and the nesting of clips.
    /// </summary>
    static DrawList ToList(RecordedFrame f)
    {
        var l = new DrawList();
        foreach (var c in f.Commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Quads:
                    // FirstVertex indexes the whole frame's array and a quad takes four vertices:
                    // a command with first vertex 8 and count 12 gives quads at 8, 12 and 16.
                    for (var v = c.FirstVertex; v < c.FirstVertex + c.VertexCount; v += 4)
                        l.AddQuad(c.Texture, f.Vertices[v], f.Vertices[v + 1], f.Vertices[v + 2], f.Vertices[v + 3]);
                    break;
                case DrawKind.Text: l.AddText(f.Texts[c.TextIndex]); break;
                case DrawKind.PushClip: l.PushClip(c.Clip); break;
                case DrawKind.PopClip: l.PopClip(); break;
            }
        }
        return l;
    }

    static RecordedFrame Record(DrawList list) => new()
    {
        Vertices = list.Vertices.ToArray(),
        Commands = list.Commands.ToArray(),
        Texts = list.Texts.ToArray(),
    };

    /// <summary>The same frames drawn with plain Raylib calls.</summary>
    sealed class BareReplay : IDisposable
    {
        readonly RaylibRenderer _atlasOwner;
        readonly List<RecordedFrame> _frames;
        /// <summary>
        /// Keyed by object identity, so each texture object is uploaded once however many commands
        /// use it.
        /// </summary>
        readonly Dictionary<ETexture, Raylib_cs.Texture2D> _gpu = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Window pixels per canvas unit, taken from the height alone and used for both axes.
        /// </summary>
        readonly float _s;
        readonly float _emToPixelHeight;
        readonly int _w, _h;

        public BareReplay(RaylibRenderer renderer, List<RecordedFrame> frames, int w, int h)
        {
            _atlasOwner = renderer;
            _frames = frames;
            _w = w; _h = h;
            _s = h / CanvasSpace.ReferenceHeight;
            var m = renderer.Atlas.Metrics!;
            // Turns an em size into the ascender-to-descender height given to DrawTextEx. For
            // example, 900 and -300 in 1000 units give 1.2, so 40 pixels per em become 48.
            _emToPixelHeight = (m.Ascender - m.Descender) / (float)m.UnitsPerEm;
            foreach (var f in frames)
                foreach (var c in f.Commands)
                    if (c.Texture is { } t && !_gpu.ContainsKey(t))
                        fixed (byte* p = t.ReadPixels())
                        {
                            // The pixels stay pinned only for the upload, which copies them to the
                            // GPU; the Image merely borrows managed memory, so it is not unloaded.
                            var tex = RL.LoadTextureFromImage(new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
                            _gpu[t] = tex;
                        }
        }

        /// <summary>
        /// Path for a single screenshot; Frame clears it after saving, so later frames do not pay
        /// for the capture.
        /// </summary>
        public string? Shot;

        public void Frame(int i)
        {
            var f = _frames[i % _frames.Count];
            float s = _s, hh = CanvasSpace.ReferenceHeight;
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(13, 18, 31, 255));
            RL.BeginBlendMode(BlendMode.Alpha);
            Rlgl.DisableBackfaceCulling();
            // Counts the open clips, because Raylib has one scissor rectangle and does not nest
            // them.
            var clips = 0;
            foreach (ref readonly var c in f.Commands.AsSpan())
            {
                switch (c.Kind)
                {
                    case DrawKind.Quads:
                        // Untextured quads use rlgl's default white texture, so the vertex colour
                        // shows unchanged.
                        Rlgl.SetTexture(c.Texture == null ? Rlgl.GetTextureIdDefault() : _gpu[c.Texture].Id);
                        Rlgl.Begin(0x0007);
                        for (var v = c.FirstVertex; v < c.FirstVertex + c.VertexCount; v++)
                        {
                            ref readonly var x = ref f.Vertices[v];
                            var col = RaylibRenderer.ToRl(x.Color);
                            // Colour and texture coordinate are set before the position, because
                            // rlgl stores the current values when Vertex2f is called.
                            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                            Rlgl.TexCoord2f(x.UV.X, x.UV.Y);
                            // Canvas y runs upwards and window y downwards: y equal to the
                            // reference height lands on pixel row 0, and y of 0 on the bottom
                            // edge.
                            Rlgl.Vertex2f(x.Position.X * s, (hh - x.Position.Y) * s);
                        }
                        Rlgl.End();
                        Rlgl.SetTexture(0);
                        break;
                    case DrawKind.Text:
                        Text(f.Texts[c.TextIndex]);
                        break;
                    case DrawKind.PushClip:
                        clips++;
                        // The scissor starts at its top edge, which is YMax once y is flipped; the
                        // casts drop fractions of a pixel.
                        RL.BeginScissorMode((int)(c.Clip.XMin * s), (int)((hh - c.Clip.YMax) * s), (int)(c.Clip.Width * s), (int)(c.Clip.Height * s));
                        break;
                    case DrawKind.PopClip:
                        // A pop with nothing open is ignored. Going from two clips to one sets the
                        // rectangle carried by the pop command itself, and going from one to none
                        // turns the scissor off.
                        if (clips == 0) break;
                        clips--;
                        if (clips == 0) RL.EndScissorMode();
                        else RL.BeginScissorMode((int)(c.Clip.XMin * s), (int)((hh - c.Clip.YMax) * s), (int)(c.Clip.Width * s), (int)(c.Clip.Height * s));
                        break;
                }
            }
            // Closes clips the list left open, so they do not cut the next frame.
            if (clips > 0) RL.EndScissorMode();
            // the batch is drawn before culling comes back (the y-flipped quads wind clockwise)
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            RL.EndBlendMode();
            // Captured after the batch is flushed, so all quads and labels are in it, and before
            // EndDrawing swaps the buffers.
            if (Shot != null) { var img = RL.LoadImageFromScreen(); RL.ExportImage(img, Shot); RL.UnloadImage(img); Shot = null; }
            RL.EndDrawing();
        }

        /// <summary>
        /// Takes only position and size from the run's transform, then draws shadow, outline and
        /// fill in that order so that each covers the one before.
        /// </summary>
        void Text(in TextRun run)
        {
            if (string.IsNullOrEmpty(run.Text)) return;
            var m = run.Transform;
            // The square root of the determinant is the mean scale: 2 by 2 gives 2, 4 by 1 also
            // gives 2, and a pure rotation gives 1.
            var scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
            var pxPerEm = run.FontSize * scale * _s;
            if (pxPerEm < 0.5f) return;
            var font = _atlasOwner.Atlas.BareFont(_atlasOwner.Atlas.FaceFor(pxPerEm).PixelHeight);
            var canvas = Vector2.Transform(run.Origin, m);
            var pos = new Vector2(canvas.X * _s, (CanvasSpace.ReferenceHeight - canvas.Y) * _s);
            var px = pxPerEm * _emToPixelHeight;
            if (run.ShadowOffset != Vector2.Zero && run.ShadowColor.A > 0)
                RL.DrawTextEx(font, run.Text, pos + new Vector2(run.ShadowOffset.X, -run.ShadowOffset.Y) * _s, px, 0, RaylibRenderer.ToRl(run.ShadowColor));
            if (run.OutlineWidth > 0 && run.OutlineColor.A > 0)
            {
                var ring = run.OutlineWidth * _s;
                // Wider rings need more copies to look closed: 2 pixels take 8 copies, 45 degrees
                // apart, 4 pixels take 12 and 8 pixels take 16.
                var steps = ring <= 2.5f ? 8 : ring <= 6 ? 12 : 16;
                for (var k = 0; k < steps; k++)
                {
                    var a = k * MathF.Tau / steps;
                    RL.DrawTextEx(font, run.Text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ring, px, 0, RaylibRenderer.ToRl(run.OutlineColor));
                }
            }
            RL.DrawTextEx(font, run.Text, pos, px, 0, RaylibRenderer.ToRl(run.Color));
        }

        /// <summary>
        /// Frees only the textures uploaded here; the fonts come from the renderer's atlas and are
        /// left alone.
        /// </summary>
        public void Dispose()
        {
            foreach (var t in _gpu.Values) RL.UnloadTexture(t);
        }
    }
}
