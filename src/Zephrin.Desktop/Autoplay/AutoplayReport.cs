/*
 * Turns the figures of a run into report.json and a set of charts. Write creates the folder, saves
 * the JSON first and only then draws, so a missing graphics library costs the plots but not the
 * data. Json and WritePlots read the same constructor values and change none of them. Samples and
 * battles must be in time order, since the last sample gives the final levels and the win rate
 * looks back along the battle list.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zephrin.Desktop.Autoplay;

/// <summary>The report of a run: report.json and the PNG plots beside it.</summary>
public sealed class AutoplayReport(
    AutoplayOptions options, double wallSeconds, List<Sample> samples, List<(double Minute, int Level, bool Won, bool Passed, double Coins)> battles,
    FrameTimes times, Dictionary<int, double> bestAt, Dictionary<int, double> levelAt, string? failure, PlayerBot? bot, int diskChecks, int peakPooled)
{
    /// <summary>Length of one video break in the run, seconds (0 with instant videos).</summary>
    public double VideoSeconds { get; init; }
    /// <summary>Each absence of the bot: when it left, how long it was away, whether the offline
    /// income was offered on its return and what claiming it paid.</summary>
    public List<(double Minute, double AwayHours, bool OfferShown, string OfflineGold)> Comebacks { get; init; } = new();

    /// <summary>
    /// The last sample decides; a run with no samples falls back to the highest key of bestAt, or 0
    /// when that is empty too.
    /// </summary>
    public int BestLevel => samples.Count > 0 ? samples[^1].BestLevel : bestAt.Keys.DefaultIfEmpty(0).Max();
    public int BattleLevel => samples.Count > 0 ? samples[^1].BattleLevel : 0;

    /// <summary>
    /// WritePlots picks its file names by index, so the order here must match the order of its
    /// charts.
    /// </summary>
    public static readonly string[] Plots = { "levels.png", "gold-per-second.png", "win-rate.png", "frame-times.png", "memory.png" };

    public void Write(string dir)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "report.json"), Json().ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        // Missing native libraries, failed static initialisers and file errors are reported and
        // dropped; other exceptions reach the caller, with report.json already on disk.
        try { WritePlots(dir); }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or IOException)
        {
            Console.Error.WriteLine("autoplay: the plots could not be drawn: " + e.Message);
        }
    }

    JsonObject Json()
    {
        var atLevel = new JsonObject();
        // A dictionary promises no order, so the keys are sorted to make the levels rise in the
        // file.
        foreach (var (level, minute) in bestAt.OrderBy(k => k.Key)) atLevel[level.ToString()] = Math.Round(minute, 2);
        var atBattle = new JsonObject();
        foreach (var (level, minute) in levelAt.OrderBy(k => k.Key)) atBattle[level.ToString()] = Math.Round(minute, 2);
        var rows = new JsonArray();
        foreach (var s in samples)
            rows.Add(new JsonObject
            {
                ["minute"] = s.Minute, ["bestLevel"] = s.BestLevel, ["battleLevel"] = s.BattleLevel, ["gold"] = s.Gold,
                ["goldPerSecond"] = Math.Round(s.GoldPerSecond, 3), ["battles"] = s.Battles, ["wins"] = s.Wins,
                ["memoryMb"] = Math.Round(s.MemoryMb, 2), ["livePooled"] = s.LivePooled, ["hangarSeconds"] = Math.Round(s.HangarSeconds, 1),
            });
        var battleRows = new JsonArray();
        foreach (var b in battles) battleRows.Add(new JsonObject { ["minute"] = Math.Round(b.Minute, 2), ["level"] = b.Level, ["won"] = b.Won, ["passed"] = b.Passed, ["coins"] = Math.Round(b.Coins, 2) });
        // The array is a histogram, a count of frames per time bin, so its sum is the number of
        // frames.
        JsonObject Frames(long[] h) => new()
        {
            ["frames"] = h.Sum(),
            ["p50Micros"] = Math.Round(FrameTimes.Percentile(h, 0.5), 1),
            ["p99Micros"] = Math.Round(FrameTimes.Percentile(h, 0.99), 1),
            ["maxMicros"] = Math.Round(FrameTimes.Percentile(h, 1.0), 1),
        };
        // The run counts as ok when failure is null. Bot counters are 0 without a bot, and the
        // coin average is guarded because Average throws on an empty list. A run with a window is
        // never marked as having instant videos.
        return new JsonObject
        {
            ["seed"] = options.Seed,
            ["minutes"] = options.Minutes,
            ["wallSeconds"] = Math.Round(wallSeconds, 2),
            // pacing counts each video's real length in simulated time unless videos were instant
            ["instantVideos"] = options.InstantVideos && !options.Window,
            ["videoSeconds"] = VideoSeconds,
            ["comebacks"] = new JsonArray(Comebacks.Select(c => (JsonNode)new JsonObject { ["minute"] = Math.Round(c.Minute, 2), ["awayHours"] = c.AwayHours, ["offlineOfferShown"] = c.OfferShown, ["offlineGold"] = c.OfflineGold }).ToArray()),
            ["ok"] = failure == null,
            ["failure"] = failure,
            ["bestLevel"] = BestLevel,
            ["battleLevel"] = BattleLevel,
            ["battles"] = battles.Count,
            ["wins"] = battles.Count(b => b.Won),
            ["coinsPerBattle"] = battles.Count == 0 ? 0 : Math.Round(battles.Average(b => b.Coins), 2),
            ["buys"] = bot?.Buys ?? 0,
            ["merges"] = bot?.Merges ?? 0,
            ["videos"] = bot?.Videos ?? 0,
            ["gifts"] = bot?.Gifts ?? 0,
            ["sells"] = bot?.Sells ?? 0,
            ["diskChecks"] = diskChecks,
            ["peakLivePooled"] = peakPooled,
            ["minuteOfBestLevel"] = atLevel,
            ["minuteOfBattleLevel"] = atBattle,
            ["hangarFrames"] = Frames(times.Hangar),
            ["battleFrames"] = Frames(times.Battle),
            ["samples"] = rows,
            ["battleList"] = battleRows,
        };
    }

    void WritePlots(string dir)
    {
        double[] minutes = samples.Select(s => s.Minute / 60.0).ToArray();
        // Sets the width of lines already in the plot, so it must be called after the last scatter
        // is added. The dashed target line is not a Scatter and keeps its own width.
        static void Thick(ScottPlot.Plot p) { foreach (var s in p.GetPlottables().OfType<ScottPlot.Plottables.Scatter>()) s.LineWidth = 2; }
        const int W = 900, H = 520;

        var levels = new ScottPlot.Plot();
        levels.Add.ScatterLine(minutes, samples.Select(s => (double)s.BestLevel).ToArray()).LegendText = "best airplane level";
        levels.Add.ScatterLine(minutes, samples.Select(s => (double)s.BattleLevel).ToArray()).LegendText = "battle level reached";
        levels.Title("Progress over play time");
        levels.XLabel("hours played");
        levels.YLabel("level");
        levels.ShowLegend(ScottPlot.Alignment.UpperLeft);
        Thick(levels);
        levels.SavePng(Path.Combine(dir, Plots[0]), W, H);

        var gold = new ScottPlot.Plot();
        // Rates below 1 are drawn as 1, since the log of 0 is minus infinity: 0 lands at 0 and
        // 1000 at 3.
        var played = gold.Add.ScatterLine(minutes, samples.Select(s => Math.Log10(Math.Max(1.0, s.GoldPerSecond))).ToArray());
        played.LegendText = "per second played";
        // the board pays its laps only while the hangar shows: a minute in battle earns nothing
        // until the battle's coins come with its result
        var inHangar = samples.Where(s => s.HangarSeconds >= 1.0).ToList();
        // Spreads the minute's gold over its hangar time alone: 50 per second with 20 hangar
        // seconds is 50 × 60 / 20 = 150, drawn at about 2.18. The filter on HangarSeconds also
        // keeps the divisor away from zero.
        var hangar = gold.Add.ScatterLine(inHangar.Select(s => s.Minute / 60.0).ToArray(),
            inHangar.Select(s => Math.Log10(Math.Max(1.0, s.GoldPerSecond * 60.0 / s.HangarSeconds))).ToArray());
        hangar.LegendText = "per second in the hangar";
        gold.ShowLegend(ScottPlot.Alignment.UpperLeft);
        gold.Title("Gold earned per second (each minute, log10)");
        gold.XLabel("hours played");
        gold.YLabel("log10 gold / s");
        Thick(gold);
        gold.SavePng(Path.Combine(dir, Plots[1]), W, H);

        var win = new ScottPlot.Plot();
        // the win rate of the last ten battles, at each battle
        var bx = new List<double>();
        var by = new List<double>();
        for (var i = 0; i < battles.Count; i++)
        {
            // The window is shorter for the first nine battles: at i = 2 it covers 0 to 2, so two
            // wins give 66.7, and at i = 12 it covers 3 to 12.
            var from = Math.Max(0, i - 9);
            bx.Add(battles[i].Minute / 60.0);
            by.Add(100.0 * battles.Skip(from).Take(i - from + 1).Count(b => b.Won) / (i - from + 1));
        }
        // Without battles the chart still shows the target line.
        if (bx.Count > 0) win.Add.ScatterLine(bx.ToArray(), by.ToArray());
        var target = win.Add.HorizontalLine(66.7);
        target.LinePattern = ScottPlot.LinePattern.Dashed;
        target.LegendText = "target: two in three";
        win.Title("Battle win rate (last ten battles)");
        win.XLabel("hours played");
        win.YLabel("% won");
        win.Axes.SetLimitsY(0, 105);
        Thick(win);
        win.SavePng(Path.Combine(dir, Plots[2]), W, H);

        var frames = new ScottPlot.Plot();
        // Percentages let the two curves be compared whatever their frame totals; a histogram with
        // no frames stays at 0 instead of dividing by zero.
        double[] Share(long[] h) { var t = Math.Max(1, h.Sum()); return h.Select(v => 100.0 * v / t).ToArray(); }
        // Bins are a twentieth of a decade wide: bin 60 sits at 3.0, which is 1000 microseconds.
        var xs = Enumerable.Range(0, FrameTimes.Bins).Select(i => i / 20.0).ToArray();
        frames.Add.ScatterLine(xs, Share(times.Hangar)).LegendText = "hangar frames";
        frames.Add.ScatterLine(xs, Share(times.Battle)).LegendText = "battle frames";
        frames.Title("Frame-time distribution (headless step)");
        frames.XLabel("log10 microseconds per frame");
        frames.YLabel("% of frames");
        var used = Math.Max(LastBin(times.Hangar), LastBin(times.Battle));
        // Ends the axis two bins past the last used one, but not below 2.0: bin 70 gives 72 / 20 =
        // 3.6.
        frames.Axes.SetLimitsX(0, Math.Max(2.0, (used + 2) / 20.0));
        frames.ShowLegend(ScottPlot.Alignment.UpperRight);
        Thick(frames);
        frames.SavePng(Path.Combine(dir, Plots[3]), W, H);

        var mem = new ScottPlot.Plot();
        mem.Add.ScatterLine(minutes, samples.Select(s => s.MemoryMb).ToArray());
        mem.Title("Managed memory after a full collection");
        mem.XLabel("hours played");
        mem.YLabel("MB");
        // Max throws on an empty sequence, hence the default of 1. The top is 20% above the
        // highest value, so 50 MB gives 60, and is at least 1.
        mem.Axes.SetLimitsY(0, Math.Max(1, samples.Select(s => s.MemoryMb).DefaultIfEmpty(1).Max() * 1.2));
        Thick(mem);
        mem.SavePng(Path.Combine(dir, Plots[4]), W, H);
    }

    /// <summary>
    /// Searches from the top for a bin with frames; 0 can mean bin 0 or an empty histogram.
    /// </summary>
    static int LastBin(long[] h) { for (var i = h.Length - 1; i >= 0; i--) if (h[i] > 0) return i; return 0; }
}
