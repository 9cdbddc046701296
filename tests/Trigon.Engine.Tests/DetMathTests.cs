using Trigon.Platform;
using Xunit.Abstractions;

namespace Trigon.Engine.Tests;

/// <summary>
/// The simulation's own transcendental functions: within an ulp of the exact value (the double
/// functions of the platform stand in for exact) over dense tables that cover the angles and
/// arguments the game uses and far beyond, IEEE results for the special values, and a checksum
/// of many results that must come out the same on every machine that runs the tests.
/// </summary>
public sealed class DetMathTests(ITestOutputHelper output)
{
    /// <summary>Distance from <paramref name="got"/> to <paramref name="exact"/> in ulps of the float nearest to exact.</summary>
    private static double Ulps(float got, double exact)
    {
        if (double.IsNaN(exact) || double.IsInfinity(exact))
        {
            return got.Equals((float)exact) ? 0 : double.PositiveInfinity;
        }
        var near = (float)exact;
        if (float.IsInfinity(near))
        {
            return got == near ? 0 : double.PositiveInfinity; // past the largest float: overflow is right
        }
        var ulp = Math.Max(MathF.BitIncrement(MathF.Abs(near)) - MathF.Abs(near), float.Epsilon);
        return Math.Abs(got - exact) / ulp;
    }

    /// <summary>Every float in a range at an even step, plus the floats on both sides of each.</summary>
    private static IEnumerable<float> Dense(float from, float to, int count)
    {
        for (var i = 0; i <= count; i++)
        {
            var x = from + ((to - from) * i / count);
            yield return x;
            yield return MathF.BitIncrement(x);
            yield return MathF.BitDecrement(x);
        }
    }

