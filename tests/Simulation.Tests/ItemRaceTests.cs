/*
 * Drives eight scripted seats along the boulevard's waypoints and counts the item events raised on
 * the way. Race does the work: each tick it reads the current frame, sends every seat's input and
 * commands, steps the loop and then tallies the events of the new frame by type name. One test
 * runs 90 seconds and checks that pickups, uses, hits and respawns all occur; the other runs 18
 * seconds with a sync-test depth of 3. Seat state such as the next waypoint and the holding time
 * lives in arrays indexed by seat.
 */
using System.Globalization;
using Xunit.Abstractions;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation.Tests;

/// <summary>
/// Races on a shipped track with eight scripted seats that drive the route and use every item they get, alternately
/// forward and backward: items are picked up, used and hit, and re-simulation gives the same frames.
/// </summary>
public class ItemRaceTests(ITestOutputHelper output) : RaceTest
{
    private static readonly AssetId s_boulevard = AssetId.FromPath("tracks/boulevard");

    [Fact]
    public void Eight_racers_on_the_boulevard_pick_up_use_and_hit_with_items()
    {
        var counts = Race(seconds: 90, syncTestDepth: 0);
        foreach (var (name, count) in counts)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-24} {count,6}"));
        Assert.True(counts["EventOnPickedUp"] > 8, "boxes and coins are taken");
        Assert.True(counts["item uses"] > 8, "items are used");
        Assert.True(counts["EventOnAttack"] + counts["EventOnEffectActivated"] > 0, "items go off and hit");
        Assert.True(counts["EventOnPickUpRespawn"] > 0, "boxes come back");
    }

    [Fact]
    public void A_race_with_items_in_play_simulates_again_to_the_same_checksums()
    {
        // The checksums are not compared here; the depth is handed to the loop. The assert below
        // only makes sure that items were in play during the run.
        var counts = Race(seconds: 18, syncTestDepth: 3);
        Assert.True(counts["item uses"] > 0);
    }

    private static Dictionary<string, int> Race(int seconds, int syncTestDepth)
    {
        const int Seats = 8;
        var assets = ContentTests.Shipped;
        var settings = assets.Find<SimulationSettings>("settings")!;
        var config = new MatchConfig { Seed = 11, Map = s_boulevard, WaitingTime = 10, ResultTime = 5, MapsIdList = [s_boulevard], RulesIdList = [AssetId.FromPath("rules/seats8")] };
        var loop = RaceWorld.Start(config, settings, assets, Seats, syncTestDepth);
        for (var seat = 0; seat < Seats; seat++)
            loop.SendPlayerData(seat, new MatchPlayerData { CharacterPrototype = AssetId.FromPath("karts/kart"), Nickname = "Seat" + seat.ToString(CultureInfo.InvariantCulture) });
        // Single throws unless the map has exactly one gameplay component; the seats follow the
        // first of its paths.
        var route = assets.Find<SimMap>("tracks/boulevard")!.Entities.SelectMany(e => e.Components).OfType<Gameplay_Prototype>().Single().Paths[0].Waypoints;
        var waypoints = new int[Seats];
        var heldSince = new int[Seats];
        var uses = new int[Seats];
        var ready = false;
        var counts = new Dictionary<string, int>(StringComparer.Ordinal) { ["item uses"] = 0 };
        foreach (var name in new[] { "EventOnPickedUp", "EventOnPickUpRespawn", "EventOnEffectActivated", "EventOnAttack", "EventOnSuccess", "EventOnBoost", "EventOnTargetAcquired", "EventOnBounce", "EventOnBroken", "EventOnCollision", "EventOnInvulnerable" })
            counts[name] = 0;

        var ticks = seconds * 60;
        for (var t = 0; t < ticks; t++)
        {
            var frame = loop.Frame;
            for (var seat = 0; seat < Seats; seat++)
            {
                var racer = frame.RacerOf(seat);
                if (!racer.IsValid)
                    continue;
                // The command is repeated each tick until a frame is seen outside Waiting, so a
                // seat whose racer appears late still reports ready.
                if (!ready && frame.Global().State == GameState.Waiting)
                    loop.SendCommand(seat, new PlayerReadyCommand { CallingEntity = racer });
                var position = frame.Get<FixedTransform3>(racer).Position;
                var target = route[System.Math.Min(waypoints[seat], route.Count - 1)];
                // Each seat keeps its own lane, so that the row of boxes across the road is shared out.
                var lane = FixedPoint.FromInt((seat % 5) - 2) * FixedPoint.FromInt(5);
                var toTarget = new FixedVector2(target.X + lane - position.X, target.Z - position.Z);
                if (toTarget.Magnitude < FixedPoint.FromInt(6) && waypoints[seat] < route.Count - 1)
                    waypoints[seat]++;
                loop.SetInput(seat, new Input { HighSpeed = true, Controlling = true, Angle = FixedMath.Atan2(toTarget.Y, toTarget.X) });

                var holds = frame.ResolveList(frame.Get<Player>(racer).Inventory).Count > 0;
                heldSince[seat] = holds ? heldSince[seat] + 1 : 0;
                // Counts ticks in a row with an item in hand. If the item is still there after a
                // use, the next command follows 60 ticks later.
                if (heldSince[seat] == 60)
                {
                    // The old count decides: 0 gives forward, 1 backward, 2 forward again.
                    var back = uses[seat]++ % 2 == 1;
                    loop.SendCommand(seat, new UseItemCommand { PlayerEntity = racer, Direction = new FixedVector2(0, back ? -1 : 1) });
                    counts["item uses"]++;
                    heldSince[seat] = 0;
                }
            }
            ready |= frame.Global().State != GameState.Waiting;
            loop.Step();
            foreach (var raised in loop.Frame.Events.Raised)
            {
                // Only names entered in the dictionary beforehand are counted, so a new event type
                // has to be added to the list above.
                var name = raised.GetType().Name;
                if (counts.ContainsKey(name))
                    counts[name]++;
            }
        }
        var frameEnd = loop.Frame;
        counts["furthest z"] = frameEnd.Racers().Max(r => FixedPoint.FloorToInt(frameEnd.Get<FixedTransform3>(r).Position.Z));
        return counts;
    }
}
