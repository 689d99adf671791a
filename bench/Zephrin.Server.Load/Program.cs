/*
 * Runs one load test from the command line to the exit code. The options choose the database, then
 * LoadTest.Run starts the server process, waits for its health check and hands the port to Drive,
 * where the players post numbered events at the same time. Drive returns the numbers that got a
 * 200 reply, and StoredSeqs reads the stored numbers back once the server has stopped. Comparing
 * the two decides the result. The same signing key must reach both the server's environment and
 * the request signature, or the posts would be refused.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;

// Load test of the game server: many players posting analytics events over loopback.
//
//   dotnet run -c Release --project bench/Zephrin.Server.Load -- [--backend sqlite|postgres]
//       [--seconds 60] [--players 200] [--kill] [--postgres CONNECTION | --postgres auto]
//
// It starts the server (built beside this project) as a process on a free port with a fresh
// database, sends events from N concurrent players for the given time, and reports requests per
// second, p50/p99 latency and the server's peak memory; then it checks that every acknowledged
// event is stored. With --kill the server is killed with SIGKILL halfway, started again on the
// same database, and every event acknowledged before the kill must be there.
// "--postgres auto" starts a throwaway PostgreSQL cluster (Debian's postgresql) for the run.

var opts = Options.Parse(args);
// Exit code 2 marks an unknown option or backend; Run returns 0 for a pass and 1 when stored and
// acknowledged events differ.
if (opts == null) return 2;
return await LoadTest.Run(opts);

sealed record Options(string Backend, int Seconds, int Players, bool Kill, string? Postgres)
{
    public static Options? Parse(string[] args)
    {
        string backend = "sqlite", pg = null!;
        int seconds = 60, players = 200;
        var kill = false;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop does not read it as an option. At the end of the
            // list i stays put and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--backend": backend = Next(); break;
                case "--seconds": seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--players": players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--kill": kill = true; break;
                case "--postgres": pg = Next(); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}\nusage: [--backend sqlite|postgres] [--seconds N] [--players N] [--kill] [--postgres CONNECTION|auto]");
                    return null;
            }
        }
        if (backend is not ("sqlite" or "postgres")) { Console.Error.WriteLine("--backend is sqlite or postgres"); return null; }
        // A value from the command line wins, then the environment variable, then "auto". With
        // SQLite a --postgres value is parsed but dropped.
        if (backend == "postgres") pg ??= Environment.GetEnvironmentVariable("ZEPHRIN_TEST_POSTGRES") ?? "auto";
        return new Options(backend, seconds, players, kill, backend == "postgres" ? pg : null);
    }
}

static class LoadTest
{
    const string Key = "load-test-signing-key";

    public static async Task<int> Run(Options o)
    {
        var work = Directory.CreateTempSubdirectory("zephrin-load-").FullName;
        using var cluster = o.Postgres == "auto" ? TempPostgres.Start(work) : null;
        string? database = null;
        if (o.Backend == "postgres")
        {
            var admin = cluster?.ConnectionString ?? o.Postgres!;
            // A random name for each run keeps its events apart from those of other runs on the
            // same PostgreSQL server, which the exact count at the end depends on.
            var name = "zephrin_load_" + Guid.NewGuid().ToString("N")[..10];
            await using (var c = new NpgsqlConnection(admin))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", c); // a name made here of hex digits
                await cmd.ExecuteNonQueryAsync();
            }
            database = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
        }
        var port = FreePort();
        var server = ServerProcess.Start(port, Path.Combine(work, "data"), database, Key);
        try
        {
            await server.WaitReady();
            Console.WriteLine($"server up on 127.0.0.1:{port}, {o.Backend}, {o.Players} players for {o.Seconds} s{(o.Kill ? ", SIGKILL halfway" : "")}");
            var peakAtKill = double.NaN;
            // The callback runs in whichever player first sees that half the time has passed. It
            // reads peak memory before the kill, because the /proc entry goes away with the
            // process.
            var result = await Drive(port, o, () => { peakAtKill = server.PeakRssMb(); server.Kill(); });
            var peakMb = o.Kill ? peakAtKill : server.PeakRssMb();
            if (!o.Kill) await server.Stop();
            else
            {
                // a new server on the same database: it must find every acknowledged event
                server = ServerProcess.Start(port, Path.Combine(work, "data"), database, Key);
                await server.WaitReady();
                await server.Stop();
            }
            var stored = await StoredSeqs(o.Backend == "sqlite" ? Path.Combine(work, "data", "zephrin.db") : null, database);
            var missing = result.Acked.Count(s => !stored.Contains(s));
            Console.WriteLine();
            Console.WriteLine($"requests sent        {result.Sent:N0}");
            Console.WriteLine($"acknowledged         {result.Acked.Count:N0}  ({result.Acked.Count / result.Seconds:N0} events/s over {result.Seconds:N1} s)");
            Console.WriteLine($"failed / refused     {result.Failed:N0}");
            Console.WriteLine($"latency p50 / p99    {result.P50:N2} ms / {result.P99:N2} ms");
            Console.WriteLine($"server peak memory   {peakMb:N0} MB (VmHWM)");
            Console.WriteLine($"stored events        {stored.Count:N0}");
            Console.WriteLine($"acknowledged missing {missing:N0}");
            // After a kill, more may be stored than acknowledged: an event can be committed and
            // its reply lost with the process. Without a kill the two counts must be equal, so an
            // extra event fails the run too.
            var ok = missing == 0 && (o.Kill ? stored.Count >= result.Acked.Count : stored.Count == result.Acked.Count);
            Console.WriteLine(ok ? "OK: every acknowledged event is stored" + (o.Kill ? " after the SIGKILL and restart" : " and nothing else")
                                 : "FAIL: stored and acknowledged differ");
            return ok ? 0 : 1;
        }
        finally
        {
            server.Kill();
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    sealed record Result(long Sent, ConcurrentBag<long> Acked, long Failed, double Seconds, double P50, double P99);

    static async Task<Result> Drive(int port, Options o, Action kill)
    {
        // One connection per player, so that no request waits in the client for a free connection
        // and adds that wait to the latency.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = o.Players, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(30) };
        var signature = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(Key.ToUpperInvariant())));
        var acked = new ConcurrentBag<long>();
        var latencies = new ConcurrentBag<double[]>();
        long seq = 0, sent = 0, failed = 0;
        var stop = DateTime.UtcNow.AddSeconds(o.Seconds);
        var killAt = o.Kill ? DateTime.UtcNow.AddSeconds(o.Seconds / 2.0) : DateTime.MaxValue;
        var killed = 0;
        var sw = Stopwatch.StartNew();
        var names = new[] { "loadingend", "first_level_area_1", "the_first_level_of_victory", "suc_reward_ad", "newda", "airda" };
        // Each player sends its next event once the last one is answered or has failed, so at most
        // o.Players requests are in flight. The player number as seed makes the random choices
        // repeatable.
        var players = Enumerable.Range(1, o.Players).Select(async player =>
        {
            var mine = new List<double>(1 << 16);
            var rnd = new Random(player);
            while (DateTime.UtcNow < stop)
            {
                // Exchange returns 0 to the first caller alone, so the server is killed once
                // however many players pass the time together. The kill blocks this player while
                // it waits for the process to end; the others go on and collect failures.
                if (DateTime.UtcNow >= killAt && Interlocked.Exchange(ref killed, 1) == 0) kill();
                // Taken before the send and not reused, so a failed request leaves a gap in the
                // acknowledged numbers. The first event is number 1.
                var n = Interlocked.Increment(ref seq);
                var body = $"method=report&eventname={names[rnd.Next(names.Length)]}&seq={n}&gold_coin={rnd.Next(1_000_000)}&airplane_max_level={rnd.Next(1, 40)}&curr_game_level={rnd.Next(0, 30)}&signaturekey={signature}&uid={player}";
                var t0 = Stopwatch.GetTimestamp();
                Interlocked.Increment(ref sent);
                try
                {
                    using var content = new StringContent(body, Encoding.ASCII, "application/x-www-form-urlencoded");
                    using var r = await http.PostAsync("/Zephrin/Game/API/DataAnalyticsAPI.php", content);
                    if (r.StatusCode == HttpStatusCode.OK) { acked.Add(n); mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds); }
                    else Interlocked.Increment(ref failed);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    Interlocked.Increment(ref failed);
                    // After the kill, connections fail at once; without the pause the players
                    // would spin through sequence numbers until the end.
                    if (killed == 1) await Task.Delay(50);
                }
            }
            latencies.Add(mine.ToArray());
        }).ToList();
        await Task.WhenAll(players);
        var seconds = sw.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(x => x).ToArray();
        Array.Sort(all);
        // Picks a percentile from the sorted array by index: with 1000 samples P(0.99) reads index
        // 990. The Min keeps q = 1 inside the array, and with no acknowledged request the result
        // is NaN.
        double P(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        if (o.Kill) seconds /= 2; // the server ran for half of the time
        return new Result(sent, acked, failed, seconds, P(0.50), P(0.99));
    }

    static async Task<HashSet<long>> StoredSeqs(string? sqlite, string? pg)
    {
        var seqs = new HashSet<long>();
        // One of the two arguments is used, SQLite first. ReadOnly makes a missing file an error
        // instead of creating an empty database.
        System.Data.Common.DbConnection c = sqlite != null ? new SqliteConnection($"Data Source={sqlite};Mode=ReadOnly") : new NpgsqlConnection(pg);
        await using (c)
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT params FROM events";
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
            {
                using var doc = JsonDocument.Parse(r.GetString(0));
                // seq was sent as a form field and is stored as a JSON string, hence GetString and
                // Parse. Events without it are skipped, and the set folds a number stored twice
                // into one.
                if (doc.RootElement.TryGetProperty("seq", out var s)) seqs.Add(long.Parse(s.GetString()!, CultureInfo.InvariantCulture));
            }
        }
        return seqs;
    }

    public static int FreePort() => Zephrin.Testing.LoopbackPort.Free();
}

/// <summary>The game server as a child process.</summary>
sealed class ServerProcess
{
    readonly Process _p;
    readonly int _port;
    ServerProcess(Process p, int port) { _p = p; _port = port; }

    public static ServerProcess Start(int port, string dataDir, string? database, string key)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Zephrin.Server.dll");
        if (!File.Exists(dll))
        {
            // the server's own build output, same configuration as this program
            var config = AppContext.BaseDirectory.Contains("/Release/") ? "Release" : "Debug";
            // From bench/Zephrin.Server.Load/bin/Release/net10.0 the five steps up lead to the
            // folder that holds bench and server, so both projects must keep this depth and be
            // built in the same configuration.
            dll = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../server/Zephrin.Server/bin", config, "net10.0/Zephrin.Server.dll"));
        }
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add($"--urls=http://127.0.0.1:{port}");
        psi.Environment["ZEPHRIN_SERVER_DATA"] = dataDir;
        psi.Environment["ZEPHRIN_SIGNATURE_KEY"] = key;
        // one address sends for every player here; the per-address limit is lifted for the run
        psi.Environment["ZEPHRIN_SERVER_RATE_LIMIT"] = "100000000";
        psi.Environment["ZEPHRIN_SERVER_RATE_BURST"] = "100000000";
        // The child inherits this process's environment, so a database set in the caller's shell
        // must be removed for a SQLite run.
        if (database != null) psi.Environment["ZEPHRIN_SERVER_DATABASE"] = database;
        else psi.Environment.Remove("ZEPHRIN_SERVER_DATABASE");
        psi.Environment.Remove("ZEPHRIN_DASHBOARD_PASSWORD");
        var p = Process.Start(psi)!;
        // Both streams must be read all the time, or the child would block once a pipe is full.
        // From stdout only errors, warnings and writer lines are shown; null Data marks the end of
        // the stream.
        p.OutputDataReceived += (_, e) => { if (e.Data is { } l && (l.Contains("ERR") || l.Contains("WRN") || l.Contains("writer"))) Console.WriteLine("  server: " + l); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.WriteLine("  server: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new ServerProcess(p, port);
    }

    public async Task WaitReady()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // Up to 150 tries with 100 ms between them, so about 15 s, and more when requests run into
        // the 2 s timeout. A server that has ended is noticed at the next try.
        for (var i = 0; i < 150; i++)
        {
            if (_p.HasExited) throw new InvalidOperationException("the server ended at start");
            try { if ((await http.GetAsync($"http://127.0.0.1:{_port}/healthz")).IsSuccessStatusCode) return; }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(100);
        }
        throw new TimeoutException("the server did not become ready");
    }

    /// <summary>The process's peak resident memory, MB (Linux /proc).</summary>
    public double PeakRssMb()
    {
        try
        {
            var line = File.ReadLines($"/proc/{_p.Id}/status").FirstOrDefault(l => l.StartsWith("VmHWM:"));
            // The line looks like "VmHWM: 204800 kB"; the second piece is the number, and 204800 /
            // 1024 gives 200 MB. Without the line the result is NaN.
            return line == null ? double.NaN : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { return double.NaN; }
    }

    /// <summary>SIGKILL: no chance to finish anything.</summary>
    public void Kill()
    {
        // Waits for the exit so that the port and the database files are released before a second
        // server starts on them.
        try { if (!_p.HasExited) { _p.Kill(); _p.WaitForExit(10_000); } } catch (InvalidOperationException) { }
    }

    /// <summary>SIGTERM, and the graceful shutdown it starts.</summary>
    public async Task Stop()
    {
        if (_p.HasExited) return;
        // Process.Kill sends SIGKILL on Unix, so the kill command is used to send SIGTERM.
        using (var k = Process.Start("kill", ["-TERM", _p.Id.ToString(CultureInfo.InvariantCulture)])) await k.WaitForExitAsync();
        var done = _p.WaitForExitAsync();
        if (await Task.WhenAny(done, Task.Delay(40_000)) != done) { Console.WriteLine("  the server did not stop within 40 s; killed"); Kill(); }
    }
}

/// <summary>A throwaway PostgreSQL cluster (durable settings: fsync on) in a temporary folder.</summary>
sealed class TempPostgres : IDisposable
{
    readonly string _ctl, _data;
    public string ConnectionString { get; }

    TempPostgres(string ctl, string data, string cs) { _ctl = ctl; _data = data; ConnectionString = cs; }

    static bool IsRoot => Environment.UserName == "root";

    static void Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(IsRoot ? "runuser" : exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // PostgreSQL's initdb and pg_ctl refuse to run as root, so root hands them to the postgres
        // account.
        if (IsRoot) { psi.ArgumentList.Add("-u"); psi.ArgumentList.Add("postgres"); psi.ArgumentList.Add("--"); psi.ArgumentList.Add(exe); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // One stream is read in the background while the other is read to its end; reading them in
        // turn could hang when the unread pipe fills.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(exe)} failed: {err.Result}");
    }

    public static TempPostgres Start(string work)
    {
        var bin = Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql").OrderBy(d => d).Select(d => Path.Combine(d, "bin")).LastOrDefault(d => File.Exists(Path.Combine(d, "initdb"))) : null;
        if (bin == null) throw new InvalidOperationException("PostgreSQL is not installed (apt-get install postgresql)");
        var dir = Path.Combine(work, "pg");
        Directory.CreateDirectory(dir);
        var pw = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        File.WriteAllText(Path.Combine(dir, "pw"), pw + "\n");
        // Must come after the password file is written and before initdb: the temporary folder is
        // open to its owner only, and initdb runs as postgres.
        if (IsRoot) { Process.Start("chown", ["-R", "postgres", work])!.WaitForExit(); }
        var data = Path.Combine(dir, "data");
        Run(Path.Combine(bin, "initdb"), "-D", data, "-U", "zephrin", "--pwfile=" + Path.Combine(dir, "pw"), "--auth=scram-sha-256", "-E", "UTF8");
        File.Delete(Path.Combine(dir, "pw"));
        var port = LoadTest.FreePort();
        // With -w the call returns once the server accepts connections. -l sends the server's
        // output to a file; otherwise it would hold the redirected pipes open and Run would wait
        // for their end.
        Run(Path.Combine(bin, "pg_ctl"), "-D", data, "-l", Path.Combine(dir, "log"), "-w", "-o", $"-c listen_addresses=127.0.0.1 -p {port} -k {dir} -c max_connections=300", "start");
        Console.WriteLine($"throwaway PostgreSQL on 127.0.0.1:{port}");
        return new TempPostgres(Path.Combine(bin, "pg_ctl"), data, $"Host=127.0.0.1;Port={port};Username=zephrin;Password={pw};Database=postgres");
    }

    public void Dispose()
    {
        try { Run(_ctl, "-D", _data, "-m", "fast", "-w", "stop"); } catch (InvalidOperationException) { }
    }
}
