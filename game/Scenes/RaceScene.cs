using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Client.Race;

namespace Zorvane.Game.Scenes;

/// <summary>
/// A local race on one track, seen from the race camera: the local seat driven with the controls (keyboard,
/// gamepad, or the mouse on the touch controls), bots in the other fifteen seats, and the race screens.
/// </summary>
internal static class RaceScene
{
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The tracks of the shipped content, by name.</summary>
    public static IEnumerable<string> Tracks()
    {
        var folder = Path.Combine(ContentRoot, "simulation", "tracks");
        return Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal)
            : [];
    }

    public static void Build(string track)
    {
        LocalRace.Build(new LocalRaceOptions { ContentRoot = ContentRoot, Track = track, AutoDrive = false }).FrameTimeReportEvery = 300;
        // The race screens over the race: a race started straight from a scene (no arena, nothing reported).
        LocalCup.LoadTexts(ContentRoot);
        MenuScene.Build("race:" + track).Screens.InitialScreen = ScreenManager.ScreenType.Game;
    }
}
