using System.Numerics;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.SimEngine;

namespace Zorvane.Client.Tests.Race;

/// <summary>Karts are never drawn inside each other: overlapping footprints are moved apart on the ground.</summary>
public sealed class RacerSpacingTests : ClientFixture
{
    [Fact]
    public void A_pack_stopped_nose_to_tail_and_side_by_side_is_drawn_without_two_karts_overlapping()
    {
        new SceneObject("Spacing").AddComponent<RacerSpacing>();
        // Five karts whose simulation spheres (radius 0.5) touch: as close as the physics lets them stand.
        Vector3[] stops = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1), new(0.5f, 0, 2)];
        var views = new List<PlayerController>();
        for (var i = 0; i < stops.Length; i++)
        {
            var view = new SceneObject("Racer " + i).AddComponent<PlayerController>();
            Assert.True(view.Register(PlayerSlot.FromSeat(i), new EntityHandle(i + 1, 1)));
            views.Add(view);
        }
        try
        {
            for (var frame = 0; frame < 40; frame++)
            {
                // The views are posed from their entities every frame.
                for (var i = 0; i < views.Count; i++)
                    views[i].Transform.SetPositionAndRotation(stops[i], Quaternion.Identity);
                Test.Frames(1);
            }
            for (var i = 0; i < views.Count; i++)
                for (var j = i + 1; j < views.Count; j++)
                {
                    var overlap = RacerSpacing.Separation(views[i].Transform.Position, s_ahead, views[j].Transform.Position, s_ahead, RacerSpacing.HalfFootprint * 0.97f);
                    Assert.True(overlap is null, $"karts {i} and {j} overlap by {overlap}");
                }
        }
        finally
        {
            foreach (var view in views)
                SceneObject.DestroyImmediate(view.Object);
        }
    }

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
