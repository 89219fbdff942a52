/*
 * Checks the aiming preview of AimingController: the points it computes for an item, where it sits
 * on the kart and when its line shows. Item builds a template from launch settings, UpdateItem
 * hands it over, and Path asks for the points with an inherited velocity chosen by the test, so no
 * race is needed. The last test starts a race instead and lets a frame pass, so the controller has
 * to read the velocity from the simulated body itself.
 */
using System.Numerics;
using Zorvane.Client.Race;
using Zorvane.Client.Race.Controls;
using Zorvane.Engine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using Zorvane.Simulation;

namespace Zorvane.Client.Tests.Controls;

public sealed class AimingTests : ControlsFixture
{
    private readonly AimingController m_aim;
    private readonly LineRenderer m_line;

    public AimingTests()
    {
        var preview = new SceneObject("Aim", Racer.Transform);
        m_line = preview.AddComponent<LineRenderer>();
        m_aim = preview.AddComponent<AimingController>(a =>
        {
            a.LineRenderer = m_line;
            // The expected values below rest on these two limits: a thrown path has at most 60
            // points, and a projectile's line ends at 20.
            a.LineMaxPoint = 60;
            a.LineMaxDistance = 20;
        });
    }

    private static EntityTemplate Item(bool projectile, int angle, int speed, bool inherit, bool launchable = true)
    {
        var item = new Item_Prototype
        {
            Launchable = launchable,
            DefaultLaunch = new LaunchParameters { Direction = new FixedVector2(0, 1), LaunchAngle = angle, LaunchSpeed = speed, InheritLauncherVelocity = inherit },
        };
        // The projectile component is the only difference between the two kinds, and it selects
        // the straight line over the thrown arc.
        ComponentTemplate[] components = projectile
            ? [item, new Projectile_Prototype(), new PhysicsBody_Prototype()]
            : [item, new PhysicsBody_Prototype()];
        return new EntityTemplate { Components = components };
    }

    private List<Vector3> Path(Vector3 inherited = default)
    {
        var points = new List<Vector3>();
        m_aim.BuildPath(points, inherited);
        return points;
    }

    [Fact]
    public void A_projectile_draws_five_points_along_its_direction_whatever_its_launch_angle()
    {
        m_aim.UpdateItem(Item(projectile: true, angle: 40, speed: 30, inherit: true));
        // The points lie at 20/4, 20/3, 20/2 and 20 after the start. Neither the angle of 40 nor
        // the inherited (9, 0, 9) leaves a trace.
        Assert.Equal([Vector3.Zero, new(0, 0, 5), new(0, 0, 20f / 3f), new(0, 0, 10), new(0, 0, 20)], Path(new Vector3(9, 0, 9)), new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void A_thrown_item_without_speed_falls_straight_down_and_ends_after_the_point_two_below_the_start()
    {
        m_aim.UpdateItem(Item(projectile: false, angle: 30, speed: 0, inherit: false));
        // A velocity is passed on purpose: with inherit off, X and Z must still stay at zero.
        var path = Path(new Vector3(0, 0, 50));
        Assert.All(path, p => Assert.Equal((0f, 0f), (p.X, p.Z)));
        // The path keeps the point that reaches -2 and stops there, so the one before it is still
        // above.
        Assert.True(path[^1].Y <= -2f && path[^2].Y > -2f);
        Assert.True(path.Count < 60);
    }

    [Fact]
    public void A_thrown_item_arcs_up_first_and_a_fast_kart_stretches_the_path_when_it_inherits_the_speed()
    {
        m_aim.UpdateItem(Item(projectile: false, angle: 30, speed: 10, inherit: true));
        var still = Path();
        var fast = Path(new Vector3(0, 0, 20));
        Assert.True(still[1].Y > 0 && still[1].Z > 0);
        // Going forward, the throw has about 8.7 (10 at 30 degrees); the kart's 20 makes that
        // 28.7, well over double.
        Assert.True(fast[^1].Z > 2 * still[^1].Z);
        Assert.True(still.Count <= 60);
    }

    [Fact]
    public void The_preview_starts_at_the_launch_spawn_point_and_shows_only_launchable_items_while_aiming()
    {
        var player = new Player { ItemSpawns = new SpawnPoints { Hand = new FixedVector3(0, 1, 0), Back = new FixedVector3(0, 0, -2) } };
        m_aim.Initialize(player);
        m_aim.UpdateItem(Item(projectile: false, angle: 0, speed: 5, inherit: false));
        // These launch settings name no spawn point, and the preview goes to the hand position.
        Assert.Equal(new Vector3(0, 1, 0), m_aim.Transform.LocalPosition);
        m_aim.UpdateLaunchParameters(new LaunchParameters { Direction = new FixedVector2(0, -1), SpawnPoint = ItemSpawnPoint.Back });
        Assert.Equal(new Vector3(0, 0, -2), m_aim.Transform.LocalPosition);

        m_aim.DisplayAiming(true);
        Assert.True(m_line.Object.ActiveSelf);
        // The line is showing at this point, so asking for aiming again with an item that can't be
        // launched has to hide it.
        m_aim.UpdateItem(Item(projectile: false, angle: 0, speed: 5, inherit: false, launchable: false));
        m_aim.DisplayAiming(true);
        Assert.False(m_line.Object.ActiveSelf);
    }

    [Fact]
    public void In_a_turned_kart_the_inherited_velocity_is_turned_into_the_preview_space()
    {
        StartRace();
        // Turned by 90 degrees, the kart faces world +X, so a velocity of (20, 0, 0) is straight
        // ahead: +Z in the preview's own space. Left unturned, the path would run off along X.
        Racer.Transform.LocalRotation = SceneMath.Euler(0, 90, 0);
        // Taken by reference so that the velocity is written into the frame itself, not into a
        // copy.
        ref var body = ref Runner!.Session.PredictedFrame.Get<PhysicsBody>(PlayerController.LocalPlayer);
        body.Velocity = new FixedVector3(20, 0, 0);
        m_aim.UpdateItem(Item(projectile: false, angle: 0, speed: 0, inherit: true));
        m_aim.DisplayAiming(true);

        Test.Frames();

        var end = m_aim.Points[^1];
        Assert.True(m_aim.Points.Count > 5);
        Assert.True(end.Z > 5f, $"the path ends at {end}");
        Assert.Equal(0f, end.X, 1e-3f);
        Assert.Equal(m_aim.Points, m_line.Positions);
    }
}
