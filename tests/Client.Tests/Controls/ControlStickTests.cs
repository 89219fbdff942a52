/*
 * Drives ControlStick by hand: pointer calls go straight to the stick and time passes through
 * Tick, so zones, circle, knob and angle can be checked step by step. Drags are fractions of
 * MovementRange from the press point, with +Y up on screen. Each test ticks once before pressing,
 * so the stick knows the camera and the kart's heading when the finger lands. Zones react to the
 * drag itself, while the angle, the circle and the braking arc are checked after a further tick.
 */
using System.Numerics;
using Zorvane.Client.Race.Controls;
using Zorvane.Engine;

namespace Zorvane.Client.Tests.Controls;

public sealed class ControlStickTests : ControlsFixture
{
    private const int Finger = 3;
    /// <summary>
    /// An eighth of a second is exact in binary, so four frames add up to exactly the half second
    /// on which the circle's delays turn.
    /// </summary>
    private const float Step = 0.125f;
    private readonly ControlStick m_stick;

    public ControlStickTests()
    {
        var parent = SceneObject.CreateUi("Stick", Canvas.Transform);
        m_stick = SceneObject.CreateUi("Knob", parent.Transform).AddComponent<ControlStick>();
        m_stick.Enabled = true;
    }

    /// <summary>A kart heading +Z seen from behind: its heading is up on screen.</summary>
    private void Frame(float forwardSpeed = 0f, float dt = Step) =>
        m_stick.Tick(dt, ChaseCamera(0), new KartMotion(Vector3.UnitZ, Vector3.UnitZ * forwardSpeed), Vector3.UnitZ);

    private void Press() => m_stick.OnPointerDown(Finger, Vector2.Zero);

    private void DragTo(float x, float y) => m_stick.OnDrag(Finger, new Vector2(x, y) * m_stick.MovementRange);

    private (bool Backward, bool Low, bool High) Zones => (m_stick.Backward, m_stick.LowSpeed, m_stick.HighSpeed);

    /// <summary>
    /// The braking arc is 120 degrees wide, 60 to each side of straight back. (0.3, -0.1) lies
    /// about 72 degrees off and does not brake; (0.2, -0.4) lies about 27 degrees off and does.
    /// Braking is chosen in the low zone and kept in the high one, so the same end point (0, -1)
    /// brakes after (0, -0.3) but not after (0, 1).
    /// </summary>
    public static TheoryData<float[], bool, bool, bool> Paths => new()
    {
        // Points the finger passes through (x, y pairs), then the zone flags: backward, low, high.
        { [0, 0.03f], false, false, false },
        { [0, 0.3f], false, true, false },
        { [0.3f, 0.3f], false, true, false },
        { [0, 1], false, false, true },
        { [-1, 0], false, false, true },
        { [0, -0.3f], true, true, false },
        { [0.3f, -0.1f], false, true, false },
        { [0.2f, -0.4f], true, true, false },
        { [0, -0.3f, 0, -1], true, false, true },
        { [0, 1, 0, -1], false, false, true },
        { [0, -0.3f, 0, -1, 0, 0.02f], true, false, false },
        { [0, -0.3f, 0, 0.3f], false, true, false },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_zone_follows_the_finger_the_circle_and_the_braking_arc_behind_the_heading(float[] path, bool backward, bool low, bool high)
    {
        Frame();
        Press();
        // Every point is its own drag, because the result depends on the way taken and not only on
        // where the finger ends.
        for (var i = 0; i < path.Length; i += 2)
            DragTo(path[i], path[i + 1]);

        Assert.Equal((backward, low, high), Zones);
        Assert.True(m_stick.Pressed);
        Assert.Equal(new Vector2(0, 1), m_stick.VehicleDirection, new Vector2Comparer(1e-5f));
    }

    [Fact]
    public void Release_clears_every_output_and_inside_the_dead_zone_the_angle_is_the_kart_heading()
    {
        Frame();
        Press();
        DragTo(0, 0.02f);
        Frame();
        // A drag of 0.02 is too short to steer, so the angle is that of the heading: +Z, a quarter
        // turn from +X.
        Assert.Equal(MathF.PI / 2, m_stick.Angle, 1e-4f);
        Assert.Equal((false, false, false), Zones);
        DragTo(0, -1);
        m_stick.OnPointerUp(Finger);
        Assert.Equal((false, false, false, Vector2.Zero), (m_stick.Backward, m_stick.LowSpeed, m_stick.HighSpeed, m_stick.Move));
        Assert.False(m_stick.Pressed);
        Assert.Equal(Vector2.Zero, m_stick.KnobOffset);
    }

    [Fact]
    public void The_knob_snaps_to_the_circle_edge_and_to_the_outer_band()
    {
        Frame();
        Press();
        // 0.45 is still inside the low circle of radius 0.5, yet the knob is drawn at 0.4;
        // likewise 0.95 is drawn at 0.9. Only the drawn knob is moved.
        DragTo(0, 0.45f);
        Assert.Equal(new Vector2(0, 0.4f) * m_stick.MovementRange, m_stick.KnobOffset, new Vector2Comparer(1e-3f));
        DragTo(0.95f, 0);
        Assert.Equal(new Vector2(0.9f, 0) * m_stick.MovementRange, m_stick.KnobOffset, new Vector2Comparer(1e-3f));
    }

    [Fact]
    public void The_circle_grows_after_half_a_second_inside_and_moves_behind_the_heading_after_half_a_second_outside()
    {
        Frame();
        Press();
        DragTo(0, 0.3f);
        var radii = new List<float>();
        for (var i = 0; i < 7; i++)
        {
            Frame();
            radii.Add(m_stick.LowSpeedRadius);
        }
        // Four frames use up the half second of waiting. Then the radius grows by 0.125 a frame,
        // and the seventh value is held at 0.8 instead of reaching 0.875.
        Assert.Equal([0.5f, 0.5f, 0.5f, 0.5f, 0.625f, 0.75f, 0.8f], radii, new FloatComparer(1e-4f));

        DragTo(0, 1);
        var centres = new List<Vector2>();
        for (var i = 0; i < 5; i++)
        {
            Frame();
            centres.Add(m_stick.LowSpeedCentre);
            // The target drops back on the first frame outside, while the centre waits the full
            // half second before it jumps.
            Assert.Equal(0.5f, m_stick.LowSpeedRadiusTarget);
        }
        Assert.Equal(0.5f, m_stick.LowSpeedRadius, 1e-4f);
        Assert.Equal([Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, -0.3f)], centres, new Vector2Comparer(1e-4f));
    }

