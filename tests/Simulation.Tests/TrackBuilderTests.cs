/*
 * Builds short tracks from descriptions made in code and checks the geometry that
 * TrackBuilder.Build returns: samples, colliders, render meshes, checkpoints and bot routes. One
 * test passes that geometry on to ToMap and checks the entities, and the last two go through the
 * asset loader with track JSON. The geometry tests start from the Track helper, so their expected
 * numbers follow from its fixed width, grid position and checkpoint spacing plus the segment
 * lengths. Each test builds its own description and shares no state with the others.
 */
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Math;
using Zorvane.Simulation.Tracks;

namespace Zorvane.Simulation.Tests;

public class TrackBuilderTests
{
    /// <summary>
    /// These settings feed the expected numbers below: width 20 puts the road edges at -10 and 10,
    /// and the grid at 30 with spacing 50 puts the first checkpoint at 80. Changing one means
    /// recalculating the assertions.
    /// </summary>
    private static TrackDescription Track(params TrackSegment[] segments) => new()
    {
        RaceTime = 60,
        Width = 20,
        GridAt = 30,
        CheckpointSpacing = 50,
        Segments = [.. segments],
    };

    private static TrackSegment Straight(int length) => new() { Length = length };

    [Fact]
    public void A_straight_road_faces_up_has_its_width_walls_a_resetter_below_and_evenly_spaced_checkpoints()
    {
        var track = Track(Straight(400));
        var g = TrackBuilder.Build(track);

        // Raw carries 16 fractional bits, so the shift leaves the whole units and drops the
        // fraction.
        Assert.Equal(400, g.Length.Raw >> 16);
        // The road collider is told from the others by having vertices and an empty tag; road with
        // a special surface carries a tag of its own.
        var road = Assert.Single(g.Colliders, c => c.Vertices is not null && c.Tag == "");
        for (var t = 0; t < road.Indices!.Length; t += 3)
        {
            var (a, b, c) = (road.Vertices![road.Indices[t]], road.Vertices[road.Indices[t + 1]], road.Vertices[road.Indices[t + 2]]);
            // The sign of the cross product depends on the order of the three indices, so a
            // triangle wound the other way gives a negative Y and fails here.
            Assert.True(FixedVector3.Cross(b - a, c - a).Y > 0, "every road triangle faces up");
        }
        Assert.Equal(FixedPoint.FromInt(-10), road.Vertices!.Min(v => v.X));
        Assert.Equal(FixedPoint.FromInt(10), road.Vertices!.Max(v => v.X));
        // Each stretch between two neighbouring samples has one wall on either side, so n samples
        // give 2 * (n - 1) walls.
        Assert.Equal(2 * (g.Samples.Count - 1), g.Colliders.Count(c => c.Tag == "Wall"));
        var resetter = Assert.Single(g.Colliders, c => c.UserTag == TrackBuilder.ResetterTag);
        // Centre plus half height is the top of the box, so the whole trigger has to lie below the
        // road at height 0.
        Assert.True(resetter.IsTrigger && resetter.Position.Y + resetter.HalfExtents.Y < 0);

        var z = g.Checkpoints.Select(c => c.Pose.Position.Z.Raw >> 16).ToList();
        // The grid at 30 plus 50 gives 80, then every 50 up to 380; the next would be 430, past
        // the end at 400.
        Assert.Equal([80, 130, 180, 230, 280, 330, 380], z);
        Assert.True(g.Checkpoints[^1].Final && g.Checkpoints.Count(c => c.Final) == 1);
        Assert.Equal(30, g.Grid.Position.Z.Raw >> 16);
        Assert.Equal(FixedPoint.FromInt(16), g.LineWidth);
    }

