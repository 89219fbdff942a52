using System.Numerics;
using Zorvane.Engine.Raylib.Input;
using Zorvane.Engine.Raylib.Ui;
using DeviceKey = Zorvane.Engine.Raylib.Input.Key;
using DevicePad = Zorvane.Engine.Raylib.Input.GamepadButtons;

namespace Zorvane.Engine.Raylib.Host;

/// <summary>
/// Turns what the devices reported (pointers in canvas units, y up) into the engine's input frame
/// (window pixels, y down): the mouse is pointer 0, always listed while the window has it; a touch
/// that lifted is no longer listed.
/// </summary>
public static class EngineInput
{
    // Both key sets use the same names; the engine's values are the GLFW codes.
    private static readonly Dictionary<DeviceKey, Key> s_keys =
        Enum.GetValues<DeviceKey>().ToDictionary(k => k, k => Enum.Parse<Key>(k.ToString()));

    private static readonly (DevicePad Device, GamepadButtons Engine)[] s_buttons =
        [.. Enum.GetValues<DevicePad>().Where(b => b != DevicePad.None).Select(b => (b, Enum.Parse<GamepadButtons>(b.ToString())))];

    public static Key KeyOf(DeviceKey key) => s_keys[key];

    public static InputFrame ToFrame(DeviceInput input, CanvasSpace space) => Fill(new InputFrame(), input, space);

    /// <summary>As <see cref="ToFrame"/>, into a frame that is cleared first (a host keeps two and fills them in turn).</summary>
    public static InputFrame Fill(InputFrame frame, DeviceInput input, CanvasSpace space)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(input);
        frame.Clear();
        foreach (var p in input.Pointers)
        {
            var mouse = p.Id == 0;
            if (!p.Down && !mouse)
                continue;
            frame.Pointers.Add(new PointerSample(p.Id, space.ToScreen(p.Position), p.Down ? PointerButtons.Primary : PointerButtons.None, mouse));
        }
        foreach (var key in input.KeysHeld)
            frame.KeysDown.Add(s_keys[key]);
        frame.Text = input.Typed.ToString();
        frame.Scroll = new Vector2(0, input.Scroll);
        if (input.Gamepad is { Connected: true } pad)
        {
            var held = GamepadButtons.None;
            foreach (var (device, engine) in s_buttons)
            {
                if ((pad.Held & device) != 0)
                    held |= engine;
            }
            frame.Gamepad = new GamepadSample(pad.LeftStick, pad.RightStick, pad.LeftTrigger, pad.RightTrigger, held);
        }
        return frame;
    }
}
