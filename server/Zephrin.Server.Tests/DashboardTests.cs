/*
 * Exercises the operator dashboard from outside, over HTTP and through a real browser. The first
 * two tests use in-memory servers: one covers the off state, refused cookies and the login
 * cookie's attributes, the other searches the server's log for secrets. The last test starts a
 * server on a loopback port, seeds it through the game's own API, then logs in with Chromium and
 * compares the drawn funnel with the seeded counts. Each test creates its own SqliteBackend and
 * passes it to ServerHost, whose callback sets the dashboard password, so the tests share no
 * stored data.
 */
using System.Globalization;
using System.Net;
using Microsoft.Playwright;

namespace Zephrin.Server.Tests;

public class DashboardTests
{
    /// <summary>
    /// Several words with spaces, which the log test relies on: form encoding changes the spaces
    /// but leaves a single word such as "battery" searchable.
    /// </summary>
    const string Password = "correct horse battery staple";

    /// <summary>The browser the dashboard test drives: Debian's Chromium (ZEPHRIN_CHROMIUM to use another).</summary>
    static string? Chromium()
    {
        // A set variable is final: if its file does not exist the result is null and the test is
        // skipped, with no fallback to the Debian paths.
        var path = Environment.GetEnvironmentVariable("ZEPHRIN_CHROMIUM");
        if (!string.IsNullOrEmpty(path)) return File.Exists(path) ? path : null;
        return new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);
    }

    [Fact]
    public async Task WithoutAPasswordTheDashboardIsOffAndWithOneItWantsALogin()
    {
        using var b = new SqliteBackend();
        await using (var off = new ServerHost(b))
        {
            var c = off.CreateClient();
            Assert.Equal(HttpStatusCode.NotFound, (await c.GetAsync("/dashboard")).StatusCode);
            // 404 rather than 401 shows that login refuses before it compares passwords when the
            // dashboard is off.
            Assert.Equal(HttpStatusCode.NotFound, (await c.PostAsync("/dashboard/login", new FormUrlEncodedContent([new("password", "")]))).StatusCode);
        }
        await using var on = new ServerHost(b, o => o.DashboardPassword = Password);
        // Redirects are not followed, so the login's own status and Set-Cookie header can be
        // inspected. Cookie handling is off, so a request carries just the Cookie header built by
        // hand below.
        var client = on.CreateClient(new Microsoft.AspNetCore.Mvc.Testing.WebApplicationFactoryClientOptions { AllowAutoRedirect = false, HandleCookies = false });
        // no cookie, a made-up one, an expired one and one signed under another password all get the login form
        var expired = (DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 10).ToString(CultureInfo.InvariantCulture) + "." + new string('A', 64);
        // Each value stops at a different check in HasSession: no cookie, no dot, an expiry ten
        // seconds past, and a far-future expiry whose signature does not match.
        foreach (var cookie in new[] { null, "nonsense", expired, "99999999999." + new string('0', 64) })
        {
            var req = new HttpRequestMessage(HttpMethod.Get, "/dashboard");
            if (cookie != null) req.Headers.Add("Cookie", Dashboard.CookieName + "=" + cookie);
            var page = await (await client.SendAsync(req)).Content.ReadAsStringAsync();
            // The login form is served with status 200, as the dashboard is, so the page's content
            // has to tell them apart.
            Assert.Contains("type=\"password\"", page);
            Assert.DoesNotContain("Level funnel", page);
        }
        // The added space must make the password wrong, which would fail if the server trimmed its
        // input.
        var wrong = await client.PostAsync("/dashboard/login", new FormUrlEncodedContent([new("password", Password + " ")]));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.False(wrong.Headers.Contains("Set-Cookie"));
        var right = await client.PostAsync("/dashboard/login", new FormUrlEncodedContent([new("password", Password)]));
        Assert.Equal(HttpStatusCode.Redirect, right.StatusCode);
        // Single also fails the test if the login sets more than one cookie.
        var set = right.Headers.GetValues("Set-Cookie").Single();
        Assert.Contains("httponly", set, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", set, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Password, set);
    }

    [Fact]
    public async Task NeitherTheSigningKeyNorTheDashboardPasswordReachesTheLog()
    {
        using var b = new SqliteBackend();
        // The log lies in the backend's folder, which is deleted when b is disposed, so it has to
        // be read before the method ends.
        var log = Path.Combine(b.Dir, "server.log");
        var key = ServerHost.Key;
        await using (var s = new ServerHost(b, o => { o.DashboardPassword = Password; o.LogFile = log; }))
        {
            var c = s.CreateClient();
            await c.PostAsync(ApiTests.Register, ServerHost.Signed(0, ("method", "autoRegister"), ("identifier", "a")));
            // Sends the raw key where a signature belongs, so the log is also tested against a
            // client that submits the key itself.
            await c.PostAsync(ApiTests.Analytics, new FormUrlEncodedContent([new("method", "report"), new("eventname", "x"), new("signaturekey", key), new("uid", "1")]));
            await c.PostAsync("/dashboard/login", new FormUrlEncodedContent([new("password", Password + "x")]));
            await c.PostAsync("/dashboard/login", new FormUrlEncodedContent([new("password", Password)]));
        }
        // Read after the server's block has closed, so the host has been disposed and its shutdown
        // is over.
        var text = File.ReadAllText(log);
        Assert.Contains("dashboard on", text); // the log was written
        Assert.Contains("responded 401", text);
        // "battery" catches a form-encoded password, where "correct+horse" would slip past a
        // search for the full text. The signature is included because clients send that instead of
        // the key.
        foreach (var secret in new[] { key, key.ToUpperInvariant(), ServerHost.Signature(key), Password, "battery" })
            Assert.DoesNotContain(secret, text, StringComparison.OrdinalIgnoreCase);
    }

    [SkippableFact]
    public async Task AnOperatorLogsInAndSeesTheFunnelOfTheEventsPlayersSent()
    {
        var chromium = Chromium();
        Skip.If(chromium == null, "browser test skipped: Chromium is not installed (.ci/run installs Debian's chromium)");
        using var b = new SqliteBackend();
        // Chromium is a separate process and cannot reach an in-memory server, so this host
        // listens on a real port.
        var port = ServerHost.FreePort();
        // Seeding sends 78 requests from one address, 10 registrations and 68 events, so the burst
        // limit is raised well above that.
        await using var s = new ServerHost(b, o => { o.DashboardPassword = Password; o.RateLimitBurst = 10_000; }, port);
        using var api = new HttpClient { BaseAddress = new Uri(s.Root) };
        // ten players; fewer of them get further into the levels
        var seeded = new Dictionary<string, int>
        {
            ["first_level_area_1"] = 10, ["first_level_area_2"] = 9, ["first_level_area_3"] = 8, ["the_first_level_of_victory"] = 7,
            ["second_level_area_1"] = 6, ["the_second_level_of_victory"] = 4, ["level_4"] = 2, ["level_10"] = 1,
            ["show_reward_ad"] = 5, ["suc_reward_ad"] = 3, ["watch_ad_acceleration"] = 2, ["watch_ad_high_level_aircraft_+1"] = 1,
            ["loadingend"] = 10,
        };
        // Registrations run one after another and finish before any event is sent; the events then
        // use uids 1 to 10.
        for (var p = 0; p < 10; p++)
            await api.PostAsync(ApiTests.Register, ServerHost.Signed(0, ("method", "autoRegister"), ("identifier", "player-" + p)));
        // An event seeded with n is sent once by each of uids 1 to n: "first_level_area_2" comes
        // from players 1 to 9. The requests run concurrently, and WhenAll surfaces a failed status
        // assertion from any of them.
        await Task.WhenAll(seeded.SelectMany(e => Enumerable.Range(1, e.Value).Select(uid =>
            api.PostAsync(ApiTests.Analytics, ServerHost.Signed(uid, ("method", "report"), ("eventname", e.Key), ("gold_coin", "100")))))
            .Select(async t => Assert.Equal(HttpStatusCode.OK, (await t).StatusCode)));

        using var playwright = await Playwright.CreateAsync();
        // a browser on a loaded machine can take well over Playwright's 30 s default to start and draw;
        // the bounds only matter when something is really wrong
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = chromium, Headless = true, Args = ["--no-sandbox", "--disable-gpu"], Timeout = 180_000 });
        var page = await browser.NewPageAsync(new() { ViewportSize = new() { Width = 1440, Height = 1000 } });
        page.SetDefaultTimeout(120_000);
        page.SetDefaultNavigationTimeout(120_000);
        await page.GotoAsync(s.Root + "/dashboard");
        await page.FillAsync("#password", "not the password");
        // The wait is set up before the click, so a quick response cannot be missed.
        var refused = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("button[type=submit]"), r => r.Url.EndsWith("/dashboard/login"));
        Assert.Equal(401, refused.Status);
        Assert.Contains("not right", await page.InnerTextAsync(".error"));

        await page.FillAsync("#password", Password);
        await page.ClickAsync("button[type=submit]");
        await page.WaitForSelectorAsync("svg.funnel");
        // Walks the server's own funnel list, so steps without seeded events are checked too:
        // "level_5" must show 0.
        foreach (var (ev, _) in Dashboard.Funnel)
        {
            var shown = await page.GetAttributeAsync($"g.funnel-row[data-event=\"{ev}\"]", "data-count");
            Assert.Equal((seeded.TryGetValue(ev, out var n) ? n : 0).ToString(CultureInfo.InvariantCulture), shown);
        }
        var text = await page.InnerTextAsync("body");
        Assert.Contains("Player overview", text);
        Assert.Contains("Store airplane unlock", text);
        var players = await page.InnerTextAsync(".kpi:first-child .kpi-value");
        Assert.Equal("10", players);
        var shot = Path.Combine(AppContext.BaseDirectory, "dashboard.png");
        await page.ScreenshotAsync(new() { Path = shot, FullPage = true });
        // A rough check that the screenshot holds a drawn page; its content is not compared.
        Assert.True(new FileInfo(shot).Length > 10_000);

        // signing out ends the session
        await page.ClickAsync("form[action=\"/dashboard/logout\"] button");
        // Logout redirects to /dashboard, which shows the password field when the session cookie
        // is gone.
        await page.WaitForSelectorAsync("#password");
    }
}
