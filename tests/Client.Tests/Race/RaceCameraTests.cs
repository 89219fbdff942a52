using System.Numerics;
using Zorvane.Client.Race;
using Zorvane.Client.Tests.Controls;
using Zorvane.Engine;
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
            Test.Step = 1f / 30f;
            var race = LocalRace.Build(new LocalRaceOptions { ContentRoot = ShippedContent.Root, Track = track, Racers = 4 });
            var obstacles = race.Obstacles!;
            Assert.True(obstacles.TriangleCount > 0);
            var frames = 0;
            var inside = new List<string>();
            double? over = null;
            while (frames < 30 * 400)
            {
                Test.Frames(1);
                frames++;
                if (SceneCamera.Main is { } camera && obstacles.Touches(camera.Transform.Position, 0.1f))
                    inside.Add($"{World.Time.Time:F1}s at {camera.Transform.Position}");
                var frame = race.Runner?.Session.PredictedFrame;
                var done = frame is null || frame.Global().State is GameState.Finished or GameState.Results
                    || (frame.TryGet<Player>(PlayerController.LocalPlayer, out var player) && player.Finish);
                over ??= done ? World.Time.Time : null;
                if (over is { } end && World.Time.Time > end + 6)
                    break;
            }
            Assert.NotNull(over);
            Assert.True(inside.Count == 0, $"the camera was inside the track's geometry {inside.Count} times: {string.Join("; ", inside.Take(5))}");
        }
        finally
        {
            SimRunner.ShutdownAll(immediate: true);
            SimEventDispatcher.Clear();
            SimCallbackDispatcher.Clear();
        }
    }

    [Fact]
    public void A_swing_from_the_front_to_behind_keeps_its_distance_from_the_pivot()
    {
        var from = new Vector3(3.5f, 0.8f, 6.5f);
        var to = new Vector3(0, 1.6f, -10f);
        for (var t = 0f; t <= 1f; t += 0.1f)
        {
            var offset = CameraRig.SwingOffset(from, to, t);
            var expected = from.Length() + ((to.Length() - from.Length()) * t);
            Assert.Equal(expected, offset.Length(), 1e-3f);
        }
        Assert.Equal(to, CameraRig.SwingOffset(from, to, 1f), new Vector3Comparer(1e-3f));
    }
}
