using System.Numerics;
using System.Globalization;
using Raylib_cs;
using Zephrin.Engine.Raylib.Text;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Zephrin.Engine.Raylib;

/// <summary>The main-thread times of one window frame, in milliseconds: the game's update, drawing
/// into the back buffer, and presenting it (the buffer swap, which on a software renderer is
/// where the pixels are filled). The wait for the next frame's turn is not counted.</summary>
public readonly record struct FrameTimes(double UpdateMs, double DrawMs, double PresentMs)
{
    public double TotalMs => UpdateMs + DrawMs + PresentMs;
}

/// <summary>
/// The F3 overlay: frames per second, the previous frame's update, draw and present times and
/// their total, and the counts of nodes, tweens, colliders and draw calls. Colliders show "-"
/// while the trigger system is not running.
/// </summary>
internal sealed class DebugOverlay(GlyphAtlas atlas)
{
    double _updateMs, _drawMs, _presentMs, _totalMs;
    int _nodes, _frame;

    public bool Visible { get; set; }

    public void Draw(World world, RenderStats stats, FrameTimes last, long framesKept, (long Frames, long FramesThatAllocated, long Bytes) alloc, int screenW, int screenH)
    {
        // smooth the times so the numbers can be read
        _updateMs = _updateMs * 0.9 + last.UpdateMs * 0.1;
        _drawMs = _drawMs * 0.9 + last.DrawMs * 0.1;
        _presentMs = _presentMs * 0.9 + last.PresentMs * 0.1;
        _totalMs = _totalMs * 0.9 + last.TotalMs * 0.1;
        if (_frame++ % 15 == 0) _nodes = world.CountNodes();
        var lines = new[]
        {
            $"FPS {RL.GetFPS()}  frame {_totalMs:0.00} ms",
            $"update {_updateMs:0.00}  draw {_drawMs:0.00}  present {_presentMs:0.00} ms",
            $"frames kept (unchanged) {framesKept}",
            $"main-thread alloc: {alloc.FramesThatAllocated}/{alloc.Frames} frames, {alloc.Bytes / 1024.0:0.0} KB",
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
