using System.Globalization;
using System.Numerics;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The gold arithmetic of the hangar. Prices, incomes and the battle gold value go through 96-bit
/// decimals as the economy is tuned for; what does not fit a decimal is computed with
/// <see cref="BigInteger"/> instead (prices and the battle gold value, exactly as a decimal of
/// unlimited range would give them), and gold per second, which the screens show as a decimal,
/// saturates at <see cref="decimal.MaxValue"/>.
/// </summary>
public static class GoldMath
{
    static readonly BigInteger DecimalMax = new(decimal.MaxValue);
    /// <summary>Exponents beyond this are not priced exactly (a hand-edited purchase count).</summary>
    internal const int MaxPriceExponent = 10_001;

    /// <summary>A decimal integer text as a <see cref="BigInteger"/>; 0 for empty or non-integer text.</summary>
    public static BigInteger ParseInteger(string? text)
        => TryParseInteger(text, out var v) ? v : BigInteger.Zero;

    public static bool TryParseInteger(string? text, out BigInteger value)
    {
        value = BigInteger.Zero;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return BigInteger.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Whether <paramref name="v"/> fits a 96-bit decimal.</summary>
    public static bool FitsDecimal(BigInteger v) => BigInteger.Abs(v) <= DecimalMax;

    /// <summary>
    /// The purchase price: base × rate^(purchases + 1). The power is taken in double precision and
    /// rounded to 15 significant digits, the product is taken in decimal and truncated toward zero.
    /// Outside the decimal range the same product is computed exactly with integers; when the
    /// power itself exceeds the double range, the exact power of the rate's decimal text is used.
    /// </summary>
    public static BigInteger Price(BigInteger basePrice, string? rateText, int numberOfPurchases)
    {
        var rate = double.TryParse(rateText, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0;
        var exponent = (int)Math.Clamp((long)numberOfPurchases + 1, int.MinValue, MaxPriceExponent);
        var factor = Math.Pow(rate, exponent);
        if (double.IsNaN(factor)) return BigInteger.Zero;
        if (!double.IsInfinity(factor))
        {
            if (FitsDecimal(basePrice) && Math.Abs(factor) < 7.9e28)
            {
                try
                {
                    var product = (decimal)basePrice * (decimal)factor;
                    return new BigInteger(decimal.Truncate(product));
                }
                catch (OverflowException) { }
            }
            var (mantissa, scale) = FifteenDigits(factor);
            return TruncatedProduct(basePrice, mantissa, scale);
        }
        // rate^exponent beyond the double range: the exact power of the rate as written
        if (!TryRational(rateText, out var num, out var den) || exponent < 0) return BigInteger.Zero;
        return BigInteger.Divide(basePrice * BigInteger.Pow(num, exponent), BigInteger.Pow(den, exponent));
    }

    /// <summary>Gold per second of one airplane: (1 / lap seconds, as a float) × gold per lap, in decimal;
    /// saturates at <see cref="decimal.MaxValue"/>. Returns false when it had to saturate.</summary>
    public static bool IncomePerSecond(BigInteger earning, float lapSeconds, out decimal perSecond)
    {
        perSecond = 0;
        if (!(lapSeconds > 0) || float.IsInfinity(lapSeconds)) return true;
        var rate = 1f / lapSeconds;
        if (float.IsInfinity(rate)) rate = float.MaxValue;
        if (!FitsDecimal(earning)) { perSecond = earning.Sign < 0 ? decimal.MinValue : decimal.MaxValue; return false; }
        try { perSecond = (decimal)rate * (decimal)earning; return true; }
        catch (OverflowException) { perSecond = earning.Sign < 0 ? decimal.MinValue : decimal.MaxValue; return false; }
    }

    /// <summary>Adds in decimal, saturating at the range ends; false when it saturated.</summary>
    public static bool SaturatingAdd(ref decimal sum, decimal term)
    {
        try { sum += term; return true; }
        catch (OverflowException) { sum = term > 0 ? decimal.MaxValue : decimal.MinValue; return false; }
    }

    /// <summary>earning / divisor in decimal, truncated to an integer; exact with integers outside the decimal range.</summary>
    public static BigInteger DividedTruncated(BigInteger earning, float divisor)
    {
        if (!(divisor > 0) || float.IsInfinity(divisor)) return BigInteger.Zero;
        var d = (decimal)divisor;
        if (FitsDecimal(earning))
        {
            try { return new BigInteger(decimal.Truncate((decimal)earning / d)); }
            catch (OverflowException) { }
        }
        // d = m / 10^k exactly
        var bits = decimal.GetBits(d);
        var scale = (bits[3] >> 16) & 0xFF;
        var m = new BigInteger((uint)bits[0]) | (new BigInteger((uint)bits[1]) << 32) | (new BigInteger((uint)bits[2]) << 64);
        if (m.IsZero) return BigInteger.Zero;
        return BigInteger.Divide(earning * BigInteger.Pow(10, scale), m);
    }

    /// <summary>A finite double rounded to 15 significant digits as mantissa × 10^scale.</summary>
    static (BigInteger Mantissa, int Scale) FifteenDigits(double v)
    {
        var s = v.ToString("E14", CultureInfo.InvariantCulture); // d.ddddddddddddddE+xxx
        var e = s.IndexOf('E');
        var digits = s[..e].Replace(".", "");
        var exp = int.Parse(s[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return (BigInteger.Parse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), exp - 14);
    }

    static BigInteger TruncatedProduct(BigInteger a, BigInteger mantissa, int scale)
    {
        var p = a * mantissa;
        return scale >= 0 ? p * BigInteger.Pow(10, scale) : BigInteger.Divide(p, BigInteger.Pow(10, -scale));
    }

    /// <summary>A plain decimal text ("1.15", "-2", "3.") as num / den.</summary>
    static bool TryRational(string? text, out BigInteger num, out BigInteger den)
    {
        num = BigInteger.Zero; den = BigInteger.One;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        var dot = t.IndexOf('.');
        var intPart = dot < 0 ? t : t[..dot];
        var frac = dot < 0 ? "" : t[(dot + 1)..];
        if (intPart is "" or "+" or "-") intPart += "0";
        if (!BigInteger.TryParse(intPart + frac, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out num)) return false;
        if (frac.Length > 0 && !frac.All(char.IsAsciiDigit)) return false;
        den = BigInteger.Pow(10, frac.Length);
        return true;
    }
}
