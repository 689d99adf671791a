using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>
/// Online time of this run and the weekly sign-in upkeep. The game manager steps it every frame;
/// once a second it adds a second of online time, keeps the week of the reward archive current
/// and works out the milestone status.
/// </summary>
public sealed class OnlineControl
{
    /// <summary>Frame times add up with rounding; a second that is short by less than this still counts.</summary>
    const double TimeEpsilon = 1e-6;

    TimeSpan _onlineTime = TimeSpan.Zero;
    double? _lastTick;
    readonly int[] _status = new int[PlayerConfig.SIGN_IN_TIME.Length];

    public static OnlineControl INSTANCE => WorldSingleton.Get(static () => new OnlineControl());

    OnlineControl() { }

    /// <summary>Online time of this run.</summary>
    public TimeSpan GetTime() => _onlineTime;

    /// <summary>Milestone status: 0 not reached, 1 reached and taken today, 2 reached and not taken.</summary>
    public IReadOnlyList<int> Status => _status;

    /// <summary>The per-frame step (called by the game manager).</summary>
    public void Update()
    {
        var now = World.Current?.Time.RealtimeSinceStartup ?? 0;
        if (_lastTick is double last && now - last + TimeEpsilon < PlayerConfig.ONE_SECONDS.TotalSeconds) return;
        _lastTick = now;
        _onlineTime += PlayerConfig.ONE_SECONDS;
        Tick(StoreMgr.INSTANCE.GetStroePPOrAMMgr());
    }

    void Tick(StroePPOrAMMgr archive)
    {
        var sign = archive.GetSignInData();
        var (day, week) = DayOfCycle(sign.FirstTime);
        if (day <= 0)
        {
            // the clock went back before the start of the cycle
            archive.AddNowTime2FirsTime();
            archive.DelSignIn();
            (day, week) = DayOfCycle(sign.FirstTime);
        }
        if (sign.WeekWeeks != week)
        {
            archive.DelSignIn();
            archive.AlterWeek(week);
        }
        var minutes = _onlineTime.Minutes;
        var today = sign.SignInRecoder.GetValueOrDefault(day);
        for (var i = 0; i < _status.Length; i++)
        {
            if (minutes < PlayerConfig.SIGN_IN_TIME[i]) _status[i] = 0;
            else _status[i] = today != null && i < today.OnlineTime.Length && today.OnlineTime[i] == 1 ? 1 : 2;
        }
    }

    /// <summary>(day 1 to 7 of the cycle, week index) for today; day ≤ 0 when today is before the start.</summary>
    public static (int Day, int Week) DayOfCycle(DateTime firstTime)
    {
        var days = (int)Math.Floor((LocalClock.Current.Today - firstTime.Date).TotalDays);
        return (days % PlayerConfig.WEEK + 1, days / PlayerConfig.WEEK);
    }
}
