using System.Numerics;

namespace Zephrin.Engine.UI;

/// <summary>Where a text's lines sit in its rect: upper, middle or lower row, left, centre or right
/// column (the value is row × 3 + column).</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
/// <summary>Regular or bold face.</summary>
public enum FontStyle { Normal, Bold }
/// <summary>Whether lines wrap at the rect's width (<c>Wrap</c>) or run on past it
/// (<c>Overflow</c>).</summary>
public enum HorizontalWrapMode { Wrap, Overflow }
/// <summary>Whether lines below the rect are dropped (<c>Truncate</c>; the first line always shows)
/// or drawn (<c>Overflow</c>).</summary>
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A label. Its text (<see cref="Content"/>; "text" in templates) is laid out in the node's rect
/// with the world's <see cref="ITextMeasurer"/>, so the headless host and the window wrap it
/// identically: word wrapping (or overflow), alignment, line spacing, best fit between a minimum
/// and a maximum size, the rich-text subset of <see cref="RichText"/>, and an outline and a drop
/// shadow. The layout is cached and redone only when the text, its settings or the rect size change.
/// </summary>
public sealed class Text : Graphic, ITextDisplay
{
    [SerializeField] string _text = "";

    /// <summary>The text shown (with rich-text tags when <see cref="SupportRichText"/> is on).</summary>
    public string Content { get => _text; set => _text = value ?? ""; }
    string ITextDisplay.Text => _text;

