/*
 * Checks what a scene presents: animation states, camera blending, audio playback, particles,
 * trails and lines, asset loading, the collected frame output and the choice of mesh by distance.
 * Each test class owns a TestWorld that is disposed after the test, so scene objects do not carry
 * over. Components are usually configured while they are added, then the world is stepped a known
 * number of frames and public state is compared with values worked out from those steps. The
 * camera tests borrow their vector comparison from LifecycleTests.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Testing;

namespace Zorvane.Engine.Tests;

public sealed class AnimationTests : IDisposable
{
    /// <summary>
    /// A step of 0.1 s makes clip times easy to count: two frames are 0.2 s.
    /// </summary>
    private readonly TestWorld m_test = new(step: 0.1f);
    private readonly List<string> m_journal = [];

    public void Dispose() => m_test.Dispose();

    /// <summary>
    /// Each state gets its own instance carrying its name, and they share one journal, so the order
    /// of exit and enter across states can be read.
    /// </summary>
    private sealed class Hooks(List<string> journal, string state) : StateBehaviour
    {
        public override void OnStateEnter(AnimationStateMachine machine, AnimatorStateInfo info, int layer) => journal.Add($"{state}.enter");
        public override void OnStateUpdate(AnimationStateMachine machine, AnimatorStateInfo info, int layer) => journal.Add($"{state}.update");
        public override void OnStateExit(AnimationStateMachine machine, AnimatorStateInfo info, int layer) => journal.Add($"{state}.exit");
    }

    /// <summary>
    /// Builds a new controller for each machine. The base layer moves between Idle, Boost and
    /// Finish, and Idle raises the object from 0 to 10 over one second. The second layer stretches
    /// the child named arm from 1 to 3 at half weight.
    /// </summary>
    private AnimatorController Controller()
    {
        var bob = new AnimationClip("bob", 1f, loop: true, new ClipBinding("", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0, 0, 1, 10)));
        var lift = new AnimationClip("lift", 1f, loop: false, new ClipBinding("arm", AnimatedProperty.LocalScaleX, AnimationCurve.Linear(0, 1, 1, 3)));
        var c = new AnimatorController("kart");
        c.Parameters.Add(new AnimatorParameter("Finish", AnimatorParameterType.Bool));
        c.Parameters.Add(new AnimatorParameter("Boost", AnimatorParameterType.Trigger));
        c.Parameters.Add(new AnimatorParameter("Offset", AnimatorParameterType.Float));
        var layer = new AnimatorLayer("Base", "Idle");
        var idle = new AnimatorState("Idle", bob) { CycleOffsetParameter = "Offset" };
        idle.Behaviours.Add(new Hooks(m_journal, "Idle"));
        var boost = new AnimatorState("Boost");
        boost.Behaviours.Add(new Hooks(m_journal, "Boost"));
        layer.States.AddRange([idle, boost, new AnimatorState("Finish")]);
        // A null source state means that this transition can be taken from any state.
        layer.Transitions.Add(new AnimatorTransition(null, "Finish", new AnimatorCondition("Finish", ConditionMode.If)));
        layer.Transitions.Add(new AnimatorTransition("Idle", "Boost", new AnimatorCondition("Boost", ConditionMode.If)));
        // With no condition and an exit time of 0, Boost lasts one frame before Idle returns.
        layer.Transitions.Add(new AnimatorTransition("Boost", "Idle") { ExitTime = 0 });
        var pose = new AnimatorLayer("Pose", "Lift", weight: 0.5f);
        pose.States.Add(new AnimatorState("Lift", lift));
        c.Layers.AddRange([layer, pose]);
        return c;
    }

    private (SceneObject Obj, AnimationStateMachine Machine) Make(bool keepState = false)
    {
        var obj = new SceneObject("rig");
        var arm = new SceneObject("arm", obj.Transform);
        // The controller is set in the configure callback, so it is in place before the machine is
        // created and enabled.
        var machine = obj.AddComponent<AnimationStateMachine>(m =>
        {
            m.Controller = Controller();
            m.KeepStateOnDisable = keepState;
        });
        return (obj, machine);
    }

    [Fact]
    public void A_trigger_is_consumed_by_its_transition_and_hooks_run()
    {
        var (_, m) = Make();
        m_test.Frames();
        Assert.True(m.IsInState("Idle"));
        m.SetTrigger("Boost");
        m_test.Frames();
        Assert.True(m.IsInState("Boost"));
        m_test.Frames();
        Assert.True(m.IsInState("Idle"));
        m_test.Frames();
        Assert.True(m.IsInState("Idle")); // the trigger was used once
        // A state is updated in the same frame in which it is entered. Frame 1 gives Idle enter
        // and update, frame 2 the exit and Boost's pair, frame 3 the way back, and frame 4 a
        // single Idle update.
        Assert.Equal(["Idle.enter", "Idle.update", "Idle.exit", "Boost.enter", "Boost.update", "Boost.exit", "Idle.enter", "Idle.update", "Idle.update"], m_journal);
    }

    [Fact]
    public void A_bool_reaches_a_state_from_any_state_and_play_returns()
    {
        var (_, m) = Make();
        m.SetBool("Finish", true);
        m_test.Frames();
        Assert.True(m.IsInState("Finish"));
        // The bool has to be cleared before Play. Left true, it would still satisfy the transition
        // from any state and lead back to Finish.
        m.SetBool("Finish", false);
        m.Play("Idle");
        m_test.Frames();
        Assert.True(m.IsInState("Idle"));
    }

    [Fact]
    public void Clips_pose_the_object_with_the_phase_offset_and_layers_blend_by_weight()
    {
        var (obj, m) = Make();
        m.SetFloat("Offset", 0.5f);
        m_test.Frames(2); // 0.2 s + half a loop
        // The phase is 0.2 + 0.5 = 0.7, and the clip rises by 10 per loop, which gives 7.
        Assert.Equal(7, obj.Transform.LocalPosition.Y, 3);
        // The offset belongs to Idle, so the arm's clip stands at 0.1 s and then 0.2 s. Moving
        // halfway each frame gives 1.1 (toward 1.2) and then 1.25 (toward 1.4), inside the range.
        var arm = obj.Transform.Find("arm")!;
        // weight 0.5 toward 1 + 2*0.2 from the current 1, and again each frame
        Assert.InRange(arm.LocalScale.X, 1.01f, 1.4f);
    }

    [Fact]
    public void Disabling_resets_unless_the_state_is_kept()
    {
        var (obj, m) = Make();
        m.SetBool("Finish", true);
        m_test.Frames();
        // Disabling drops both the current state and the parameter values. The checks follow
        // without a frame, so the default state is back as soon as the object is active.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.True(m.IsInState("Idle"));
        Assert.False(m.GetBool("Finish"));

        var (kept, k) = Make(keepState: true);
        k.SetBool("Finish", true);
        m_test.Frames();
        kept.SetActive(false);
        kept.SetActive(true);
        Assert.True(k.IsInState("Finish"));
        Assert.True(k.GetBool("Finish"));
    }

    [Fact]
    public void An_unknown_parameter_is_a_warning()
    {
        var (_, m) = Make();
        // The name is not among the controller's parameters. The call returns normally and leaves
        // a warning in the log.
        m.SetBool("Nope", true);
        Assert.Contains(m_test.LogSink.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Curves_interpolate_and_hold_their_ends()
    {
        // Between keys the value runs in a straight line: 0.25 is halfway from 1 to 3, so 2, and
        // 0.75 is halfway from 3 to 0, so 1.5. Outside the keys the nearest end value holds.
        var curve = new AnimationCurve((0, 1), (0.5f, 3), (1, 0));
        Assert.Equal(1, curve.Evaluate(-1));
        Assert.Equal(2, curve.Evaluate(0.25f), 4);
        Assert.Equal(1.5f, curve.Evaluate(0.75f), 4);
        Assert.Equal(0, curve.Evaluate(2));
    }
}

public sealed class CameraRigTests : IDisposable
{
    private readonly TestWorld m_test = new(step: 0.1f);
    private readonly CameraRig m_rig;

    /// <summary>
    /// The rig shares its object with the scene camera, so moving the rig moves the view. A blend
    /// of 0.5 s takes five steps of 0.1 s.
    /// </summary>
    public CameraRigTests()
    {
        var brain = new SceneObject("camera");
        brain.AddComponent<SceneCamera>();
        m_rig = brain.AddComponent<CameraRig>(r => r.BlendTime = 0.5f);
    }

    public void Dispose() => m_test.Dispose();

    /// <summary>
    /// Creates a virtual camera on its own object, with priority, place and field of view set
    /// before its creation hook runs.
    /// </summary>
    private static RigCamera Cam(string name, int priority, Vector3 position, float fov = 60) =>
        new SceneObject(name).AddComponent<RigCamera>(c =>
        {
            c.Priority = priority;
            c.Transform.LocalPosition = position;
            c.FieldOfView = fov;
        });

    [Fact]
    public void The_highest_priority_is_shown_and_changes_blend()
    {
        var start = Cam("start", 10, new(0, 0, 0));
        var follow = Cam("follow", 5, new(10, 0, 0), fov: 80);
        m_test.Frames();
        Assert.Same(start, m_rig.LiveCamera);
        LifecycleTests.AssertNear(Vector3.Zero, m_rig.Transform.Position);

        // At priority 0 this camera falls below the other one's 5. The live camera switches in the
        // next frame, while the pose still travels toward it.
        start.Priority = 0;
        m_test.Frames();
        Assert.Same(follow, m_rig.LiveCamera);
        Assert.True(m_rig.IsBlending);
        // The range excludes both ends but does not tie the test to a particular easing curve.
        Assert.InRange(m_rig.Transform.Position.X, 0.1f, 9.9f);
        m_test.Seconds(0.5f);
        Assert.False(m_rig.IsBlending);
        LifecycleTests.AssertNear(new(10, 0, 0), m_rig.Transform.Position);
        Assert.Equal(80, m_rig.Object.GetComponent<SceneCamera>()!.FieldOfView, 3);
    }

    [Fact]
    public void The_finish_shot_stays_above_the_boost_shot_and_ties_go_to_the_latest()
    {
        var boost = Cam("boost", -1, Vector3.Zero);
        var end = Cam("end", 15, Vector3.UnitX);
        // The priority goes up and back down before a frame runs. Even at 14 it would stay below
        // the finish camera's 15.
        boost.Priority = 14;
        boost.Priority = -1;
        m_test.Frames();
        Assert.Same(end, m_rig.LiveCamera);

        // Equal priority to the camera now shown, but created later, so it takes over.
        var other = Cam("other", 15, Vector3.UnitY);
        m_test.Frames();
        Assert.Same(other, m_rig.LiveCamera);
    }

    [Fact]
    public void A_camera_follows_its_target_in_the_target_space()
    {
        var kart = new SceneObject("kart");
        // A turn of +90 degrees about Y takes the offset (0, 0, -5) to (-5, 0, 0). This shows that
        // the offset is rotated with the target.
        kart.Transform.LocalRotation = SceneMath.Euler(0, 90, 0);
        var cam = Cam("chase", 1, Vector3.Zero);
        cam.Follow = kart.Transform;
        cam.FollowOffset = new(0, 0, -5);
        // With a zero offset the camera looks straight at the kart's origin, so from (-5, 0, 0)
        // its forward is +X.
        cam.LookAtOffset = Vector3.Zero;
        m_test.Frames();
        LifecycleTests.AssertNear(new(-5, 0, 0), m_rig.Transform.Position);
        LifecycleTests.AssertNear(Vector3.UnitX, m_rig.Transform.Forward);
    }
}

public sealed class AudioTests : IDisposable
{
    private readonly TestWorld m_test = new(step: 0.1f);

    public void Dispose() => m_test.Dispose();

    /// <summary>
    /// Gain is 10 to the power of dB / 20: -20 gives 0.1, and 6.0206 gives about 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-100f, 0f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    public void Decibels_map_to_gain_with_minus_80_as_silence(float db, float gain) =>
        Assert.Equal(gain, AudioMixer.DecibelsToGain(db), 3);

    [Fact]
    public void Group_gain_multiplies_up_the_chain_and_muted_music_keeps_playing()
    {
        var mixer = m_test.World.Audio;
        var music = mixer.AddGroup("Music", "MusicVolume", null, initialDb: -20f);
        var source = new SceneObject("music").AddComponent<AudioSource>(s =>
        {
            s.Clip = AudioClip.FromAddress("menu", 10);
            s.Output = music;
            s.Loop = true;
            s.Volume = 0.5f;
        });
        source.Play();
        // The source's volume of 0.5 times the group's gain of 0.1, which is -20 dB.
        Assert.Equal(0.05f, source.EffectiveGain, 4);
        Assert.True(mixer.SetFloat("MusicVolume", AudioMixer.Silence));
        // An unknown parameter name is reported by the return value and not by an exception.
        Assert.False(mixer.SetFloat("Unknown", 0));
        m_test.Frames(3);
        Assert.Equal(0, source.EffectiveGain);
        Assert.True(source.IsPlaying);
        // The playhead moves on by 0.1 s in each of the three frames although the gain is zero, so
        // music can return in its place after a mute.
        Assert.Equal(0.3f, source.Time, 3);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end_and_pitch_speeds_it()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>(s =>
        {
            s.Clip = AudioClip.FromSamples("blip", new float[4410], 44100); // 0.1 s
            // At half pitch the 0.1 s clip takes 0.2 s. After one frame it is half played, and
            // after the second it has ended.
            s.Pitch = 0.5f;
        });
        source.Play();
        // Read after the first Play, so the later check counts one restart whatever the starting
        // value was.
        var plays = source.PlayCount;
        m_test.Frames(1);
        Assert.True(source.IsPlaying);
        m_test.Frames(1);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.Equal(plays + 1, source.PlayCount);
    }

    [Fact]
    public void One_shots_overlap_and_expire_after_their_length()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        // After two frames, 0.2 s, the shots would still sound; the third frame brings 0.3 s, past
        // their 0.25 s.
        var clip = AudioClip.FromAddress("horn", 0.25f);
        source.PlayOneShot(clip);
        source.PlayOneShot(clip, 0.5f);
        Assert.Equal(2, source.OneShots.Count);
        m_test.Frames(3);
        Assert.Empty(source.OneShots);
    }
}

public sealed class EffectsTests : IDisposable
{
    private readonly TestWorld m_test = new(step: 0.1f);

    public void Dispose() => m_test.Dispose();

    [Fact]
    public void Particles_emit_while_playing_and_die_after_their_lifetime()
    {
        var root = new SceneObject("fx");
        var emitter = root.AddComponent<ParticleEmitter>(e =>
        {
            e.RatePerSecond = 10;
            e.Lifetime = 0.5f;
            e.Burst = 4;
        });
        // This child does not start by itself, so finding it playing later proves that Play on the
        // parent reached it. Stop is passed down in the same way.
        var child = new SceneObject("sparks", root.Transform).AddComponent<ParticleEmitter>(e => e.PlayOnEnable = false);
        // The burst is emitted while the component is being added, before any frame has run.
        Assert.Equal(4, emitter.Particles.Count);
        emitter.Play();
        Assert.True(child.IsPlaying);
        m_test.Frames(3);
        // Three frames at 10 per second add about 3 particles to the burst of 4. The upper bound
        // leaves room for a second burst of 4 from the explicit Play.
        Assert.InRange(emitter.Particles.Count, 5, 11);
        emitter.Stop();
        Assert.False(child.IsPlaying);
        // 0.6 s without emission outlasts the 0.5 s lifetime of the youngest particle.
        m_test.Frames(6);
        Assert.Empty(emitter.Particles);
    }

    [Fact]
    public void Lower_quality_emits_fewer_particles()
    {
        // The level must be set before the emitter is added, because the burst comes at that
        // moment. Level 0 keeps a quarter of it: 2 of 8.
        m_test.World.Render.QualityLevel = 0;
        var emitter = new SceneObject("fx").AddComponent<ParticleEmitter>(e =>
        {
            e.Burst = 8;
            e.RatePerSecond = 0;
        });
        Assert.Equal(2, emitter.Particles.Count);
    }

    [Fact]
    public void A_trail_adds_points_as_its_object_moves_and_drops_old_ones()
    {
        var obj = new SceneObject("kart");
        var trail = obj.AddComponent<TrailRenderer>(t =>
        {
            t.Time = 0.25f;
            t.MinVertexDistance = 0.5f;
        });
        // Each frame moves the object by 1, more than the minimum distance of 0.5, so it adds a
        // point. After five frames the points are 0 to 0.4 s old, and the three aged 0, 0.1 and
        // 0.2 s are within the 0.25 s limit.
        for (var i = 0; i < 5; i++)
        {
            obj.Transform.LocalPosition = new(i, 0, 0);
            m_test.Frames();
        }
        Assert.Equal(3, trail.Points.Count);
        Assert.Equal(4, trail.Points[^1].Position.X);
        trail.Emitting = false;
        // With emission off no new points come, and 0.4 s is enough for the remaining ones to age
        // out.
        m_test.Frames(4);
        Assert.Empty(trail.Points);
    }

    [Fact]
    public void A_local_line_transforms_its_points()
    {
        var obj = new SceneObject("aim");
        obj.Transform.LocalPosition = new(0, 1, 0);
        // In local space the object's position is added to the points, so both rise by 1 in Y.
        var line = obj.AddComponent<LineRenderer>(l => l.UseWorldSpace = false);
        line.SetPositions([Vector3.Zero, Vector3.UnitZ]);
        Assert.Equal([new Vector3(0, 1, 0), new Vector3(0, 1, 1)], line.WorldPositions());
    }
}

public sealed class AssetTests : IDisposable
{
    private readonly TestWorld m_test = new();

    public void Dispose() => m_test.Dispose();

    [Fact]
    public void Loads_complete_on_a_later_frame_and_are_counted()
    {
        // Counts calls of the factory, to show that two references to one address cause a single
        // load.
        var loads = 0;
        m_test.World.Assets.Register("tracks/oval", () =>
        {
            loads++;
            return new Mesh("oval");
        });
        var a = new AddressedAsset<Mesh>("tracks/oval");
        var b = new AddressedAsset<Mesh>("tracks/oval");
        var handle = a.Load();
        b.Load();
        Assert.False(handle.IsDone);
        m_test.Frames();
        Assert.Equal(AssetStatus.Succeeded, handle.Status);
        Assert.Same(a.Asset, b.Asset);
        Assert.Equal(1, loads);
        // Loaded assets are counted by reference: the first release leaves the asset in place for
        // b, and the second unloads it.
        a.Release();
        Assert.True(m_test.World.Assets.IsLoaded("tracks/oval"));
        b.Release();
        Assert.False(m_test.World.Assets.IsLoaded("tracks/oval"));
    }

    [Fact]
    public void Instances_are_built_from_templates_and_released()
    {
        m_test.World.Assets.Register("bench", new ObjectTemplate("bench", () => new SceneObject("bench")));
        var asset = new AddressedAsset<ObjectTemplate>("bench");
        var handle = asset.Instantiate();
        m_test.Frames();
        Assert.Equal("bench", handle.Result!.Name);
        // Release succeeds for an object that came from an asset, and the object is gone after the
        // next frame. An object created directly is refused with false.
        Assert.True(AddressedAsset<ObjectTemplate>.ReleaseInstance(handle.Result));
        m_test.Frames();
        Assert.False(handle.Result.IsAlive);
        Assert.False(AddressedAsset<ObjectTemplate>.ReleaseInstance(new SceneObject("other")));
    }

    [Fact]
    public void A_missing_or_wrong_asset_fails_and_is_logged()
    {
        // The two loads fail for different reasons: nothing is registered at the first address,
        // and the second holds an audio clip where a mesh is asked for.
        var missing = new AddressedAsset<Mesh>("nothing").Load();
        m_test.World.Assets.Register("clip", () => AudioClip.FromAddress("clip", 1));
        var wrong = new AddressedAsset<Mesh>("clip").Load();
        var completed = 0;
        // The handler is attached after Load but before the frame that finishes it. Completion is
        // raised for a failure too.
        missing.Completed += _ => completed++;
        m_test.Frames();
        Assert.Equal(AssetStatus.Failed, missing.Status);
        Assert.Equal(AssetStatus.Failed, wrong.Status);
        Assert.Equal(1, completed);
        // The clip of the wrong type is not left loaded after the failed request.
        Assert.False(m_test.World.Assets.IsLoaded("clip"));
        Assert.Equal(2, m_test.LogSink.Entries.Count(e => e.Level == LogLevel.Warning));
    }
}

public sealed class FrameOutputTests : IDisposable
{
    private readonly TestWorld m_test = new();

    public void Dispose() => m_test.Dispose();

    [Fact]
    public void Collects_what_is_drawn_and_heard_from_active_enabled_components()
    {
        // Created first but with the greater depth, so the expected camera order shows sorting by
        // depth and not by creation.
        var far = new SceneObject("far").AddComponent<SceneCamera>(c => c.Depth = 5);
        var main = new SceneObject("main").AddComponent<SceneCamera>();
        var kart = new SceneObject("kart");
        kart.AddComponent<MeshRenderer>(r => r.Mesh = new Mesh("kart"));
        kart.AddComponent<MeshRenderer>(); // no mesh: nothing to draw
        // A label below an ordinary object is collected as a world label, while the same component
        // below a canvas goes to the UI list.
        var label = new SceneObject("nick", kart.Transform).AddComponent<TextLabel>(t => t.Text = "ada");
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<MeshRenderer>(r => r.Mesh = new Mesh("hidden"));
        hidden.SetActive(false);
        var canvas = UiCanvas.Create("canvas");
        var uiText = SceneObject.CreateUi("title", canvas.Transform).AddComponent<TextLabel>();
        // The source has no clip and is not playing, yet it is expected in the output: being
        // active and enabled is enough.
        var horn = kart.AddComponent<AudioSource>();

        var output = new FrameOutput();
        output.Collect(m_test.World);
        Assert.Equal([main, far], output.Cameras);
        Assert.Equal("kart", output.Meshes.Single().Mesh!.Name);
        Assert.Equal([label], output.WorldLabels);
        Assert.Equal([uiText], output.Ui.Select(u => u.Graphic));
        Assert.Equal([horn], output.AudioSources);
        Assert.Same(main, SceneCamera.Main);
    }

    [Fact]
    public void The_main_camera_is_the_lowest_depth_and_the_first_in_the_hierarchy_among_equals()
    {
        var second = new SceneObject("second").AddComponent<SceneCamera>(c => c.Depth = 1);
        var later = new SceneObject("later").AddComponent<SceneCamera>(c => c.Depth = 1);
        var first = new SceneObject("first").AddComponent<SceneCamera>(c => c.Depth = 1);
        // Created last but moved to the front, so hierarchy order and not creation order breaks
        // the tie at depth 1.
        first.Transform.SetAsFirstSibling();
        Assert.Same(first, SceneCamera.Main);
        first.Enabled = false;
        Assert.Same(second, SceneCamera.Main);
        // Its depth of -1 beats the others although it is nested. Deactivating its parent below
        // removes both cameras at once.
        var nearest = new SceneObject("nearest", later.Transform).AddComponent<SceneCamera>(c => c.Depth = -1);
        Assert.Same(nearest, SceneCamera.Main);
        later.Object.SetActive(false);
        Assert.Same(second, SceneCamera.Main);
        SceneObject.Destroy(second.Object);
        m_test.Frames();
        // No candidate is left: one camera is disabled, two are under an inactive object and one
        // is destroyed. The result is then null.
        Assert.Null(SceneCamera.Main);
    }
}

public sealed class FarMeshTests : IDisposable
{
    private readonly TestWorld m_test = new();

    public void Dispose() => m_test.Dispose();

    [Theory]
    [InlineData(29.9f, "near")]
    [InlineData(30.1f, "far")]
    public void The_far_copy_is_drawn_only_beyond_the_far_distance(float distance, string expected)
    {
        // The viewpoints differ from this position in Z alone, so the distance passed to the test
        // is the exact distance to the mesh.
        var kart = new SceneObject("kart") { Transform = { Position = new Vector3(3, 1, 5) } };
        var renderer = kart.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new Mesh("near");
            r.FarMesh = new Mesh("far");
            r.FarDistance = 30f;
        });
        Assert.Equal(expected, renderer.MeshSeenFrom(new Vector3(3, 1, 5 + distance))!.Name);
        // Without a far copy the mesh is drawn at any distance.
        renderer.FarMesh = null;
        Assert.Equal("near", renderer.MeshSeenFrom(new Vector3(3, 1, 5 + distance))!.Name);
    }

    /// <summary>
    /// The cases sit just beside the limits: nothing below 10, the near mesh up to 30, the far one
    /// up to 50, and nothing beyond.
    /// </summary>
    [Theory]
    [InlineData(9.9f, null)]
    [InlineData(10.1f, "near")]
    [InlineData(30.1f, "far")]
    [InlineData(49.9f, "far")]
    [InlineData(50.1f, null)]
    public void A_renderer_draws_only_between_its_distances_measured_from_its_origin(float distance, string? expected)
    {
        // The part sits 2 m off its model's root; the distances count from the root.
        var root = new SceneObject("kart") { Transform = { Position = new Vector3(3, 1, 5) } };
        var part = new SceneObject("wheel", root.Transform) { Transform = { LocalPosition = new Vector3(0, 0, 2) } };
        var renderer = part.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new Mesh("near");
            r.FarMesh = new Mesh("far");
            r.FarDistance = 30f;
            r.ShownFrom = 10f;
            r.HiddenBeyond = 50f;
            r.DistanceOrigin = root.Transform;
        });
        // The viewer stands on the side away from the wheel, which is 2 m farther off than the
        // root. Measured from the wheel, 9.9 would become 11.9 and be drawn, and 49.9 would become
        // 51.9 and be hidden, so those rows prove which origin counts.
        Assert.Equal(expected, renderer.MeshSeenFrom(new Vector3(3, 1, 5 - distance))?.Name);
    }
}
