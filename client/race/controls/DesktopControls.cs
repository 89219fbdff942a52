using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Client.Race.Controls;

/// <summary>
/// The keyboard and the first gamepad as a thumb on the touch controls: they press, drag and release the same
/// sticks and horn a finger does, so every zone, timer and command behaves alike. The synthetic thumb glides to
/// the keys' deflection instead of jumping, as a finger would, and drags every frame while held.
/// Keys: arrows or WASD steer, Shift held gives low speed, Space held aims (the direction keys choose the
/// launch) and its release uses the item, H horn, R reset. Pad: left stick steers, south button aims with the
/// right stick and uses the item, north button horn, west button reset.
/// </summary>
public sealed class DesktopControls : SceneBehaviour
{
    /// <summary>What drives the controls on screen: the mouse or a touch (the touch controls show), or the keys or a pad.</summary>
    public enum InputMode
    {
        Keyboard = 0,
        Gamepad = 1,
        Pointer = 2,
    }

    public const string KeyboardHints = "Arrows/WASD  steer     Shift  slow     Space  item     H  horn     R  reset";
    public const string GamepadHints = "Left stick  steer     A  item (right stick aims)     Y  horn     X  reset";

    /// <summary>Mouse travel (screen pixels) that counts as using the mouse.</summary>
    private const float MouseMoveThreshold = 3f;

    /// <summary>Pointer ids of the synthetic thumbs, apart from the mouse (0) and touches.</summary>
    public const int KeyboardPointerId = -100;
    public const int GamepadPointerId = -101;

    /// <summary>Deflection of a held direction key with Shift: inside the low-speed circle.</summary>
    public const float LowSpeedDeflection = 0.4f;

    /// <summary>Deflection change per second of the synthetic thumb.</summary>
    public const float GlideSpeed = 10f;

    private const float PadDeadZone = 0.15f;

    private Vector2 m_thumb;
    private int m_steeringId = VirtualStick.InvalidPointerId;
    private int m_aimingId = VirtualStick.InvalidPointerId;
    private bool m_hornHeld;
    private Vector2? m_lastMouse;
    private double m_startedAt;
    private bool m_mouseSettled;

    /// <summary>Seconds after the start in which the mouse's first readings (the window settling) do not count as using it.</summary>
    private const double MouseSettleTime = 0.5;

    public ControlStick? Stick { get; set; }
    public ItemStick? Item { get; set; }
    public VirtualButton? Horn { get; set; }
    public LocalInput? Input { get; set; }

    /// <summary>Shown only while the pointer drives: the steering stick and the horn (the item slot always shows, and its button the held item).</summary>
    public UiCanvasGroup[] TouchOnly { get; set; } = [];

    /// <summary>The compact key or pad hints, shown while the keys or a pad drive.</summary>
    public TextLabel? Hints { get; set; }

    /// <summary>The strip under the hints, fitted to their width.</summary>
    public UiRect? HintsStrip { get; set; }

    public InputMode Mode { get; private set; } = InputMode.Keyboard;

    protected override void Start()
    {
        m_startedAt = World.Time.RealTimeAsDouble;
        ShowMode();
    }

    protected override void Update()
    {
        var input = World.Input;
        var pad = input.Gamepad;
        var mode = Detect(input, pad);
        if (mode != Mode)
        {
            Mode = mode;
            ShowMode();
        }
        UpdateAiming(input, pad);
        UpdateSteering(input, pad);
        UpdateHorn(input.GetKey(Key.H) || input.GetButton(GamepadButtons.North));
        if (input.GetKeyDown(Key.R) || input.GetButtonDown(GamepadButtons.West))
            Input?.OnReset();
    }

    protected override void OnDisable()
    {
        if (m_steeringId != VirtualStick.InvalidPointerId)
            Stick?.OnPointerUp(m_steeringId);
        m_steeringId = VirtualStick.InvalidPointerId;
        m_thumb = Vector2.Zero;
        if (m_aimingId != VirtualStick.InvalidPointerId)
            Item?.OnPointerUp(m_aimingId);
        m_aimingId = VirtualStick.InvalidPointerId;
        UpdateHorn(false);
    }

    // The device used last: a key, the pad, or the mouse moved or pressed / a touch.
    private InputMode Detect(InputState input, GamepadSample? pad)
    {
        var mode = Mode;
        foreach (var pointer in input.Pointers)
        {
            if (!pointer.IsMouse || pointer.Down != 0)
            {
                mode = InputMode.Pointer;
                continue;
            }
            if (m_lastMouse is { } last && Vector2.Distance(last, pointer.ScreenPosition) > MouseMoveThreshold)
            {
                // The first jump is the window placing the cursor (it reads as the corner until then).
                if (m_mouseSettled && World.Time.RealTimeAsDouble - m_startedAt > MouseSettleTime)
                    mode = InputMode.Pointer;
                m_mouseSettled = true;
            }
            m_lastMouse = pointer.ScreenPosition;
        }
        if (input.Frame.KeysDown.Count > 0)
            mode = InputMode.Keyboard;
        else if (pad is { } p && (p.Down != 0 || PadStick(p.LeftStick) != Vector2.Zero || PadStick(p.RightStick) != Vector2.Zero))
            mode = InputMode.Gamepad;
        return mode;
    }

