using System.Collections;
using System.Numerics;
using Zorvane.Client.Framework;
using Zorvane.Engine;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using Zorvane.SimEngine.Session;

namespace Zorvane.Client.Race.Controls;

/// <summary>The local kart's heading and velocity in world space, as the steering stick reads them.</summary>
public readonly record struct KartMotion(Vector3 Forward, Vector3 Velocity);

/// <summary>
/// The steering stick: turns the deflection into a travel direction on the ground as the camera sees it and a
/// speed choice. A low-speed circle (that grows while the stick stays in it and moves behind the heading while
/// the stick stays out of it) lies inside the high-speed ring; a braking arc opposite the kart's on-screen
/// heading, narrowed or widened by the kart's motion, turns the low and high zones into braking or reversing.
/// </summary>
public sealed class ControlStick : VirtualStick
{
    private const long PulseMilliseconds = 50;

    private float m_snaping = 0.1f;
    private float m_currentLowLimitTarget;
    private float m_currentLowLimit;
    private float m_timeInLowSpeedArea;
    private float m_timeInHighSpeedArea;
    private float m_brakingAngle;
    private Vector2 m_vehicleDirection;
    private Vector2 m_lowVelocityAreaOffsetTarget;

    /// <summary>Desired travel direction, radians from world X toward Z.</summary>
    public float Angle { get; private set; }

    /// <summary>The stick points into the braking arc.</summary>
    public bool Backward { get; private set; }

    /// <summary>The stick is outside the low-speed circle.</summary>
    public bool HighSpeed { get; private set; }

    /// <summary>The stick is inside the low-speed circle.</summary>
    public bool LowSpeed { get; private set; }

    /// <summary>Normal width of the braking arc, degrees.</summary>
    public float MaximumBrakingAngle { get; set; } = 120f;

    public SceneObject? ReverseTutorial { get; set; }
    public UiImage? NoSpeedArea { get; set; }
    public UiImage? LowSpeedArea { get; set; }
    public UiImage? HighSpeedArea { get; set; }
    public UiImage? BrakingArea { get; set; }

    /// <summary>Turned to the kart's on-screen heading.</summary>
    public SceneTransform? CarOrientation { get; set; }

    public float LowSpeedLimit { get; set; } = 0.5f;
    public float LowSpeedLimitMax { get; set; } = 0.8f;
    public float TimeBeforeAreaChange { get; set; } = 0.5f;
    public float AreaChangeSpeed { get; set; } = 1f;
    public float LowSpeedAreaOffset { get; set; } = 0.3f;
    public bool ShowBrakingArea { get; set; }

    /// <summary>Radial-fill image of the braking arc.</summary>
    public UiImage? BrakingAreaDebug { get; set; }

    /// <summary>Width of the knob's snapping bands, a fraction of the range.</summary>
    public float Snapping
    {
        get => m_snaping;
        set => m_snaping = value;
    }

    /// <summary>Current radius of the low-speed circle.</summary>
    public float LowSpeedRadius => m_currentLowLimit;

    /// <summary>The radius the circle grows or shrinks toward.</summary>
    public float LowSpeedRadiusTarget => m_currentLowLimitTarget;

    /// <summary>Centre of the low-speed circle.</summary>
    public Vector2 LowSpeedCentre => m_lowVelocityAreaOffsetTarget;

    /// <summary>Current width of the braking arc, degrees.</summary>
    public float BrakingAngle => m_brakingAngle;

    /// <summary>The kart's heading on screen (unit, y up).</summary>
    public Vector2 VehicleDirection => m_vehicleDirection;

    /// <summary>The knob's offset from its rest position, canvas units.</summary>
    public Vector2 KnobOffset => m_stick is null ? Vector2.Zero : m_stick.AnchoredPosition - new Vector2(m_StartPos.X, m_StartPos.Y);

    protected override void OnFirstEnable()
    {
        base.OnFirstEnable();
        m_currentLowLimitTarget = LowSpeedLimit;
        m_currentLowLimit = LowSpeedLimit;
        m_brakingAngle = MaximumBrakingAngle;
        BrakingAreaDebug?.Object.SetActive(ShowBrakingArea);
    }