    /// <summary>Font size in canvas units (the best-fit size replaces it when
    /// <see cref="ResizeTextForBestFit"/> is on).</summary>
    public int FontSize { get; set; } = 14;
    /// <summary>Regular or bold.</summary>
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    /// <summary>Where the lines sit in the rect.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Multiplies the line height.</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Whether lines wrap at the rect's width.</summary>
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    /// <summary>Whether lines that do not fit the rect's height are dropped.</summary>
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    /// <summary>Whether the rich-text tags of <see cref="RichText"/> are read (false: they show as
    /// typed).</summary>
    public bool SupportRichText { get; set; } = true;
    /// <summary>Picks the largest size between <see cref="ResizeTextMinSize"/> and <see cref="ResizeTextMaxSize"/> that fits the rect.</summary>
    public bool ResizeTextForBestFit { get; set; }
    /// <summary>Smallest size best fit may pick, in canvas units.</summary>
    public int ResizeTextMinSize { get; set; } = 10;
    /// <summary>Largest size best fit may pick, in canvas units.</summary>
    public int ResizeTextMaxSize { get; set; } = 40;
    /// <summary>Outline colour (drawn when <see cref="OutlineWidth"/> is above 0).</summary>
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline width in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }
    /// <summary>Shadow colour (drawn when <see cref="ShadowOffset"/> is not zero).</summary>
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.5f);
    /// <summary>Shadow offset in canvas units (x right, y up); zero draws none.</summary>
    public Vector2 ShadowOffset { get; set; }

    /// <summary>A label that the pointer hits (its rect is a ray-cast target).</summary>
    public Text() { RaycastTarget = true; }

    // ---- layout cache -------------------------------------------------------------------

    internal struct Run
    {
        public string Text;
        public float X, Top;
        public int Size;
        public bool Bold;
        public Color? Color;
    }

    readonly List<Run> _runs = new();
    [NoClone] string? _cText;
    [NoClone] int _cSize, _cMin, _cMax;
    [NoClone] FontStyle _cStyle;
    [NoClone] TextAnchor _cAlign;
    [NoClone] float _cSpacing;
    [NoClone] HorizontalWrapMode _cH;
    [NoClone] VerticalWrapMode _cV;
    [NoClone] bool _cRich, _cBest, _cValid;
    [NoClone] Vector2 _cRect;
    [NoClone] ITextMeasurer? _cMeasurer;
    [NoClone] int _usedSize;
    [NoClone] float _cWidth, _cHeight;

    ITextMeasurer Measurer => Node?.World?.TextMeasurer ?? World.Current?.TextMeasurer ?? Fallback;
    static readonly ITextMeasurer Fallback = new ApproximateTextMeasurer();

    /// <summary>The font size in use (the best-fit size when best fit is on).</summary>
    public int CurrentFontSize { get { EnsureLayout(); return _usedSize; } }
    /// <summary>How many lines are shown.</summary>
    public int LineCount { get { EnsureLayout(); return _lineCount; } }
    [NoClone] int _lineCount;

    [NoClone] string? _pText;
    [NoClone] int _pSize;
    [NoClone] FontStyle _pStyle;
    [NoClone] bool _pRich, _pValid;
    [NoClone] float _pSpacing, _pWrapWidth = float.NaN, _pWidth, _pHeight;
    [NoClone] HorizontalWrapMode _pH;
    [NoClone] ITextMeasurer? _pMeasurer;

    void EnsurePreferred()
    {
        var meas = Measurer;
        var wrap = HorizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : float.PositiveInfinity;
        if (_pValid && ReferenceEquals(_pText, _text) && _pSize == FontSize && _pStyle == FontStyle && _pRich == SupportRichText
            && _pSpacing == LineSpacing && _pH == HorizontalOverflow && _pWrapWidth.Equals(wrap) && ReferenceEquals(_pMeasurer, meas))
            return;
        _pValid = true;
        _pText = _text; _pSize = FontSize; _pStyle = FontStyle; _pRich = SupportRichText; _pSpacing = LineSpacing;
        _pH = HorizontalOverflow; _pWrapWidth = wrap; _pMeasurer = meas;
        var l = new TextLayouter(meas);
        var parsed = Parsed(FontSize);
        l.Run(parsed, float.PositiveInfinity, LineSpacing, null, out _pWidth, out _, out _, out _);
        l.Run(parsed, wrap, LineSpacing, null, out _, out _pHeight, out _, out _);
    }

    /// <summary>Width of the text on one line per paragraph (no wrapping) at <see cref="FontSize"/>.</summary>
    public float PreferredWidth { get { EnsurePreferred(); return _pWidth; } }

    /// <summary>Height of the text wrapped to the rect's width (per the overflow setting) at <see cref="FontSize"/>.</summary>
    public float PreferredHeight { get { EnsurePreferred(); return _pHeight; } }

    (string Plain, List<StyledSpan> Spans) Parsed(int size)
    {
        var spans = new List<StyledSpan>();
        var bold = FontStyle == FontStyle.Bold;
        if (!SupportRichText)
        {
            if (_text.Length > 0) spans.Add(new StyledSpan(0, _text.Length, null, bold, size));
            return (_text, spans);
        }
        return (RichText.Parse(_text, size, bold, spans), spans);
    }

    void EnsureLayout()
    {
        var rect = RectTransform.Rect;
        var size = rect.Size;
        var meas = Measurer;
        if (_cValid && ReferenceEquals(_cText, _text) && _cSize == FontSize && _cStyle == FontStyle && _cAlign == Alignment
            && _cSpacing == LineSpacing && _cH == HorizontalOverflow && _cV == VerticalOverflow && _cRich == SupportRichText
            && _cBest == ResizeTextForBestFit && _cMin == ResizeTextMinSize && _cMax == ResizeTextMaxSize && _cRect == size
            && ReferenceEquals(_cMeasurer, meas))
            return;
        _cValid = true;
        _cText = _text; _cSize = FontSize; _cStyle = FontStyle; _cAlign = Alignment; _cSpacing = LineSpacing;
        _cH = HorizontalOverflow; _cV = VerticalOverflow; _cRich = SupportRichText; _cBest = ResizeTextForBestFit;
        _cMin = ResizeTextMinSize; _cMax = ResizeTextMaxSize; _cRect = size; _cMeasurer = meas;
        Relayout(rect, meas);
    }

    void Relayout(RectF rect, ITextMeasurer meas)
    {
        _runs.Clear();
        var layouter = new TextLayouter(meas);
        var wrapWidth = HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity;
        var size = FontSize;
        if (ResizeTextForBestFit)
        {
            int lo = Math.Max(1, Math.Min(ResizeTextMinSize, ResizeTextMaxSize)), hi = Math.Max(ResizeTextMinSize, ResizeTextMaxSize);
            size = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                layouter.Run(Parsed(mid), wrapWidth, LineSpacing, null, out var w, out var h, out _, out var forced);
                var fits = h <= rect.Height + 0.01f && (wrapWidth != float.PositiveInfinity ? !forced : w <= rect.Width + 0.01f);
                if (fits) { size = mid; lo = mid + 1; } else hi = mid - 1;
            }
        }
        _usedSize = size;
        var lines = new List<TextLayouter.Line>();
        layouter.Run(Parsed(size), wrapWidth, LineSpacing, lines, out _, out _, out _, out _);

        // truncate lines that do not fit (the first line always shows)
        var shown = lines.Count;
        if (VerticalOverflow == VerticalWrapMode.Truncate)
        {
            float acc = 0;
            for (var i = 0; i < lines.Count; i++)
            {
                acc += lines[i].Height;
                if (acc > rect.Height + 0.01f && i > 0) { shown = i; break; }
            }
        }
        float total = 0, maxW = 0;
        for (var i = 0; i < shown; i++) { total += lines[i].Height; maxW = MathF.Max(maxW, lines[i].Width); }
        _cWidth = maxW; _cHeight = total;
        _lineCount = shown;

        var col = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var top = row switch { 0 => rect.YMax, 1 => rect.YMax - (rect.Height - total) / 2f, _ => rect.YMin + total };
        for (var i = 0; i < shown; i++)
        {
            var line = lines[i];
            var x = col switch { 0 => rect.XMin, 1 => rect.XMin + (rect.Width - line.Width) / 2f, _ => rect.XMax - line.Width };
            foreach (var piece in line.Pieces)
            {
                var lineTopOffset = (meas.LineHeight(line.MaxSize) - meas.LineHeight(piece.Size)) * 0.8f;
                _runs.Add(new Run
                {
                    Text = piece.Text, X = x + piece.X, Top = top - lineTopOffset,
                    Size = piece.Size, Bold = piece.Bold, Color = piece.Color,
                });
            }
            top -= line.Height;
        }
    }

    /// <summary>Width and height of the text as laid out in the rect now.</summary>
    public Vector2 LaidOutSize { get { EnsureLayout(); return new Vector2(_cWidth, _cHeight); } }

    /// <summary>The lines as drawn, for tests and tools: text of each run with its local position.</summary>
    public IEnumerable<(string Text, Vector2 TopLeft, int Size, bool Bold, Color? Color)> LaidOutRuns()
    {
        EnsureLayout();
        foreach (var r in _runs) yield return (r.Text, new Vector2(r.X, r.Top), r.Size, r.Bold, r.Color);
    }

    /// <summary>Draws the laid-out lines as text runs (shadow and outline first), nothing for empty
    /// text.</summary>
    public override void Draw(DrawContext ctx)
    {
        if (_text.Length == 0) return;
        var color = DrawColor(ctx);
        if (color.A <= 0f) return;
        EnsureLayout();
        var m = ctx.LocalToCanvas2D(RectTransform);
        var outline = OutlineWidth > 0 ? OutlineColor.WithAlpha(OutlineColor.A * color.A) : Color.Clear;
        var shadow = ShadowOffset != Vector2.Zero ? ShadowColor.WithAlpha(ShadowColor.A * color.A) : Color.Clear;
        for (var i = 0; i < _runs.Count; i++)
        {
            var r = _runs[i];
            var c = r.Color is { } rc ? new Color(rc.R, rc.G, rc.B, rc.A * color.A) : color;
            ctx.List.AddText(new TextRun
            {
                Text = r.Text, FontSize = r.Size, Bold = r.Bold, Color = c,
                Origin = new Vector2(r.X, r.Top), Transform = m,
                OutlineColor = outline, OutlineWidth = OutlineWidth > 0 ? OutlineWidth : 0,
                ShadowColor = shadow, ShadowOffset = ShadowOffset,
            });
        }
    }
}

