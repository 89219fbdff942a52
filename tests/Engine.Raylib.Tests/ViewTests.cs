/*
 * Checks the maths between world, screen and canvas, and the small trackers built on it.
 * ViewCamera is tested for projection, blending and the frustum made from its matrices.
 * CanvasSpace is tested for mapping a 1920 x 1080 canvas with y up to windows of other shapes, and
 * PointerTracker uses it to report positions. The last test checks which indices QualitySettings
 * keeps at a given density. Expected values are worked out by hand, so a flipped axis shows up at
 * once.
 */
using System.Numerics;
using Zorvane.Engine.Raylib.Input;
using Zorvane.Engine.Raylib.Rendering;
using Zorvane.Engine.Raylib.Ui;

namespace Zorvane.Engine.Raylib.Tests;

public sealed class ViewTests
{
    [Theory]
    // Looking down +Z, +X is right; looking down -Z, +X is left; looking down +X, +Z is left.
    [InlineData(0, 0, -10, 3, 0, 0, true)]
    [InlineData(0, 0, -10, -3, 0, 0, false)]
    [InlineData(0, 0, 10, 3, 0, 0, false)]
    [InlineData(-10, 0, 0, 0, 0, 3, false)]
    [InlineData(-10, 0, 0, 0, 0, -3, true)]
    public void World_points_land_on_the_side_the_coordinates_say(float cx, float cy, float cz, float px, float py, float pz, bool right)
    {
        var camera = new ViewCamera(new Vector3(cx, cy, cz), Vector3.Zero);
        var screen = camera.WorldToScreen(new Vector3(px, py, pz), 1280, 720);
        Assert.NotNull(screen);
        // The camera looks at the origin, so that is the screen's centre, and x above 640 is the
        // right half. Camera and points share a height of 0, so y stays at 360.
        Assert.Equal(right, screen.Value.X > 640);
        Assert.Equal(360f, screen.Value.Y, 0.5f);
    }

    [Fact]
    public void Up_is_up_on_screen_and_points_behind_the_camera_have_no_place()
    {
        var camera = new ViewCamera(new Vector3(0, 0, -10), Vector3.Zero);
        // Screen y grows downward, so a point above the centre must come out below 300, half of
        // the height.
        Assert.True(camera.WorldToScreen(new Vector3(0, 2, 0), 800, 600)!.Value.Y < 300);
        Assert.Null(camera.WorldToScreen(new Vector3(0, 0, -20), 800, 600));
    }