    public void SetBrakinAreaEnabled(bool enabled)
    {
        if (BrakingArea is not null)
            BrakingArea.Enabled = enabled;
        ReverseTutorial?.SetActive(enabled);
    }

    public override void OnPointerDown(int pointerId, Vector2 localPoint)
    {
        if (m_pointerId != InvalidPointerId)
            return;
        base.OnPointerDown(pointerId, localPoint);
        SetImage(NoSpeedArea, false);
        SetImage(LowSpeedArea, true);
    }

    public override void OnDrag(int pointerId, Vector2 localPoint)
    {
        if (pointerId != m_pointerId || m_pointerId == InvalidPointerId)
            return;
        base.OnDrag(pointerId, localPoint);
        if (!m_dragStarted)
            return;
        if (Move == Vector2.Zero)
        {
            m_lowVelocityAreaOffsetTarget = Vector2.Zero;
            HighSpeed = false;
            LowSpeed = false;
            return;
        }
        var e = (Move - m_lowVelocityAreaOffsetTarget).Length();
        if (e < m_currentLowLimit)
            DragInside(e);
        else
            DragOutside(e);
    }

    private void DragInside(float e)
    {
        if (e > LowSpeedLimit - m_snaping)
            SetKnob(StickMath.Normalised(Move) * MovementRange * (LowSpeedLimit - m_snaping));
        SetImage(LowSpeedArea, !Backward);
        SetBrakinAreaEnabled(Backward);
        SetImage(HighSpeedArea, false);
        m_lowVelocityAreaOffsetTarget = Vector2.Zero;
        var backward = StickMath.Angle(Move, m_vehicleDirection) > 180f - (m_brakingAngle / 2f);
        if (backward && !Backward)
            StartRoutine(BackwardVibration());
        else if ((!backward && Backward) || (!Backward && !LowSpeed))
            Vibration.Vibrate(PulseMilliseconds);
        Backward = backward;
        HighSpeed = false;
        LowSpeed = true;
    }

    private void DragOutside(float e)
    {
        if (e > 1f - m_snaping)
            SetKnob(StickMath.Normalised(Move) * MovementRange * (1f - m_snaping));
        SetImage(LowSpeedArea, false);
        SetImage(HighSpeedArea, !Backward);
        SetBrakinAreaEnabled(Backward);
        if (!HighSpeed && !Backward)
            Vibration.Vibrate(PulseMilliseconds);
        HighSpeed = true;
        LowSpeed = false;
    }

    private static IEnumerator BackwardVibration()
    {
        Vibration.Vibrate(PulseMilliseconds);
        yield return new WaitSeconds(0.1f);
        Vibration.Vibrate(PulseMilliseconds);
    }

    public override void Reset()
    {
        base.Reset();
        m_timeInLowSpeedArea = 0;
        m_timeInHighSpeedArea = 0;
        LowSpeed = false;
        Backward = false;
        HighSpeed = false;
        m_currentLowLimitTarget = LowSpeedLimit;
        m_currentLowLimit = LowSpeedLimit;
        Move = Vector2.Zero;
        m_lowVelocityAreaOffsetTarget = Vector2.Zero;
        SetImage(NoSpeedArea, true);
        SetImage(HighSpeedArea, false);
        SetImage(LowSpeedArea, false);
        SetBrakinAreaEnabled(false);
    }

    protected override void Update()
    {
        var camera = SceneCamera.Main;
        Tick(World.Time.DeltaTime, camera?.Transform.Rotation, ReadKart(), LocalRacer.View?.Transform.Forward);
    }

