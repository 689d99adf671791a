using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Zephrin.Server.Storage;

namespace Zephrin.Server.Tests;

/// <summary>Which database a test server stores into.</summary>
public interface IBackend : IDisposable
{
    string Name { get; }
    /// <summary>Points the settings at this backend's (fresh) database.</summary>
    void Apply(ServerSettings settings);
}

/// <summary>A SQLite database in a private temporary folder.</summary>
public sealed class SqliteBackend : IBackend
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "zephrin-server-tests", Guid.NewGuid().ToString("N"));
    public string Name => "SQLite";
    public void Apply(ServerSettings s) { s.DataDir = Dir; s.Database = null; }
    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A fresh database on the PostgreSQL server that the test run started (.ci/run exports its
/// connection string as ZEPHRIN_TEST_POSTGRES). <see cref="Unavailable"/> says why there is none.
/// </summary>
public sealed class PostgresBackend : IBackend
{
    public const string EnvironmentVariable = "ZEPHRIN_TEST_POSTGRES";
    static readonly Lazy<string?> Why = new(Probe);

    /// <summary>Null when a PostgreSQL server answers; otherwise the reason the tests are skipped.</summary>
    public static string? Unavailable => Why.Value;

    static string? Probe()
    {
        var cs = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(cs)) return $"PostgreSQL tests skipped: {EnvironmentVariable} is not set (.ci/run starts a throwaway server and sets it)";
        try
        {
            using var c = new NpgsqlConnection(cs);
            c.Open();
            return null;
        }
        catch (Exception e) { return $"PostgreSQL tests skipped: the server of {EnvironmentVariable} does not answer ({e.Message})"; }
    }

    readonly string _admin;
    public string Database { get; } = "zephrin_test_" + Guid.NewGuid().ToString("N")[..12];
    public string ConnectionString { get; }

    public PostgresBackend()
    {
        Skip.If(Unavailable != null, Unavailable);
        _admin = Environment.GetEnvironmentVariable(EnvironmentVariable)!;
        using (var c = new NpgsqlConnection(_admin))
        {
            c.Open();
            // a database name cannot be a parameter; this one is made here of hex digits only
            using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{Database}\"", c);
            cmd.ExecuteNonQuery();
        }
        ConnectionString = new NpgsqlConnectionStringBuilder(_admin) { Database = Database }.ToString();
    }

    public string Name => "PostgreSQL";
    public void Apply(ServerSettings s) => s.Database = ConnectionString;

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        try
        {
            using var c = new NpgsqlConnection(_admin);
            c.Open();
            using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{Database}\" WITH (FORCE)", c);
            cmd.ExecuteNonQuery();
        }
        catch (NpgsqlException) { }
    }
}

/// <summary>One game server for a test, in memory (<see cref="WebApplicationFactory{TEntryPoint}"/>) or
/// on a loopback port (<paramref name="port"/>), with its settings and database.</summary>
public sealed class ServerHost : WebApplicationFactory<Program>
{
    public const string Key = "test-signing-key";
    public ServerSettings Settings { get; }
    readonly int? _port;

    public ServerHost(IBackend backend, Action<ServerSettings>? configure = null, int? port = null)
    {
        Settings = new ServerSettings { SignatureKey = Key };
        backend.Apply(Settings);
        configure?.Invoke(Settings);
        _port = port;
        if (port is int p)
        {
            UseKestrel(p);
            StartServer();
        }
    }

    public string Root => $"http://127.0.0.1:{_port}";

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting("Urls", _port is int p ? $"http://127.0.0.1:{p}" : "http://127.0.0.1:0");
        builder.ConfigureTestServices(s => s.AddSingleton(Settings));
    }

    public GameStore Store => Services.GetRequiredService<GameStore>();
    public EventWriter Writer => Services.GetRequiredService<EventWriter>();

    public static string Signature(string key) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(key.ToUpperInvariant())));

    public static int FreePort() => Zephrin.Testing.LoopbackPort.Free();

    /// <summary>A signed form: the fields, then "signaturekey" and "uid".</summary>
    public static FormUrlEncodedContent Signed(long uid, params (string, string)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))
            .Append(new("signaturekey", Signature(Key))).Append(new("uid", uid.ToString(System.Globalization.CultureInfo.InvariantCulture))));

    public async Task<long> Scalar(string sql)
    {
        var rows = await Store.QueryAsync(sql, []);
        return Convert.ToInt64(rows[0][0], System.Globalization.CultureInfo.InvariantCulture);
    }
}
