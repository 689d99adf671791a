using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.HangarScreens;

/// <summary>
/// What the hangar's frame draws, read from the draw list a window would replay: the node tree
/// may say one thing while the picture says another (a label left on an emptied slot, a closed
/// dialog still drawn, a figure drawn somewhere else than its label).
/// </summary>
public class DrawnFrameTests
{
    /// <summary>The texts drawn with their line's start inside the node's rectangle on the canvas.</summary>
    static string[] TextsIn(DrawList list, Node node)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        node.RectTransform.GetWorldCorners(corners);
        var (min, max) = (CanvasSpace.WorldToCanvas(corners[0]), CanvasSpace.WorldToCanvas(corners[2]));
        return list.Texts.Where(t =>
        {
            var p = Vector2.Transform(t.Origin, t.Transform);
            return p.X >= min.X - 1 && p.X <= max.X + 1 && p.Y >= min.Y - 1 && p.Y <= max.Y + 1;
        }).Select(t => t.Text).ToArray();
    }

    [Fact]
    public void After_a_merge_the_frame_draws_the_new_level_on_the_target_slot_nothing_on_the_emptied_one_and_the_gold_in_its_label()
    {
        using var s = new HangarScreen(HangarScreen.Seed(levels: new[] { 1, 1, 3 }));
        s.Host.RunFrames(2);
        var before = s.Host.BuildDrawList();
        Assert.Equal(new[] { "1" }, TextsIn(before, s.Slot(0)));
        var textsBefore = before.Texts.Count; // the list is rebuilt in place

        s.DragTo(0, s.Slot(1));
        s.Host.RunSeconds(0.5);
        var list = s.Host.BuildDrawList();
        Assert.Empty(TextsIn(list, s.Slot(0)));
        Assert.Equal(new[] { "2" }, TextsIn(list, s.Slot(1)));
        Assert.Equal(new[] { "3" }, TextsIn(list, s.Slot(2)));
        Assert.Equal(new[] { CoinInfo.INSTANCE.FormatCoin(s.Player.GetGoldCount()) }, TextsIn(list, s.Find(MainForm.TEX_ALL_PRICE)));
        // two level labels became one: the emptied slot's label is drawn nowhere else either
        Assert.Equal(textsBefore - 1, list.Texts.Count);
    }

    [Fact]
    public void A_closed_dialog_is_no_longer_drawn_and_the_hangar_under_it_is()
    {
        using var s = new HangarScreen(HangarScreen.Seed(levels: new[] { 1 }));
        s.Host.RunFrames(2);
        var hangarTexts = s.Host.BuildDrawList().Texts.Count;
        s.Click(MainForm.BTN_IN_COME);
        s.Host.RunSeconds(1);
        var dialog = FormMgr.GetInstance().FindForm(FormNameConfig.DOUBLE_SPEED_FORM)!;
        Assert.True(dialog.gameObject.ActiveInHierarchy);
        var open = s.Host.BuildDrawList();
        Assert.NotEmpty(TextsIn(open, dialog.gameObject.Find(DoubleSpeedForm.TEX)!));
        Assert.True(open.Texts.Count > hangarTexts);

        s.Host.Click(dialog.gameObject.Find(DoubleSpeedForm.BTN_EXIST)!);
        s.Host.RunSeconds(1);
        var closed = s.Host.BuildDrawList();
        Assert.Empty(TextsIn(closed, dialog.gameObject.Find(DoubleSpeedForm.TEX)!));
        Assert.Equal(hangarTexts, closed.Texts.Count);
    }
}
