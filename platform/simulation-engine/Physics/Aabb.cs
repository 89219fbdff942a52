using System.Runtime.CompilerServices;
using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Physics;

/// <summary>Axis-aligned bounds in raw fixed-point units, compared as integers.</summary>
internal struct Aabb
{
    public long MinX, MinY, MinZ, MaxX, MaxY, MaxZ;

    public static Aabb Empty => new()
    {
        MinX = long.MaxValue, MinY = long.MaxValue, MinZ = long.MaxValue,
        MaxX = long.MinValue, MaxY = long.MinValue, MaxZ = long.MinValue,
    };

    public static Aabb Around(FixedVector3 center, FixedVector3 extent) => new()
    {
        MinX = center.X.Raw - extent.X.Raw, MinY = center.Y.Raw - extent.Y.Raw, MinZ = center.Z.Raw - extent.Z.Raw,
        MaxX = center.X.Raw + extent.X.Raw, MaxY = center.Y.Raw + extent.Y.Raw, MaxZ = center.Z.Raw + extent.Z.Raw,
    };

    public void Add(FixedVector3 p)
    {
        MinX = System.Math.Min(MinX, p.X.Raw);
        MinY = System.Math.Min(MinY, p.Y.Raw);
        MinZ = System.Math.Min(MinZ, p.Z.Raw);
        MaxX = System.Math.Max(MaxX, p.X.Raw);
        MaxY = System.Math.Max(MaxY, p.Y.Raw);
        MaxZ = System.Math.Max(MaxZ, p.Z.Raw);
    }

    public void Add(in Aabb b)
    {
        MinX = System.Math.Min(MinX, b.MinX);
        MinY = System.Math.Min(MinY, b.MinY);
        MinZ = System.Math.Min(MinZ, b.MinZ);
        MaxX = System.Math.Max(MaxX, b.MaxX);
        MaxY = System.Math.Max(MaxY, b.MaxY);
        MaxZ = System.Math.Max(MaxZ, b.MaxZ);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in Aabb b) =>
        MinX <= b.MaxX && MaxX >= b.MinX && MinY <= b.MaxY && MaxY >= b.MinY && MinZ <= b.MaxZ && MaxZ >= b.MinZ;

    /// <summary>Whether the bounds of the segment from <paramref name="a"/> to <paramref name="b"/> overlap the box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool OverlapsSegmentBounds(FixedVector3 a, FixedVector3 b) =>
        System.Math.Max(a.X.Raw, b.X.Raw) >= MinX && System.Math.Min(a.X.Raw, b.X.Raw) <= MaxX
        && System.Math.Max(a.Y.Raw, b.Y.Raw) >= MinY && System.Math.Min(a.Y.Raw, b.Y.Raw) <= MaxY
        && System.Math.Max(a.Z.Raw, b.Z.Raw) >= MinZ && System.Math.Min(a.Z.Raw, b.Z.Raw) <= MaxZ;

    /// <summary>The box grown by <paramref name="margin"/> raw units on every side.</summary>
    public readonly Aabb Grown(long margin) => new()
    {
        MinX = MinX - margin, MinY = MinY - margin, MinZ = MinZ - margin,
        MaxX = MaxX + margin, MaxY = MaxY + margin, MaxZ = MaxZ + margin,
    };

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> touches the box (separating axes, exact).</summary>
    public readonly bool OverlapsSegment(FixedVector3 a, FixedVector3 b) => OverlapsSegment(new Segment(a, b));

    /// <summary><see cref="OverlapsSegment(FixedVector3, FixedVector3)"/> with the segment's terms worked out once.</summary>
    public readonly bool OverlapsSegment(in Segment s)
    {
        // Doubled coordinates keep the centres integral.
        long ex = MaxX - MinX, ey = MaxY - MinY, ez = MaxZ - MinZ;
        long tx = s.SumX - (MinX + MaxX);
        long ty = s.SumY - (MinY + MaxY);
        long tz = s.SumZ - (MinZ + MaxZ);
        long ahx = s.AbsX, ahy = s.AbsY, ahz = s.AbsZ;
        if (System.Math.Abs(tx) > ex + ahx || System.Math.Abs(ty) > ey + ahy || System.Math.Abs(tz) > ez + ahz)
            return false;
        long hx = s.DeltaX, hy = s.DeltaY, hz = s.DeltaZ;
        // Below 2^30 every product and sum fits in 64 bits; the result is the same either way.
        const long Small = 1L << 30;
        if ((ex | ey | ez | ahx | ahy | ahz) < Small && System.Math.Abs(tx) < Small && System.Math.Abs(ty) < Small && System.Math.Abs(tz) < Small)
        {
            return System.Math.Abs(ty * hz - tz * hy) <= ey * ahz + ez * ahy
                && System.Math.Abs(tz * hx - tx * hz) <= ex * ahz + ez * ahx
                && System.Math.Abs(tx * hy - ty * hx) <= ex * ahy + ey * ahx;
        }

        if (Int128.Abs((Int128)ty * hz - (Int128)tz * hy) > (Int128)ey * ahz + (Int128)ez * ahy)
            return false;
        if (Int128.Abs((Int128)tz * hx - (Int128)tx * hz) > (Int128)ex * ahz + (Int128)ez * ahx)
            return false;
        return Int128.Abs((Int128)tx * hy - (Int128)ty * hx) <= (Int128)ex * ahy + (Int128)ey * ahx;
    }

    public readonly long CenterTwice(int axis) => axis switch
    {
        0 => MinX + MaxX,
        1 => MinY + MaxY,
        _ => MinZ + MaxZ,
    };
}

/// <summary>A segment's terms in the box test, in raw units: end plus start, end minus start and its size, per axis.</summary>
internal readonly struct Segment
{
    public readonly long SumX, SumY, SumZ, DeltaX, DeltaY, DeltaZ, AbsX, AbsY, AbsZ;

    public Segment(FixedVector3 a, FixedVector3 b)
    {
        SumX = a.X.Raw + b.X.Raw;
        SumY = a.Y.Raw + b.Y.Raw;
        SumZ = a.Z.Raw + b.Z.Raw;
        DeltaX = b.X.Raw - a.X.Raw;
        DeltaY = b.Y.Raw - a.Y.Raw;
        DeltaZ = b.Z.Raw - a.Z.Raw;
        AbsX = System.Math.Abs(DeltaX);
        AbsY = System.Math.Abs(DeltaY);
        AbsZ = System.Math.Abs(DeltaZ);
    }
}
