using System.Numerics;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The level strip at the top of the hangar: the next level to play in the middle, up to two
/// levels on each side, joined by connectors; a boss level shows the boss icon, a gold level the
/// gold-box icon.
/// </summary>
public sealed class ShowGameLevelInfo
{
    public const string PARENT = "Form/TopPlane/TwoRow/DisplayGameLevelPlane";
    public const string CONNECTOR = "Form/Template/ShowGameLevelInfo/ImgPlane";
    public const string LEFT = "Form/Template/ShowGameLevelInfo/ImgLeft";
    public const string MIDDLE = "Form/Template/ShowGameLevelInfo/ImgMiddle";
    public const string RIGHT = "Form/Template/ShowGameLevelInfo/ImgRight";
    public const string GOLD_ICON = "UIForm/MainForm/AirDrop/NormalAirDrop";
    public const string BOSS_ICON = "UIForm/MainForm/ShowGameLevelInfo/boosicon";
    public const string TEX_LEVEL = "TexLevel";
    public const string RAG_LEVEL_STATE = "RagLevelState";
    /// <summary>Cells on each side of the middle one.</summary>
    public readonly int _displayRanage = 2;
    /// <summary>Gap between neighbouring cells and connectors, in canvas units.</summary>
    const float Gap = 6f;

    readonly Node _parent;
    readonly Node? _connector, _left, _middle, _right;
    readonly Texture2D? _goldIcon, _bossIcon;
    readonly List<Node> _cells = new();

    public ShowGameLevelInfo(Node root)
    {
        _parent = root.Find(PARENT) ?? root;
        _connector = root.Find(CONNECTOR);
        _left = root.Find(LEFT);
        _middle = root.Find(MIDDLE);
        _right = root.Find(RIGHT);
        _goldIcon = Resources.Load<Texture2D>(GOLD_ICON);
        _bossIcon = Resources.Load<Texture2D>(BOSS_ICON);
    }

    /// <summary>A strip under <paramref name="parent"/> built from the given cell templates (the battle's own strip).</summary>
    public ShowGameLevelInfo(Node parent, Node? connector, Node? left, Node? middle, Node? right)
    {
        _parent = parent;
        _connector = connector;
        _left = left;
        _middle = middle;
        _right = right;
        _goldIcon = Resources.Load<Texture2D>(GOLD_ICON);
        _bossIcon = Resources.Load<Texture2D>(BOSS_ICON);
    }

    /// <summary>The cells and connectors shown, left to right.</summary>
    public IReadOnlyList<Node> Cells => _cells;

    public void RefreshCurrLevel(int offset = 1)
    {
        foreach (var n in _cells) { n.SetActive(false); Node.Destroy(n); }
        _cells.Clear();
        var c = StoreMgr.INSTANCE.GetPlayerMgr().GetGameLevel() + offset;
        var middle = Cell(_middle, c);
        if (middle == null) return;
        Zephrin.Engine.Log.Info("克隆:" + middle.Name);
        _cells.Add(middle);
        for (var k = 1; k <= _displayRanage; k++)
        {
            if (c - k <= 0) break;
            if (Clone(_connector) is { } conn) { conn.SetAsFirstSibling(); _cells.Insert(0, conn); }
            if (Cell(_left, c - k) is { } cell) { cell.SetAsFirstSibling(); _cells.Insert(0, cell); }
        }
        for (var k = 1; k <= _displayRanage; k++)
        {
            if (Clone(_connector) is { } conn) { conn.SetAsLastSibling(); _cells.Add(conn); }
            if (Cell(_right, c + k) is { } cell) { cell.SetAsLastSibling(); _cells.Add(cell); }
        }
        Layout(middle);
    }

    Node? Clone(Node? template)
    {
        if (template == null) return null;
        var n = Node.Instantiate(template, _parent, false);
        n.Name = template.Name;
        n.SetActive(true);
        return n;
    }

    Node? Cell(Node? template, int level)
    {
        var n = Clone(template);
        if (n == null) return null;
        n.Name = template!.Name + "_" + level;
        var text = n.Find(TEX_LEVEL);
        var icon = n.Find(RAG_LEVEL_STATE);
        Texture2D? mark = level % PlayerConfig.APPEAR_BOSS == 0 ? _bossIcon
            : LevelDataMgr.IsGoldGameLevel(level) ? _goldIcon : null;
        var marked = level % PlayerConfig.APPEAR_BOSS == 0 || LevelDataMgr.IsGoldGameLevel(level);
        if (text != null)
        {
            text.SetActive(!marked);
            if (text.GetComponent<Text>() is { } t) t.Content = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (icon != null)
        {
            icon.SetActive(marked);
            if (marked && icon.GetComponent<Image>() is { } img) img.Texture = mark;
        }
        return n;
    }

    /// <summary>The middle cell stays at the centre; the others line up on both sides of it.</summary>
    void Layout(Node middle)
    {
        var mid = _cells.IndexOf(middle);
        static float W(Node n) => n.RectTransform.SizeDelta.X;
        middle.RectTransform.AnchoredPosition = Vector2.Zero;
        var x = -W(middle) / 2f;
        for (var i = mid - 1; i >= 0; i--)
        {
            var w = W(_cells[i]);
            _cells[i].RectTransform.AnchoredPosition = new Vector2(x - Gap - w / 2f, 0f);
            x -= Gap + w;
        }
        x = W(middle) / 2f;
        for (var i = mid + 1; i < _cells.Count; i++)
        {
            var w = W(_cells[i]);
            _cells[i].RectTransform.AnchoredPosition = new Vector2(x + Gap + w / 2f, 0f);
            x += Gap + w;
        }
    }
}
