using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zephrin.Game.Battle;

/// <summary>
/// What a blast looks like beyond the bomb's own particles, which go with the bomb after 0.2 s:
/// a flash over the whole blast area, a fireball and flying sparks that outlive the bomb, and a
/// short shake of the field. Each blast is a pooled effect under the effect plane; the battle's
/// teardown takes every one away.
/// </summary>
public static class BombBlasts
{
    /// <summary>Seconds the flash fades over; the effect goes when its particles are done.</summary>
    public const float FLASH_TIME = 0.4f;
    /// <summary>Seconds a blast effect stays out: its sparks and smoke have faded by then.</summary>
    public const float EFFECT_TIME = 0.9f;
    public const float SHAKE_TIME = 0.32f;
    public const float SHAKE_SQUARE = 22f, SHAKE_STRIP = 12f;
    const string SHAKE_ID = "BombShake";

    sealed class State
    {
        public Node? Parent, Field;
        public Vector3 FieldOrigin;
        public Tween? Shake;
        public readonly List<BombBlastEffect> Live = new();
    }

    static State S => WorldSingleton.Get(static () => new State());

    /// <summary>Registers the template and remembers the effect plane and the field to shake.</summary>
    public static void Init(BattleForm form)
    {
        var s = S;
        s.Parent = form.GetNode(BattleForm.SKILL_PLANE_PATH);
        s.Field = form.GetNode(BattleForm.BATTLE_PLANE_PATH);
        if (s.Field != null) s.FieldOrigin = s.Field.RectTransform.LocalPosition;
        if (form.GetNode(BattleForm.TEMP_BOMB_BLAST_PATH) is { } t) CachePoolMgr.GetInstance().SetBackups(CacheObjType.BombBlastEffect, t);
    }

    /// <summary>Blasts whose effect is still playing.</summary>
    public static int PlayingCount => S.Live.Count;

    public static void Play(Bombs bomb, Vector2 area)
    {
        var s = S;
        var e = CachePoolMgr.GetInstance().GetOutCache<BombBlastEffect>(CacheObjType.BombBlastEffect, s.Parent);
        if (e == null) return;
        if (s.Parent != null && e.gameObject.Parent != s.Parent) e.gameObject.SetParent(s.Parent, true);
        e.transform.Position = bomb.transform.Position;
        e.transform.LocalScale = Vector3.One;
        s.Live.Add(e);
        e.Play(area, bomb.GetMonsterItemType(), () => s.Live.Remove(e));
        Shake(bomb.GetMonsterItemType() == MonsterItemType.Bomb_4x4 ? SHAKE_SQUARE : SHAKE_STRIP);
    }

    /// <summary>Shakes the field (the boss's explosions use it too).</summary>
    public static void Shake(float strength)
    {
        var s = S;
        if (s.Field is not { } field || !field.IsAlive()) return;
        // one shake at a time, always around the field's resting place, so a chain never leaves it off centre
        s.Shake?.Kill();
        var rt = field.RectTransform;
        rt.LocalPosition = s.FieldOrigin;
        s.Shake = rt.TweenPunchPosition(new Vector3(strength, strength * 0.8f, 0), SHAKE_TIME, 14, 0.7f)
            .KillWith(field)
            .OnComplete(() => rt.LocalPosition = s.FieldOrigin)
            .OnKill(() => rt.LocalPosition = s.FieldOrigin);
    }

    /// <summary>The battle ends: every blast effect goes and the field is back at rest.</summary>
    public static void Clear()
    {
        var s = S;
        s.Shake?.Kill();
        s.Shake = null;
        if (s.Field is { } f && f.IsAlive()) f.RectTransform.LocalPosition = s.FieldOrigin;
        foreach (var e in s.Live.ToArray()) e.NoActionDestory();
        s.Live.Clear();
    }
}

/// <summary>One blast: the flash over the area, the fireball and the sparks.</summary>
public sealed class BombBlastEffect : CacheObj
{
    public const string IMG_FLASH = "ImgFlash";
    public const string IMG_CORE = "ImgCore";
    public const string FIRE = "Fire";
    public const string SPARKS = "Sparks";
    const string FLASH_TWEEN = "Flash", CORE_TWEEN = "Core", LIFE_TWEEN = "Life";

    Image? _flash, _core;
    ParticleSystem? _fire, _sparks;
    Action? _done;

    public BombBlastEffect(CacheObjType type, Node node) : base(type, node) { }

    public override void Init()
    {
        _flash = _gameObject.Find(IMG_FLASH)?.GetComponent<Image>();
        _core = _gameObject.Find(IMG_CORE)?.GetComponent<Image>();
        _fire = _gameObject.Find(FIRE)?.GetComponent<ParticleSystem>();
        _sparks = _gameObject.Find(SPARKS)?.GetComponent<ParticleSystem>();
    }

    public void Play(Vector2 area, MonsterItemType kind, Action done)
    {
        _done = done;
        var square = kind == MonsterItemType.Bomb_4x4;
        transform.SizeDelta = area;
        if (_flash != null)
        {
            _flash.Color = _flash.Color with { A = 0.95f };
            _flash.RectTransform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
            AddTween(FLASH_TWEEN, Tweens.Sequence()
                .Append(_flash.RectTransform.TweenScale(new Vector3(1.05f, 1.05f, 1f), BombBlasts.FLASH_TIME * 0.35f).SetEase(Ease.OutQuad))
                .Join(_flash.TweenFade(0f, BombBlasts.FLASH_TIME).SetEase(Ease.InQuad)));
        }
        if (_core != null)
        {
            var side = square ? area.X * 0.32f : MathF.Min(area.X, area.Y) * 2.6f;
            _core.RectTransform.SizeDelta = new Vector2(side, side);
            _core.Color = _core.Color with { A = 1f };
            _core.RectTransform.LocalScale = new Vector3(0.4f, 0.4f, 1f);
            AddTween(CORE_TWEEN, Tweens.Sequence()
                .Append(_core.RectTransform.TweenScale(new Vector3(1.2f, 1.2f, 1f), 0.18f).SetEase(Ease.OutBack))
                .Append(_core.TweenFade(0f, 0.3f)));
        }
        if (_fire != null)
        {
            _fire.Shape = square ? ParticleShape.Circle : ParticleShape.Box;
            _fire.ShapeRadius = square ? area.X * 0.12f : 0f;
            _fire.ShapeBoxSize = area * 0.9f;
            _fire.Restart();
        }
        if (_sparks != null)
        {
            _sparks.Shape = square ? ParticleShape.Point : ParticleShape.Box;
            _sparks.ShapeBoxSize = area * 0.9f;
            _sparks.StartSpeed = square ? new FloatRange(900f, 1600f) : new FloatRange(300f, 700f);
            _sparks.Restart();
        }
        AddTween(LIFE_TWEEN, Tweens.Sequence().AppendInterval(BombBlasts.EFFECT_TIME).OnComplete(End));
    }

    void End()
    {
        _done?.Invoke();
        _done = null;
        Destory();
    }

    public override void NoActionDestory()
    {
        _done = null;
        base.NoActionDestory();
    }
}
