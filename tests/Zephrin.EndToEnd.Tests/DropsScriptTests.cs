/*
 * Plays battles in the real game and checks that the spoils in the win dialog reach the player's
 * record exactly once, by Claim or by closing the window. The game's script writes JSON dumps at
 * chosen moments, and the tests compare gold, level and boxes between them or with the saved
 * record. The headless test also plays the same seed twice and expects identical dumps.
 */
using System.Text.Json.Nodes;

namespace Zephrin.EndToEnd.Tests;

/// <summary>The first battle of a new game through the real executable, headless and seeded.</summary>
public class DropsScriptTests
{
    /// <summary>
    /// These must match the names in the dump lines of battle-level1-win.txt, without ".json"; a
    /// name the script does not write makes RunLevel1 throw when it reads the file.
    /// </summary>
    static readonly string[] Dumps = { "battle-start", "battle-box", "battle-won", "battle-claimed" };

    /// <summary>Runs the script in a fresh data folder and returns its dumps by name.</summary>
    static Dictionary<string, JsonNode> RunLevel1(string data)
    {
        // The copy sends the dumps into data itself, while the save gets a subfolder, so the two
        // do not mix.
        var script = GameProcess.HeadlessCopyOfScript("battle-level1-win.txt", data);
        var r = GameProcess.Run(new[] { "--headless", "--seed", "7", "--script", script, "--data-dir", Path.Combine(data, "save") });
        Assert.True(r.ExitCode == 0, r.All);
        return Dumps.ToDictionary(d => d, d => JsonNode.Parse(File.ReadAllText(Path.Combine(data, d + ".json")))!);
    }

