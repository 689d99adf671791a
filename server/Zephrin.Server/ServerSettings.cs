using System.Security.Cryptography;
using System.Text;

namespace Zephrin.Server;

/// <summary>
/// The server's settings, read from configuration (appsettings.json, command line
/// <c>--name=value</c>) and then from environment variables, which win:
/// <list type="table">
/// <item><c>gameName</c> / ZEPHRIN_GAME_NAME: the game's directory in the API paths (the client's own setting name).</item>
/// <item><c>signatureKey</c> / ZEPHRIN_SIGNATURE_KEY: the shared signing key (default: the development key the client ships with).</item>
/// <item><c>dataDir</c> / ZEPHRIN_SERVER_DATA: the folder of the SQLite database.</item>
/// <item><c>database</c> / ZEPHRIN_SERVER_DATABASE: a PostgreSQL connection string; when set, PostgreSQL is used instead of SQLite.</item>
/// <item><c>dashboardPassword</c> / ZEPHRIN_DASHBOARD_PASSWORD: the operator dashboard's password; no default, the dashboard is off without one.</item>
/// <item><c>logFile</c> / ZEPHRIN_SERVER_LOG: a file the log also goes to.</item>
/// <item><c>rateLimitPerSecond</c>, <c>rateLimitBurst</c> / ZEPHRIN_SERVER_RATE_LIMIT, ZEPHRIN_SERVER_RATE_BURST: requests per client address.</item>
/// </list>
/// Secrets (the signing key, the dashboard password, the database password) are never logged.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>The development signing key; the game client uses the same one by default.</summary>
    public const string DevelopmentSignatureKey =
        "Zephrin-dev-signing-key:0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ" +
        "-merge-and-fly-local-server-only!#%&*+=?@^";

    public string GameName { get; set; } = "Zephrin";
    public string SignatureKey { get; set; } = DevelopmentSignatureKey;
    public string DataDir { get; set; } = DefaultDataDir();
    public string? Database { get; set; }
    public string? DashboardPassword { get; set; }
    public int RateLimitPerSecond { get; set; } = 50;
    public int RateLimitBurst { get; set; } = 200;
    /// <summary>A file the log is also written to (besides the console).</summary>
    public string? LogFile { get; set; }
    /// <summary>Most events one database transaction holds.</summary>
    public int MaxBatch { get; set; } = 2000;

    public bool UsesPostgres => !string.IsNullOrWhiteSpace(Database);
    public bool DashboardEnabled => !string.IsNullOrEmpty(DashboardPassword);
    public string SqlitePath => Path.Combine(DataDir, "zephrin.db");

    /// <summary>The "signaturekey" every request must carry: MD5 of the upper-cased key, 32 upper-case hex digits.</summary>
    public byte[] ExpectedSignature() =>
        Encoding.ASCII.GetBytes(Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(SignatureKey.ToUpperInvariant()))));

    static string DefaultDataDir()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        return Path.Combine(root, "Zephrin", "server");
    }

    static readonly (string Key, string Env)[] Names =
    {
        ("gameName", "ZEPHRIN_GAME_NAME"), ("signatureKey", "ZEPHRIN_SIGNATURE_KEY"), ("dataDir", "ZEPHRIN_SERVER_DATA"),
        ("database", "ZEPHRIN_SERVER_DATABASE"), ("dashboardPassword", "ZEPHRIN_DASHBOARD_PASSWORD"),
        ("rateLimitPerSecond", "ZEPHRIN_SERVER_RATE_LIMIT"), ("rateLimitBurst", "ZEPHRIN_SERVER_RATE_BURST"),
        ("maxBatch", "ZEPHRIN_SERVER_MAX_BATCH"), ("logFile", "ZEPHRIN_SERVER_LOG"),
    };

    /// <summary>Reads the settings; a value that does not fit is an error naming the setting (never its value when secret).</summary>
    public static ServerSettings Read(IConfiguration config, Func<string, string?> environment)
    {
        var s = new ServerSettings();
        foreach (var (key, env) in Names)
        {
            var value = environment(env) ?? config[key];
            if (value == null) continue;
            var source = environment(env) != null ? $"environment variable {env}" : $"setting '{key}'";
            s.Apply(key, value.Trim(), source);
        }
        return s;
    }

    void Apply(string key, string value, string source)
    {
        switch (key)
        {
            case "gameName":
                if (value.Length == 0 || value.Length > 64 || value.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) || value is "." or "..")
                    throw new InvalidOperationException($"{source}: the game name must be 1 to 64 letters, digits, '_', '-' or '.'");
                GameName = value; break;
            case "signatureKey":
                if (value.Length == 0 || value.Any(c => c < 0x20 || c > 0x7e))
                    throw new InvalidOperationException($"{source}: the signing key must be printable ASCII characters");
                SignatureKey = value; break;
            case "dataDir":
                if (value.Length > 0) DataDir = Path.GetFullPath(value);
                break;
            case "database": Database = value.Length == 0 ? null : value; break;
            case "dashboardPassword": DashboardPassword = value.Length == 0 ? null : value; break;
            case "rateLimitPerSecond": RateLimitPerSecond = Positive(value, source); break;
            case "rateLimitBurst": RateLimitBurst = Positive(value, source); break;
            case "maxBatch": MaxBatch = Positive(value, source); break;
            case "logFile": LogFile = value.Length == 0 ? null : Path.GetFullPath(value); break;
        }
    }

    static int Positive(string value, string source) =>
        int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new InvalidOperationException($"{source}: '{value}' is not a positive whole number");
}
