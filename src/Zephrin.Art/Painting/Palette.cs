/*
 * Holds the fixed colours and the colour arithmetic used by the painters, together with the seeded
 * random source behind their variation. The colour helpers are pure functions: they return a new
 * colour and leave their input alone. ArtRandom is mutable, and each draw advances its state, so
 * code that shares an instance also shares its sequence. Changing a hash, mixing or scaling step
 * alters the art made from existing seeds and keys.
 */
using SkiaSharp;

namespace Zephrin.Art;

/// <summary>The game's colours: sky blue and sunny gold, with a dark ink for outlines.</summary>
public static class Palette
{
    public static readonly SKColor Ink = new(0x2A, 0x23, 0x45);
    public static readonly SKColor InkSoft = new(0x45, 0x3C, 0x6B);
    /// <summary>
    /// The only named colour here with transparency, at alpha 112 of 255; SoftShadow uses it by
    /// default.
    /// </summary>
    public static readonly SKColor Shadow = new(0x1A, 0x14, 0x38, 0x70);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);
    public static readonly SKColor Cream = new(0xFF, 0xF6, 0xE0);
    public static readonly SKColor CreamDark = new(0xF2, 0xDD, 0xB0);
    public static readonly SKColor SkyLight = new(0xB8, 0xE8, 0xFF);
    public static readonly SKColor Sky = new(0x5C, 0xC4, 0xFF);
    public static readonly SKColor SkyDeep = new(0x2A, 0x8B, 0xE8);
    public static readonly SKColor Navy = new(0x1F, 0x4E, 0xA8);
    public static readonly SKColor GoldLight = new(0xFF, 0xEE, 0x7A);
    public static readonly SKColor Gold = new(0xFF, 0xC8, 0x2E);
    public static readonly SKColor GoldDeep = new(0xE8, 0x8E, 0x12);
    public static readonly SKColor Green = new(0x5E, 0xD6, 0x4A);
    public static readonly SKColor GreenDeep = new(0x2E, 0x9E, 0x3A);
    public static readonly SKColor Red = new(0xFF, 0x5A, 0x4E);
    public static readonly SKColor RedDeep = new(0xC8, 0x2A, 0x32);
    public static readonly SKColor Orange = new(0xFF, 0x9A, 0x2E);
    public static readonly SKColor Purple = new(0xA8, 0x6B, 0xFF);
    public static readonly SKColor Gray = new(0xB4, 0xBC, 0xCC);
    public static readonly SKColor GrayDeep = new(0x74, 0x7E, 0x94);
    public static readonly SKColor Steel = new(0x9A, 0xA8, 0xBC);

    /// <summary>Break-effect colours of the six normal blocks, the gold block and the PP block.</summary>
    public static readonly SKColor[] BlockColours =
    {
        new(241, 141, 30), new(19, 230, 160), new(255, 95, 250),
        new(255, 113, 109), new(40, 107, 255), new(39, 211, 13),
    };
    public static readonly SKColor GoldBlock = new(147, 181, 5);
    public static readonly SKColor PPBlock = new(77, 183, 255);

    public static SKColor Hsv(float h, float s, float v, byte a = 255)
    {
        // Wraps any hue into 0..360, including negative ones: -30 becomes 330. Saturation and
        // value come in as 0..1 and are scaled because FromHsv expects 0..100.
        h = ((h % 360) + 360) % 360;
        return SKColor.FromHsv(h, s * 100, v * 100, a);
    }

    /// <summary>
    /// White is opaque and Mix blends alpha too, so a translucent colour also becomes more opaque;
    /// the same holds for Darken.
    /// </summary>
    public static SKColor Lighten(SKColor c, float t) => Mix(c, White, t);
    public static SKColor Darken(SKColor c, float t) => Mix(c, new SKColor(0x20, 0x18, 0x40), t);

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // The clamp keeps each channel between its two end values, so the byte casts cannot
        // overflow. For example, 200 to 100 at 0.25 gives 175.
        t = Math.Clamp(t, 0, 1);
        return new SKColor(
            (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
            (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
            (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
            (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// Replaces the colour's alpha and does not multiply it. Values outside 0..1 are clamped, which
    /// lets animations overshoot; 0.5 gives 128.
    /// </summary>
    public static SKColor WithAlpha(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(Math.Round(a * 255), 0, 255));

    /// <summary>The airplane colour of a level: neighbouring levels sit far apart on the colour wheel.</summary>
    public static SKColor PlaneColour(int level)
    {
        // Levels 0, 1 and 2 get hues 200, about 337.5 and about 115. Saturation cycles through
        // 0.62, 0.71 and 0.80, and value alternates between 0.88 and 1.
        var hue = (level * 137.508f + 200f) % 360f;
        var sat = 0.62f + 0.18f * ((level * 7) % 3) / 2f;
        var val = 0.88f + 0.12f * ((level * 5) % 2);
        return Hsv(hue, sat, val);
    }
}

/// <summary>A small seeded random source (SplitMix64): the same seed gives the same art everywhere.</summary>
public sealed class ArtRandom
{
    ulong _state;
    public ArtRandom(ulong seed) { _state = seed ^ 0x9E3779B97F4A7C15UL; }
    public static ArtRandom For(string key) => new(StableHash(key));
    /// <summary>
    /// Used by Clone, which copies the raw state; the public constructor would scramble it again.
    /// </summary>
    ArtRandom() { }
    /// <summary>A copy that continues the same sequence.</summary>
    public ArtRandom Clone() => new() { _state = _state };

    /// <summary>
    /// Gives the same value in each run, unlike string.GetHashCode, so keyed art stays
    /// reproducible. It works on UTF-16 units and relies on 64-bit wraparound.
    /// </summary>
    public static ulong StableHash(string s)
    {
        ulong h = 14695981039346656037UL;
        foreach (var c in s) { h ^= c; h *= 1099511628211UL; }
        return h;
    }

    public ulong NextULong()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextULong() >> 40) / (float)(1UL << 24);
    /// <summary>
    /// Takes one draw; the bounds may be given in either order.
    /// </summary>
    public float Range(float a, float b) => a + (b - a) * Next();
    /// <summary>
    /// Takes one draw even when the range is empty or reversed, in which case it returns a. Int(3,
    /// 7) gives 3 to 6.
    /// </summary>
    public int Int(int a, int bExclusive) => a + (int)(NextULong() % (ulong)Math.Max(1, bExclusive - a));
}
