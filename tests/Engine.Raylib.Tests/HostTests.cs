/*
 * Covers the seams between the host and the engine: input conversion, mesh conversion and caching,
 * and text layout. The input tests fill a DeviceInput by hand, turn it into an engine frame
 * through EngineInput, and in one case step a world with it. The mesh tests run a small solid
 * through MeshCache, with callbacks in place of real uploads and releases. The text tests call
 * TextLayout with a made-up character width, so no font or window is needed.
 */
using System.Numerics;
using Zorvane.Engine.Raylib.Host;
using Zorvane.Engine.Raylib.Input;
using Zorvane.Engine.Raylib.Rendering;
using Zorvane.Engine.Raylib.Ui;
using DeviceKey = Zorvane.Engine.Raylib.Input.Key;
using DevicePad = Zorvane.Engine.Raylib.Input.GamepadButtons;

namespace Zorvane.Engine.Raylib.Tests;

public sealed class HostInputTests
{
    /// <summary>
    /// The canvas is 1920 x 1080, so this window has a scale of 2/3. Canvas (960, 540) becomes x =
    /// 960 * 2/3 = 640 and y = (1080 - 540) * 2/3 = 360.
    /// </summary>
    private static readonly CanvasSpace s_window = new(1280, 720);

    /// <summary>
    /// Pairs a device pointer with the sample the engine should get, where null means that no
    /// pointer is listed. The touch at (480, 270) lands at (320, 540), since (1080 - 270) * 2/3 =
    /// 540.
    /// </summary>
    public static TheoryData<PointerState, PointerSample?> Pointers => new()
    {
        // Canvas centre, y up, is the window centre, y down; the mouse is pointer 0 with its button.
        { new PointerState(0, new Vector2(960, 540), true, true, false), new PointerSample(0, new Vector2(640, 360), PointerButtons.Primary, true) },
        { new PointerState(0, new Vector2(0, 1080), false, false, false), new PointerSample(0, Vector2.Zero, PointerButtons.None, true) },
        // The mouse stays listed when its button lifts; a touch that lifted is not listed any more.
        { new PointerState(0, new Vector2(1920, 0), false, false, true), new PointerSample(0, new Vector2(1280, 720), PointerButtons.None, true) },
        { new PointerState(3, new Vector2(480, 270), true, true, false), new PointerSample(3, new Vector2(320, 540), PointerButtons.Primary, false) },
        { new PointerState(3, new Vector2(480, 270), false, false, true), null },
    };

    [Theory]
    [MemberData(nameof(Pointers))]
    public void Pointers_reach_the_engine_in_window_pixels_y_down(PointerState device, PointerSample? expected)
    {
        var input = new DeviceInput();
        input.Pointers.Add(device);
        var frame = EngineInput.ToFrame(input, s_window);
        if (expected is null)
        {
            Assert.Empty(frame.Pointers);
            return;
        }
        var sample = Assert.Single(frame.Pointers);
        // Positions are blanked on both sides so that the other fields compare exactly. The
        // position follows with a tolerance, because scaling by 2/3 is not exact in floats.
        Assert.Equal(expected.Value with { ScreenPosition = default }, sample with { ScreenPosition = default });
        Assert.Equal(expected.Value.ScreenPosition.X, sample.ScreenPosition.X, 0.01f);
        Assert.Equal(expected.Value.ScreenPosition.Y, sample.ScreenPosition.Y, 0.01f);
    }

    [Theory]
    [InlineData(DeviceKey.Space, 32)]
    [InlineData(DeviceKey.Escape, 256)]
    [InlineData(DeviceKey.Up, 265)]
    [InlineData(DeviceKey.W, 87)]
    [InlineData(DeviceKey.RightShift, 344)]
    public void Keys_become_engine_keys_with_their_glfw_codes(DeviceKey key, int code)
    {
        // The result is ignored here: the check is that KeyOf accepts each device key without
        // throwing, so a newly added key without a mapping that throws is caught.
        Assert.All(Enum.GetValues<DeviceKey>(), k => EngineInput.KeyOf(k));
        var input = new DeviceInput();
        input.KeysHeld.Add(key);
        // The code is cast to the engine's Key, so the test pins the numeric values of that enum
        // as well as the mapping.
        Assert.Equal([(Key)code], EngineInput.ToFrame(input, s_window).KeysDown);
    }

