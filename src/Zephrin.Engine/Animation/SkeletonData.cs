using System.Collections.Concurrent;
using System.Numerics;

namespace Zephrin.Engine;

/// <summary>What a skeleton timeline animates on its slot's node.</summary>
public enum SkeletonProperty
{
    /// <summary>Offset (x, y) from the set-up anchored position.</summary>
    Position,
    /// <summary>Degrees (x) added to the set-up z rotation.</summary>
    Rotation,
    /// <summary>Factor (x, y) on the set-up scale.</summary>
    Scale,
    /// <summary>Colour (r, g, b, a) multiplied with the set-up colour.</summary>
    Color,
    /// <summary>Alpha (x) multiplied with the set-up alpha.</summary>
    Alpha,
    /// <summary>Sprite shown from the key's time on (stepped); a null sprite hides the slot.</summary>
    Attachment,
}

/// <summary>A key of a timeline: a value at a time; <see cref="Stepped"/> holds it until the next key
/// instead of blending towards it.</summary>
public readonly record struct SkeletonKey(float Time, Vector4 Value, bool Stepped = false, Sprite? Sprite = null);

/// <summary>The keys of one property of one slot, in time order.</summary>
public sealed class SkeletonTimeline
{
    /// <summary>Creates a timeline; the keys are sorted by time here, so they may be given in any
    /// order.</summary>
    public SkeletonTimeline(string slot, SkeletonProperty property, IEnumerable<SkeletonKey> keys)
    {
        Slot = slot;
        Property = property;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>Path of the slot's node below the skeleton graphic ("Body/Wing").</summary>
    public string Slot { get; }
    /// <summary>What the keys' values mean (see <see cref="SkeletonProperty"/>).</summary>
    public SkeletonProperty Property { get; }
    /// <summary>The keys, sorted by time.</summary>
    public SkeletonKey[] Keys { get; }

    /// <summary>The value at <paramref name="time"/> (linear between keys unless stepped).</summary>
    public Vector4 Evaluate(float time, out Sprite? sprite)
    {
        sprite = null;
        if (Keys.Length == 0) return Vector4.Zero;
        if (time <= Keys[0].Time) { sprite = Keys[0].Sprite; return Keys[0].Value; }
        for (var i = 1; i < Keys.Length; i++)
        {
            var b = Keys[i];
            if (time < b.Time)
            {
                var a = Keys[i - 1];
                sprite = a.Sprite;
                if (a.Stepped || Property == SkeletonProperty.Attachment) return a.Value;
                var t = (time - a.Time) / (b.Time - a.Time);
                return Vector4.Lerp(a.Value, b.Value, t);
            }
        }
        sprite = Keys[^1].Sprite;
        return Keys[^1].Value;
    }
}

/// <summary>A named animation of a skeleton: timelines over <see cref="Duration"/> seconds.</summary>
public sealed class SkeletonClip
{
    readonly List<SkeletonTimeline> _timelines = new();

    /// <summary>Creates an empty clip; a negative duration counts as 0.</summary>
    public SkeletonClip(string name, float duration) { Name = name; Duration = MathF.Max(0, duration); }

    /// <summary>The name used to play it (<see cref="AnimationState.SetAnimation"/>).</summary>
    public string Name { get; }
    /// <summary>Length in seconds (never negative); a looping entry wraps at it.</summary>
    public float Duration { get; }
    /// <summary>The timelines in the order added; a later one for the same slot and property
    /// wins.</summary>
    public IReadOnlyList<SkeletonTimeline> Timelines => _timelines;

    /// <summary>Adds a timeline; returns this clip for chaining.</summary>
    public SkeletonClip Add(SkeletonTimeline t) { _timelines.Add(t); return this; }

    /// <summary>Keys a slot's offset (canvas units) from its set-up anchored position; times in
    /// seconds.</summary>
    public SkeletonClip Position(string slot, params (float Time, Vector2 Offset)[] keys) =>
        Add(new SkeletonTimeline(slot, SkeletonProperty.Position, keys.Select(k => new SkeletonKey(k.Time, new Vector4(k.Offset, 0, 0)))));

    /// <summary>Keys degrees added to a slot's set-up z rotation; times in seconds.</summary>
    public SkeletonClip Rotation(string slot, params (float Time, float Degrees)[] keys) =>
        Add(new SkeletonTimeline(slot, SkeletonProperty.Rotation, keys.Select(k => new SkeletonKey(k.Time, new Vector4(k.Degrees, 0, 0, 0)))));

    /// <summary>Keys a factor on a slot's set-up scale (x, y); times in seconds.</summary>
    public SkeletonClip Scale(string slot, params (float Time, Vector2 Factor)[] keys) =>
        Add(new SkeletonTimeline(slot, SkeletonProperty.Scale, keys.Select(k => new SkeletonKey(k.Time, new Vector4(k.Factor, 0, 0)))));

