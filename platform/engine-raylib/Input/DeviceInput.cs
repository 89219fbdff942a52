using System.Numerics;

namespace Zorvane.Engine.Raylib.Input;

/// <summary>One pointer this frame, in canvas units (y up). The mouse is pointer 0; touches are 1 and up.</summary>
public readonly record struct PointerState(int Id, Vector2 Position, bool Down, bool Pressed, bool Released);

/// <summary>The keys the desktop controls and text entry use.</summary>
public enum Key
{
    Up,
    Down,
    Left,
    Right,
    W,
    A,
    S,
    D,
    Space,
    H,
    R,
    Escape,
    Enter,
    Backspace,
    Tab,
    LeftShift,
    RightShift,
}

[Flags]
public enum GamepadButtons
{
    None = 0,
    South = 1,
    East = 2,
    West = 4,
    North = 8,
    LeftShoulder = 16,
    RightShoulder = 32,
    Start = 64,
    Select = 128,
    DpadUp = 256,
    DpadDown = 512,
    DpadLeft = 1024,
    DpadRight = 2048,
}

/// <summary>The first gamepad: sticks with y up, triggers 0..1, buttons held and pressed this frame.</summary>
public readonly record struct GamepadState(
    bool Connected, Vector2 LeftStick, Vector2 RightStick, float LeftTrigger, float RightTrigger,
    GamepadButtons Held, GamepadButtons Pressed);

/// <summary>Everything the player did since the last frame, as plain data.</summary>
public sealed class DeviceInput
{
    public List<PointerState> Pointers { get; } = [];
    public HashSet<Key> KeysHeld { get; } = [];
    public HashSet<Key> KeysPressed { get; } = [];
    public HashSet<Key> KeysReleased { get; } = [];
    /// <summary>Characters typed this frame, in order.</summary>
    public System.Text.StringBuilder Typed { get; } = new();
    /// <summary>Mouse wheel turn this frame; positive scrolls up.</summary>
    public float Scroll { get; set; }
    public GamepadState Gamepad { get; set; }
    /// <summary>The window asked to close (its close button).</summary>
    public bool CloseRequested { get; set; }

    public void Clear()
    {
        Pointers.Clear();
        KeysHeld.Clear();
        KeysPressed.Clear();
        KeysReleased.Clear();
        Typed.Clear();
        Scroll = 0;
        Gamepad = default;
        CloseRequested = false;
    }
}
