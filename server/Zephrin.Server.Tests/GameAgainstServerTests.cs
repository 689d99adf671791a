using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Zephrin.Server.Tests;

/// <summary>The real game, headless, against the real server on a loopback port of its own.</summary>
public class GameAgainstServerTests
{
    static string GameDll => Path.Combine(AppContext.BaseDirectory, "Zephrin.dll");

    static (int Code, string Output) RunGame(string root, string dataDir, int frames)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameDll, "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_NOLOGO"] = "1";
        psi.Environment.Remove("ZEPHRIN_OFFLINE");
        // the game's settings point at this test's server (and nowhere else)
        foreach (var v in new[] { "ZEPHRIN_SERVER_ROOT", "ZEPHRIN_DEBUG_SERVER_ROOT", "ZEPHRIN_TIME_SERVICE" }) psi.Environment[v] = root;
        psi.Environment["ZEPHRIN_SIGNATURE_KEY"] = ServerHost.Key;
        psi.Environment["ZEPHRIN_GAME_NAME"] = "Zephrin";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not end"); }
        return (p.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public async Task TheGameRegistersAndItsNextStartSendsTheUidWithItsEvents()
    {
        Assert.True(File.Exists(GameDll), $"the game is built beside the tests ({GameDll})");
        using var b = new SqliteBackend();
        await using var s = new ServerHost(b, port: ServerHost.FreePort());
        var data = Path.Combine(b.Dir, "game");
        // a warm server (its first request compiles its paths), so the game's few seconds of frames see the replies
        using (var warm = new HttpClient { BaseAddress = new Uri(s.Root) })
        {
            Assert.Equal("ok", await warm.GetStringAsync("/healthz"));
            (await warm.PostAsync(ApiTests.Analytics, ServerHost.Signed(0, ("method", "report"), ("eventname", "warm_up")))).EnsureSuccessStatusCode();
        }
        var first = RunGame(s.Root, data, 3000);
        Assert.True(first.Code == 0, first.Output);
        Assert.True(first.Output.Contains("request success:{\"code\":0,\"data\":{\"uid\":", StringComparison.Ordinal), first.Output);
        var uid = await s.Scalar("SELECT uid FROM players");
        Assert.True(uid > 0);
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "SaveData", "DataModel.json"))))
            Assert.Equal(uid, prefs.RootElement.GetProperty("uid").GetInt64());

        var second = RunGame(s.Root, data, 3000); // long enough for the replies to arrive on a loaded machine
        Assert.True(second.Code == 0, second.Output);
        Assert.Equal(1, await s.Scalar("SELECT COUNT(*) FROM players")); // the same installation, the same player

        // events from both starts, with their parameters; the second start sends the uid from the first
        var events = await s.Store.QueryAsync("SELECT uid, name, params FROM events ORDER BY id", []);
        var runs = $"first start:\n{first.Output}\nsecond start:\n{second.Output}";
        var loading = events.Where(e => (string)e[1] == "loadingend").ToList();
        Assert.True(loading.Count == 2, runs);
        Assert.Equal(uid, Convert.ToInt64(loading[^1][0], CultureInfo.InvariantCulture));
        using (var p = JsonDocument.Parse((string)loading[^1][2]))
        {
            Assert.Equal("1000", p.RootElement.GetProperty("gold_coin").GetString());
            Assert.Equal("0", p.RootElement.GetProperty("curr_game_level").GetString());
        }
        var offline = events.Where(e => (string)e[1] == "firstoffline").ToList();
        Assert.True(offline.Count == 1, runs); // the very first start only
        Assert.Equal("{}", offline[0][2]);
    }
}
