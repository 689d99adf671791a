/*
 * Checks which graphics lie under a point and in what order canvases and their graphics are drawn.
 * The tests build small trees with UiKit and ask the host: Hits lists node names from the topmost
 * down, while BuildDrawList and GetLayers run from the bottom up, so the two orders must mirror
 * each other. Graphics are stacked on the same rect on purpose, which leaves sorting, visibility
 * flags and canvas groups as the only things that decide the result. Several tests change a
 * property between queries and expect the next query to show it.
 */
using System.Numerics;
using Zephrin.Engine.UI;

namespace Zephrin.Engine.Tests.UI;

public class RaycastAndOrderTests
{
    [Fact]
    public void Root_canvas_is_the_reference_canvas_centred_on_the_world_origin()
    {
        using var host = new HeadlessHost();
        var c = UiKit.Canvas("UI");
        // 540 and 1170 are half of the 1080 x 2340 reference size, so the box starts 234 units
        // right of the canvas centre.
        var box = UiKit.Box(c.Node, "Box", 540 + 234, 1170, 10, 10);
        Assert.Equal(new Vector2(1080, 2340), c.RectTransform.Size);
        // one world unit right of the centre is 234 canvas units right of the centre
        Assert.Equal(1f, box.RectTransform.Position.X, 3);
        Assert.Equal(0f, box.RectTransform.Position.Y, 3);
        // Position is the pivot, here the box's bottom-left corner, while CenterOf gives the
        // middle of the rect, 5 units further on both axes.
        Assert.Equal(new Vector2(540 + 234 + 5, 1175), HostActions.CenterOf(box));
    }

    [Fact]
    public void Canvases_sort_by_mode_then_order_then_tree_order_for_drawing_and_hits()
    {
        using var host = new HeadlessHost();
        var cam = new Node("UICamera").AddComponent<Camera>();
        // camera space with a camera: below every overlay whatever its order
        var world = UiKit.Canvas("World", 999, RenderMode.ScreenSpaceCamera, cam);
        var low = UiKit.Canvas("Low", 1);
        var high = UiKit.Canvas("High", 5);
        // camera space without a camera sorts as an overlay
        var loose = UiKit.Canvas("Loose", 3, RenderMode.ScreenSpaceCamera);
        var tie = UiKit.Canvas("Tie", 5); // same order as High, later in the tree: above it
        // One shared rect puts all five images under the point (150, 150), so only the canvas
        // order can separate them.
        foreach (var c in new[] { world, low, high, loose, tie }) UiKit.ImageBox(c.Node, "Img" + c.Node.Name, 100, 100, 200, 200);

        Assert.Equal(new[] { "ImgTie", "ImgHigh", "ImgLoose", "ImgLow", "ImgWorld" }, host.Hits(150, 150));
        // Layers are listed in drawing order, the reverse of the hits above. World comes first in
        // spite of its order of 999, and Loose with 3 lands between 1 and 5 like an overlay.
        var layers = host.World.Service<CanvasRegistry>().GetLayers(host.World).Select(l => l.Node.Name);
        Assert.Equal(new[] { "World", "Low", "Loose", "High", "Tie" }, layers);
        Assert.Empty(host.Hits(50, 50));
    }

