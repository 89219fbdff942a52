/*
 * Checks what effects and collisions do to racers, crates and loose bodies, with assets and scene
 * helpers from ItemWorld. A test starts a race, places or launches entities, and then either
 * applies an effect directly, which acts on the frame at once, or calls loop.Step so that physics
 * and timers run. Outcomes are read from velocities, modifiers, flags and raised events. Launching
 * raises events of its own, so tests that count events clear them just before the effect.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using static Zorvane.Simulation.Tests.ItemWorld;

namespace Zorvane.Simulation.Tests;

/// <summary>Effects on racers and bodies, breakables, and the collision rules.</summary>
public class EffectTests : RaceTest
{
    private static (TestRace Loop, EntityHandle Human, EntityHandle Bot) TwoRacers(FixedVector3 human, FixedVector3 bot)
    {
        var loop = StartedRace(bots: 1);
        var frame = loop.Frame;
        var racer = frame.RacerOf(0);
        // Single throws unless exactly one other racer exists, which guards the assumption of one
        // bot.
        var other = frame.Racers().Single(r => r != racer);
        frame.Place(racer, human);
        frame.Place(other, bot);
        return (loop, racer, other);
    }

    [Fact]
    public void A_blast_leaves_a_shielded_racer_alone_but_still_breaks_the_crate_beside_it_and_hits_the_open_racer()
    {
        var (loop, shielded, open) = TwoRacers(V(2, 0, 50), V(-2, 0, 50));
        var frame = loop.Frame;
        var shield = frame.Launch(shielded, Shield);
        var crate = frame.Crate(V(2, 0, 52));
        // The open racer launches the bomb and is hit by it as well, so this blast does not spare
        // its launcher.
        var bomb = frame.Launch(open, Hitter);
        // The bomb goes midway between the racers, 2 units from each, so distance cannot explain
        // why only one of them is pushed.
        frame.Place(bomb, V(0, 0, 50));
        frame.Place(shielded, V(2, 0, 50));
        // Taken after the last placement, so that only the blast can account for a difference.
        var before = frame.Get<PhysicsBody>(shielded).Velocity;
        frame.Events.Clear();

        Asset<Explosive>(Blast).Apply(frame, bomb, EntityHandle.None);

        Assert.Equal(before, frame.Get<PhysicsBody>(shielded).Velocity);
        var pushed = frame.Get<PhysicsBody>(open).Velocity;
        Assert.True(pushed.X < FixedPoint.Zero && pushed.Y > FixedPoint.Zero, "pushed away and up");
        Assert.Equal([open], frame.Raised<EventOnAttack>().Select(e => e.Entity));
        Assert.Equal([open], frame.Raised<EventOnSuccess>().Select(e => e.Entity));
        // The crate's centre is at Z 52 and its near face at 51.5, so the break position is 51.5 +
        // 0.75 * 0.5 = 51.875, with a small tolerance for fixed-point rounding.
        var broken = Assert.Single(frame.Raised<EventOnBroken>());
        Assert.Equal(crate, broken.Entity);
        // The crate's face toward the blast, moved 0.75 of the way to its centre.
        Assert.InRange((broken.Position.Z - FixedPoint.FromDouble(51.875)).Raw, -700, 700);
        // Destruction is only requested at this point; the entity is not removed in the middle of
        // the effect.
        Assert.True(frame.IsDestroyPending(crate));
        Assert.True(frame.Exists(shield));
    }

    [Fact]
    public void A_breakable_without_resistance_breaks_only_from_effects_once_and_a_delayed_one_breaks_after_its_delay_at_its_position()
    {
        var loop = StartedRace();
        var frame = loop.Frame;
        var crate = frame.Crate(V(20, 0, 20), resistance: 0, delay: 2);
        var source = frame.Spawn(Hitter, V(20, 0, 18));
        Asset<ForceEffect>(Push).Apply(frame, source, crate);
        var start = frame.Global().Time;
        // A second break while the delay is running must neither restart the timer nor replace the
        // position; the event below still reports the crate's own place, not (1, 1, 1).
        Breakable.Breaks(frame, crate, V(1, 1, 1));
        Assert.Equal(start, frame.Get<Breakable>(crate).BreakTime);

        var broken = new List<EventOnBroken>();
        // The step limit keeps the test from hanging if the crate never breaks.
        for (var i = 0; i < 200 && frame.Exists(crate); i++)
        {
            loop.Step();
            broken.AddRange(frame.Raised<EventOnBroken>());
            // Checks the timing once an event has been seen: it must come on the first tick after
            // the two-second delay, not merely some time later.
            if (broken.Count > 0)
                ItemTests.AssertFirstTickAfter(frame, start + 2);
        }
        Assert.Equal(V(20, 0, 20), Assert.Single(broken).Position);
    }

    /// <summary>
    /// The threshold is strict: exactly 5 stays silent and 5.01 raises the event.
    /// </summary>
    [Theory]
    [InlineData(5.0, false)]
    [InlineData(5.01, true)]
    public void A_collision_raises_its_event_only_above_a_relative_normal_speed_of_five(double speed, bool raised)
    {
        var loop = StartedRace();
        var frame = loop.Frame;
        var ball = frame.Create();
        frame.Set(ball, new FixedTransform3(V(30, 5, 0), FixedQuaternion.Identity));
        frame.Set(ball, new PhysicsBody { InverseMass = FixedPoint.One, Velocity = V(0, 0, speed) });
        frame.Set(ball, new PhysicsCollider(PhysicsShape.Sphere(FixedPoint.Half)) { CallbackFlags = PhysicsCallbackFlags.OnDynamicCollisionEnter });
        // The ball's front is at Z 0.5 and the crate's near face at 0.45, so they overlap from the
        // start and the first step already has a contact. The high resistance keeps the crate
        // whole.
        var wall = frame.Crate(V(30, 5, 0.95), resistance: 100);
        loop.Step();
        // Only used as the failure message, to show which contacts were reported.
        var events = string.Join(";", frame.Raised<EventOnCollision>().Select(e => $"{e.Position} {e.Normal.X.Raw},{e.Normal.Y.Raw},{e.Normal.Z.Raw}"));
        Assert.True(raised == frame.Raised<EventOnCollision>().Any(e => e.Type == CollisionType.Default), events);
        Assert.False(frame.Get<Breakable>(wall).Broken);
    }

    public static TheoryData<string, bool, bool> InvulnerableCases() => new()
    {
        // the other racer, gets the invulnerability item's effects, contact begin ignored
        { "open", true, true },
        { "protected", false, false },
        { "invulnerable", false, false },
    };

    [Theory]
    [MemberData(nameof(InvulnerableCases))]
    public void An_invulnerable_racer_hits_open_racers_only_and_always_raises_an_invulnerable_collision(string other, bool hit, bool passesThrough)
    {
        var (loop, star, bot) = TwoRacers(V(0, -0.1, 50), V(0, -0.1, 50.8));
        var frame = loop.Frame;
        frame.Launch(star, Star);
        // Being attacked is what gives a racer its protection, so this call sets up the protected
        // case.
        if (other == "protected")
            Player.Attacked(frame, bot);
        if (other == "invulnerable")
            frame.Launch(bot, Star);
        // Both racers are placed again after the launches, so each case starts from the same 0.8
        // gap.
        frame.Place(star, V(0, -0.1, 50));
        frame.Place(bot, V(0, -0.1, 50.8));
        loop.Step();

        Assert.Equal(hit, ItemTests.HasModifier(frame, bot, KartModifierType.Slow));
        Assert.Contains(frame.Raised<EventOnCollision>(), e => e.Type == CollisionType.Invulnerable);
        // A contact that is solved pushes the two apart.
        var apart = frame.Get<FixedTransform3>(bot).Position.Z - frame.Get<FixedTransform3>(star).Position.Z;
        // The gap starts at 0.8. An ignored contact leaves it below 0.85, while a solved one
        // pushes the racers further apart than that.
        Assert.Equal(passesThrough, apart < FixedPoint.FromDouble(0.85));
    }

    [Fact]
    public void A_second_invulnerability_survives_the_removal_of_the_first_item()
    {
        var loop = StartedRace();
        var frame = loop.Frame;
        var racer = frame.RacerOf(0);
        var first = frame.Launch(racer, Star);
        var second = frame.Launch(racer, Star);
        // The newer item takes over the handle at once, and the older one is gone after the next
        // step. Its removal must not clear a handle that now names the second item.
        Assert.Equal(second, frame.Get<Player>(racer).InvulnerableItem);
        loop.Step();
        Assert.False(frame.Exists(first));
        Assert.Equal(second, frame.Get<Player>(racer).InvulnerableItem);
        Assert.DoesNotContain(frame.Raised<EventOnInvulnerable>(), e => !e.Invulnerable);
        // The stay callback has to survive as well, since the racer is still invulnerable after
        // the first item goes.
        Assert.Equal(PhysicsCallbackFlags.OnDynamicCollisionStay, frame.Get<PhysicsCollider>(racer).CallbackFlags & PhysicsCallbackFlags.OnDynamicCollisionStay);

        // With the current item gone, the next step ends the invulnerability and reports it
        // exactly once.
        frame.Destroy(second);
        loop.Step();
        Assert.False(frame.Get<Player>(racer).Invulnerable);
        Assert.Single(frame.Raised<EventOnInvulnerable>(), e => !e.Invulnerable);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_force_pushes_and_breaks_a_protected_racer_only_when_it_ignores_protection(bool ignoreProtected, bool pushed)
    {
        var loop = StartedRace();
        var frame = loop.Frame;
        var racer = frame.RacerOf(0);
        // Racers get a Breakable here so that one effect can show both results, the push and the
        // break.
        frame.Set(racer, new Breakable());
        Player.Attacked(frame, racer);
        var before = frame.Get<PhysicsBody>(racer).Velocity;
        // There is no source entity, so the push must work without one.
        Asset<ForceEffect>(ignoreProtected ? PushProtected : Push).Apply(frame, EntityHandle.None, racer);
        Assert.Equal(pushed, frame.Get<PhysicsBody>(racer).Velocity != before);
        Assert.Equal(pushed, (bool)frame.Get<Breakable>(racer).Broken);
    }

    [Fact]
    public void A_boost_applies_to_an_invulnerable_racer_without_success_while_an_offensive_slow_does_nothing()
    {
        var loop = StartedRace();
        var frame = loop.Frame;
        var racer = frame.RacerOf(0);
        frame.Launch(racer, Star);
        var source = frame.Spawn(Hitter, V(20, 0, 20));
        frame.Events.Clear();
        // The invulnerable racer accepts the boost but not the slow. Neither may raise a success
        // or attack event, so a helpful effect is not reported as a hit.
        Asset<KartEffect>(BoostEffect).Apply(frame, source, racer);
        Asset<KartEffect>(Slow).Apply(frame, source, racer);
        Assert.True(ItemTests.HasModifier(frame, racer, KartModifierType.Boost));
        Assert.False(ItemTests.HasModifier(frame, racer, KartModifierType.Slow));
        Assert.Empty(frame.Raised<EventOnSuccess>());
        Assert.Empty(frame.Raised<EventOnAttack>());
    }

    [Fact]
    public void Effects_on_coinciding_positions_push_with_no_direction_instead_of_failing()
    {
        var loop = StartedRace();
        var frame = loop.Frame;
        var racer = frame.RacerOf(0);
        // Source and target share one position, so the vector between them has zero length and
        // cannot be normalised into a direction.
        var source = frame.Spawn(Hitter, frame.Get<FixedTransform3>(racer).Position);
        frame.Get<Item>(source).Launcher = EntityHandle.None;
        Asset<Explosive>(Blast).Apply(frame, source, EntityHandle.None);
        var velocity = frame.Get<PhysicsBody>(racer).Velocity;
        // Without a direction the sideways push is zero, but the upward part does not depend on it
        // and remains.
        Assert.Equal((FixedPoint.Zero, FixedPoint.Zero), (velocity.X, velocity.Z));
        Assert.True(velocity.Y > FixedPoint.Zero);
    }
}