    /// <summary>
    /// One rendered frame: the car orientation and braking arc (with a camera and the kart's motion), the zone
    /// timers, the circle's radius and centre (once a drag has started) and the steering angle (with a camera
    /// and the racer's view; otherwise the angle keeps its value).
    /// </summary>
    public void Tick(float deltaTime, Quaternion? cameraRotation, KartMotion? kart, Vector3? racerForward)
    {
        if (cameraRotation is { } camera && kart is { } motion)
            UpdateOrientation(camera, motion);
        if (!m_dragStarted)
        {
            UpdateAngle(cameraRotation, racerForward);
            return;
        }
        var e = (Move - m_lowVelocityAreaOffsetTarget).Length();
        if (e < m_currentLowLimitTarget)
        {
            m_timeInHighSpeedArea = 0;
            m_timeInLowSpeedArea += deltaTime;
            if (m_timeInLowSpeedArea > TimeBeforeAreaChange)
                m_currentLowLimitTarget = LowSpeedLimitMax;
            if (Backward)
                m_currentLowLimitTarget = LowSpeedLimit;
        }
        else
        {
            m_timeInLowSpeedArea = 0;
            m_currentLowLimitTarget = LowSpeedLimit;
            m_timeInHighSpeedArea += deltaTime;
            if (m_timeInHighSpeedArea > TimeBeforeAreaChange)
            {
                m_lowVelocityAreaOffsetTarget = -m_vehicleDirection * LowSpeedAreaOffset;
                if (Backward)
                    m_lowVelocityAreaOffsetTarget = -m_lowVelocityAreaOffsetTarget;
            }
        }
        UpdateAngle(cameraRotation, racerForward);
        var step = AreaChangeSpeed * deltaTime;
        m_currentLowLimit += Math.Clamp(m_currentLowLimitTarget - m_currentLowLimit, -step, step);
    }

    private void UpdateOrientation(Quaternion camera, KartMotion kart)
    {
        var h = StickMath.Normalised(new Vector3(kart.Forward.X, 0, kart.Forward.Z));
        var speed = Vector3.Dot(kart.Velocity, h);
        var moving = MathF.Abs(speed) > 0.3f;
        var width = MaximumBrakingAngle;
        if (speed < -0.1f && HighSpeed && Backward && moving)
            width = 360f;
        else if (speed >= -0.1f && HighSpeed && !Backward && moving)
            width = 0f;
        m_brakingAngle = width;
        if (BrakingAreaDebug is not null)
            BrakingAreaDebug.FillAmount = width / 360f;

        var cameraForward = Vector3.Transform(Vector3.UnitZ, camera);
        var cameraRight = Vector3.Transform(Vector3.UnitX, camera);
        var s = Vector3.Transform(h, StickMath.FromTo(-Vector3.UnitY, cameraForward));
        var heading = StickMath.SignedAngle(cameraRight, s, cameraForward);
        CarOrientation?.LocalRotation = SceneMath.Euler(0, 0, heading);
        BrakingAreaDebug?.Transform.LocalRotation = SceneMath.Euler(0, 0, heading + (width / 2f));
        var radians = SceneMath.ToRadians(heading);
        m_vehicleDirection = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
    }

    private void UpdateAngle(Quaternion? cameraRotation, Vector3? racerForward)
    {
        if (cameraRotation is not { } camera || racerForward is not { } forward)
            return;
        Vector3 w;
        if (Move.Length() < StickDeadZone)
        {
            w = forward;
        }
        else
        {
            var cameraForward = Vector3.Transform(Vector3.UnitZ, camera);
            var onScreen = Vector3.Transform(new Vector3(Move.X, Move.Y, 0), camera);
            w = Vector3.Transform(onScreen, StickMath.FromTo(cameraForward, -Vector3.UnitY));
        }
        var ground = StickMath.Normalised(new Vector2(w.X, w.Z));
        Angle = ground == Vector2.Zero ? 0f : MathF.Atan2(ground.Y, ground.X);
    }

    /// <summary>The local kart's heading and velocity on the default runner's predicted frame, when it has one.</summary>
    private static KartMotion? ReadKart()
    {
        if (!PlayerController.LocalPlayer.IsValid || SimRunner.Default is not { } runner)
            return null;
        var frame = runner.Session.PredictedFrame;
        if (!frame.TryGet<FixedTransform3>(PlayerController.LocalPlayer, out var transform) || !frame.TryGet<PhysicsBody>(PlayerController.LocalPlayer, out var body))
            return null;
        return new KartMotion(transform.Forward.ToVector3(), body.Velocity.ToVector3());
    }

    private static void SetImage(UiImage? image, bool enabled)
    {
        if (image is not null)
            image.Enabled = enabled;
    }
}
