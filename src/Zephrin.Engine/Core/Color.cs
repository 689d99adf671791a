using System.Globalization;

namespace Zephrin.Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white (1, 1, 1, 1), the neutral tint.</summary>
    public static readonly Color White = new(1, 1, 1, 1);
    /// <summary>Opaque black.</summary>
    public static readonly Color Black = new(0, 0, 0, 1);
    /// <summary>Transparent black (0, 0, 0, 0).</summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    /// <summary>Opaque red.</summary>
    public static readonly Color Red = new(1, 0, 0, 1);
    /// <summary>Opaque green.</summary>
    public static readonly Color Green = new(0, 1, 0, 1);
    /// <summary>Opaque blue.</summary>
    public static readonly Color Blue = new(0, 0, 1, 1);
    /// <summary>Opaque yellow (1, 0.92, 0.016).</summary>
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);
    /// <summary>Opaque mid grey (0.5).</summary>
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>The same colour with alpha <paramref name="a"/>.</summary>
    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Channel-wise product (tinting: white leaves a colour unchanged).</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Blends from <paramref name="a"/> (t 0) to <paramref name="b"/> (t 1), with t
    /// clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>Blends channel by channel without clamping t (values outside 0..1
    /// overshoot).</summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Colour from bytes 0..255.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading # is optional).</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>"#RRGGBB", or "#RRGGBBAA" with <paramref name="withAlpha"/>; channels are clamped
    /// to 0..1 and rounded to bytes.</summary>
    public string ToHex(bool withAlpha = false)
    {
        static int C(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return withAlpha ? $"#{C(R):X2}{C(G):X2}{C(B):X2}{C(A):X2}" : $"#{C(R):X2}{C(G):X2}{C(B):X2}";
    }

    /// <summary>The colour packed as 0xRRGGBBAA (channels clamped and rounded to bytes).</summary>
    public uint ToRgba32()
    {
        static uint C(float f) => (uint)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return (C(R) << 24) | (C(G) << 16) | (C(B) << 8) | C(A);
    }

    /// <summary>"#RRGGBBAA".</summary>
    public override string ToString() => ToHex(true);
}
