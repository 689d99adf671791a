using System.Numerics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Zephrin.Engine;
using Zephrin.Engine.Raylib;
using EColor = Zephrin.Engine.Color;

namespace Zephrin.Benchmarks;

/// <summary>
/// A screen full of Chinese: 120 labels (half outlined and shadowed) with every text of the
/// Chinese language table, drawn by the game's renderer, beside the same screen with the English
/// table. "warm" draws with every glyph already in the atlas (a steady frame); "cold" empties the
/// atlas first, so the frame rasterises each Chinese glyph it shows (the first frame of a screen).
/// Needs a display: xvfb-run -a dotnet run -c Release --project bench/Zephrin.Benchmarks -- --filter '*ChineseText*'
/// </summary>
[Config(typeof(InProcessConfig))]
public class ChineseTextBenchmarks
{
    sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
            .WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(3).WithIterationCount(30));
    }

    const int Width = 540, Height = 1170;
    static readonly string Content = BenchContent.Find();
    RaylibWindow _window = null!;
    RaylibRenderer _renderer = null!;
    readonly DrawList _list = new();
    TextRun[] _chinese = null!, _english = null!;

    [GlobalSetup]
    public void Setup()
    {
        _window = RaylibWindow.Open(new WindowOptions { Size = (Width, Height), Hidden = true, VSync = false, TargetFps = 0, Audio = false, ContentDir = Content });
        _renderer = _window.Renderer;
        _renderer.EnsureTarget(Width, Height);
        _chinese = Labels("ChineseSimplified");
        _english = Labels("English");
        Draw(_chinese);
        Draw(_english);
    }

    static TextRun[] Labels(string language)
    {
        var file = Path.Combine(Content, "Resources", "Languages", language, language + ".json");
        var texts = JsonDocument.Parse(File.ReadAllText(file)).RootElement.EnumerateObject()
            .Select(p => p.Value.GetString() ?? "").Where(t => t.Length > 0 && !t.Contains('<')).ToArray();
        var rng = new Random(11);
        return Enumerable.Range(0, 120).Select(i =>
        {
            var text = texts[i % texts.Length];
            return new TextRun
            {
                Text = text.Length > 24 ? text[..24] : text, FontSize = 36 + rng.Next(4) * 8, Bold = true, Color = EColor.White,
                Origin = new Vector2(20 + rng.NextSingle() * 200, 60 + (i % 40) * 56 + rng.NextSingle() * 10), Transform = Matrix3x2.Identity,
                OutlineColor = EColor.FromBytes(30, 20, 50), OutlineWidth = i % 2 == 0 ? 4 : 0,
                ShadowColor = new EColor(0, 0, 0, 0.45f), ShadowOffset = i % 2 == 0 ? new Vector2(4, -6) : Vector2.Zero,
            };
        }).ToArray();
    }

    void Draw(TextRun[] labels)
    {
        _list.Clear();
        foreach (ref readonly var t in labels.AsSpan()) _list.AddText(t);
        _renderer.Draw(_list);
    }

    [Benchmark(Baseline = true, Description = "English screen, warm atlas")]
    public void EnglishWarm() => Draw(_english);

    [Benchmark(Description = "Chinese screen, warm atlas")]
    public void ChineseWarm() => Draw(_chinese);

    [IterationSetup(Target = nameof(ChineseCold))]
    public void EmptyTheAtlas() => _renderer.Atlas.Dispose();

    [Benchmark(Description = "Chinese screen, cold atlas (rasterises its glyphs)")]
    public void ChineseCold() => Draw(_chinese);

    [GlobalCleanup]
    public void Cleanup() => _window.Dispose();
}
