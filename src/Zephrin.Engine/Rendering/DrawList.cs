using System.Numerics;

namespace Zephrin.Engine;

/// <summary>A vertex of a drawn quad: canvas position (units, origin bottom-left, y up), texture
/// coordinate (0..1, origin top-left of the texture) and straight-alpha colour.</summary>
public struct DrawVertex
{
    /// <summary>Canvas position in canvas units (origin bottom-left, y up).</summary>
    public Vector2 Position;
    /// <summary>Texture coordinate, 0..1 from the texture's top-left.</summary>
    public Vector2 UV;
    /// <summary>Straight-alpha colour multiplied with the texel.</summary>
    public Color Color;

    /// <summary>A vertex at <paramref name="position"/> (canvas units) with texture coordinate
    /// <paramref name="uv"/> and colour <paramref name="color"/>.</summary>
    public DrawVertex(Vector2 position, Vector2 uv, Color color) { Position = position; UV = uv; Color = color; }
}

/// <summary>What a <see cref="DrawCommand"/> does: draw a batch of quads, draw one text run, or
/// push or pop a clip rectangle.</summary>
public enum DrawKind { Quads, Text, PushClip, PopClip }

/// <summary>One batch or state change of a <see cref="DrawList"/>.</summary>
public struct DrawCommand
{
    /// <summary>What the command does, and so which of the other fields count.</summary>
    public DrawKind Kind;
    /// <summary>Texture of a quad batch; null draws untextured (white) quads.</summary>
    public Texture2D? Texture;
    /// <summary>Quads: index of the first vertex; four vertices per quad, in the order
    /// bottom-left, top-left, top-right, bottom-right.</summary>
    public int FirstVertex;
    /// <summary>Quads: number of vertices (four per quad).</summary>
    public int VertexCount;
    /// <summary>Text: index into <see cref="DrawList.Texts"/>.</summary>
    public int TextIndex;
    /// <summary>PushClip: the clip rectangle in canvas units (already intersected with the enclosing clip).</summary>
    public RectF Clip;
    /// <summary>Quads: added onto what is below (a highlight) instead of blended over it.</summary>
    public bool Additive;
}

/// <summary>A laid-out line of text to draw. The renderer draws <see cref="Text"/> with its font
/// at <see cref="FontSize"/> canvas units with the line's top-left corner at <see cref="Origin"/>
/// in the text's local space, and maps the result through <see cref="Transform"/> into canvas
/// units (y up).</summary>
public struct TextRun
{
    /// <summary>The line's characters (no line breaks: one run is one laid-out line).</summary>
    public string Text;
    /// <summary>Font size in canvas units.</summary>
    public float FontSize;
    /// <summary>Whether the bold face (or a synthetic bold) is used.</summary>
    public bool Bold;
    /// <summary>Text colour (straight alpha, canvas-group alpha already applied).</summary>
    public Color Color;
    /// <summary>Top-left of the line in local text space (y up: the line extends downwards from here).</summary>
    public Vector2 Origin;
    /// <summary>Local text space to canvas units.</summary>
    public Matrix3x2 Transform;
    /// <summary>Outline colour (used when <see cref="OutlineWidth"/> is above 0).</summary>
    public Color OutlineColor;
    /// <summary>Outline width in canvas units; 0 for none.</summary>
    public float OutlineWidth;
    /// <summary>Shadow colour (used when <see cref="ShadowOffset"/> is not zero).</summary>
    public Color ShadowColor;
    /// <summary>Shadow offset in canvas units; zero for none.</summary>
    public Vector2 ShadowOffset;
}

/// <summary>
/// What one frame draws, in order: batches of textured quads, text runs and clip changes, all in
/// canvas units. The UI walk fills it; a render back end replays it. Reused from frame to frame
/// so that steady-state drawing allocates nothing.
/// </summary>
public sealed class DrawList
{
    readonly List<DrawCommand> _commands = new();
    DrawVertex[] _vertices = new DrawVertex[4096];
    int _vertexCount;
    readonly List<TextRun> _texts = new();
    readonly Stack<RectF> _clips = new();

    /// <summary>Every command in drawing order.</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;
    /// <summary>The vertices in use, four per quad (see
    /// <see cref="DrawCommand.FirstVertex"/>).</summary>
    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    /// <summary>The whole vertex array, larger than in use (back ends upload the first
    /// <see cref="VertexCount"/>); replaced when it grows, so do not keep it across
    /// frames.</summary>
    public DrawVertex[] VertexBuffer => _vertices;
    /// <summary>Vertices in use.</summary>
    public int VertexCount => _vertexCount;
    /// <summary>The text runs, indexed by <see cref="DrawCommand.TextIndex"/>.</summary>
    public IReadOnlyList<TextRun> Texts => _texts;
    /// <summary>Quads in use.</summary>
    public int QuadCount => _vertexCount / 4;
    /// <summary>The clip in force (the whole canvas when none).</summary>
    public RectF CurrentClip => _clips.Count > 0 ? _clips.Peek() : new RectF(0, 0, CanvasSpace.ReferenceWidth, CanvasSpace.ReferenceHeight);