    [Fact]
    public void Siblings_later_on_top_and_nested_override_canvas_is_its_own_layer()
    {
        using var host = new HeadlessHost();
        var back = UiKit.Canvas("Back", 0);
        var a = UiKit.ImageBox(back.Node, "A", 0, 0, 300, 300);
        var b = UiKit.ImageBox(back.Node, "B", 0, 0, 300, 300);
        // a nested canvas without override draws inline; with override it sorts on its own
        var inline = UiKit.Box(back.Node, "Inline", 0, 0, 300, 300);
        // Without OverrideSorting the 50 has no effect: InlineImg stays inside Back, below F,
        // whose canvas has order 5.
        inline.AddComponent<Canvas>().SortingOrder = 50;
        UiKit.ImageBox(inline, "InlineImg", 0, 0, 300, 300);
        // Lifted hangs under A, the lowest image of Back, so only its own order of 10 can bring it
        // above Front.
        var lifted = UiKit.Box(a.Node, "Lifted", 0, 0, 300, 300);
        var lc = lifted.AddComponent<Canvas>();
        lc.OverrideSorting = true;
        lc.SortingOrder = 10;
        UiKit.ImageBox(lifted, "LiftedImg", 0, 0, 300, 300);
        var front = UiKit.Canvas("Front", 5);
        UiKit.ImageBox(front.Node, "F", 0, 0, 300, 300);

        Assert.Equal(new[] { "LiftedImg", "F", "InlineImg", "B", "A" }, host.Hits(10, 10));

        // drawing order is the reverse: bottom first
        var list = host.BuildDrawList();
        Assert.Equal(5, list.QuadCount);
        // B drops below A within Back, while the overriding canvas under A keeps its place.
        b.Node.SetAsFirstSibling();
        Assert.Equal(new[] { "LiftedImg", "F", "InlineImg", "A", "B" }, host.Hits(10, 10));
        // An order of 1 is below Front's 5 but still above Back's 0, so LiftedImg moves down by
        // exactly one place.
        lc.SortingOrder = 1;
        Assert.Equal(new[] { "F", "LiftedImg", "InlineImg", "A", "B" }, host.Hits(10, 10));
    }

    [Fact]
    public void Draw_order_follows_canvas_order_and_tree_order()
    {
        using var host = new HeadlessHost();
        // Top is created first, so creation order alone would draw red first; the canvas order has
        // to win.
        var top = UiKit.Canvas("Top", 2);
        var bottom = UiKit.Canvas("Bottom", 1);
        UiKit.ImageBox(top.Node, "T", 0, 0, 10, 10).Color = Color.Red;
        UiKit.ImageBox(bottom.Node, "B1", 0, 0, 10, 10).Color = Color.Green;
        UiKit.ImageBox(bottom.Node, "B2", 0, 0, 10, 10).Color = Color.Blue;
        var list = host.BuildDrawList();
        // Each quad has four vertices, so i * 4 is the first vertex of quad i, and its colour
        // tells which image the quad belongs to.
        var colours = Enumerable.Range(0, list.QuadCount).Select(i => list.Vertices[i * 4].Color).ToArray();
        Assert.Equal(new[] { Color.Green, Color.Blue, Color.Red }, colours);
    }

    [Fact]
    public void Hidden_disabled_and_non_target_graphics_are_not_hit()
    {
        using var host = new HeadlessHost();
        var c = UiKit.Canvas("UI");
        var under = UiKit.ImageBox(c.Node, "Under", 0, 0, 100, 100);
        var off = UiKit.ImageBox(c.Node, "Off", 0, 0, 100, 100);
        var inactive = UiKit.ImageBox(c.Node, "Inactive", 0, 0, 100, 100);
        var noTarget = UiKit.ImageBox(c.Node, "NoTarget", 0, 0, 100, 100);
        // The baseline shows that each of the four can be hit before three of them are taken out
        // in three different ways.
        Assert.Equal(new[] { "NoTarget", "Inactive", "Off", "Under" }, host.Hits(50, 50));
        off.Enabled = false;
        inactive.Node.SetActive(false);
        noTarget.RaycastTarget = false;
        Assert.Equal(new[] { "Under" }, host.Hits(50, 50));
        inactive.Node.SetActive(true);
        Assert.Equal(new[] { "Inactive", "Under" }, host.Hits(50, 50));
        // The node is gone from the very next query, without a frame in between.
        Node.DestroyImmediate(inactive.Node);
        Assert.Equal(new[] { "Under" }, host.Hits(50, 50));
    }

