using Zephrin.Engine;

namespace Zephrin.Desktop;

/// <summary>Small sprites of the renderer test scene, made by code so their colours are known exactly:
/// RenderTest/Checker (2 × 2: red, green / blue, white), RenderTest/Panel (32 × 32, a dark 8-pixel
/// frame around light yellow, nine-slice border 8) and RenderTest/White (a 4 × 4 white square).</summary>
internal sealed class RenderTestAssets : IResourceProvider
{
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public RenderTestAssets()
    {
        var checker = new Texture2D("RenderTest/Checker", 2, 2) { Smooth = false };
        checker.SetPixel(0, 0, Color.Red); checker.SetPixel(1, 0, Color.Green);
        checker.SetPixel(0, 1, Color.Blue); checker.SetPixel(1, 1, Color.White);
        _sprites[checker.Name] = Sprite.FromTexture(checker);

        var panel = new Texture2D("RenderTest/Panel", 32, 32) { Smooth = false };
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
                panel.SetPixel(x, y, x < 8 || y < 8 || x >= 24 || y >= 24 ? Color.FromBytes(40, 30, 80) : Color.FromBytes(255, 240, 160));
        _sprites[panel.Name] = new Sprite(panel.Name, panel, border: Vector4Border.All(8));

        var white = new Texture2D("RenderTest/White", 4, 4);
        Array.Fill(white.Pixels, (byte)255);
        _sprites[white.Name] = Sprite.FromTexture(white);
    }

    public bool TryLoad(string path, Type type, out object? asset)
    {
        asset = null;
        if (!_sprites.TryGetValue(path, out var s)) return false;
        if (type == typeof(Sprite)) asset = s;
        else if (type == typeof(Texture2D)) asset = s.Texture;
        return asset != null;
    }
}
