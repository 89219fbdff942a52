/*
 * Checks how bodies move and collide over fixed steps of 1/60 s under a gravity of 10. Tests that
 * need a world build a PhysicsTestWorld, keep the index that Add or AddBall returns, and use it to
 * set up Bodies and Colliders before stepping. Step or Run then advances the state, and velocities
 * and poses are read back through the same index. Results that involve contact or accumulated
 * rounding are compared with ranges, while quantities that must not change at all are compared
 * exactly.
 */
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using static Zorvane.SimEngine.Tests.Physics.PhysicsTestWorld;

namespace Zorvane.SimEngine.Tests.Physics;

public class BodyStepTests
{
    public static TheoryData<string> Grounds => ["box", "mesh"];

    /// <summary>
    /// Any name other than "box" gives the mesh, so a new entry in Grounds needs its own case here.
    /// </summary>
    private static PhysicsTestWorld WorldOn(string ground) =>
        ground == "box" ? new PhysicsTestWorld(Floor()) : new PhysicsTestWorld(Grid(20, 10));

    [Theory]
    [MemberData(nameof(Grounds))]
    public void Dropped_sphere_comes_to_rest_on_the_ground(string ground)
    {
        var world = WorldOn(ground);
        var ball = world.AddBall(V(1.3, 3, 2.7), 0.5);

        world.Run(240);

        // The centre rests one radius above the ground at height 0; up to 0.02 of sinking is
        // accepted, hovering is not.
        Assert.InRange(world.Transforms[ball].Position.Y.AsDouble, 0.48, 0.5);
        Assert.InRange(world.Bodies[ball].Velocity.Y.AsDouble, -0.2, 0.05);
        // The ball was dropped at X = 1.3, so a contact normal tilted by a triangle edge would
        // show up as sideways drift.
        Assert.InRange(world.Transforms[ball].Position.X.AsDouble, 1.29, 1.31);
    }

    [Fact]
    public void Fast_sphere_slides_over_mesh_seams_without_hopping()
    {
        var world = new PhysicsTestWorld(Grid(40, 140));
        // With radius 0.6 the ball starts 0.1 deep in the ground, so it must first be pushed out.
        // That is why the highest point has a lower bound of 0.55 as well as an upper one.
        var ball = world.AddBall(V(0.1, 0.5, -35), 0.6);
        world.Bodies[ball].Velocity = V(0, 0, 25);
        world.Colliders[ball].Material = new PhysicsMaterial(FixedPoint.Zero, F(0.2));

        var highest = 0.0;
        for (var t = 0; t < 150; t++)
        {
            world.Step();
            highest = System.Math.Max(highest, world.Transforms[ball].Position.Y.AsDouble);
        }

        // Sliding friction of the mean coefficient 0.25 takes 2.5 m/s² for 2.5 s off the speed.
        Assert.InRange(highest, 0.55, 0.61);
        // 25 - 2.5 * 2.5 = 18.75, with 0.1 to either side.
        Assert.InRange(world.Bodies[ball].Velocity.Z.AsDouble, 18.65, 18.85);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(0.8)]
    public void Ball_rebounds_with_its_restitution(double restitution)
    {
        // Floor and ball get the same restitution, so averaging the two values would give it back
        // unchanged.
        var world = new PhysicsTestWorld(Floor(restitution: restitution));
        var ball = world.AddBall(V(0, 5, 0), 0.5, restitution: restitution);

        var impact = 0.0;
        var rebound = 0.0;
        for (var t = 0; t < 120 && rebound == 0; t++)
        {
            var before = world.Bodies[ball].Velocity.Y.AsDouble;
            world.Step();
            var after = world.Bodies[ball].Velocity.Y.AsDouble;
            if (world.Stepper.Contacts.Length > 0 && impact == 0)
            {
                // The step integrates gravity before it solves the contact.
                impact = before - 10.0 / 60;
                // Zero means "not measured yet" and keeps the loop running, so a ball that does
                // not bounce stores a tiny positive value instead.
                rebound = after > 0 ? after : 1e-9;
            }
        }

        // The centre falls 4.5 m before touching, which gives sqrt(2 * 10 * 4.5) ≈ 9.5 m/s; with
        // restitution 0.8 the rebound is then about 7.6.
        Assert.InRange(impact, -10.5, -9);
        Assert.InRange(rebound, restitution * -impact - 0.1, restitution * -impact + 0.1);
    }

