using System.Text.Json.Nodes;

namespace Zephrin.EndToEnd.Tests;

/// <summary>Scripted hangar runs through the real executable, headless: clicks that arrive within
/// one frame, and labels of a player whose gold and prices reach 10^30.</summary>
public class HangarPolishTests
{
    static GameProcess.Result RunScript(string data, string script) =>
        GameProcess.Run(new[] { "--headless", "--script", script, "--data-dir", data });

    [Fact]
    public void Taps_that_press_and_release_in_one_frame_each_count()
    {
        var data = GameProcess.TempDir();
        try
        {
            var r = RunScript(Path.Combine(data, "save"), GameProcess.ProjectScript("hangar-quick-taps.txt"));
            Assert.True(r.ExitCode == 0, r.All);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [Fact]
    public void Prices_and_counters_fit_their_controls_at_ten_to_the_thirty_gold()
    {
        var data = GameProcess.TempDir();
        try
        {
            var save = Path.Combine(data, "save");
            // a first run writes a whole record; the player then becomes rich: best level 50,
            // quick-buy prices near 10^30 after many purchases, a full board of top airplanes
            var first = Path.Combine(data, "first.txt");
            File.WriteAllText(first, "wait-form Form/MainForm\nwait 1\n");
            Assert.True(RunScript(save, first).ExitCode == 0);
            var file = Path.Combine(save, "PlayerInfo", "PlayerInfo.txt");
            var rec = JsonNode.Parse(File.ReadAllText(file))!;
            rec["GoldCount"] = "1" + new string('0', 30);
            rec["PlayerMaxAirplaneId"] = 50;
            foreach (var a in rec["AirplaneGoldRecords"]!.AsArray())
            {
                a!["StoreState"] = 1;
                a["NumberOfPurchases"] = 250;
            }
            var fields = rec["AirFieldInfos"]!.AsArray();
            for (var i = 0; i < fields.Count; i++)
            {
                fields[i]!["CurrentState"] = i < 8 ? 1 : 4;
                fields[i]!["AirPlaneId"] = i < 8 ? 43 + i : -1;
            }
            rec["OffLineIncomeTime"] = null;
            File.WriteAllText(file, rec.ToJsonString());
            File.Delete(file + ".bak");

            var r = RunScript(save, GameProcess.ProjectScript("hangar-rich-labels.txt"));
            Assert.True(r.ExitCode == 0, r.All);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }
}
