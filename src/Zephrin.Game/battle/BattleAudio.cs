using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Battle;

/// <summary>
/// The battle's sound effects by file name, each clip looked up once per game world: shots and
/// hits play many times a second, and a look-up by name builds a new path text every time.
/// </summary>
public sealed class BattleAudio
{
    readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);

    static BattleAudio I => WorldSingleton.Get(static () => new BattleAudio());

    /// <summary>Plays an effect (nothing when the game has no such sound).</summary>
    public static void Effect(string name)
    {
        var clip = I.Get(name);
        if (clip != null) GI.AudioMgr.PlayEffect(clip);
    }

    AudioClip? Get(string name)
    {
        if (_clips.TryGetValue(name, out var c)) return c;
        c = Zyn.AudioManager.Instance?.LoadClip(name);
        if (c == null) Log.Info("battle sound " + name + " is missing; it stays silent");
        _clips[name] = c;
        return c;
    }
}
