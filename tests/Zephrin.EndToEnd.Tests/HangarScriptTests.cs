/*
 * Runs a buy-and-merge script through the real executable in a temporary data folder, then judges
 * the run by its exit code and by the JSON dump read back from that folder.
 */
using System.Text.Json.Nodes;

namespace Zephrin.EndToEnd.Tests;

/// <summary>The scripted hangar run through the real executable, headless.</summary>
public class HangarScriptTests
{
    [Fact]
    public void A_new_game_buys_two_airplanes_and_merges_them()
    {
        var data = GameProcess.TempDir();
        try
        {
            var dump = Path.Combine(data, "hangar-dump.json");
            // The script is prepared with the data folder as its argument, and the dump is read
            // from that same folder, so both must use one path.
            var script = GameProcess.HeadlessCopyOfScript("hangar-buy-and-merge.txt", data);
            var r = GameProcess.Run(new[] { "--headless", "--script", script, "--data-dir", Path.Combine(data, "save") });
            Assert.True(r.ExitCode == 0, r.All);

            var d = JsonNode.Parse(File.ReadAllText(dump))!;
            Assert.Contains("Form/MainForm", d["forms"]!.AsArray().Select(f => f!.GetValue<string>()));
            var record = d["record"]!;
            var fields = record["AirFieldInfos"]!.AsArray();
            // A merge leaves one airplane of level 2 in slot 0 and frees slot 1, which then reads
            // state 0 with airplane -1.
            Assert.Equal((1, 2), (fields[0]!["CurrentState"]!.GetValue<int>(), fields[0]!["AirPlaneId"]!.GetValue<int>()));
            Assert.Equal((0, -1), (fields[1]!["CurrentState"]!.GetValue<int>(), fields[1]!["AirPlaneId"]!.GetValue<int>()));
            Assert.Equal(2, record["PlayerMaxAirplaneId"]!.GetValue<int>());
            Assert.Equal("716", record["GoldCount"]!.GetValue<string>());
            Assert.Equal(3, record["AirplaneGoldRecords"]!.AsArray()[0]!["NumberOfPurchases"]!.GetValue<int>());
            Assert.Equal("716", d["hangar"]!["gold"]!.GetValue<string>());
        }
        finally
        {
            // An IOException here is swallowed so that a failed cleanup cannot replace the test's
            // own result.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