/// <summary>Greedy line breaking over styled text: words break at spaces, CJK characters break
/// anywhere, a word wider than the line breaks between characters, '\n' always breaks.</summary>
internal readonly struct TextLayouter(ITextMeasurer m)
{
    internal struct Piece { public string Text; public float X; public int Size; public bool Bold; public Color? Color; }
    internal sealed class Line { public float Width, Height; public int MaxSize; public readonly List<Piece> Pieces = new(); }

    static bool IsCjk(char c) => c >= 0x2E80;

    /// <summary>Chinese closing punctuation, which never starts a line (it stays with the character before it).</summary>
    static bool NoLineStart(char c) => c is '，' or '。' or '！' or '？' or '、' or '；' or '：' or '）' or '》' or '」' or '』' or '”' or '’' or '…' or '—' or '%' or '!' or '?' or ',' or '.';

    /// <summary>Breaks <paramref name="text"/> into lines of at most <paramref name="maxWidth"/> and adds them
    /// to <paramref name="lines"/> (when given); <paramref name="forcedBreak"/> is true when a word had to be
    /// broken between characters.</summary>
    public void Run((string Plain, List<StyledSpan> Spans) text, float maxWidth, float lineSpacing, List<Line>? lines,
        out float width, out float height, out int lineCount, out bool forcedBreak)
    {
        var (plain, spans) = text;
        width = 0; height = 0; lineCount = 0; forcedBreak = false;
        var n = plain.Length;
        var styleOf = new int[n];
        for (var s = 0; s < spans.Count; s++)
            for (var k = spans[s].Start; k < spans[s].Start + spans[s].Length; k++) styleOf[k] = s;
        var baseSize = spans.Count > 0 ? spans[0].Size : 14;
        if (spans.Count == 0) spans = new List<StyledSpan> { new(0, 0, null, false, baseSize) };

        var cw = new float[n];
        for (var k = 0; k < n; k++)
        {
            var sp = spans[styleOf[k]];
            cw[k] = plain[k] == '\n' ? 0 : m.MeasureWidth(plain.AsSpan(k, 1), sp.Size, sp.Bold);
        }

        var spacing = lineSpacing <= 0 ? 1f : lineSpacing;
        var lineStart = 0;
        var i = 0;
        while (true)
        {
            // one line: [lineStart, end)
            float w = 0;
            var lastBreak = -1; // index where the next line would start after a soft break
            var end = -1;
            var next = -1;
            for (i = lineStart; i < n; i++)
            {
                var c = plain[i];
                if (c == '\n') { end = i; next = i + 1; break; }
                if (w + cw[i] > maxWidth && i > lineStart && c != ' ')
                {
                    if (lastBreak > lineStart) { end = lastBreak; next = lastBreak; }
                    else { end = i; next = i; forcedBreak = true; }
                    break;
                }
                w += cw[i];
                if (c == ' ') lastBreak = i + 1;
                else if (IsCjk(c) && (i + 1 >= n || !NoLineStart(plain[i + 1]))) lastBreak = i + 1;
                if (i + 1 < n && IsCjk(plain[i + 1]) && c != ' ' && !NoLineStart(plain[i + 1])) lastBreak = Math.Max(lastBreak, i + 1);
            }
            if (end < 0) { end = n; next = -1; }

            // trim trailing spaces of a wrapped line
            var trimmedEnd = end;
            while (trimmedEnd > lineStart && plain[trimmedEnd - 1] == ' ') trimmedEnd--;
            float lw = 0;
            var maxSize = 0;
            for (var k = lineStart; k < trimmedEnd; k++) { lw += cw[k]; maxSize = Math.Max(maxSize, spans[styleOf[k]].Size); }
            if (maxSize == 0) maxSize = lineStart < n ? spans[styleOf[Math.Min(lineStart, n - 1)]].Size : baseSize;
            var lh = m.LineHeight(maxSize) * spacing;
            width = MathF.Max(width, lw);
            height += lh;
            lineCount++;
            if (lines != null)
            {
                var line = new Line { Width = lw, Height = lh, MaxSize = maxSize };
                float x = 0;
                var k = lineStart;
                while (k < trimmedEnd)
                {
                    var s = styleOf[k];
                    var j = k;
                    float pw = 0;
                    while (j < trimmedEnd && styleOf[j] == s) { pw += cw[j]; j++; }
                    var sp = spans[s];
                    line.Pieces.Add(new Piece { Text = plain.Substring(k, j - k), X = x, Size = sp.Size, Bold = sp.Bold, Color = sp.Color });
                    x += pw;
                    k = j;
                }
                lines.Add(line);
            }
            if (next < 0) break;
            // a soft break skips the spaces that start the next line
            lineStart = next;
            if (lineStart > 0 && plain[lineStart - 1] != '\n')
                while (lineStart < n && plain[lineStart] == ' ') lineStart++;
            if (lineStart >= n && plain[n - 1] != '\n') break;
        }
    }
}