    private void ShowMode()
    {
        var touch = Mode == InputMode.Pointer;
        foreach (var group in TouchOnly)
            group.Alpha = touch ? 1f : 0f;
        if (Hints is not null)
        {
            Hints.Text = Mode == InputMode.Gamepad ? GamepadHints : KeyboardHints;
            (HintsStrip?.Object ?? Hints.Object).SetActive(!touch);
            HintsStrip?.SizeDelta = HintsStrip.SizeDelta with { X = Hints.PreferredWidth + 48 };
        }
    }

    /// <summary>The direction the arrows and WASD point to, unit length or zero.</summary>
    public static Vector2 KeyDirection(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var x = (Held(input, Key.Right, Key.D) ? 1f : 0f) - (Held(input, Key.Left, Key.A) ? 1f : 0f);
        var y = (Held(input, Key.Up, Key.W) ? 1f : 0f) - (Held(input, Key.Down, Key.S) ? 1f : 0f);
        return StickMath.Normalised(new Vector2(x, y));
    }

    private static bool Held(InputState input, Key a, Key b) => input.GetKey(a) || input.GetKey(b);

    private void UpdateAiming(InputState input, GamepadSample? pad)
    {
        if (Item is null)
            return;
        var keyboard = input.GetKey(Key.Space);
        var gamepad = pad is { } p && (p.Down & GamepadButtons.South) != 0;
        if (m_aimingId == VirtualStick.InvalidPointerId)
        {
            if (!keyboard && !gamepad)
                return;
            var id = keyboard ? KeyboardPointerId : GamepadPointerId;
            if (Item.PointerId != VirtualStick.InvalidPointerId)
                return;
            Item.OnPointerDown(id, Vector2.Zero);
            if (Item.PointerId != id)
                return; // no item held
            m_aimingId = id;
        }
        var held = m_aimingId == KeyboardPointerId ? keyboard : gamepad;
        if (!held || Item.PointerId != m_aimingId)
        {
            var id = m_aimingId;
            m_aimingId = VirtualStick.InvalidPointerId;
            Item.OnPointerUp(id);
            return;
        }
        var aim = m_aimingId == KeyboardPointerId ? KeyDirection(input) : PadStick(pad?.RightStick ?? Vector2.Zero);
        Item.OnDrag(m_aimingId, aim * Item.MovementRange);
    }

    private void UpdateSteering(InputState input, GamepadSample? pad)
    {
        if (Stick is null)
            return;
        // While aiming with the keys, the direction keys aim and the thumb stays where it was.
        var aimingWithKeys = m_aimingId == KeyboardPointerId;
        var target = aimingWithKeys ? m_thumb : KeyDirection(input);
        var id = KeyboardPointerId;
        if (!aimingWithKeys && target == Vector2.Zero && PadStick(pad?.LeftStick ?? Vector2.Zero) is var stick && stick != Vector2.Zero)
        {
            target = stick;
            id = GamepadPointerId;
        }
        else if (!aimingWithKeys && target != Vector2.Zero && (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift)))
        {
            target *= LowSpeedDeflection;
        }

        if (target == Vector2.Zero && !aimingWithKeys)
        {
            if (m_steeringId != VirtualStick.InvalidPointerId)
                Stick.OnPointerUp(m_steeringId);
            m_steeringId = VirtualStick.InvalidPointerId;
            m_thumb = Vector2.Zero;
            return;
        }
        if (m_steeringId == VirtualStick.InvalidPointerId)
        {
            if (Stick.PointerId != VirtualStick.InvalidPointerId)
                return; // a finger or the mouse holds the stick
            Stick.OnPointerDown(id, Vector2.Zero);
            m_steeringId = id;
            m_thumb = Vector2.Zero;
        }
        if (Stick.PointerId != m_steeringId)
        {
            m_steeringId = VirtualStick.InvalidPointerId;
            return;
        }
        var step = GlideSpeed * World.Time.DeltaTime;
        var towards = target - m_thumb;
        m_thumb = towards.Length() <= step ? target : m_thumb + (Vector2.Normalize(towards) * step);
        Stick.OnDrag(m_steeringId, m_thumb * Stick.MovementRange);
    }

    private void UpdateHorn(bool held)
    {
        if (Horn is null || held == m_hornHeld)
            return;
        m_hornHeld = held;
        if (held)
            Horn.Press();
        else
            Horn.Release();
    }

    private static Vector2 PadStick(Vector2 value) =>
        value.Length() <= PadDeadZone ? Vector2.Zero : (value.Length() > 1f ? Vector2.Normalize(value) : value);
}
