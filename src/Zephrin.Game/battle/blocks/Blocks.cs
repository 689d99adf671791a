/*
 * Runs the blocks that are shot at or dodged on the battle field, from contact to damage, break
 * and drop. A bullet, blast or dash contact ends in Injure, which either lowers the hit points or
 * calls the kind's Break, and Break plays the sound, rolls the drop and removes the block. Steel
 * obstacles stand outside that chain because they hold no hit points. The parameterless Init looks
 * up the child nodes, RefreshData clears what the last use left, and the Init with arguments must
 * come after both, since RefreshData would wipe the missile and callback it sets. A small text
 * cache at the end serves the hit point labels.
 */
using System.Globalization;
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;
using Zyn;

namespace Zephrin.Game.Battle;

/// <summary>A block with hit points: it shows them, flashes when hit and breaks at zero.</summary>
public abstract class HealthBlock : BaseBlock
{

    /// <summary>
    /// Zero or less means already broken. Injure keeps a surviving block at 1 or more, so the label
    /// of a block that has been hit and still stands never reads 0.
    /// </summary>
    protected float _heath;
    /// <summary>
    /// Damage of one bullet, read once in SetHeath; a later change of the airplane's attack does
    /// not reach blocks already set up.
    /// </summary>
    protected float _airPlaneAttack;
    protected RawImage? _skin;
    protected Text? _tex;
    /// <summary>
    /// The number last written to the label. The minimum value stands for nothing written yet, so
    /// the next refresh writes whatever the hit points are.
    /// </summary>
    int _shownHeath = int.MinValue;

    protected HealthBlock(CacheObjType type, Node node) : base(type, node) { }

    public float GetHeath() => _heath;

    public override void Init()
    {
        base.Init();
        _skin = _gameObject.Find(RAG_MONSTER)?.GetComponent<RawImage>();
        _tex = _gameObject.Find(TEX)?.GetComponent<Text>();
    }

    protected void SetHeath(float heath, int airplaneId)
    {
        _heath = heath;
        _airPlaneAttack = StoreMgr.INSTANCE.GetPlayerMgr().GetAirplaneAttack(airplaneId);
    }

    protected override void OnTriggerEnter(BoxCollider2D other)
    {
        // The base deals with the recycling point, blasts, the airplane and the dash. None of
        // those tags is the bullet's, so a single contact never takes both paths.
        base.OnTriggerEnter(other);
        if (other.Tag != BattleTags.AirplaneBullet) return;
        PlayBeInjureSound();
        BlockEffectMgr.INSTANCE.BlockBeInjureEffect(other.RectTransform.Position);
        BulletMgr.INSTANCE.SeekBullet(other.Node);
        Injure(_airPlaneAttack);
    }

    public override void BombInjure(float value) => Injure(value);

    /// <summary>Takes damage: a hit that leaves nothing breaks the block (once); otherwise it
    /// keeps at least one hit point.</summary>
    public void Injure(float harm)
    {
        // Further hits on a broken block stop here, so it cannot drop or play its effects twice.
        if (_heath <= 0f) return;
        if (_heath - harm <= 0f)
        {
            Break();
            return;
        }
        if (FlashesOnHit) BeInjuredAnima();
        // With 5.5 hit points and a harm of 5, the 0.5 left over is raised to 1; with exactly 5
        // hit points the same harm breaks the block above.
        _heath = MathF.Max(_heath - harm, 1f);
        RefreshHeathText();
    }

    protected virtual bool FlashesOnHit => true;

    /// <summary>
    /// Each override has to set the hit points to zero itself, because Injure does not, and its
    /// guard against a second break depends on that.
    /// </summary>
    protected abstract void Break();

    /// <summary>The hit points, truncated to a whole number.</summary>
    protected void RefreshHeathText()
    {
        if (_tex == null) return;
        var shown = (int)_heath;
        // Skips the label when the whole number is unchanged: going from 12.9 to 12.2 shows 12
        // both times.
        if (shown == _shownHeath) return;
        _shownHeath = shown;
        _tex.Content = BattleText.Number(shown);
    }

