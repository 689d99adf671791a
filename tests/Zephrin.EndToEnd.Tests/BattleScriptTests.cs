using System.Text.Json.Nodes;

namespace Zephrin.EndToEnd.Tests;

/// <summary>A new game's first battle through the real executable, headless: the tutorial's PLAY,
/// the take-off's timing, the level hint, the slide and steering.</summary>
public class BattleScriptTests
{
    [Fact]
    public void Play_takes_off_into_a_running_battle()
    {
        var data = GameProcess.TempDir();
        try
        {
            var script = GameProcess.HeadlessCopyOfScript("battle-take-off.txt", data);
            var r = GameProcess.Run(new[] { "--headless", "--script", script, "--data-dir", Path.Combine(data, "save") });
            Assert.True(r.ExitCode == 0, r.All);

            JsonNode Dump(string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(data, name)))!;
            string[] Forms(JsonNode d) => d["forms"]!.AsArray().Select(f => f!.GetValue<string>()).ToArray();
            string State(JsonNode d) => d["battle"]!["state"]!.GetValue<string>();

            var at26 = Dump("take-off-2.6.json");
            Assert.Equal("Frozen", State(at26));
            Assert.Equal(1, at26["battle"]!["level"]!.GetValue<int>());
            var at30 = Dump("take-off-3.0.json");
            Assert.DoesNotContain("Form/LoadingForm", Forms(at30));
            Assert.Equal("Running", State(Dump("take-off-4.5.json")));
            var at60 = Dump("take-off-6.0.json")["battle"]!;
            Assert.True(at60["progress"]!.GetValue<int>() > 0, at60.ToJsonString());
            Assert.True(at60["blocks"]!.GetValue<int>() > 0);
            Assert.True(at60["bullets"]!.GetValue<int>() > 0);
            Assert.Equal("Battle", at60["airplane"]!["state"]!.GetValue<string>());
            // steered: half a second right at full key speed, then a 300-unit drag back left
            var x = Dump("take-off-steered.json")["battle"]!["airplane"]!["x"]!.GetValue<double>();
            Assert.InRange(x, 100, 200);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
