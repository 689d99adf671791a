namespace Zephrin.EndToEnd.Tests;

/// <summary>A rewarded video break in the real window: the overlay covers the game with its sky,
/// countdown ring and close button (settings from the data folder's server.json).</summary>
public class VideoBreakTests
{
    static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "screenshots");

    [WindowFact]
    public void A_video_break_covers_the_game_with_its_countdown_and_close_button()
    {
        var tmp = GameProcess.TempDir();
        var data = Path.Combine(tmp, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "server.json"), "{ \"videoSeconds\": 30, \"videoLoadSeconds\": 0 }");
        Directory.CreateDirectory(ShotDir);
        var file = Path.Combine(ShotDir, "videobreak.png");
        File.Delete(file);
        var run = GameProcess.Run(new[] { "--data-dir", data, "--window", "540x1170", "--frames", "60", "--screenshot", file, "--test-scene", "videobreak" }, windowed: true);
        try { Directory.Delete(tmp, true); } catch (IOException) { }
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.All}");
        Assert.Contains("++++++++RewardedVideoAdShowEvent:GlobalReward", run.All);
        var png = Png.Load(file);
        // the countdown ring (gold) around its dark-blue middle, half-way down the lower screen
        Png.AssertNear(png.AtCanvas(540, 470 - 115), (255, 210, 60), "countdown ring", 10);
        Png.AssertNear(png.AtCanvas(540 - 85, 470), (40, 90, 170), "countdown middle", 10);
        // the sky's top colour beside the close button, above the clouds
        Png.AssertNear(png.AtCanvas(760, 2320), (70, 150, 235), "sky at the top", 16);
    }
}