    [Fact]
    public void While_braking_the_circle_keeps_its_radius_and_its_centre_goes_ahead_of_the_heading()
    {
        Frame();
        Press();
        DragTo(0, -0.3f);
        // Driving forward, six frames would have grown the radius to 0.75, as in the test above;
        // braking must leave it at 0.5.
        for (var i = 0; i < 6; i++)
            Frame();
        Assert.Equal(0.5f, m_stick.LowSpeedRadius, 1e-4f);

        DragTo(0, -1);
        for (var i = 0; i < 5; i++)
            Frame();
        // The mirror image of driving forward, where the centre moves to -0.3.
        Assert.Equal(new Vector2(0, 0.3f), m_stick.LowSpeedCentre, new Vector2Comparer(1e-4f));
        Assert.True(m_stick.Backward && m_stick.HighSpeed);
    }

    /// <summary>
    /// The arc closes only with a forward high zone at speed 5, and opens to 360 only with a
    /// braking high zone at -5. A speed of 0.2 either way, the low zone, or a zone that disagrees
    /// with the direction of travel keeps 120.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 1f }, 5f, 0f)]
    [InlineData(new[] { 0f, 1f }, 0.2f, 120f)]
    [InlineData(new[] { 0f, 0.3f }, 5f, 120f)]
    [InlineData(new[] { 0f, -0.3f, 0f, -1f }, -5f, 360f)]
    [InlineData(new[] { 0f, -0.3f, 0f, -1f }, -0.2f, 120f)]
    [InlineData(new[] { 0f, -0.3f, 0f, -1f }, 5f, 120f)]
    [InlineData(new[] { 0f, 1f }, -5f, 120f)]
    public void The_braking_arc_closes_when_driving_forward_fast_and_opens_all_round_when_reversing_fast(float[] path, float speed, float arc)
    {
        Frame();
        Press();
        for (var i = 0; i < path.Length; i += 2)
            DragTo(path[i], path[i + 1]);
        // The speed comes in only now, so the zones above were chosen with a standing kart and its
        // normal arc.
        Frame(speed);
        Assert.Equal(arc, m_stick.BrakingAngle);
    }

