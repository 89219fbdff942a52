/*
 * Times arithmetic, square root and trigonometry on arrays that are filled once and then only
 * read. Setup prepares matching double and fixed inputs, and each pair of methods in a category
 * walks them with the same loop, the double one being the baseline. Every loop adds its results
 * into a sum and returns it, because a result nobody uses could let the JIT drop the work.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Zorvane.SimEngine.Math;

namespace Zorvane.Bench;

/// <summary>
/// Fixed-point operations against the same operation on double, in the same run; each category's ratio is
/// fixed time over double time. One invocation runs the operation over <see cref="N"/> inputs.
/// </summary>
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FixedMathBenchmarks
{
    /// <summary>
    /// Serves as both the array length and OperationsPerInvoke, so reported times are per element.
    /// A loop that ran a different number of times would report a wrong time.
    /// </summary>
    private const int N = 1024;

    private readonly double[] m_a = new double[N];
    private readonly double[] m_b = new double[N];
    private readonly double[] m_positive = new double[N];
    private readonly FixedPoint[] m_fa = new FixedPoint[N];
    private readonly FixedPoint[] m_fb = new FixedPoint[N];
    private readonly FixedPoint[] m_fPositive = new FixedPoint[N];

    [GlobalSetup]
    public void Setup()
    {
        // The constant seed gives every run the same inputs, which keeps results comparable
        // between runs.
        var random = new Random(1);
        for (var i = 0; i < N; i++)
        {
            // Maps [0, 1) to [-100, 100), so both signs occur; 0.25, for example, becomes -50.
            m_a[i] = (random.NextDouble() * 200) - 100;
            m_b[i] = (random.NextDouble() * 200) - 100;
            // Kept apart from the signed inputs because the square root needs values that are not
            // negative; the range is [0, 10000).
            m_positive[i] = random.NextDouble() * 10000;
            // Converting to fixed point may round, so the doubles are read back from the fixed
            // values below. The order matters: reading back first would copy unset elements.
            m_fa[i] = FixedPoint.FromDouble(m_a[i]);
            m_fb[i] = FixedPoint.FromDouble(m_b[i]);
            m_fPositive[i] = FixedPoint.FromDouble(m_positive[i]);
            // Both sides see exactly the same values.
            m_a[i] = m_fa[i].AsDouble;
            m_b[i] = m_fb[i].AsDouble;
            m_positive[i] = m_fPositive[i].AsDouble;
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Add")]
    public double AddDouble()
    {
        // The running sum costs one extra addition per element, here and in the fixed version. In
        // this category an element therefore takes two additions, and in the others the ratio
        // includes that small shared cost.
        double s = 0;
        for (var i = 0; i < N; i++)
            s += m_a[i] + m_b[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Add")]
    public FixedPoint AddFixed()
    {
        FixedPoint s = 0;
        for (var i = 0; i < N; i++)
            s += m_fa[i] + m_fb[i];
        return s;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Multiply")]
    public double MultiplyDouble()
    {
        double s = 0;
        for (var i = 0; i < N; i++)
            s += m_a[i] * m_b[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Multiply")]
    public FixedPoint MultiplyFixed()
    {
        FixedPoint s = 0;
        for (var i = 0; i < N; i++)
            s += m_fa[i] * m_fb[i];
        return s;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Divide")]
    public double DivideDouble()
    {
        // Dividends and divisors are independent draws, so quotients vary widely in size and sign.
        double s = 0;
        for (var i = 0; i < N; i++)
            s += m_a[i] / m_b[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Divide")]
    public FixedPoint DivideFixed()
    {
        FixedPoint s = 0;
        for (var i = 0; i < N; i++)
            s += m_fa[i] / m_fb[i];
        return s;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Sqrt")]
    public double SqrtDouble()
    {
        // Reads m_positive, while the fixed counterpart reads m_fPositive, which holds the same
        // numbers.
        double s = 0;
        for (var i = 0; i < N; i++)
            s += System.Math.Sqrt(m_positive[i]);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Sqrt")]
    public FixedPoint SqrtFixed()
    {
        FixedPoint s = 0;
        for (var i = 0; i < N; i++)
            s += FixedMath.Sqrt(m_fPositive[i]);
        return s;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Sin")]
    public double SinDouble()
    {
        // Inputs are radians up to 100 either way, about 16 full turns, so the time includes
        // reducing large angles and not just the first turn.
        double s = 0;
        for (var i = 0; i < N; i++)
            s += System.Math.Sin(m_a[i]);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Sin")]
    public FixedPoint SinFixed()
    {
        FixedPoint s = 0;
        for (var i = 0; i < N; i++)
            s += FixedMath.Sin(m_fa[i]);
        return s;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Cos")]
    public double CosDouble()
    {
        double s = 0;
        for (var i = 0; i < N; i++)
            s += System.Math.Cos(m_a[i]);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Cos")]
    public FixedPoint CosFixed()
    {
        FixedPoint s = 0;
        for (var i = 0; i < N; i++)
            s += FixedMath.Cos(m_fa[i]);
        return s;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Atan2")]
    public double Atan2Double()
    {
        // m_a is y and m_b is x. Both take either sign, so the inputs fall in all four quadrants.
        double s = 0;
        for (var i = 0; i < N; i++)
            s += System.Math.Atan2(m_a[i], m_b[i]);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Atan2")]
    public FixedPoint Atan2Fixed()
    {
        FixedPoint s = 0;
        for (var i = 0; i < N; i++)
            s += FixedMath.Atan2(m_fa[i], m_fb[i]);
        return s;
    }
}
