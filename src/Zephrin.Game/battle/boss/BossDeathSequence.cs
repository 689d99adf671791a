using System.Collections;
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;
using Zyn;

namespace Zephrin.Game.Battle;

/// <summary>What the boss's death does on the battlefield.</summary>
public interface IBossDeathStage
{
    /// <summary>The boss's world position now.</summary>
    Vector3 BossWorldPosition { get; }
    /// <summary>An air-drop box (normal or gold) falls from there.</summary>
    void DropBox(AirDropType kind, Vector3 worldPosition);
    /// <summary>A coin falls from there.</summary>
    void DropCoin(Vector3 worldPosition);
    /// <summary>Plays fire <paramref name="index"/> (0 to 4: "BlastPlane/SpikyExplosionFire_1" … "_5").</summary>
    void PlayFire(int index);
    /// <summary>The break effect in the boss's colour there.</summary>
    void PlayBreak(Vector3 worldPosition);
    /// <summary>The end: the battlefield's level completion, and the boss disappears.</summary>
    void Finish();
}

/// <summary>
/// The boss's 2.55 s death: an explosion and a shower of seven coins at 0, 0.6, 1.2, 1.8 and 2.4 s
/// (a normal box with the first, one more coin with the second), then a gold box, the break effect
/// and the end. 36 coins and two boxes in all. <see cref="Pause"/> and <see cref="Play"/> freeze and
/// resume the explosions (the battle's pause); showers already falling go on. <see cref="Kill"/>
/// (the battle's teardown) ends it for good: nothing of it runs afterwards, so no later resume can
/// finish a fight on a battlefield that was left.
/// </summary>
public sealed class BossDeathSequence
{
    /// <summary>When the explosions go off, and when the end comes.</summary>
    public static readonly float[] BlastTimes = { 0f, 0.6f, 1.2f, 1.8f, 2.4f };
    public const float EndTime = 2.55f;
    /// <summary>Coins per shower, the time between two of them, and how far (world units) from the boss they fall.</summary>
    public const int ShowerCoins = 7;
    public const float ShowerInterval = 0.1f, ShowerSpread = 1f;
    /// <summary>The colour of the boss's break effect.</summary>
    public static readonly Color BreakColour = new(94 / 255f, 75 / 255f, 81 / 255f, 1f);

    readonly IBossDeathStage _stage;
    readonly Component _showerHost;
    readonly List<TaskHandle> _showers = new();
    Sequence? _sequence;

    /// <param name="showerHost">runs the coin showers (the form manager)</param>
    public BossDeathSequence(IBossDeathStage stage, Component showerHost)
    {
        _stage = stage;
        _showerHost = showerHost;
    }

    /// <summary>True from <see cref="Start"/> until the end or a <see cref="Kill"/>.</summary>
    public bool IsRunning => _sequence != null && _sequence.IsActive() && !_sequence.IsComplete();

    /// <summary>Starts the death (a running one is killed first).</summary>
    public void Start()
    {
        Kill();
        Log.Info("爆炸开始执行!!");
        var seq = Tweens.Sequence();
        for (var i = 0; i < BlastTimes.Length; i++)
        {
            var blast = i;
            seq.InsertCallback(BlastTimes[i], () => Blast(blast));
        }
        seq.InsertCallback(EndTime, End);
        _sequence = seq;
    }

    void Blast(int i)
    {
        var at = _stage.BossWorldPosition;
        if (i == 0) _stage.DropBox(AirDropType.NormalAirDrop, at);
        if (i == 1) _stage.DropCoin(at);
        if (i == BlastTimes.Length - 1) HangarServices.PlayBlockEffect(AudioConfig.BombSound);
        else HangarServices.PlayEffect(AudioConfig.BombSound);
        _stage.PlayFire(i);
        _showers.RemoveAll(s => s.IsDone);
        _showers.Add(_showerHost.StartTask(Shower(at)));
    }

    IEnumerator Shower(Vector3 centre)
    {
        for (var n = 0; n < ShowerCoins; n++)
        {
            if (n > 0) yield return new WaitForSeconds(ShowerInterval);
            _stage.DropCoin(centre + new Vector3(Utility.Random.GetRandom(-ShowerSpread, ShowerSpread), Utility.Random.GetRandom(-ShowerSpread, ShowerSpread), 0f));
        }
    }

    void End()
    {
        _sequence = null;
        var at = _stage.BossWorldPosition;
        _stage.DropBox(AirDropType.GoldAirDrop, at);
        _stage.PlayBreak(at);
        _stage.Finish();
    }

    /// <summary>Freezes the explosions (the showers already falling go on).</summary>
    public void Pause() => _sequence?.Pause();

    /// <summary>Resumes frozen explosions; nothing after the end or a kill.</summary>
    public void Play() => _sequence?.Play();

    /// <summary>Ends the death for good, with its coin showers.</summary>
    public void Kill()
    {
        var s = _sequence;
        _sequence = null;
        s?.Kill();
        foreach (var shower in _showers) shower.Stop();
        _showers.Clear();
    }
}
