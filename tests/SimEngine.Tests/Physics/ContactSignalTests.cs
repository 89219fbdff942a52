/*
 * Checks which contact signals the physics step raises, in what order, and how a receiver can
 * influence the contact. Colliders opt in through CallbackFlags, and the world passes each signal
 * to the IPhysicsSignals object given to Step or Run. SignalLog records entries as kind, receiving
 * entity, other entity and static collider index, with -1 where a part does not apply. The private
 * receivers at the end of the class act during the callback: they ignore the contact or disable a
 * collider.
 */
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using static Zorvane.SimEngine.Tests.Physics.PhysicsTestWorld;

namespace Zorvane.SimEngine.Tests.Physics;

public class ContactSignalTests
{
    /// <summary>
    /// Combines the flags for trigger enter, dynamic enter and stay, and static enter; static
    /// contacts have no stay flag here.
    /// </summary>
    private const PhysicsCallbackFlags Every =
        PhysicsCallbackFlags.OnTriggerEnter | PhysicsCallbackFlags.OnDynamicCollisionEnter
        | PhysicsCallbackFlags.OnStaticCollisionEnter | PhysicsCallbackFlags.OnDynamicCollisionStay;

    [Fact]
    public void Trigger_enter_fires_once_per_entry_for_each_side_that_asks()
    {
        var resetter = new StaticColliderDefinition
        {
            UserTag = 1,
            IsTrigger = true,
            Position = V(0, 1, 0),
            HalfExtents = V(2, 0.2, 2),
        };
        var world = new PhysicsTestWorld(Floor(), resetter);
        // The gate belongs to an entity and asks for the signal itself, so its crossing is
        // reported to both sides. The static trigger has no entity to report to, so only the ball
        // hears of that one.
        var gate = new PhysicsCollider(PhysicsShape.Box(V(2, 0.2, 2)), isTrigger: true) { CallbackFlags = PhysicsCallbackFlags.OnTriggerEnter, UserTag = 9 };
        var checkpoint = world.Add(V(0, 3, 0), gate, null);
        var ball = world.AddBall(V(0, 5, 0), 0.5);
        world.Colliders[ball].CallbackFlags = PhysicsCallbackFlags.OnTriggerEnter;
        var log = new SignalLog();

        world.Run(120, log);

        // The ball meets the gate at height 3 before the static trigger at height 1. For the gate,
        // the entity added first is told first; the last entry ends in 1 because the static
        // trigger is the second static collider of the world.
        Assert.Equal(
            [("trigger", checkpoint, ball, -1), ("trigger", ball, checkpoint, -1), ("trigger", ball, -1, 1)],
            log.Entries);
        // Resting on the floor (collision, no flags for it) raises nothing more.
        Assert.InRange(world.Transforms[ball].Position.Y.AsDouble, 0.48, 0.5);
    }

    [Fact]
    public void Collision_enter_fires_once_and_stay_every_later_tick_of_contact()
    {
        var world = new PhysicsTestWorld();
        // The pad is an entity without a body, so touching it counts as a dynamic collision and
        // can raise stay, although the pad never moves.
        var pad = world.Add(V(0, -0.5, 0), new PhysicsCollider(PhysicsShape.Box(V(3, 0.5, 3))) { CallbackFlags = Every }, null);
        var ball = world.AddBall(V(0, 1.5, 0), 0.5);
        world.Colliders[ball].CallbackFlags = Every;
        var log = new SignalLog();
        var perTick = new List<int>();

        for (var t = 0; t < 90; t++)
        {
            var before = log.Entries.Count;
            world.Step(log);
            perTick.Add(log.Entries.Count - before);
        }

        // Index of the first tick with a signal. If it were 26, the 63 later ticks would have to
        // bring 2 stays each, 126 in all.
        var first = perTick.FindIndex(n => n > 0);
        Assert.Equal([("enter", pad, ball, -1), ("enter", ball, pad, -1)], log.Entries.Take(2));
        // Exactly two signals per later tick also rules out a resting ball that loses and regains
        // its contact, which would raise enter again.
        Assert.All(perTick.Skip(first + 1), n => Assert.Equal(2, n));
        Assert.Equal(2 * (90 - first - 1), log.Count("stay"));
        Assert.InRange(world.Transforms[ball].Position.Y.AsDouble, 0.48, 0.5);
    }

