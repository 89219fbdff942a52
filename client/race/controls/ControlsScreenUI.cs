namespace Zorvane.Client.Race;

public sealed partial class ControlsScreenUI
{
    /// <summary>The steering stick on the right and the item button on the left; the options load it from "InvertedControlsEnabled".</summary>
    public static bool InvertedControls { get; set; }
}
