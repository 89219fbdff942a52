/*
 * Holds a kart's renderers and at most one current pilot, and leans the body as steering is fed
 * in. InstantiatePilot places the pilot under an anchor and remembers it; Pilot, PilotAnimator and
 * the visibility switch all go through that reference. UpdateVisual has to be called each frame,
 * because the lean advances only by that frame's elapsed time.
 */
using Zorvane.Engine;

namespace Zorvane.Client.Race;

/// <summary>A reduced kart body for scenes without a simulation: lean about Z, pilot seated or standing beside.</summary>
public sealed class Vehicle : SceneBehaviour
{
    private readonly List<MeshRenderer> m_visuals = [];
    private SceneObject? m_instanciatedCharacter;
    private float m_currentInclination;

    /// <summary>Seat.</summary>
    public SceneObject? CharacterPosition { get; set; }
    public SceneTransform? BesidePosition { get; set; }
    public SceneTransform? VisualRoot { get; set; }
    public float InclinationAngle { get; set; }
    public float InclinationSpeed { get; set; } = 5f;

    public IReadOnlyList<MeshRenderer> Visuals => m_visuals;
    /// <summary>
    /// Gives null once the pilot has been destroyed, so callers need no check of their own.
    /// </summary>
    public SceneObject? Pilot => m_instanciatedCharacter is { IsAlive: true } ? m_instanciatedCharacter : null;
    public AnimationStateMachine? PilotAnimator => Pilot?.GetComponentInChildren<AnimationStateMachine>(includeInactive: true);

    public void AddVisuals(IEnumerable<MeshRenderer> renderers) => m_visuals.AddRange(renderers);

    public void InstantiatePilot(ObjectTemplate template, bool beside)
    {
        ArgumentNullException.ThrowIfNull(template);
        // Either anchor may be unset; the pilot then goes directly under the kart.
        var parent = beside ? BesidePosition ?? Transform : CharacterPosition?.Transform ?? Transform;
        m_instanciatedCharacter = SceneObject.Instantiate(template, parent);
        // A machine without a "Pose" layer gives a negative index and is left alone.
        if (beside && PilotAnimator is { } machine && machine.GetLayerIndex("Pose") is var pose and >= 0)
            machine.SetLayerWeight(pose, 1f);
    }

    public void UpdateVisual(float steering)
    {
        if (InclinationAngle <= 0 || VisualRoot is null)
            return;
        // Eases toward the lean opposite in sign to the steering: with angle 10, speed 5, full
        // steering and 0.02 s, the lean goes from 0 to -1 degree, then to -1.9.
        m_currentInclination += ((-InclinationAngle * steering) - m_currentInclination) * Math.Clamp(InclinationSpeed * World.Time.DeltaTime, 0f, 1f);
        VisualRoot.LocalRotation = SceneMath.Euler(0, 0, m_currentInclination);
    }

    public void ShowVisuals() => SetVisible(true);

    public void HideVisuals() => SetVisible(false);

    private void SetVisible(bool visible)
    {
        foreach (var renderer in m_visuals)
            renderer.Enabled = visible;
        // The pilot's renderers are not in m_visuals, so they are looked up on each call, inactive
        // ones included.
        if (Pilot is { } pilot)
        {
            foreach (var renderer in pilot.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                renderer.Enabled = visible;
        }
    }
}
