using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Raylib_cs;
using Zephrin.Engine;
using Zephrin.Engine.Raylib;
using EColor = Zephrin.Engine.Color;
using ETexture = Zephrin.Engine.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Zephrin.Benchmarks;

/// <summary>
/// A busy battle frame — 1500 rotated, tinted 64-px sprites over 15 textures and 200 labels
/// (half of them outlined and shadowed) — drawn and presented (the buffer swap included, which
/// on a software renderer is where the pixels are filled) in a real window:
/// <list type="bullet">
/// <item>the bare Raylib loop (baseline): DrawTexturePro for each sprite and DrawTextEx for each
/// label, with exactly the passes the game's renderer draws (a shadow, the same ring of outline
/// copies, the fill), straight into the window;</item>
/// <item>the game's renderer: the draw list built from the same sprites and labels, replayed
/// straight into the window;</item>
/// <item>for reference, the old path: the same replay into a render texture, copied to the window.</item>
/// </list>
/// At the default window size (1038 × 2250, 90 % of a 2500-pixel-tall screen) and at 540 × 1170.
/// Target: the renderer within 1.2 times the bare loop. Needs a display big enough:
///   xvfb-run -a -s "-screen 0 1200x2400x24" dotnet run -c Release --project bench/Zephrin.Benchmarks -- --filter '*RenderBenchmarks*'
/// </summary>
[Config(typeof(InProcessConfig))]
public unsafe class RenderBenchmarks
{
    sealed class InProcessConfig : ManualConfig
    {
        // in-process: the GL context belongs to the thread that made it
        public InProcessConfig() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(15));
    }

    struct SpriteSpec { public Vector2 Center; public Vector2 Size; public float Rotation; public int Texture; public EColor Tint; }
    struct TextSpec { public string Text; public byte[] Utf8; public Vector2 TopLeft; public float Size; public bool Outlined; }

    [Params("1038x2250", "540x1170")]
    public string Window { get; set; } = "1038x2250";

    int _w, _h;
    RaylibWindow _window = null!;
    RaylibRenderer _renderer = null!;
    readonly DrawList _list = new();
    ETexture[] _textures = null!;
    Raylib_cs.Texture2D[] _bareTextures = null!;
    SpriteSpec[] _sprites = null!;
    TextSpec[] _texts = null!;
    Font[] _bareFonts = null!;
    float _emToPixelHeight;
    int _ringSteps;
    static readonly EColor Outline = EColor.FromBytes(30, 20, 50);
    static readonly EColor Shadow = new(0, 0, 0, 0.45f);
    static readonly Raylib_cs.Color Clear = new(13, 18, 31, 255);
    const float OutlineWidth = 4;

    [GlobalSetup]
    public void Setup()
    {
        var parts = Window.Split('x');
        _w = int.Parse(parts[0]);
        _h = int.Parse(parts[1]);
        _window = RaylibWindow.Open(new WindowOptions { Size = (_w, _h), VSync = false, TargetFps = 0, Audio = false });
        _renderer = _window.Renderer;
        var rng = new Random(7);
        _textures = Enumerable.Range(0, 15).Select(i => MakeTexture(i, rng)).ToArray();
        _sprites = Enumerable.Range(0, 1500).Select(i => new SpriteSpec
        {
            Center = new Vector2(rng.NextSingle() * 1080, rng.NextSingle() * 2340),
            Size = new Vector2(40 + rng.NextSingle() * 100, 40 + rng.NextSingle() * 100),
            Rotation = rng.NextSingle() * 360,
            Texture = i / 100, // sprites of one kind are drawn together, as the battle's blocks and bullets are
            Tint = new EColor(0.6f + rng.NextSingle() * 0.4f, 0.6f + rng.NextSingle() * 0.4f, 0.6f + rng.NextSingle() * 0.4f, 0.7f + rng.NextSingle() * 0.3f),
        }).ToArray();
        _texts = Enumerable.Range(0, 200).Select(i =>
        {
            var s = $"Lv {i % 40 + 1}  {i * 137 % 9999}K";
            return new TextSpec { Text = s, Utf8 = System.Text.Encoding.UTF8.GetBytes(s + "\0"), TopLeft = new Vector2(rng.NextSingle() * 800, 60 + rng.NextSingle() * 2260), Size = 36 + rng.Next(4) * 8, Outlined = i % 2 == 0 };
        }).ToArray();

        // one frame to upload textures and rasterise the atlas sizes both loops use
        Renderer();
        var m = _renderer.Atlas.Metrics!;
        _emToPixelHeight = (m.Ascender - m.Descender) / (float)m.UnitsPerEm;
        // each label from a font of the size the renderer picks for it on screen
        _bareFonts = _texts.Select(t => _renderer.Atlas.BareFont(_renderer.Atlas.FaceFor(t.Size * _h / 2340f).PixelHeight)).ToArray();
        // the renderer's ring of outline copies for this outline width at this scale
        var px = OutlineWidth * _h / 2340f;
        _ringSteps = px <= 2.5f ? 8 : px <= 6 ? 12 : 16;
        _bareTextures = _textures.Select(t =>
        {
            fixed (byte* p = t.ReadPixels())
            {
                var tex = RL.LoadTextureFromImage(new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                RL.SetTextureFilter(tex, TextureFilter.Bilinear);
                return tex;
            }
        }).ToArray();
        Bare();
        ThroughRenderTexture();
    }

    static ETexture MakeTexture(int i, Random rng)
    {
        var t = new ETexture("sprite" + i, 64, 64);
        var c = new EColor(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                var d = Vector2.Distance(new Vector2(x, y), new Vector2(31.5f, 31.5f));
                t.SetPixel(x, y, d < 28 ? EColor.Lerp(c, EColor.White, (28 - d) / 40f) : d < 31 ? EColor.Black : EColor.Clear);
            }
        return t;
    }

    [Benchmark(Baseline = true, Description = "bare Raylib loop, presented")]
    public void Bare()
    {
        var s = _h / 2340f;
        RL.BeginDrawing();
        RL.ClearBackground(Clear);
        foreach (ref readonly var sp in _sprites.AsSpan())
        {
            var gpu = _bareTextures[sp.Texture];
            var dest = new Rectangle(sp.Center.X * s, (2340 - sp.Center.Y) * s, sp.Size.X * s, sp.Size.Y * s);
            RL.DrawTexturePro(gpu, new Rectangle(0, 0, 64, 64), dest, new Vector2(dest.Width / 2, dest.Height / 2), -sp.Rotation, RaylibRenderer.ToRl(sp.Tint));
        }
        for (var ti = 0; ti < _texts.Length; ti++)
        {
            ref readonly var t = ref _texts[ti];
            var font = _bareFonts[ti];
            var px = t.Size * s * _emToPixelHeight;
            var pos = new Vector2(t.TopLeft.X * s, (2340 - t.TopLeft.Y) * s);
            fixed (byte* p = t.Utf8)
            {
                if (t.Outlined)
                {
                    RL.DrawTextEx(font, (sbyte*)p, pos + new Vector2(4, 6) * s, px, 0, RaylibRenderer.ToRl(Shadow));
                    for (var k = 0; k < _ringSteps; k++)
                    {
                        var a = k * MathF.Tau / _ringSteps;
                        RL.DrawTextEx(font, (sbyte*)p, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * OutlineWidth * s, px, 0, RaylibRenderer.ToRl(Outline));
                    }
                }
                RL.DrawTextEx(font, (sbyte*)p, pos, px, 0, Raylib_cs.Color.White);
            }
        }
        RL.EndDrawing();
    }

    [Benchmark(Description = "game renderer (draw list + replay), presented")]
    public void Renderer()
    {
        Build();
        RL.BeginDrawing();
        RL.ClearBackground(Clear);
        _renderer.DrawToScreen(_list, 0, 0, _w, _h);
        RL.EndDrawing();
    }

    [Benchmark(Description = "game renderer through a render texture (the old path), presented")]
    public void ThroughRenderTexture()
    {
        Build();
        _renderer.EnsureTarget(_w, _h);
        _renderer.Draw(_list);
        RL.BeginDrawing();
        RL.ClearBackground(Clear);
        var tex = _renderer.TargetTexture;
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, _w, _h), Vector2.Zero, 0, Raylib_cs.Color.White);
        RL.EndDrawing();
    }

    void Build()
    {
        _list.Clear();
        foreach (ref readonly var sp in _sprites.AsSpan())
        {
            var rot = Matrix3x2.CreateRotation(sp.Rotation * Mathf.Deg2Rad, sp.Center);
            var h = sp.Size / 2;
            DrawVertex V(float x, float y, float u, float v, in Matrix3x2 m, EColor c) => new(Vector2.Transform(new Vector2(x, y), m), new(u, v), c);
            _list.AddQuad(_textures[sp.Texture],
                V(sp.Center.X - h.X, sp.Center.Y - h.Y, 0, 1, rot, sp.Tint), V(sp.Center.X - h.X, sp.Center.Y + h.Y, 0, 0, rot, sp.Tint),
                V(sp.Center.X + h.X, sp.Center.Y + h.Y, 1, 0, rot, sp.Tint), V(sp.Center.X + h.X, sp.Center.Y - h.Y, 1, 1, rot, sp.Tint));
        }
        foreach (ref readonly var t in _texts.AsSpan())
            _list.AddText(new TextRun
            {
                Text = t.Text, FontSize = t.Size, Bold = true, Color = EColor.White, Origin = t.TopLeft, Transform = Matrix3x2.Identity,
                OutlineColor = Outline, OutlineWidth = t.Outlined ? OutlineWidth : 0,
                ShadowColor = Shadow, ShadowOffset = t.Outlined ? new Vector2(4, -6) : Vector2.Zero,
            });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var t in _bareTextures) RL.UnloadTexture(t);
        _window.Dispose();
    }

    /// <summary>The same three loops timed in interleaved blocks (bare, game, old path, bare, …)
    /// so that the machine's drift hits all alike; prints the medians of the blocks and the ratio
    /// block by block.
    ///   xvfb-run -a -s "-screen 0 1200x2400x24" dotnet bench/Zephrin.Benchmarks/bin/Release/net10.0/Zephrin.Benchmarks.dll render [WxH ...]</summary>
    public static int Interleaved(string[] args)
    {
        var sizes = args.Length > 1 ? args[1..] : new[] { "1038x2250", "540x1170" };
        const int frames = 10, rounds = 15;
        foreach (var size in sizes)
        {
            var b = new RenderBenchmarks { Window = size };
            b.Setup();
            var loops = new (string Name, Action Frame, List<double> Ms)[]
            {
                ("bare Raylib loop", b.Bare, new()), ("game renderer", b.Renderer, new()), ("through a render texture (old path)", b.ThroughRenderTexture, new()),
            };
            for (var r = 0; r < rounds; r++)
                foreach (var (_, frame, ms) in loops)
                {
                    var sw = System.Diagnostics.Stopwatch.StartNew();
                    for (var i = 0; i < frames; i++) frame();
                    ms.Add(sw.Elapsed.TotalMilliseconds / frames);
                }
            b.Cleanup();
            double Median(IEnumerable<double> v) { var a = v.Order().ToArray(); return a[a.Length / 2]; }
            Console.WriteLine($"{size}: 1500 sprites + 200 labels, presented; medians of {rounds} interleaved blocks of {frames} frames");
            foreach (var (name, _, ms) in loops)
                Console.WriteLine($"  {name,-36} {Median(ms),7:0.00} ms a frame, {Median(ms.Zip(loops[0].Ms, (x, y) => x / y)):0.00}x bare");
        }
        return 0;
    }
}
