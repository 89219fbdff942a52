using Zorvane.Engine;

namespace Zorvane.Client.Race.Controls;

/// <summary>The in-race controls: applies the inverted-layout option to the touch controls each time it is shown.</summary>
public sealed class ControlsScreenUI : SceneBehaviour
{
    /// <summary>The steering stick on the right and the item button on the left; the options load it from "InvertedControlsEnabled".</summary>
    public static bool InvertedControls { get; set; }

    public LocalInput? LocalInput { get; set; }

    protected override void OnEnable() => LocalInput?.SetInverted(InvertedControls);
}