    [Fact]
    public void Rotated_and_scaled_targets_are_hit_by_their_rect()
    {
        using var host = new HeadlessHost();
        var c = UiKit.Canvas("UI");
        var n = UiKit.Box(c.Node, "Diamond", 500, 1000, 100, 100);
        n.AddComponent<Image>();
        // Moving the pivot from the corner to the middle keeps the anchored point, so the square
        // is now centred on (500, 1000).
        n.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        n.RectTransform.LocalEulerAngles = new Vector3(0, 0, 45);
        // centre at (500,1000); corners of the square turned 45° are 70.7 away along the axes
        Assert.Single(host.Hits(500 + 65, 1000));
        // This point is about 63.6 from the centre towards an edge that is only 50 away. The
        // square's upright bounding box would contain it, so the test fails if hits use that box.
        Assert.Empty(host.Hits(500 + 45, 1000 + 45));
        n.RectTransform.LocalScale = new Vector3(2, 2, 1);
        // Doubling the scale puts the corners 141.4 from the centre, so 130 is now inside.
        Assert.Single(host.Hits(500 + 130, 1000));
    }

    [Fact]
    public void Groups_that_do_not_block_let_the_pointer_through_and_non_interactable_groups_disable_buttons()
    {
        using var host = new HeadlessHost();
        var c = UiKit.Canvas("UI");
        var back = UiKit.ButtonBox(c.Node, "Back", 0, 0, 400, 400);
        // Panel is a later sibling of Back with the same size, so the front button covers the back
        // one completely.
        var panel = UiKit.Box(c.Node, "Panel", 0, 0, 400, 400);
        var group = panel.AddComponent<CanvasGroup>();
        var front = UiKit.ButtonBox(panel, "Front", 0, 0, 400, 400);
        int backClicks = 0, frontClicks = 0;
        back.OnClick.AddListener(() => backClicks++);
        front.OnClick.AddListener(() => frontClicks++);

        host.Click(front.Node);
        // The counts are compared as a pair, so a click that reaches both buttons or the wrong one
        // fails as well.
        Assert.Equal((0, 1), (backClicks, frontClicks));

        group.BlocksRaycasts = false;
        Assert.Equal(new[] { "Back" }, host.Hits(200, 200));
        host.ClickAt(HostActions.CenterOf(front.Node)); // a press where the front button is reaches the back one
        Assert.Equal((1, 1), (backClicks, frontClicks));

        // not interactable: still hit (it covers the back button) but does nothing
        group.BlocksRaycasts = true;
        group.Interactable = false;
        host.Click(front.Node);
        // Neither count moves: the front button swallows the click without acting on it, and the
        // back one never gets it.
        Assert.Equal((1, 1), (backClicks, frontClicks));
        Assert.False(front.IsInteractable());

        // a nested group that ignores its parents is its own rule
        var inner = front.Node.AddComponent<CanvasGroup>();
        // The outer group is still not interactable at this point; the flag alone cuts the button
        // off from it.
        inner.IgnoreParentGroups = true;
        Assert.True(front.IsInteractable());
        host.Click(front.Node);
        Assert.Equal((1, 2), (backClicks, frontClicks));
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree()
    {
        using var host = new HeadlessHost();
        var c = UiKit.Canvas("UI");
        var outer = UiKit.Box(c.Node, "Outer", 0, 0, 10, 10);
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiKit.Box(outer, "Inner", 0, 0, 10, 10);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        UiKit.ImageBox(inner, "Img", 0, 0, 10, 10).Color = new Color(1, 1, 1, 0.8f);
        var list = host.BuildDrawList();
        // 0.5 * 0.5 * 0.8 = 0.2: both groups and the image's own alpha are multiplied into the
        // vertex colour.
        Assert.Equal(0.2f, list.Vertices[0].Color.A, 4);
        outer.GetComponent<CanvasGroup>()!.Alpha = 0;
        // At zero alpha the image is left out of the list, not drawn as a transparent quad.
        Assert.Equal(0, host.BuildDrawList().QuadCount);
    }
}
