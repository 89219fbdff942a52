/*
 * Checks that the simulation repeats bit for bit, both from a fresh start and from a saved state.
 * Scene builds the same crowded world on every call, and Run advances a world in place and returns
 * a checksum together with the number of signals. Comparing those pairs covers the final state and
 * the signals raised on the way.
 */
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using static Zorvane.SimEngine.Tests.Physics.PhysicsTestWorld;

namespace Zorvane.SimEngine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>Balls of different sizes, masses and bounces thrown into a walled mesh bowl with a kinematic post.</summary>
    private static PhysicsTestWorld Scene()
    {
        var walls = Enumerable.Range(0, 4).Select(i => new StaticColliderDefinition
        {
            Position = i switch { 0 => V(6, 1, 0), 1 => V(-6, 1, 0), 2 => V(0, 1, 6), _ => V(0, 1, -6) },
            HalfExtents = i < 2 ? V(0.5, 2, 6) : V(6, 2, 0.5),
            Material = new PhysicsMaterial(F(0.3), F(0.6)),
        });
        var world = new PhysicsTestWorld([Grid(8, 8), .. walls]);
        world.Add(V(0, 0.5, 0), new PhysicsCollider(PhysicsShape.Box(V(0.4, 1, 0.4))) { CallbackFlags = PhysicsCallbackFlags.OnDynamicCollisionEnter }, null);
        for (var i = 0; i < 14; i++)
        {
            // All variation comes from the index, so no random source is involved. Ball 7 starts
            // at (0, 5.9, -0.5) with radius 0.6, mass 2 and restitution 0.4.
            var ball = world.AddBall(V(-4 + (i % 5) * 2, 1 + i * 0.7, -3 + (i % 3) * 2.5), 0.3 + (i % 4) * 0.1, 1 + i % 3, restitution: 0.2 * (i % 5));
            world.Bodies[ball].Velocity = V(3 - i % 7, 0, (i % 4) - 1.5);
            world.Bodies[ball].InertiaTensor = V(0.4, 0.4, 0.4);
            world.Colliders[ball].CallbackFlags = (PhysicsCallbackFlags)(i % 16);
        }

        return world;
    }

    private static (ulong Checksum, int Signals) Run(PhysicsTestWorld world, int ticks)
    {
        var log = new SignalLog();
        world.Run(ticks, log);
        return (world.Checksum() ^ (ulong)log.Entries.Count, log.Entries.Count);
    }

    [Fact]
    public void Two_runs_give_identical_checksums()
    {
        var first = Run(Scene(), 240);
        var second = Run(Scene(), 240);

        Assert.Equal(first, second);
        // Guards against a scene where nothing touches, which would repeat trivially.
        Assert.True(first.Signals > 5);
    }

    [Fact]
    public void Restoring_a_copy_taken_midway_repeats_the_same_future()
    {
        var world = Scene();
        Run(world, 90);
        var saved = world.Snapshot();
        var straight = Run(world, 150);

        // Disturb the live state, then roll back onto the copy and run the same ticks again.
        world.Pairs = [];
        world.Bodies[20].Velocity = V(50, 50, 50);
        world.RestoreFrom(saved);
        var replay = Run(world, 150);
        // The copy runs last: had the restore shared its arrays with the live world, the replay
        // would already have advanced them.
        var fromCopy = Run(saved, 150);

        Assert.Equal(straight, replay);
        Assert.Equal(straight, fromCopy);
    }
}