    public override void RefreshData()
    {
        base.RefreshData();
        // Without this, a reused block whose new hit points match the old number would skip the
        // write and keep whatever text the label holds, which is blank for the question block.
        _shownHeath = int.MinValue;
    }

    protected void SetSkin(string key)
    {
        if (_skin != null) _skin.Texture = ResourcesMgr.INSTANCE.GetResoure(ResourcesType.MonsterSkin, key);
        // The contact area follows the rectangle of the skin node, so resizing that node also
        // changes what hits the block.
        if (_collider != null && _skin != null) _collider.Size = _skin.RectTransform.Rect.Size;
    }

    /// <summary>The break effect in the colour of the kind.</summary>
    public void DieEffect() => BlockEffectMgr.INSTANCE.PlayDieEffect(transform.Position, BreakColour(_monsterItemType));

    public static Color BreakColour(MonsterItemType kind)
    {
        static Color C(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f, 1f);
        // The gold arm is a range over the enum's numeric order; a member inserted between the
        // first and last gold block would take the gold colour too.
        return kind switch
        {
            MonsterItemType.Block_1 => C(241, 141, 30),
            MonsterItemType.Block_2 => C(19, 230, 160),
            MonsterItemType.Block_3 => C(255, 95, 250),
            MonsterItemType.Block_4 => C(255, 113, 109),
            MonsterItemType.Block_5 => C(40, 107, 255),
            MonsterItemType.Block_6 => C(39, 211, 13),
            >= MonsterItemType.GoldBlock_1 and <= MonsterItemType.GoldBlock_6 => C(147, 181, 5),
            MonsterItemType.PPBlock => C(77, 183, 255),
            _ => C(255, 255, 255),
        };
    }
}

/// <summary>Blocks 1 to 6 (and, for now, the bombs, which break like them).</summary>
public sealed class NormalBlock : HealthBlock
{
    /// <summary>
    /// Told the block's id when it is removed, whether it broke or reached the recycling point.
    /// RefreshData clears it so that a reused block does not report to its previous owner.
    /// </summary>
    Action<string>? _remove;

    public NormalBlock(CacheObjType type, Node node) : base(type, node) { }

    public void Init(MonsterItemType monsterItemType, MissileType missileType, float heath, int airplaneId) =>
        Init(monsterItemType, missileType, heath, airplaneId, null);

    public void Init(MonsterItemType monsterItemType, MissileType missileType, float heath, int airplaneId, Action<string>? remove)
    {
        _monsterItemType = monsterItemType;
        _missileType = missileType;
        SetHeath(heath, airplaneId);
        _remove = remove;
        SetSkin(monsterItemType.ToString());
        RefreshHeathText();
    }

    public override void RefreshData()
    {
        base.RefreshData();
        _remove = null;
    }

    protected override void Break()
    {
        HangarServices.PlayFrequentEffect(AudioConfig.BlockDie);
        // The drop and the effect both read the block's position, so they run before it is
        // removed.
        DropRoll(transform.Position);
        DieEffect();
        _heath = 0f;
        Destory();
    }

    public override void Destory()
    {
        _remove?.Invoke(_guid);
        base.Destory();
    }

    /// <summary>The normal block's drop: nothing (11 in 101), nothing with the "airda" event
    /// (6 in 101 of the rest), else a coin when the gold rating beats a uniform draw.</summary>
    public static void DropRoll(Vector3 position)
    {
        // Counts every roll, including those that end with nothing.
        DropItemsControl.INSTANCE.RollCount++;
        if (Tools.CalculatesProbability(10, 100)) return;
        if (Tools.CalculatesProbability(5, 100))
        {
            HangarServices.SendEvent("airda");
            return;
        }
        // By the odds above, about 84 in 100 rolls get this far (90/101 × 95/101), so a rating of
        // 0.5 yields a coin in roughly 42 of 100 breaks.
        var r = StoreMgr.INSTANCE.GetPlayerMgr().GetGoldKnockRating();
        var u = Utility.Random.GetRandom(0f, 1f);
        if (r >= u) DropItemsControl.INSTANCE.AddSkill(position, DropItemsType.Gold);
    }
}

/// <summary>Gold blocks: they always show the first gold skin and drop a coin in three of four breaks.</summary>
public sealed class GoldBlock : HealthBlock
{
    public GoldBlock(CacheObjType type, Node node) : base(type, node) { }

