/*
 * Plays key-framed motion on entities from a timer kept in their Animation component. OnAdded
 * prepares what Update relies on: clamped durations, the starting pose and a list of played keys
 * already expanded for the loop mode and converted to the chosen reference frame. Update then
 * advances the timer by one tick, derives the current segment from it and lets SetPose blend
 * between two neighbouring keys. A segment is one transition followed by one pause, so n played
 * keys make n - 1 segments.
 */
using System.Diagnostics;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Systems;

namespace Zorvane.Simulation;

/// <summary>
/// Moves key-framed track objects: each pass goes through the played keys, a transition then a pause per
/// segment, and sets the entity's position (translating) or rotation (rotating) directly.
/// </summary>
public sealed class AnimationSystem(Action<string>? logError = null) : FilterSystem<FixedTransform3, Animation>, ISignalOnComponentAdded<Animation>
{
    public const string ScalingNotImplemented = "Scaling Animation not Implemented yet";

    /// <summary>Raw 65, about 0.001 s: the shortest transition and pause.</summary>
    public static readonly FixedPoint MinimumDuration = FixedPoint.FromRaw(65);

    /// <summary>
    /// Without a supplied logger, errors go to the trace listeners.
    /// </summary>
    private readonly Action<string> m_logError = logError ?? (message => Trace.TraceError(message));

    /// <summary>Builds the played keys from the authored ones and sets the pass length and starting phase.</summary>
    public void OnAdded(SimulationFrame frame, EntityHandle entity, ref Animation animation)
    {
        ArgumentNullException.ThrowIfNull(frame);
        animation.LocalAnimations = frame.AllocateList<FixedVector3>(Animation.LocalAnimationCapacity);
        animation.CurrentTimer = animation.Offset;
        // Update divides by the transition time and by the segment length, so both must stay above
        // zero even when authored as zero.
        animation.TransitionDuration = FixedPoint.Max(animation.TransitionDuration, MinimumDuration);
        animation.PauseDuration = FixedPoint.Max(animation.PauseDuration, MinimumDuration);
        animation.TransitionWithPauseDuration = animation.TransitionDuration + animation.PauseDuration;
        // The pose at the moment of adding is the fixed base of all keys. It must be stored before
        // the keys are built, because PlayedKey reads InitialPosition and InitialRotation.
        var pose = frame.TryGet<FixedTransform3>(entity, out var transform) ? transform : FixedTransform3.Identity;
        animation.InitialPosition = pose.Position;
        animation.InitialRotation = pose.Rotation;

        var played = frame.ResolveList(animation.LocalAnimations);
        // Scaling, or a missing or empty authored list, leaves the played list empty, and Update
        // then moves nothing.
        if (animation.Type != AnimationType.Scaling && frame.TryResolveList(animation.Animations, out var authored) && authored.Count > 0)
        {
            var count = PlayedKeyCount(animation.Loop, authored.Count);
            for (var i = 0; i < count; i++)
                played.Add(PlayedKey(animation, pose, authored[AuthoredIndex(animation.Loop, authored.Count, i)]));
        }
        // With a 2 s transition, a 1 s pause and 5 played keys, a pass lasts 3 × 4 = 12 s. An
        // offset of -3 then starts at 9 s, while -15 stays negative at -3 and waits at the first
        // key.
        animation.TotalDuration = animation.TransitionWithPauseDuration * FixedPoint.FromInt(System.Math.Max(played.Count - 1, 0));
        if (animation.CurrentTimer < FixedPoint.Zero)
            animation.CurrentTimer += animation.TotalDuration;
    }

    /// <summary>Keys played for <paramref name="authored"/> keys: all once; the first again at the end; forth and back.</summary>
    public static int PlayedKeyCount(AnimationLoop loop, int authored) => loop switch
    {
        AnimationLoop.Looping => authored + 1,
        AnimationLoop.Reversing => (2 * authored) - 1,
        _ => authored,
    };

    /// <summary>The authored key that played key <paramref name="played"/> shows.</summary>
    public static int AuthoredIndex(AnimationLoop loop, int authored, int played) => loop switch
    {
        AnimationLoop.Looping => played % authored,
        AnimationLoop.Reversing => played < authored ? played : authored - (played % authored) - 2,
        _ => played,
    };

    /// <summary>
    /// Local keys are relative to the starting pose. Otherwise rotation keys are taken as absolute
    /// angles, but translation keys are still offsets from the starting position.
    /// </summary>
    private static FixedVector3 PlayedKey(in Animation animation, in FixedTransform3 pose, FixedVector3 key) => (animation.Type, animation.Reference) switch
    {
        (AnimationType.Rotation, ReferenceFrame.Local) => (animation.InitialRotation * FixedQuaternion.Euler(key)).EulerAngles,
        (AnimationType.Rotation, _) => key,
        (_, ReferenceFrame.Local) => pose.TransformPoint(key),
        _ => animation.InitialPosition + key,
    };

    public override void Update(SimulationFrame frame, EntityHandle entity, ref FixedTransform3 transform, ref Animation animation)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (animation.Type == AnimationType.Scaling)
        {
            m_logError(ScalingNotImplemented);
            return;
        }
        if (!frame.TryResolveList(animation.LocalAnimations, out var keys) || keys.Count == 0)
            return;

        animation.CurrentTimer += frame.TickLength;
        // Rounding down makes a negative timer give a negative segment, which selects the waiting
        // branch.
        var segment = FixedPoint.FloorToInt(animation.CurrentTimer / animation.TransitionWithPauseDuration);
        if (segment < 0)
        {
            // A start phase earlier than one whole pass waits at the first key.
            SetPose(ref transform, animation.Type, keys[0], keys[0], FixedPoint.Zero);
        }
        else if (segment < keys.Count - 1)
        {
            // With a 2 s transition and a 1 s pause, a timer of 4 s is segment 1, 1 s in, so
            // progress is 0.5. At 5.5 s the ratio is 1.25, and the cap at one holds the target key
            // through the pause.
            var intoSegment = animation.CurrentTimer - (animation.TransitionWithPauseDuration * FixedPoint.FromInt(segment));
            var progress = FixedPoint.Min(FixedPoint.One, intoSegment / animation.TransitionDuration);
            SetPose(ref transform, animation.Type, keys[segment], keys[segment + 1], progress);
        }
        else if (animation.Loop != AnimationLoop.None)
        {
            // Looping and reversing lists both end on the key they began with, so restarting at
            // the first key causes no jump.
            animation.CurrentTimer = FixedPoint.Zero;
            SetPose(ref transform, animation.Type, keys[0], keys[0], FixedPoint.Zero);
        }
        else
        {
            // The timer keeps running after a single pass, so later ticks land here again and hold
            // the last key.
            var last = keys[keys.Count - 1];
            SetPose(ref transform, animation.Type, last, last, FixedPoint.Zero);
        }
    }

    /// <summary>
    /// Rotations are blended as quaternions, not angle by angle. Types other than translating
    /// rotate; scaling does not reach this point because Update returns first.
    /// </summary>
    private static void SetPose(ref FixedTransform3 transform, AnimationType type, FixedVector3 from, FixedVector3 to, FixedPoint progress)
    {
        if (type == AnimationType.Translating)
            transform.Position = FixedVector3.Lerp(from, to, progress);
        else
            transform.Rotation = FixedQuaternion.Nlerp(FixedQuaternion.Euler(from), FixedQuaternion.Euler(to), progress);
    }
}
