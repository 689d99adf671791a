/*
 * Times two jobs of the UI engine on one headless host: finding the nodes under a pointer and
 * building the draw list. Setup creates both scenes each time but leaves just one canvas active,
 * chosen by which benchmark is about to run. The benchmarks share the host, the hit list and a
 * frame counter that shifts the pointer or the screen from call to call. Cleanup disposes the host
 * at the end.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zephrin.Benchmarks;

/// <summary>
/// Pointer ray-casts against a 2000-node UI with 300 ray-cast targets (target: under 0.05 ms),
/// and building the draw list of a full screen of 300 images and 80 texts (target: under 0.5 ms
/// a frame, no steady-state allocation), both still and with the whole screen moving.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    HeadlessHost _host = null!;
    EventSystem _events = null!;
    UiRenderer _renderer = null!;
    Node _screen = null!;
    readonly List<RaycastResult> _hits = new();
    int _frame;

    [GlobalSetup(Targets = new[] { nameof(RaycastAll), nameof(RaycastTopmost) })]
    public void SetupRaycast() => Setup(ray: true);

    [GlobalSetup(Targets = new[] { nameof(BuildStillScreen), nameof(BuildMovingScreen) })]
    public void SetupDraw() => Setup(ray: false);

    void Setup(bool ray)
    {
        _host = new HeadlessHost();
        var world = _host.World;

        // the ray-cast scene: 2000 nodes, 300 of them targets
        var rayCanvas = new Node("RayCanvas").AddComponent<Canvas>();
        rayCanvas.SortingOrder = 10;
        var targets = 0;
        // Starts at 1 to count the canvas node. The cap lets in 1979 images, 1 + 20 panels + 1979
        // = 2000, so the last panel gets 98 children and the others 99.
        var nodes = 1;
        for (var p = 0; p < 20; p++)
        {
            var panel = Child(rayCanvas.Node, "Panel" + p, (p % 4) * 260, (p / 4) * 460, 250, 450);
            nodes++;
            for (var i = 0; i < 99 && nodes < 2000; i++)
            {
                var n = Child(panel, "N" + i, (i % 10) * 25, (i / 10) * 45, 24, 44);
                nodes++;
                var img = n.AddComponent<Image>();
                // Every sixth child is a target, 17 in a panel. Seventeen panels give 289 and the
                // next one the last 11; the check after the loops stops the run if a changed
                // layout misses 300.
                img.RaycastTarget = targets < 300 && i % 6 == 0;
                if (img.RaycastTarget) targets++;
            }
        }
        if (targets != 300) throw new InvalidOperationException($"{targets} targets");
        rayCanvas.Node.SetActive(ray);

        // the drawing scene: 300 images and 80 texts on another canvas
        var drawCanvas = new Node("DrawCanvas").AddComponent<Canvas>();
        _screen = Child(drawCanvas.Node, "Screen", 0, 0, 1080, 2340);
        for (var i = 0; i < 300; i++)
        {
            var img = Child(_screen, "Img" + i, (i % 15) * 70, (i / 15) * 110, 64, 100).AddComponent<Image>();
            img.Color = new Color(i % 7 / 7f, 0.5f, 0.8f, 1f);
            if (i % 3 == 0) { img.Type = ImageType.Filled; img.FillAmount = 0.6f; }
        }
        for (var i = 0; i < 80; i++)
        {
            var t = Child(_screen, "Txt" + i, (i % 4) * 270, (i / 4) * 115, 260, 100).AddComponent<Text>();
            t.Content = i % 2 == 0 ? $"Level {i} <color=#FFCC00>{i * 1234}</color>" : "Merge two airplanes to fly higher";
            t.FontSize = 36;
            t.OutlineWidth = 3;
        }
        drawCanvas.Node.SetActive(!ray);
        _events = world.GetSystem<EventSystem>();
        _renderer = world.Service<UiRenderer>();
        // Building and ray-casting once here keeps first-use work out of the measured calls.
        _renderer.Build(world);
        _events.RaycastAll(new Vector2(300, 500), _hits);
    }

    static Node Child(Node parent, string name, float x, float y, float w, float h)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        var rt = n.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int RaycastAll()
    {
        // The mask keeps the offset in 0 to 63, even after the counter overflows to negative, so x
        // runs from 300 to 363.
        _events.RaycastAll(new Vector2(300 + (_frame++ & 63), 500), _hits);
        return _hits.Count;
    }

    [Benchmark]
    public bool RaycastTopmost() => _events.Raycast(new Vector2(300 + (_frame++ & 63), 500)).IsValid;

    [Benchmark]
    public int BuildStillScreen() => _renderer.Build(_host.World).QuadCount;

    /// <summary>
    /// The offset runs from -8 to 7 and differs from one call to the next, so the screen is never
    /// where the previous build left it.
    /// </summary>
    [Benchmark]
    public int BuildMovingScreen()
    {
        // the whole screen moves: every transform is recomputed
        _screen.RectTransform.AnchoredPosition = new Vector2((_frame++ & 15) - 8, 0);
        return _renderer.Build(_host.World).QuadCount;
    }
}
