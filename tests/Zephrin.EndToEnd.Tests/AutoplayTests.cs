using System.Text.Json.Nodes;
using Zephrin.Desktop.Autoplay;

namespace Zephrin.EndToEnd.Tests;

/// <summary>The player bot on the real executable: a short seeded run, and the soundness checks
/// stopping a run that starts from a damaged save.</summary>
public class AutoplayTests
{
    [Fact]
    public void A_short_seeded_run_plays_hangar_and_battles_and_writes_its_report()
    {
        var dir = GameProcess.TempDir();
        try
        {
            var report = Path.Combine(dir, "report");
            // instant videos keep it short; the bot leaves after 1.5 minutes and comes back 8 hours later
            var r = GameProcess.Run(new[] { "autoplay", "--minutes", "3", "--seed", "5", "--data-dir", Path.Combine(dir, "save"), "--report", report,
                "--instant-videos", "--away-every", "0.025", "--away-hours", "8" });
            Assert.True(r.ExitCode == 0, r.All);
            var json = JsonNode.Parse(File.ReadAllText(Path.Combine(report, "report.json")))!;
            Assert.True(json["ok"]!.GetValue<bool>(), json.ToJsonString());
            // a new best airplane within the first minute, merges and purchases, battles fought
            Assert.True(json["minuteOfBestLevel"]!["2"]!.GetValue<double>() < 1.0, json["minuteOfBestLevel"]!.ToJsonString());
            Assert.True(json["bestLevel"]!.GetValue<int>() >= 5);
            Assert.True(json["merges"]!.GetValue<int>() > 3 && json["buys"]!.GetValue<int>() > 3);
            Assert.True(json["battles"]!.GetValue<int>() >= 1);
            Assert.True(json["battleLevel"]!.GetValue<int>() >= 1);
            // a won battle passes its level; a lost one passes it only on a gold level
            Assert.All(json["battleList"]!.AsArray(), b =>
            {
                var level = b!["level"]!.GetValue<int>();
                var gold = Zephrin.Game.Hangar.LevelDataMgr.IsGoldGameLevel(level);
                Assert.True(b["won"]!.GetValue<bool>() ? b["passed"]!.GetValue<bool>() : b["passed"]!.GetValue<bool>() == gold, b.ToJsonString());
            });
            // each minute was checked against the record on disk, and sampled
            Assert.True(json["diskChecks"]!.GetValue<int>() >= 2, json.ToJsonString());
            Assert.Equal(3, json["samples"]!.AsArray().Count);
            // the come-back: the game started again, offered the offline income and paid it,
            // and the checks above held across the restart
            var back = json["comebacks"]!.AsArray();
            Assert.NotEmpty(back);
            Assert.All(back, c => Assert.True(c!["offlineOfferShown"]!.GetValue<bool>() && System.Numerics.BigInteger.Parse(c["offlineGold"]!.GetValue<string>()) > 0, back.ToJsonString()));
            Assert.True(json["instantVideos"]!.GetValue<bool>());
            foreach (var plot in AutoplayReport.Plots)
            {
                var bytes = File.ReadAllBytes(Path.Combine(report, plot));
                Assert.True(bytes.Length > 5000 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G', plot);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_run_on_a_damaged_save_stops_on_the_logged_warning()
    {
        var dir = GameProcess.TempDir();
        try
        {
            var save = Path.Combine(dir, "save");
            Directory.CreateDirectory(Path.Combine(save, "PlayerInfo"));
            File.WriteAllText(Path.Combine(save, "PlayerInfo", "PlayerInfo.txt"), "{\"GameLevel\": 3, \"GoldCount\": \"lots\"");
            var report = Path.Combine(dir, "report");
            var r = GameProcess.Run(new[] { "autoplay", "--minutes", "2", "--seed", "5", "--data-dir", save, "--report", report });
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("the log has a problem", r.All);
            var json = JsonNode.Parse(File.ReadAllText(Path.Combine(report, "report.json")))!;
            Assert.False(json["ok"]!.GetValue<bool>());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    // a level past the end of the table is composed and noted as a warning: play goes on
    [InlineData(Zephrin.Engine.LogLevel.Warning, "随机当前关卡:62", false)]
    [InlineData(Zephrin.Engine.LogLevel.Warning, "Cannot connect to destination host: this world is offline", false)]
    // the same words anywhere else, or any other warning or error, are a problem
    [InlineData(Zephrin.Engine.LogLevel.Error, "关卡数据丢失!!!!LevelComponent", true)]
    [InlineData(Zephrin.Engine.LogLevel.Warning, "没有返回数据的时候,说明没有关卡没有配置!!! 随机当前关卡:62", true)]
    public void The_log_check_lets_only_the_expected_notes_pass(Zephrin.Engine.LogLevel level, string message, bool problem)
    {
        var watch = new LogWatch();
        watch.Write(level, message);
        Assert.Equal(problem, watch.First != null);
    }

    static PlayerBot.Seen At(int column, float above, float weight = 1f) => new(column, above, weight);

    public static TheoryData<string, int, PlayerBot.Seen[], PlayerBot.Seen[], int> Steering => new()
    {
        { "an empty field: stay", 2, Array.Empty<PlayerBot.Seen>(), Array.Empty<PlayerBot.Seen>(), 2 },
        { "a falling missile above: leave for the nearest free column", 2, new[] { At(2, 300, 1e5f) }, Array.Empty<PlayerBot.Seen>(), 1 },
        { "steel close above: the softest row beside it", 0, new[] { At(0, 400, 1e6f), At(1, 400, 5f), At(2, 400, 1f), At(3, 400, 50f), At(4, 400, 50f) }, Array.Empty<PlayerBot.Seen>(), 2 },
        { "a coin two columns away on a clear field", 1, Array.Empty<PlayerBot.Seen>(), new[] { At(3, 100) }, 3 },
        { "a coin behind a missile's column is not worth crossing it", 0, new[] { At(1, 250, 1e5f) }, new[] { At(2, 100) }, 0 },
        { "a block level with the airplane next door is a wall, whatever comes from above", 2, new[] { At(2, 300, 1e5f), At(3, -85, 5f), At(1, 100, 5f) }, Array.Empty<PlayerBot.Seen>(), 2 },
        { "a wall is not crossed for a free column behind it", 2, new[] { At(2, 300, 1e5f), At(3, 0, 5f), At(1, 900, 1f), At(0, 900, 1f) }, Array.Empty<PlayerBot.Seen>(), 1 },
        { "a block far above the field does not count", 2, new[] { At(2, 5000, 1e6f) }, Array.Empty<PlayerBot.Seen>(), 2 },
        { "a block just passed below is no wall any more", 2, new[] { At(2, 100, 1e5f), At(1, -220, 50f), At(3, 0, 50f) }, Array.Empty<PlayerBot.Seen>(), 1 },
        // (hard, but far enough up to be shot through before they come down)
        { "hard blocks closing in on both sides: leave before the trap shuts", 2, new[] { At(1, 680, 70f), At(3, 680, 70f) }, Array.Empty<PlayerBot.Seen>(), 1 },
        // the seventh tier's trap: steel between two columns, level with the airplane, sliding
        // towards it; its centre is in the next column but its edge reaches this one
        { "steel sliding in from the side: get out of its way", 2, new[] { Steel(763, -100, vx: -120) }, Array.Empty<PlayerBot.Seen>(), 1 },
        { "steel sliding away: no need to move", 2, new[] { Steel(763, -100, vx: 120) }, Array.Empty<PlayerBot.Seen>(), 2 },
        { "steel coming down between two columns: both are blocked, the free one beside is taken", 1, new[] { Steel(432, 400, vx: 0) }, Array.Empty<PlayerBot.Seen>(), 0 },
        // the seventh tier's wall: steel coming down over the airplane, a block beside it that
        // looks the softest but is too close to break before it lands, a harder one far enough up
        // to be shot through in time
        { "a block that cannot be shot through before it comes down is no way out", 2,
            new[] { Steel(107, 500, vx: 0), Steel(540, 500, vx: 0), Steel(971, 500, vx: 0), At(1, 260, 20f), At(3, 1050, 100f), Steel(300, -350, vx: 120) },
            Array.Empty<PlayerBot.Seen>(), 3 },
    };

    static PlayerBot.Seen Steel(float x, float above, float vx) =>
        new(PlayerBot.ColumnOf(x), above, 1e6f) { X = x, Vx = vx };

    [Theory]
    [MemberData(nameof(Steering))]
    public void The_bot_steers_by_what_the_field_shows(string why, int current, PlayerBot.Seen[] dangers, PlayerBot.Seen[] pickups, int expected)
    {
        var chosen = PlayerBot.ChooseColumn(current, dangers, pickups);
        Assert.True(expected == chosen, $"{why}: chose column {chosen}");
    }
}
