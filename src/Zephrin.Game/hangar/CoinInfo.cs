using System.Globalization;
using System.Numerics;
using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>One unit of the gold display: its digit count and its text.</summary>
public readonly record struct GoldInfo(int Length, string Unit);

/// <summary>Formats gold for display ("1.234K", "12.000M", …).</summary>
public sealed class CoinInfo
{
    /// <summary>The current world's formatter.</summary>
    public static CoinInfo INSTANCE => WorldSingleton.Get(static () => new CoinInfo());

    CoinInfo() { }

    /// <summary>The units in ascending order; the last one only closes the band of the one before it.</summary>
    public IReadOnlyList<GoldInfo> GoldInfos { get; } = new GoldInfo[]
    {
        new(0, ""), new(3, "K"), new(6, "M"), new(9, "B"), new(12, "T"),
        new(15, "KT"), new(18, "MT"), new(21, "BT"), new(24, "TT"),
    };

    /// <summary>The display text of a gold amount given as decimal text; "null" for empty or missing text
    /// (and for text that is not an integer).</summary>
    public string FormatCoin(string? gold)
    {
        if (string.IsNullOrEmpty(gold)) return "null";
        if (!GoldMath.TryParseInteger(gold, out var v)) return "null";
        return FormatCoin(v);
    }

    public string FormatCoin(BigInteger gold)
    {
        var s = gold.ToString(CultureInfo.InvariantCulture);
        var n = s.Length;
        if (n <= 3) return s;
        // pick the unit whose band holds n digits: (L, L + 3]; from 22 digits on the last unit before "TT"
        var unit = GoldInfos[1];
        for (var i = 1; i < GoldInfos.Count - 1; i++)
        {
            if (n > GoldInfos[i].Length) unit = GoldInfos[i];
        }
        var div = BigInteger.Pow(10, unit.Length);
        var q = BigInteger.DivRem(gold, div, out var r);
        var rest = BigInteger.Abs(r).ToString(CultureInfo.InvariantCulture).PadLeft(unit.Length, '0');
        var qText = q.IsZero && gold.Sign < 0 ? "-0" : q.ToString(CultureInfo.InvariantCulture);
        return qText + "." + rest[..3] + unit.Unit;
    }
}
