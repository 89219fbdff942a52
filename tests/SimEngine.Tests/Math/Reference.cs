using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Tests.Math;

/// <summary>Double-precision references and the error of fixed-point results against them, in raw units.</summary>
internal static class Reference
{
    public const double Raw = 65536.0;

    public static double D(FixedPoint x) => x.Raw / Raw;

    public static FixedPoint F(double x) => FixedPoint.FromDouble(x);

    public static FixedVector3 V(double x, double y, double z) => new(F(x), F(y), F(z));

    /// <summary>Error of <paramref name="actual"/> against <paramref name="expected"/> (in value units), in raw units.</summary>
    public static double Error(FixedPoint actual, double expected) => System.Math.Abs(actual.Raw - (expected * Raw));

    public static double Error(FixedVector3 actual, double x, double y, double z) =>
        System.Math.Max(Error(actual.X, x), System.Math.Max(Error(actual.Y, y), Error(actual.Z, z)));

    public static (double X, double Y, double Z) Unit(FixedVector3 v)
    {
        double x = D(v.X), y = D(v.Y), z = D(v.Z);
        var l = System.Math.Sqrt((x * x) + (y * y) + (z * z));
        return (x / l, y / l, z / l);
    }

    /// <summary>Random raw values spread over every magnitude up to 2^maxBits, both signs, with the usual edges.</summary>
    public static IEnumerable<long> Raws(int count, int maxBits, int seed)
    {
        yield return 0;
        yield return 1;
        yield return -1;
        yield return 65536;
        yield return -65536;
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            var bits = random.Next(1, maxBits + 1);
            var v = random.NextInt64(1L << (bits - 1), bits == 63 ? long.MaxValue : 1L << bits);
            yield return random.Next(2) == 0 ? v : -v;
        }
    }

    public static FixedVector3 RandomVector(Random random, double range) =>
        V((random.NextDouble() * 2 - 1) * range, (random.NextDouble() * 2 - 1) * range, (random.NextDouble() * 2 - 1) * range);
}
