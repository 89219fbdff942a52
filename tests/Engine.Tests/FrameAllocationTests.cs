/*
 * Measures the managed bytes the current thread allocates over 60 frames of one mixed scene. The
 * local Frame function steps the world, collects a frame output and reads a group's alpha, so
 * these three paths share one measurement. The checks on the camera, sound, camera count and UI
 * item come after the second reading, and show that the measured frames had real work to do.
 */
using Zorvane.Engine.Testing;

namespace Zorvane.Engine.Tests;

/// <summary>A steady frame of a scene like the race's (a camera rig, the main camera looked up, UI, sounds) allocates nothing.</summary>
public sealed class FrameAllocationTests : IDisposable
{
    private readonly TestWorld m_test = new();

    public void Dispose() => m_test.Dispose();

    private sealed class LooksForTheCamera : SceneBehaviour
    {
        public SceneCamera? Found { get; private set; }

        protected override void Update() => Found = SceneCamera.Main;
    }

    private sealed class NeverEnabled : SceneBehaviour
    {
        protected override void Update()
        {
        }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var world = m_test.World;
        var rig = new SceneObject("camera");
        var main = rig.AddComponent<SceneCamera>(c => c.Depth = 0);
        rig.AddComponent<CameraRig>();
        new SceneObject("second camera").AddComponent<SceneCamera>(c => c.Depth = 1);
        for (var i = 0; i < 3; i++)
            new SceneObject("shot " + i).AddComponent<RigCamera>(c => c.Priority = i);
        var looker = new SceneObject("label").AddComponent<LooksForTheCamera>();
        // Waits to be started until it is first enabled, which it never is.
        new SceneObject("hidden").AddComponent<NeverEnabled>(b => b.Enabled = false);
        var canvas = SceneObject.CreateUi("canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiCanvasGroup>(g => g.Alpha = 0.5f);
        var image = Ui.Box("image", canvas.Transform, default, new(100, 100));
        var source = new SceneObject("engine sound").AddComponent<AudioSource>();
        // At 60 s the clip outlasts the 70 frames, about 1.17 s, so the shot is still listed when
        // it is counted below.
        source.PlayOneShot(AudioClip.FromAddress("horn", 60f));
        // One output is reused by all the frames; creating it inside Frame would itself allocate.
        var output = new FrameOutput();

        void Frame()
        {
            world.Step(1f / 60f);
            output.Collect(world);
            UiCanvasGroup.AlphaOf(image);
        }

        // Ten unmeasured frames let first-time costs, such as starting behaviours and growing
        // lists, happen before the first reading.
        for (var i = 0; i < 10; i++)
            Frame();
        // This counter covers the calling thread, so work moved to another thread would not be
        // counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
            Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Same(main, looker.Found);
        Assert.Single(source.OneShots);
        Assert.Equal(2, output.Cameras.Count);
        Assert.Contains(output.Ui, item => item.Graphic.Object == image);
    }
}