    [Fact]
    public void A_turn_follows_its_arc_and_routes_cut_to_its_inside()
    {
        // 60 degrees right over 300: radius 300 / (pi / 3).
        var track = Track(Straight(40), new TrackSegment { Length = 300, Turn = 60 }, Straight(100));
        track.RacingLine = 1;
        var g = TrackBuilder.Build(track);

        // Arc length is radius times angle, so the radius is about 286.5. The turn starts at 40,
        // which puts its end near X 143.2 and Z 288.1, and distance 340 is the 40 straight plus
        // the 300 arc.
        var radius = 300 / (Math.PI / 3);
        var end = TrackBuilder.SampleAt(g.Samples, 340);
        Assert.Equal(radius * (1 - Math.Cos(Math.PI / 3)), end.Position.X.AsDouble, 0.5);
        Assert.Equal(40 + (radius * Math.Sin(Math.PI / 3)), end.Position.Z.AsDouble, 0.5);
        Assert.Equal(60, end.Heading.AsDouble, 3);

        // 190 is halfway through the turn: 40 of straight plus 150 of the 300 arc.
        var middle = TrackBuilder.SampleAt(g.Samples, 190);
        var route = Assert.Single(g.Routes);
        var nearest = route.MinBy(p => (p - middle.Position).SqrMagnitude);
        Assert.True(FixedVector3.Dot(nearest - middle.Position, middle.Right) > 4, "the route keeps to the right, inside the right turn");
        // The heading goes from 0 to 60 degrees and stays below 90, so a route that runs forward
        // must gain Z at each waypoint.
        for (var i = 1; i < route.Count; i++)
            Assert.True(route[i].Z > route[i - 1].Z);
    }

    [Fact]
    public void Banking_lifts_the_left_edge_and_surfaces_get_their_own_tagged_mesh()
    {
        var track = Track(Straight(60), new TrackSegment { Length = 100, Banking = 20, Surface = TrackSurface.Ice }, new TrackSegment { Length = 100, Banking = 20 });
        var g = TrackBuilder.Build(track);
        // Distance 200 lies in the third segment, from 160 to 260, which is banked but not ice. At
        // takes a sideways offset, negative to the left, so -10 and 10 are the two edges.
        var banked = TrackBuilder.SampleAt(g.Samples, 200);
        Assert.True(banked.At(-10).Y > banked.At(10).Y);
        var ice = Assert.Single(g.Colliders, c => c.Tag == "Ice");
        // The ice segment runs from 60 to 160; the extra 0.1 at each end allows for fixed-point
        // rounding.
        Assert.All(ice.Vertices!, v => Assert.InRange(v.Z.AsDouble, 59.9, 160.1));
        Assert.Equal(GroundType.Ice, Kart_Prototype.GetGroundType(ice.Tag));
        // ReferenceEquals demands that the drawn mesh uses the very vertex array of the collider,
        // so that what is seen and what is driven on cannot differ.
        Assert.Contains(g.RenderMeshes, m => m.Material == TrackMaterial.Ice && ReferenceEquals(m.Vertices, ice.Vertices));
    }

    [Fact]
    public void A_gap_has_no_road_and_no_checkpoint_respawns_over_it()
    {
        var track = Track(Straight(100), new TrackSegment { Length = 12, Gap = true }, Straight(300));
        var g = TrackBuilder.Build(track);
        var road = Assert.Single(g.Colliders, c => c.Vertices is not null && c.Tag == "");
        // The gap runs from 100 to 112. Both comparisons are strict because the road edges on
        // either side may have vertices exactly there.
        Assert.DoesNotContain(road.Vertices!, v => v.Z > 100 && v.Z < 112);
        Assert.All(g.Checkpoints, c => Assert.False(c.Pose.Position.Z.AsDouble is > 94 and < 112));
    }

    [Theory]
    [InlineData(TrackObjectKind.Platform, 7, 8, 0, 4)]
    [InlineData(TrackObjectKind.Platform, 7, 8, 6, 10)]
    [InlineData(TrackObjectKind.Turntable, 14, 3, 0, 7.16)]
    public void No_checkpoint_lies_within_six_of_a_moving_deck(TrackObjectKind kind, int width, int depth, int moveAhead, double reach)
    {
        var track = Track(Straight(400));
        var deck = new TrackObject { Kind = kind, At = 90, Size = new FixedVector3(width, FixedPoint.FromRaw(9830), depth), Move = new FixedVector3(0, 0, moveAhead), Swing = 50 };
        track.Objects = [deck];
        var g = TrackBuilder.Build(track);

        Assert.Equal(reach, TrackBuilder.DeckReach(deck).AsDouble, 2);
        // The deck sits at 90 and plain spacing would put a checkpoint at 80, ten away. That just
        // meets 4 + 6 in the first case, but is too close for 10 + 6 and 7.16 + 6, so there it has
        // to lie elsewhere.
        Assert.All(g.Checkpoints, c => Assert.True(Math.Abs(c.Pose.Position.Z.AsDouble - 90) >= reach + 6, $"checkpoint at {c.Pose.Position.Z.AsDouble}"));
    }