    public void Init(MonsterItemType monsterItemType, MissileType missileType, float heath, int airplaneId)
    {
        _monsterItemType = monsterItemType;
        _missileType = missileType;
        SetHeath(heath, airplaneId);
        SetSkin("GoldBlock_1");
        RefreshHeathText();
    }

    protected override void Break()
    {
        HangarServices.PlayFrequentEffect(AudioConfig.BlockDie);
        _heath = 0f;
        DieEffect();
        DropRoll(transform.Position);
        Destory();
    }

    /// <summary>The gold block's drop: a coin in 76 of 101 breaks.</summary>
    public static void DropRoll(Vector3 position)
    {
        if (Tools.CalculatesProbability(BattleConfig.GOLD_RATO, 100))
            DropItemsControl.INSTANCE.AddSkill(position, DropItemsType.Gold);
    }
}

/// <summary>The question block: no flash and no break effect; it always drops one skill pickup,
/// rarely an air-drop box.</summary>
public sealed class UnKnownBlock : HealthBlock
{
    /// <summary>
    /// The drop picks an index below 4, the length of this array; a kind added here is not drawn
    /// until that bound is raised too.
    /// </summary>
    static readonly DropItemsType[] Skills = { DropItemsType.SkillAttack, DropItemsType.SkillDash, DropItemsType.SkillMagnet, DropItemsType.SkillShield };

    public UnKnownBlock(CacheObjType type, Node node) : base(type, node) { _monsterItemType = MonsterItemType.UnKnownBlock; }

    protected override bool FlashesOnHit => false;

    public override void RefreshData()
    {
        base.RefreshData();
        if (_tex != null) _tex.Content = "";
    }

    public void Init(float heath, int airplaneId, Vector2 size)
    {
        // The caller gives the contact size here, instead of it being taken from the skin's
        // rectangle as in SetSkin.
        if (_collider != null) _collider.Size = size;
        SetHeath(heath, airplaneId);
        if (_skin != null) _skin.Texture = ResourcesMgr.INSTANCE.GetResoure(ResourcesType.MonsterSkin, "UnKnownBlock");
        RefreshHeathText();
    }

    protected override void Break()
    {
        HangarServices.PlayFrequentEffect(AudioConfig.BlockDie);
        _heath = 0f;
        // Kept before removal, because the drop is rolled only after the block has gone.
        var p = transform.Position;
        Destory();
        DropRoll(p);
    }

    /// <summary>The question block's drop: one skill pickup always, rarely a box as well.</summary>
    public static void DropRoll(Vector3 p)
    {
        DropItemsControl.INSTANCE.AddSkill(p, Skills[Utility.Random.GetRandom(0, 4)]);
        // The two box rolls are independent, so both boxes can fall in one break. Their opposite
        // offsets keep them apart from each other and from the skill pickup.
        if (Utility.Random.GetRandom(0, BattleConfig.NORMAL_AIR_DROP_RATO.D + 1) <= BattleConfig.NORMAL_AIR_DROP_RATO.N)
            DropItemsControl.INSTANCE.AddSkill(p + new Vector3(0.1f, 0.1f, 0), DropItemsType.NormalAirDrop);
        if (Utility.Random.GetRandom(0, BattleConfig.GOLD_AIR_DROP_RATO.D + 1) <= BattleConfig.GOLD_AIR_DROP_RATO.N)
            DropItemsControl.INSTANCE.AddSkill(p - new Vector3(0.1f, 0.1f, 0), DropItemsType.GoldAirDrop);
    }
}

/// <summary>Steel obstacles: bullets spark off them (they pass through while the dash runs);
/// a blast or the dash removes them. The moving kind slides across the plane and back.</summary>
public sealed class HandicapBlock : BaseBlock
{
    /// <summary>
    /// Furthest local x the slide may reach on either side: the given limit less the block's full
    /// width, so 500 with a width of 100 gives -400 to 400.
    /// </summary>
    float _xLimit;
    float _leftOrRight = 1f;
    RawImage? _skin;
    Vector2 _sizeAtCreation;

    public HandicapBlock(CacheObjType type, Node node) : base(type, node) { }

