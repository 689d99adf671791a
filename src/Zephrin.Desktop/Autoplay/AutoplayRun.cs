using System.Diagnostics;
using System.Numerics;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Desktop.Autoplay;

/// <param name="InstantVideos">Videos end at once (fast runs, tests). Off, a headless run plays
/// every video break at its real length in simulated time, as a player sits through it: the
/// pacing a report measures is then an active player's.</param>
/// <param name="AwayEveryHours">Every so many simulated hours of play the bot quits the game
/// and starts it again <paramref name="AwayHours"/> later on the game's clock (0: never).</param>
public sealed record AutoplayOptions(double Minutes, int Seed, string? DataDir, string ReportDir, bool Window, string ContentDir,
    bool InstantVideos = false, double AwayEveryHours = 0, double AwayHours = 8);

/// <summary>Frame times in logarithmic bins (no allocation per frame).</summary>
public sealed class FrameTimes
{
    public const int Bins = 120;
    /// <summary>Bin i holds frames of 10^(i/20) to 10^((i+1)/20) microseconds.</summary>
    public readonly long[] Hangar = new long[Bins], Battle = new long[Bins];
    public static double Lower(int bin) => Math.Pow(10, bin / 20.0);
    public void Add(bool battle, double micros)
    {
        var bin = micros <= 1 ? 0 : Math.Min(Bins - 1, (int)(Math.Log10(micros) * 20));
        (battle ? Battle : Hangar)[bin]++;
    }
    public static double Percentile(long[] h, double q)
    {
        var total = h.Sum();
        if (total == 0) return 0;
        var want = q * total;
        long run = 0;
        for (var i = 0; i < h.Length; i++) { run += h[i]; if (run >= want) return Lower(i + 1); }
        return Lower(h.Length);
    }
}

/// <summary>One sample a simulated minute. <see cref="HangarSeconds"/>: how much of it the hangar showed
/// (the board pays its laps only then; a battle's coins come with its result).</summary>
public sealed record Sample(int Minute, int BestLevel, int BattleLevel, string Gold, double GoldPerSecond, int Battles, int Wins, double MemoryMb, int LivePooled, double HangarSeconds = 60);

/// <summary>Plays the real game with <see cref="PlayerBot"/> for a number of simulated minutes,
/// checking the invariants every minute, and writes the report.</summary>
public static class AutoplayRun
{
    sealed class WatchedHost(IGameHost inner, Action<long> after) : IGameHost
    {
        public World World => inner.World;
        public void Step()
        {
            var t = Stopwatch.GetTimestamp();
            inner.Step();
            after(Stopwatch.GetTimestamp() - t);
        }
        public void Inject(InputEvent e) => inner.Inject(e);
        public bool SaveScreenshot(string file, out string error) => inner.SaveScreenshot(file, out error);
        public void Quit() => inner.Quit();
    }

