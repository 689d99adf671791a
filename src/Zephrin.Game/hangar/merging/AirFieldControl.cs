using System.Numerics;
using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>
/// Builds and drives the hangar board: the twelve slots (keys 0 to 11), the quick-buy button
/// (key 12) and the merge hint. It mirrors the slot list of the player record; every change goes
/// through <see cref="PlayerMgr"/>.
/// </summary>
public sealed class AirFieldControl
{
    public const string DISPLAY_AIR_FIELD_PLANE = "Form/AriFieldPlane/DisplayAirFieldPlane/";
    public const string MOVE_PLANE = "Form/AriFieldPlane/MovePlane";
    public const string BTN_BUY_AIRPLANE = "Form/BottomPlane/BtnBuyAirplane";
    public const string TEMPLATE_AIRPLANE = "Form/Template/RagAirplane";
    public const string TEMPLATE_AIRDROP = "Form/Template/Airdorp";
    public const string AIR_POINT = "Form/AirPoint";
    public const string FORM = "Form";
    /// <summary>Drop radius in world units.</summary>
    public const float DROP_RADIUS = 0.8f;
    /// <summary>The key of the quick-buy button among the targets.</summary>
    public const int STORE_KEY = Board.SELL_TARGET;

    sealed class Current { public AirFieldControl? Control; }

    readonly Node _root;
    readonly SortedDictionary<int, BaseClass> _airPlaneItems = new();
    // the same targets in key order, for the per-frame walks (a sorted dictionary's enumerator allocates)
    readonly KeyValuePair<int, BaseClass>[] _orderedItems;
    readonly List<AirField> _airFields = new();
    readonly AirFieldStore _store;
    readonly MainFormPara _mainFormPara;
    readonly RemindMerge _remindMerge;
    readonly Node _templateAirplane;
    readonly Node? _templateAirdrop;
    readonly Node? _airPoint;
    readonly HashSet<AirPlane> _airplanes = new();

    /// <param name="root">the form's root node (the one holding "Form")</param>
    public AirFieldControl(Node root, MainForm? mainForm)
    {
        _root = root;
        var form = root.Find(FORM) ?? root;
        var movePlane = root.Find(MOVE_PLANE) ?? form;
        _templateAirplane = root.Find(TEMPLATE_AIRPLANE) ?? throw new InvalidOperationException("the main screen has no airplane template " + TEMPLATE_AIRPLANE);
        _templateAirdrop = root.Find(TEMPLATE_AIRDROP);
        _airPoint = root.Find(AIR_POINT);
        _mainFormPara = new MainFormPara(movePlane, NearestAirField, form.RectTransform);
        for (var i = 0; i < PlayerConfig.ALL_AIRFIELD; i++)
        {
            var node = root.Find(SlotPath(i));
            if (node == null) { Log.Error("没有找到该路径:" + SlotPath(i)); continue; }
            var slot = new AirField(i, node, _templateAirplane, _mainFormPara);
            _airFields.Add(slot);
            _airPlaneItems[i] = slot;
        }
        var btn = root.Find(BTN_BUY_AIRPLANE) ?? throw new InvalidOperationException("the main screen has no quick-buy button " + BTN_BUY_AIRPLANE);
        _store = new AirFieldStore(btn, mainForm, (i, l) => AddAirplane(i, l));
        _airPlaneItems[STORE_KEY] = _store;
        _orderedItems = _airPlaneItems.ToArray();
        _remindMerge = new RemindMerge(this);
        Player.PlayerMaxAirplaneIdAction += GetNewAirField;
        WorldSingleton.Get(() => new Current()).Control = this;
    }

    static PlayerMgr Player => StoreMgr.INSTANCE.GetPlayerMgr();

    /// <summary>Scene path of slot <paramref name="index"/> (0 to 11).</summary>
    public static string SlotPath(int index)
    {
        var row = index < 4 ? "OneRow" : index < 8 ? "TwoRow" : "ThreeRow";
        return DISPLAY_AIR_FIELD_PLANE + row + "/AirField_" + (index + 1);
    }

    /// <summary>The board of the current world's main screen: slot index → target (12 is the quick-buy button).</summary>
    public static IReadOnlyDictionary<int, BaseClass> GetAirPlaneItems() =>
        (IReadOnlyDictionary<int, BaseClass>?)WorldSingleton.Peek<Current>()?.Control?._airPlaneItems ?? new Dictionary<int, BaseClass>();

    public MainFormPara Para => _mainFormPara;
    public AirFieldStore Store => _store;
    public RemindMerge Remind => _remindMerge;
    public IReadOnlyList<AirField> AirFields => _airFields;

    public AirField? GetAirField(int index) => index >= 0 && index < _airFields.Count ? _airFields[index] : null;

    /// <summary>The target with that key; null after the error "没有该key:".</summary>
    public BaseClass? GetBaseClass(int index)
    {
        if (_airPlaneItems.TryGetValue(index, out var b)) return b;
        Log.Error("没有该key:" + index);
        return null;
    }

    /// <summary>Builds the slot contents from the record.</summary>
    public void RefreshUI()
    {
        var infos = Player.GetAirFieldInfos();
        for (var i = 0; i < _airFields.Count && i < infos.Count; i++)
        {
            var slot = _airFields[i];
            var info = infos[i];
            slot.DisplayState(info.IsLock());
            if (!slot.IsNull()) continue;
            if (info.IsAirDrop())
            {
                var box = MakeBox(slot, (AirDropType)info.CurrentState);
                if (box == null) continue;
                slot.RefreshAirField(box);
                box.Arrive();
            }
            else if (info.IsAirPlane())
            {
                var plane = MakeAirplane(slot, info.AirPlaneId);
                slot.RefreshAirField(plane);
            }
        }
        _remindMerge.Rebuild();
    }

