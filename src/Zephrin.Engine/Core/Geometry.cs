using System.Numerics;

namespace Zephrin.Engine;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    /// <summary>Left edge (same as <see cref="X"/>).</summary>
    public float XMin => X;
    /// <summary>Bottom edge (same as <see cref="Y"/>).</summary>
    public float YMin => Y;
    /// <summary>Right edge.</summary>
    public float XMax => X + Width;
    /// <summary>Top edge.</summary>
    public float YMax => Y + Height;
    /// <summary>The minimum corner.</summary>
    public Vector2 Min => new(X, Y);
    /// <summary>The maximum corner.</summary>
    public Vector2 Max => new(X + Width, Y + Height);
    /// <summary>The middle point.</summary>
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    /// <summary>Width and height.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>Whether <paramref name="p"/> lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    /// <summary>Whether the two rectangles share area (touching edges do not count).</summary>
    public bool Overlaps(RectF o) => o.XMin < XMax && o.XMax > XMin && o.YMin < YMax && o.YMax > YMin;

    /// <summary>The rectangle between two corners (<paramref name="min"/> should not exceed
    /// <paramref name="max"/>).</summary>
    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The common part of two rectangles; zero-sized (at the nearest corner) when they do
    /// not overlap.</summary>
    public RectF Intersect(RectF o)
    {
        var x0 = MathF.Max(XMin, o.XMin); var y0 = MathF.Max(YMin, o.YMin);
        var x1 = MathF.Min(XMax, o.XMax); var y1 = MathF.Min(YMax, o.YMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Position and size with two decimals, for logs.</summary>
    public override string ToString() => $"(x:{X:0.##}, y:{Y:0.##}, w:{Width:0.##}, h:{Height:0.##})";
}

/// <summary>Maths helpers shared by the engine and the game.</summary>
public static class Mathf
{
    /// <summary>Multiply degrees by this to get radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;
    /// <summary>Multiply radians by this to get degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary><paramref name="v"/> clamped to 0..1.</summary>
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    /// <summary>Blends from <paramref name="a"/> (t 0) to <paramref name="b"/> (t 1), with t
    /// clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    /// <summary>Blends from <paramref name="a"/> to <paramref name="b"/> without clamping
    /// t.</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>Where <paramref name="v"/> lies between a and b, 0..1 (clamped); 0 when a equals
    /// b.</summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>True when the two values differ by less than a millionth of the larger, or 0.00001
    /// near zero.</summary>
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-5f);
    /// <summary><paramref name="current"/> moved towards <paramref name="target"/> by at most
    /// <paramref name="maxDelta"/>, never past it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary><paramref name="t"/> wrapped into 0..<paramref name="length"/> (negative values
    /// wrap too).</summary>
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>Quaternion from Euler angles in degrees, applied Z, then X, then Y (as the usual engines do).</summary>
    public static Quaternion EulerToQuaternion(Vector3 euler)
    {
        var x = euler.X * Deg2Rad; var y = euler.Y * Deg2Rad; var z = euler.Z * Deg2Rad;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z) is var qz &&
               Quaternion.CreateFromAxisAngle(Vector3.UnitX, x) is var qx &&
               Quaternion.CreateFromAxisAngle(Vector3.UnitY, y) is var qy
            ? Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy)
            : Quaternion.Identity;
    }

    /// <summary>Euler angles in degrees (0..360) of a rotation built by <see cref="EulerToQuaternion"/>.</summary>
    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector convention: M = Rz * Rx * Ry.
        float sx = -m.M32;
        sx = Math.Clamp(sx, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        static float Wrap(float deg) { deg %= 360f; if (deg < 0) deg += 360f; if (deg >= 359.9995f) deg = 0; return deg; }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }
}