    public static int Run(AutoplayOptions o, TextWriter output)
    {
        if (o.Minutes <= 0 || double.IsNaN(o.Minutes) || o.Minutes > 60 * 24 * 7) { output.WriteLine("--minutes must be above 0 and at most a week"); return 2; }
        if (!Directory.Exists(o.ContentDir)) { output.WriteLine($"--content: the content folder {Path.GetFullPath(o.ContentDir)} does not exist"); return 2; }
        var dataDir = o.DataDir ?? Path.Combine(Path.GetTempPath(), "zephrin-autoplay", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Directory.CreateDirectory(o.ReportDir);
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out var why);
        if (folderLock == null) { output.WriteLine(why); return DataFolderLock.AlreadyRunningStatus; }
        AtomicFile.RemoveStaleTemporaries(dataDir);
        // videos play at their real length (simulated time when headless) unless asked otherwise
        Environment.SetEnvironmentVariable("ZEPHRIN_INSTANT_VIDEOS", o.InstantVideos && !o.Window ? "true" : "false");
        var options = new WorldOptions
        {
            DataDir = dataDir,
            ContentDir = o.ContentDir,
            Seed = o.Seed,
            Version = Versioning.Current,
            Network = WebTransport.Offline,
        };
        using var logging = Logging.Install(dataDir, console: false);
        var watch = new LogWatch();
        Log.AddGlobalSink(watch);

        var clock = Stopwatch.StartNew();
        var times = new FrameTimes();
        var samples = new List<Sample>(Math.Min(100_000, (int)o.Minutes + 2));
        var battles = new List<(double Minute, int Level, bool Won, bool Passed, double Coins)>(4096);
        var comebacks = new List<(double Minute, double AwayHours, bool OfferShown, string OfflineGold)>();
        string? failure = null;
        var bestAt = new Dictionary<int, double>();
        var levelAt = new Dictionary<int, double>();
        PlayerBot? bot = null;
        Invariants? checks = null;
        var videoSeconds = 0.0;
        // the game's clock: a fixed day, moved on by the play and by every absence, so a seeded
        // run is the same on every day it is run and an absence is as long as asked
        var day = new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Local);
        var played = 0.0;   // simulated seconds of the sessions before this one
        var awayTotal = TimeSpan.Zero;
        var awayEvery = o.Window || o.AwayEveryHours <= 0 ? double.PositiveInfinity : o.AwayEveryHours * 3600.0;
        var end = o.Minutes * 60.0;
        var nextMinute = 60.0;
        var lastGold = BigInteger.Zero;
        var spentAtMinute = BigInteger.Zero;
        var minute = 0;
        var minuteNow = 0.0;
        var hangarSeconds = 0.0;
        var inBattle = false;
        var coins = 0.0;
        for (var session = 0; failure == null && played < end; session++)
        {
            options.Seed = o.Seed + session;
            IGameHost host;
            HeadlessHost? headless = null;
            GameHost? windowed = null;
            if (o.Window)
            {
                var window = WindowFactory.Open(options, null);
                if (window == null) return 1;
                windowed = new GameHost(window, options);
                WindowFactory.Install(window, windowed.World);
                host = windowed;
            }
            else host = headless = new HeadlessHost(options);
            var leaving = false;
            try
            {
                using var _ = host.World.Enter();
                var world = host.World;
                var away = awayTotal;
                LocalClock.Current.Source = () => day + away + TimeSpan.FromSeconds(played + world.Time.GameTime);
                windowed?.Step();
                if (windowed != null) WindowFactory.InstallAudio(windowed.Window, host.World);
                Composition.Configure(host.World);
                Composition.Boot(host.World);
                videoSeconds = Zyn.ServiceSettings.Current.InstantVideos ? 0 : Zyn.ServiceSettings.Current.VideoSeconds;
                var inv = checks = checks == null ? new Invariants(host.World, watch) : checks.ComeBack(host.World);
                var watched = new WatchedHost(host, ticks =>
                {
                    times.Add(inBattle, ticks * 1e6 / Stopwatch.Frequency);
                    inv.AfterFrame(minuteNow);
                });
                if (bot == null)
                {
                    bot = new PlayerBot(watched, videos: true);
                    bot.ResultShown = () =>
                    {
                        // the spoils on the dialog, in coins (a coin is worth ten laps of the whole board)
                        var value = Invariants.PlayerOf(World.Current!)?.GetGoldValue() ?? BigInteger.Zero;
                        if (value.Sign > 0) coins = (double)(Zephrin.Game.Battle.SpoilsMgr.INSTANCE.SeeGold() * 1000 / value) / 1000.0;
                    };
                    bot.BattleEnded = (level, won) =>
                    {
                        // a lost gold level counts as passed all the same: the report keeps both
                        var passed = (Invariants.PlayerOf(World.Current!)?.GetGameLevel() ?? 0) >= level;
                        battles.Add((minuteNow, level, won, passed, coins));
                        coins = 0;
                    };
                }
                else bot.ComeBack(watched);
                bot.Spending = inv.Spending;
                var sessionEnd = Math.Min(end, played + awayEvery);
                var offerSeen = session == 0;
                var offerOpen = false;
                var goldAtStart = BigInteger.MinusOne;
                while (played + host.World.Time.GameTime < sessionEnd && !host.World.Application.QuitRequested && !(windowed?.ShouldStop ?? false))
                {
                    var now = played + host.World.Time.GameTime;
                    // the time since the last look, spent as the last look saw it
                    if (!inBattle) hangarSeconds += Math.Max(0.0, now - minuteNow * 60.0);
                    minuteNow = now / 60.0;
                    inBattle = bot.InBattle || ResultOrTakeOffShown(host.World);
                    if (session > 0 && !offerSeen)
                    {
                        var open = ResolveForm(host.World, "Form/OffLineIncomeForm") != null;
                        if (open && !offerOpen) goldAtStart = Invariants.PlayerOf(host.World)?.GetGoldCount() ?? BigInteger.MinusOne;
                        if (!open && offerOpen)
                        {
                            // the offer was answered: what it paid
                            offerSeen = true;
                            var paid = (Invariants.PlayerOf(host.World)?.GetGoldCount() ?? goldAtStart) - goldAtStart;
                            comebacks[^1] = comebacks[^1] with { OfferShown = true, OfflineGold = goldAtStart.Sign < 0 ? "" : paid.ToString() };
                        }
                        offerOpen = open;
                    }
                    bot.Act();
                    if (host.World.StartRefused is { } refused) { failure = "the game cannot start: " + refused; break; }
                    var p = Invariants.PlayerOf(host.World);
                    if (p != null)
                    {
                        var best = p.GetPlayerMaxAirplaneID();
                        bestAt.TryAdd(best, minuteNow);
                        levelAt.TryAdd(p.GetGameLevel(), minuteNow);
                    }
                    if (played + host.World.Time.GameTime >= nextMinute)
                    {
                        minute++;
                        nextMinute += 60.0;
                        inv.EveryMinute(minute, bot.InBattle || ResultOrTakeOffShown(host.World));
                        if (p != null)
                        {
                            var gold = p.GetGoldCount();
                            var earned = gold - lastGold + (inv.Spent - spentAtMinute);
                            lastGold = gold;
                            spentAtMinute = inv.Spent;
                            samples.Add(new Sample(minute, p.GetPlayerMaxAirplaneID(), p.GetGameLevel(), gold.ToString(),
                                (double)earned / 60.0, battles.Count, battles.Count(b => b.Won), inv.LastMemory / 1e6, Invariants.LivePooled(), Math.Min(60.0, hangarSeconds)));
                            hangarSeconds = 0;
                        }
                        if (minute % 30 == 0)
                            output.WriteLine($"autoplay: minute {minute}, best airplane {samples[^1].BestLevel}, battle level {samples[^1].BattleLevel}, battles {battles.Count} ({battles.Count(b => b.Won)} won), {clock.Elapsed.TotalSeconds:0} s");
                    }
                }
                if (!offerSeen && o.AwayHours >= PlayerConfig.OFF_LINE_TIME_RANGE.Min.TotalHours) failure = $"minute {minuteNow:0.0}: back after {comebacks[^1].AwayHours:0.#} h away, but the offline income was never offered and claimed";
                var stopped = host.World.Application.QuitRequested || (windowed?.ShouldStop ?? false);
                // leave: the game quits as on a closed window (departure time and record written at once)
                host.Quit();
                inv.AfterQuit(minuteNow);
                played += host.World.Time.GameTime;
                leaving = failure == null && !stopped && played < end;
                if (stopped) played = Math.Max(played, end);
            }
            catch (InvariantBroken e) { failure = e.Message; }
            finally
            {
                headless?.Dispose();
                windowed?.Dispose();
            }
            if (leaving)
            {
                awayTotal += TimeSpan.FromHours(o.AwayHours);
                comebacks.Add((played / 60.0, o.AwayHours, false, ""));
                output.WriteLine($"autoplay: minute {played / 60.0:0}, leaving the game for {o.AwayHours:0.#} h");
            }
        }
        Log.RemoveGlobalSink(watch);
        var wall = clock.Elapsed.TotalSeconds;
        var report = new AutoplayReport(o, wall, samples, battles, times, bestAt, levelAt, failure, bot, checks?.DiskChecks ?? 0, checks?.PeakPooled ?? 0)
        {
            VideoSeconds = videoSeconds,
            Comebacks = comebacks,
        };
        report.Write(o.ReportDir);
        if (failure != null)
        {
            output.WriteLine("autoplay: FAILED: " + failure);
            return 1;
        }
        output.WriteLine($"autoplay: {o.Minutes:0.#} simulated minutes in {wall:0.0} s; best airplane {report.BestLevel}, battle level {report.BattleLevel}; report in {Path.GetFullPath(o.ReportDir)}");
        return 0;
    }

    static Node? ResolveForm(World w, string name) => w.TryService<ScriptHooks>()?.ResolveForm?.Invoke(name);

    static bool ResultOrTakeOffShown(World w)
    {
        var r = w.TryService<ScriptHooks>()?.ResolveForm;
        return r != null && (r("Form/LoadingForm") != null || r("Form/WinForm") != null || r("Form/FailedForm") != null || r("Form/BossPostureForm") != null);
    }
}