    [Fact]
    public void Gravity_scale_and_drag_shape_free_flight()
    {
        var world = new PhysicsTestWorld();
        // Both bodies start at the same point, which is harmless because neither has a collider.
        var floating = world.Add(V(0, 0, 0), null, PhysicsBody.CreateDynamic(1) with { GravityScale = 0, Velocity = V(6, 0, 0), Drag = 1 });
        var falling = world.Add(V(0, 0, 0), null, PhysicsBody.CreateDynamic(1) with { GravityScale = 2 });

        world.Run(60);

        // v(1 s) = 6 (1 - 1/60)^60 ≈ 2.19; no gravity on the first, 2 g on the second.
        Assert.InRange(world.Bodies[floating].Velocity.X.AsDouble, 2.15, 2.23);
        // Compared in raw units: a gravity scale of zero must not leave even a rounding error.
        Assert.Equal(0, world.Bodies[floating].Velocity.Y.Raw);
        Assert.InRange(world.Bodies[falling].Velocity.Y.AsDouble, -20.05, -19.9);
    }

    [Fact]
    public void Kinematic_bodies_are_never_integrated()
    {
        var world = new PhysicsTestWorld();
        var body = PhysicsBody.CreateDynamic(1);
        body.IsKinematic = true;
        body.Velocity = V(1, 0, 0);
        body.AngularVelocity = V(0, 3, 0);
        var platform = world.Add(V(0, 2, 0), null, body);

        world.Run(30);

        Assert.Equal(V(0, 2, 0), world.Transforms[platform].Position);
        Assert.Equal(FixedQuaternion.Identity, world.Transforms[platform].Rotation);
    }

    [Fact]
    public void Forces_at_a_point_spin_the_body_and_zero_inertia_locks_the_axis()
    {
        var world = new PhysicsTestWorld();
        var spinning = PhysicsBody.CreateDynamic(1) with { GravityScale = 0, InertiaTensor = V(1, 1, 1) };
        var locked = PhysicsBody.CreateDynamic(1) with { GravityScale = 0, InertiaTensor = V(1, 0, 1) };
        var a = world.Add(V(0, 0, 0), null, spinning);
        var b = world.Add(V(5, 0, 0), null, locked);

        // A push along +Z at +X of the centre turns about -Y.
        world.Bodies[a].AddForceAtPosition(V(0, 0, 60), V(1, 0, 0), world.Transforms[a]);
        // The arm is again 1 along +X, since this body's centre is at X = 5. The torque of 60
        // about -Y over 1/60 s would give -1 rad/s, as it does for the first body, but the zero Y
        // inertia blocks it.
        world.Bodies[b].AddForceAtPosition(V(0, 0, 60), V(6, 0, 0), world.Transforms[b]);
        world.Step();

        Assert.InRange(world.Bodies[a].AngularVelocity.Y.AsDouble, -1.01, -0.99);
        Assert.InRange(world.Bodies[a].Velocity.Z.AsDouble, 0.99, 1.01);
        Assert.Equal(FixedVector3.Zero, world.Bodies[b].AngularVelocity);
        // The orientation has already turned, so the step applies the new angular velocity in the
        // same tick.
        Assert.True(world.Transforms[a].Rotation.Y.Raw < 0);
    }

    [Fact]
    public void Impulses_change_velocities_at_once()
    {
        var body = PhysicsBody.CreateDynamic(2) with { InertiaTensor = V(4, 4, 4) };

        body.ApplyLinearImpulse(V(0, 4, 0));
        // 2 / 4 = 0.5 rad/s; the identity rotation makes body axes and world axes coincide.
        body.ApplyAngularImpulse(V(0, 0, 2), FixedQuaternion.Identity);

        Assert.Equal(V(0, 2, 0), body.Velocity);
        Assert.Equal(V(0, 0, 0.5), body.AngularVelocity);
        Assert.Equal(2, body.Mass.AsDouble, 3);
    }

    [Fact]
    public void Spheres_collide_and_separate()
    {
        var world = new PhysicsTestWorld();
        var a = world.AddBall(V(-1, 0, 0), 0.5, restitution: 1);
        var b = world.AddBall(V(1, 0, 0), 0.5, restitution: 1);
        world.Bodies[a].GravityScale = 0;
        world.Bodies[b].GravityScale = 0;
        // The gap between the surfaces is 1 m, so the balls meet after about 20 of the 60 ticks.
        world.Bodies[a].Velocity = V(3, 0, 0);

        world.Run(60);

        // Equal masses, elastic: the first stops, the second carries the speed on.
        Assert.InRange(world.Bodies[a].Velocity.X.AsDouble, -0.1, 0.1);
        Assert.InRange(world.Bodies[b].Velocity.X.AsDouble, 2.9, 3.05);
        Assert.True(world.Transforms[b].Position.X > world.Transforms[a].Position.X + 1);
    }
}