    [Fact]
    public void Placed_objects_become_map_entities_after_the_race_entity_and_the_checkpoints()
    {
        var track = Track(Straight(400));
        track.ItemTable = SimEngine.AssetId.FromPath("items/table");
        track.Objects =
        [
            new TrackObject { Kind = TrackObjectKind.ItemBoxes, At = 100, Count = 4 },
            new TrackObject { Kind = TrackObjectKind.Coins, At = 150, Count = 5, Spacing = 3 },
            new TrackObject { Kind = TrackObjectKind.Platform, At = 200, Repeat = 2, Every = 50, Move = new FixedVector3(8, 0, 0) },
        ];
        var g = TrackBuilder.Build(track);
        var map = TrackBuilder.ToMap(track, g);

        // One race entity, the checkpoints, four boxes, five coins and two platforms, since Repeat
        // 2 places the platform twice.
        Assert.Equal(1 + g.Checkpoints.Count + 4 + 5 + 2, map.Entities.Length);
        Assert.IsType<Gameplay_Prototype>(map.Entities[0].Components[1]);
        var boxes = map.Entities.Where(e => e.View == "ItemBox").Select(e => ((FixedTransform3_Prototype)e.Components[0]).Position.X.AsDouble).ToList();
        // Four boxes spread evenly over the line width of 16, from -8 to 8, stand 16 / 3 apart.
        Assert.Equal([-8, -8 / 3.0, 8 / 3.0, 8], boxes, (a, b) => Math.Abs(a - b) < 0.01);
        var coins = map.Entities.Where(e => e.View == "Coin").Select(e => ((FixedTransform3_Prototype)e.Components[0]).Position.Z.AsDouble).ToList();
        Assert.Equal([150, 153, 156, 159, 162], coins, (a, b) => Math.Abs(a - b) < 0.01);
        var platform = map.Entities.First(e => e.View == "Platform").Components.OfType<Animation_Prototype>().Single();
        // The keys are offsets from the platform's own place, so the first is zero and the second
        // is Move; Reversing then takes it back the same way.
        Assert.Equal([FixedVector3.Zero, new FixedVector3(8, 0, 0)], platform.Animations);
        Assert.Equal(AnimationLoop.Reversing, platform.Loop);
    }

    [Fact]
    public void A_track_file_loads_as_its_map_and_its_view()
    {
        const string json = """{ "$type": "Track", "RaceTime": 60, "Segments": [ { "Length": 300 } ] }""";
        var assets = RaceSchema.CreateLoader().Load([("tracks/short.json", json)]);
        // An asset is found by its path without the extension. The description itself is not
        // stored under that path: the map takes its place, and the view goes beneath it.
        Assert.NotNull(assets.Find<SimMap>("tracks/short"));
        Assert.NotNull(assets.Find<TrackView>("tracks/short/view"));
        Assert.Null(assets.Find<TrackDescription>("tracks/short"));
    }

    [Theory]
    [InlineData("""{ "Length": 300, "Turn": 75 }""", "tracks/bad.json: Segments[0].Turn:")]
    [InlineData("""{ "Length": 0 }""", "tracks/bad.json: Segments[0].Length:")]
    [InlineData("""{ "Length": 300, "Width": 5 }""", "tracks/bad.json: Segments[0].Width:")]
    [InlineData("""{ "Length": 300, "Banking": 40 }""", "tracks/bad.json: Segments[0].Banking:")]
    public void A_faulty_description_is_refused_naming_file_and_field(string segment, string expected)
    {
        var json = $$"""{ "$type": "Track", "RaceTime": 60, "Segments": [ {{segment}} ] }""";
        var error = Assert.Throws<AssetLoadException>(() => RaceSchema.CreateLoader().Load([("tracks/bad.json", json)]));
        // Only the start of the problem is compared, so the wording after the field name can
        // change freely while the file and the field path cannot.
        Assert.Contains(error.Problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }
}
