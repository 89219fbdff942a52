using Zorvane.Client.Race;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Tests.Race;

/// <summary>A local race on the shipped content, run headless: racer views bind, follow their karts and handle each event once.</summary>
public sealed class LocalRaceTests : ClientFixture
{
    private static string ContentRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(System.IO.Path.Combine(dir.FullName, "Zorvane.slnx")))
                    return System.IO.Path.Combine(dir.FullName, "content");
            }
            throw new DirectoryNotFoundException("no Zorvane.slnx above the test folder");
        }
    }

    [Fact]
    public void Racer_views_bind_and_a_view_enabled_again_handles_a_respawn_once()
    {
        try
        {
            var race = LocalRace.Build(new LocalRaceOptions { ContentRoot = ContentRoot, Racers = 4 });
            Test.Until(() => PlayerController.LocalPlayerController is not null);
            Assert.Equal(4, PlayerController.ByPlayer.Count);
            Assert.Equal(0, PlayerController.LocalPlayerSlot.Seat);
            var local = PlayerController.LocalPlayerController!;
            Assert.NotNull(local.VehicleController);
            Test.Seconds(8f); // start sequence, player ready, countdown
            Assert.True(race.Camera!.IsInitialized);
            Assert.Equal(GameState.Started, race.Runner!.Session.PredictedFrame.Global().State);
            var before = local.Transform.Position;
            Test.Seconds(1f);
            Assert.True((local.Transform.Position - before).Length() > 1f, "the local kart's view follows it down the road");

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
}