    [Fact]
    public void Fast_forward_in_the_high_zone_no_direction_brakes_and_fast_reverse_every_direction_brakes()
    {
        Frame();
        Press();
        DragTo(0, 1);
        Frame(10f);
        // This point brakes with the normal arc; the tick at speed 10 has closed the arc, so now
        // it does not.
        DragTo(0, -0.3f);
        Assert.False(m_stick.Backward);

        // Release and a tick at rest bring back the normal arc, which the next press needs to
        // start braking at all.
        m_stick.OnPointerUp(Finger);
        Frame();
        Press();
        DragTo(0, -0.3f);
        DragTo(0, -1);
        Frame(-10f);
        // A point ahead of the kart, which brakes only because the arc now covers the full circle.
        DragTo(0.1f, 0.3f);
        Assert.True(m_stick.Backward);
    }

    public static TheoryData<float> Yaws => [0f, 90f, 200f, -45f];

    [Theory]
    [MemberData(nameof(Yaws))]
    public void Against_a_chase_camera_up_is_the_heading_right_turns_to_the_screen_right_and_left_to_the_screen_left(float yaw)
    {
        var camera = ChaseCamera(yaw);
        var cameraRight = Vector3.Transform(Vector3.UnitX, camera);
        var heading = Heading(yaw);
        var kart = new KartMotion(heading, Vector3.Zero);

        // Drags, ticks so that the angle is worked out anew, and turns it into a ground direction
        // with X from the cosine and Z from the sine.
        Vector3 Steer(float x, float y)
        {
            DragTo(x, y);
            m_stick.Tick(Step, camera, kart, heading);
            return new Vector3(MathF.Cos(m_stick.Angle), 0, MathF.Sin(m_stick.Angle));
        }

        m_stick.Tick(Step, camera, kart, heading);
        Press();
        Assert.Equal(1f, Vector3.Dot(Steer(0, 1), heading), 1e-3f);
        Assert.Equal(1f, Vector3.Dot(Steer(1, 0), cameraRight), 1e-3f);
        Assert.Equal(-1f, Vector3.Dot(Steer(-1, 0), cameraRight), 1e-3f);
        // An exact diagonal would give about 0.71 against both directions; 0.6 leaves some slack.
        var forwardRight = Steer(0.7f, 0.7f);
        Assert.True(Vector3.Dot(forwardRight, heading) > 0.6f && Vector3.Dot(forwardRight, cameraRight) > 0.6f);
    }

    [Fact]
    public void Along_the_world_axes_the_angle_is_measured_from_x_toward_z()
    {
        var camera = ChaseCamera(0);
        Frame();
        Press();
        DragTo(1, 0);
        m_stick.Tick(Step, camera, new KartMotion(Vector3.UnitZ, Vector3.Zero), Vector3.UnitZ);
        Assert.Equal(0f, m_stick.Angle, 1e-4f);
        DragTo(-1, 0);
        m_stick.Tick(Step, camera, new KartMotion(Vector3.UnitZ, Vector3.Zero), Vector3.UnitZ);
        Assert.Equal(MathF.PI, m_stick.Angle, 1e-4f);
    }

    [Fact]
    public void Without_a_camera_or_a_racer_the_angle_keeps_its_value()
    {
        Frame();
        Press();
        DragTo(1, 0);
        Frame();
        var angle = m_stick.Angle;
        // A tick that saw this drag would give pi. The first tick lacks camera and kart, the
        // second only the kart, and each must leave the earlier angle in place.
        DragTo(-1, 0);
        m_stick.Tick(Step, null, null, Vector3.UnitZ);
        m_stick.Tick(Step, ChaseCamera(0), null, null);
        Assert.Equal(angle, m_stick.Angle);
    }

    [Fact]
    public void Entering_the_braking_arc_vibrates_twice_and_entering_a_zone_forward_once()
    {
        Frame();
        Press();
        DragTo(0, 0.3f);
        Assert.Single(Test.Vibrator.Requests);
        DragTo(0, 1);
        Assert.Equal(2, Test.Vibrator.Requests.Count);
        DragTo(0, -0.3f);
        // Time has to pass before counting, since the second pulse of the braking signal need not
        // come at once. The total is one for the low zone, one for the high zone and two for
        // braking.
        Test.Seconds(0.2f);
        Assert.Equal([50, 50, 50, 50], Test.Vibrator.Requests);
    }
}

/// <summary>
/// Handed to Assert.Equal, which applies it to lists element by element. The constant hash is
/// deliberate: values that count as equal must share a hash, and with a tolerance no finer hash can
/// promise that.
/// </summary>
internal sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
    public int GetHashCode(float obj) => 0;
}

/// <summary>
/// Compares by distance, so the tolerance is a circle around the point and not a limit for each
/// axis.
/// </summary>
internal sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;
    public int GetHashCode(Vector2 obj) => 0;
}
