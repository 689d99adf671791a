/*
 * Serves the operator dashboard and computes its figures. Map registers the routes; a page request
 * passes the enabled check, gets its security headers and must carry a valid session before
 * DashboardData.ReadAsync queries the store and DashboardPage renders the result. Sessions are not
 * stored on the server: SessionToken signs an expiry at login, and HasSession recomputes that
 * token from the configured password on later requests. The event lists in Dashboard drive the SQL
 * as well as the labels, so an event missing from them is not counted by name. ConfigureLimits
 * must be applied to the rate limiter options, because the login route refers to its policy.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Zephrin.Server.Storage;

namespace Zephrin.Server;

/// <summary>
/// The operator dashboard at "/dashboard": players registered per day, daily active players,
/// events per day, the level funnel, rewarded-video outcomes and day-1/day-7 retention, as
/// server-rendered HTML with SVG charts. It is behind the password of the server's settings;
/// without one it is off (404). A login sets a signed session cookie (HMAC of its expiry under
/// a key derived from the password), so several server instances accept each other's logins.
/// </summary>
public static class Dashboard
{
    public const string CookieName = "zephrin_dashboard";
    /// <summary>
    /// Ties the policy added in ConfigureLimits to the login route; both must use the same name, or
    /// requests to that route fail.
    /// </summary>
    public const string LoginLimit = "dashboard-login";
    /// <summary>
    /// Used once at login for both the signed expiry and the cookie's own, so browser and server
    /// agree on when the session ends.
    /// </summary>
    static readonly TimeSpan SessionLength = TimeSpan.FromHours(12);

    /// <summary>The level funnel: the events the game sends on reaching a level's areas and on winning.</summary>
    public static readonly (string Event, string Label)[] Funnel =
    {
        ("first_level_area_1", "First level · area 1"), ("first_level_area_2", "First level · area 2"),
        ("first_level_area_3", "First level · area 3"), ("the_first_level_of_victory", "First level won"),
        ("second_level_area_1", "Second level · area 1"), ("second_level_area_2", "Second level · area 2"),
        ("second_level_area_3", "Second level · area 3"), ("the_second_level_of_victory", "Second level won"),
        ("third_level_area_1", "Third level · area 1"), ("third_level_area_2", "Third level · area 2"),
        ("third_level_area_3", "Third level · area 3"),
        ("level_4", "Level 4 won"), ("level_5", "Level 5 won"), ("level_6", "Level 6 won"), ("level_7", "Level 7 won"),
        ("level_8", "Level 8 won"), ("level_9", "Level 9 won"), ("level_10", "Level 10 won"),
    };

    /// <summary>What happens to a rewarded video, in the order of its life.</summary>
    public static readonly (string Event, string Label)[] VideoOutcomes =
    {
        ("show_reward_ad", "Shown"), ("click_reward_ad", "Tapped"), ("suc_reward_ad", "Reward earned"),
        ("no_reward_ad", "No video ready"), ("fail_reward_ad", "Failed to show"),
    };

    /// <summary>The reward earned, by the place in the game that offered the video.</summary>
    public static readonly (string Event, string Label)[] Placements =
    {
        ("watch_ad_acceleration", "Double speed"), ("watch_ad_revenue", "Double offline income"),
        ("double_bonus_for_watching_ads", "Double level reward"), ("watch_ad_resurrection", "Revive / failed-level gold"),
        ("watch_ad_airplane_package", "Air-drop package"), ("watch_ad_high_level_aircraft_+1", "Store airplane unlock"),
        ("watch_ad_store_revenue", "Store gold"),
    };

    /// <summary>
    /// The handlers capture settings and check DashboardEnabled on each request. That check has to
    /// precede the uses of DashboardPassword!, which assume a password is set.
    /// </summary>
    public static void Map(WebApplication app, ServerSettings settings)
    {
        // Answers without a session, and has its own route because the content policy in Secure
        // allows stylesheets from this origin but no inline styles.
        app.MapGet("/dashboard/dashboard.css", () => Results.Text(DashboardPage.Css, "text/css; charset=utf-8"));
        app.MapGet("/dashboard", async (HttpContext ctx, GameStore store, int? days) =>
        {
            if (!settings.DashboardEnabled) return Results.NotFound();
            Secure(ctx);
            if (!HasSession(ctx, settings)) return Html(DashboardPage.Login(null), 200);
            // Other values fall back to 30, so ?days=365 shows 30 days. This also bounds the
            // arrays and date ranges that ReadAsync builds.
            var range = days is 7 or 30 or 90 ? days.Value : 30;
            var data = await DashboardData.ReadAsync(store, range, DateTimeOffset.UtcNow, ctx.RequestAborted);
            return Html(DashboardPage.Render(data, store.Kind), 200);
        });
        app.MapPost("/dashboard/login", async (HttpContext ctx) =>
        {
            if (!settings.DashboardEnabled) return Results.NotFound();
            Secure(ctx);
            // ReadFormAsync throws on a body that is not a form, so such a request is treated as
            // an empty password instead.
            var form = ctx.Request.HasFormContentType ? await ctx.Request.ReadFormAsync(ctx.RequestAborted) : null;
            var given = form?["password"].ToString() ?? "";
            if (!PasswordMatches(given, settings.DashboardPassword!))
                return Html(DashboardPage.Login("That password is not right."), 401);
            var expires = DateTimeOffset.UtcNow.Add(SessionLength);
            // Secure follows the request's scheme, because a browser would not send a Secure
            // cookie back over plain HTTP. The path keeps the cookie off requests outside
            // /dashboard.
            ctx.Response.Cookies.Append(CookieName, SessionToken(settings.DashboardPassword!, expires.ToUnixTimeSeconds()), new CookieOptions
            {
                HttpOnly = true, SameSite = SameSiteMode.Strict, Secure = ctx.Request.IsHttps, Path = "/dashboard", Expires = expires,
            });
            return Results.Redirect("/dashboard");
        }).RequireRateLimiting(LoginLimit);
        app.MapPost("/dashboard/logout", (HttpContext ctx) =>
        {
            // The path must equal the one used at login, otherwise the browser keeps the cookie.
            ctx.Response.Cookies.Delete(CookieName, new CookieOptions { Path = "/dashboard" });
            return Results.Redirect("/dashboard");
        });
    }

    /// <summary>Ten login attempts a minute per client address.</summary>
    public static void ConfigureLimits(RateLimiterOptions o) =>
        o.AddPolicy(LoginLimit, ctx => RateLimitPartition.GetFixedWindowLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown",
            _ => new FixedWindowRateLimiterOptions { PermitLimit = 10, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));

    /// <summary>
    /// Must run before the response body starts, since headers cannot change after that. The policy
    /// starts from 'none', so a script, inline style or outside resource added to a page stays
    /// blocked until it is allowed here. The no-store value keeps player figures out of caches.
    /// </summary>
    static void Secure(HttpContext ctx)
    {
        var h = ctx.Response.Headers;
        h.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        h.XContentTypeOptions = "nosniff";
        h.CacheControl = "no-store";
        h["Referrer-Policy"] = "no-referrer";
    }

    static IResult Html(string html, int status) => Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);

    /// <summary>Constant-time comparison (of digests, so the length is not told either).</summary>
    public static bool PasswordMatches(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    /// <summary>
    /// The prefix makes this key differ from the plain password digest used in PasswordMatches. A
    /// changed password gives a new key, which ends the sessions signed under the old one.
    /// </summary>
    static byte[] SessionKey(string password) => SHA256.HashData(Encoding.UTF8.GetBytes("zephrin-dashboard-session\n" + password));

    /// <summary>
    /// The token is the expiry in Unix seconds, a dot and 64 hex digits: a ten-digit expiry gives
    /// 75 characters. The expiry stays readable because HasSession needs it to recompute the
    /// signature.
    /// </summary>
    static string SessionToken(string password, long expires)
    {
        var mac = HMACSHA256.HashData(SessionKey(password), Encoding.ASCII.GetBytes(expires.ToString(CultureInfo.InvariantCulture)));
        return expires.ToString(CultureInfo.InvariantCulture) + "." + Convert.ToHexString(mac);
    }

    static bool HasSession(HttpContext ctx, ServerSettings settings)
    {
        if (!ctx.Request.Cookies.TryGetValue(CookieName, out var token) || token == null) return false;
        var dot = token.IndexOf('.');
        // A missing dot gives -1 and an empty expiry gives 0, both refused. NumberStyles.None
        // accepts digits alone, so signs and spaces fail as well.
        if (dot <= 0 || !long.TryParse(token.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var expires)) return false;
        // A token is still accepted during the very second in which it expires.
        if (expires < DateTimeOffset.UtcNow.ToUnixTimeSeconds()) return false;
        var expected = Encoding.ASCII.GetBytes(SessionToken(settings.DashboardPassword!, expires));
        // The whole token is compared, not just its signature, so an expiry with leading zeros
        // fails although it parses to the same number. Different lengths return false without an
        // exception.
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(token), expected);
    }
}

/// <summary>The figures the dashboard shows, for the last <see cref="Days"/> days (UTC) up to today.</summary>
public sealed class DashboardData
{
    public int Days { get; init; }
    /// <summary>
    /// A day number, Unix time divided by GameStore.DayMs, in the same numbering as the day columns
    /// the queries compare it with.
    /// </summary>
    public long Today { get; init; }
    /// <summary>
    /// Both ends count: with Today 100 and Days 30 the range is 71 to 100.
    /// </summary>
    public long FirstDay => Today - Days + 1;
    /// <summary>
    /// Covers all registered players, not just those of the chosen range.
    /// </summary>
    public long TotalPlayers { get; init; }
    /// <summary>
    /// In this and the next two arrays index 0 is FirstDay and the last index is Today, as
    /// ReadAsync fills them.
    /// </summary>
    public long[] Registrations { get; init; } = [];
    public long[] ActivePlayers { get; init; } = [];
    public long[] Events { get; init; } = [];
    public Dictionary<string, long> EventCounts { get; init; } = new();
    /// <summary>Per registration day: players, back on day 1, back on day 7.</summary>
    public List<(long Day, long Players, long Day1, long Day7)> Cohorts { get; init; } = new();

    /// <summary>
    /// Names without events in the range have no row in the grouped query and so no entry; they
    /// read as 0 here.
    /// </summary>
    public long Count(string name) => EventCounts.TryGetValue(name, out var n) ? n : 0;

    /// <summary>Day-N retention over the cohorts that have reached their day N; null when none has.</summary>
    public double? Retention(int n)
    {
        // Cohorts too young for day N are left out, as they would lower the rate before their
        // players could return. With Today 100 and n 7, the last cohort counted is day 93.
        var ready = Cohorts.Where(c => c.Day + n <= Today).ToList();
        var players = ready.Sum(c => c.Players);
        if (players == 0) return null;
        // Weighted by cohort size: 3 of 10 and 5 of 30 give 8 / 40 = 0.2, not the mean of the two
        // rates. An n of 1 reads Day1 and any other value reads Day7, so callers should pass 1 or
        // 7.
        return (double)ready.Sum(c => n == 1 ? c.Day1 : c.Day7) / players;
    }

    public static async Task<DashboardData> ReadAsync(GameStore store, int days, DateTimeOffset now, CancellationToken ct)
    {
        var today = now.ToUnixTimeMilliseconds() / GameStore.DayMs;
        var from = today - days + 1;
        (string, object)[] range = [("from", from), ("to", today)];
        // Turns grouped rows into one slot per day; days without a row stay 0, so the charts have
        // no gaps. With from 94, a row for day 96 lands at index 2.
        long[] PerDay(List<object[]> rows)
        {
            var a = new long[days];
            foreach (var r in rows)
            {
                var i = Convert.ToInt64(r[0], CultureInfo.InvariantCulture) - from;
                if (i >= 0 && i < days) a[i] = Convert.ToInt64(r[1], CultureInfo.InvariantCulture);
            }
            return a;
        }
        var regs = await store.QueryAsync("SELECT registered_day, COUNT(*) FROM players WHERE registered_day >= @from AND registered_day <= @to GROUP BY registered_day", range, ct);
        var dau = await store.QueryAsync("SELECT day, COUNT(*) FROM activity WHERE day >= @from AND day <= @to GROUP BY day", range, ct);
        var events = await store.QueryAsync("SELECT day, COUNT(*) FROM events WHERE day >= @from AND day <= @to GROUP BY day", range, ct);
        var names = Dashboard.Funnel.Concat(Dashboard.VideoOutcomes).Concat(Dashboard.Placements).Select(x => x.Event).ToArray();
        var nameParams = names.Select((n, i) => ("e" + i, (object)n)).Concat(range);
        var counts = await store.QueryAsync(
            "SELECT name, COUNT(*) FROM events WHERE day >= @from AND day <= @to AND name IN (" + string.Join(", ", names.Select((_, i) => "@e" + i)) + ") GROUP BY name",
            nameParams, ct);
        var total = await store.QueryAsync("SELECT COUNT(*) FROM players", [], ct);
        // EXISTS counts a player once however many activity rows match. A player registered on day
        // 100 counts for day 1 if active on 101 and for day 7 if active on 107; activity on 102
        // counts for neither.
        var cohorts = await store.QueryAsync("""
            SELECT p.registered_day, COUNT(*),
                   SUM(CASE WHEN EXISTS (SELECT 1 FROM activity a WHERE a.uid = p.uid AND a.day = p.registered_day + 1) THEN 1 ELSE 0 END),
                   SUM(CASE WHEN EXISTS (SELECT 1 FROM activity a WHERE a.uid = p.uid AND a.day = p.registered_day + 7) THEN 1 ELSE 0 END)
            FROM players p WHERE p.registered_day >= @from AND p.registered_day <= @to
            GROUP BY p.registered_day ORDER BY p.registered_day
            """, range, ct);
        // Converts whichever numeric type the database driver returns for COUNT and SUM, and reads
        // a database NULL as 0.
        static long L(object o) => o is DBNull ? 0 : Convert.ToInt64(o, CultureInfo.InvariantCulture);
        // Indexing total[0][0] needs no check, since COUNT without GROUP BY returns one row even
        // for an empty table.
        return new DashboardData
        {
            Days = days,
            Today = today,
            TotalPlayers = L(total[0][0]),
            Registrations = PerDay(regs),
            ActivePlayers = PerDay(dau),
            Events = PerDay(events),
            EventCounts = counts.ToDictionary(r => (string)r[0], r => L(r[1])),
            Cohorts = cohorts.Select(r => (L(r[0]), L(r[1]), L(r[2]), L(r[3]))).ToList(),
        };
    }
}
