using System.Numerics;
using Zephrin.Engine.UI;

namespace Zephrin.Engine.Tests.UI;

/// <summary>How a button answers the pointer: the click of a press released within one frame, the
/// light while the pointer is over it and the shade while it is held, over its children too.</summary>
public class ButtonFeedbackTests
{
    [Fact]
    public void A_press_and_release_in_one_frame_is_a_click()
    {
        using var host = new HeadlessHost();
        var c = UiKit.Canvas("UI");
        var button = UiKit.ButtonBox(c.Node, "Btn", 100, 100, 300, 120);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var p = new Vector2(200, 150);
        for (var i = 0; i < 3; i++)
        {
            host.PointerMove(p);
            host.PointerDown(p);
            host.PointerUp(p);
            host.Step();
        }
        Assert.Equal(3, clicks);
    }

    // what the window saw in each poll (pressed since last, released since last, down now) → events
    [Theory]
    [InlineData("pressed,-,down|-,-,down|-,released,up", "down|-|up")]
    [InlineData("-,released,up", "down up")]                       // a tap inside one poll
    [InlineData("-,released,up|-,released,up", "down up|down up")] // two fast taps on two frames
    [InlineData("pressed,-,down|pressed,-,down|-,released,up", "down|down|up")] // a release the window missed
    [InlineData("pressed,-,down|-,-,up", "down|up")]                // focus lost while held
    [InlineData("-,-,up|-,-,up", "-|-")]
    public void The_window_button_edges_become_whole_clicks(string polls, string expected)
    {
        var edges = new PointerButtonEdges();
        var seen = new List<string>();
        foreach (var poll in polls.Split('|'))
        {
            var f = poll.Split(',');
            var events = new List<InputEvent>();
            edges.Poll(f[0] == "pressed", f[1] == "released", f[2] == "down", Vector2.Zero, events);
            seen.Add(events.Count == 0 ? "-" : string.Join(' ', events.Select(e => e.Kind == InputEventKind.PointerDown ? "down" : "up")));
        }
        Assert.Equal(expected, string.Join('|', seen));
    }

    [Fact]
    public void A_button_brightens_under_the_pointer_and_darkens_while_held_children_included()
    {
        using var host = new HeadlessHost();
        var c = UiKit.Canvas("UI");
        var button = UiKit.ButtonBox(c.Node, "Btn", 100, 100, 300, 120);
        button.Transition = SelectionTransition.None; // feedback comes from the selectable itself
        var icon = UiKit.ImageBox(button.Node, "Icon", 10, 10, 60, 60);
        icon.RaycastTarget = false;
        UiKit.ImageBox(c.Node, "Elsewhere", 600, 600, 100, 100);

        (int additive, float brightest) Look()
        {
            var list = host.BuildDrawList();
            var add = list.Commands.Where(k => k.Kind == DrawKind.Quads && k.Additive).Sum(k => k.VertexCount / 4);
            var firstNormal = list.Commands.First(k => k.Kind == DrawKind.Quads && !k.Additive);
            return (add, list.Vertices[firstNormal.FirstVertex].Color.R);
        }

        host.Step();
        Assert.Equal((0, 1f), Look());

        host.PointerMove(new Vector2(200, 150));
        host.Step(); host.Step(); host.Step(); host.Step(); host.Step(); host.Step();
        var (lit, _) = Look();
        Assert.Equal(2, lit); // the button and its icon, not the image beside it

        host.PointerDown(new Vector2(200, 150));
        host.Step(); host.Step(); host.Step(); host.Step(); host.Step(); host.Step();
        var (litHeld, shade) = Look();
        Assert.Equal(0, litHeld);
        Assert.Equal(Selectable.PressedShade, shade, 2);

        host.PointerUp(new Vector2(200, 150));
        host.PointerMove(new Vector2(650, 650));
        host.Step(); host.Step(); host.Step(); host.Step(); host.Step(); host.Step();
        Assert.Equal((0, 1f), Look());

        // a button that cannot be used gives no feedback
        button.Interactable = false;
        host.PointerMove(new Vector2(200, 150));
        host.Step(); host.Step(); host.Step(); host.Step(); host.Step(); host.Step();
        Assert.Equal(0, Look().additive);

        // nor does one whose feedback is off, under the pointer or held, while its clicks still count
        button.Interactable = true;
        button.Feedback = false;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.PointerMove(new Vector2(210, 150));
        host.Step(); host.Step(); host.Step(); host.Step(); host.Step(); host.Step();
        Assert.Equal((0, 1f), Look());
        host.PointerDown(new Vector2(210, 150));
        host.Step(); host.Step(); host.Step(); host.Step(); host.Step(); host.Step();
        Assert.Equal((0, 1f), Look());
        host.PointerUp(new Vector2(210, 150));
        host.Step();
        Assert.Equal(1, clicks);
    }
}