    /// <summary>
    /// The sphere at z = -10 with radius 10.5 reaches z = 0.5, inside the view, so testing the
    /// centre alone would be wrong. The one at 0.05 with radius 0.01 ends at 0.06, still short of
    /// the near plane.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 1, true)] // ahead
    [InlineData(0, 0, -10, 1, false)] // behind
    [InlineData(0, 0, -10, 10.5f, true)] // behind, but big enough to reach the view
    [InlineData(40, 0, 10, 1, false)] // far off to the side
    [InlineData(0, 0, 2000, 1, false)] // beyond the far plane
    [InlineData(0, 0, 0.05f, 0.01f, false)] // in front of the near plane
    public void Frustum_keeps_what_can_show(float x, float y, float z, float radius, bool visible)
    {
        var camera = new ViewCamera(Vector3.Zero, Vector3.UnitZ);
        // View comes before projection, as System.Numerics multiplies row vectors from the left;
        // swapped, the planes would be wrong.
        var frustum = Frustum.FromViewProjection(camera.View() * camera.Projection(16f / 9));
        Assert.Equal(visible, frustum.Intersects(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Camera_blend_runs_from_one_camera_to_the_other_and_clamps()
    {
        var a = new ViewCamera(Vector3.Zero, Vector3.UnitZ, 60);
        var b = new ViewCamera(new Vector3(10, 0, 0), new Vector3(10, 0, 1), 80);
        // Factors outside 0..1 return an end camera exactly, rather than running past it. Halfway,
        // x is (0 + 10) / 2 = 5 and the field of view (60 + 80) / 2 = 70.
        Assert.Equal(a, ViewCamera.Blend(a, b, -1));
        Assert.Equal(b, ViewCamera.Blend(a, b, 2));
        var half = ViewCamera.Blend(a, b, 0.5f);
        Assert.Equal(new Vector3(5, 0, 0), half.Position);
        Assert.Equal(70, half.FovY);
    }

    /// <summary>
    /// The scale is the smaller of width / 1920 and height / 1080, and the spare space is halved.
    /// For 1280 x 1024 it is 2/3, the canvas is 720 high, and each bar is (1024 - 720) / 2 = 152.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0, 0, 1)]
    [InlineData(1280, 720, 0, 0, 2f / 3)]
    [InlineData(2560, 1080, 320, 0, 1)] // wider: bars left and right
    [InlineData(1280, 1024, 0, 152, 2f / 3)] // taller: bars above and below
    public void Canvas_is_letterboxed_into_the_window_with_y_up(int width, int height, float offsetX, float offsetY, float scale)
    {
        var space = new CanvasSpace(width, height);
        Assert.Equal(scale, space.Scale, 4);
        // Canvas bottom-left is the window's lower-left corner of the canvas area.
        var bottomLeft = space.ToScreen(Vector2.Zero);
        Assert.Equal(offsetX, bottomLeft.X, 3);
        Assert.Equal(height - offsetY, bottomLeft.Y, 3);
        var topRight = space.ToScreen(new Vector2(1920, 1080));
        Assert.Equal(width - offsetX, topRight.X, 3);
        Assert.Equal(offsetY, topRight.Y, 3);
        // FromScreen must undo ToScreen, or pointers would miss what is drawn under them.
        var back = space.FromScreen(space.ToScreen(new Vector2(300, 200)));
        Assert.Equal(300, back.X, 3);
        Assert.Equal(200, back.Y, 3);
    }

    [Fact]
    public void Pointers_report_press_hold_and_release_in_canvas_units()
    {
        var tracker = new PointerTracker();
        var space = new CanvasSpace(1920, 1080);
        var frames = new List<List<PointerState>>();
        (int, Vector2)[][] held =
        [
            [(0, new Vector2(100, 1080))],
            [(0, new Vector2(110, 1070)), (3, new Vector2(500, 500))],
            [(3, new Vector2(510, 500))],
            [],
        ];
        // Each row is the set of pointers down in one frame, in window pixels. At this window size
        // the scale is 1, so only y changes: 1070 becomes 1080 - 1070 = 10.
        foreach (var frame in held)
        {
            var output = new List<PointerState>();
            // One tracker serves all frames, as press and release come from comparing with the
            // pointers of the frame before. The output list is new each time so that earlier
            // results stay intact.
            tracker.Update(frame, hover: null, space, output);
            frames.Add(output);
        }
        Assert.Equal([new PointerState(0, new Vector2(100, 0), true, true, false)], frames[0]);
        Assert.Contains(new PointerState(0, new Vector2(110, 10), true, false, false), frames[1]);
        Assert.Contains(new PointerState(3, new Vector2(500, 580), true, true, false), frames[1]);
        // A lifted pointer is missing from the input, so its release is reported once at its last
        // known position.
        Assert.Contains(new PointerState(0, new Vector2(110, 10), false, false, true), frames[2]);
        Assert.Contains(new PointerState(3, new Vector2(510, 580), true, false, false), frames[2]);
        Assert.Equal([new PointerState(3, new Vector2(510, 580), false, false, true)], frames[3]);
    }

    [Fact]
    public void The_mouse_hovering_is_pointer_0_up()
    {
        var output = new List<PointerState>();
        // With nothing held, the hover position alone yields pointer 0 with all three flags off.
        new PointerTracker().Update([], new Vector2(960, 540), new CanvasSpace(1920, 1080), output);
        Assert.Equal([new PointerState(0, new Vector2(960, 540), false, false, false)], output);
    }

    [Theory]
    [InlineData(0.25f, 2000, 500)]
    [InlineData(0.5f, 2000, 1000)]
    [InlineData(1f, 2000, 2000)]
    [InlineData(0f, 2000, 0)]
    [InlineData(0.5f, 1, 0)]
    public void Quality_density_keeps_an_even_share(float density, int count, int kept)
    {
        var indices = Enumerable.Range(0, count).Where(i => QualitySettings.Keeps(i, density)).ToList();
        Assert.Equal(kept, indices.Count);
        // Checks that the kept indices are spread out: neighbours may be at most 1 / density
        // apart, rounded up, so 4 at a density of 0.25. Keeping just the first 500 would pass
        // this, but not keeping them in clumps with wide gaps.
        if (kept > 1)
            Assert.True(indices.Zip(indices.Skip(1)).All(p => p.Second - p.First <= (int)Math.Ceiling(1 / density)));
    }
}
