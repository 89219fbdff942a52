/*
 * Exercises the tutorial pointer, the loader, the timer bar, the popup, the stat bar and the
 * theme's pictures as a player would see them. The tests build objects on the fixture's canvas or
 * in its world, let time pass with Test.Frames or Test.Seconds where the widget needs it, and then
 * read transforms, fill amounts, active flags or pixels. The tutorial tests start from the
 * Tutorial helper, which returns a path that is built but not yet started.
 */
using System.Numerics;
using Zorvane.Client.Framework;
using Zorvane.Client.Race;
using Zorvane.Engine;

namespace Zorvane.Client.Tests.Widgets;

public sealed class ProgressWidgetTests : WidgetFixture
{
    /// <summary>
    /// The button is moved off the origin so that a finger or copy left at a default position would
    /// not match it. A frame runs before the return, and the path is still inactive after it.
    /// </summary>
    private (TutorialPath Path, PushableButton Button) Tutorial()
    {
        var button = WidgetBuilder.Button(Canvas, "Play", UiTheme.Success, new(200, 90));
        button.Object.Rect.AnchoredPosition = new Vector2(300, -200);
        var path = WidgetBuilder.Tutorial(Canvas, button.Object);
        Test.Frames();
        return (path, button);
    }

    [Fact]
    public void Stopping_a_tutorial_that_was_not_started_changes_nothing()
    {
        var (path, button) = Tutorial();
        Assert.False(path.StopTutorial());
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.False(path.Object.ActiveSelf);
    }

    [Fact]
    public void A_tutorial_hides_the_button_under_a_copy_and_gives_it_back_even_when_started_twice()
    {
        var (path, button) = Tutorial();
        path.StartTutorial();
        // The reference is kept for two reasons: to tell a reused copy from a new one after the
        // second start, and to ask whether it is alive after the stop.
        var copy = path.ButtonCopy!;
        path.StartTutorial();
        Assert.Same(copy, path.ButtonCopy);
        // Zero scale hides the real button while its position and rect size stay readable for the
        // comparisons that follow.
        Assert.Equal(Vector3.Zero, button.Transform.LocalScale);
        Assert.Equal(button.Transform.Position, copy.Transform.Position);
        Assert.Equal(button.Object.Rect.Size, copy.Rect.Size);
        Assert.Equal(new Vector3(300, -200, 0), path.FingerContainer!.Transform.LocalPosition);

        Assert.True(path.StopTutorial());
        // A frame passes between the stop and the check that the copy is gone, so removal may
        // finish within that frame.
        Test.Frames();
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.False(copy.IsAlive);
        Assert.False(path.Object.ActiveSelf);
    }

    [Fact]
    public void A_click_on_the_copy_clicks_the_real_button_and_the_finger_bounces()
    {
        var (path, button) = Tutorial();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        path.StartTutorial();
        Test.Frames();
        // The click is aimed at the copy, because the real button is scaled to zero. A count of
        // exactly one shows that it is forwarded once.
        Test.Click(path.ButtonCopy!.Rect);
        Assert.Equal(1, clicks);
        var heights = new List<float>();
        // The extremes are taken over 60 frames, so the result does not depend on where in the
        // bounce the sampling starts, only on the run holding a high and a low point.
        for (var i = 0; i < 60; i++)
        {
            Test.Frames();
            heights.Add(path.Finger!.Transform.LocalPosition.Y);
        }
        Assert.InRange(heights.Max(), 85f, 90f);
        Assert.InRange(heights.Min(), 0f, 5f);
    }