    [Fact]
    public void Gamepad_text_and_scroll_reach_the_engine_and_buttons_keep_their_names()
    {
        var input = new DeviceInput();
        input.Typed.Append("hé");
        input.Scroll = -2;
        // No gamepad has been set on the device input yet, and the frame must say so with null
        // rather than with a pad at rest.
        Assert.Null(EngineInput.ToFrame(input, s_window).Gamepad);

        input.Gamepad = new GamepadState(true, new Vector2(0.5f, 1), new Vector2(-1, 0), 0.25f, 1f, DevicePad.Start | DevicePad.South | DevicePad.DpadLeft, DevicePad.None);
        var frame = EngineInput.ToFrame(input, s_window);
        Assert.Equal("hé", frame.Text);
        // The device's single scroll number becomes the Y part of a vector, with its sign kept.
        Assert.Equal(new Vector2(0, -2), frame.Scroll);
        // Device and engine have separate button enums. The expected flags are written with the
        // engine's names, so a mismatch between the two sets of bits would show.
        Assert.Equal(new GamepadSample(new Vector2(0.5f, 1), new Vector2(-1, 0), 0.25f, 1f, GamepadButtons.Start | GamepadButtons.South | GamepadButtons.DpadLeft), frame.Gamepad);
    }

    [Fact]
    public void Two_frames_filled_in_turn_keep_presses_and_releases()
    {
        // The host refills the frame the world held a frame ago: presses and releases still compare with the one before.
        using var test = new Zorvane.Engine.Testing.TestWorld();
        var frames = new[] { new InputFrame(), new InputFrame() };
        var input = new DeviceInput();
        // Outlives each call of Frame, so step % 2 picks frame 0, 1, 0, 1 and each one is refilled
        // while the world has just used the other.
        var step = 0;
        void Frame(bool held)
        {
            // The last argument stays None even when the button goes down, so the engine's down
            // and up must come from comparing held buttons between steps.
            input.Gamepad = new GamepadState(true, Vector2.Zero, Vector2.Zero, 0, 0, held ? DevicePad.South : DevicePad.None, DevicePad.None);
            input.KeysHeld.Clear();
            if (held)
                input.KeysHeld.Add(DeviceKey.Space);
            test.World.Step(1f / 60f, EngineInput.Fill(frames[step++ % 2], input, s_window));
        }
        var seen = new List<string>();
        foreach (var held in (bool[])[true, true, false, false])
        {
            Frame(held);
            var i = test.World.Input;
            seen.Add($"{i.GetButtonDown(GamepadButtons.South)} {i.GetButtonUp(GamepadButtons.South)} {i.GetKeyDown(Key.Space)} {i.GetKeyUp(Key.Space)}");
        }
        // Each string reads button down, button up, key down, key up. Holding for two steps and
        // then letting go for two gives a down only in step one and an up only in step three.
        Assert.Equal(["True False True False", "False False False False", "False True False True", "False False False False"], seen);
    }
}

public sealed class HostMeshTests
{
    private static Mesh Tetrahedron(Colour[]? colours = null)
    {
        // Four alternating corners of a cube centred on the origin. The origin is therefore inside
        // the solid, and each corner's own position points outward, which the checks below rely
        // on.
        Vector3[] v = [new(1, 1, 1), new(1, -1, -1), new(-1, 1, -1), new(-1, -1, 1)];
        // Each face winds counter-clockwise seen from outside.
        var mesh = new Mesh("tetra");
        mesh.Set(v, [0, 1, 2, 0, 3, 1, 0, 2, 3, 1, 3, 2], colours: colours);
        return mesh;
    }

    [Fact]
    public void Meshes_without_normals_get_outward_ones_and_keep_their_colours()
    {
        var plain = MeshCache.ToMeshData(Tetrahedron());
        // Dot(n, p) equals |p| only if n has length 1 and points along p, so the 0.99 limit checks
        // length and direction together. By symmetry, the three faces at a corner average to
        // exactly that direction.
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(Vector3.Dot(plain.Normals[i], plain.Positions[i]) > 0.99f * plain.Positions[i].Length()));
        Assert.All(plain.Colours, c => Assert.Equal(Rgba.White, c));
        Assert.Equal(4, plain.TriangleCount);
        for (var t = 0; t < plain.Indices.Count; t += 3)
        {
            Vector3 a = plain.Positions[plain.Indices[t]], b = plain.Positions[plain.Indices[t + 1]], c = plain.Positions[plain.Indices[t + 2]];
            // The cross product gives the side a triangle faces, and the triangle's centre points
            // away from the origin inside the solid, so a positive dot means outward.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3) > 0, $"triangle {t / 3} faces inward");
        }

