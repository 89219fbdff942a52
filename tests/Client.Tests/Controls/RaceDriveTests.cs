/*
 * Builds a whole race with its display, waits for the start, then holds keys and compares the
 * kart's predicted position before and after. It covers the path from world input to the
 * simulation without calling the controls directly.
 */
using Zorvane.Client.Race;
using Zorvane.Client.Race.Controls;
using Zorvane.Engine;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;
using Zorvane.Client.Tests.Race;

namespace Zorvane.Client.Tests.Controls;

/// <summary>The race scene headless: keys held through the world's input drive the local kart down the course.</summary>
public sealed class RaceDriveTests : ControlsFixture
{
    [Fact]
    public void Holding_up_drives_the_kart_down_the_course_and_left_turns_it_to_the_screen_left()
    {
        var race = LocalRace.Build(new LocalRaceOptions { ContentRoot = ShippedContent.Root, Racers = 4, AutoDrive = false });
        RaceHud.Build();
        // While the runner is still null the comparison is false, so the wait simply goes on, up
        // to 1200 frames.
        Test.Until(() => race.Runner?.Session.PredictedFrame.Global().State == GameState.Started, maxFrames: 1200);
        // A function rather than a stored frame, as the predicted frame changes while the race
        // runs.
        var frame = () => race.Runner!.Session.PredictedFrame;
        var start = frame().Get<FixedTransform3>(PlayerController.LocalPlayer).Position.ToVector3();

        Test.KeyDown(Key.Up);
        Test.Seconds(2f);
        var ahead = frame().Get<FixedTransform3>(PlayerController.LocalPlayer).Position.ToVector3();
        Assert.True(ahead.Z > start.Z + 10f, $"the kart went from {start} to {ahead}");
        Assert.True(frame().GetPlayerInput(0).HighSpeed);

        // Up is still held, so the kart steers while driving. The course runs towards +Z, and
        // screen left is towards smaller X.
        Test.KeyDown(Key.Left);
        Test.Seconds(0.5f);
        var turned = frame().Get<FixedTransform3>(PlayerController.LocalPlayer);
        Assert.True(turned.Position.ToVector3().X < ahead.X - 0.5f, $"the kart went from {ahead} to {turned.Position.ToVector3()}");
        Assert.True(turned.Forward.ToVector3().X < -0.1f);
        // Both dispatchers are static, so their subscriptions would otherwise carry over into
        // later tests.
        SimCallbackDispatcher.Clear();
        SimEventDispatcher.Clear();
    }
}
