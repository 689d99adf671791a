using System.Numerics;
using System.Text.Json.Nodes;

namespace Zephrin.EndToEnd.Tests;

/// <summary>The win dialog in the real window: closing the game while it is open keeps the spoils.</summary>
public class ResultDialogWindowTests
{
    static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "screenshots");

    [WindowFact]
    public void Closing_the_window_with_the_win_dialog_open_leaves_the_spoils_in_the_saved_record()
    {
        var tmp = GameProcess.TempDir();
        try
        {
            Directory.CreateDirectory(ShotDir);
            var shot = Path.Combine(ShotDir, "win-dialog.png");
            File.Delete(shot);
            var data = Path.Combine(tmp, "data");
            // the sample win: 1500 gold, three normal boxes and a gold box; the run ends as a closed window does
            var run = GameProcess.Run(new[] { "--data-dir", data, "--window", "540x1170", "--frames", "60", "--screenshot", shot, "--test-scene", "dialog:WinForm" }, windowed: true);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.All}");

            var record = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "PlayerInfo", "PlayerInfo.txt")))!;
            Assert.Equal(1, record["GameLevel"]!.GetValue<int>());
            var gold = BigInteger.Parse(record["GoldCount"]!.GetValue<string>());
            Assert.InRange(gold, new BigInteger(2500), new BigInteger(3000)); // the starting 1000 and the won 1500, not doubled
            var pending = record["CacheAirplaneDic"]!.AsObject().Select(kv => (kv.Key, kv.Value!.GetValue<int>())).ToArray();
            Assert.Equal(new[] { ("2", 3), ("3", 1) }, pending);

            // the dialog was on screen: the gold ribbon's band above the panel
            var png = Png.Load(shot);
            var (r, g, b, _) = png.AtCanvas(290, 1170 + 470);
            Assert.True(r > 200 && g > 140 && b < 120, $"no gold ribbon at the top of the dialog: ({r}, {g}, {b})");
        }
        finally
        {
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }
}
