using Zorvane.Client.Framework;

namespace Zorvane.Client.Match;

/// <summary>The start-up screen under the login panel.</summary>
public class IntroScreenUI : UIScreen;

public partial class MainMenuUI : UIScreen
{
    /// <summary>Shows the profile's display name again (after the keyboard saved a new one).</summary>
    public virtual void UpdateDisplayName() { }
}

public class VehicleSelectionScreenUI : UIScreen;

public class PilotSelectionScreenUI : UIScreen;

/// <summary>The online matchmaking screen.</summary>
public partial class Matchmaking : UIScreen;

public partial class TutorialsScreenUI : UIScreen;

public class ArenaScreenUI : UIScreen;
