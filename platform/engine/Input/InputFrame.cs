using System.Numerics;

namespace Zorvane.Engine;

/// <summary>Pointer buttons held down; touches report <see cref="Primary"/>.</summary>
[Flags]
public enum PointerButtons
{
    None = 0,
    Primary = 1,
    Secondary = 2,
    Middle = 4,
}

/// <summary>The single button a pointer event is about.</summary>
public enum PointerButton
{
    Primary = 0,
    Secondary = 1,
    Middle = 2,
}

/// <summary>Keyboard keys; the values are the GLFW key codes (which Raylib's keys use too).</summary>
public enum Key
{
    None = 0,
    Space = 32,
    Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265,
    PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342,
    RightShift = 344, RightControl = 345, RightAlt = 346,
}

/// <summary>Gamepad buttons, by position (south is A on most pads).</summary>
[Flags]
public enum GamepadButtons
{
    None = 0,
    South = 1, East = 2, West = 4, North = 8,
    LeftShoulder = 16, RightShoulder = 32,
    Select = 64, Start = 128,
    DpadUp = 256, DpadDown = 512, DpadLeft = 1024, DpadRight = 2048,
    LeftStick = 4096, RightStick = 8192,
}

/// <summary>One pointer this frame: the mouse (id 0 by convention) or a touch. Position in window pixels, origin top-left, y down.</summary>
public readonly record struct PointerSample(int Id, Vector2 ScreenPosition, PointerButtons Down, bool IsMouse = true);

/// <summary>One gamepad's state: sticks in -1..1 (y up is positive), triggers 0..1, held buttons.</summary>
public readonly record struct GamepadSample(Vector2 LeftStick, Vector2 RightStick, float LeftTrigger, float RightTrigger, GamepadButtons Down);

/// <summary>
/// What the host read from the devices for one frame, as plain state (held keys and buttons, positions);
/// the world derives presses and releases by comparing frames. A pointer that is absent has lifted.
/// </summary>
public sealed class InputFrame
{
    /// <summary>A new frame with no input.</summary>
    public static InputFrame Empty => new();

    public List<PointerSample> Pointers { get; } = [];
    public HashSet<Key> KeysDown { get; } = [];

    /// <summary>Characters typed this frame, in order.</summary>
    public string Text { get; set; } = "";

    /// <summary>Wheel movement this frame; positive y scrolls up.</summary>
    public Vector2 Scroll { get; set; }

    public GamepadSample? Gamepad { get; set; }

    /// <summary>Empties the frame so that a host can fill it again.</summary>
    public void Clear()
    {
        Pointers.Clear();
        KeysDown.Clear();
        Text = "";
        Scroll = default;
        Gamepad = null;
    }

    public InputFrame WithPointer(int id, Vector2 screenPosition, PointerButtons down, bool isMouse = true)
    {
        Pointers.Add(new PointerSample(id, screenPosition, down, isMouse));
        return this;
    }

    public InputFrame WithKeys(params Key[] keys)
    {
        KeysDown.UnionWith(keys);
        return this;
    }
}

/// <summary>The input of the current frame, with presses and releases against the previous frame.</summary>
public sealed class InputState
{
    private HashSet<Key> m_previousKeys = [];
    private HashSet<Key> m_keys = [];
    private GamepadButtons m_previousPad;

    public InputFrame Frame { get; private set; } = new();
    public ListView<PointerSample> Pointers => new(Frame.Pointers);
    public string Text => Frame.Text;
    public Vector2 Scroll => Frame.Scroll;
    public GamepadSample? Gamepad => Frame.Gamepad;

    public bool GetKey(Key key) => m_keys.Contains(key);
    public bool GetKeyDown(Key key) => m_keys.Contains(key) && !m_previousKeys.Contains(key);
    public bool GetKeyUp(Key key) => !m_keys.Contains(key) && m_previousKeys.Contains(key);

    public bool GetButton(GamepadButtons button) => ((Frame.Gamepad?.Down ?? 0) & button) != 0;
    public bool GetButtonDown(GamepadButtons button) => GetButton(button) && (m_previousPad & button) == 0;
    public bool GetButtonUp(GamepadButtons button) => !GetButton(button) && (m_previousPad & button) != 0;

    /// <summary>The mouse pointer's position in canvas units, or null when no mouse is reported.</summary>
    public Vector2? MouseCanvasPosition { get; private set; }

    internal void Begin(InputFrame frame, ScreenInfo screen)
    {
        m_previousPad = Frame.Gamepad?.Down ?? GamepadButtons.None;
        (m_previousKeys, m_keys) = (m_keys, m_previousKeys);
        m_keys.Clear();
        // Loops, not UnionWith: that takes the set as a sequence and boxes its enumerator.
        foreach (var key in frame.KeysDown)
            m_keys.Add(key);
        Frame = frame;
        MouseCanvasPosition = null;
        foreach (var p in frame.Pointers)
            if (p.IsMouse)
                MouseCanvasPosition = screen.ScreenToCanvas(p.ScreenPosition);
    }
}
