namespace Zephrin.Engine;

/// <summary>How a world is set up by its host.</summary>
public sealed class WorldOptions
{
    /// <summary>The per-user data folder (saves, preferences, logs). Defaults to the platform's.</summary>
    public string? DataDir { get; set; }
    /// <summary>The shipped content folder (the streaming-assets folder).</summary>
    public string? ContentDir { get; set; }
    /// <summary>Seeds <see cref="World.Random"/>; null for a random seed.</summary>
    public int? Seed { get; set; }
    /// <summary>True when no window exists (tests, --headless).</summary>
    public bool Headless { get; set; } = true;
    /// <summary>The game's version text (<see cref="ApplicationState"/>).</summary>
    public string Version { get; set; } = "1.0.0";
    /// <summary>Where the world's web requests go. Null: the network for a windowed game, and
    /// <see cref="WebTransport.Offline"/> for a headless world (tests), so that a test never
    /// reaches a port it did not open; a headless run or a test that wants the network says so.</summary>
    public WebTransport? Network { get; set; }
}
