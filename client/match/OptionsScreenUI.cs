using Zorvane.Engine;

namespace Zorvane.Client.Match;

/// <summary>The options screen: the player's music, sound and vibration switches.</summary>
public class OptionsScreenUI : SceneBehaviour
{
    /// <summary>The preference "MusicEnabled" (default 1) is 1.</summary>
    public static bool MusicEnabled() => World.Current.Preferences.GetInt("MusicEnabled", 1) == 1;

    /// <summary>The preference "SoundEnabled" (default 1) is 1.</summary>
    public static bool SoundsEnabled() => World.Current.Preferences.GetInt("SoundEnabled", 1) == 1;
}
