using System.Numerics;
using System.Globalization;
using Raylib_cs;
using Zephrin.Engine.Raylib.Text;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Zephrin.Engine.Raylib;

/// <summary>
/// The F3 overlay: frames per second, update and draw time, and the counts of nodes, tweens,
/// colliders and draw calls. Colliders show "-" while the trigger system is not running.
/// </summary>
internal sealed class DebugOverlay(GlyphAtlas atlas)
{
    double _updateMs, _drawMs;
    int _nodes, _frame;

    public bool Visible { get; set; }

    public void Draw(World world, RenderStats stats, double updateMs, double drawMs, int screenW, int screenH)
    {
        // smooth the times so the numbers can be read
        _updateMs = _updateMs * 0.9 + updateMs * 0.1;
        _drawMs = _drawMs * 0.9 + drawMs * 0.1;
        if (_frame++ % 15 == 0) _nodes = world.CountNodes();
        var lines = new[]
        {
            $"FPS {RL.GetFPS()}",
            $"update {_updateMs:0.00} ms  draw {_drawMs:0.00} ms",
            $"nodes {_nodes}",
            $"tweens {(world.TryGetSystem<TweenManager>() is { } tm ? tm.ActiveCount : 0)}",
            $"colliders {(world.TryGetSystem<TriggerSystem2D>() is { } ts ? ts.ColliderCount.ToString(CultureInfo.InvariantCulture) : "-")}",
            $"draw calls {stats.DrawCalls}  quads {stats.Quads}",
            $"window {screenW}x{screenH}",
        };
        var size = Math.Clamp(screenH / 48f, 12f, 28f);
        var font = atlas.BareFont(Math.Clamp((int)MathF.Round(size / 4) * 4, 12, 28));
        float lineH = size * 1.25f, pad = size * 0.5f;
        var width = 0f;
        foreach (var l in lines) width = MathF.Max(width, RL.MeasureTextEx(font, l, size, 0).X);
        RL.DrawRectangleRec(new Rectangle(6, 6, width + pad * 2, lines.Length * lineH + pad * 2), new RlColor(0, 0, 0, 170));
        for (var i = 0; i < lines.Length; i++)
            RL.DrawTextEx(font, lines[i], new Vector2(6 + pad, 6 + pad + i * lineH), size, 0, new RlColor(140, 255, 160, 255));
    }
}
