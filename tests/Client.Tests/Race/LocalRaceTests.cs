/*
 * Runs whole local races without a window and checks what the client shows of them: racer views,
 * music, jingles and the race clock. Each test builds a race with LocalRace.Build, advances frames
 * until the state it needs is reached, then asserts on views or sounds. The runners and the two
 * event dispatchers are reached through static members, so each test shuts them down and clears
 * them in a finally block, even after a failed assertion; otherwise subscriptions could reach the
 * next test.
 */
using Zorvane.Client.Race;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Tests.Race;

/// <summary>A local race on the shipped content, run headless: racer views bind, follow their karts and handle each event once.</summary>
public sealed class LocalRaceTests : ClientFixture
{

    [Fact]
    public void Racer_views_bind_and_a_view_enabled_again_handles_a_respawn_once()
    {
        try
        {
            var race = LocalRace.Build(new LocalRaceOptions { ContentRoot = ShippedContent.Root, Racers = 4 });
            Test.Until(() => PlayerController.LocalPlayerController is not null);
            Assert.Equal(4, PlayerController.ByPlayer.Count);
            Assert.Equal(0, PlayerController.LocalPlayerSlot.Seat);
            var local = PlayerController.LocalPlayerController!;
            Assert.NotNull(local.VehicleController);
            Test.Seconds(8f); // start sequence, player ready, countdown
            Assert.True(race.Camera!.IsInitialized);
            Assert.Equal(GameState.Started, race.Runner!.Session.PredictedFrame.Global().State);
            // The position is taken only after the countdown, once the state is Started, so the
            // distance covered in the next second comes from driving.
            var before = local.Transform.Position;
            Test.Seconds(1f);
            Assert.True((local.Transform.Position - before).Length() > 1f, "the local kart's view follows it down the road");

            // Switching the view off and on makes it go through its enabling again. If it then
            // listened twice to the same event, the single reset command below would count as two
            // respawns instead of one.
            local.Object.SetActive(false);
            local.Object.SetActive(true);
            race.Runner.Session.SendCommand(PlayerController.LocalPlayerSlot, new CommandResetKart { Entity = PlayerController.LocalPlayer });
            Test.Seconds(1f);
            Assert.Equal(1, local.RespawnCount);
        }
        finally
        {
            SimRunner.ShutdownAll(immediate: true);
            SimEventDispatcher.Clear();
            SimCallbackDispatcher.Clear();
        }
    }

    [Fact]
    public void The_race_plays_its_music_and_the_finish_its_jingle_made_in_code()
    {
        try
        {
            LocalRace.Build(new LocalRaceOptions { ContentRoot = ShippedContent.Root, Racers = 2 });
            Test.Until(() => PlayerController.LocalPlayerController is not null);
            Test.Frames(2);
            var music = MusicManager.Instance!;
            Assert.Equal(MusicManager.MusicType.Game, music.CurrentMusicType);
            Assert.True(music.MusicSource is { IsPlaying: true } source && source.Clip == ClientAudio.GameMusic);

            // Raises the finish event by hand with position 1 instead of driving a race to its
            // end; that value must select the victory clip.
            PlayerController.OnLocalPlayerFinish.Invoke(1);
            Test.Frames(1);
            var jingle = Assert.Single(music.SoundSource!.OneShots).Clip;
            Assert.Same(ClientAudio.Victory, jingle);
            Assert.Equal("jingle/victory", jingle.Name);
            // A peak above 0.1 is asked for because a clip of the right length could still hold
            // only zeros.
            Assert.True(jingle.Samples is { Length: > 0 } samples && samples.Any(v => MathF.Abs(v) > 0.1f), "the jingle is not silent");
            foreach (var clip in new[] { ClientAudio.Defeat, ClientAudio.OpenPopup, ClientAudio.ClosePopup, ClientAudio.Play })
                Assert.True(clip.Samples is { Length: > 0 } s && s.Any(v => MathF.Abs(v) > 0.1f), $"{clip.Name} is silent");
        }
        finally
        {
            SimRunner.ShutdownAll(immediate: true);
            SimEventDispatcher.Clear();
            SimCallbackDispatcher.Clear();
        }
    }

    [Fact]
    public void The_race_time_stays_at_the_racers_time_when_the_race_ends_before_it_finished()
    {
        try
        {
            // With one racer and no automatic driving nobody can cross the line, so the time limit
            // is what ends the race.
            var race = LocalRace.Build(new LocalRaceOptions { ContentRoot = ShippedContent.Root, Track = "tutorial", Racers = 1, AutoDrive = false });
            var hud = Zorvane.Client.Race.Controls.RaceHud.Build();
            // Nobody drives: the race runs to its time limit.
            Test.Until(() => race.Runner?.Session.PredictedFrame.Global().State == GameState.Finished, maxFrames: 200 * 60);
            // The frames after the end matter: a clock still running would move on, while the text
            // must keep showing two minutes and a fraction.
            Test.Frames(30);
            Assert.StartsWith("2:00.", hud.RaceTime!.Text, StringComparison.Ordinal);
        }
        finally
        {
            SimRunner.ShutdownAll(immediate: true);
            SimEventDispatcher.Clear();
            SimCallbackDispatcher.Clear();
        }
    }
}
