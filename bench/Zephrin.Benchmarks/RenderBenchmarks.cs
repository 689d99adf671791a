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
/// A busy battle frame — 1500 rotated, tinted sprites over 15 textures and 200 labels (half of
/// them outlined and shadowed) — drawn by the game's renderer from a draw list, side by side
/// with a bare Raylib loop that draws the same textured quads and strings directly
/// (DrawTexturePro, DrawTextEx) into a render texture of the same size. Target: the renderer
/// within 1.5 times the bare loop's time per frame. Needs a display: run under xvfb-run.
/// </summary>
[Config(typeof(InProcessConfig))]
public unsafe class RenderBenchmarks
{
    sealed class InProcessConfig : ManualConfig
    {
        // in-process: the GL context belongs to the thread that made it
        public InProcessConfig() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(12));
    }

    struct SpriteSpec { public Vector2 Center; public Vector2 Size; public float Rotation; public int Texture; public EColor Tint; }
    struct TextSpec { public string Text; public byte[] Utf8; public Vector2 TopLeft; public float Size; public bool Outlined; }

    const int Width = 540, Height = 1170;
    RaylibWindow _window = null!;
    RaylibRenderer _renderer = null!;
    readonly DrawList _list = new();
    ETexture[] _textures = null!;
    Raylib_cs.Texture2D[] _bareTextures = null!;
    SpriteSpec[] _sprites = null!;
    TextSpec[] _texts = null!;
    RenderTexture2D _bareTarget;
    Font _bareFont;
    float _emToPixelHeight;
    static readonly EColor Outline = EColor.FromBytes(30, 20, 50);
    static readonly EColor Shadow = new(0, 0, 0, 0.45f);

    [GlobalSetup]
    public void Setup()
    {
        _window = RaylibWindow.Open(new WindowOptions { Size = (Width, Height), Hidden = true, VSync = false, TargetFps = 0, Audio = false });
        _renderer = _window.Renderer;
        _renderer.EnsureTarget(Width, Height);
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
        DrawWithRenderer();
        var m = _renderer.Atlas.Metrics!;
        _emToPixelHeight = (m.Ascender - m.Descender) / (float)m.UnitsPerEm;
        _bareFont = _renderer.Atlas.BareFont(_renderer.Atlas.FaceFor(40 * Width / 1080f).PixelHeight);
        _bareTarget = RL.LoadRenderTexture(Width, Height);
        _bareTextures = _textures.Select(t =>
        {
            fixed (byte* p = t.Pixels)
            {
                var tex = RL.LoadTextureFromImage(new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                RL.SetTextureFilter(tex, TextureFilter.Bilinear);
                return tex;
            }
        }).ToArray();
        DrawBare();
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

    [Benchmark(Baseline = true, Description = "bare Raylib loop")]
    public void DrawBare()
    {
        const float s = Width / 1080f;
        RL.BeginTextureMode(_bareTarget);
        RL.ClearBackground(new Raylib_cs.Color(13, 18, 31, 255));
        foreach (ref readonly var sp in _sprites.AsSpan())
        {
            var gpu = _bareTextures[sp.Texture];
            var dest = new Rectangle(sp.Center.X * s, (2340 - sp.Center.Y) * s, sp.Size.X * s, sp.Size.Y * s);
            RL.DrawTexturePro(gpu, new Rectangle(0, 0, 64, 64), dest, new Vector2(dest.Width / 2, dest.Height / 2), -sp.Rotation, RaylibRenderer.ToRl(sp.Tint));
        }
        foreach (ref readonly var t in _texts.AsSpan())
        {
            var px = t.Size * s * _emToPixelHeight;
            var pos = new Vector2(t.TopLeft.X * s, (2340 - t.TopLeft.Y) * s);
            fixed (byte* p = t.Utf8)
            {
                if (t.Outlined)
                {
                    RL.DrawTextEx(_bareFont, (sbyte*)p, pos + new Vector2(4, 6) * s, px, 0, RaylibRenderer.ToRl(Shadow));
                    for (var k = 0; k < 8; k++)
                    {
                        var a = k * MathF.Tau / 8;
                        RL.DrawTextEx(_bareFont, (sbyte*)p, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 4 * s, px, 0, RaylibRenderer.ToRl(Outline));
                    }
                }
                RL.DrawTextEx(_bareFont, (sbyte*)p, pos, px, 0, Raylib_cs.Color.White);
            }
        }
        RL.EndTextureMode();
    }

    [Benchmark(Description = "game renderer (draw list + replay)")]
    public void DrawWithRenderer()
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
                OutlineColor = Outline, OutlineWidth = t.Outlined ? 4 : 0,
                ShadowColor = Shadow, ShadowOffset = t.Outlined ? new Vector2(4, -6) : Vector2.Zero,
            });
        _renderer.Draw(_list);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RL.UnloadRenderTexture(_bareTarget);
        foreach (var t in _bareTextures) RL.UnloadTexture(t);
        _window.Dispose();
    }
}
