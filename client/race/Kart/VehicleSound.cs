/*
 * Turns a kart's speed and its drift, boost and horn flags into playback on four audio sources.
 * Setters start or stop the drift, boost and horn sources at once, while the per-frame update
 * shapes engine, drift and boost volume from one smoothed speed fraction. The update also ends a
 * boost clip by fading it, so a released boost needs further updates to fall silent. A source left
 * null is skipped, though its flag is still stored.
 */
using Zorvane.Engine;
using Zorvane.Simulation;

namespace Zorvane.Client.Race;

/// <summary>Engine volume and pitch at a speed.</summary>
public readonly record struct EngineSound(float Speed, float Volume, float Pitch);

/// <summary>The drift clip of one ground type.</summary>
public readonly record struct DriftSound(GroundType Type, AudioClip Clip);

public enum HornType
{
    /// <summary>Stops when the horn is released.</summary>
    Continuous = 0,

    /// <summary>Plays its clip to the end.</summary>
    Discrete = 1,
}

/// <summary>Mixes a kart's engine, drift, boost and horn audio from speed and state set by the racer view.</summary>
public sealed class VehicleSound : SceneBehaviour
{
    public const string EngineClip = "kart/engine";
    public const string DriftClip = "kart/drift";
    public const string BoostClip = "kart/boost";
    public const string HornClip = "kart/horn";

    private float m_currentInterpolation;
    private bool m_honking;
    private bool m_drifting;
    private bool m_boost;

    public AudioSource? Engine { get; set; }
    /// <summary>
    /// The Speed values of this and the maximal sound must differ, as their difference divides in
    /// Update.
    /// </summary>
    public EngineSound MinimalEngineSound { get; set; } = new(0f, 0.35f, 0.7f);
    public EngineSound MaximalEngineSound { get; set; } = new(25f, 0.8f, 1.6f);
    public AudioSource? DriftAudioSource { get; set; }
    public DriftSound[] DriftSounds { get; set; } = [];
    public GroundType GroundType { get; set; } = GroundType.Road;

    /// <summary>Boost volume over the boost source's playback time.</summary>
    public AnimationCurve BoostCurve { get; set; } = new((0f, 0f), (0.1f, 1f), (1.5f, 0.6f));
    public AudioSource? BoostAudioSource { get; set; }
    /// <summary>
    /// Largest change per second of both the speed fraction and the drift volume; at 1, going from
    /// standstill to full engine sound takes at least one second.
    /// </summary>
    public float ChangeSpeed { get; set; } = 1f;
    public AudioSource? Horn { get; set; }
    public HornType HornType { get; set; } = HornType.Continuous;

    public float Speed { get; set; }

    /// <summary>
    /// Can go above 1 when Speed exceeds the maximal sound's speed; only the copy used for mixing
    /// is clamped.
    /// </summary>
    public float Interpolation => m_currentInterpolation;

    public bool Honking
    {
        get => m_honking;
        set
        {
            m_honking = value;
            if (Horn is null)
                return;
            // Setting true again while the clip plays does not restart it, and a Discrete horn
            // ignores the release.
            if (value && !Horn.IsPlaying)
                Horn.Play();
            else if (!value && Horn.IsPlaying && HornType == HornType.Continuous)
                Horn.Stop();
        }
    }

    public bool Drifting
    {
        get => m_drifting;
        set
        {
            m_drifting = value;
            if (DriftAudioSource is null)
                return;
            if (value && !DriftAudioSource.IsPlaying)
                DriftAudioSource.Play();
            else if (!value && DriftAudioSource.IsPlaying)
                DriftAudioSource.Stop();
        }
    }

    public bool Boost
    {
        get => m_boost;
        set
        {
            // Clearing the flag leaves the source playing, because Update fades it out before
            // stopping it.
            m_boost = value;
            if (value && BoostAudioSource is { IsPlaying: false })
                BoostAudioSource.Play();
        }
    }

    /// <summary>Scales both engine volumes (other racers' karts are quieter).</summary>
    public void ScaleEngineVolume(float factor)
    {
        // The factor multiplies the current volumes, so calls accumulate: two calls with 0.5 leave
        // a quarter.
        MinimalEngineSound = MinimalEngineSound with { Volume = MinimalEngineSound.Volume * factor };
        MaximalEngineSound = MaximalEngineSound with { Volume = MaximalEngineSound.Volume * factor };
    }

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        var min = MinimalEngineSound;
        var max = MaximalEngineSound;
        // With the default sounds, speed 12.5 gives 0.5, which settles at volume 0.575 and pitch
        // 1.15.
        var t = (Speed - min.Speed) / (max.Speed - min.Speed);
        m_currentInterpolation = MoveTowards(m_currentInterpolation, t, ChangeSpeed * dt);
        var k = Math.Clamp(m_currentInterpolation, 0f, 1f);
        if (Engine is not null)
        {
            Engine.Volume = Lerp(min.Volume, max.Volume, k);
            Engine.Pitch = Lerp(min.Pitch, max.Pitch, k);
        }
        if (DriftAudioSource is not null)
        {
            foreach (var drift in DriftSounds)
            {
                if (drift.Type == GroundType)
                    DriftAudioSource.Clip = drift.Clip;
            }
            if (DriftAudioSource.IsPlaying)
            {
                DriftAudioSource.Volume = MoveTowards(DriftAudioSource.Volume, 0.1f + (0.4f * k), ChangeSpeed * dt);
                DriftAudioSource.Pitch = 0.9f + (0.2f * k);
            }
            else
            {
                // Silence here makes the next drift fade in from zero instead of starting at its
                // old volume.
                DriftAudioSource.Volume = 0;
            }
        }
        if (BoostAudioSource is null)
            return;
        if (m_boost)
        {
            BoostAudioSource.Volume = BoostCurve.Evaluate(BoostAudioSource.Time);
        }
        else if (BoostAudioSource.IsPlaying)
        {
            // Fades by 2 per second, so a boost at volume 0.6 ends after about 0.3 seconds. A
            // boost set again before then continues the same playback.
            BoostAudioSource.Volume = MathF.Max(0, BoostAudioSource.Volume - (2f * dt));
            if (BoostAudioSource.Volume <= 0)
                BoostAudioSource.Stop();
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>
    /// Returns the target itself once it is within maxDelta, so a step never overshoots and
    /// oscillates around it.
    /// </summary>
    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);
}
