/*
 * Passes a racer's state to the animation state machine found below this object and plays a random
 * voice clip for race events. Initialize finds the machine, either on first enable or when the
 * code that spawned the pilot calls it. After that the setters and triggers forward straight to
 * it, while UpdateSpeed turns successive velocities into smoothed accelerations. Without a machine
 * the animation calls do nothing, but voices still play.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Client.Race;

/// <summary>Drives a pilot character's animation parameters and voice from what the racer view tells it.</summary>
public sealed class PilotController : SceneBehaviour
{
    private AnimationStateMachine? m_animator;
    private bool m_initialized;
    private float m_currentFrontalAcceleration;
    private float m_currentLateralAcceleration;
    private Vector3 m_previousVelocity;
    private bool m_hasPreviousVelocity;

    public float AnimatorAccelerationFactor { get; set; } = 0.05f;
    public float AnimatorAccelerationDecrease { get; set; } = 4f;

    /// <summary>The hand anchor of a held item.</summary>
    public SceneTransform? ItemSpawn { get; set; }

    /// <summary>The voice.</summary>
    public AudioSource? AudioSource { get; set; }
    public AudioClip[] AttackedClips { get; set; } = [];
    public AudioClip[] SuccessClips { get; set; } = [];
    public AudioClip[] DefeatClips { get; set; } = [];
    public AudioClip[] VictoryClips { get; set; } = [];

    public AnimationStateMachine? Animator => m_animator;

    public float Steering
    {
        // The value is not stored here, so one set before a machine has been found is lost.
        set => m_animator?.SetFloat("Steering", value);
    }

    public bool Finished
    {
        set => m_animator?.SetBool("Finished", value);
    }

    public bool HoldingItem
    {
        set => m_animator?.SetBool("HoldingItem", value);
    }

    protected override void OnEnable()
    {
        // The flag is set even when no machine was found, so enabling again does not repeat the
        // search; a direct call to Initialize does.
        if (!m_initialized)
            Initialize();
    }

    public void Initialize()
    {
        // Searches the children in order and stops at the first branch holding a machine, inactive
        // objects included. A machine on this object itself is not considered.
        foreach (var child in Transform.Children)
        {
            if (child.Object.GetComponentInChildren<AnimationStateMachine>(includeInactive: true) is { } machine)
            {
                m_animator = machine;
                break;
            }
        }
        if (m_animator is not null)
            m_animator.KeepStateOnDisable = true;
        m_initialized = true;
    }

    /// <summary>
    /// Feeds the accelerations felt by the pilot. A frame without elapsed time is skipped, and the first call only
    /// remembers the velocity: dividing by no time would make the values infinite and then NaN for good.
    /// </summary>
    public void UpdateSpeed(Vector3 velocity)
    {
        var dt = World.Time.DeltaTime;
        if (!m_hasPreviousVelocity)
        {
            m_previousVelocity = velocity;
            m_hasPreviousVelocity = true;
            return;
        }
        // The remembered velocity stays as it was, so the change is picked up by the next frame
        // that has elapsed time.
        if (dt <= 0)
            return;
        // Worked example: forward speed going from 10 to 10.5 in 0.02 s is an acceleration of 25,
        // scaled by 0.05 to 1.25. With k = 4 * 0.02 = 0.08 the smoothed value moves from 0 to 0.1.
        var a = (velocity - m_previousVelocity) / dt;
        var frontal = Vector3.Dot(a, Transform.Forward) * AnimatorAccelerationFactor;
        var lateral = Vector3.Dot(a, Transform.Right) * AnimatorAccelerationFactor;
        // Capped at 1 so that a long frame lands on the target instead of overshooting it.
        var k = Math.Clamp(AnimatorAccelerationDecrease * dt, 0f, 1f);
        m_currentFrontalAcceleration += (frontal - m_currentFrontalAcceleration) * k;
        m_currentLateralAcceleration += (lateral - m_currentLateralAcceleration) * k;
        // Only the value sent to the animator is limited to -1..1; the smoothed field, and
        // ForwardAcceleration which returns it, can go beyond.
        m_animator?.SetFloat("ForwardAcceleration", Math.Clamp(m_currentFrontalAcceleration, -1f, 1f));
        m_animator?.SetFloat("LateralAcceleration", Math.Clamp(m_currentLateralAcceleration, -1f, 1f));
        m_previousVelocity = velocity;
    }

    public float ForwardAcceleration => m_currentFrontalAcceleration;

    public void Victory() => Trigger("Victory", VictoryClips);

    public void Defeat() => Trigger("Defeat", DefeatClips);

    public void Attacked()
    {
        m_animator?.SetTrigger("Attack");
        // Clears a Success trigger that is still pending, so the cheer does not play after the
        // hit.
        m_animator?.ResetTrigger("Success");
        Voice(AttackedClips);
    }

    public void Success() => Trigger("Success", SuccessClips);

    public void SetAnimatorController(AnimatorController controller)
    {
        if (m_animator is not null)
            m_animator.Controller = controller;
    }

    private void Trigger(string name, AudioClip[] clips)
    {
        m_animator?.SetTrigger(name);
        Voice(clips);
    }

    private void Voice(AudioClip[] clips)
    {
        if (clips.Length == 0 || AudioSource is null)
            return;
        // The upper bound of Next is exclusive, so every clip can be drawn and the index stays in
        // range.
        AudioSource.Clip = clips[Random.Shared.Next(clips.Length)];
        AudioSource.Play();
    }
}
