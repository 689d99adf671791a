using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;
using Zyn;

namespace Zephrin.Game.Battle;

/// <summary>
/// A bomb: a block whose hit points never drop below 1 until a hit leaves nothing; then it
/// explodes once. Its blast area (a trigger tagged "BombCheck") grows to a row 8 cells wide and
/// half a cell high, a column half a cell wide and 8 cells high, or a square of 8 × 8 cells, less
/// 10 units each way; every block in it takes 10 000 damage (other bombs go off in turn),
/// obstacles go, and 0.2 s later the bomb itself goes. The dash passes through bombs.
/// </summary>
public sealed class Bombs : BaseBlock
{
    public const string RAG_BOMB = "RagBomb";
    public const string BOMB_EFFECT = "BombEffect";
    public const string BLAST_CHECK = "BlastCheck";
    public const string HORIZONTAL_EFFECT = "BlastCheck/HorizontalEffect";
    public const string VERTICAL_EFFECT = "BlastCheck/VerticalEffect";
    public const string BLAST_TWEEN = "Blast";
    /// <summary>Cells a blast reaches across, and what it leaves off each side in units.</summary>
    public const float BOMB_RANGE = 8f;
    public const float BLAST_INSET = 10f;
    public const float BLAST_TIME = 0.2f;

    float _heath;
    float _airPlaneAttack;
    Vector2 _bombsSize;
    bool _exploded;
    RawImage? _skin;
    Text? _tex;
    ParticleSystem? _bombEffect, _horizontal, _vertical;
    Node? _blastNode;
    BoxCollider2D? _blastCollider;

    public Bombs(CacheObjType type, Node node) : base(type, node) { }

    public float GetHeath() => _heath;
    public bool Exploded => _exploded;
    /// <summary>The blast area's trigger (its size is the resting or the blast size).</summary>
    public BoxCollider2D? BlastCollider => _blastCollider;
    /// <summary>How many times this bomb has exploded since it was taken out (one at most).</summary>
    public int Explosions { get; private set; }

    public override void Init()
    {
        base.Init();
        _skin = _gameObject.Find(RAG_BOMB)?.GetComponent<RawImage>();
        _tex = _gameObject.Find(TEX)?.GetComponent<Text>();
        _bombEffect = _gameObject.Find(BOMB_EFFECT)?.GetComponent<ParticleSystem>();
        _horizontal = _gameObject.Find(HORIZONTAL_EFFECT)?.GetComponent<ParticleSystem>();
        _vertical = _gameObject.Find(VERTICAL_EFFECT)?.GetComponent<ParticleSystem>();
        _blastNode = _gameObject.Find(BLAST_CHECK);
        _blastCollider = _blastNode?.GetComponent<BoxCollider2D>();
        // the blast area's own contacts need no handling: the blocks it reaches react to it
        if (_blastNode?.GetOrAddComponent<Collider2dHelper>() is { } h) h.TriggerEnter2D = h.TriggerStay2D = h.TriggerExit2D = null;
    }

    public override void RefreshData()
    {
        base.RefreshData();
        _exploded = false;
        Explosions = 0;
        _blastCollider?.ResetSweep();
        transform.LocalScale = Vector3.One;
    }

    public void Init(MonsterItemType monsterItemType, float heath, int airplaneId, Vector2 itemSize)
    {
        var rest = itemSize - new Vector2(BLAST_INSET, BLAST_INSET);
        if (_collider != null) { _collider.Enabled = true; _collider.Size = rest; }
        if (_blastCollider != null) _blastCollider.Size = rest;
        _monsterItemType = monsterItemType;
        _heath = heath;
        _airPlaneAttack = StoreMgr.INSTANCE.GetPlayerMgr().GetAirplaneAttack(airplaneId);
        _bombsSize = itemSize;
        if (_skin != null) _skin.Texture = ResourcesMgr.INSTANCE.GetResoure(ResourcesType.MonsterSkin, monsterItemType.ToString());
        RefreshText();
    }

    protected override void OnTriggerEnter(BoxCollider2D other)
    {
        switch (other.Tag)
        {
            case BattleTags.MonsterRecyclingPoint:
                Destory();
                break;
            case BattleTags.BombCheck:
                if (other.Node != _blastNode) BombInjure(BattleConfig.BOMB_HARM);
                break;
            case BattleTags.Airplane:
                CollisionAirplane();
                break;
            case BattleTags.AirplaneBullet:
                if (_exploded) break;
                BlockEffectMgr.INSTANCE.PlayBossInjureEffect(other.RectTransform.Position, 3);
                PlayBeInjureSound();
                BulletMgr.INSTANCE.SeekBullet(other.Node);
                Injure(_airPlaneAttack);
                break;
            // the dash passes bombs
        }
    }

    public override void BombInjure(float value) => Injure(value);

    /// <summary>Takes damage: a hit that leaves nothing explodes the bomb, once; any other hit
    /// leaves at least one hit point.</summary>
    public void Injure(float harm)
    {
        if (_exploded) return;
        _heath -= harm;
        if (_heath <= 0f)
        {
            _heath = 0f;
            RefreshText();
            Explode();
            return;
        }
        _heath = MathF.Max(_heath, 1f);
        RefreshText();
    }

    void RefreshText()
    {
        if (_tex == null) return;
        var shown = (int)_heath;
        _tex.Content = shown > 0 ? BattleText.Number(shown) : "";
    }

    void Explode()
    {
        _exploded = true;
        Explosions++;
        if (_collider != null) _collider.Enabled = false;
        float w = _bombsSize.X, h = _bombsSize.Y;
        Vector2? blast = null;
        switch (_monsterItemType)
        {
            case MonsterItemType.Bomb_4x4:
                _bombEffect?.Restart();
                HangarServices.PlayBlockEffect(AudioConfig.BombSound);
                blast = new Vector2(BOMB_RANGE * w, BOMB_RANGE * w);
                break;
            case MonsterItemType.LongitudinalBomb_4x4:
                HangarServices.PlayBlockEffect(AudioConfig.TransverseBombsSound);
                _vertical?.Restart();
                blast = new Vector2(0.5f * w, BOMB_RANGE * w);
                break;
            case MonsterItemType.TransverseBombs_4x4:
                HangarServices.PlayBlockEffect(AudioConfig.TransverseBombsSound);
                _horizontal?.Restart();
                blast = new Vector2(BOMB_RANGE * w, 0.5f * h);
                break;
        }
        if (_blastCollider != null)
        {
            var size = (blast ?? _blastCollider.Size) - new Vector2(BLAST_INSET, BLAST_INSET);
            _blastCollider.Offset = Vector2.Zero;
            _blastCollider.Size = size;
            BombBlasts.Play(this, size);
        }
        AddTween(BLAST_TWEEN, transform.TweenScale(Vector3.One, BLAST_TIME).OnComplete(() =>
        {
            if (_collider != null) _collider.Size = Vector2.One;
            Destory();
        }));
    }
}
