/*
 * Checks scroll lists, grid layout, the size fitter and toggles by driving them with simulated
 * input. The scroll tests share the tree built by List and read the result from the content's
 * anchored Y: 0 is the top of the list and a larger value means scrolled further down. Drags,
 * wheel turns and clicks go through the host, and frames are stepped where an effect needs time.
 * The layout tests call SetLayout directly for an immediate result, or step a frame to see the
 * automatic pass.
 */
using System.Numerics;
using Zephrin.Engine.UI;

namespace Zephrin.Engine.Tests.UI;

public class ScrollAndLayoutTests
{
    /// <summary>A vertical list: a 400 × 600 viewport at (100,100) with a 400 × 1600 content pinned to its top.</summary>
    static (ScrollRect Scroll, Node Content, Button Item) List(MovementType movement)
    {
        var c = UiKit.Canvas("UI");
        var view = UiKit.Box(c.Node, "Scroll View", 100, 100, 400, 600);
        // The image gives the viewport a graphic that the pointer can hit where the item does not
        // cover it.
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var content = new Node("Content");
        content.SetParent(view, false);
        var rt = content.RectTransform;
        // Stretched across and pinned to the top edge: a width delta of 0 gives the viewport's
        // 400, and the anchored Y is the distance the content has moved up.
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 1600);
        rt.AnchoredPosition = Vector2.Zero;
        var item = UiKit.ButtonBox(content, "Item", 0, 0, 400, 200);
        // The item is pinned to the content's top-left corner, so it fills canvas y 500 to 700 at
        // the start and travels with the content.
        item.RectTransform.AnchorMin = item.RectTransform.AnchorMax = new Vector2(0, 1);
        item.RectTransform.Pivot = new Vector2(0, 1);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        return (scroll, content, item);
    }

    [Fact]
    public void Dragging_moves_the_content_and_clamped_lists_stop_at_their_ends()
    {
        using var host = new HeadlessHost();
        var (scroll, content, _) = List(MovementType.Clamped);
        // Without inertia the content stays where the pointer leaves it, so exact positions can be
        // checked.
        scroll.Inertia = false;
        host.Drag(new Vector2(300, 300), new Vector2(300, 600), 6);
        Assert.Equal(300f, content.RectTransform.AnchoredPosition.Y, 1);
        Assert.Equal(0f, content.RectTransform.AnchoredPosition.X);
        // past the end: 1600 - 600 = 1000 is as far as it goes
        host.Drag(new Vector2(300, 200), new Vector2(300, 1400), 6);
        // 300 from the first drag plus 1200 would be 1500, which is cut to 1000. The normalized
        // position runs the other way: 1 at the top of the list and 0 at its end.
        Assert.Equal(1000f, content.RectTransform.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        // A drag of 1500 downwards is more than the 1000 available, so it stops at the top.
        host.Drag(new Vector2(300, 600), new Vector2(300, -900), 6);
        Assert.Equal(0f, content.RectTransform.AnchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Elastic_ends_stretch_and_pull_back_and_inertia_glides_then_stops()
    {
        using var host = new HeadlessHost();
        var (scroll, content, _) = List(MovementType.Elastic);
        host.Drag(new Vector2(300, 300), new Vector2(300, 100), 4); // pulls the top down: over-stretch
        var stretched = content.RectTransform.AnchoredPosition.Y;
        Assert.InRange(stretched, -199f, -1f); // follows the pointer less than one to one
        // This gives the spring time to bring the content back; the check below rounds to whole
        // units.
        host.RunSeconds(1.5);
        Assert.Equal(0f, content.RectTransform.AnchoredPosition.Y, 0);

        // a quick flick keeps moving after the release and comes to rest
        host.Drag(new Vector2(300, 200), new Vector2(300, 500), 3);
        var released = content.RectTransform.AnchoredPosition.Y;
        host.RunFrames(5);
        var gliding = content.RectTransform.AnchoredPosition.Y;
        Assert.True(gliding > released + 5, $"released at {released}, after 5 frames {gliding}");
        host.RunSeconds(5);
        // The velocity must reach exactly zero, so a glide that only keeps getting slower would
        // fail here.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // The half unit above 1000 allows for the elastic end not being quite settled.
        Assert.InRange(content.RectTransform.AnchoredPosition.Y, 0f, 1000.5f);
    }

    [Fact]
    public void Wheel_scrolls_the_list_under_the_pointer_within_its_ends()
    {
        using var host = new HeadlessHost();
        var (scroll, content, _) = List(MovementType.Clamped);
        var moves = new List<Vector2>();
        scroll.OnValueChanged.AddListener(moves.Add);
        // The wheel goes to whatever is under the pointer, so the pointer has to be placed first.
        host.PointerMove(new(300, 300));
        host.Wheel(-2); // towards the player: further down the list
        host.Step();
        // Two notches move 120 units, which is 60 for each at the sensitivity used here.
        Assert.Equal(120f, content.RectTransform.AnchoredPosition.Y, 1);
        // Five notches back would be 300 units, more than the 120 scrolled, so the list stops at
        // 0.
        host.Wheel(5);
        host.Step();
        Assert.Equal(0f, content.RectTransform.AnchoredPosition.Y, 1);
        host.Step();
        Assert.NotEmpty(moves);
        // outside the list the wheel does nothing
        host.PointerMove(new(900, 2000));
        host.Wheel(-2);
        host.Step();
        // The pointer is beyond the viewport's right and top edges; over the list the same two
        // notches would have given 120.
        Assert.Equal(0f, content.RectTransform.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Buttons_in_a_list_click_on_a_tap_but_not_at_the_end_of_a_drag()
    {
        using var host = new HeadlessHost();
        var (_, content, item) = List(MovementType.Clamped);
        var clicks = 0;
        item.OnClick.AddListener(() => clicks++);
        host.Click(item.Node);
        Assert.Equal(1, clicks);
        var p = HostActions.CenterOf(item.Node);
        // The drag starts and ends over the item, so leaving the button can't be the reason that
        // no click arrives.
        host.Drag(p, p + new Vector2(0, 60), 5);
        Assert.Equal(1, clicks);
        // The press began on a button, yet the list behind it still received the drag.
        Assert.True(content.RectTransform.AnchoredPosition.Y > 30);
    }

    [Fact]
    public void Content_smaller_than_the_view_stays_put()
    {
        using var host = new HeadlessHost();
        var (scroll, content, _) = List(MovementType.Clamped);
        // A content height of 300 in a view of 600 leaves nothing to scroll.
        content.RectTransform.SizeDelta = new Vector2(0, 300);
        host.Drag(new Vector2(300, 300), new Vector2(300, 600), 6);
        Assert.Equal(0f, content.RectTransform.AnchoredPosition.Y, 1);
        // With no scroll range, a normalized position of 0.5 has nothing to map to and the content
        // stays at 0.
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(0f, content.RectTransform.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Grid_places_active_children_in_fixed_columns_with_padding_and_spacing()
    {
        using var host = new HeadlessHost();
        var c = UiKit.Canvas("UI");
        var grid = UiKit.Box(c.Node, "Grid", 0, 0, 1000, 1000);
        for (var i = 0; i < 7; i++) UiKit.ImageBox(grid, "Cell" + i, 0, 0, 1, 1);
        // An inactive child takes no cell, so six of the seven children are laid out.
        grid.GetChild(2).SetActive(false);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 5);
        // The arguments used here are the left padding of 20 and the top padding of 30, as the
        // expected values below show.
        g.Padding = new RectOffset(20, 0, 30, 0);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 3;
        g.SetLayout();

        // the 5th active child (Cell5) is column 1 of row 1
        var cell = grid.GetChild(5).RectTransform;
        // Cell5 has index 4 among the active children: 4 % 3 = 1 is its column and 4 / 3 = 1 its
        // row. Entry 1 of the world corners is the top-left one.
        var corners = new Vector3[4];
        cell.GetWorldCorners(corners);
        var topLeft = CanvasSpace.WorldToCanvas(corners[1]);
        Assert.Equal(20 + 110, topLeft.X, 2);
        // Canvas Y counts from the bottom, so the top padding plus one row of 50 and its gap of 5
        // are taken from the height of 1000.
        Assert.Equal(1000 - (30 + 55), topLeft.Y, 2);
        Assert.Equal(new Vector2(100, 50), cell.Size);
        // Six cells fill 3 columns and 2 rows, which gives 340 x 135 with the padding.
        Assert.Equal(new Vector2(20 + 3 * 100 + 2 * 10, 30 + 2 * 50 + 5), g.PreferredSize);

        // re-laid out every late frame: re-activating a child shifts the rest
        grid.GetChild(2).SetActive(true);
        host.Step();
        cell.GetWorldCorners(corners);
        // With seven active children Cell5 has index 5, so it moves to column 2: 20 + 2 * 110 =
        // 240.
        Assert.Equal(20 + 220, CanvasSpace.WorldToCanvas(corners[1]).X, 2);
    }

    [Fact]
    public void Flexible_grid_fits_as_many_columns_as_the_width_allows_and_a_fitter_sizes_the_content()
    {
        using var host = new HeadlessHost();
        var c = UiKit.Canvas("UI");
        var grid = UiKit.Box(c.Node, "Grid", 0, 0, 350, 10);
        for (var i = 0; i < 10; i++) UiKit.ImageBox(grid, "Cell" + i, 0, 0, 1, 1);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 100);
        g.Spacing = new Vector2(10, 10);
        // Three columns need 3 * 100 + 2 * 10 = 320 of the 350 units, while a fourth would need
        // 430. Ten cells in three columns take four rows, the last one partly filled.
        Assert.Equal((3, 4), g.GridSize(10));
        var fit = grid.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = FitMode.PreferredSize;
        fit.SetLayout();
        // The fitter replaces the height of 10 with what the grid prefers.
        Assert.Equal(4 * 100 + 3 * 10, grid.RectTransform.Size.Y, 2);
    }

    [Fact]
    public void Toggle_flips_on_click_notifies_and_can_be_set_quietly()
    {
        using var host = new HeadlessHost();
        var c = UiKit.Canvas("UI");
        var n = UiKit.Box(c.Node, "Tog", 0, 0, 100, 100);
        n.AddComponent<Image>();
        var check = UiKit.ImageBox(n, "Check", 0, 0, 100, 100);
        // The check mark covers the toggle completely, so it must not be a target if the hit list
        // is to show Tog alone.
        check.RaycastTarget = false;
        var tog = n.AddComponent<Toggle>();
        tog.Graphic = check;
        var seen = new List<bool>();
        tog.OnValueChanged.AddListener(seen.Add);
        Assert.Equal(new[] { "Tog" }, host.Hits(50, 50));
        host.Click(n);
        // A new toggle starts on, so the first click turns it off.
        Assert.False(tog.IsOn);
        host.PointerMove(new(500, 500)); // off the toggle: no hover light either
        host.RunFrames(10);
        Assert.Equal(1, host.BuildDrawList().QuadCount); // the check mark faded out
        tog.SetIsOnWithoutNotify(true);
        tog.IsOn = true; // no change, no event
        host.Click(n);
        // Only the two clicks are recorded, both switching off. The quiet set and the assignment
        // of the same value add nothing.
        Assert.Equal(new[] { false, false }, seen);

        // a group keeps one toggle on
        var group = c.Node.AddComponent<ToggleGroup>();
        var other = UiKit.Box(c.Node, "Other", 200, 0, 100, 100);
        other.AddComponent<Image>();
        var tog2 = other.AddComponent<Toggle>();
        tog.IsOn = true;
        tog.Group = group;
        tog2.Group = group; // joins already on: the group keeps only the first on
        Assert.True(tog.IsOn);
        Assert.False(tog2.IsOn);
        tog2.IsOn = true;
        Assert.False(tog.IsOn);
        // The group refuses to let its only active toggle go off, whether by assignment here or by
        // the click below.
        tog2.IsOn = false; // the last one on stays on
        Assert.True(tog2.IsOn);
        host.Click(other);
        Assert.True(tog2.IsOn);
    }
}
