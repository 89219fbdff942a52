using Zorvane.Engine;
using Zorvane.SimEngine.Session;

namespace Zorvane.Client.Race;

/// <summary>
/// A scene component that receives the session callbacks: game start, and the map change, after which the map's
/// scene (when <see cref="MapSceneName"/> names one) is loaded in place of the previous one before
/// <see cref="OnMapSceneLoaded"/> runs. Its subscriptions end with it.
/// </summary>
public abstract class SimCallbackComponent : SceneBehaviour, ISubscriptionOwner
{
    private EventSubscription? m_gameStarted;
    private EventSubscription? m_mapChanged;
    private string? m_loadedMapScene;

    /// <summary>The scene to load for a map; none (the default) when the map's view is already in the scene.</summary>
    public Func<SimEngine.AssetId, string?>? MapSceneName { get; set; }

    protected override void OnCreate()
    {
        m_gameStarted = SimCallbackDispatcher.Subscribe<GameStartedCallback>(this, c =>
        {
            if (Handles(c.Game))
                OnGameStarted(c.Game);
        });
        m_mapChanged = SimCallbackDispatcher.Subscribe<MapChangedCallback>(this, OnMapChanged);
    }

    protected override void OnDestroy()
    {
        m_gameStarted?.Dispose();
        m_mapChanged?.Dispose();
    }

    /// <summary>Whether callbacks of <paramref name="session"/> are for this component; every session's by default.</summary>
    protected virtual bool Handles(SimSession session) => true;

    protected virtual void OnGameStarted(SimSession session)
    {
    }

    /// <summary>The scene of the session's current map has loaded.</summary>
    protected virtual void OnMapSceneLoaded(SimSession session)
    {
    }

    private void OnMapChanged(MapChangedCallback callback)
    {
        var session = callback.Game;
        if (!Handles(session))
            return;
        var scene = MapSceneName?.Invoke(callback.Map);
        if (scene is null)
        {
            OnMapSceneLoaded(session);
            return;
        }
        // The scene of the map raced before (a cup that repeats a map, the next match) is kept, not loaded twice.
        if (m_loadedMapScene == scene && World.Scenes.GetSceneByName(scene) is not null)
        {
            OnMapSceneLoaded(session);
            return;
        }
        if (m_loadedMapScene is { } previous && previous != scene)
            World.Scenes.UnloadAsync(previous);
        m_loadedMapScene = scene;
        World.Scenes.LoadAsync(scene).Completed += _ =>
        {
            if (IsAlive && session.IsRunning && m_loadedMapScene == scene)
                OnMapSceneLoaded(session);
        };
    }
}
