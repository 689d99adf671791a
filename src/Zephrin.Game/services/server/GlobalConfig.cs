namespace Zyn;

/// <summary>Store channels the game can be built for.</summary>
public enum GameChannel
{
    apple = 0,
    taptap = 1,
    google = 2,
    yyb = 3,
    apk = 4,
}

/// <summary>Where the game server is and how requests to it are signed.</summary>
public sealed class ServerConfig
{
    /// <summary>The game's directory on the server, second element of every API path.</summary>
    public string GameName = "";
    /// <summary>Scheme and host of the server, without a trailing slash.</summary>
    public string ServerRoot = "";
    /// <summary>The shared signing key. Never written to a log.</summary>
    public string SignatureKey = "";
    /// <summary>The application package identifier (not sent).</summary>
    public string BoundId = "";

    public override string ToString() => $"ServerConfig({ServerRoot}/{GameName}, {BoundId})";
}

/// <summary>The game's build configuration for its online services; the values come from
/// <see cref="ServiceSettings"/> of the current game.</summary>
public static class GlobalConfig
{
    /// <summary>True: the release server root is used; false: the debug root.</summary>
    public static bool release
    {
        get => ServiceSettings.Current.Release;
        set => ServiceSettings.Current.Release = value;
    }

    public static GameChannel curChannel { get; set; } = GameChannel.google;

    /// <summary>The server settings, filled on every read.</summary>
    public static ServerConfig serverConfig => GetServerConfig();

    /// <summary>Fills the server settings from the current settings (the debug root, replaced by
    /// the release root when <see cref="release"/> is true) and returns them.</summary>
    public static ServerConfig GetServerConfig()
    {
        var s = ServiceSettings.Current;
        var c = new ServerConfig
        {
            GameName = s.GameName,
            SignatureKey = s.SignatureKey,
            BoundId = s.PackageId,
            ServerRoot = s.DebugServerRoot,
        };
        if (s.Release) c.ServerRoot = s.ServerRoot;
        return c;
    }
}

/// <summary>The time service's reply: milliseconds since 1970-01-01 00:00 UTC as decimal text.</summary>
public sealed class TimesTamp
{
    public string? timestamp;
}
