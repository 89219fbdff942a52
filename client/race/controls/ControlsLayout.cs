using Zorvane.Engine;

namespace Zorvane.Client.Race.Controls;

/// <summary>Applies <see cref="ControlsScreenUI.InvertedControls"/> to the touch controls each time they are shown.</summary>
public sealed class ControlsLayout : SceneBehaviour
{
    public LocalInput? LocalInput { get; set; }

    protected override void OnEnable() => LocalInput?.SetInverted(ControlsScreenUI.InvertedControls);
}