    AirPlane MakeAirplane(AirField slot, int level)
    {
        var node = Node.Instantiate(_templateAirplane, slot.GetAirFieldGo(), false);
        node.Name = "RagAirplane";
        var plane = new AirPlane(node, level, slot, this);
        _airplanes.Add(plane);
        return plane;
    }

    AirDrop? MakeBox(AirField slot, AirDropType kind)
    {
        if (_templateAirdrop == null) { Log.Error("没有找到该路径:" + TEMPLATE_AIRDROP); return null; }
        var node = Node.Instantiate(_templateAirdrop, slot.GetAirFieldGo(), false);
        node.Name = "Airdorp";
        node.SetActive(true);
        node.RectTransform.LocalPosition = Vector3.Zero;
        return new AirDrop(node, kind, slot, _airPoint, (i, l) => AddAirplane(i, l));
    }

    /// <summary>Creates an airplane of level <paramref name="id"/> on slot <paramref name="index"/> and records it.</summary>
    public AirPlane? AddAirplane(int index, int id)
    {
        Log.Info("添加飞机：" + index + "    id:" + id);
        var slot = GetAirField(index);
        if (slot == null) { Log.Error("没有该key:" + index); return null; }
        if (slot.GetChildItemInfo() is { } held)
        {
            Log.Error("已经有数据,不能直接装入:" + held.GetType().Name);
            return null;
        }
        var infos = Player.GetAirFieldInfos();
        if (index >= infos.Count || !infos[index].IsAllow())
        {
            // the record refuses it too (and says why); nothing is placed
            Player.AddAirplane(index, id);
            return null;
        }
        var plane = MakeAirplane(slot, id);
        slot.Hold(plane);
        Player.AddAirplane(index, id);
        return plane;
    }

    /// <summary>As <see cref="AddAirplane"/>, then the airplane drops in from the height of the air point.</summary>
    public AirPlane? AddAirDropAirplane(int index, int id)
    {
        var plane = AddAirplane(index, id);
        plane?.DropIn(_airPoint);
        return plane;
    }

    /// <summary>The result of a merge on <paramref name="slot"/>: the next level with its effect.</summary>
    internal void CreateMergeResult(AirField slot, int level)
    {
        var plane = AddAirplane(slot.GetIndex(), level);
        plane?.SynthetiEffects();
    }

    /// <summary>A new box of <paramref name="kind"/> on <paramref name="slot"/>, recorded; null when the slot is taken.</summary>
    public AirDrop? AddAirDropBox(AirField slot, AirDropType kind)
    {
        var box = MakeBox(slot, kind);
        if (box == null) return null;
        if (!slot.TryBoxupAirDorp(box, kind)) return null;
        box.Arrive();
        return box;
    }

    internal void Forget(AirPlane plane) => _airplanes.Remove(plane);

    /// <summary>The item on the slot with the highest level (lowest index among equals); null after "没有数据!!".</summary>
    public ItemInfo? GetAirFiledMaxAirplane()
    {
        var best = Player.GetAirFiledMaxAirplaneID();
        if (best is not { } b)
        {
            Log.Error("没有数据!!");
            return null;
        }
        Log.Info("获取到最大的飞机:" + b.Index + "  " + b.Level);
        return GetAirField(b.Index)?.GetChildItemInfo();
    }

    /// <summary>Per frame: every target in key order, then the merge hint.</summary>
    public void Updata()
    {
        foreach (var (_, target) in _orderedItems) target.Updata();
        _remindMerge.Updata();
    }

    /// <summary>Among the thirteen targets except slot <paramref name="exclude"/>, the nearest to
    /// <paramref name="worldPos"/> (first in key order on a tie); null when it is farther than the drop radius.</summary>
    BaseClass? NearestAirField(Vector3 worldPos, int exclude)
    {
        BaseClass? best = null;
        var bestDistance = float.MaxValue;
        foreach (var (key, target) in _orderedItems)
        {
            if (key == exclude) continue;
            var d = target.Distance(worldPos);
            if (d < bestDistance) { bestDistance = d; best = target; }
        }
        return best != null && bestDistance <= DROP_RADIUS ? best : null;
    }

    /// <summary>While an airplane is dragged: lights the one slot where letting go would merge it
    /// (an airplane of the same level that can still grow), or none.</summary>
    internal void ShowMergeTarget(AirPlane dragged, Vector3 worldPos)
    {
        AirField? lit = null;
        var own = dragged.GetAirField()?.GetIndex() ?? -1;
        if (NearestAirField(worldPos, own) is AirField slot && slot.GetChildItemInfo() is AirPlane other
            && other != dragged && !other.IsLeaving && Player.Board.Drop(own, slot.GetIndex()).Kind == DropKind.Merge)
            lit = slot;
        foreach (var s in _airFields) s.ShowMergeGlow(s == lit);
    }

    internal void ClearMergeTarget()
    {
        foreach (var s in _airFields) s.ShowMergeGlow(false);
    }

    /// <summary>Level-reached slot unlock: reaching 3, 4 or 5 opens slot 5, 6 or 7.</summary>
    void GetNewAirField(int level)
    {
        if (Board.SlotOpenedAt(level) is not int index) return;
        Player.UnlockAirField(index);
        var infos = Player.GetAirFieldInfos();
        if (index >= infos.Count || GetAirField(index) is not { } slot) return;
        if (infos[index].IsLock()) slot.DisplayState(true);
        else slot.PlayUnlocked();
    }

    /// <summary>Lets go of the record's events (the screen is gone).</summary>
    internal void Release()
    {
        Player.PlayerMaxAirplaneIdAction -= GetNewAirField;
        _store.Release();
        _remindMerge.Release();
    }
}
