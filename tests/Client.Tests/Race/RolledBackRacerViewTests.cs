/*
 * Runs a two-seat online race against a scripted relay and checks which racer views stand after a
 * rollback. Seat 0 first predicts ahead with nothing confirmed by the test; then each sent tick is
 * confirmed with the two players' data placed on chosen ticks, so the predicted ticks have to be
 * simulated again. The entities of the predicted frame are then matched one to one with the views
 * in the scene and with the registry of PlayerController. Runners and dispatchers are reached
 * through static calls, so the finally block clears them whatever the outcome.
 */
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Session;
using Zorvane.SimEngine.Testing;
using Zorvane.Simulation;

namespace Zorvane.Client.Tests.Race;

/// <summary>
/// The racer views of an online race whose relay puts this machine's player data on a later tick than the one it
/// was sent for, after the other player's: the racer predicted on the sent tick is undone, and the re-simulation
/// makes the other player's racer under its handle.
/// </summary>
public sealed class RolledBackRacerViewTests : ClientFixture
{
    [Theory]
    [InlineData(4)] // within the ticks predicted already: both racers come back in one update
    [InlineData(9)] // beyond them: for a while only the other player's racer is there
    public void Each_racer_is_shown_once_bound_to_its_seat_with_its_pilot_and_the_session_runs_on(int landing)
    {
        try
        {
            var race = LocalRace.Build(new LocalRaceOptions { ContentRoot = ShippedContent.Root, Track = "tutorial", AutoDrive = false, StartSession = false });
            var assets = race.Callbacks!.Assets!;
            var map = AssetId.FromPath("tracks/tutorial");
            var config = new MatchConfig
            {
                Seed = 7,
                WaitingTime = 10,
                ResultTime = 5,
                MapsIdList = [map],
                RulesIdList = [AssetId.FromPath("rules/seats8")],
            };
            var session = RaceSession.FromBytes(config.ToBytes(), 0, race.Callbacks.Settings!, assets);
            var relay = new ScriptedRelay { TargetTick = 6 };
            race.Callbacks.SetPlayerData(AssetId.FromPath("karts/kart"), "pilot_fox", "orange", isBot: false);
            var runner = session.Start(session.Parameters(SimGameMode.Multiplayer, playerCount: 2) with
            {
                RunnerId = "online",
                LocalSeats = [0],
                Transport = relay,
                ViewFactory = race.Views,
            });
            // The test has confirmed nothing so far, so the single racer on show rests on
            // prediction from this machine's own data, sent for tick 1.
            Test.Until(() => runner.Session.PredictedFrame.Tick >= 5, maxFrames: 60);
            var sent = Assert.Single(relay.Sent, s => s.PlayerData is not null);
            Assert.Equal(1, sent.Tick);
            Assert.Single(Views());

            // The other player's data on tick 2; this machine's, late for tick 1, on a later one.
            var other = new MatchPlayerData { CharacterPrototype = AssetId.FromPath("karts/kart_heavy"), PilotModelName = "pilot_fox", PilotVariantName = "orange", Nickname = "Other" };
            // The nickname check at the end can tell the two seats apart only if the names differ.
            Assert.NotEqual(other.Nickname, ((MatchPlayerData)sent.PlayerData!).Nickname);
            var confirmed = 0;
            // Confirms both seats for each tick sent since the last call, with empty input. The
            // player data rides on one tick per seat: tick 2 for seat 1, the landing tick for seat
            // 0.
            void ConfirmSent()
            {
                // A tick may have been sent more than once, hence Distinct. Order reads the whole
                // sequence before it yields the first tick, so raising confirmed inside the loop
                // does not disturb the filter.
                foreach (var tick in relay.Sent.Select(s => s.Tick).Where(t => t > confirmed).Distinct().Order())
                {
                    relay.Confirm(new TickInput(0, tick, SimInput.Zero, PlayerData: tick == landing ? sent.PlayerData : null));
                    relay.Confirm(new TickInput(1, tick, SimInput.Zero, PlayerData: tick == 2 ? other : null));
                    confirmed = tick;
                }
            }
            ConfirmSent();
            Test.Frames(2);
            Assert.True(runner.IsRunning);
            // With landing at 9 the ticks sent so far end before it, so only seat 1 has a racer.
            // Raising the target to 13 lets the prediction pass tick 9, and the second ConfirmSent
            // then delivers seat 0's data.
            if (confirmed < landing)
            {
                Assert.Equal(PlayerSlot.FromSeat(1), Assert.Single(Views()).PlayerSlot);
                relay.TargetTick = landing + 4;
                Test.Until(() => runner.Session.PredictedFrame.Tick > landing, maxFrames: 60);
                ConfirmSent();
                Test.Frames(2);
            }

            Assert.True(runner.IsRunning);
            var frame = runner.Session.PredictedFrame;
            var racers = new List<EntityHandle>();
            foreach (var entity in frame.Filter(ComponentFilter.With<Player>()))
                racers.Add(entity);
            Assert.Equal(2, racers.Count);
            var views = Views();
            Assert.Equal(2, views.Count);
            foreach (var entity in racers)
            {
                var seat = frame.Get<Player>(entity).Ref;
                // Single fails on a missing view as well as on a second one left bound to the same
                // entity.
                var view = Assert.Single(views, v => v.Entity == entity);
                Assert.True(view.IsInitialized);
                Assert.Equal(seat, view.PlayerSlot);
                Assert.Same(view, PlayerController.GetPlayerControllerFromPlayer(seat));
                Assert.Equal(((MatchPlayerData)frame.GetPlayerData(seat)!).Nickname, view.NickName);
            }
            // A pilot may appear some frames after its view, so this waits instead of asserting at
            // once.
            Test.Until(() => views.All(v => v.PilotController is not null), maxFrames: 60);
            var own = Assert.Single(views, v => v.PlayerSlot == PlayerSlot.FromSeat(0));
            Assert.Same(own, PlayerController.LocalPlayerController);
            Assert.Equal(own.Entity, PlayerController.LocalPlayer);
            // The race camera follows the racer's new view.
            var target = race.Camera!.Target!;
            Assert.True(target.Object.IsAlive);
            Assert.Same(own.Transform, target.Parent);
            Assert.DoesNotContain(LogSink.Entries, e => e.Message.Contains("already registered", StringComparison.Ordinal));
        }
        finally
        {
            SimRunner.ShutdownAll(immediate: true);
            SimEventDispatcher.Clear();
            SimCallbackDispatcher.Clear();
        }
    }

    /// <summary>
    /// Inactive views are included so that a hidden duplicate is still counted; views already
    /// marked for destruction are left out, since they stay in the scene until the frame ends.
    /// </summary>
    private List<PlayerController> Views() =>
        [.. World.FindObjectsOfType<PlayerController>(includeInactive: true).Where(v => v.IsAlive && !v.Object.IsDestroyPending)];
}
