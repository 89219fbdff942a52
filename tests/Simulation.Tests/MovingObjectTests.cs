/*
 * Tests the key-framed animation and the parent-following of entities in a frame that runs just
 * those two systems. World builds the frame, Animated creates an entity from a pose and an
 * animation, and Translating supplies one-second transitions with half-second pauses. A test then
 * reads what was derived when the entity was created (played keys, total duration, starting
 * timer), or steps the systems and reads the pose. PositionAt jumps the timer close to a chosen
 * moment, so long passes need no long run. The parent test steps one frame repeatedly, and its
 * later checks build on the earlier ones.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Systems;

namespace Zorvane.Simulation.Tests;

/// <summary>Key-framed track objects and entities that follow another.</summary>
public class MovingObjectTests
{
    /// <summary>
    /// Three corners of an L: 10 along X from the first to the second, then 20 along Z to the
    /// third. Different lengths on different axes make a wrong key visible in the position.
    /// </summary>
    private static readonly FixedVector3 s_a = new(0, 0, 0);
    private static readonly FixedVector3 s_b = new(10, 0, 0);
    private static readonly FixedVector3 s_c = new(10, 0, 20);

    /// <summary>A frame with only the two systems; <paramref name="log"/> collects the logged errors.</summary>
    private static (SimulationFrame Frame, SystemList Systems) World(List<string>? log = null)
    {
        // With no other system in the list, a change of pose comes from one of these two or from
        // the test itself. The log callback stays null unless the test wants to count messages.
        var systems = new SystemList([new AnimationSystem(log is null ? null : log.Add), new ParentSystem()]);
        var frame = new SimulationFrame(RaceSchema.Schema, RaceWorld.Settings, RaceWorld.Assets, systems);
        systems.Init(frame);
        return (frame, systems);
    }

    private static EntityHandle Animated(SimulationFrame frame, Animation_Prototype animation, FixedTransform3? pose = null)
    {
        // Without a pose the entity stands at the origin unrotated, so keys, which are taken
        // relative to the starting pose, come out as they were authored.
        var at = pose ?? FixedTransform3.Identity;
        return frame.CreateEntity(new EntityTemplate
        {
            Components = [new FixedTransform3_Prototype { Position = at.Position, Rotation = at.Rotation }, animation],
        });
    }

    /// <summary>
    /// A segment lasts 1 s of movement plus 0.5 s of rest, so a pass takes 1.5 s times the number
    /// of segments. The expected values in the tests below rest on that figure.
    /// </summary>
    private static Animation_Prototype Translating(AnimationLoop loop, params FixedVector3[] keys) => new()
    {
        Type = AnimationType.Translating,
        Reference = ReferenceFrame.World,
        Loop = loop,
        Animations = keys,
        TransitionDuration = FixedPoint.One,
        PauseDuration = FixedPoint.Half,
    };

    /// <summary>The position after the tick that brings the timer to <paramref name="seconds"/>.</summary>
    private static FixedVector3 PositionAt(SimulationFrame frame, SystemList systems, EntityHandle entity, double seconds)
    {
        // The timer is set one tick short because the step adds that tick back before the pose is
        // read. Subtracting and adding the same fixed-point length leaves no rounding error, so
        // callers can compare the result exactly.
        frame.Get<Animation>(entity).CurrentTimer = FixedPoint.FromDouble(seconds) - frame.TickLength;
        systems.Step(frame);
        return frame.Get<FixedTransform3>(entity).Position;
    }

    /// <summary>
    /// The columns are loop mode, moment in seconds, expected X and expected timer after the step.
    /// Looping at 2 s, for example, is 2 - 1.5 = 0.5 s into the second segment, half way back from
    /// 10 to 0, hence 5. At 3 s the pass is complete and the timer restarts at 0, whereas without a
    /// loop it runs on to 100.
    /// </summary>
    public static TheoryData<AnimationLoop, double, double, double> Passes() => new()
    {
        // Looping over A, B: A to B in 1 s, rest 0.5 s, back to A in 1 s, rest 0.5 s, then restart at A.
        { AnimationLoop.Looping, 0.5, 5, 0.5 },
        { AnimationLoop.Looping, 1.25, 10, 1.25 },
        { AnimationLoop.Looping, 2, 5, 2 },
        { AnimationLoop.Looping, 2.75, 0, 2.75 },
        { AnimationLoop.Looping, 3, 0, 0 },
        // Once over A, B: stays at B for good.
        { AnimationLoop.None, 0.5, 5, 0.5 },
        { AnimationLoop.None, 1.5, 10, 1.5 },
        { AnimationLoop.None, 100, 10, 100 },
        // Reversing over A, B: forth and back like looping, restarting at the first key.
        { AnimationLoop.Reversing, 2, 5, 2 },
        { AnimationLoop.Reversing, 3, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void An_object_moves_through_its_keys_with_a_transition_and_a_pause_per_segment(AnimationLoop loop, double seconds, double x, double timerAfter)
    {
        var (frame, systems) = World();
        var entity = Animated(frame, Translating(loop, s_a, s_b));
        // Without a loop two keys make one segment, 1.5 s. Both other modes return to the first
        // key, which adds a second segment and gives 3 s.
        Assert.Equal(FixedPoint.FromInt(loop == AnimationLoop.None ? 1 : 2) * FixedPoint.FromDouble(1.5), frame.Get<Animation>(entity).TotalDuration);
        Assert.Equal(new FixedVector3(FixedPoint.FromDouble(x), 0, 0), PositionAt(frame, systems, entity, seconds));
        Assert.Equal(FixedPoint.FromDouble(timerAfter), frame.Get<Animation>(entity).CurrentTimer);
    }

    /// <summary>
    /// The numbers are indices into the three authored keys. Looping appends the first key to close
    /// the circle; reversing walks back from the last key without playing it twice.
    /// </summary>
    public static TheoryData<AnimationLoop, int[]> PlayedKeys() => new()
    {
        { AnimationLoop.None, [0, 1, 2] },
        { AnimationLoop.Looping, [0, 1, 2, 0] },
        { AnimationLoop.Reversing, [0, 1, 2, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(PlayedKeys))]
    public void The_played_keys_follow_the_loop_mode(AnimationLoop loop, int[] authored)
    {
        var (frame, _) = World();
        var keys = new[] { s_a, s_b, s_c };
        var entity = Animated(frame, Translating(loop, keys));
        // The played keys are built when the entity is created, so no step is needed before
        // reading them.
        var played = frame.ResolveList(frame.Get<Animation>(entity).LocalAnimations).AsSpan().ToArray();
        Assert.Equal(authored.Select(i => keys[i]), played);
        // There is one segment fewer than played keys: looping plays four keys, so 3 * 1.5 = 4.5
        // s.
        Assert.Equal(FixedPoint.FromDouble(1.5) * FixedPoint.FromInt(authored.Length - 1), frame.Get<Animation>(entity).TotalDuration);
    }

    [Fact]
    public void Five_keys_reversing_play_nine_keys_beyond_the_list_capacity()
    {
        var (frame, _) = World();
        // Key i lies at X = i, so the X values read back below are the authored indices. Five keys
        // forth and four back make nine.
        var keys = Enumerable.Range(0, 5).Select(i => new FixedVector3(i, 0, 0)).ToArray();
        var entity = Animated(frame, Translating(AnimationLoop.Reversing, keys));
        Assert.Equal([0, 1, 2, 3, 4, 3, 2, 1, 0], frame.ResolveList(frame.Get<Animation>(entity).LocalAnimations).AsSpan().ToArray().Select(k => FixedPoint.FloorToInt(k.X)));
    }

    [Fact]
    public void A_negative_offset_starts_into_the_pass_and_zero_durations_become_the_minimum()
    {
        var (frame, _) = World();
        // The pass lasts 3 s, so an offset of -0.5 starts the timer at 3 - 0.5 = 2.5 s, in the
        // rest at the end of the pass.
        var offset = Translating(AnimationLoop.Looping, s_a, s_b);
        offset.Offset = -FixedPoint.Half;
        Assert.Equal(FixedPoint.FromDouble(2.5), frame.Get<Animation>(Animated(frame, offset)).CurrentTimer);

        // Zero durations are raised to the minimum when the animation is added. The sum is checked
        // as well: the two equal minimums come to raw 130, which shows that it is computed after
        // the replacement.
        var instant = Translating(AnimationLoop.None, s_a, s_b);
        instant.TransitionDuration = FixedPoint.Zero;
        instant.PauseDuration = FixedPoint.Zero;
        var animation = frame.Get<Animation>(Animated(frame, instant));
        Assert.Equal(AnimationSystem.MinimumDuration, animation.TransitionDuration);
        Assert.Equal(AnimationSystem.MinimumDuration, animation.PauseDuration);
        Assert.Equal(FixedPoint.FromRaw(130), animation.TransitionWithPauseDuration);
    }

    [Fact]
    public void An_offset_earlier_than_a_whole_pass_waits_at_the_first_key()
    {
        var (frame, systems) = World();
        // The offset of -5 reaches back further than the 3 s pass. Taken modulo the pass it would
        // give 1 s, when the object has already arrived at the second key; the test expects the
        // first key instead. That key is away from the origin, so the system must have written the
        // position.
        var early = Translating(AnimationLoop.Looping, s_b, s_c);
        early.Offset = FixedPoint.FromInt(-5);
        var entity = Animated(frame, early);
        systems.Step(frame);
        Assert.Equal(s_b, frame.Get<FixedTransform3>(entity).Position);
    }

    [Fact]
    public void Keys_in_the_local_frame_are_taken_from_the_pose_when_the_animation_is_added()
    {
        var (frame, systems) = World();
        // A yaw of 90 degrees turns +Z into +X. The local keys at Z 1 and 3 therefore become X 5 +
        // 1 = 6 and 5 + 3 = 8, within a small tolerance for the rotation's rounding.
        var pose = new FixedTransform3(new FixedVector3(5, 0, 0), FixedQuaternion.Euler(0, 90, 0));
        var local = Translating(AnimationLoop.None, new FixedVector3(0, 0, 1), new FixedVector3(0, 0, 3));
        local.Reference = ReferenceFrame.Local;
        var entity = Animated(frame, local, pose);
        var played = frame.ResolveList(frame.Get<Animation>(entity).LocalAnimations).AsSpan().ToArray();
        Assert.True(FixedVector3.Distance(new FixedVector3(6, 0, 0), played[0]) < FixedPoint.FromDouble(0.001));
        Assert.True(FixedVector3.Distance(new FixedVector3(8, 0, 0), played[1]) < FixedPoint.FromDouble(0.001));

        // A key in the world frame is still added to the entity's position, but the entity's
        // rotation does not turn it: (5, 0, 0) plus (0, 0, 1) gives (5, 0, 1).
        var world = Translating(AnimationLoop.None, new FixedVector3(0, 0, 1));
        Assert.Equal(new FixedVector3(5, 0, 1), frame.ResolveList(frame.Get<Animation>(Animated(frame, world, pose)).LocalAnimations)[0]);

        // For a rotation the keys are Euler angles in degrees. Half way through the transition the
        // spin is 45 degrees, which on top of the pose's 90 gives 135, while the position must not
        // change.
        var spin = new Animation_Prototype
        {
            Type = AnimationType.Rotation,
            Reference = ReferenceFrame.Local,
            Loop = AnimationLoop.None,
            Animations = [FixedVector3.Zero, new FixedVector3(0, 90, 0)],
            TransitionDuration = FixedPoint.One,
            PauseDuration = FixedPoint.One,
        };
        var spinning = Animated(frame, spin, pose);
        var position = frame.Get<FixedTransform3>(spinning).Position;
        frame.Get<Animation>(spinning).CurrentTimer = FixedPoint.Half - frame.TickLength;
        systems.Step(frame);
        var rotation = frame.Get<FixedTransform3>(spinning).Rotation;
        Assert.True(FixedQuaternion.Angle(FixedQuaternion.Euler(0, 135, 0), rotation) < FixedPoint.FromDouble(0.1), $"{rotation.EulerAngles}");
        Assert.Equal(position, frame.Get<FixedTransform3>(spinning).Position);
    }

    [Fact]
    public void Scaling_logs_every_tick_and_an_animation_without_keys_does_not_move()
    {
        var log = new List<string>();
        var (frame, systems) = World(log);
        var start = new FixedTransform3(new FixedVector3(1, 2, 3), FixedQuaternion.Euler(0, 30, 0));
        // A scaling animation gets no played keys even though two were authored, so it leaves the
        // pose alone and reports itself once a tick. Three steps with one such entity give three
        // lines; the keyless entity adds none.
        var scaling = Translating(AnimationLoop.Looping, s_a, s_b);
        scaling.Type = AnimationType.Scaling;
        var scaled = Animated(frame, scaling, start);
        var keyless = Animated(frame, Translating(AnimationLoop.Looping), start);
        Assert.Equal(0, frame.ResolveList(frame.Get<Animation>(scaled).LocalAnimations).Count);
        Assert.Equal(FixedPoint.Zero, frame.Get<Animation>(keyless).TotalDuration);
        for (var i = 0; i < 3; i++)
            systems.Step(frame);
        Assert.Equal(["Scaling Animation not Implemented yet", "Scaling Animation not Implemented yet", "Scaling Animation not Implemented yet"], log);
        Assert.Equal(start, frame.Get<FixedTransform3>(scaled));
        Assert.Equal(start, frame.Get<FixedTransform3>(keyless));

        // The check comes after a step, by which time the destruction has taken effect. The step
        // also runs the animation system over the loss of an entity whose key list is empty.
        frame.Destroy(keyless);
        systems.Step(frame);
        Assert.False(frame.Exists(keyless));
    }

    [Fact]
    public void A_child_keeps_its_offset_to_its_parent_and_stays_put_once_the_parent_is_gone()
    {
        var (frame, systems) = World();
        var parent = frame.Create();
        frame.Set(parent, new FixedTransform3(new FixedVector3(0, 0, 10), FixedQuaternion.Identity));
        var child = frame.Create();
        var start = new FixedTransform3(new FixedVector3(2, 1, 10), FixedQuaternion.Euler(0, 10, 0));
        frame.Set(child, start);
        frame.Set(child, new Parent { Reference = parent });

        // The first step merely records the child's offset from the parent and sets Initialized.
        // The child's own pose must come through unchanged.
        systems.Step(frame);
        Assert.Equal(start, frame.Get<FixedTransform3>(child));
        Assert.True(frame.Get<Parent>(child).Initialized);

        frame.Get<FixedTransform3>(parent).Position = new FixedVector3(0, 0, 20);
        systems.Step(frame);
        Assert.Equal(new FixedVector3(2, 1, 20), frame.Get<FixedTransform3>(child).Position);

        // The recorded offset (2, 1, 0) turns with the parent: a yaw of 90 degrees takes +X to -Z,
        // so the child lands at (0, 1, 20 - 2). Its own yaw adds up the same way, 10 + 90 = 100.
        frame.Get<FixedTransform3>(parent).Rotation = FixedQuaternion.Euler(0, 90, 0);
        systems.Step(frame);
        var moved = frame.Get<FixedTransform3>(child);
        Assert.True(FixedVector3.Distance(new FixedVector3(0, 1, 18), moved.Position) < FixedPoint.FromDouble(0.001), $"{moved.Position}");
        Assert.True(FixedQuaternion.Angle(FixedQuaternion.Euler(0, 100, 0), moved.Rotation) < FixedPoint.FromDouble(0.1));

        // Two steps cover both the tick in which the parent goes away and a later one in which the
        // child's reference points to nothing. The child holds its last pose through both.
        frame.Destroy(parent);
        systems.Step(frame);
        systems.Step(frame);
        Assert.Equal(moved, frame.Get<FixedTransform3>(child));
    }
}
