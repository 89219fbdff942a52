/*
 * Polls Raylib's current input state and fills a caller-owned DeviceInput with one frame of plain
 * data. Read clears the frame, gathers the held mouse and touches into a reused buffer, and lets
 * the PointerTracker turn them into canvas pointers with edges. Keyboard edges come from Raylib
 * itself, while gamepad edges are worked out here against the buttons of the previous call.
 * Because both pointers and buttons are compared with the last call, Read must run once per frame
 * on the same instance.
 */
using System.Numerics;
using Raylib_cs;
using Zorvane.Engine.Raylib.Ui;
using RL = Raylib_cs.Raylib;

namespace Zorvane.Engine.Raylib.Input;

/// <summary>Reads the mouse, touch points, keyboard and first gamepad from the window once per frame.</summary>
internal sealed class InputReader
{
    private static readonly (Key Key, KeyboardKey Raylib)[] s_keys =
    [
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Space, KeyboardKey.Space), (Key.H, KeyboardKey.H), (Key.R, KeyboardKey.R), (Key.Escape, KeyboardKey.Escape),
        (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
    ];

    private static readonly (GamepadButtons Ours, GamepadButton Raylib)[] s_buttons =
    [
        (GamepadButtons.South, GamepadButton.RightFaceDown), (GamepadButtons.East, GamepadButton.RightFaceRight),
        (GamepadButtons.West, GamepadButton.RightFaceLeft), (GamepadButtons.North, GamepadButton.RightFaceUp),
        (GamepadButtons.LeftShoulder, GamepadButton.LeftTrigger1), (GamepadButtons.RightShoulder, GamepadButton.RightTrigger1),
        (GamepadButtons.Start, GamepadButton.MiddleRight), (GamepadButtons.Select, GamepadButton.MiddleLeft),
        (GamepadButtons.DpadUp, GamepadButton.LeftFaceUp), (GamepadButtons.DpadDown, GamepadButton.LeftFaceDown),
        (GamepadButtons.DpadLeft, GamepadButton.LeftFaceLeft), (GamepadButtons.DpadRight, GamepadButton.LeftFaceRight),
    ];

    private readonly PointerTracker m_pointers = new();
    /// <summary>
    /// Reused between frames to avoid allocating. The mouse fills at most one entry and the touch
    /// loop at most nine (indices 1 to 9), so the count cannot pass the end.
    /// </summary>
    private readonly (int, Vector2)[] m_held = new (int, Vector2)[11];
    private GamepadButtons m_lastButtons;

    public void Read(DeviceInput frame, CanvasSpace space)
    {
        ArgumentNullException.ThrowIfNull(frame);
        // Must come first: everything below adds to the frame's collections, so old entries would
        // otherwise pile up.
        frame.Clear();
        var count = 0;
        var mouse = RL.GetMousePosition();
        if (RL.IsMouseButtonDown(MouseButton.Left))
            m_held[count++] = (0, mouse);
        // On the desktop Raylib reports the held mouse as touch point 0, so real touches are those after it.
        var touches = Math.Min(RL.GetTouchPointCount(), m_held.Length - 1);
        // Ids are shifted up by one so that a touch with id 0 cannot be taken for the mouse, which
        // owns pointer 0.
        for (var i = 1; i < touches; i++)
            m_held[count++] = (RL.GetTouchPointId(i) + 1, RL.GetTouchPosition(i));
        // Only the filled part is passed, as later slots may still hold an earlier frame's
        // pointers.
        m_pointers.Update(m_held.AsSpan(0, count), mouse, space, frame.Pointers);

        foreach (var (key, raylib) in s_keys)
        {
            if (RL.IsKeyDown(raylib))
                frame.KeysHeld.Add(key);
            if (RL.IsKeyPressed(raylib))
                frame.KeysPressed.Add(key);
            if (RL.IsKeyReleased(raylib))
                frame.KeysReleased.Add(key);
        }
        // Raylib queues typed code points and returns 0 once the queue is empty. A code point
        // above U+FFFF is appended as two chars.
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            frame.Typed.Append(char.ConvertFromUtf32(c));
        frame.Scroll = RL.GetMouseWheelMove();
        frame.Gamepad = ReadGamepad();
        frame.CloseRequested = RL.WindowShouldClose();
    }

    private GamepadState ReadGamepad()
    {
        if (!RL.IsGamepadAvailable(0))
        {
            // Forgetting the buttons makes one already down on reconnection count as newly
            // pressed.
            m_lastButtons = GamepadButtons.None;
            return default;
        }
        var held = GamepadButtons.None;
        foreach (var (ours, raylib) in s_buttons)
        {
            if (RL.IsGamepadButtonDown(0, raylib))
                held |= ours;
        }
        // Down now but not last time: South (1) before and South with East (3) now gives 3 & ~1 =
        // 2, East alone.
        var pressed = held & ~m_lastButtons;
        m_lastButtons = held;
        // Raylib's stick y points down; ours points up.
        var left = new Vector2(RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        var right = new Vector2(RL.GetGamepadAxisMovement(0, GamepadAxis.RightX), -RL.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        // Triggers read -1 released to 1 fully pulled.
        var lt = (RL.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1) / 2;
        var rt = (RL.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1) / 2;
        return new GamepadState(true, left, right, lt, rt, held, pressed);
    }
}