    [Fact]
    public void Static_contacts_signal_enter_only_with_the_static_flag()
    {
        var world = new PhysicsTestWorld(Floor());
        var ball = world.AddBall(V(0, 1, 0), 0.5);
        world.Colliders[ball].CallbackFlags = PhysicsCallbackFlags.OnDynamicCollisionEnter | PhysicsCallbackFlags.OnDynamicCollisionStay;
        var log = new SignalLog();
        // Falling 0.5 m takes about 19 ticks, so the ball has landed well within the 30 and the
        // empty log is meaningful.
        world.Run(30, log);
        Assert.Empty(log.Entries);

        world.Colliders[ball].CallbackFlags = PhysicsCallbackFlags.OnStaticCollisionEnter;
        // Enter needs a new contact, so the ball is thrown up to leave the floor. At 3 m/s it is
        // back after 0.6 s, or 36 of the 60 ticks.
        world.Bodies[ball].Velocity = V(0, 3, 0);
        world.Run(60, log);

        Assert.Equal([("enter", ball, -1, 0)], log.Entries);
    }

    [Fact]
    public void An_ignored_contact_is_not_solved()
    {
        var world = new PhysicsTestWorld(Grid(10, 4));
        var ball = world.AddBall(V(0, 1, 0), 0.5);
        world.Colliders[ball].CallbackFlags = Every;
        var log = new SignalLog { IgnoreAll = true };

        // Static contacts raise enter only, so the ignore holds for that one step: the fall goes on unchanged.
        while (log.Entries.Count == 0)
        {
            var before = world.Bodies[ball].Velocity.Y;
            world.Step(log);
            // Checked in the step that raises the signal too, because the loop condition is read
            // only afterwards. The change in speed must equal gravity times the time step to
            // within one raw unit.
            Assert.InRange(world.Bodies[ball].Velocity.Y.Raw - (before - F(10) * world.Scene.DeltaTime).Raw, -1, 1);
        }

        // A kinematic pad raises enter and stay, ignored every step: the ball falls through it.
        world = new PhysicsTestWorld();
        world.Add(V(0, -0.5, 0), new PhysicsCollider(PhysicsShape.Box(V(3, 0.5, 3))), null);
        ball = world.AddBall(V(0, 1, 0), 0.5);
        world.Colliders[ball].CallbackFlags = Every;
        log = new SignalLog { IgnoreAll = true };
        world.Run(60, log);

        // Free fall for one second from height 1 ends near -4; a solved contact would have held
        // the ball at about 0.5.
        Assert.True(world.Transforms[ball].Position.Y.AsDouble < -2);
        Assert.Equal(1, log.Count("enter"));
        // The ball overlaps the pad while its centre falls from 0.5 to -1.5, roughly 23 ticks, and
        // the ignore has to be set again in each of them.
        Assert.True(log.Count("stay") > 5);
    }

    [Fact]
    public void Ignore_set_for_one_side_is_seen_by_the_other_side_and_skips_the_solve()
    {
        var world = new PhysicsTestWorld();
        var a = world.AddBall(V(-1, 0, 0), 0.5);
        var b = world.AddBall(V(1, 0, 0), 0.5);
        foreach (var i in new[] { a, b })
        {
            world.Bodies[i].GravityScale = 0;
            world.Colliders[i].CallbackFlags = Every;
        }

        world.Bodies[a].Velocity = V(3, 0, 0);
        var seen = new SharedIgnore(a);

        world.Run(40, seen);

        // The signal for a comes first and sets Ignore, so b must find it already set in enter and
        // in every stay.
        Assert.Equal([true], seen.SeenByB.Distinct());
        Assert.NotEmpty(seen.SeenByB);
        // The balls overlap from about tick 20 on, so any solving would have altered these exact
        // velocities.
        Assert.Equal(V(3, 0, 0), world.Bodies[a].Velocity);
        Assert.Equal(FixedVector3.Zero, world.Bodies[b].Velocity);
    }

