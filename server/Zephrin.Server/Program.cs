/*
 * Starts the server: registers the services, brings the database schema up to date, then maps the
 * endpoints and runs until shutdown. Settings, store and event writer are singletons, so endpoints
 * and startup code share the same instances. Migration is awaited before RunAsync, so no request
 * is served on an older schema. RateLimits at the end defines the per-address policy that
 * GameApi's endpoints refer to by name.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Serilog;
using Serilog.Events;
using Zephrin.Server;
using Zephrin.Server.Storage;

var builder = WebApplication.CreateBuilder(args);
// the game's default server address, also when started from another folder than its own (where
// appsettings.json is not found) and nothing else (--urls, ASPNETCORE_URLS) names one
if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls("http://127.0.0.1:5080");
// The factory runs when the settings are first requested, not on this line.
builder.Services.AddSingleton(_ => ServerSettings.Read(builder.Configuration, Environment.GetEnvironmentVariable));
builder.Services.AddSingleton(sp => GameStore.Open(sp.GetRequiredService<ServerSettings>()));
builder.Services.AddSingleton<EventWriter>();
// Returns the existing singleton, so the writer that endpoints use is the one the host starts and
// stops. Registering the type directly would create a second writer.
builder.Services.AddHostedService(sp => sp.GetRequiredService<EventWriter>());
builder.Services.AddSerilog((services, log) =>
{
    log.MinimumLevel.Information()
        .MinimumLevel.Override("Microsoft.AspNetCore", LogEventLevel.Warning)
        .MinimumLevel.Override("Microsoft.Hosting.Lifetime", LogEventLevel.Information)
        .ReadFrom.Configuration(services.GetRequiredService<IConfiguration>())
        .Enrich.FromLogContext()
        .WriteTo.Console(formatProvider: System.Globalization.CultureInfo.InvariantCulture);
    if (services.GetRequiredService<ServerSettings>().LogFile is { } file)
        log.WriteTo.File(file, formatProvider: System.Globalization.CultureInfo.InvariantCulture);
}, preserveStaticLogger: true); // each server (also each one in a test process) logs through its own logger
builder.Services.AddRateLimiter(_ => { });
// The limits need ServerSettings, which only the container can supply, so the options are
// configured here and the callback above stays empty.
builder.Services.AddOptions<RateLimiterOptions>().Configure<ServerSettings>((o, s) => { RateLimits.Configure(o, s); Dashboard.ConfigureLimits(o); });
// Gives hosted services, EventWriter among them, up to 30 seconds to finish when the host stops.
builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(30));
builder.WebHost.ConfigureKestrel(k =>
{
    k.AddServerHeader = false;
    k.Limits.MaxRequestBodySize = 1024 * 1024; // the API reads at most 16 KiB of it
});

var app = builder.Build();
var settings = app.Services.GetRequiredService<ServerSettings>();
var store = app.Services.GetRequiredService<GameStore>();
var applied = await store.MigrateAsync();
app.Logger.LogInformation("Zephrin server for game {Game}: {Kind} database {Where}, schema version {Version} ({Applied} migrations applied now); dashboard {Dashboard}",
    settings.GameName, store.Kind, Describe(settings), GameStore.LatestVersion, applied, settings.DashboardEnabled ? "on" : "off (no dashboard password set)");

// Placed before the rate limiter so that requests it refuses are logged too. Successful requests
// are logged at Debug, below the default minimum level, and appear only if the configuration
// lowers it.
app.UseSerilogRequestLogging(o =>
{
    // The static logger is preserved rather than replaced, so the container's own logger has to be
    // passed explicitly.
    o.Logger = app.Services.GetService<Serilog.ILogger>();
    o.GetLevel = (ctx, _, ex) => ex != null || ctx.Response.StatusCode >= 500 ? LogEventLevel.Error
        : ctx.Response.StatusCode >= 400 ? LogEventLevel.Information : LogEventLevel.Debug;
});
app.UseRateLimiter();
GameApi.Map(app, settings);
Dashboard.Map(app, settings);
// Asks the database on each call, so the answer reflects the storage and not just a running
// process.
app.MapGet("/healthz", async (GameStore s, CancellationToken ct) =>
    await s.PingAsync(ct) ? Results.Text("ok") : Results.Text("database unavailable", statusCode: StatusCodes.Status503ServiceUnavailable));

await app.RunAsync();
// Comes after RunAsync has returned, when the hosted services have stopped and no longer need the
// store.
await store.DisposeAsync();

// Builds the database's name for the startup log: the file path for SQLite, or host, port and
// database for Postgres.
static string Describe(ServerSettings s)
{
    if (!s.UsesPostgres) return s.SqlitePath;
    var b = new Npgsql.NpgsqlConnectionStringBuilder(s.Database);
    return $"{b.Host}:{b.Port}/{b.Database}"; // never the password
}

/// <summary>The server program (named for the test host).</summary>
public partial class Program;

namespace Zephrin.Server
{
    /// <summary>Requests per client address: a token bucket of <see cref="ServerSettings.RateLimitBurst"/>
    /// refilled with <see cref="ServerSettings.RateLimitPerSecond"/> a second; over it, 429.</summary>
    public static class RateLimits
    {
        /// <summary>
        /// Endpoints select the policy by this name, so it must be the one registered in Configure.
        /// </summary>
        public const string PerAddress = "per-address";

        public static void Configure(RateLimiterOptions o, ServerSettings s)
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // The endpoints under this policy share one bucket per address. With a burst of 20 and
            // 5 a second, a client can send 20 requests at once and then 5 each second. A queue
            // limit of zero refuses the excess immediately instead of holding it. Connections
            // without an address share the "unknown" bucket.
            o.AddPolicy(PerAddress, ctx => RateLimitPartition.GetTokenBucketLimiter(
                ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = s.RateLimitBurst,
                    TokensPerPeriod = s.RateLimitPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        }
    }
}
