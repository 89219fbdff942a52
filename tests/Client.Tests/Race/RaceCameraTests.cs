/*
 * Checks where the race camera may stand. The first test drives a full race on each shipped track
 * and samples the camera each frame against the track's obstacles; the second feeds TrackObstacles
 * three hand-made boxes whose faces are easy to work out; the third checks the geometry of
 * CameraRig.SwingOffset alone. Only the first one starts a race, so only it has to shut down the
 * runners and clear the static dispatchers.
 */
using System.Numerics;
using Zorvane.Client.Race;
using Zorvane.Client.Tests.Controls;
using Zorvane.Engine;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Tests.Race;

/// <summary>The race camera stays out of the track's walls and road, and its blends swing round the kart.</summary>
public sealed class RaceCameraTests : ClientFixture
{
    public static TheoryData<string> Tracks => [.. ShippedContent.Tracks()];

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_camera_never_ends_inside_the_track_over_a_whole_race(string track)
    {
        try
        {
            // A step of 1/30 s makes the loop limit below, 30 * 400 frames, equal to 400 simulated
            // seconds.
            Test.Step = 1f / 30f;
            var race = LocalRace.Build(new LocalRaceOptions { ContentRoot = ShippedContent.Root, Track = track, Racers = 4 });
            var obstacles = race.Obstacles!;
            Assert.True(obstacles.TriangleCount > 0);
            var frames = 0;
            var inside = new List<string>();
            var distances = new List<float>();
            double? over = null;
            while (frames < 30 * 400)
            {
                Test.Frames(1);
                frames++;
                // Hits are collected rather than asserted at once, so a failure reports how many
                // there were and where the first five lie.
                if (SceneCamera.Main is { } camera && obstacles.Touches(camera.Transform.Position, 0.1f))
                    inside.Add($"{World.Time.Time:F1}s at {camera.Transform.Position}");
                // The first ten seconds are left out, so the opening shots do not weigh on the
                // distance checked at the end.
                if (SceneCamera.Main is { } shown && PlayerController.LocalPlayerController is { } local && World.Time.Time > 10)
                    distances.Add(Vector3.Distance(shown.Transform.Position, local.Transform.Position));
                var frame = race.Runner?.Session.PredictedFrame;
                var done = frame is null || frame.Global().State is GameState.Finished or GameState.Results
                    || (frame.TryGet<Player>(PlayerController.LocalPlayer, out var player) && player.Finish);
                // Keeps the time of the first frame that counts as done. The loop then goes on for
                // six more seconds, so the finish shot is tested against the walls too.
                over ??= done ? World.Time.Time : null;
                if (over is { } end && World.Time.Time > end + 6)
                    break;
            }
            Assert.NotNull(over);
            Assert.True(inside.Count == 0, $"the camera was inside the track's geometry {inside.Count} times: {string.Join("; ", inside.Take(5))}");
            // Kept out of the walls, it is still a chase camera most of the time, not pulled onto the kart.
            distances.Sort();
            // The median allows short moments when a wall pulls the camera in, but fails if it is
            // held close for half the samples.
            Assert.InRange(distances[distances.Count / 2], 6f, 12f);
        }
        finally
        {
            SimRunner.ShutdownAll(immediate: true);
            SimEventDispatcher.Clear();
            SimCallbackDispatcher.Clear();
        }
    }

    [Fact]
    public void A_camera_behind_a_wall_is_pulled_in_to_the_wall_and_the_wall_hides_what_is_behind_it()
    {
        // Fixed-point numbers here carry 16 fractional bits: 0.25 becomes the raw value 16384.
        static FixedPoint F(double v) => FixedPoint.FromRaw((long)(v * 65536));
        var wall = new StaticColliderDefinition { Position = new FixedVector3(F(0), F(1), F(5)), HalfExtents = new FixedVector3(F(4), F(2), F(0.25)) };
        var trigger = new StaticColliderDefinition { Position = new FixedVector3(F(0), F(1), F(2)), HalfExtents = new FixedVector3(F(4), F(2), F(0.25)), IsTrigger = true };
        var road = new StaticColliderDefinition { Position = new FixedVector3(F(0), F(-0.5), F(0)), HalfExtents = new FixedVector3(F(6), F(0.5), F(20)) };
        var obstacles = new TrackObstacles([wall, trigger, road]);

        var camera = obstacles.Constrain(new Vector3(0, 1, 0), new Vector3(0, 1, 10), 0.3f);
        // The wall's near face is at 5 - 0.25 = 4.75. Less the camera radius of 0.3 that gives
        // 4.45, with 0.1 of slack towards the pivot. The trigger at z = 2 lies on the same line
        // and must not stop the camera earlier.
        Assert.InRange(camera.Z, 4.75f - 0.3f - 0.1f, 4.75f - 0.3f);
        Assert.Equal(new Vector3(0, 1, -6), obstacles.Constrain(new Vector3(0, 1, 0), new Vector3(0, 1, -6), 0.3f));
        Assert.True(obstacles.Blocked(new Vector3(0, 1, 0), new Vector3(0, 1, 10)));
        // This line has climbed to y = 3.85 when it reaches the wall's near face, above the top at
        // 3.
        Assert.False(obstacles.Blocked(new Vector3(0, 1, 0), new Vector3(0, 7, 10)), "over the wall");
        Assert.False(obstacles.Touches(new Vector3(0, 1, 2), 0.1f), "triggers are not solid");
        // Out over the side of the road (where a low wall would let it pass): back to where the road is below.
        var beside = obstacles.Constrain(new Vector3(0, 1, 0), new Vector3(12, 2, 0), 0.3f);
        // The road's half width is 6, so a camera asked for at x = 12 must come back to its edge.
        Assert.InRange(beside.X, 5.5f, 6f);
    }

    [Fact]
    public void A_swing_from_the_front_to_behind_keeps_its_distance_from_the_pivot()
    {
        // These offsets are about 7.4 and 10.1 long. A straight blend would pass some 2.8 from the
        // pivot halfway, through the kart, where a swing keeps about 8.8.
        var from = new Vector3(3.5f, 0.8f, 6.5f);
        var to = new Vector3(0, 1.6f, -10f);
        for (var t = 0f; t <= 1f; t += 0.1f)
        {
            var offset = CameraRig.SwingOffset(from, to, t);
            var expected = from.Length() + ((to.Length() - from.Length()) * t);
            Assert.Equal(expected, offset.Length(), 1e-3f);
        }
        // The end is checked on its own because repeated additions of 0.1f can step just past 1
        // and leave the loop before it.
        Assert.Equal(to, CameraRig.SwingOffset(from, to, 1f), new Vector3Comparer(1e-3f));
    }
}
