namespace Trigon.Platform;

/// <summary>
/// The transcendental functions of the simulation, the same to the last bit on every machine.
/// <para>
/// The platform's <c>MathF.Sin</c>, <c>Exp</c>, <c>Pow</c>... come from the C runtime or the
/// processor and differ in their last bits between Windows, macOS and Linux, x64 and arm64; a
/// recorded game would then part from its replay. These are written with only + - * /, square
/// root and exact operations (rounding to an integer, bit moves) in IEEE double, which every
/// .NET platform computes alike, and rounded once to float at the end: the result is within
/// about half an ulp of the exact value for every float argument.
/// </para>
/// Angles are reduced by pi/2 in three exact steps below 2^20 and with the bits of 2/pi beyond
/// (so sin(1e30) is right too); the reduced angle is at most pi/4, where short Taylor series are
/// exact to double precision.
/// </summary>
internal static class DetMath
{
    private const double TwoOverPi = 0.6366197723675814;
    private const double PiOver2 = 1.5707963267948966;
    private const double Pi = 3.141592653589793;

    // pi/2 = PiOver2A + PiOver2B + PiOver2C; A and B have 33 significant bits, so k * A and
    // k * B are exact for |k| < 2^20.
    private const double PiOver2A = 1.5707963267341256;
    private const double PiOver2B = 6.077100506303966e-11;
    private const double PiOver2C = 2.0222662487959506e-21;

    // ln 2 = Ln2Hi + Ln2Lo, Ln2Hi with 32 significant bits.
    private const double Ln2Hi = 0.6931471803691238;
    private const double Ln2Lo = 1.9082149292705877e-10;
    private const double InvLn2 = 1.4426950408889634;
    private const double Sqrt2 = 1.4142135623730951;

    // The first 320 bits of 2/pi after the binary point, preceded by 64 zero bits so that a
    // window may start before the point.
    private static readonly ulong[] TwoOverPiBits =
    [
        0UL, 0xA2F9836E4E441529UL, 0xFC2757D1F534DDC0UL, 0xDB6295993C439041UL, 0xFE5163ABDEBBC561UL, 0xB7246E3A424DD2E0UL,
    ];

    public static float Sin(float x)
    {
        var q = Reduce(x, out var r);
        return (float)((q & 1) == 0 ? SinKernel(r) : CosKernel(r)) * ((q & 2) == 0 ? 1f : -1f);
    }

    public static float Cos(float x)
    {
        var q = Reduce(x, out var r) + 1;
        return (float)((q & 1) == 0 ? SinKernel(r) : CosKernel(r)) * ((q & 2) == 0 ? 1f : -1f);
    }

    /// <summary>Sine and cosine of one angle, reduced once.</summary>
    public static (float Sin, float Cos) SinCos(float x)
    {
        var q = Reduce(x, out var r);
        var s = SinKernel(r);
        var c = CosKernel(r);
        var sin = (float)((q & 1) == 0 ? s : c) * ((q & 2) == 0 ? 1f : -1f);
        var cos = (float)((q & 1) == 0 ? c : s) * (((q + 1) & 2) == 0 ? 1f : -1f);
        return (sin, cos);
    }

    public static float Exp(float x)
    {
        if (float.IsNaN(x))
        {
            return x;
        }
        if (x > 89f)
        {
            return float.PositiveInfinity;
        }
        if (x < -104f)
        {
            return 0f;
        }
        return (float)ExpD(x);
    }

    /// <summary>The natural logarithm; NaN below zero, minus infinity at zero.</summary>
    public static float Log(float x)
    {
        if (float.IsNaN(x) || x < 0)
        {
            return float.NaN;
        }
        if (x == 0)
        {
            return float.NegativeInfinity;
        }
        if (float.IsPositiveInfinity(x))
        {
            return x;
        }
        return (float)LogD(x);
    }

    /// <summary><paramref name="x"/> to the power <paramref name="y"/>, with the special cases of IEEE pow.</summary>
    public static float Pow(float x, float y)
    {
        if (y == 0 || x == 1)
        {
            return 1f;
        }
        if (float.IsNaN(x) || float.IsNaN(y))
        {
            return float.NaN;
        }
        var ax = MathF.Abs(x);
        if (float.IsInfinity(y))
        {
            if (ax == 1)
            {
                return 1f;
            }
            return (ax > 1) == (y > 0) ? float.PositiveInfinity : 0f;
        }
        var odd = IsOddInteger(y);
        var negative = x < 0 || (x == 0 && float.IsNegative(x));
        var sign = negative && odd ? -1f : 1f;
        if (ax == 0)
        {
            return sign * (y < 0 ? float.PositiveInfinity : 0f);
        }
        if (float.IsInfinity(ax))
        {
            return sign * (y < 0 ? 0f : float.PositiveInfinity);
        }
        if (x < 0 && MathF.Floor(y) != y)
        {
            return float.NaN;
        }
        var t = y * LogD(ax);
        if (t > 89)
        {
            return sign * float.PositiveInfinity;
        }
        if (t < -104)
        {
            return sign * 0f;
        }
        return sign * (float)ExpD(t);
    }