    /// <summary>Keys a colour multiplied with a slot's set-up colour; times in seconds.</summary>
    public SkeletonClip Tint(string slot, params (float Time, Color Color)[] keys) =>
        Add(new SkeletonTimeline(slot, SkeletonProperty.Color, keys.Select(k => new SkeletonKey(k.Time, new Vector4(k.Color.R, k.Color.G, k.Color.B, k.Color.A)))));

    /// <summary>Keys an alpha multiplied with a slot's set-up alpha; times in seconds.</summary>
    public SkeletonClip Alpha(string slot, params (float Time, float Alpha)[] keys) =>
        Add(new SkeletonTimeline(slot, SkeletonProperty.Alpha, keys.Select(k => new SkeletonKey(k.Time, new Vector4(k.Alpha, 0, 0, 0)))));

    /// <summary>Keys the sprite a slot shows from each key's time on (stepped); a null sprite hides
    /// the slot.</summary>
    public SkeletonClip Attachment(string slot, params (float Time, Sprite? Sprite)[] keys) =>
        Add(new SkeletonTimeline(slot, SkeletonProperty.Attachment, keys.Select(k => new SkeletonKey(k.Time, Vector4.Zero, true, k.Sprite))));

    /// <summary>Every slot path this clip touches.</summary>
    public IEnumerable<string> Slots => _timelines.Select(t => t.Slot).Distinct();
}

/// <summary>A named skin: the sprite each listed slot shows (a null sprite hides the slot).</summary>
public sealed class SkeletonSkin
{
    /// <summary>Creates a skin from slot path → sprite (null hides that slot).</summary>
    public SkeletonSkin(string name, IReadOnlyDictionary<string, Sprite?> attachments)
    {
        Name = name;
        Attachments = attachments;
    }

    /// <summary>The name <see cref="Skeleton.SetSkin"/> looks up.</summary>
    public string Name { get; }
    /// <summary>Slot path → sprite to show (null: hide the slot); slots not listed keep what they
    /// show.</summary>
    public IReadOnlyDictionary<string, Sprite?> Attachments { get; }
}

/// <summary>
/// The shared description of a skeletal graphic: its skins and animations, both addressing slots
/// by the path of a child node (a sub-image) below the graphic. Register data by name so
/// templates can refer to it, or assign it to <see cref="SkeletonGraphic.SkeletonData"/>.
/// </summary>
public sealed class SkeletonData : IAsset
{
    static readonly ConcurrentDictionary<string, SkeletonData> Registry = new(StringComparer.Ordinal);

    readonly Dictionary<string, SkeletonSkin> _skins = new(StringComparer.Ordinal);
    readonly Dictionary<string, SkeletonClip> _animations = new(StringComparer.Ordinal);

    /// <summary>Creates empty data; templates find it by name only once
    /// <see cref="Register"/>ed.</summary>
    public SkeletonData(string name) { Name = name; }

    /// <summary>The name <see cref="Find"/> and <see cref="SkeletonGraphic.SkeletonDataName"/>
    /// use.</summary>
    public string Name { get; }
    /// <summary>The skins by name.</summary>
    public IReadOnlyDictionary<string, SkeletonSkin> Skins => _skins;
    /// <summary>The animations by name.</summary>
    public IReadOnlyDictionary<string, SkeletonClip> Animations => _animations;

    /// <summary>Adds or replaces (same name) a skin of slot path → sprite pairs; returns this data
    /// for chaining.</summary>
    public SkeletonData AddSkin(string name, params (string Slot, Sprite? Sprite)[] attachments)
    {
        _skins[name] = new SkeletonSkin(name, attachments.ToDictionary(a => a.Slot, a => a.Sprite, StringComparer.Ordinal));
        return this;
    }

    /// <summary>Adds an animation and returns it for its timelines.</summary>
    public SkeletonClip AddAnimation(string name, float duration)
    {
        var clip = new SkeletonClip(name, duration);
        _animations[name] = clip;
        return clip;
    }

    /// <summary>The animation of that name, or null.</summary>
    public SkeletonClip? FindAnimation(string name) => _animations.TryGetValue(name, out var a) ? a : null;
    /// <summary>The skin of that name, or null.</summary>
    public SkeletonSkin? FindSkin(string name) => _skins.TryGetValue(name, out var s) ? s : null;

    /// <summary>Every slot path a skin or an animation touches.</summary>
    public IEnumerable<string> Slots => _skins.Values.SelectMany(s => s.Attachments.Keys).Concat(_animations.Values.SelectMany(a => a.Slots)).Distinct();

    /// <summary>Makes the data findable by name process-wide; later data of the same name replaces
    /// it.</summary>
    public static void Register(SkeletonData data) => Registry[data.Name] = data;
    /// <summary>The registered data of that name, or null.</summary>
    public static SkeletonData? Find(string name) => Registry.TryGetValue(name, out var d) ? d : null;

    /// <summary>"SkeletonData(name)", for logs.</summary>
    public override string ToString() => $"SkeletonData({Name})";
}
