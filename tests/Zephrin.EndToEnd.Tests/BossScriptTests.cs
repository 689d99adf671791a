using System.Text.Json.Nodes;

namespace Zephrin.EndToEnd.Tests;

/// <summary>Level 5 and its boss through the real executable, headless: the intro, the descent,
/// the falling hit points, the death's 36 coins and two boxes, the banner and the win dialog.</summary>
public class BossScriptTests
{
    [Fact]
    public void Level_5_ends_with_its_boss_beaten_into_the_win()
    {
        var data = GameProcess.TempDir();
        try
        {
            var script = GameProcess.HeadlessCopyOfScript("boss-level-5.txt", data);
            var r = GameProcess.Run(new[] { "--headless", "--seed", "5", "--test-scene", "battle:5:30:shield", "--script", script, "--data-dir", Path.Combine(data, "save") });
            Assert.True(r.ExitCode == 0, r.All);

            JsonNode? Battle(string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(data, name)))!["battle"];
            string Phase(JsonNode b) => b["boss"]!["phase"]!.GetValue<string>();

            var intro = Battle("boss-intro.json")!;
            Assert.Equal("BossIntro", intro["state"]!.GetValue<string>());
            var after = Battle("boss-after-intro.json")!;
            Assert.Equal("Descending", Phase(after));
            var seconds = Enumerable.Range(1, 40).Select(i => Battle($"boss-{i:00}.json")).ToList();
            var fighting = seconds.Where(b => b != null && Phase(b) == "Fighting").Select(b => b!["bossHp"]!.GetValue<double>()).ToList();
            Assert.True(fighting.Count >= 2, "no fight in the dumps");
            Assert.True(fighting[^1] < fighting[0], "the boss's hit points did not fall");
            Assert.Contains(seconds, b => b != null && Phase(b) == "Dying");
            // after the death: 36 coins and two boxes, the banner; then the win dialog
            var done = seconds.Last(b => b != null)!;
            Assert.Equal("None", Phase(done));
            Assert.Equal(36, done["boss"]!["coins"]!.GetValue<int>());
            Assert.Equal(1, done["boss"]!["normalBoxes"]!.GetValue<int>());
            Assert.Equal(1, done["boss"]!["goldBoxes"]!.GetValue<int>());
            var won = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "boss-won.json")))!;
            Assert.Contains("Form/WinForm", won["forms"]!.AsArray().Select(f => f!.GetValue<string>()));
            // the dialog names the level just won, and the record counts it as the fifth
            Assert.Equal("Level 5", won["labels"]!["UICanvas/Dialog/WinForm/Form/ImgTitle/ImgLevel/TexLevel"]!.GetValue<string>());
            Assert.Equal(5, won["record"]!["GameLevel"]!.GetValue<int>());
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
