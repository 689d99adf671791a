/*
 * Drives the UI event system with a scripted pointer and checks which nodes get which events, and
 * in what order. Each test makes its own host, then builds a small canvas on it and attaches
 * components that log or count what they receive. Where a test sends single moves, presses and
 * releases, it steps the host before reading the results; Click and Drag on the host are used
 * without a step of the test's own. Hits are found on graphics, but the events may be taken by an
 * ancestor, and this split is what several of the tests are about.
 */
using System.Numerics;
using Zephrin.Engine.UI;

namespace Zephrin.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// Follows one press through its whole life on a panel whose child is the graphic being hit.
    /// The order of the joined log is part of the contract: the click comes after the release and
    /// before the end of the drag.
    /// </summary>
    [Fact]
    public void Events_reach_the_nearest_ancestor_with_a_receiver_and_drag_begins_after_the_threshold()
    {
        using var host = new HeadlessHost();
        var c = UiKit.Canvas("UI");
        var panel = UiKit.Box(c.Node, "Panel", 100, 100, 600, 600);
        var rec = panel.AddComponent<Recorder>();
        UiKit.ImageBox(panel, "Icon", 0, 0, 600, 600); // the hit graphic has no receivers itself

        host.PointerMove(new(200, 200));
        host.PointerDown(new(200, 200));
        host.Step();
        Assert.Equal("enter down init", rec.Joined);
        host.PointerMove(new(206, 200)); // below the 10-unit threshold
        host.Step();
        Assert.DoesNotContain("begin", rec.Log);
        // Now 30 units from the press point, so the drag begins; the earlier move of 6 units was
        // too short.
        host.PointerMove(new(230, 200));
        host.Step();
        host.PointerMove(new(260, 210));
        host.Step();
        host.PointerUp(new(260, 210));
        host.Step();
        // press and drag on the same receiver: the click still comes (as it does for any press released on it)
        Assert.Equal("enter down init begin up click end", rec.Joined);
        // The two moves past the threshold gave one drag event each. They are counted in the raw
        // log because the joined text above does not show them.
        Assert.Equal(2, rec.Log.Count(s => s == "drag"));
        Assert.Equal(CanvasSpace.CanvasToWorld(new(260, 210)).X, rec.LastWorld.X, 4);
    }

    /// <summary>
    /// The click handler sits on the item and the drag handler on its parent. Once the parent takes
    /// over the drag, the pressed item must lose its click, or scrolling a list would also activate
    /// its entries.
    /// </summary>
    [Fact]
    public void A_drag_taken_by_a_parent_cancels_the_click_of_the_pressed_child()
    {
        using var host = new HeadlessHost();
        var c = UiKit.Canvas("UI");
        var list = UiKit.Box(c.Node, "List", 0, 0, 1080, 1000);
        var dragger = list.AddComponent<DragRecorder>();
        var item = UiKit.ImageBox(list, "Item", 100, 100, 300, 300).Node;
        var clicker = item.AddComponent<ClickCounter>();

        // small wobble: a click
        host.Drag(new Vector2(200, 200), new Vector2(205, 204), 3);
        Assert.Equal(1, clicker.Clicks);
        Assert.DoesNotContain("begin", dragger.Log);

        // a real drag ending on the same item: no click, the parent gets the drag
        dragger.Log.Clear();
        // The item covers 100 to 400 on both axes, so both drags of 180 units start and end inside
        // it. The missing click is thus due to the drag and not to a release elsewhere.
        host.Drag(new Vector2(200, 200), new Vector2(200, 380), 6);
        host.Drag(new Vector2(200, 380), new Vector2(200, 200), 6);
        Assert.Equal(1, clicker.Clicks);
        Assert.Equal("init begin end", dragger.Joined);
    }

    /// <summary>
    /// A release belongs to the node that was pressed: the source gets up and end although the
    /// pointer has left it, while the target gets the drop but no down, up or click.
    /// </summary>
    [Fact]
    public void Release_elsewhere_is_no_click_and_drop_goes_to_the_node_under_the_pointer()
    {
        using var host = new HeadlessHost();
        var c = UiKit.Canvas("UI");
        var source = UiKit.ImageBox(c.Node, "Source", 0, 0, 200, 200).Node.AddComponent<Recorder>();
        var target = UiKit.ImageBox(c.Node, "Target", 500, 500, 200, 200).Node.AddComponent<Recorder>();
        host.Drag(source.Node, target.Node, 5);
        Assert.DoesNotContain("click", source.Log);
        Assert.Contains("drop", target.Log);
        Assert.Equal("enter down init begin exit up end", source.Joined);
        Assert.Equal("enter drop", target.Joined);
    }

    [Fact]
    public void Enter_and_exit_fire_only_for_nodes_left_or_entered()
    {
        using var host = new HeadlessHost();
        var c = UiKit.Canvas("UI");
        var parent = UiKit.Box(c.Node, "Parent", 0, 0, 1000, 1000);
        var p = parent.AddComponent<Recorder>();
        var a = UiKit.ImageBox(parent, "A", 0, 0, 100, 100).Node.AddComponent<Recorder>();
        var b = UiKit.ImageBox(parent, "B", 200, 0, 100, 100).Node.AddComponent<Recorder>();
        host.PointerMove(new(50, 50)); host.Step();
        host.PointerMove(new(250, 50)); host.Step();
        // This point lies outside the parent, which is 1000 wide, so the parent is left together
        // with its child.
        host.PointerMove(new(2000, 50)); host.Step();
        Assert.Equal(new[] { "enter", "exit" }, a.Log);
        Assert.Equal(new[] { "enter", "exit" }, b.Log);
        Assert.Equal(new[] { "enter", "exit" }, p.Log); // moving between children keeps the parent entered
    }

    /// <summary>
    /// The pointer sends no new event before the second step, so the exit can come just from
    /// testing again what lies under it in that frame.
    /// </summary>
    [Fact]
    public void Hover_follows_ui_that_moves_under_a_still_pointer()
    {
        using var host = new HeadlessHost();
        var c = UiKit.Canvas("UI");
        var a = UiKit.ImageBox(c.Node, "A", 0, 0, 100, 100).Node.AddComponent<Recorder>();
        host.PointerMove(new(50, 50)); host.Step();
        a.Node.RectTransform.AnchoredPosition = new Vector2(500, 500);
        host.Step();
        Assert.Equal(new[] { "enter", "exit" }, a.Log);
    }

    /// <summary>
    /// A click also moves the selection: the button becomes selected, and clicking an image that
    /// cannot be selected clears it.
    /// </summary>
    [Fact]
    public void Clicks_through_the_headless_host_reach_buttons_and_select_them()
    {
        using var host = new HeadlessHost();
        var c = UiKit.Canvas("UI");
        var ok = UiKit.ButtonBox(c.Node, "Ok", 100, 100, 200, 100);
        var bg = UiKit.ImageBox(c.Node, "Background", 0, 1500, 1080, 800);
        var clicks = 0;
        ok.OnClick.AddListener(() => clicks++);
        host.Click(ok.Node);
        Assert.Equal(1, clicks);
        Assert.Equal(ok.Node, host.Events().CurrentSelectedGameObject);
        host.Click(bg.Node);
        Assert.Null(host.Events().CurrentSelectedGameObject);
        Assert.Equal(1, clicks);

        // A disabled button must neither raise its click nor take the selection, which the click
        // on the background has left empty.
        ok.Interactable = false;
        host.Click(ok.Node);
        Assert.Equal(1, clicks);
        Assert.Null(host.Events().CurrentSelectedGameObject);
    }

    /// <summary>
    /// Stands beside the Button on the same node, so that one click has two handlers and one of
    /// them fails.
    /// </summary>
    public sealed class Thrower : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Failures are contained at two levels: between the handlers on one node, and between the
    /// listeners of one button's click.
    /// </summary>
    [Fact]
    public void A_throwing_receiver_is_logged_with_its_path_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        var log = new MemoryLogSink();
        host.World.AddLogSink(log);
        var c = UiKit.Canvas("UI");
        var b = UiKit.ButtonBox(c.Node, "Btn", 0, 0, 100, 100);
        b.Node.AddComponent<Thrower>();
        var ran = 0;
        b.OnClick.AddListener(() => throw new Exception("listener failed"));
        // Added after the throwing listener on purpose: it runs just when the exception does not
        // stop the rest of the list.
        b.OnClick.AddListener(() => ran++);
        host.Click(b.Node);
        Assert.Equal(1, ran);
        Assert.True(log.Contains("UI/Btn"));
        Assert.True(log.Contains("boom"));
        Assert.True(log.Contains("listener failed"));
    }

    /// <summary>
    /// The tint must appear in the drawn vertices and not in the image's Color property; otherwise
    /// it would overwrite the colour that the game has set.
    /// </summary>
    [Fact]
    public void Button_colour_tint_follows_press_and_disabled_states_without_changing_its_colour()
    {
        using var host = new HeadlessHost();
        var c = UiKit.Canvas("UI");
        var b = UiKit.ButtonBox(c.Node, "Btn", 0, 0, 100, 100);
        var img = b.Node.GetComponent<Image>()!;
        host.PointerMove(new(50, 50));
        host.PointerDown(new(50, 50));
        // Twelve frames, 0.2 s, give the tint time to settle before it is read.
        host.RunFrames(12);
        Assert.Equal(Selectable.PressedShade, host.BuildDrawList().Vertices[0].Color.R, 2);
        host.PointerUp(new(50, 50));
        b.Interactable = false;
        host.RunFrames(12);
        Assert.Equal(0.5f, host.BuildDrawList().Vertices[0].Color.A, 2);
        Assert.Equal(Color.White, img.Color);
    }
}
