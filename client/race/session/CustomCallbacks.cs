using Zorvane.Engine;
using Zorvane.SimEngine.Session;

namespace Zorvane.Client.Race;

/// <summary>The session callbacks of races started from the menus: announces each race map's loaded scene.</summary>
public sealed class CustomCallbacks : SimCallbackComponent
{
    /// <summary>Raised each time a race map's scene has finished loading.</summary>
    public static EditorEvent OnSceneLoaded { get; } = new();

    protected override void OnMapSceneLoaded(SimSession session) => OnSceneLoaded.Invoke();
}
