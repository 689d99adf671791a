using System.Runtime.InteropServices;
using ETexture = Zephrin.Engine.Texture2D;

namespace Zephrin.Engine.Raylib;

/// <summary>
/// A copy of what the last window frame drew, so that a frame that would draw the same (no node
/// moved, no tween ran, nothing changed under the pointer) can keep the picture already on the
/// screen instead of drawing it again. Comparing costs a memory compare of the vertices and a walk
/// of the commands; the copy reuses its buffers, so a steady frame allocates nothing.
/// </summary>
internal sealed class FrameSnapshot
{
    struct Command
    {
        public DrawKind Kind;
        public ETexture? Texture;
        public int TextureVersion;
        public int FirstVertex, VertexCount, TextIndex;
        public RectF Clip;
    }

    DrawVertex[] _vertices = new DrawVertex[4096];
    int _vertexCount;
    Command[] _commands = new Command[256];
    int _commandCount;
    TextRun[] _texts = new TextRun[64];
    int _textCount;
    bool _valid;

    /// <summary>Forgets the copy: the next frame is drawn whatever it holds.</summary>
    public void Invalidate() => _valid = false;

    public void Take(DrawList? list)
    {
        if (list == null) { _valid = false; return; }
        var verts = list.Vertices;
        if (_vertices.Length < verts.Length) _vertices = new DrawVertex[verts.Length * 2];
        verts.CopyTo(_vertices);
        _vertexCount = verts.Length;
        var cmds = list.Commands;
        if (_commands.Length < cmds.Count) _commands = new Command[cmds.Count * 2];
        for (var i = 0; i < cmds.Count; i++)
        {
            var c = cmds[i];
            _commands[i] = new Command
            {
                Kind = c.Kind, Texture = c.Texture, TextureVersion = c.Texture?.Version ?? 0,
                FirstVertex = c.FirstVertex, VertexCount = c.VertexCount, TextIndex = c.TextIndex, Clip = c.Clip,
            };
        }
        // drop references to textures of earlier, longer frames
        if (_commandCount > cmds.Count) Array.Clear(_commands, cmds.Count, _commandCount - cmds.Count);
        _commandCount = cmds.Count;
        var texts = list.Texts;
        if (_texts.Length < texts.Count) _texts = new TextRun[texts.Count * 2];
        for (var i = 0; i < texts.Count; i++) _texts[i] = texts[i];
        if (_textCount > texts.Count) Array.Clear(_texts, texts.Count, _textCount - texts.Count);
        _textCount = texts.Count;
        _valid = true;
    }

    public bool Matches(DrawList? list)
    {
        if (!_valid || list == null) return false;
        var verts = list.Vertices;
        var cmds = list.Commands;
        var texts = list.Texts;
        if (verts.Length != _vertexCount || cmds.Count != _commandCount || texts.Count != _textCount) return false;
        if (!MemoryMarshal.AsBytes(verts).SequenceEqual(MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount)))) return false;
        for (var i = 0; i < cmds.Count; i++)
        {
            var c = cmds[i];
            ref readonly var o = ref _commands[i];
            if (c.Kind != o.Kind || !ReferenceEquals(c.Texture, o.Texture) || (c.Texture?.Version ?? 0) != o.TextureVersion
                || c.FirstVertex != o.FirstVertex || c.VertexCount != o.VertexCount || c.TextIndex != o.TextIndex || !c.Clip.Equals(o.Clip))
                return false;
        }
        for (var i = 0; i < texts.Count; i++)
            if (!SameText(texts[i], _texts[i])) return false;
        return true;
    }

    static bool SameText(in TextRun a, in TextRun b) =>
        string.Equals(a.Text, b.Text, StringComparison.Ordinal) && a.FontSize == b.FontSize && a.Bold == b.Bold
        && a.Color.Equals(b.Color) && a.Origin == b.Origin && a.Transform == b.Transform
        && a.OutlineColor.Equals(b.OutlineColor) && a.OutlineWidth == b.OutlineWidth
        && a.ShadowColor.Equals(b.ShadowColor) && a.ShadowOffset == b.ShadowOffset;
}
