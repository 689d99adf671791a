using System.Numerics;
using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Battle;

/// <summary>The fire schedule: seconds between shots and, per shot of a cycle, (harm, bullets).</summary>
public sealed class BulletInfo
{
    public float TimeInterval;
    public (float Harm, float Count)[] BulletArr = Array.Empty<(float, float)>();

    /// <summary>The schedule for attack A, attack speed S and N bullets a shot: up to 15 shots a
    /// second, one entry per whole shot of S; above 15 the extra S − 15 bullets are spread over
    /// the entries, one each from the first on.</summary>
    public static BulletInfo Build(float attack, float attackSpeed, float bulletsPerShot)
    {
        var info = new BulletInfo();
        var entries = Math.Max(0, (int)MathF.Floor(attackSpeed));
        var n = bulletsPerShot <= 0f ? 1f : bulletsPerShot;
        info.BulletArr = new (float, float)[entries];
        for (var i = 0; i < entries; i++) info.BulletArr[i] = (attack / n, n);
        if (attackSpeed <= BattleConfig.BULLET_LIMIT)
        {
            info.TimeInterval = attackSpeed > 0f ? 1f / attackSpeed : float.PositiveInfinity;
            return info;
        }
        info.TimeInterval = 1f / BattleConfig.BULLET_LIMIT;
        var rest = attackSpeed - BattleConfig.BULLET_LIMIT;
        var k = 0;
        while (rest > 0f && entries > 0)
        {
            info.BulletArr[k].Count += 1f;
            rest -= 1f;
            k = (k + 1) % entries;
        }
        return info;
    }
}

/// <summary>One bullet to create.</summary>
public readonly record struct AirplaneBulletInfo(float Harm, Vector3 FirePos);

/// <summary>A bullet: it fans out at its launch angle for a short way, then flies straight up.</summary>
public sealed class AirplaneBullet : CacheObj
{
    /// <summary>World units above the launch point after which the bullet flies straight.</summary>
    public const float DISTANCE = 0.4f;
    BoxCollider2D? _collider;
    Action<string>? _remove;
    internal float _angle;
    internal Vector3 _initPos;
    internal float _timer;
    /// <summary>The bullet's number in firing order (diagnostics and tests).</summary>
    public long FiredOrder { get; internal set; }

    public AirplaneBullet(CacheObjType type, Node node) : base(type, node) { }

    public override void Init() => _collider = _gameObject.GetComponent<BoxCollider2D>();

    public override void RefreshData()
    {
        base.RefreshData();
        _timer = 0f;
        if (_collider != null) { _collider.Enabled = true; _collider.ResetSweep(); }
    }

    public void Launch(Vector3 worldPos, float angle, Action<string> remove)
    {
        var rt = transform;
        rt.Position = worldPos;
        _initPos = worldPos;
        _angle = angle;
        _remove = remove;
        rt.LocalEulerAngles = new Vector3(0, 0, angle);
        _collider?.ResetSweep();
    }

    /// <summary>One frame of flight; at 5 s the bullet asks to be removed.</summary>
    public void Step(float dt)
    {
        var rt = transform;
        var p = rt.Position;
        var fanning = p.Y < _initPos.Y + DISTANCE;
        var angle = fanning ? _angle : 0f;
        var rad = angle * (MathF.PI / 180f);
        var d = BattleConfig.BULLET_SPEED * dt;
        // (0, d) turned by the angle (counter-clockwise, like the node's z rotation)
        rt.Position = new Vector3(p.X - MathF.Sin(rad) * d, p.Y + MathF.Cos(rad) * d, p.Z);
        if (!fanning && rt.LocalEulerAngles.Z != 0f) rt.LocalEulerAngles = Vector3.Zero;
        _timer += dt;
        if (_timer >= BattleConfig.BULLET_DESTORY_TIME)
        {
            _gameObject.SetActive(false);
            _remove?.Invoke(_guid);
        }
    }

    public override void NoActionDestory()
    {
        _gameObject.SetActive(false);
        if (_collider != null) _collider.Enabled = false;
        base.NoActionDestory();
    }
}

/// <summary>
/// The airplane's bullets: it fires the records of a shot as a fan 12° apart, moves every live
/// bullet each running frame and removes those that hit something (at the end of the bullets'
/// next frame step, so one bullet may touch two targets of the same step) or grew too old.
/// </summary>
public sealed class BulletMgr
{
    public const int INTERVAL_ANGLE = 12;
    public static BulletMgr INSTANCE => WorldSingleton.Get(static () => new BulletMgr());

    readonly Dictionary<string, AirplaneBullet> _allBulletList = new(StringComparer.Ordinal);
    readonly Dictionary<Node, AirplaneBullet> _byNode = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> _destoryBulletHashSet = new(StringComparer.Ordinal);
    readonly List<AirplaneBullet> _stepList = new();
    readonly List<string> _removeBuffer = new();
    readonly Action<string> _removeBullet;
    Node? _bulletParent;

    BulletMgr() { _removeBullet = RemoveBullet; }

    public int Count => _allBulletList.Count;
    /// <summary>Bullets fired since the process started (diagnostics and tests).</summary>
    public long FiredCount { get; private set; }
    public IEnumerable<AirplaneBullet> Live => _allBulletList.Values;

    public void Init(Node parent) => _bulletParent = parent;

    /// <summary>The launch angle of bullet i of n: 0 alone, else 12·i − (12·(n − 1)) div 2.</summary>
    public static int Angle(int i, int n) => n <= 1 ? 0 : INTERVAL_ANGLE * i - (INTERVAL_ANGLE * (n - 1)) / 2;

    public void Fire(ReadOnlySpan<AirplaneBulletInfo> records)
    {
        var n = records.Length;
        if (n == 0 || _bulletParent == null) return;
        var pool = CachePoolMgr.GetInstance();
        for (var i = 0; i < n; i++)
        {
            var b = pool.GetOutCache<AirplaneBullet>(CacheObjType.AirPlaneBullet, _bulletParent);
            if (b == null) return;
            b.Launch(records[i].FirePos, Angle(i, n), _removeBullet);
            _allBulletList[b.GetGuid()] = b;
            _byNode[b.gameObject] = b;
            b.FiredOrder = ++FiredCount;
        }
    }

    public void Updata()
    {
        var dt = Time.deltaTime;
        _stepList.Clear();
        foreach (var b in _allBulletList.Values) _stepList.Add(b);
        foreach (var b in _stepList) b.Step(dt);
        if (_destoryBulletHashSet.Count == 0) return;
        _removeBuffer.Clear();
        foreach (var g in _destoryBulletHashSet) _removeBuffer.Add(g);
        _destoryBulletHashSet.Clear();
        foreach (var g in _removeBuffer)
        {
            if (!_allBulletList.Remove(g, out var b)) continue;
            _byNode.Remove(b.gameObject);
            b.NoActionDestory();
        }
    }

    public void RemoveBullet(string guid)
    {
        if (!_allBulletList.ContainsKey(guid))
        {
            Log.Warning("警告,没有找到改子弹:" + guid);
            return;
        }
        _destoryBulletHashSet.Add(guid);
    }

    /// <summary>Recycles the bullet of a node (targets and the field's top call it); other nodes are ignored.</summary>
    public void SeekBullet(Node node)
    {
        if (_byNode.TryGetValue(node, out var b)) RemoveBullet(b.GetGuid());
    }

    public void ClearAllBullet()
    {
        foreach (var b in _allBulletList.Values.ToArray()) b.NoActionDestory();
        _allBulletList.Clear();
        _byNode.Clear();
        _destoryBulletHashSet.Clear();
    }
}