    /// <summary>Random floats of every exponent between 2^lo and 2^hi, both signs.</summary>
    private static IEnumerable<float> Spread(int lo, int hi, int count, int seed)
    {
        var r = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            var x = (float)((1 + r.NextDouble()) * Math.Pow(2, r.Next(lo, hi)));
            yield return r.Next(2) == 0 ? x : -x;
        }
    }

    /// <summary>The floats nearest to multiples of pi/2, where reduction loses the most.</summary>
    private static IEnumerable<float> NearQuarterTurns(int count)
    {
        for (var k = -count; k <= count; k++)
        {
            var x = (float)(k * Math.PI / 2);
            yield return x;
            yield return MathF.BitIncrement(x);
            yield return MathF.BitDecrement(x);
        }
    }

    private static IEnumerable<float> Angles() =>
        Dense(-50f, 50f, 200_000)
            .Concat(Dense(-4000f, 4000f, 100_000)) // a movement angle after an hour of play
            .Concat(NearQuarterTurns(20_000))
            .Concat(Spread(-149, -1, 20_000, 1))
            .Concat(Spread(0, 128, 100_000, 2)) // up to the largest float, through the long reduction
            .Concat([0f, -0f, MathF.PI, -MathF.PI, MathF.PI / 2, MathF.Tau, 1048576f, MathF.BitDecrement(1048576f), float.MaxValue, -float.MaxValue, float.Epsilon]);

    public static TheoryData<string> Functions => new() { "sin", "cos", "sincos", "exp", "log", "pow", "atan", "atan2" };

    [Theory]
    [MemberData(nameof(Functions))]
    public void WithinAnUlpOfTheExactValue(string name)
    {
        var cases = name switch
        {
            "sin" => Angles().Select(x => (DetMath.Sin(x), Math.Sin(x))),
            "cos" => Angles().Select(x => (DetMath.Cos(x), Math.Cos(x))),
            "sincos" => Angles().SelectMany(x =>
            {
                var (s, c) = DetMath.SinCos(x);
                return new[] { (s, Math.Sin(x)), (c, Math.Cos(x)) };
            }),
            "exp" => Dense(-104f, 89f, 400_000).Concat(Dense(-1f, 1f, 100_000)).Concat(Spread(-149, -10, 10_000, 3))
                .Select(x => (DetMath.Exp(x), Math.Exp(x))),
            "log" => Dense(0f, 4f, 200_000).Concat(Dense(0.99f, 1.01f, 100_000)).Concat(Spread(-149, 128, 100_000, 4).Select(MathF.Abs))
                .Select(x => (DetMath.Log(x), Math.Log(x))),
            // drag per second to the frame's step, and powers across the whole range
            "pow" => Dense(0f, 1f, 2_000).SelectMany(d => new[] { 1 / 60f, 0.02f, 1 / 30f, 0.5f, 3f }.Select(t => (d, t)))
                .Concat(Spread(-20, 20, 200_000, 5).Zip(Spread(-6, 6, 200_000, 6), (x, y) => (MathF.Abs(x), y)))
                .Concat(Spread(-4, 4, 50_000, 7).Zip(Enumerable.Range(-40, 81).SelectMany(n => Enumerable.Repeat((float)n, 625)), (x, y) => (x, y)))
                .Select(p => (DetMath.Pow(p.Item1, p.Item2), Math.Pow(p.Item1, p.Item2))),
            "atan" => Dense(-20f, 20f, 200_000).Concat(Spread(-149, 128, 100_000, 8))
                .Select(x => (DetMath.Atan(x), Math.Atan(x))),
            "atan2" => Spread(-30, 30, 200_000, 9).Zip(Spread(-30, 30, 200_000, 10))
                .Concat(Dense(-1f, 1f, 1_000).SelectMany(y => new[] { 1f, -1f, 0.001f, -0.001f }.Select(x => (y, x))))
                .Select(p => (DetMath.Atan2(p.Item1, p.Item2), Math.Atan2(p.Item1, p.Item2))),
            _ => throw new ArgumentException(name),
        };

        var worst = 0.0;
        var count = 0;
        var notNearest = 0;
        foreach (var (got, exact) in cases)
        {
            worst = Math.Max(worst, Ulps(got, exact));
            count++;
            notNearest += got.Equals((float)exact) ? 0 : 1;
        }

        output.WriteLine($"{name}: {count} arguments, largest error {worst:F6} ulp, {notNearest} not the nearest float");
        Assert.True(worst <= 1, $"{name}: {worst} ulp");
    }

    /// <summary>The IEEE results at zeros, infinities, NaN and the domain edges, to the sign of zero.</summary>
    [Fact]
    public void SpecialValuesAreTheIeeeOnes()
    {
        float[] edges = [0f, -0f, 1f, -1f, 0.5f, -0.5f, 2f, -2f, 3f, -3f, 2.5f, float.PositiveInfinity, float.NegativeInfinity, float.NaN, float.Epsilon, -float.Epsilon, float.MaxValue];
        var wrong = new List<string>();
        void Check(string what, float got, double exact)
        {
            if (BitConverter.SingleToInt32Bits(got) != BitConverter.SingleToInt32Bits((float)exact) && !(float.IsNaN(got) && double.IsNaN(exact)))
            {
                wrong.Add($"{what} = {got}, expected {(float)exact}");
            }
        }

        foreach (var x in edges)
        {
            Check($"sin({x})", DetMath.Sin(x), Math.Sin(x));
            Check($"cos({x})", DetMath.Cos(x), Math.Cos(x));
            Check($"exp({x})", DetMath.Exp(x), Math.Exp(x));
            Check($"log({x})", DetMath.Log(x), Math.Log(x));
            Check($"atan({x})", DetMath.Atan(x), Math.Atan(x));
            foreach (var y in edges)
            {
                Check($"pow({x}, {y})", DetMath.Pow(x, y), Math.Pow(x, y));
                Check($"atan2({y}, {x})", DetMath.Atan2(y, x), Math.Atan2(y, x));
            }
        }

        Assert.Empty(wrong);
    }

    /// <summary>
    /// A checksum of the bits of many results. It holds on every machine: a platform where it
    /// differs would part replays recorded elsewhere. It changes only when these functions do.
    /// </summary>
    [Fact]
    public void ResultsAreTheSameBitsOnEveryMachine()
    {
        var hash = 14695981039346656037UL;
        void Mix(float f) => hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
        for (var i = 0; i < 100_000; i++)
        {
            var x = (i - 50_000) * 0.0137f;
            var (s, c) = DetMath.SinCos(x * 100);
            Mix(DetMath.Sin(x));
            Mix(DetMath.Cos(x));
            Mix(s);
            Mix(c);
            Mix(DetMath.Exp(x / 700));
            Mix(DetMath.Log(MathF.Abs(x) + 0.001f));
            Mix(DetMath.Pow(MathF.Abs(x) / 700, x / 50_000));
            Mix(DetMath.Atan2(x, 1 - (x * x)));
        }

        Assert.Equal(10178416628494439370UL, hash);
    }
}