    public float LeftOrRight
    {
        get => _leftOrRight;
        // The skin depends on the direction, so turn the block through this property; writing the
        // field alone would leave the old picture.
        set { _leftOrRight = value; RefreshDisplay(); }
    }

    public override void Init()
    {
        base.Init();
        _skin = _gameObject.Find(RAG_MONSTER)?.GetComponent<RawImage>();
        if (_gameObject.Find(TEX)?.GetComponent<Text>() is { } t) t.Content = "";
        // Measured once, before any skin is set, and used later to work out the slide limit.
        _sizeAtCreation = transform.Rect.Size;
    }

    public override void RefreshData()
    {
        base.RefreshData();
        RefreshDisplay();
    }

    public void Init(MonsterItemType monsterItemType, float xLimit)
    {
        LeftOrRight = Tools.CalculatesProbability(50, 100) ? 1f : -1f;
        _monsterItemType = monsterItemType;
        _xLimit = xLimit - _sizeAtCreation.X;
        // The direction was set while the kind was still the previous one, so the skin has to be
        // chosen again now that the kind is known.
        RefreshDisplay();
    }

    void RefreshDisplay()
    {
        var key = _monsterItemType == MonsterItemType.ShufflingBlock
            ? (_leftOrRight > 0 ? "ShufflingBlock" : "ShufflingBlock_Right")
            : "HandicapBlock";
        if (_skin != null) _skin.Texture = ResourcesMgr.INSTANCE.GetResoure(ResourcesType.MonsterSkin, key);
        if (_collider != null && _skin != null) _collider.Size = _skin.RectTransform.Rect.Size;
    }

    protected override void OnTriggerEnter(BoxCollider2D other)
    {
        base.OnTriggerEnter(other);
        if (other.Tag != BattleTags.AirplaneBullet) return;
        // A state above -1 counts as the dash running, and the bullet is then left alone, with no
        // sound or spark. With no delegate registered the comparison is false and the bullet is
        // handled as usual.
        if (AirplaneControl.GET_AIRPLANE_SKILL_STATE_FUNC?.Invoke(DropItemsType.SkillDash) is > -1f) return;
        PlayBeInjureSound(AudioConfig.MetalHarmSound);
        InjureEffect(other.RectTransform.Position);
        BulletMgr.INSTANCE.SeekBullet(other.Node);
    }

    /// <summary>
    /// The amount is ignored: without hit points, one blast or dash contact is enough.
    /// </summary>
    public override void BombInjure(float value) => Destory();

    /// <summary>The moving kind's slide; it turns at the plane's edges.</summary>
    public override void Updata()
    {
        if (_monsterItemType != MonsterItemType.ShufflingBlock) return;
        var lp = transform.LocalPosition;
        // One step per call, with no elapsed time in it, so the pace follows how often this is
        // called.
        var x = lp.X + _leftOrRight * BattleConfig.HANDICAP_BLOCK_SHIFT_SPEED;
        // Clamping to the limit as it turns keeps the block from overshooting: at 398 with a step
        // of 5 and a limit of 400 it stops at 400, then moves to 395.
        if (_xLimit <= x) { LeftOrRight = -1f; x = _xLimit; }
        else if (x <= -_xLimit) { LeftOrRight = 1f; x = -_xLimit; }
        transform.LocalPosition = new Vector3(x, lp.Y, lp.Z);
    }
}

/// <summary>Whole numbers as text without a new string for the common small ones.</summary>
public static class BattleText
{
    static readonly string[] Small = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    static readonly string[] Percent = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    /// <summary>
    /// Values from 0 to 999 come from the table; negative numbers and 1000 upwards are formatted on
    /// each call.
    /// </summary>
    public static string Number(int n) => n >= 0 && n < Small.Length ? Small[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The integer part of ratio × 100 followed by "%".</summary>
    public static string Progress(float ratio)
    {
        // The cast cuts toward zero, so 0.999 shows as 99% and only a full ratio reaches 100%.
        // Ratios outside 0 to 1 are not clamped: 1.5 gives 150%.
        var n = (int)(ratio * 100f);
        return n >= 0 && n <= 100 ? Percent[n] : n.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
