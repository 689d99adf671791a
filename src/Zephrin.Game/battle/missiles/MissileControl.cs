using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;
using Zyn;

namespace Zephrin.Game.Battle;

/// <summary>One missile to launch: where (a local position; only x and z count) and which kind.</summary>
public readonly record struct MissileInfo(Vector3 Pos, MissileType MissileType);

/// <summary>
/// The battle's missiles: every launch is announced by a warning marker at the top of its column
/// that blinks five times (a tracking marker drifts towards the airplane meanwhile); then the
/// missile drops from above the field at 10 world units a second. A missile kills an airplane that
/// is not invincible, and goes when it reaches the recycling point below the field or after 10 s.
/// Missiles that go during the frame step are taken off the registry at its end.
/// </summary>
public sealed class MissileControl
{
    public const float MISSILE_SPEED = 10f;
    public const float MISSILE_DESTORY_TIME = 10f;
    public const int MIISSILE_GUIDING_LOOPS = 5;
    public const float MIISSILE_GUIDING_ANIMA_TIME = 0.5f;
    public const float MIISSILE_GUIDING_SPEED = 40f;
    const string WARNING_TRACK = "Track", WARNING_GUIDING = "Guiding";

    sealed class Holder { public MissileControl? Current; }

    /// <summary>The newest missile controller of the game world.</summary>
    public static MissileControl? INSTANCE
    {
        get => WorldSingleton.Get(static () => new Holder()).Current;
        private set => WorldSingleton.Get(static () => new Holder()).Current = value;
    }

    readonly BattleForm _battleForm;
    readonly Dictionary<string, MissileBlock> _allMissileDic = new(StringComparer.Ordinal);
    readonly HashSet<string> _destoryhelperHash = new(StringComparer.Ordinal);
    readonly List<MissileCoordinates> _warnings = new();
    readonly Node _missilePlane;
    readonly Vector2 _missilePlaneSize;
    readonly Vector2 _missileSize;
    readonly Action<string> _removeDic;

    public MissileControl(BattleForm form)
    {
        INSTANCE = this;
        _battleForm = form;
        _removeDic = RemoveDic;
        _missilePlane = form.GetNode(BattleForm.MISSILE_PLANE_PATH)!;
        _missilePlaneSize = _missilePlane.RectTransform.Rect.Size;
        var pool = CachePoolMgr.GetInstance();
        if (form.GetNode(BattleForm.TEM_MISSILE_PATH) is { } missile)
        {
            _missileSize = missile.RectTransform.Rect.Size;
            pool.SetBackups(CacheObjType.Missile, missile);
        }
        if (form.GetNode(BattleForm.TEMP_MISSILE_COORDINATES_PATH) is { } marker) pool.SetBackups(CacheObjType.MissileCoordinates, marker);
    }

    /// <summary>Live missiles and running warnings (tests, dumps).</summary>
    public int MissileCount => _allMissileDic.Count;
    public int WarningCount => _warnings.Count;
    public IEnumerable<MissileBlock> Missiles => _allMissileDic.Values;
    public IReadOnlyList<MissileCoordinates> Warnings => _warnings;
    public Node MissilePlane => _missilePlane;

    /// <summary>The field column (0 = leftmost) that a local x of the missile plane lies in.</summary>
    public int ColumnOf(float x)
    {
        var w = _missilePlaneSize.X / BattleConfig.BLOCK_COLUMN;
        if (w <= 0f) return 0;
        return Math.Clamp((int)MathF.Floor((x + _missilePlaneSize.X / 2f) / w), 0, BattleConfig.BLOCK_COLUMN - 1);
    }

    /// <summary>Announces a missile above the column of <paramref name="info"/>; it falls when the
    /// warning has blinked five times <paramref name="time"/> s each way.</summary>
    public void AddMissle(MissileInfo info, float time = MIISSILE_GUIDING_ANIMA_TIME)
    {
        var launch = new Vector3(info.Pos.X, _missilePlaneSize.Y / 2f + _missileSize.Y, info.Pos.Z);
        switch (info.MissileType)
        {
            case MissileType.TrackingMissiles: Warning(launch, time, true); break;
            case MissileType.NormalMissile: Warning(launch, time, false); break;
        }
        HangarServices.PlayEffect(AudioConfig.MissileWarningSound);
    }

