using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>
/// What the hangar's data layer needs from the rest of the game: the design tables of the
/// "config" bundle, the validated save of a record, analytics events, the random generator and
/// the server time. Every touch point with the framework, the configuration reader and the
/// server client is here, so the managers never name them directly.
/// </summary>
internal interface IHangarPlatform
{
    /// <summary>Rows of a comma-separated design table (column title → cell), in file order; empty when missing.</summary>
    List<Dictionary<string, string>> ReadTable(string tableName);
    /// <summary>The text of a design file of the "config" bundle; "" when missing.</summary>
    string ReadConfigText(string assetName);
    /// <summary>An analytics event with the default parameters.</summary>
    void SendEvent(string eventName);
    /// <summary>A random integer in [min, max).</summary>
    int RandomRange(int min, int max);
    /// <summary>Asks the game server for its current date and time; the reply carries the
    /// server's text, or null when no server answered.</summary>
    void RequestServerTime(Action<string?> reply);
}

/// <summary>The platform of the current world (installable per world, so tests bring their own tables).</summary>
internal static class HangarPlatform
{
    sealed class Holder { public IHangarPlatform Platform = new DefaultHangarPlatform(); }

    static Holder H => WorldSingleton.Get(static () => new Holder());

    public static IHangarPlatform Current => H.Platform;

    /// <summary>Installs <paramref name="platform"/> for the current world (before the managers are created).</summary>
    public static void Use(IHangarPlatform platform) => H.Platform = platform;
}

/// <summary>
/// The game's own platform: the tables and the layout from the "config" bundle through the
/// configuration reader, the shared random generator, analytics events with the default
/// parameters, and the time service's date (the device clock when it does not answer).
/// </summary>
internal sealed class DefaultHangarPlatform : IHangarPlatform
{
    public List<Dictionary<string, string>> ReadTable(string tableName)
        => ConfigReader.Instance.ParseCsvContent(ConfigReader.Instance.ReadByAssetBundles(ABConfig.Config, tableName));

    public string ReadConfigText(string assetName) => ConfigReader.Instance.ReadByAssetBundles(ABConfig.Config, assetName);

    public void SendEvent(string eventName) => Zephrin.Game.Services.PointHelper.SendDefaultPoint(eventName);

    public int RandomRange(int min, int max) => max <= min ? min : Utility.Random.GetRandom(min, max);

    public void RequestServerTime(Action<string?> reply) => PPSDK.PPUtility.GetSeverDate(text => reply(text));
}