    public static float Atan(float x)
    {
        if (float.IsNaN(x))
        {
            return x;
        }
        var a = float.IsInfinity(x) ? PiOver2 : AtanD(Math.Abs((double)x));
        return x < 0 || float.IsNegative(x) ? -(float)a : (float)a;
    }

    /// <summary>The angle of the point (<paramref name="x"/>, <paramref name="y"/>), in (-pi, pi], with the signed zeros and infinities of IEEE atan2.</summary>
    public static float Atan2(float y, float x)
    {
        if (float.IsNaN(x) || float.IsNaN(y))
        {
            return float.NaN;
        }
        double a;
        var ay = Math.Abs((double)y);
        var ax = Math.Abs((double)x);
        var left = x < 0 || float.IsNegative(x);
        if (double.IsInfinity(ay))
        {
            a = double.IsInfinity(ax) ? (left ? 3 * Pi / 4 : Pi / 4) : PiOver2;
        }
        else if (double.IsInfinity(ax) || ay == 0)
        {
            a = left ? Pi : 0;
        }
        else if (ax == 0)
        {
            a = PiOver2;
        }
        else
        {
            var t = AtanD(ay / ax);
            a = left ? Pi - t : t;
        }
        var f = (float)a;
        return float.IsNegative(y) ? -f : f;
    }

    /// <summary>Reduces <paramref name="x"/> to r in [-pi/4, pi/4] and returns the quadrant k (x = r + k pi/2, modulo 4).</summary>
    private static int Reduce(float x, out double r)
    {
        if (!float.IsFinite(x))
        {
            r = double.NaN;
            return 0;
        }
        double d = x;
        if (Math.Abs(d) <= 0.7853981633974483)
        {
            r = d;
            return 0;
        }
        if (Math.Abs(d) < 1048576)
        {
            var k = Math.Round(d * TwoOverPi);
            r = d - (k * PiOver2A) - (k * PiOver2B) - (k * PiOver2C);
            return (int)(long)k & 3;
        }
        var q = ReduceLarge(Math.Abs(x), out r);
        if (x < 0)
        {
            r = -r;
            q = -q;
        }
        return q & 3;
    }

    /// <summary>
    /// Reduction of a large positive float: x = m 2^e with a 24-bit m, and x 2/pi modulo 4 is
    /// m times the 128 bits of 2/pi that start just above 2^-e, modulo 2^128 (the bits before
    /// give multiples of 4, those after change nothing that a double holds).
    /// </summary>
    private static int ReduceLarge(float x, out double r)
    {
        var bits = BitConverter.SingleToInt32Bits(x);
        var m = (uint)((bits & 0x7FFFFF) | 0x800000);
        var e = ((bits >> 23) & 0xFF) - 150;
        var start = e - 1 + 63; // bit index in TwoOverPiBits of the 2^(-(e-1)) bit
        var word = start >> 6;
        var shift = start & 63;
        var hi = TwoOverPiBits[word] << shift;
        var lo = TwoOverPiBits[word + 1] << shift;
        if (shift != 0)
        {
            hi |= TwoOverPiBits[word + 1] >> (64 - shift);
            lo |= TwoOverPiBits[word + 2] >> (64 - shift);
        }
        var p = new UInt128(hi, lo) * m;
        var q = (int)(ulong)(p >> 126);
        var frac = p & ((UInt128.One << 126) - 1);
        var negative = false;
        if (frac >= UInt128.One << 125)
        {
            frac = (UInt128.One << 126) - frac;
            negative = true;
            q++;
        }
        if (frac == 0)
        {
            r = 0;
            return q;
        }
        var lz = (int)UInt128.LeadingZeroCount(frac);
        var top = (long)((ulong)((frac << lz) >> 64) >> 11);
        var scaled = top * BitConverter.Int64BitsToDouble((long)(1023 - 51 - lz) << 52) * PiOver2;
        r = negative ? -scaled : scaled;
        return q;
    }