        var tinted = MeshCache.ToMeshData(Tetrahedron([new Colour(1, 0, 0), new Colour(0, 1, 0), new Colour(0, 0, 1), new Colour(1, 1, 1, 0.5f)]));
        // Channels scale from 0..1 to 0..255 with rounding: an alpha of 0.5 gives 127.5, which
        // becomes 128.
        Assert.Equal([new Rgba(255, 0, 0), new Rgba(0, 255, 0), new Rgba(0, 0, 255), new Rgba(255, 255, 255, 128)], tinted.Colours);
    }

    [Fact]
    public void Meshes_upload_once_per_version_and_are_released_when_left_unused()
    {
        var uploads = new List<int>();
        var released = new List<UploadedMesh>();
        // The first callback stands for the upload and notes the triangle count, and the second
        // collects what the cache lets go, so both can be checked without a graphics device.
        var cache = new MeshCache(data =>
        {
            uploads.Add(data.TriangleCount);
            return new UploadedMesh([], data.TriangleCount);
        }, released.Add);
        var mesh = Tetrahedron();
        var first = cache.Get(mesh);
        Assert.Same(first, cache.Get(mesh));
        cache.EndFrame();
        Assert.Same(first, cache.Get(mesh));
        Assert.Single(uploads);

        // Same Mesh object, new contents: the cache has to notice the change by itself. The next
        // Get uploads again (4 triangles, then 1) and releases the old upload at once.
        mesh.Set([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
        var second = cache.Get(mesh);
        Assert.NotSame(first, second);
        Assert.Equal([4, 1], uploads);
        Assert.Equal([first], released);

        // Hidden for a while, it stays; left unused longer, it goes.
        for (var i = 0; i < MeshCache.KeepFrames; i++)
            cache.EndFrame();
        // Exactly KeepFrames ends of frame without a Get still keep the entry; one more drops it
        // and releases its upload. Moving that limit by one breaks one of the two counts.
        Assert.Equal(1, cache.Count);
        cache.EndFrame();
        Assert.Equal(0, cache.Count);
        Assert.Equal([first, second], released);
    }
}

public sealed class HostTextTests
{
    /// <summary>
    /// Each character, spaces included, measures 10. "aa bb" is 50 wide and still fits a width of
    /// 50, so the limit is inclusive, and the space at a wrap is dropped. With wrap off, only line
    /// breaks split the text.
    /// </summary>
    [Theory]
    [InlineData("aa bb cc", 50f, true, new[] { "aa bb", "cc" })]
    [InlineData("aa bb cc", 20f, true, new[] { "aa", "bb", "cc" })]
    [InlineData("aaaaaaa b", 30f, true, new[] { "aaaaaaa", "b" })] // a word wider than the line keeps a line of its own
    [InlineData("aa bb\ncc", 1000f, true, new[] { "aa bb", "cc" })]
    [InlineData("aa bb cc\ndd", 20f, false, new[] { "aa bb cc", "dd" })]
    public void Lines_break_at_line_breaks_and_wrap_at_words(string text, float width, bool wrap, string[] lines) =>
        Assert.Equal(lines, TextLayout.Lines(text, width, wrap, s => s.Length * 10f));

    [Theory]
    // A 100 x 100 rect at the origin; two lines 10 high; this line 40 wide.
    [InlineData(TextAlignment.UpperLeft, 0, 0f, 100f)]
    [InlineData(TextAlignment.UpperLeft, 1, 0f, 90f)]
    [InlineData(TextAlignment.MiddleCenter, 0, 30f, 60f)]
    [InlineData(TextAlignment.MiddleRight, 1, 60f, 50f)]
    [InlineData(TextAlignment.LowerCenter, 0, 30f, 20f)]
    [InlineData(TextAlignment.LowerRight, 1, 60f, 10f)]
    public void Lines_sit_in_their_rect_by_the_alignment(TextAlignment alignment, int line, float x, float top) =>
        Assert.Equal(new Vector2(x, top), TextLayout.LineTopLeft(new CanvasRect(0, 0, 100, 100), alignment, line, 2, 40f, 10f));
}