    void Warning(Vector3 launch, float time, bool tracking)
    {
        var marker = CachePoolMgr.GetInstance().GetOutCache<MissileCoordinates>(CacheObjType.MissileCoordinates, _missilePlane);
        if (marker == null) return;
        var rt = marker.transform;
        var markerHeight = rt.Rect.Height;
        rt.LocalScale = Vector3.One;
        rt.LocalPosition = new Vector3(launch.X, _missilePlaneSize.Y / 2f - markerHeight / 2f, launch.Z);
        _warnings.Add(marker);
        if (marker.GetImgTrack() is { } track)
            marker.AddTween(WARNING_TRACK, track.TweenFade(0f, time).SetLoops(MIISSILE_GUIDING_LOOPS, LoopType.Yoyo));
        var guiding = marker.GetGuiding();
        if (guiding == null) { EndWarning(marker, launch, tracking); return; }
        var fade = guiding.TweenFade(0f, time).SetLoops(MIISSILE_GUIDING_LOOPS, LoopType.Yoyo)
            .OnComplete(() => EndWarning(marker, launch, tracking));
        if (tracking) fade.OnUpdate(() => Follow(marker));
        marker.AddTween(WARNING_GUIDING, fade);
    }

    /// <summary>One frame of a tracking marker: it slides along the top towards the airplane's
    /// column, fastest while the airplane is level with it.</summary>
    void Follow(MissileCoordinates marker)
    {
        if (AirplaneControl.AIRPLANE_WORLD_POS_FUNC is not { } pos) return;
        var rt = marker.transform;
        var target = _missilePlane.RectTransform.InverseTransformPoint(pos());
        var at = rt.LocalPosition;
        var d = new Vector2(target.X - at.X, target.Y - at.Y);
        if (d.LengthSquared() < 1e-6f) return;
        d = Vector2.Normalize(d);
        rt.LocalPosition = new Vector3(at.X + MIISSILE_GUIDING_SPEED * d.X, at.Y, at.Z);
    }

    /// <summary>The warning is over: the marker goes and the missile drops, from the top of its
    /// column or, tracking, of the column the marker reached.</summary>
    void EndWarning(MissileCoordinates marker, Vector3 launch, bool tracking)
    {
        if (!_warnings.Remove(marker)) return;
        var x = marker.transform.LocalPosition.X;
        marker.Destory();
        Launch(tracking ? launch with { X = x } : launch);
    }

    void Launch(Vector3 localPos)
    {
        HangarServices.PlayBlockEffect(AudioConfig.MissileFly);
        var missile = CachePoolMgr.GetInstance().GetOutCache<MissileBlock>(CacheObjType.Missile, _missilePlane);
        if (missile == null) return;
        var rt = missile.transform;
        rt.LocalScale = Vector3.One;
        rt.LocalPosition = localPos;
        missile.Init(_removeDic);
        // a pooled missile comes back with its guid: a removal still pending from its previous
        // flight (it went while the battle was paused) must not take the new flight off the registry
        _destoryhelperHash.Remove(missile.GetGuid());
        _allMissileDic[missile.GetGuid()] = missile;
    }

    /// <summary>The missiles' frame step: each falls and ages; those gone leave the registry at the end.</summary>
    public void Updata()
    {
        var dt = Time.deltaTime;
        var step = MISSILE_SPEED * BattleConfig.UNITS * dt;
        foreach (var m in _allMissileDic.Values)
        {
            var rt = m.transform;
            var lp = rt.LocalPosition;
            rt.LocalPosition = new Vector3(lp.X, lp.Y - step, lp.Z);
            m.TimerDestory(dt);
        }
        foreach (var guid in _destoryhelperHash) _allMissileDic.Remove(guid);
        _destoryhelperHash.Clear();
    }

    public void RemoveDic(string guid)
    {
        if (_allMissileDic.ContainsKey(guid)) _destoryhelperHash.Add(guid);
    }

    /// <summary>The battle's teardown: every missile and every pending warning goes, so nothing
    /// launched in this battle reaches the next one.</summary>
    public void Destrory()
    {
        foreach (var m in _allMissileDic.Values.ToArray()) m.NoActionDestory();
        _allMissileDic.Clear();
        _destoryhelperHash.Clear();
        foreach (var w in _warnings.ToArray()) w.NoActionDestory();
        _warnings.Clear();
    }
}

/// <summary>The warning marker of a missile: the blinking column "ImgTrack" and the sight "ImgGuiding".</summary>
public sealed class MissileCoordinates : CacheObj
{
    public const string IMG_GUIDING = "ImgGuiding";
    public const string IMG_TRACK = "ImgTrack";
    Image? _guiding, _track;

    public MissileCoordinates(CacheObjType type, Node node) : base(type, node) { }

    public override void Init()
    {
        _guiding = _gameObject.Find(IMG_GUIDING)?.GetComponent<Image>();
        _track = _gameObject.Find(IMG_TRACK)?.GetComponent<Image>();
    }

    public override void RefreshData()
    {
        base.RefreshData();
        if (_guiding != null) _guiding.Color = _guiding.Color with { A = 1f };
        if (_track != null) _track.Color = _track.Color with { A = 0.5f };
    }

    public Image? GetImgTrack()
    {
        Log.Info("获取导弹:" + (_track?.Node.Name ?? IMG_TRACK));
        return _track;
    }

    public Image? GetGuiding() => _guiding;
}
