/*
 * Runs the whole desktop input path: simulated keys, mouse and gamepad go through RaceControls to
 * the stick and buttons, and come out as the inputs and commands a one-seat race sends.
 * Test.Frames and the key helpers move the scene on, while Tick makes the race sample it, so a
 * change shows in SentInputs only after a Tick. Pointer ids tell which device holds the stick. The
 * last test covers which controls are visible for the device in use.
 */
using System.Numerics;
using Zorvane.Client.Race;
using Zorvane.Client.Race.Controls;
using Zorvane.Engine;
using Zorvane.Engine.Testing;
using Zorvane.Simulation;

namespace Zorvane.Client.Tests.Controls;

public sealed class DesktopControlsTests : ControlsFixture
{
    private readonly RaceControls m_controls;

    public DesktopControlsTests()
    {
        StartRace();
        var camera = new SceneObject("Camera");
        camera.AddComponent<SceneCamera>();
        // Placed behind a kart heading +Z and looking along it, so screen up is +Z and screen
        // right is +X in the angles checked below.
        camera.Transform.SetPositionAndRotation(new Vector3(0, 3, -6), ChaseCamera(0));
        m_controls = RaceControls.Build(Canvas.Transform);
        Test.Frames();
    }

    private ControlStick Stick => m_controls.Stick;

    /// <summary>Holds the keys for a third of a second, polling the session every frame.</summary>
    private Input Hold(params Key[] keys)
    {
        foreach (var key in keys)
            Test.KeyDown(key);
        // The frame comes first, so that each tick samples a stick the keys have already moved.
        // The keys are still down on return; a caller that changes direction has to lift them
        // itself.
        for (var i = 0; i < 20; i++)
        {
            Test.Frames();
            Tick();
        }
        return SentInputs()[^1];
    }

    /// <summary>
    /// Shift picks the low zone in place of the high one, and only the keys pointing back brake;
    /// sideways counts as plain high speed.
    /// </summary>
    public static TheoryData<Key[], bool, bool, bool> KeyRows => new()
    {
        // Keys held, then braking, low speed, high speed.
        { [Key.Up], false, false, true },
        { [Key.W, Key.LeftShift], false, true, false },
        { [Key.Down], true, false, true },
        { [Key.S, Key.RightShift], true, true, false },
        { [Key.Left], false, false, true },
        { [Key.Up, Key.D], false, false, true },
    };

    [Theory]
    [MemberData(nameof(KeyRows))]
    public void Held_keys_drive_the_steering_stick_like_a_thumb(Key[] keys, bool braking, bool low, bool high)
    {
        var input = Hold(keys);
        Assert.Equal((braking, low, high, true), (input.Braking, input.LowSpeed, input.HighSpeed, input.Controlling));
        // Shows that the keys themselves hold the stick, and not a mouse press with the same
        // effect.
        Assert.Equal(DesktopControls.KeyboardPointerId, Stick.PointerId);
    }

    [Fact]
    public void The_direction_keys_steer_toward_the_screen_side_and_letting_go_releases_the_stick()
    {
        // Angles run from +X, so left on the screen is pi and right is 0.
        Assert.Equal(MathF.PI, Hold(Key.Left).Angle.AsFloat, 1e-3f);
        Test.KeyUp(Key.Left);
        Assert.Equal(0f, Hold(Key.D).Angle.AsFloat, 1e-3f);
        Test.KeyUp(Key.D);
        // No frame is run in between, so lifting the key has to release the stick by itself.
        Tick();
        var released = SentInputs()[^1];
        Assert.False(released.Controlling || released.HighSpeed || released.LowSpeed || released.Braking);
        Assert.False(Stick.Pressed);
    }

    [Fact]
    public void Space_aims_the_held_item_with_the_direction_keys_and_its_release_uses_it()
    {
        // Puts an item in the slot, so that Space has something to aim and use.
        m_controls.Item.UpdateItemControl([new InventoryItem { Number = 1 }]);
        Test.KeyDown(Key.Up);
        Test.Frames(10);
        Test.KeyDown(Key.Space);
        // With Space held, this key aims and no longer steers: the stick stays in the high zone
        // even after Up is lifted.
        Test.KeyDown(Key.Down);
        Test.KeyUp(Key.Up);
        Assert.True(Stick.HighSpeed);
        Test.KeyUp(Key.Space);
        Tick();
        Test.KeyUp(Key.Down);
        // A tap with no direction key held still uses the item, with a direction of zero.
        Test.TapKey(Key.Space);
        Tick();

        // Commands travel along with the tick inputs, and OfType drops the entries that carry
        // none.
        var uses = Transport.Sent.Select(t => t.Command).OfType<UseItemCommand>().ToList();
        Assert.Equal(2, uses.Count);
        Assert.Equal((0f, -1f), (uses[0].Direction.X.AsFloat, uses[0].Direction.Y.AsFloat));
        Assert.Equal((0f, 0f), (uses[1].Direction.X.AsFloat, uses[1].Direction.Y.AsFloat));
        Assert.Equal(2, Racer.Aiming.Count(a => a));
    }