    [Fact]
    public void A_loader_with_a_negative_offset_gives_every_image_a_phase_between_0_and_1()
    {
        var loader = WidgetBuilder.Loader(Canvas, LoadingWidget.Shape.Rotating, 8, 50, 20);
        var items = loader.Object.GetComponentsInChildren<AnimationStateMachine>();
        Assert.Equal(8, items.Count);
        Assert.Equal(["loading_0", "loading_1", "loading_7"], new[] { 0, 1, 7 }.Select(i => items[i].Name));
        Assert.All(items, m => Assert.InRange(m.GetFloat("Offset"), 0f, 0.9999f));
        // With a negative offset, image 1 would get the phase -1/8; wrapping it into the range
        // gives 1 - 0.125 = 0.875.
        Assert.Equal(1f - (1f / 8), items[1].GetFloat("Offset"), 4);
        var p = items[2].Transform.LocalPosition; // a quarter turn round the ring
        // Image 2 of 8 stands at 2 * 45 = 90 degrees, so on a radius of 50 its x is 0 and its y is
        // 50.
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(50f, p.Y, 3);
        Assert.Equal(90f, items[2].Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void A_row_loader_places_its_images_along_a_line()
    {
        var loader = WidgetBuilder.Loader(Canvas, LoadingWidget.Shape.Linear, 3, 30, 20);
        var items = loader.Object.GetComponentsInChildren<AnimationStateMachine>();
        Assert.Equal([-30f, 0f, 30f], items.Select(m => m.Transform.LocalPosition.X));
        // The width is one image of 20 plus the two gaps of 30 between three images, 80 in all.
        Assert.Equal(20 + (30 * 2), loader.Object.Rect.Width);
    }

    [Fact]
    public void A_timer_of_no_duration_fills_at_once_and_another_fills_over_its_duration()
    {
        var instant = WidgetBuilder.TimerBar(Canvas, new(300, 20), 0f);
        var timed = WidgetBuilder.TimerBar(Canvas, new(300, 20), 1f);
        Test.Frames();
        Assert.Equal(1f, instant.FillImage!.FillAmount);
        Test.Seconds(0.5f);
        Assert.InRange(timed.FillImage!.FillAmount, 0.4f, 0.6f);
        // The total is now above 1.1 s for a duration of 1 s, so an exact 1 also shows that the
        // fill stops at full.
        Test.Seconds(0.6f);
        Assert.Equal(1f, timed.FillImage.FillAmount);
    }

    [Fact]
    public void Hiding_a_popup_that_shows_nothing_leaves_the_stage_alone()
    {
        var stage = VisualizationManager.Create();
        var camera = new SceneObject("Popup camera").AddComponent<SceneCamera>();
        // The camera is given to the stage so that a Hide which switched the stage off would show
        // in the camera's active flag.
        stage.PopupCamera = camera;
        var popup = new SceneObject("Popup").AddComponent<PopupVisualization>();
        popup.Hide();
        Assert.True(camera.Object.ActiveSelf);
    }

    /// <summary>
    /// Values outside the five points are clamped: -1 lights none and 9 lights five.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(9, 5)]
    public void A_stat_lights_its_first_points(int value, int lit)
    {
        var stat = WidgetBuilder.StatBar(Canvas, 5, new(300, 20));
        stat.SetStat(value);
        Assert.Equal(lit, stat.Points.Count(p => p.ActiveSelf));
        // The count alone would accept the wrong points; together with it, this proves that the
        // lit ones are the leading ones.
        Assert.True(stat.Points.Take(lit).All(p => p.ActiveSelf));
    }

    [Fact]
    public void Every_picture_of_the_theme_is_registered_and_painted()
    {
        UiTheme.Install(World);
        foreach (var (address, image) in UiTheme.Images)
        {
            Assert.True(World.Render.Images.TryGet(address, out var painted));
            var pixels = painted.Pixels();
            Assert.Equal(image.Width * image.Height, pixels.Length);
            Assert.Contains(pixels, p => p.A > 0.9f);
            // Pictures usually need a nearly transparent pixel, such as a corner outside the
            // shape. Addresses that end in "panel" or contain "pill", "switch" or "button" are
            // excused, so a new picture that fills its whole area needs such a name or another
            // exception here.
            Assert.Contains(pixels, p => p.A < 0.1f || address.EndsWith("panel", StringComparison.Ordinal) || address.Contains("pill", StringComparison.Ordinal) || address.Contains("switch", StringComparison.Ordinal) || address.Contains("button", StringComparison.Ordinal));
        }
    }
}
