using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>The main screen's controller: the passing-airplane strip, the board and the level
/// strip (created in that order), the hangar's air drops and airplane drops.</summary>
public sealed class MainUIControl
{
    readonly AirplanePassAnima _passAnima;
    readonly AirFieldControl _airFieldControl;
    readonly ShowGameLevelInfo _showGameLevelInfo;

    public MainUIControl(Node root, MainForm? mainForm)
    {
        _passAnima = new AirplanePassAnima(root);
        _airFieldControl = new AirFieldControl(root, mainForm);
        _showGameLevelInfo = new ShowGameLevelInfo(root);
    }

    static PlayerMgr Player => StoreMgr.INSTANCE.GetPlayerMgr();

    public AirplanePassAnima PassAnima => _passAnima;
    public AirFieldControl AirFieldControl => _airFieldControl;
    public ShowGameLevelInfo LevelInfo => _showGameLevelInfo;

    /// <summary>Board contents from the record, then the level strip.</summary>
    public void RefreshUI()
    {
        _airFieldControl.RefreshUI();
        RefreshCurrLevel();
    }

    public void RefreshCurrLevel() => _showGameLevelInfo.RefreshCurrLevel();

    /// <summary>Per frame: the board, then the passing strip.</summary>
    public void Updata()
    {
        _airFieldControl.Updata();
        _passAnima.Updata();
    }

    /// <summary>A box of <paramref name="kind"/> on the open empty slot with the lowest index.</summary>
    public void AddAirDrop(AirDropType kind)
    {
        var free = Player.GetVoidAirFieldInfo();
        if (free == null) { Log.Info("没有空位机场!!"); return; }
        if (_airFieldControl.GetAirField(free.Num) is { } slot) _airFieldControl.AddAirDropBox(slot, kind);
    }

    /// <summary>An airplane of the level dropped into the slot; slot -1 takes the first free one.</summary>
    public void CreateAirplane((int Slot, int Level) data)
    {
        var (slot, level) = data;
        if (slot == -1)
        {
            var free = Player.GetVoidAirFieldInfo();
            if (free == null) return;
            slot = free.Num;
        }
        var infos = Player.GetAirFieldInfos();
        if (slot < 0 || slot >= infos.Count || !infos[slot].IsAllow() || _airFieldControl.GetAirField(slot)?.IsNull() != true)
        {
            var state = slot >= 0 && slot < infos.Count ? infos[slot].CurrentState : -1;
            Log.Error("飞机创建错误!!  机场编号:" + slot + "   飞机id:" + level + "  飞机场状态:" + state);
            return;
        }
        _airFieldControl.AddAirDropAirplane(slot, level);
    }

    public ItemInfo? GetAirFiledMaxAirplane() => _airFieldControl.GetAirFiledMaxAirplane();
}
