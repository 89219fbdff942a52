using System.Numerics;
using Zorvane.Client.Race;

namespace Zorvane.Client.Tests.Race;

/// <summary>Karts are never drawn inside each other: overlapping footprints are moved apart on the ground.</summary>
public sealed class RacerSpacingTests
{
    private static readonly Vector3 s_ahead = Vector3.UnitZ;

    public static TheoryData<Vector3, Vector3, Vector3?> Cases => new()
    {
        // Side by side, 1 m apart (the simulation's spheres touch): pushed apart sideways to the full width.
        { new Vector3(1, 0, 0), s_ahead, new Vector3(0.6f, 0, 0) },
        // Nose to tail, 1 m apart: the shorter way out is sideways (1.6 m, against 1.7 m along the length).
        { new Vector3(0, 0, 1), s_ahead, new Vector3(1.6f, 0, 0) },
        // Clear of each other: nothing.
        { new Vector3(2, 0, 0), s_ahead, null },
        { new Vector3(0, 0, 3), s_ahead, null },
        // Crossed at right angles, touching corners: a small push.
        { new Vector3(1.5f, 0, 1.5f), Vector3.UnitX, new Vector3(0.65f, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Overlapping_footprints_get_the_smallest_push_that_parts_them(Vector3 other, Vector3 otherForward, Vector3? push)
    {
        var got = RacerSpacing.Separation(Vector3.Zero, s_ahead, other, otherForward, RacerSpacing.HalfFootprint);
        Assert.Equal(push.HasValue, got.HasValue);
        if (push is { } expected)
        {
            Assert.Equal(expected.X, got!.Value.X, 1e-3f);
            Assert.Equal(expected.Z, got.Value.Z, 1e-3f);
            // Moved by it, they no longer overlap.
            Assert.Null(RacerSpacing.Separation(Vector3.Zero, s_ahead, other + (got.Value * 1.001f), otherForward, RacerSpacing.HalfFootprint));
        }
    }
}
