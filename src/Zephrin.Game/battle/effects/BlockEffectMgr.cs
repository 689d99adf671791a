using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zephrin.Game.Battle;

/// <summary>
/// Places the battle's short effects: the tinted break where a block dies, the burst where a
/// bullet hits, the sparks where a bullet bounces off steel. Every effect is pooled and goes back
/// when it has played; each also has a time limit, so an effect whose animation never reports its
/// end still returns. The manager also runs the blocks' hit flashes.
/// </summary>
public sealed class BlockEffectMgr
{
    /// <summary>An effect returns to its pool at the latest this many seconds after it started.</summary>
    public const float FALLBACK_TIME = 1.5f;
    /// <summary>The burst and the sparks last this long.</summary>
    public const float BURST_TIME = 1f;

    public static BlockEffectMgr INSTANCE => WorldSingleton.Get(static () => new BlockEffectMgr());

    Node? _parentGo;
    readonly List<TimedEffect> _playing = new();
    readonly List<BaseBlock> _flashing = new();

    public void Init(Node blockBreakEffect, Node bossBeInjured, Node parentGo)
    {
        _parentGo = parentGo;
        var pool = CachePoolMgr.GetInstance();
        pool.SetBackups(CacheObjType.BlockDieEffect, blockBreakEffect);
        pool.SetBackups(CacheObjType.BossBeInjredEffect, bossBeInjured);
    }

    /// <summary>Effects playing now.</summary>
    public int PlayingCount => _playing.Count;

    /// <param name="scale">the effect's size (the boss breaks bigger than a block)</param>
    public void PlayDieEffect(Vector3 worldPos, Color color, float scale = 1f)
    {
        var e = CachePoolMgr.GetInstance().GetOutCache<BlockDieEffect>(CacheObjType.BlockDieEffect, _parentGo);
        if (e == null) return;
        var rt = e.transform;
        var euler = rt.LocalEulerAngles;
        rt.LocalEulerAngles = new Vector3(euler.X, euler.Y, Utility.Random.GetRandom(0, 361));
        if (_parentGo != null && e.gameObject.Parent != _parentGo) e.gameObject.SetParent(_parentGo, true);
        rt.Position = worldPos;
        rt.LocalScale = new Vector3(scale, scale, 1f);
        e.Init(color);
        e.Play();
        Track(e, FALLBACK_TIME);
    }

    public void BlockBeInjureEffect(Vector3 worlPos) => PlayBossInjureEffect(worlPos, 3);

    public void PlayBossInjureEffect(Vector3 worldPos, int count = 7)
    {
        var e = CachePoolMgr.GetInstance().GetOutCache<BossBeInjuredEffect>(CacheObjType.BossBeInjredEffect, _parentGo);
        if (e == null) return;
        e.transform.Position = worldPos;
        e.transform.LocalScale = Vector3.One;
        e.Play(count);
        Track(e, BURST_TIME);
    }

    public void SteelInjureEffect(Vector3 worldPos)
    {
        var e = CachePoolMgr.GetInstance().GetOutCache<InjureEffect>(CacheObjType.InjureEffect, _parentGo);
        if (e == null) return;
        if (_parentGo != null && e.gameObject.Parent != _parentGo) e.gameObject.SetParent(_parentGo, true);
        e.transform.Position = worldPos;
        e.transform.LocalScale = new Vector3(100, 100, 100);
        e.Play();
        Track(e, BURST_TIME);
    }

    void Track(TimedEffect e, float limit)
    {
        e.Started(limit);
        _playing.Add(e);
    }

    internal void TrackFlash(BaseBlock block) => _flashing.Add(block);

    /// <summary>Advances the effects and the hit flashes; returns what has finished.</summary>
    public void Updata(float dt)
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var e = _playing[i];
            if (!e.Step(dt)) continue;
            _playing.RemoveAt(i);
            e.Destory();
        }
        for (var i = _flashing.Count - 1; i >= 0; i--)
            if (!_flashing[i].StepFlash(dt)) _flashing.RemoveAt(i);
    }

    /// <summary>Returns every playing effect at once (the battle ends).</summary>
    public void Clear()
    {
        foreach (var e in _playing) e.Destory();
        _playing.Clear();
        _flashing.Clear();
    }
}

/// <summary>A pooled effect that ends by itself or at its time limit.</summary>
public abstract class TimedEffect : CacheObj
{
    float _age, _limit;
    protected TimedEffect(CacheObjType type, Node node) : base(type, node) { }

    internal void Started(float limit) { _age = 0f; _limit = limit; }

    /// <summary>True when the effect is over.</summary>
    internal bool Step(float dt)
    {
        _age += dt;
        return _age >= _limit || Finished();
    }

    protected virtual bool Finished() => false;
}

/// <summary>The break: a six-frame animation tinted in the block's colour, and a few shards.</summary>
public sealed class BlockDieEffect : TimedEffect
{
    public const string SKELETONGRAPHIC_PATH = "SkeletonGraphic";
    public const string SHARDS = "Shards";
    FrameAnimation? _anim;
    Image? _graphic;
    ParticleSystem? _shards;
    bool _done;

    public BlockDieEffect(CacheObjType type, Node node) : base(type, node) { }

    public override void Init()
    {
        var g = _gameObject.Find(SKELETONGRAPHIC_PATH);
        _anim = g?.GetComponent<FrameAnimation>();
        _graphic = g?.GetComponent<Image>();
        _shards = _gameObject.Find(SHARDS)?.GetComponent<ParticleSystem>();
        if (_anim != null) _anim.Completed += _ => _done = true;
    }

    public void Init(Color color)
    {
        if (_graphic != null) _graphic.Color = color;
        if (_shards != null) _shards.StartColor = color;
    }

    public void Play()
    {
        _done = false;
        if (_anim != null) { _anim.Loop = false; _anim.Play(); }
        _shards?.Restart(false);
    }

    protected override bool Finished() => _done && (_shards == null || !_shards.IsAlive);
}

/// <summary>The burst of a bullet hit; its size is capped by the count.</summary>
public sealed class BossBeInjuredEffect : TimedEffect
{
    public const string DOLLARBILLBLAST = "DollarbillBlast";
    ParticleSystem? _pSystem;

    public BossBeInjuredEffect(CacheObjType type, Node node) : base(type, node) { }

    public override void Init() => _pSystem = _gameObject.Find(DOLLARBILLBLAST)?.GetComponent<ParticleSystem>();

    public void Play(int count)
    {
        if (_pSystem == null) return;
        _pSystem.MaxParticles = count;
        _pSystem.Restart(false);
    }

    public int MaxParticles => _pSystem?.MaxParticles ?? 0;
}

/// <summary>The sparks of a bullet stopped by steel; the particles start when the node is shown.</summary>
public sealed class InjureEffect : TimedEffect
{
    public InjureEffect(CacheObjType type, Node node) : base(type, node) { }
    public override void Init() { }
    public void Play() { }
}
