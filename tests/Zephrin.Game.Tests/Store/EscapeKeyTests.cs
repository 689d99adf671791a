using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.Store;

/// <summary>Esc on the desktop closes the topmost open thing through its own close button.</summary>
public class EscapeKeyTests
{
    static bool Shown(Node n) => n.ActiveInHierarchy;

    [Fact]
    public void EscClosesTheTipsPanelFirstThenTheShopThenNothing()
    {
        using var g = new StoreGame(types: 6, setup: p => { p.AlterAirplaneUnLock(1); p.SubtractionGold(p.GetGoldCount() - 100); });
        new Node("GameManager").AddComponent<Zyn.EscapeToClose>(); // the game manager carries it in the game
        g.OpenStore();
        g.ClickEntry(1, AirplaneItem.BTN_BUY); // too little gold: the tips panel offers gold for a video
        var tips = g.StoreNode(AirplaneStoreTipsLane.TIPS);
        Assert.True(Shown(tips));

        g.Host.PressKey(Key.Escape);
        Assert.False(Shown(tips));
        Assert.True(FormMgr.GetInstance().FormIsShow(FormType.Dialog, FormNameConfig.AIRPLANE_STORE_FORM));

        g.Host.PressKey(Key.Escape);
        g.Host.RunSeconds(0.4); // the shop's pop-out
        Assert.False(FormMgr.GetInstance().FormIsShow(FormType.Dialog, FormNameConfig.AIRPLANE_STORE_FORM));

        g.Host.PressKey(Key.Escape); // nothing open: nothing happens
        Assert.False(Zyn.EscapeToClose.CloseTopmost());
        Assert.Equal(0, g.Videos.Shown);
    }
}
