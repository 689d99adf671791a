using System.Numerics;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Vantor;

/// <summary>
/// A soft passage from one scene to the next: a veil in the colour of the sky fades in over the
/// old scene, the switch happens under it, and the veil fades out over the new scene. It never
/// takes the pointer. Times are unscaled.
/// </summary>
public sealed class SceneFade : Component
{
    public const string RootName = "SceneFade";
    public const int SortingOrder = 900;
    public const float InSeconds = 0.15f, OutSeconds = 0.45f;
    public static readonly Color Veil = Color.FromBytes(0xDC, 0xF4, 0xFF, 0xFF);

    Image? _image;
    Action? _switch;
    double _start = double.NaN;
    bool _switched;

    /// <summary>True while a passage runs.</summary>
    public static bool Running(World world) => world.FindByPath(RootName) is { IsDestroyed: false };

    /// <summary>Fades in, runs <paramref name="switchScene"/> under the veil, fades out.</summary>
    public static SceneFade Start(Action switchScene)
    {
        var root = OverlayRoot.Create(RootName, SortingOrder);
        var veil = new Node("Veil");
        veil.SetParent(root, false);
        var rt = veil.RectTransform;
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
        var img = veil.AddComponent<Image>();
        img.RaycastTarget = false;
        img.Color = Veil.WithAlpha(0f);
        var fade = root.AddComponent<SceneFade>();
        fade._image = img;
        fade._switch = switchScene;
        return fade;
    }

    protected override void Update()
    {
        var now = Node.World?.Time.UnscaledTime ?? 0;
        if (double.IsNaN(_start)) _start = now;
        var t = (float)(now - _start);
        if (!_switched)
        {
            SetAlpha(Math.Clamp(t / InSeconds, 0f, 1f));
            if (t < InSeconds) return;
            _switched = true;
            _start = now;
            var s = _switch;
            _switch = null;
            s?.Invoke();
            return;
        }
        var k = Math.Clamp(t / OutSeconds, 0f, 1f);
        SetAlpha(1f - k * k);
        if (k >= 1f) Node.Destroy(Node);
    }

    void SetAlpha(float a)
    {
        if (_image != null) _image.Color = Veil.WithAlpha(a);
    }
}