    /// <summary>While true, quads are added as light onto what lies below them (see <see cref="DrawCommand.Additive"/>).</summary>
    public bool Additive { get; set; }

    /// <summary>Empties the list for the next frame (keeps its buffers) and resets
    /// <see cref="Additive"/> and the clip stack.</summary>
    public void Clear()
    {
        Additive = false;
        _commands.Clear();
        _vertexCount = 0;
        _texts.Clear();
        _clips.Clear();
    }

    /// <summary>Adds a quad; consecutive quads of one texture join one batch.</summary>
    public void AddQuad(Texture2D? texture, in DrawVertex bl, in DrawVertex tl, in DrawVertex tr, in DrawVertex br)
    {
        if (_vertexCount + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        var start = _vertexCount;
        _vertices[_vertexCount++] = bl;
        _vertices[_vertexCount++] = tl;
        _vertices[_vertexCount++] = tr;
        _vertices[_vertexCount++] = br;
        var n = _commands.Count;
        if (n > 0)
        {
            var last = _commands[n - 1];
            if (last.Kind == DrawKind.Quads && ReferenceEquals(last.Texture, texture) && last.Additive == Additive && last.FirstVertex + last.VertexCount == start)
            {
                last.VertexCount += 4;
                _commands[n - 1] = last;
                return;
            }
        }
        _commands.Add(new DrawCommand { Kind = DrawKind.Quads, Texture = texture, FirstVertex = start, VertexCount = 4, Additive = Additive });
    }

    /// <summary>Adds an axis-aligned quad of a whole texture (or a UV rectangle of it).</summary>
    public void AddRect(Texture2D? texture, RectF canvasRect, Color color, RectF? uv = null)
    {
        var u = uv ?? new RectF(0, 0, 1, 1);
        AddQuad(texture,
            new DrawVertex(new(canvasRect.XMin, canvasRect.YMin), new(u.XMin, u.YMax), color),
            new DrawVertex(new(canvasRect.XMin, canvasRect.YMax), new(u.XMin, u.YMin), color),
            new DrawVertex(new(canvasRect.XMax, canvasRect.YMax), new(u.XMax, u.YMin), color),
            new DrawVertex(new(canvasRect.XMax, canvasRect.YMin), new(u.XMax, u.YMax), color));
    }

    /// <summary>Adds a text run as its own command.</summary>
    public void AddText(in TextRun run)
    {
        _texts.Add(run);
        _commands.Add(new DrawCommand { Kind = DrawKind.Text, TextIndex = _texts.Count - 1 });
    }

    /// <summary>Starts clipping to <paramref name="canvasRect"/> (intersected with the current clip).</summary>
    public void PushClip(RectF canvasRect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(canvasRect) : canvasRect;
        _clips.Push(clip);
        _commands.Add(new DrawCommand { Kind = DrawKind.PushClip, Clip = clip });
    }

    /// <summary>Ends the innermost clip (an unmatched pop is ignored); the command carries the clip
    /// back in force.</summary>
    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        _commands.Add(new DrawCommand { Kind = DrawKind.PopClip, Clip = CurrentClip });
    }
}

/// <summary>State handed to drawables while a frame's draw list is built.</summary>
public sealed class DrawContext
{
    /// <summary>World units to canvas units (the fixed mapping of <see cref="CanvasSpace"/>).</summary>
    public Matrix4x4 WorldToCanvas { get; } =
        Matrix4x4.CreateScale(CanvasSpace.UnitsPerWorldUnit) * Matrix4x4.CreateTranslation(CanvasSpace.ReferenceWidth / 2f, CanvasSpace.ReferenceHeight / 2f, 0);

    /// <summary>The canvas-group alpha inherited by the node being drawn.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>Brightness factor of the node being drawn (below 1 while a control above it is held).</summary>
    public float Shade { get; set; } = 1f;
    /// <summary>Extra light added over the node being drawn (above 0 while the pointer is over a control above it).</summary>
    public float Glow { get; set; }
    /// <summary>The list the drawables add to.</summary>
    public DrawList List { get; set; } = new();

    /// <summary>A node's local point in canvas units.</summary>
    public Vector2 ToCanvas(RectTransform rt, Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0), rt.LocalToWorldMatrix * WorldToCanvas);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The node's local space to canvas units, as a 2D affine matrix.</summary>
    public Matrix3x2 LocalToCanvas2D(RectTransform rt)
    {
        var m = rt.LocalToWorldMatrix * WorldToCanvas;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }
}

/// <summary>A component that draws itself into the frame's draw list when its node is visible.
/// The UI walk calls it in drawing order (canvas sorting order, then tree order).</summary>
public interface IDrawable
{
    /// <summary>Adds the component's quads or text to <see cref="DrawContext.List"/>, honouring the
    /// context's alpha, shade and glow.</summary>
    void Draw(DrawContext context);
}
