using System.Diagnostics;
using System.Numerics;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Desktop.Autoplay;

public sealed record AutoplayOptions(double Minutes, int Seed, string? DataDir, string ReportDir, bool Window, string ContentDir);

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

/// <summary>One sample a simulated minute.</summary>
public sealed record Sample(int Minute, int BestLevel, int BattleLevel, string Gold, double GoldPerSecond, int Battles, int Wins, double MemoryMb, int LivePooled);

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
        // videos end at once in a headless run; in the window they play at their real length
        if (!o.Window) Environment.SetEnvironmentVariable("ZEPHRIN_INSTANT_VIDEOS", "1");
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

        var clock = Stopwatch.StartNew();
        var times = new FrameTimes();
        var samples = new List<Sample>(Math.Min(100_000, (int)o.Minutes + 2));
        var battles = new List<(double Minute, int Level, bool Won, double Coins)>(4096);
        string? failure = null;
        var bestAt = new Dictionary<int, double>();
        var levelAt = new Dictionary<int, double>();
        PlayerBot? bot = null;
        Invariants? checks = null;
        try
        {
            using var _ = host.World.Enter();
            windowed?.Step();
            if (windowed != null) WindowFactory.InstallAudio(windowed.Window, host.World);
            Composition.Configure(host.World);
            Composition.Boot(host.World);
            var inv = checks = new Invariants(host.World, watch);
            var inBattle = false;
            var minuteNow = 0.0;
            var watched = new WatchedHost(host, ticks =>
            {
                times.Add(inBattle, ticks * 1e6 / Stopwatch.Frequency);
                inv.AfterFrame(minuteNow);
            });
            bot = new PlayerBot(watched, videos: true);
            bot.Spending = inv.Spending;
            var coins = 0.0;
            bot.ResultShown = () =>
            {
                // the spoils on the dialog, in coins (a coin is worth ten laps of the whole board)
                var value = Invariants.PlayerOf(host.World)?.GetGoldValue() ?? BigInteger.Zero;
                if (value.Sign > 0) coins = (double)(Zephrin.Game.Battle.SpoilsMgr.INSTANCE.SeeGold() * 1000 / value) / 1000.0;
            };
            bot.BattleEnded = (level, won) => { battles.Add((minuteNow, level, won, coins)); coins = 0; };
            var end = o.Minutes * 60.0;
            var nextMinute = 60.0;
            var lastGold = BigInteger.Zero;
            var spentAtMinute = BigInteger.Zero;
            var minute = 0;
            while (host.World.Time.GameTime < end && !host.World.Application.QuitRequested && !(windowed?.ShouldStop ?? false))
            {
                minuteNow = host.World.Time.GameTime / 60.0;
                inBattle = bot.InBattle || ResultOrTakeOffShown(host.World);
                bot.Act();
                if (host.World.StartRefused is { } refused) { failure = "the game cannot start: " + refused; break; }
                var p = Invariants.PlayerOf(host.World);
                if (p != null)
                {
                    var best = p.GetPlayerMaxAirplaneID();
                    bestAt.TryAdd(best, minuteNow);
                    levelAt.TryAdd(p.GetGameLevel(), minuteNow);
                }
                if (host.World.Time.GameTime >= nextMinute)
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
                            (double)earned / 60.0, battles.Count, battles.Count(b => b.Won), inv.LastMemory / 1e6, Invariants.LivePooled()));
                    }
                    if (minute % 30 == 0)
                        output.WriteLine($"autoplay: minute {minute}, best airplane {samples[^1].BestLevel}, battle level {samples[^1].BattleLevel}, battles {battles.Count} ({battles.Count(b => b.Won)} won), {clock.Elapsed.TotalSeconds:0} s");
                }
            }
            host.Quit();
        }
        catch (InvariantBroken e) { failure = e.Message; }
        finally
        {
            Log.RemoveGlobalSink(watch);
            headless?.Dispose();
            windowed?.Dispose();
        }
        var wall = clock.Elapsed.TotalSeconds;
        var report = new AutoplayReport(o, wall, samples, battles, times, bestAt, levelAt, failure, bot, checks?.DiskChecks ?? 0, checks?.PeakPooled ?? 0);
        report.Write(o.ReportDir);
        if (failure != null)
        {
            output.WriteLine("autoplay: FAILED: " + failure);
            return 1;
        }
        output.WriteLine($"autoplay: {o.Minutes:0.#} simulated minutes in {wall:0.0} s; best airplane {report.BestLevel}, battle level {report.BattleLevel}; report in {Path.GetFullPath(o.ReportDir)}");
        return 0;
    }

    static bool ResultOrTakeOffShown(World w)
    {
        var r = w.TryService<ScriptHooks>()?.ResolveForm;
        return r != null && (r("Form/LoadingForm") != null || r("Form/WinForm") != null || r("Form/FailedForm") != null || r("Form/BossPostureForm") != null);
    }
}
