using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Client.Race;

/// <summary>Turns its object about <see cref="TurnAxis"/> every frame.</summary>
public sealed class Turn : SceneBehaviour
{
    public Vector3 TurnAxis { get; set; } = Vector3.UnitY;

    /// <summary>Degrees per second.</summary>
    public float TurnSpeed { get; set; } = 10f;

    /// <summary>About the world's axes instead of the object's own.</summary>
    public bool WorldSpace { get; set; }

    protected override void Update() => Transform.Rotate(TurnAxis, TurnSpeed * World.Time.DeltaTime, WorldSpace);
}

/// <summary>Blinks a material colour of its mesh renderer without end, with an optional beep at each blink.</summary>
public sealed class ColorBlink : SceneBehaviour
{
    public float StartTime { get; set; }
    public string MaterialProperty { get; set; } = "_Color";
    public Colour Color { get; set; } = Colour.White;
    public float BlinkTime { get; set; } = 0.4f;
    public AudioSource? Beep { get; set; }

    protected override void Start()
    {
        if (Object.GetComponent<MeshRenderer>() is { } renderer)
            StartRoutine(Blink(renderer.Material));
    }

    private IEnumerator Blink(Material material)
    {
        yield return new WaitSeconds(StartTime);
        var original = material.Colours.GetValueOrDefault(MaterialProperty, material.Colour);
        while (true)
        {
            Beep?.Play();
            material.Colours[MaterialProperty] = Color;
            yield return new WaitSeconds(BlinkTime);
            material.Colours[MaterialProperty] = original;
            yield return new WaitSeconds(BlinkTime);
        }
    }
}

/// <summary>On a state of an animation state machine: after a random wait, picks a random idle variation and fires the idle trigger.</summary>
public sealed class IdleVariation : StateBehaviour
{
    private readonly Random m_random = new();
    private double m_due;

    public float MinWaitTime { get; set; } = 3f;
    public float MaxWaitTime { get; set; } = 8f;
    public string ParameterName { get; set; } = "IdleVariation";
    public int VariationNumber { get; set; } = 2;
    public string TriggerName { get; set; } = "Idle";

    public override void OnStateEnter(AnimationStateMachine machine, AnimatorStateInfo state, int layer) =>
        m_due = machine.World.Time.TimeAsDouble + MinWaitTime + (m_random.NextDouble() * (MaxWaitTime - MinWaitTime));

    public override void OnStateUpdate(AnimationStateMachine machine, AnimatorStateInfo state, int layer)
    {
        if (machine.World.Time.TimeAsDouble < m_due || machine.IsInTransition(layer))
            return;
        machine.SetFloat(ParameterName, m_random.Next(0, Math.Max(1, VariationNumber)));
        machine.SetTrigger(TriggerName);
        m_due = double.PositiveInfinity;
    }
}

/// <summary>Writes the screen size and the pointer position into two labels every frame.</summary>
public sealed class ShowScreenData : SceneBehaviour
{
    public TextLabel? ResolutionText { get; set; }
    public TextLabel? PositionText { get; set; }

    protected override void Update()
    {
        var screen = World.Screen;
        if (ResolutionText is not null)
            ResolutionText.Text = string.Create(CultureInfo.InvariantCulture, $"({screen.Width}, {screen.Height})");
        if (PositionText is not null && World.Input.Pointers is { Count: > 0 } pointers)
            PositionText.Text = string.Create(CultureInfo.InvariantCulture, $"({pointers[0].ScreenPosition.X}, {pointers[0].ScreenPosition.Y})");
    }
}

/// <summary>A debug overlay that starts hidden; above quality level 1 its images and frame-rate text are transparent.</summary>
public sealed class DebugPanel : SceneBehaviour
{
    public UiImage? CloseImage { get; set; }
    public UiImage? ResetImage { get; set; }
    public TextLabel? FpsText { get; set; }

    protected override void Start()
    {
        Object.SetActive(false);
        if (World.Render.QualityLevel > 1)
            HideDebug();
    }

    private void HideDebug()
    {
        foreach (var graphic in new UiGraphic?[] { CloseImage, ResetImage, FpsText })
            if (graphic is not null)
                graphic.Colour = graphic.Colour.WithAlpha(0f);
    }
}

/// <summary>A list of authored paths.</summary>
public sealed class PathOverride : SceneBehaviour
{
    public List<string> Paths { get; } = [];
}