    // Taylor series of sin and cos to the terms that matter in double for |r| <= pi/4.
    private static double SinKernel(double r)
    {
        if (r == 0)
        {
            return r; // keeps the sign of zero
        }
        var z = r * r;
        var p = -1.0 / 1307674368000;
        p = (p * z) + (1.0 / 6227020800);
        p = (p * z) - (1.0 / 39916800);
        p = (p * z) + (1.0 / 362880);
        p = (p * z) - (1.0 / 5040);
        p = (p * z) + (1.0 / 120);
        p = (p * z) - (1.0 / 6);
        return r + (r * z * p);
    }

    private static double CosKernel(double r)
    {
        var z = r * r;
        var p = 1.0 / 20922789888000;
        p = (p * z) - (1.0 / 87178291200);
        p = (p * z) + (1.0 / 479001600);
        p = (p * z) - (1.0 / 3628800);
        p = (p * z) + (1.0 / 40320);
        p = (p * z) - (1.0 / 720);
        p = (p * z) + (1.0 / 24);
        p = (p * z) - 0.5;
        return 1 + (z * p);
    }

    /// <summary>e^t for t in [-104, 89] (every finite float result), in double.</summary>
    private static double ExpD(double t)
    {
        var k = Math.Round(t * InvLn2);
        var r = t - (k * Ln2Hi) - (k * Ln2Lo);
        var p = 1.0 / 6227020800;
        p = (p * r) + (1.0 / 479001600);
        p = (p * r) + (1.0 / 39916800);
        p = (p * r) + (1.0 / 3628800);
        p = (p * r) + (1.0 / 362880);
        p = (p * r) + (1.0 / 40320);
        p = (p * r) + (1.0 / 5040);
        p = (p * r) + (1.0 / 720);
        p = (p * r) + (1.0 / 120);
        p = (p * r) + (1.0 / 24);
        p = (p * r) + (1.0 / 6);
        p = (p * r) + 0.5;
        p = (p * r) + 1;
        p = (p * r) + 1;
        return p * BitConverter.Int64BitsToDouble((long)(1023 + (int)k) << 52);
    }

    /// <summary>ln d for a positive, finite, normal double: d = m 2^e with m in [sqrt(1/2), sqrt(2)), ln m = 2 atanh((m - 1) / (m + 1)).</summary>
    private static double LogD(double d)
    {
        var bits = BitConverter.DoubleToInt64Bits(d);
        var e = (int)((bits >> 52) & 0x7FF) - 1023;
        var m = BitConverter.Int64BitsToDouble((bits & 0xFFFFFFFFFFFFFL) | (1023L << 52));
        if (m > Sqrt2)
        {
            m *= 0.5;
            e++;
        }
        var s = (m - 1) / (m + 1);
        var z = s * s;
        var p = 1.0 / 23;
        p = (p * z) + (1.0 / 21);
        p = (p * z) + (1.0 / 19);
        p = (p * z) + (1.0 / 17);
        p = (p * z) + (1.0 / 15);
        p = (p * z) + (1.0 / 13);
        p = (p * z) + (1.0 / 11);
        p = (p * z) + (1.0 / 9);
        p = (p * z) + (1.0 / 7);
        p = (p * z) + (1.0 / 5);
        p = (p * z) + (1.0 / 3);
        var lnm = 2 * (s + (s * z * p));
        return (e * Ln2Hi) + ((e * Ln2Lo) + lnm);
    }

    /// <summary>atan t for t >= 0: 1/t above 1, then two halvings (atan t = 2 atan(t / (1 + sqrt(1 + t^2)))) to |t| <= tan(pi/16), then its series.</summary>
    private static double AtanD(double t)
    {
        var invert = t > 1;
        if (invert)
        {
            t = 1 / t;
        }
        t /= 1 + Math.Sqrt(1 + (t * t));
        t /= 1 + Math.Sqrt(1 + (t * t));
        var z = t * t;
        var p = -1.0 / 25;
        p = (p * z) + (1.0 / 23);
        p = (p * z) - (1.0 / 21);
        p = (p * z) + (1.0 / 19);
        p = (p * z) - (1.0 / 17);
        p = (p * z) + (1.0 / 15);
        p = (p * z) - (1.0 / 13);
        p = (p * z) + (1.0 / 11);
        p = (p * z) - (1.0 / 9);
        p = (p * z) + (1.0 / 7);
        p = (p * z) - (1.0 / 5);
        p = (p * z) + (1.0 / 3);
        var a = 4 * (t - (t * z * p));
        return invert ? PiOver2 - a : a;
    }

    private static bool IsOddInteger(float y)
    {
        var a = MathF.Abs(y);
        return a < 16777216f && MathF.Floor(a) == a && ((long)a & 1) == 1;
    }
}
