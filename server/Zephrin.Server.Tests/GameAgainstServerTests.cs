using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zephrin.Server.Tests;

/// <summary>The real game, headless, against the real server on a loopback port of its own.</summary>
public class GameAgainstServerTests
{
    static string GameDll => Path.Combine(AppContext.BaseDirectory, "Zephrin.dll");

    /// <summary>One start of the game, running until the test has seen what it waits for and
    /// ends it as the desktop does (SIGTERM: the quit and its writes run). How many frames the
    /// replies take depends on the machine's load, so the run is not cut at a frame count.</summary>
    sealed class GameRun : IDisposable
    {
        readonly Process _p;
        readonly StringBuilder _output = new();

        public GameRun(string root, string dataDir)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { GameDll, "--headless", "--frames", "1000000000", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
            psi.Environment["DOTNET_NOLOGO"] = "1";
            psi.Environment.Remove("ZEPHRIN_OFFLINE");
            // the game's settings point at this test's server (and nowhere else)
            foreach (var v in new[] { "ZEPHRIN_SERVER_ROOT", "ZEPHRIN_DEBUG_SERVER_ROOT", "ZEPHRIN_TIME_SERVICE" }) psi.Environment[v] = root;
            psi.Environment["ZEPHRIN_SIGNATURE_KEY"] = ServerHost.Key;
            psi.Environment["ZEPHRIN_GAME_NAME"] = "Zephrin";
            _p = Process.Start(psi)!;
            _p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
            _p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        public string Output { get { lock (_output) return _output.ToString(); } }

        /// <summary>The hangar has opened (the first start's "firstoffline" goes out as it does).</summary>
        public bool InHangar => Output.Contains("Form/MainForm", StringComparison.Ordinal);

        /// <summary>Waits (without holding a thread) until the condition holds; false after the limit or when the game ended.</summary>
        public async Task<bool> Until(Func<Task<bool>> condition, int seconds = 120)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds && !_p.HasExited)
            {
                if (await condition()) return true;
                await Task.Delay(50);
            }
            return await condition();
        }

        /// <summary>Ends the game with SIGTERM and waits for it; true once it has ended.</summary>
        public async Task<bool> Quit()
        {
            if (!_p.HasExited)
                using (var k = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", "TERM", _p.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false })!)
                    await k.WaitForExitAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            try { await _p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException) { return false; }
            _p.WaitForExit(); // the output is read to its end
            return true;
        }

        public void Dispose()
        {
            try { if (!_p.HasExited) _p.Kill(true); } catch (InvalidOperationException) { }
            _p.Dispose();
        }
    }

    [Fact]
    public async Task TheGameRegistersAndItsNextStartSendsTheUidWithItsEvents()
    {
        Assert.True(File.Exists(GameDll), $"the game is built beside the tests ({GameDll})");
        using var b = new SqliteBackend();
        await using var s = new ServerHost(b, port: ServerHost.FreePort());
        var data = Path.Combine(b.Dir, "game");
        // a warm server (its first request compiles its paths)
        using (var warm = new HttpClient { BaseAddress = new Uri(s.Root) })
        {
            Assert.Equal("ok", await warm.GetStringAsync("/healthz"));
            (await warm.PostAsync(ApiTests.Analytics, ServerHost.Signed(0, ("method", "report"), ("eventname", "warm_up")))).EnsureSuccessStatusCode();
        }
        string firstOutput;
        using (var first = new GameRun(s.Root, data))
        {
            // the game has its user id, and the server the first start's events
            var ready = await first.Until(async () =>
                first.Output.Contains("request success:{\"code\":0,\"data\":{\"uid\":", StringComparison.Ordinal) && first.InHangar
                && await s.Scalar("SELECT COUNT(*) FROM events WHERE name IN ('loadingend', 'firstoffline')") == 2);
            Assert.True(ready, first.Output);
            Assert.True(await first.Quit(), "the game did not end on SIGTERM\n" + first.Output);
            firstOutput = first.Output;
        }
        var uid = await s.Scalar("SELECT uid FROM players");
        Assert.True(uid > 0);
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "SaveData", "DataModel.json"))))
            Assert.Equal(uid, prefs.RootElement.GetProperty("uid").GetInt64());

        string secondOutput;
        using (var second = new GameRun(s.Root, data))
        {
            Assert.True(await second.Until(async () => second.InHangar && await s.Scalar("SELECT COUNT(*) FROM events WHERE name = 'loadingend'") == 2), second.Output);
            Assert.True(await second.Quit(), "the game did not end on SIGTERM\n" + second.Output);
            secondOutput = second.Output;
        }
        Assert.Equal(1, await s.Scalar("SELECT COUNT(*) FROM players")); // the same installation, the same player

        // events from both starts, with their parameters; the second start sends the uid from the first
        var events = await s.Store.QueryAsync("SELECT uid, name, params FROM events ORDER BY id", []);
        var runs = $"first start:\n{firstOutput}\nsecond start:\n{secondOutput}";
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
