using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zephrin.Engine.Raylib.Text;
using EColor = Zephrin.Engine.Color;
using ETexture = Zephrin.Engine.Texture2D;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Zephrin.Engine.Raylib;

/// <summary>Counts of the last drawn frame (the debug overlay shows them).</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Quads;
    public int TextRuns;
    public int Glyphs;
    public int TexturesUploaded;
    public double DrawMilliseconds;
}

/// <summary>
/// Replays a frame's <see cref="DrawList"/> with Raylib's batched quad renderer: quads batched by
/// texture, text from the glyph atlas with shadow and outline, clip rectangles as scissor. A
/// window frame is drawn straight into the window's back buffer, the canvas mapped onto its
/// letterbox rectangle and scissored to it (<see cref="DrawToScreen"/>); a screenshot draws the
/// same list into a render texture of the canvas's size in window pixels (<see cref="Draw"/>).
/// Canvas units (origin bottom-left, y up) map onto pixels with y flipped. Engine textures are
/// uploaded once and kept in <see cref="ETexture.BackendHandle"/>; a texture whose
/// <see cref="ETexture.Version"/> changed is uploaded again.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    const int RlQuads = 0x0007;
    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;

    sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
        public WeakReference<ETexture> Owner = null!;
        public bool Smooth;
    }

    struct GlyphPlace { public float X0, Y0, X1, Y1, U0, V0, U1, V1; public int Page; public bool Emboldening; }

    readonly GlyphAtlas _atlas;
    readonly List<GpuTexture> _uploaded = new();
    readonly FrameSnapshot _lastDrawn = new();
    GlyphPlace[] _glyphs = new GlyphPlace[256];
    RenderTexture2D _target;
    bool _hasTarget;
    uint _white;
    uint _currentTexture = uint.MaxValue;
    bool _inBatch;
    // canvas unit → pixel scale, the pixel offset of the canvas's top-left corner, and the
    // pixels-per-screen-unit of the framebuffer (above 1 on high-DPI screens)
    float _sx = 1, _sy = 1, _ox, _oy, _pixelScale = 1;
    // the scissor every clip is kept inside (the canvas's rectangle in the window), if any
    bool _hasBase;
    int _bx0, _by0, _bx1, _by1;
    int _clipDepth;
    int _framesSinceSweep;
    RenderStats _stats;
    readonly System.Diagnostics.Stopwatch _watch = new();

    public RaylibRenderer(GlyphAtlas atlas) => _atlas = atlas;

    /// <summary>Where the frame's draw list comes from: by default the UI toolkit's walk of the
    /// world's canvases (<see cref="Zephrin.Engine.UI.UiRenderer"/>).</summary>
    public Func<World, DrawList?> DrawListSource { get; set; } = static w => w.Service<Zephrin.Engine.UI.UiRenderer>().Build(w);
    /// <summary>Colour the canvas is cleared to before drawing.</summary>
    public EColor ClearColor { get; set; } = new(0.05f, 0.07f, 0.12f, 1f);
    public RenderStats LastFrame => _stats;
    public GlyphAtlas Atlas => _atlas;
    public int TargetWidth => _hasTarget ? _target.Texture.Width : 0;
    public int TargetHeight => _hasTarget ? _target.Texture.Height : 0;
    public Raylib_cs.Texture2D TargetTexture => _target.Texture;
    /// <summary>True once a frame was drawn (to the window or the render texture).</summary>
    public bool HasFrame { get; private set; }
    /// <summary>The draw list of the last frame drawn to the window (screenshots draw it again).</summary>
    public DrawList? LastList { get; private set; }

    /// <summary>Makes the render texture <paramref name="width"/> × <paramref name="height"/> pixels (the canvas as it appears in the window).</summary>
    public void EnsureTarget(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_hasTarget) RL.UnloadRenderTexture(_target);
        _target = RL.LoadRenderTexture(width, height);
        RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    /// <summary>Builds the world's draw list and draws it into the render texture.</summary>
    public void Render(World world) => Draw(DrawListSource(world));

    /// <summary>The world's draw list for this frame (from <see cref="DrawListSource"/>).</summary>
    public DrawList? Build(World world) => DrawListSource(world);

    /// <summary>True when <paramref name="list"/> would draw exactly what the last window frame
    /// drew: the same vertices, commands, texts and texture contents.</summary>
    public bool SameAsLastDrawn(DrawList? list) => _lastDrawn.Matches(list);

    /// <summary>Draws a draw list into the render texture (an empty canvas when null).</summary>
    public void Draw(DrawList? list)
    {
        if (!_hasTarget) EnsureTarget((int)CanvasSpace.ReferenceWidth / 2, (int)CanvasSpace.ReferenceHeight / 2);
        RL.BeginTextureMode(_target);
        RL.ClearBackground(ToRl(ClearColor));
        _hasBase = false;
        _pixelScale = 1;
        _ox = _oy = 0;
        Replay(list, _target.Texture.Width, _target.Texture.Height);
        RL.EndTextureMode();
    }

    /// <summary>Draws a draw list straight into the window's back buffer (between BeginDrawing
    /// and EndDrawing), the canvas filling the rectangle at (<paramref name="x"/>,
    /// <paramref name="y"/>) of <paramref name="width"/> × <paramref name="height"/> screen units
    /// and clipped to it. The caller clears the window. <paramref name="pixelScale"/> is the
    /// framebuffer's pixels per screen unit.</summary>
    public void DrawToScreen(DrawList? list, float x, float y, float width, float height, float pixelScale = 1)
    {
        _ox = x;
        _oy = y;
        _pixelScale = pixelScale <= 0 ? 1 : pixelScale;
        _bx0 = (int)MathF.Floor(x); _by0 = (int)MathF.Floor(y);
        _bx1 = (int)MathF.Ceiling(x + width); _by1 = (int)MathF.Ceiling(y + height);
        _hasBase = true;
        LastList = list;
        Replay(list, width, height);
        _hasBase = false;
        _lastDrawn.Take(list);
    }

    void Replay(DrawList? list, float width, float height)
    {
        _watch.Restart();
        _stats = default;
        if (_white == 0) _white = Rlgl.GetTextureIdDefault();
        _sx = width / CanvasSpace.ReferenceWidth;
        _sy = height / CanvasSpace.ReferenceHeight;
        // straight alpha for colour; the canvas's own alpha stays opaque where it was opaque
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling(); // mirrored sprites wind the other way
        _currentTexture = uint.MaxValue;
        _inBatch = false;
        _clipDepth = 0;
        if (_hasBase) RL.BeginScissorMode(_bx0, _by0, _bx1 - _bx0, _by1 - _by0);
        if (list != null)
        {
            PrepareResources(list);
            ReplayCommands(list);
        }
        EndBatch();
        if (_clipDepth > 0 || _hasBase) RL.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
        RL.EndBlendMode();
        HasFrame = true;
        _stats.DrawMilliseconds = _watch.Elapsed.TotalMilliseconds;
        if (++_framesSinceSweep >= 300) { _framesSinceSweep = 0; SweepTextures(); }
    }

    /// <summary>Uploads the textures and rasterises the glyphs the list draws with before its
    /// first draw. A texture written while the GL driver still holds draws that read from it
    /// waits for those draws (software GL renders the frame so far), and a batch broken for an
    /// upload is one draw call more; so a frame's writes all come first.</summary>
    void PrepareResources(DrawList list)
    {
        var commands = list.Commands;
        var texts = list.Texts;
        for (var ci = 0; ci < commands.Count; ci++)
        {
            var cmd = commands[ci];
            if (cmd.Kind == DrawKind.Quads) { if (cmd.Texture != null) TextureId(cmd.Texture); }
            else if (cmd.Kind == DrawKind.Text && FaceOf(texts[cmd.TextIndex]) is { } face && _atlas.NeedsGlyphs(face, texts[cmd.TextIndex].Text))
                _atlas.AddGlyphs(face, texts[cmd.TextIndex].Text);
        }
    }

    /// <summary>The atlas size a text run is drawn from (its size on screen); null when it draws nothing.</summary>
    GlyphAtlas.Face? FaceOf(in TextRun run)
    {
        if (string.IsNullOrEmpty(run.Text) || run.FontSize <= 0) return null;
        var m = run.Transform;
        var det = MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21);
        var pxPerEm = run.FontSize * MathF.Sqrt(det) * _sy * _pixelScale;
        return pxPerEm < 0.5f ? null : _atlas.FaceFor(pxPerEm);
    }

    void ReplayCommands(DrawList list)
    {
        var verts = list.VertexBuffer;
        var commands = list.Commands;
        var texts = list.Texts;
        for (var ci = 0; ci < commands.Count; ci++)
        {
            var cmd = commands[ci];
            switch (cmd.Kind)
            {
                case DrawKind.Quads:
                    if (cmd.Additive) SetAdditive(true);
                    DrawQuads(cmd.Texture, verts, cmd.FirstVertex, cmd.VertexCount);
                    if (cmd.Additive) SetAdditive(false);
                    break;
                case DrawKind.Text:
                    DrawText(texts[cmd.TextIndex]);
                    break;
                case DrawKind.PushClip:
                    _clipDepth++;
                    SetScissor(cmd.Clip);
                    break;
                case DrawKind.PopClip:
                    if (_clipDepth == 0) break;
                    _clipDepth--;
                    EndBatch();
                    if (_clipDepth > 0) SetScissor(cmd.Clip);
                    else if (_hasBase) RL.BeginScissorMode(_bx0, _by0, _bx1 - _bx0, _by1 - _by0);
                    else RL.EndScissorMode();
                    break;
            }
        }
    }

    /// <summary>Switches between the normal blend and adding light (colour added, the canvas's alpha kept).</summary>
    void SetAdditive(bool on)
    {
        EndBatch();
        if (on) Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOne, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        else Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    void SetScissor(RectF clip)
    {
        EndBatch();
        var x0 = (int)MathF.Floor(clip.XMin * _sx + _ox);
        var x1 = (int)MathF.Ceiling(clip.XMax * _sx + _ox);
        var yTop = (int)MathF.Floor((CanvasSpace.ReferenceHeight - clip.YMax) * _sy + _oy);
        var yBottom = (int)MathF.Ceiling((CanvasSpace.ReferenceHeight - clip.YMin) * _sy + _oy);
        if (_hasBase)
        {
            x0 = Math.Max(x0, _bx0); x1 = Math.Min(x1, _bx1);
            yTop = Math.Max(yTop, _by0); yBottom = Math.Min(yBottom, _by1);
        }
        RL.BeginScissorMode(x0, yTop, Math.Max(0, x1 - x0), Math.Max(0, yBottom - yTop));
        _stats.DrawCalls++;
    }

    void DrawQuads(ETexture? texture, DrawVertex[] verts, int first, int count)
    {
        var id = TextureId(texture);
        Use(id);
        float sx = _sx, sy = _sy, h = CanvasSpace.ReferenceHeight, ox = _ox, oy = _oy;
        var end = first + count;
        uint lastColor = 0xFFFFFFFF;
        Rlgl.Color4ub(255, 255, 255, 255);
        for (var i = first; i < end; i++)
        {
            ref readonly var v = ref verts[i];
            var c = Pack(v.Color);
            if (c != lastColor) { Rlgl.Color4ub((byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c); lastColor = c; }
            Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
            Rlgl.Vertex2f(v.Position.X * sx + ox, (h - v.Position.Y) * sy + oy);
        }
        _stats.Quads += count / 4;
    }

    void DrawText(in TextRun run)
    {
        if (string.IsNullOrEmpty(run.Text) || run.FontSize <= 0) return;
        _stats.TextRuns++;
        var m = run.Transform;
        if (FaceOf(run) is not { } face) return;
        // the frame's glyphs were rasterised before its first draw (PrepareResources)
        var text = run.Text;
        var k = run.FontSize; // local units per em
        if (_glyphs.Length < text.Length * 3) _glyphs = new GlyphPlace[text.Length * 6];
        // the game's Latin face is bold; the CJK face has no bold, so its glyphs are drawn three
        // times, a hair apart, to match its weight
        var boldX = run.FontSize * 0.032f;
        var n = 0;
        var pages = 0UL; // atlas pages this run uses (bit per page; pages past 63 share the last bit)
        var pen = run.Origin.X;
        var top = run.Origin.Y;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp != ' ' && face.TryGet(cp, out var g) && g.Width > 0)
            {
                var x0 = pen + g.OffsetX * k;
                var y0 = top - g.OffsetY * k;
                var place = new GlyphPlace { X0 = x0, Y0 = y0, X1 = x0 + g.Width * k, Y1 = y0 - g.Height * k, U0 = g.U0, V0 = g.V0, U1 = g.U1, V1 = g.V1, Page = g.Page };
                _glyphs[n++] = place;
                if (g.Synthetic && boldX > 0)
                {
                    _glyphs[n++] = place with { X0 = place.X0 + boldX, X1 = place.X1 + boldX, Emboldening = true };
                    _glyphs[n++] = place with { X0 = place.X0 + boldX * 0.5f, X1 = place.X1 + boldX * 0.5f, Y0 = place.Y0 + boldX * 0.5f, Y1 = place.Y1 + boldX * 0.5f, Emboldening = true };
                }
                pages |= 1UL << Math.Min(g.Page, 63);
            }
            pen += _atlas.Advance(cp, run.FontSize, face);
        }
        if (n == 0) return;
        // shadow, outline and fill each over every page, so a later page never covers an earlier pass
        var shadow = run.ShadowOffset != Vector2.Zero && run.ShadowColor.A > 0;
        var outline = run.OutlineWidth > 0 && run.OutlineColor.A > 0;
        for (var pass = 0; pass < 3; pass++)
        {
            if ((pass == 0 && !shadow) || (pass == 1 && !outline)) continue;
            for (var p = 0; p < face.PageCount; p++)
            {
                if ((pages & (1UL << Math.Min(p, 63))) == 0) continue;
                Use(face.Page(p).Id);
                if (pass == 0) GlyphPass(m, n, p, run.ShadowOffset, run.ShadowColor, 0, outline);
                else if (pass == 1) GlyphPass(m, n, p, Vector2.Zero, run.OutlineColor, run.OutlineWidth, true);
                else GlyphPass(m, n, p, Vector2.Zero, run.Color, 0, false);
            }
        }
    }

    /// <summary>Draws the placed glyphs once, or as a ring of copies <paramref name="ring"/> canvas units around (an outline).</summary>
    /// <param name="plain">leave out the emboldening copies (an outline's ring already covers them).</param>
    void GlyphPass(in Matrix3x2 m, int n, int page, Vector2 offset, EColor color, float ring, bool plain)
    {
        var c = Pack(color);
        Rlgl.Color4ub((byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c);
        if (ring <= 0) { GlyphCopies(m, n, page, offset, plain); return; }
        var px = ring * _sy * _pixelScale;
        var steps = px <= 2.5f ? 8 : px <= 6 ? 12 : 16;
        for (var s = 0; s < steps; s++)
        {
            var a = s * MathF.Tau / steps;
            GlyphCopies(m, n, page, offset + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ring, plain);
        }
    }

    void GlyphCopies(in Matrix3x2 m, int n, int page, Vector2 offset, bool plain)
    {
        float sx = _sx, sy = _sy, h = CanvasSpace.ReferenceHeight, px = _ox, py = _oy;
        float ox = m.M31 + offset.X, oy = m.M32 + offset.Y;
        var drawn = 0;
        for (var i = 0; i < n; i++)
        {
            ref readonly var g = ref _glyphs[i];
            if (g.Page != page || (plain && g.Emboldening)) continue;
            drawn++;
            // corners in local text space → canvas (row-vector convention of Matrix3x2) → pixels
            var blx = g.X0 * m.M11 + g.Y1 * m.M21 + ox; var bly = g.X0 * m.M12 + g.Y1 * m.M22 + oy;
            var tlx = g.X0 * m.M11 + g.Y0 * m.M21 + ox; var tly = g.X0 * m.M12 + g.Y0 * m.M22 + oy;
            var trx = g.X1 * m.M11 + g.Y0 * m.M21 + ox; var try_ = g.X1 * m.M12 + g.Y0 * m.M22 + oy;
            var brx = g.X1 * m.M11 + g.Y1 * m.M21 + ox; var bry = g.X1 * m.M12 + g.Y1 * m.M22 + oy;
            Rlgl.TexCoord2f(g.U0, g.V1); Rlgl.Vertex2f(blx * sx + px, (h - bly) * sy + py);
            Rlgl.TexCoord2f(g.U0, g.V0); Rlgl.Vertex2f(tlx * sx + px, (h - tly) * sy + py);
            Rlgl.TexCoord2f(g.U1, g.V0); Rlgl.Vertex2f(trx * sx + px, (h - try_) * sy + py);
            Rlgl.TexCoord2f(g.U1, g.V1); Rlgl.Vertex2f(brx * sx + px, (h - bry) * sy + py);
        }
        _stats.Glyphs += drawn;
        _stats.Quads += drawn;
    }

    void Use(uint textureId)
    {
        if (_inBatch && textureId == _currentTexture) return;
        if (_inBatch) Rlgl.End();
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(RlQuads);
        _inBatch = true;
        _currentTexture = textureId;
        _stats.DrawCalls++;
    }

    void EndBatch()
    {
        if (!_inBatch) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        _inBatch = false;
        _currentTexture = uint.MaxValue;
    }

    // ---- textures ---------------------------------------------------------------------------

    uint TextureId(ETexture? t)
    {
        if (t == null) return _white;
        if (t.BackendHandle is GpuTexture g && t.BackendVersion == t.Version && g.Texture.Id != 0)
        {
            if (g.Smooth != t.Smooth) { g.Smooth = t.Smooth; RL.SetTextureFilter(g.Texture, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point); }
            return g.Texture.Id;
        }
        return Upload(t);
    }

    uint Upload(ETexture t)
    {
        // a texture uploaded by another renderer (a previous window) is uploaded afresh
        var g = t.BackendHandle as GpuTexture;
        if (g != null && !_uploaded.Contains(g)) g = null;
        var texturesBefore = _inBatch;
        if (texturesBefore) EndBatch();
        fixed (byte* p = t.ReadPixels())
        {
            if (g != null && g.Texture.Width == t.Width && g.Texture.Height == t.Height && g.Texture.Id != 0)
                RL.UpdateTexture(g.Texture, p);
            else
            {
                if (g != null && g.Texture.Id != 0) RL.UnloadTexture(g.Texture);
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var tex = RL.LoadTextureFromImage(img);
                RL.SetTextureWrap(tex, TextureWrap.Clamp);
                RL.SetTextureFilter(tex, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                if (g == null) { g = new GpuTexture { Owner = new WeakReference<ETexture>(t) }; _uploaded.Add(g); }
                g.Texture = tex;
                g.Smooth = t.Smooth;
            }
        }
        t.BackendHandle = g;
        t.BackendVersion = t.Version;
        // a texture drawn from a shared source needs no copy in memory once it is on the GPU
        t.ReleasePixels();
        _stats.TexturesUploaded++;
        return g.Texture.Id;
    }

    /// <summary>Frees GPU copies of textures the engine no longer holds.</summary>
    void SweepTextures()
    {
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (_uploaded[i].Owner.TryGetTarget(out _)) continue;
            if (_uploaded[i].Texture.Id != 0) RL.UnloadTexture(_uploaded[i].Texture);
            _uploaded.RemoveAt(i);
        }
    }

    public int UploadedTextureCount => _uploaded.Count;

    // ---- screenshots --------------------------------------------------------------------------

    /// <summary>Draws the last window frame's list into the render texture at
    /// <paramref name="width"/> × <paramref name="height"/> pixels and writes it as a PNG file.</summary>
    public bool SaveCanvas(string file, int width, int height, out string error)
    {
        if (!HasFrame) { error = "no frame has been drawn yet"; return false; }
        EnsureTarget(width, height);
        Draw(LastList);
        return SaveTarget(file, out error);
    }

    /// <summary>Writes the render texture's canvas as a PNG file.</summary>
    public bool SaveTarget(string file, out string error)
    {
        if (!_hasTarget || !HasFrame) { error = "no frame has been drawn yet"; return false; }
        return PngFile.Save(file, () =>
        {
            var img = RL.LoadImageFromTexture(_target.Texture);
            RL.ImageFlipVertical(&img);
            return img;
        }, out error);
    }

    // ---- helpers ------------------------------------------------------------------------------

    static uint Pack(EColor c)
    {
        static uint B(float f) => f <= 0 ? 0u : f >= 1 ? 255u : (uint)(f * 255f + 0.5f);
        return (B(c.R) << 24) | (B(c.G) << 16) | (B(c.B) << 8) | B(c.A);
    }

    public static RlColor ToRl(EColor c)
    {
        var v = Pack(c);
        return new RlColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public void Dispose()
    {
        foreach (var g in _uploaded) if (g.Texture.Id != 0) RL.UnloadTexture(g.Texture);
        _uploaded.Clear();
        if (_hasTarget) RL.UnloadRenderTexture(_target);
        _hasTarget = false;
        _atlas.Dispose();
    }
}