    [WindowFact]
    public void Closing_the_window_over_the_win_dialog_of_a_played_level_pays_its_spoils()
    {
        var data = GameProcess.TempDir();
        try
        {
            // a dashed battle in a real window, ended by the closing window as soon as the win dialog shows
            var script = Path.Combine(data, "run.txt");
            // The script ends right after the dump and never presses Claim, so whatever is paid
            // afterwards is paid by the closing.
            File.WriteAllText(script, $"wait-form Form/WinForm 30\ndump \"{Path.Combine(data, "battle-won.json")}\"\n");
            var save = Path.Combine(data, "save");
            var r = GameProcess.Run(new[] { "--seed", "7", "--window", "540x1170", "--test-scene", "drops:SkillDash", "--script", script, "--data-dir", save }, windowed: true);
            Assert.True(r.ExitCode == 0, r.All);

            var won = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "battle-won.json")))!;
            var spoils = System.Numerics.BigInteger.Parse(won["spoils"]!["gold"]!.GetValue<string>());
            Assert.True(spoils > 0);
            // The dump is taken before payment and the file is read after the process has ended,
            // so their difference is what closing paid. Gold is kept as text and parsed as
            // BigInteger because it can outgrow the fixed-size integers.
            var before = System.Numerics.BigInteger.Parse(won["record"]!["GoldCount"]!.GetValue<string>());
            var record = JsonNode.Parse(File.ReadAllText(Path.Combine(save, "PlayerInfo", "PlayerInfo.txt")))!;
            Assert.Equal(1, record["GameLevel"]!.GetValue<int>());
            Assert.Equal(before + spoils, System.Numerics.BigInteger.Parse(record["GoldCount"]!.GetValue<string>()));
            // A box won can end up in a hangar slot or wait in CacheAirplaneDic, so both are added
            // up. With one box in a slot, one waiting and one in the spoils, the count must go
            // from 2 to 3 wherever the new one lands.
            static int Boxes(JsonNode rec) =>
                rec["CacheAirplaneDic"]!.AsObject().Sum(kv => kv.Value!.GetValue<int>())
                + rec["AirFieldInfos"]!.AsArray().Count(f => f!["CurrentState"]!.GetValue<int>() is not 0 and not 4);
            Assert.Equal(Boxes(won["record"]!) + won["spoils"]!["boxes"]!.AsArray().Sum(b => b!["count"]!.GetValue<int>()), Boxes(record));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Level_1_is_won_with_its_spoils_paid_once_and_a_seeded_run_replays_dump_for_dump()
    {
        var a = GameProcess.TempDir();
        var b = GameProcess.TempDir();
        try
        {
            // The runs can go side by side because each has its own folder. Which of them comes
            // first in the array does not matter, as the next line requires them to be equal.
            var runs = new[] { a, b }.AsParallel().Select(RunLevel1).ToArray();
            // The whole text is compared, so a path, a clock time or an unseeded random value
            // added to a dump would break this test.
            foreach (var d in Dumps) Assert.Equal(runs[0][d].ToJsonString(), runs[1][d].ToJsonString());

            var run = runs[0];
            // the box was picked up in the battle: the counter and the dump say so
            var box = run["battle-box"]["battle"]!;
            Assert.Equal("Running", box["state"]!.GetValue<string>());
            Assert.Equal(1, box["spoils"]!["normalBoxes"]!.GetValue<int>());

            // the win dialog shows what the dump holds, and the level is already raised
            var won = run["battle-won"];
            var gold = won["spoils"]!["gold"]!.GetValue<string>();
            // With no gold won, the check of the payment below would pass even if Claim paid
            // nothing.
            Assert.NotEqual("0", gold);
            var labels = won["labels"]!.AsObject();
            Assert.Equal(gold, labels["UICanvas/Dialog/WinForm/Form/MiddlePlane/GoldPlane/ImgBg/Tex"]!.GetValue<string>());
            Assert.Equal("1", labels["UICanvas/Dialog/WinForm/Form/MiddlePlane/GiftPlane/ImgBg/Tex"]!.GetValue<string>());
            Assert.Equal(1, won["record"]!["GameLevel"]!.GetValue<int>());

            // Claim pays exactly the spoils; the box lands in the hangar as the record's normal kind
            var claimed = run["battle-claimed"];
            var before = System.Numerics.BigInteger.Parse(won["record"]!["GoldCount"]!.GetValue<string>());
            var after = System.Numerics.BigInteger.Parse(claimed["record"]!["GoldCount"]!.GetValue<string>());
            Assert.Equal(System.Numerics.BigInteger.Parse(gold), after - before);
            // The level was raised when the battle was won, so Claim must leave it at 1 and not
            // count the win again.
            Assert.Equal(1, claimed["record"]!["GameLevel"]!.GetValue<int>());
            // An empty dictionary passes as well: the box may already have gone into a slot.
            Assert.All(claimed["record"]!["CacheAirplaneDic"]!.AsObject(), kv => Assert.Contains(kv.Key, new[] { "2", "3" }));
            var slotsBefore = won["record"]!["AirFieldInfos"]!.AsArray().Count(f => f!["CurrentState"]!.GetValue<int>() != 0 && f!["CurrentState"]!.GetValue<int>() != 4);
            var slotsAfter = claimed["record"]!["AirFieldInfos"]!.AsArray().Count(f => f!["CurrentState"]!.GetValue<int>() != 0 && f!["CurrentState"]!.GetValue<int>() != 4);
            var pending = claimed["record"]!["CacheAirplaneDic"]!.AsObject().Sum(kv => kv.Value!.GetValue<int>());
            // The box is counted once, wherever it is: 1 - 0 + 0 if it took a slot, 0 - 0 + 1 if
            // it waits. pending is the total after Claim and not a difference, so this relies on
            // nothing having waited before.
            Assert.Equal(1, slotsAfter - slotsBefore + pending);
            // The spoils are emptied by the payment, which leaves nothing for a second one.
            Assert.Equal("0", claimed["spoils"]!["gold"]!.GetValue<string>());
        }
        finally
        {
            // Each folder has its own try, so failing to delete one does not keep the other.
            foreach (var d in new[] { a, b })
                try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }
}
