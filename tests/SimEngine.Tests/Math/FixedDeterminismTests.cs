/*
 * Feeds a repeatable stream of integers through the fixed-point scalar, vector, quaternion and
 * transform operations and hashes the raw results into one 64-bit checksum. Run does the whole
 * pass with its own local state, so two calls must agree; the test compares them and then compares
 * the result with the recorded value. Because the hash depends on order, adding, removing or
 * moving an operation or a draw changes the checksum even when the maths is unchanged.
 */
using System.IO.Hashing;
using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Tests.Math;

/// <summary>The maths is bit-identical run after run and machine to machine: a checksum over every operation.</summary>
public class FixedDeterminismTests
{
    // Recorded once; a change here means results changed on this machine or build.
    private const ulong RecordedChecksum = 6069878899868414470UL;

    private static ulong Run()
    {
        var hash = new XxHash64();
        var bytes = new byte[8];
        void Add(FixedPoint v)
        {
            // A fixed byte order keeps the checksum the same on machines of either endianness.
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(bytes, v.Raw);
            hash.Append(bytes);
        }
        void AddV(FixedVector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }
        void AddQ(FixedQuaternion q)
        {
            Add(q.X);
            Add(q.Y);
            Add(q.Z);
            Add(q.W);
        }

        // A fixed integer sequence (no floating point anywhere) drives every operation.
        var state = 0x9E3779B97F4A7C15UL;
        FixedPoint Next(int bits)
        {
            state = (state * 6364136223846793005UL) + 1442695040888963407UL;
            // Gives a raw value from 0 up to 2^bits - 1, taken from the high bits, which vary
            // better than the low ones in this kind of generator. Next(17) therefore stays below
            // 2.0 and also reaches Asin and Acos inputs above 1, while Next(16) stays below 1.0 as
            // an interpolation factor.
            return FixedPoint.FromRaw((long)(state >> 1) >> (63 - bits));
        }
        FixedVector3 NextV(int bits) => new(Next(bits), Next(bits), Next(bits));

        for (var i = 0; i < 2000; i++)
        {
            FixedPoint a = Next(40), b = Next(24);
            Add(a * b);
            Add(a / b);
            Add(FixedMath.Sqrt(a));
            Add(FixedMath.Sin(a));
            Add(FixedMath.Cos(b));
            Add(FixedMath.Tan(b));
            Add(FixedMath.Atan2(a, b));
            Add(FixedMath.Asin(Next(17)));
            Add(FixedMath.Acos(Next(17)));
            Add(FixedMath.Atan(a));
            FixedVector3 u = NextV(30), v = NextV(20);
            AddV(u.Normalized);
            Add(u.Magnitude);
            AddV(FixedVector3.Cross(u, v));
            AddV(FixedVector3.Project(u, v));
            Add(FixedVector3.SignedAngle(u, v, FixedVector3.Up));
            var q = FixedQuaternion.Euler(NextV(26));
            var r = FixedQuaternion.LookRotation(u, v);
            AddQ(q);
            AddQ(r);
            AddV(q.EulerAngles);
            AddQ(q * r);
            AddV(q * v);
            AddQ(FixedQuaternion.Slerp(q, r, Next(16)));
            AddQ(FixedQuaternion.Nlerp(q, r, Next(16)));
            AddQ(FixedQuaternion.RotateTowards(q, r, Next(22)));
            AddQ(FixedQuaternion.FromToRotation(u, v));
            AddQ(FixedQuaternion.AngleAxis(Next(26), v));
            AddV(new FixedTransform3(v, q).InverseTransformPoint(u));
        }
        return hash.GetCurrentHashAsUInt64();
    }

    [Fact]
    public void Every_operation_is_bit_identical_across_runs_and_matches_the_recorded_checksum()
    {
        var first = Run();
        // Compared first, so a result that varies within one process is told apart from one that
        // is stable but differs from the record.
        Assert.Equal(first, Run());
        Assert.Equal(RecordedChecksum, first);
    }
}
