using System.Diagnostics;

namespace Zephrin.EndToEnd.Tests;

/// <summary>The desktop window around the game: a wide window shows the scene in its bars, and
/// the window never stays below its minimum size, whoever resizes it.</summary>
public class WindowTests
{
    static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "screenshots");

    [WindowFact]
    public void A_wide_window_continues_the_hangars_sky_and_grass_into_its_bars()
    {
        var tmp = GameProcess.TempDir();
        Directory.CreateDirectory(ShotDir);
        var shot = Path.Combine(ShotDir, "hangar-wide-window.png");
        File.Delete(shot);
        var script = Path.Combine(tmp, "wide.txt");
        File.WriteAllText(script, "wait 6\nexpect-active Form/MainForm:Form/AriFieldPlane\n");
        var run = GameProcess.Run(new[] { "--data-dir", Path.Combine(tmp, "data"), "--window", "1920x1080", "--script", script, "--window-screenshot", shot }, windowed: true);
        try { Directory.Delete(tmp, true); } catch (IOException) { }
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.All}");
        var png = Png.Load(shot);
        Assert.Equal((1920, 1080), (png.Width, png.Height));
        // the canvas is 1080 * 1080/2340 ≈ 498 pixels wide in the middle; the bars are the rest
        // (dimmed here, as the canvas is, by the first-start tutorial's overlay)
        foreach (var (x0, x1, side) in new[] { (0, 700, "left"), (1220, 1920, "right") })
        {
            var sky = Mean(png, x0, x1, 0, 200);
            var grass = Mean(png, x0, x1, 800, 1080);
            Assert.True(sky.B > sky.R + 20 && sky.B > sky.G && sky.R + sky.G + sky.B > 90, $"the {side} bar's top should show the sky, found {sky}");
            Assert.True(grass.G > grass.R + 15 && grass.G > grass.B && grass.R + grass.G + grass.B > 90, $"the {side} bar's bottom should show the grass, found {grass}");
        }
    }

    [WindowFact]
    public void The_loading_screen_shows_before_the_tables_and_the_save_are_read_and_the_hangar_opens_with_them()
    {
        var tmp = GameProcess.TempDir();
        var script = Path.Combine(tmp, "start.txt");
        File.WriteAllText(script, "wait 6\nexpect-active Form/MainForm:Form/AriFieldPlane\n");
        var run = GameProcess.Run(new[] { "--data-dir", Path.Combine(tmp, "data"), "--script", script }, windowed: true,
            environment: new Dictionary<string, string> { ["ZEPHRIN_STARTUP_TRACE"] = "1", ["ZEPHRIN_REPORT_FIRST_FRAME"] = "1" });
        try { Directory.Delete(tmp, true); } catch (IOException) { }
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.All}");
        // both lines go to the error stream, in the order they happened
        var shown = run.StdErr.IndexOf("first frame with content", StringComparison.Ordinal);
        var tables = run.StdErr.IndexOf("文件名:BossInfo", StringComparison.Ordinal);
        Assert.True(shown >= 0 && tables >= 0, run.StdErr);
        Assert.True(shown < tables, $"the boss tables were read before the loading screen's first frame\n{run.StdErr}");
    }

    static (int R, int G, int B) Mean(Png png, int x0, int x1, int y0, int y1)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (var y = y0; y < y1; y += 4)
            for (var x = x0; x < x1; x += 4) { var p = png[x, y]; r += p.R; g += p.G; b += p.B; n++; }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    [WindowFact(Needs = "xdotool")]
    public void A_window_resized_below_its_minimum_grows_back_to_it()
    {
        var xdotool = GameProcess.FindOnPath("xdotool")!;
        var tmp = GameProcess.TempDir();
        Directory.CreateDirectory(ShotDir);
        var shot = Path.Combine(ShotDir, "window-after-tiny-resize.png");
        File.Delete(shot);
        var script = Path.Combine(tmp, "resize.txt");
        // long enough for the resize from outside to arrive and be undone
        File.WriteAllText(script, "wait 10\nexpect-active Form/MainForm:Form/AriFieldPlane\n");
        var game = $"{Quote(GameProcess.FindOnPath("dotnet") ?? "dotnet")} {Quote(GameProcess.GameDll)} --data-dir {Quote(Path.Combine(tmp, "data"))} --window 540x1170 --script {Quote(script)} --window-screenshot {Quote(shot)}";
        // the player drags the window's corner down to 200 × 200 while the game runs
        // (twice, a second apart, so a busy machine still has the game running when one arrives)
        var shell = $"{game} & pid=$!; wid=$({xdotool} search --sync --name '^Zephrin$' | head -n 1); sleep 2; {xdotool} windowsize \"$wid\" 200 200; sleep 1; {xdotool} windowsize \"$wid\" 200 200; wait $pid";
        var psi = new ProcessStartInfo(GameProcess.FindOnPath("xvfb-run") ?? "/usr/bin/xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {GameProcess.ScreenWidth}x{GameProcess.ScreenHeight}x24", "sh", "-c", shell }) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_NOLOGO"] = "1";
        psi.Environment["ZEPHRIN_OFFLINE"] = "1"; // the game reaches no server from a test
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the game did not finish within 120 s"); }
        try { Directory.Delete(tmp, true); } catch (IOException) { }
        var output = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{output}");
        Assert.Contains("window resized to 200x200, below its minimum of 360x780", output);
        var png = Png.Load(shot);
        Assert.True(png.Width >= 360 && png.Height >= 780, $"the window stayed at {png.Width} × {png.Height}, below the minimum of 360 × 780");
    }

    static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";
}
