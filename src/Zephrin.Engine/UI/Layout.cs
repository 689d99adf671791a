using System.Numerics;

namespace Zephrin.Engine.UI;

/// <summary>Insets in canvas units.</summary>
public struct RectOffset
{
    /// <summary>Inset from each edge, in canvas units.</summary>
    public float Left, Right, Top, Bottom;
    /// <summary>Insets of <paramref name="left"/>, <paramref name="right"/>, <paramref name="top"/>
    /// and <paramref name="bottom"/> canvas units.</summary>
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    /// <summary>Left plus right.</summary>
    public readonly float Horizontal => Left + Right;
    /// <summary>Top plus bottom.</summary>
    public readonly float Vertical => Top + Bottom;
}

/// <summary>How a grid decides its columns: as many as fit the rect's width (<c>Flexible</c>), or a
/// fixed number of columns or rows (<see cref="GridLayoutGroup.ConstraintCount"/>).</summary>
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }
/// <summary>The corner of the grid the first child goes to.</summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

/// <summary>
/// Places its active children in a grid of <see cref="CellSize"/> cells with <see cref="Spacing"/>
/// between them inside <see cref="Padding"/>, row by row from <see cref="StartCorner"/>, with a
/// fixed column (or row) count or as many columns as fit. Children get anchors and pivot-aware
/// positions from the top-left of the grid's rect; the block of cells is aligned by
/// <see cref="ChildAlignment"/>. Lays out on enable and every late frame (cheap when unchanged).
/// </summary>
public sealed class GridLayoutGroup : Component
{
    /// <summary>Space kept free inside the rect's edges, in canvas units.</summary>
    public RectOffset Padding { get; set; }
    /// <summary>Size every child is given, in canvas units.</summary>
    public Vector2 CellSize { get; set; } = new(100, 100);
    /// <summary>Gap between cells (x between columns, y between rows), in canvas units.</summary>
    public Vector2 Spacing { get; set; }
    /// <summary>The corner the first child goes to; later children follow along the row.</summary>
    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;
    /// <summary>How the block of cells sits inside the padded rect when it is smaller.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Whether the column or row count is fixed or follows the width.</summary>
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    /// <summary>The fixed column or row count (at least 1).</summary>
    public int ConstraintCount { get; set; } = 2;

    /// <summary>Columns and rows for <paramref name="childCount"/> children in the current rect.</summary>
    public (int Columns, int Rows) GridSize(int childCount)
    {
        if (childCount <= 0) return (0, 0);
        int cols, rows;
        var n = Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = n; rows = (childCount + cols - 1) / cols; break;
            case GridConstraint.FixedRowCount:
                rows = n; cols = (childCount + rows - 1) / rows; break;
            default:
                var width = RectTransform.Rect.Width - Padding.Horizontal + Spacing.X;
                cols = Math.Max(1, (int)MathF.Floor((width + 0.001f) / Math.Max(1e-3f, CellSize.X + Spacing.X)));
                rows = (childCount + cols - 1) / cols;
                break;
        }
        if (Constraint != GridConstraint.FixedRowCount) cols = Math.Min(cols, childCount);
        return (cols, rows);
    }

    int ActiveChildCount()
    {
        var count = 0;
        var kids = Node.Children;
        for (var i = 0; i < kids.Count; i++) if (kids[i].ActiveSelf && !kids[i].IsDestroyed) count++;
        return count;
    }

    /// <summary>The size the grid needs for its active children (padding included).</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var (cols, rows) = GridSize(ActiveChildCount());
            return new Vector2(
                Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X,
                Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
        }
    }

    /// <summary>Places the children now.</summary>
    public void SetLayout()
    {
        var count = ActiveChildCount();
        if (count == 0) return;
        var (cols, rows) = GridSize(count);
        var rect = RectTransform.Rect;
        var blockW = cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        var blockH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        var col = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3;
        var freeW = rect.Width - Padding.Horizontal - blockW;
        var freeH = rect.Height - Padding.Vertical - blockH;
        var startX = Padding.Left + freeW * col * 0.5f;          // from the left edge
        var startY = Padding.Top + freeH * row * 0.5f;           // from the top edge
        var fromRight = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var fromBottom = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        var kids = Node.Children;
        var index = 0;
        for (var i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            int cx, cy;
            if (Constraint == GridConstraint.FixedRowCount) { cy = index % rows; cx = index / rows; }
            else { cx = index % cols; cy = index / cols; }
            if (fromRight) cx = cols - 1 - cx;
            if (fromBottom) cy = rows - 1 - cy;
            index++;
            var rt = child.RectTransform;
            var topLeft = new Vector2(0, 1);
            rt.AnchorMin = topLeft;
            rt.AnchorMax = topLeft;
            rt.SizeDelta = CellSize;
            var x = startX + cx * (CellSize.X + Spacing.X);
            var y = startY + cy * (CellSize.Y + Spacing.Y);
            var p = rt.Pivot;
            var pos = new Vector2(x + p.X * CellSize.X, -(y + (1 - p.Y) * CellSize.Y));
            var ap = rt.AnchoredPosition;
            if (ap != pos) rt.AnchoredPosition = pos;
        }
    }

    /// <summary>Places the children when enabled.</summary>
    protected internal override void OnEnable() => SetLayout();
    /// <summary>Places the children again after the frame's updates (nothing moves when nothing
    /// changed).</summary>
    protected internal override void LateUpdate() => SetLayout();
}

/// <summary>Whether a content size fitter leaves an axis alone (<c>Unconstrained</c>) or sizes it
/// to the content's preferred size.</summary>
public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its node to what its content prefers: a grid's cells, or a text's preferred size.</summary>
public sealed class ContentSizeFitter : Component
{
    /// <summary>Whether the width follows the content's preferred width.</summary>
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    /// <summary>Whether the height follows the content's preferred height.</summary>
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    /// <summary>Sizes the node now to its grid's preferred size, or its text's preferred width and
    /// height; nothing without either.</summary>
    public void SetLayout()
    {
        Vector2 preferred;
        if (Node.GetComponent<GridLayoutGroup>() is { } g) preferred = g.PreferredSize;
        else if (Node.GetComponent<Text>() is { } t) preferred = new Vector2(t.PreferredWidth, 0);
        else return;
        var rt = RectTransform;
        if (HorizontalFit == FitMode.PreferredSize && MathF.Abs(rt.Size.X - preferred.X) > 0.001f) rt.SetSizeWithCurrentAnchors(0, preferred.X);
        if (VerticalFit == FitMode.PreferredSize)
        {
            if (Node.GetComponent<GridLayoutGroup>() == null && Node.GetComponent<Text>() is { } text) preferred.Y = text.PreferredHeight;
            if (MathF.Abs(rt.Size.Y - preferred.Y) > 0.001f) rt.SetSizeWithCurrentAnchors(1, preferred.Y);
        }
    }

    /// <summary>Sizes the node when enabled.</summary>
    protected internal override void OnEnable() => SetLayout();
    /// <summary>Sizes the node again after the frame's updates.</summary>
    protected internal override void LateUpdate() => SetLayout();
}
