using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Vantor;

namespace Zephrin.Game.Hangar;

/// <summary>
/// Does ahead, on a worker thread, what reading the tables, the save and the reward archive and
/// sending the device registration cost the first time in a process without touching any game
/// world: the JSON serializer's description of the record types (built by reflection on first
/// use, tens of milliseconds), the first use of the JSON reader, the signature's hash and the
/// shared HTTP client. The managers made on the main thread afterwards then only read and apply,
/// so the loading screen's frames stay short. Nothing here is kept by the game or changes what it
/// reads; should a step fail, the manager that needs it does the work itself, as before.
/// </summary>
public static class DataWarmUp
{
    static readonly object Gate = new();
    static Task? _task;

    /// <summary>The record types the managers read and write as JSON.</summary>
    static readonly Type[] Records = { typeof(LevelComponentEnityClass), typeof(PlayerInfoEnityClass), typeof(ArchivePPData) };

    /// <summary>Starts the work once per process (later calls return the same task).</summary>
    public static Task Begin()
    {
        lock (Gate) return _task ??= Task.Run(Run);
    }

    /// <summary>True when the work was never started or has finished.</summary>
    public static bool IsDone
    {
        get { lock (Gate) return _task is null || _task.IsCompleted; }
    }

    static void Run()
    {
        var options = Utility.Serialization.Plain;
        var seen = new HashSet<Type>();
        foreach (var t in Records)
        {
            Try(() => Describe(options, t, seen));
            // the reading path itself, with an empty record
            Try(() => JsonSerializer.Deserialize("{}", t, options));
        }
        // writing and reading back a record with an item in each collection (a first start writes
        // the new game and the new archive at once)
        foreach (var sample in Samples())
            Try(() => JsonSerializer.Deserialize(JsonSerializer.Serialize(sample, sample.GetType(), options), sample.GetType(), options));
        Try(() => Zephrin.Engine.JsonText.TryParseObject("{\"a\":[1,2.5,\"b\",{\"c\":true,\"d\":null}]}", out _, out _));
        Try(() => MD5.HashData("warm-up"u8));
        Try(() => _ = Zephrin.Engine.WebRequest.SharedClient);
    }

    static IEnumerable<object> Samples()
    {
        var archive = new ArchivePPData();
        archive.SignInData.SignInRecoder[1] = new SignInAndOnlineTime();
        yield return archive;
        var record = new PlayerInfoEnityClass();
        record.AirFieldInfos.Add(new AirFieldInfo(0, AirFieldInfo.STATE_ALLOW));
        record.AirplaneGoldRecords.Add(new AirplaneInfo());
        record.CacheAirplaneDic[2] = 1;
        yield return record;
        var layout = new LevelComponentEnityClass();
        layout.Area_1.Add(new MC { MPS = { new MP() } });
        yield return layout;
    }

    /// <summary>The serializer's description of <paramref name="type"/> and of every type its members, items and keys have.</summary>
    static void Describe(JsonSerializerOptions options, Type type, HashSet<Type> seen)
    {
        if (!seen.Add(type)) return;
        var info = options.GetTypeInfo(type);
        if (info.Kind == JsonTypeInfoKind.Object)
            foreach (var p in info.Properties) Describe(options, p.PropertyType, seen);
        if (info.ElementType is { } element) Describe(options, element, seen);
        if (info.KeyType is { } key) Describe(options, key, seen);
    }

    static void Try(Action step)
    {
        // a step that fails only leaves its work to the manager that needs it
        try { step(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }
}
