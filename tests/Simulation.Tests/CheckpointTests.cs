/*
 * Checks how a racer's contact with a checkpoint changes its depth, respawn position and finish
 * state. Checkpoint puts a bare entity into the frame from NewRace, and the tests then call
 * CheckpointSystem.OnRacerTrigger by hand and read Player back. A contact counts only when its
 * depth exceeds the stored one, so tests that repeat a contact first reset CheckpointDepth to
 * int.MinValue. The last test steps the whole loop and lets the track's own trigger fire.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation.Tests;

/// <summary>Checkpoints: depth along the course, respawn slots, resetters and the finish line.</summary>
public class CheckpointTests
{
    private static EntityHandle Checkpoint(SimulationFrame frame, double x, double z, int spawnCount, bool final = false)
    {
        // Spawns is not filled here; the slot test finds it populated before any contact, so
        // setting the component builds the list.
        var entity = frame.Create();
        frame.Set(entity, new FixedTransform3(new FixedVector3(FixedPoint.FromDouble(x), 0, FixedPoint.FromDouble(z)), FixedQuaternion.Identity));
        frame.Set(entity, new Checkpoint { SpawnCount = spawnCount, Final = final });
        return entity;
    }

    private static (SimulationFrame Frame, EntityHandle Racer) NewRace()
    {
        var frame = RaceWorld.StartedRace().Frame;
        return (frame, frame.RacerOf(0));
    }

    [Fact]
    public void A_checkpoint_deeper_than_the_last_sets_the_depth_to_its_rounded_up_z_and_the_respawn_to_its_slot()
    {
        var (frame, racer) = NewRace();
        Assert.Equal(int.MinValue, frame.Get<Player>(racer).CheckpointDepth);
        // With a single slot the respawn stays at the exact Z of 10.4, while the depth rounds up
        // to 11.
        var first = Checkpoint(frame, 3, 10.4, 1);
        CheckpointSystem.OnRacerTrigger(frame, racer, first, 0);
        var player = frame.Get<Player>(racer);
        Assert.Equal(11, player.CheckpointDepth);
        Assert.Equal(new FixedVector3(3, 0, FixedPoint.FromDouble(10.4)), player.RespawnPosition);

        // Z 11.0 gives depth 11, equal to the stored one, and 5 lies behind it; neither may move
        // the respawn.
        foreach (var ignored in new[] { Checkpoint(frame, 0, 11.0, 1), Checkpoint(frame, 0, 5, 1) })
        {
            CheckpointSystem.OnRacerTrigger(frame, racer, ignored, 0);
            Assert.Equal(11, frame.Get<Player>(racer).CheckpointDepth);
            Assert.Equal(player.RespawnPosition, frame.Get<Player>(racer).RespawnPosition);
        }

        CheckpointSystem.OnRacerTrigger(frame, racer, Checkpoint(frame, 0, 12.0, 1), 0);
        Assert.Equal(12, frame.Get<Player>(racer).CheckpointDepth);
    }

    /// <summary>
    /// Offsets are relative to the checkpoint's X of 10. Three slots give 0, -2, 2 and the fourth
    /// contact wraps to 0; a count of 0 still yields one centred slot.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, -2, 2, 0 })]
    [InlineData(0, new[] { 0, 0 })]
    [InlineData(10, new[] { 0, -2, 2, -4, 4, -6, 6, -8, 8, -10, 0 })]
    public void Racers_taking_a_checkpoint_get_its_slots_in_turn_alternating_left_and_right(int spawnCount, int[] xs)
    {
        var (frame, racer) = NewRace();
        var checkpoint = Checkpoint(frame, 10, 50, spawnCount);
        Assert.Equal(System.Math.Max(spawnCount, 1), frame.ResolveList(frame.Get<Checkpoint>(checkpoint).Spawns).Count);
        foreach (var x in xs)
        {
            frame.Get<Player>(racer).CheckpointDepth = int.MinValue;
            CheckpointSystem.OnRacerTrigger(frame, racer, checkpoint, 0);
            Assert.Equal(new FixedVector3(10 + x, 0, 50), frame.Get<Player>(racer).RespawnPosition);
        }
    }

    [Fact]
    public void A_resetter_that_is_also_a_checkpoint_resets_the_racer_and_is_still_taken()
    {
        var (frame, racer) = NewRace();
        var checkpoint = Checkpoint(frame, 0, 30, 2);
        CheckpointSystem.OnRacerTrigger(frame, racer, checkpoint, (ushort)UserTag.Resetter);
        Assert.True(frame.Get<Player>(racer).Respawning);
        Assert.Equal(30, frame.Get<Player>(racer).CheckpointDepth);

        // A resetter shape of the map alone resets too.
        var other = RaceWorld.StartedRace().Frame;
        // No checkpoint entity is involved here, so the tag by itself must trigger the respawn.
        CheckpointSystem.OnRacerTrigger(other, other.RacerOf(0), EntityHandle.None, (ushort)UserTag.Resetter);
        Assert.True(other.Get<Player>(other.RacerOf(0)).Respawning);
    }

    [Fact]
    public void The_final_checkpoint_reports_a_racer_once_and_contacts_of_other_entities_are_ignored()
    {
        var (frame, racer) = NewRace();
        var finish = Checkpoint(frame, 0, 120, 1, final: true);
        // The stranger has a transform but no Player. Index staying 0 shows that its contact used
        // up no respawn slot.
        var stranger = frame.Create();
        frame.Set(stranger, FixedTransform3.Identity);
        CheckpointSystem.OnRacerTrigger(frame, stranger, finish, (ushort)UserTag.Resetter);
        Assert.Equal(0, frame.Get<Checkpoint>(finish).Index);
        Assert.Empty(frame.Raised<EventOnPlayerFinished>());

        CheckpointSystem.OnRacerTrigger(frame, racer, finish, 0);
        Assert.True(frame.Get<Player>(racer).Finish);
        Assert.Single(frame.Raised<EventOnPlayerFinished>());
        // Resetting the depth makes the second contact count as deeper again, so only the finish
        // already recorded can hold back a second event.
        frame.Get<Player>(racer).CheckpointDepth = int.MinValue;
        CheckpointSystem.OnRacerTrigger(frame, racer, finish, 0);
        Assert.Single(frame.Raised<EventOnPlayerFinished>());
    }

    [Fact]
    public void A_kart_driving_through_the_finish_trigger_finishes_the_race()
    {
        var loop = RaceWorld.StartedRace();
        var racer = loop.Frame.RacerOf(0);
        // This angle steers along +Z, towards the finish at Z 120.
        loop.SetInput(0, new Input { HighSpeed = true, Controlling = true, Angle = FixedMath.HalfPi });
        loop.StepUntil(f => f.Get<Player>(racer).Finish, limit: 600);
        Assert.InRange(loop.Frame.Z(racer).AsDouble, 119, 121);
        Assert.Equal(120, loop.Frame.Get<Player>(racer).CheckpointDepth);
        Assert.Equal(1, loop.Frame.Get<Player>(racer).Position);
    }
}
