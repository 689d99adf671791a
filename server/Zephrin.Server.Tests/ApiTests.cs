/*
 * Tests the game API over HTTP, from the posted form to the rows in the database. Each test makes
 * its own backend through NewBackend, puts one or two ServerHost servers on it, posts forms and
 * then checks the replies and, in nearly every case, the tables by SQL. Row counts are exact, so
 * NewBackend must give an empty database. The two sealed classes at the end inherit the tests and
 * supply the backend, which makes xUnit run the whole set for each database.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Zephrin.Server.Tests;

/// <summary>The game API on one database backend; run on SQLite and on PostgreSQL.</summary>
public abstract class ApiTests
{
    public const string Register = "/Zephrin/Game/API/RegisterAPI.php";
    public const string Analytics = "/Zephrin/Game/API/DataAnalyticsAPI.php";

    protected abstract IBackend NewBackend();

    /// <summary>
    /// Registers with uid 0, as a player does who has none yet, and returns the uid the server
    /// assigns. Any reply but 200 fails the calling test here.
    /// </summary>
    static async Task<long> RegisterAs(HttpClient c, string identifier, string version = "1.0.0")
    {
        var r = await c.PostAsync(Register, ServerHost.Signed(0, ("method", "autoRegister"), ("identifier", identifier), ("language", "English"),
            ("country", "NL"), ("loginphone", "desk"), ("platform", "Linux"), ("version", version)));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("data").GetProperty("uid").GetInt64();
    }

    /// <summary>
    /// A second registration with the same identifier returns the old uid and updates the player's
    /// row instead of adding one: three requests leave two rows, and the version of install-a goes
    /// from 1.0.0 to 1.1.0.
    /// </summary>
    [SkippableFact]
    public async Task OneIdentifierAlwaysGetsTheSameUid()
    {
        using var b = NewBackend();
        await using var s = new ServerHost(b);
        var c = s.CreateClient();
        var first = await RegisterAs(c, "install-a");
        var again = await RegisterAs(c, "install-a", "1.1.0");
        var other = await RegisterAs(c, "install-b");
        Assert.True(first > 0);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.Equal(2, await s.Scalar("SELECT COUNT(*) FROM players"));
        var rows = await s.Store.QueryAsync("SELECT version FROM players WHERE uid = @u", [("u", first)]);
        Assert.Equal("1.1.0", rows[0][0]); // the newest description is kept
    }

    /// <summary>
    /// Ten requests for each of 20 identifiers, 200 in all, go out over two servers that share the
    /// database. They wait on one task so that none starts before all are ready. Twenty distinct
    /// uids and one uid in each group together prove a one-to-one match; either check alone could
    /// miss a shared uid or a split identifier.
    /// </summary>
    [SkippableFact]
    public async Task TwoServersRacingOnOneDatabaseGiveEachIdentifierOneUid()
    {
        using var b = NewBackend();
        await using var one = new ServerHost(b);
        await using var two = new ServerHost(b);
        var clients = new[] { one.CreateClient(), two.CreateClient() };
        var identifiers = Enumerable.Range(0, 20).Select(i => "racer-" + i).ToArray();
        var start = new TaskCompletionSource();
        var jobs = Enumerable.Range(0, 200).Select(async i =>
        {
            await start.Task;
            return (Id: identifiers[i % 20], Uid: await RegisterAs(clients[i % 2], identifiers[i % 20]));
        }).ToList();
        start.SetResult();
        var results = await Task.WhenAll(jobs);
        Assert.Equal(20, results.Select(r => r.Uid).Distinct().Count());
        Assert.All(results.GroupBy(r => r.Id), g => Assert.Single(g.Select(r => r.Uid).Distinct()));
        Assert.Equal(20, await one.Scalar("SELECT COUNT(*) FROM players"));
    }

    /// <summary>
    /// Each bad signature goes to both endpoints with a valid method and the other fields filled
    /// in, 14 requests in all, so that the signature is what gets refused.
    /// </summary>
    [SkippableFact]
    public async Task AWrongOrMissingSignatureIsRefusedWithoutDetailAndNothingIsStored()
    {
        using var b = NewBackend();
        await using var s = new ServerHost(b);
        var c = s.CreateClient();
        var right = ServerHost.Signature(ServerHost.Key);
        // Null leaves the field out. The lower-case copy shows that case matters, and the copies
        // cut short and lengthened by a character show that a partial match is refused.
        string?[] wrong = { null, "", ServerHost.Signature("another key"), right.ToLowerInvariant(), right[..31], right + "0", ServerHost.Key };
        foreach (var sig in wrong)
            foreach (var (path, method) in new[] { (Register, "autoRegister"), (Analytics, "report") })
            {
                var fields = new List<KeyValuePair<string, string>> { new("method", method), new("identifier", "x"), new("eventname", "loadingend") };
                if (sig != null) fields.Add(new("signaturekey", sig));
                fields.Add(new("uid", "1"));
                var r = await c.PostAsync(path, new FormUrlEncodedContent(fields));
                Assert.True(r.StatusCode == HttpStatusCode.Unauthorized, $"{path} with signature '{sig}': {r.StatusCode}");
                Assert.Equal("", await r.Content.ReadAsStringAsync());
            }
        Assert.Equal(0, await s.Scalar("SELECT COUNT(*) FROM players"));
        Assert.Equal(0, await s.Scalar("SELECT COUNT(*) FROM events"));
    }

    /// <summary>
    /// Builds the form as text, with uid as a string, so that a test can send a uid that is no
    /// number or append further fields. The signature is made from the key alone, so it stays right
    /// whatever fields the body holds.
    /// </summary>
    public static string SignedBody(string method, string uid, params (string, string)[] fields) =>
        string.Join("&", new[] { ("method", method) }.Concat(fields).Append(("signaturekey", ServerHost.Signature(ServerHost.Key))).Append(("uid", uid))
            .Select(f => Uri.EscapeDataString(f.Item1) + "=" + Uri.EscapeDataString(f.Item2)));

    /// <summary>
    /// Every case in the table carries a right signature, so it gets past that check and fails on
    /// its own rule. The reason text has to match as well as the 400, which shows that the intended
    /// rule refused it.
    /// </summary>
    [SkippableFact]
    public async Task BadInputIsRefusedWithAShortReasonAndNothingIsStored()
    {
        using var b = NewBackend();
        await using var s = new ServerHost(b);
        var c = s.CreateClient();
        var manyFields = Enumerable.Range(0, 61).Select(i => ("p" + i, "1")).ToArray(); // with the 4 of every request: 65
        // The first case adds 17 values of 1000 characters, 17,000 in total and above 16,384,
        // while each value stays under 1 KiB and the fields under 64. A name of 65 characters and
        // a value of 1025 each go one over. 513 times é is 1026 bytes in UTF-8, so the 1 KiB limit
        // counts bytes and not characters.
        var cases = new (string Path, string Body, string Reason)[]
        {
            (Analytics, SignedBody("report", "1", ("eventname", "x"), ("pad", new string('a', 1000))) + "&" + string.Join("&", Enumerable.Range(0, 16).Select(i => $"q{i}=" + new string('b', 1000))), "16 KiB"),
            (Analytics, SignedBody("report", "1", new[] { ("eventname", "x") }.Concat(manyFields).ToArray()), "64 fields"),
            (Analytics, SignedBody("delete", "1", ("eventname", "x")), "unknown method"),
            (Register, SignedBody("report", "0", ("identifier", "x")), "unknown method"),
            (Analytics, SignedBody("report", "1"), "no eventname"),
            (Analytics, SignedBody("report", "1", ("eventname", "")), "bad eventname"),
            (Analytics, SignedBody("report", "1", ("eventname", new string('e', 65))), "bad eventname"),
            (Analytics, SignedBody("report", "1", ("eventname", "level 4")), "bad eventname"),
            (Analytics, SignedBody("report", "1", ("eventname", "niveau_é")), "bad eventname"),
            (Analytics, SignedBody("report", "1", ("eventname", "x'; DROP TABLE events; --")), "bad eventname"),
            (Analytics, SignedBody("report", "1", ("eventname", "x"), ("reason", new string('r', 1025))), "over 1 KiB"),
            (Analytics, SignedBody("report", "1", ("eventname", "x"), ("reason", new string('é', 513))), "over 1 KiB"),
            (Analytics, SignedBody("report", "1.5", ("eventname", "x")), "uid"),
            (Analytics, SignedBody("report", "abc", ("eventname", "x")), "uid"),
            (Analytics, SignedBody("report", "-3", ("eventname", "x")), "uid"),
            (Analytics, SignedBody("report", "99999999999", ("eventname", "x")), "uid"),
            (Register, SignedBody("autoRegister", "zero", ("identifier", "x")), "uid"),
            (Register, SignedBody("autoRegister", "0", ("identifier", " ")), "identifier"),
            (Analytics, SignedBody("report", "1", ("eventname", "x"), ("a", "1"), ("a", "2")), "twice"),
            (Analytics, SignedBody("report", "1", ("eventname", "x"), ("bad name", "1")), "field name"),
        };
        foreach (var (path, body, reason) in cases)
        {
            var r = await c.PostAsync(path, new StringContent(body, Encoding.ASCII, "application/x-www-form-urlencoded"));
            var text = await r.Content.ReadAsStringAsync();
            Assert.True(r.StatusCode == HttpStatusCode.BadRequest, $"{reason}: {r.StatusCode} {text}");
            Assert.Contains(reason, text);
        }
        // This body has no signature and still gets 400 instead of 401, so a body that is not a
        // form is refused before the signature is looked at.
        var json = await c.PostAsync(Analytics, new StringContent("{\"method\":\"report\"}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, json.StatusCode);
        Assert.Equal(0, await s.Scalar("SELECT COUNT(*) FROM players"));
        Assert.Equal(0, await s.Scalar("SELECT COUNT(*) FROM events"));
    }

    /// <summary>
    /// Three events are posted in turn and read back by id, so row order is posting order. The
    /// params text is compared exactly: it holds just the event's own fields, as strings and in the
    /// order sent. As a string, the 30-digit gold_coin, too large for a long, keeps each digit. The
    /// two events of uid 7 make one activity row.
    /// </summary>
    [SkippableFact]
    public async Task EventsAreStoredWithUidNameParametersAndReceiveTime()
    {
        using var b = NewBackend();
        await using var s = new ServerHost(b);
        var c = s.CreateClient();
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var r = await c.PostAsync(Analytics, ServerHost.Signed(7, ("method", "report"), ("eventname", "loadingend"),
            ("gold_coin", "123456789012345678901234567890"), ("curr_game_level", "3")));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // the game's own event name with a '+', and an event without parameters from a player who never registered
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(Analytics, ServerHost.Signed(7, ("method", "report"), ("eventname", "watch_ad_high_level_aircraft_+1"), ("watch_ad_get_double_tax", "2")))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(Analytics, ServerHost.Signed(0, ("method", "report"), ("eventname", "firstoffline")))).StatusCode);
        var rows = await s.Store.QueryAsync("SELECT uid, name, params, received_at FROM events ORDER BY id", []);
        Assert.Equal(3, rows.Count);
        Assert.Equal(7L, Convert.ToInt64(rows[0][0], CultureInfo.InvariantCulture));
        Assert.Equal("loadingend", rows[0][1]);
        Assert.Equal("{\"gold_coin\":\"123456789012345678901234567890\",\"curr_game_level\":\"3\"}", rows[0][2]);
        var at = Convert.ToInt64(rows[0][3], CultureInfo.InvariantCulture);
        Assert.InRange(at, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Equal("watch_ad_high_level_aircraft_+1", rows[1][1]);
        Assert.Equal(("firstoffline", "{}"), ((string)rows[2][1], (string)rows[2][2]));
        // the sender counts as active that day; uid 0 (not registered) does not
        Assert.Equal(1, await s.Scalar("SELECT COUNT(*) FROM activity"));
    }

    /// <summary>
    /// The inner block ends by disposing the first server, which is the shutdown; a second server
    /// on the same backend then counts the rows. As each event has its own seq, the distinct count
    /// shows that no loss is hidden by a duplicate.
    /// </summary>
    [SkippableFact]
    public async Task EveryAcknowledgedEventIsStoredAlsoAcrossAShutdownAndCommitsAreGrouped()
    {
        using var b = NewBackend();
        const int N = 400;
        long batches;
        // All 400 requests come from one client at once, so the burst is raised above that number
        // to keep the rate limit out of the test.
        await using (var s = new ServerHost(b, o => o.RateLimitBurst = 10_000))
        {
            var c = s.CreateClient();
            var replies = await Task.WhenAll(Enumerable.Range(0, N).Select(i =>
                c.PostAsync(Analytics, ServerHost.Signed(1 + i % 50, ("method", "report"), ("eventname", "airda"), ("seq", i.ToString(CultureInfo.InvariantCulture))))));
            Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
            batches = s.Writer.Batches;
        }
        // Fewer batches than events means that at least one commit held two or more.
        Assert.InRange(batches, 1, N - 1); // waiting requests share commits
        await using var again = new ServerHost(b);
        Assert.Equal(N, await again.Scalar("SELECT COUNT(*) FROM events"));
        Assert.Equal(N, await again.Scalar("SELECT COUNT(DISTINCT params) FROM events"));
        Assert.Equal(0, (await again.Store.MigrateAsync())); // the schema is already current
    }

    /// <summary>
    /// Dropping the table under a running server makes the insert fail. The reply must then be 503,
    /// as a 200 would tell the game that the event is kept.
    /// </summary>
    [SkippableFact]
    public async Task AnEventThatCannotBeStoredIsNotAcknowledged()
    {
        using var b = NewBackend();
        await using var s = new ServerHost(b);
        var c = s.CreateClient();
        await using (var conn = await s.Store.OpenAsync())
        await using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "DROP TABLE events";
            await cmd.ExecuteNonQueryAsync();
        }
        var r = await c.PostAsync(Analytics, ServerHost.Signed(1, ("method", "report"), ("eventname", "airda")));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        Assert.Contains("not stored", await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The burst of five is spent by the /timestamp request and four posts; /healthz takes none. Of
    /// the six posts, the first four and the last are checked by status, and the count of four rows
    /// shows that the fifth was refused too.
    /// </summary>
    [SkippableFact]
    public async Task TimeHealthAndTheRateLimitPerAddress()
    {
        using var b = NewBackend();
        await using var s = new ServerHost(b, o => { o.RateLimitBurst = 5; o.RateLimitPerSecond = 1; });
        var c = s.CreateClient();
        Assert.Equal("ok", await c.GetStringAsync("/healthz"));
        using var doc = JsonDocument.Parse(await c.GetStringAsync("/timestamp"));
        var text = doc.RootElement.GetProperty("timestamp").GetString()!;
        Assert.Matches("^[0-9]+$", text);
        Assert.InRange(long.Parse(text, CultureInfo.InvariantCulture) - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), -1000, 1000);
        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 6; i++)
            codes.Add((await c.PostAsync(Analytics, ServerHost.Signed(1, ("method", "report"), ("eventname", "airda")))).StatusCode);
        // the time request above took one token of the five
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK }, codes.Take(4));
        Assert.Equal(HttpStatusCode.TooManyRequests, codes[^1]);
        Assert.Equal(4, await s.Scalar("SELECT COUNT(*) FROM events"));
    }
}

public sealed class SqliteApiTests : ApiTests
{
    protected override IBackend NewBackend() => new SqliteBackend();
}

public sealed class PostgresApiTests : ApiTests
{
    protected override IBackend NewBackend() => new PostgresBackend();
}