    [Fact]
    public void H_sounds_the_horn_and_R_asks_for_a_reset()
    {
        Test.KeyDown(Key.H);
        Tick();
        Assert.True(SentInputs()[^1].Honking);
        Test.KeyUp(Key.H);
        Test.TapKey(Key.R);
        Tick();
        Assert.False(SentInputs()[^1].Honking);
        // Single also rules out a repeat: one tap gives exactly one reset, aimed at the local
        // racer.
        Assert.Equal(PlayerController.LocalPlayer, Assert.Single(Transport.Sent.Select(t => t.Command).OfType<CommandResetKart>()).Entity);
    }

    [Fact]
    public void The_gamepad_left_stick_steers_and_its_buttons_honk()
    {
        var pad = new GamepadSample(new Vector2(0, 1), Vector2.Zero, 0, 0, GamepadButtons.North);
        for (var i = 0; i < 10; i++)
        {
            // An input frame describes one step only, so the pad state is passed again each time
            // to stay held.
            World.Step(Test.Step, new InputFrame { Gamepad = pad });
            Tick();
        }
        var input = SentInputs()[^1];
        Assert.True(input.HighSpeed && input.Controlling && input.Honking);
        Assert.Equal(DesktopControls.GamepadPointerId, Stick.PointerId);
    }

    [Fact]
    public void The_mouse_is_one_finger_on_the_stick_zone()
    {
        var start = TestWorld.CentreOf(Stick.Rect!);
        Test.PointerDown(start);
        // Moves up in four steps of 40 to 160 in all, like a real drag, which is far enough for
        // the high zone.
        for (var i = 1; i <= 4; i++)
            Test.PointerMove(start + new Vector2(0, 40 * i));
        Tick();
        Assert.True(SentInputs()[^1].HighSpeed);
        Assert.Equal(0, Stick.PointerId);
        Test.PointerUp();
        Tick();
        Assert.False(SentInputs()[^1].Controlling);
    }

    [Fact]
    public void The_touch_controls_show_while_the_mouse_is_used_and_key_hints_replace_stick_and_horn_while_the_keys_drive()
    {
        var desktop = m_controls.Desktop;
        // Stick and horn are hidden through their group's alpha, not switched off, which is how a
        // hidden stick can go on steering.
        UiCanvasGroup Group(SceneObject obj) => obj.GetComponent<UiCanvasGroup>()!;
        var stick = Group(m_controls.Input.StickObject!);
        var horn = Group(m_controls.Horn.Object);
        Assert.Equal(DesktopControls.InputMode.Keyboard, desktop.Mode);
        Assert.Equal((0f, 0f), (stick.Alpha, horn.Alpha));
        Assert.True(desktop.Hints!.Object.ActiveInHierarchy);
        Assert.True(m_controls.Item.Object.ActiveInHierarchy, "the item button stays");

        Test.PointerMove(new Vector2(0, 0));
        Test.Frames();
        Test.PointerMove(new Vector2(900, 500));
        Test.Seconds(0.6f); // the cursor placed by the window does not count as using the mouse
        Assert.Equal(DesktopControls.InputMode.Keyboard, desktop.Mode);
        // Only this move, made after the pause, counts as using the mouse; the earlier jump from
        // (0, 0) to (900, 500) did not change the mode.
        Test.PointerMove(new Vector2(960, 540));
        Test.Frames();
        Assert.Equal(DesktopControls.InputMode.Pointer, desktop.Mode);
        Assert.Equal((1f, 1f), (stick.Alpha, horn.Alpha));
        Assert.False(desktop.Hints.Object.ActiveInHierarchy);

        // Driving with a key takes the mode back from the mouse without any pause.
        Hold(Key.Up);
        Assert.Equal(DesktopControls.InputMode.Keyboard, desktop.Mode);
        Assert.Equal((0f, 0f), (stick.Alpha, horn.Alpha));
        Assert.Equal(DesktopControls.KeyboardHints, desktop.Hints.Text);
        Assert.True(desktop.Hints.Object.ActiveInHierarchy);
        // The strip under the hints is fitted to them.
        Assert.InRange(desktop.HintsStrip!.SizeDelta.X - desktop.Hints.PreferredWidth, 1f, 100f);
        // The hidden stick still drives.
        Assert.Equal(DesktopControls.KeyboardPointerId, Stick.PointerId);
    }
}