    [Fact]
    public void A_collider_disabled_by_a_rule_stops_touching()
    {
        var world = new PhysicsTestWorld(Floor());
        var ball = world.AddBall(V(0, 2, 0), 0.5);
        world.Colliders[ball].CallbackFlags = PhysicsCallbackFlags.OnStaticCollisionEnter;
        var disabler = new Disabler(world);

        world.Run(90, disabler);

        Assert.Equal(1, disabler.Calls);
        // The ball would rest at 0.5 if its collider still touched the floor.
        Assert.True(world.Transforms[ball].Position.Y.AsDouble < -1);
    }

    [Fact]
    public void A_trigger_switched_off_by_the_first_entry_still_reaches_every_body_that_entered_it_in_the_same_step()
    {
        var world = new PhysicsTestWorld();
        var box = world.Add(V(0, 0, 0), new PhysicsCollider(PhysicsShape.Sphere(F(1)), isTrigger: true), null);
        // The three balls overlap the trigger but not each other: the closest centres are about
        // 1.13 apart, with radii adding up to 1. The log therefore holds trigger entries only.
        var first = world.AddBall(V(-0.8, 0, 0), 0.5);
        var second = world.AddBall(V(0.8, 0, 0), 0.5);
        var third = world.AddBall(V(0, 0, 0.8), 0.5);
        foreach (var ball in new[] { first, second, third })
        {
            world.Bodies[ball].GravityScale = FixedPoint.Zero;
            world.Colliders[ball].CallbackFlags = PhysicsCallbackFlags.OnTriggerEnter;
        }
        var taker = new Taker(world, box);

        world.Step(taker);
        // The first callback disables the trigger, yet all three entries arrive: touches found in
        // a step are still delivered when a callback changes the collider.
        Assert.Equal([first, second, third], taker.Entered);

        // Off for later touches: nothing enters again until it is back on.
        world.Run(10, taker);
        Assert.Equal(3, taker.Entered.Count);
    }

    private sealed class Taker(PhysicsTestWorld world, int box) : IPhysicsSignals
    {
        public List<int> Entered { get; } = [];

        public void OnTriggerEnter(ContactSignal contact)
        {
            Entered.Add(contact.Entity.Index);
            world.Colliders[box].Enabled = false;
        }

        public void OnCollisionEnter(ContactSignal contact)
        {
        }

        public void OnCollisionStay(ContactSignal contact)
        {
        }
    }

    /// <summary>
    /// Relies on a being signalled before the other ball; in the reverse order SeenByB would begin
    /// with false.
    /// </summary>
    private sealed class SharedIgnore(int a) : IPhysicsSignals
    {
        public List<bool> SeenByB { get; } = [];

        public void OnTriggerEnter(ContactSignal contact)
        {
        }

        public void OnCollisionEnter(ContactSignal contact) => Handle(contact);

        public void OnCollisionStay(ContactSignal contact) => Handle(contact);

        private void Handle(ContactSignal contact)
        {
            if (contact.Entity.Index == a)
                contact.Ignore = true;
            else
                SeenByB.Add(contact.Ignore);
        }
    }

    private sealed class Disabler(PhysicsTestWorld world) : IPhysicsSignals
    {
        public int Calls { get; private set; }

        public void OnTriggerEnter(ContactSignal contact)
        {
        }

        public void OnCollisionEnter(ContactSignal contact)
        {
            Calls++;
            // Entity.Index is also the index into the world's arrays, so the receiver can change
            // the collider that is being signalled.
            world.Colliders[contact.Entity.Index].Enabled = false;
        }

        public void OnCollisionStay(ContactSignal contact)
        {
        }
    }
}
