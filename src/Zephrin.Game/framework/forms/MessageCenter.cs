using Zephrin.Engine;

namespace Vantor;

/// <summary>A message on the bus: a key and an optional value, fixed at construction.</summary>
public sealed class KeyValuesUpdate
{
    public KeyValuesUpdate(string key, object? values)
    {
        Key = key;
        Values = values;
    }

    public string Key { get; }
    public object? Values { get; }

    public override string ToString() => $"{Key}: {Values}";
}

/// <summary>The message keys. Channel "Form/MainForm": the first six; channel "Form/BattleForm":
/// <see cref="STOP_GAME"/> and <see cref="PLAY_GAME"/>.</summary>
public static class EventNameConfig
{
    /// <summary>Values: true when the drag of a board airplane starts, false when it ends.</summary>
    public const string SELL_AIRPLANE_EVENT = "SELL_AIRPLANE_EVENT";
    /// <summary>Values: the data of the airplane to create.</summary>
    public const string CREATE_AIRPLANE = "CREATE_AIRPLANE";
    public const string AIR_DROP_AIRPLANE = "AIR_DROP_AIRPLANE";
    public const string AIR_DROP_GOLD = "AIR_DROP_GOLD";
    public const string AIR_DROP_AD = "AIR_DROP_AD";
    public const string AIR_DROP_NORMAL = "AIR_DROP_NORMAL";
    public const string STOP_GAME = "STOP_GAME";
    public const string PLAY_GAME = "PLAY_GAME";
}

/// <summary>
/// The message bus between forms and board objects: per channel one combined handler. Handlers
/// run synchronously inside <see cref="SendMessage"/>, in the order they were added; a handler that
/// throws is logged and the others still run. The channels belong to the current game world.
/// </summary>
public static class MessageCenter
{
    sealed class State { public readonly Dictionary<string, Action<KeyValuesUpdate>?> Channels = new(StringComparer.Ordinal); }

    static Dictionary<string, Action<KeyValuesUpdate>?> Channels => WorldSingleton.Get(() => new State()).Channels;

    public static void AddMsgListener(string channel, Action<KeyValuesUpdate> handler)
    {
        var map = Channels;
        map.TryGetValue(channel, out var existing);
        map[channel] = existing + handler;
    }

    /// <summary>Removes the handler from an existing channel (the channel stays, possibly empty).</summary>
    public static void RemoveMsgListener(string channel, Action<KeyValuesUpdate> handler)
    {
        var map = Channels;
        if (map.TryGetValue(channel, out var existing)) map[channel] = existing - handler;
    }

    public static void RemoveAllMsgListener() => Channels.Clear();

    /// <summary>Calls the channel's handlers with <paramref name="payload"/>; a channel without handlers ignores it.</summary>
    public static void SendMessage(string channel, KeyValuesUpdate payload)
    {
        if (!Channels.TryGetValue(channel, out var handler) || handler == null) return;
        foreach (var h in handler.GetInvocationList())
        {
            try { ((Action<KeyValuesUpdate>)h)(payload); }
            catch (Exception e) { World.ReportException(e, $"message {payload.Key} on {channel}"); }
        }
    }

    /// <summary>How many handlers listen on a channel.</summary>
    public static int ListenerCount(string channel) =>
        Channels.TryGetValue(channel, out var h) && h != null ? h.GetInvocationList().Length : 0;
}
