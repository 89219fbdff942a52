using Zorvane.Client.Match;
using Zorvane.Engine;
using Zorvane.Engine.Testing;
using Zorvane.SimEngine.Session;

// Managers are process-wide singletons: the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zorvane.Client.Tests;

/// <summary>
/// A test world whose objects are all destroyed at the end, so no manager stays registered for the next test; the
/// game's process-wide state starts and ends each test at its defaults, so no test depends on the one before it.
/// </summary>
public abstract class ClientFixture : IDisposable
{
    protected ClientFixture()
    {
        ResetProcessState();
        Test = new TestWorld();
    }

    protected TestWorld Test { get; }
    protected World World => Test.World;
    protected CaptureLogSink LogSink => Test.LogSink;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        World.MakeCurrent();
        ResetProcessState();
        foreach (var scene in World.Scenes.Loaded.ToArray())
            foreach (var root in scene.RootObjects)
                SceneObject.DestroyImmediate(root);
        Test.Dispose();
    }

    /// <summary>The match, tutorial and session state that the game keeps in statics, back to what a fresh process has.</summary>
    private static void ResetProcessState()
    {
        SimRunner.ShutdownAll(immediate: true);
        SimEventDispatcher.Clear();
        SimCallbackDispatcher.Clear();
        Matchmaking.Ruleset = null;
        Matchmaking.CupIndex = 0;
        Matchmaking.CurrentMatchmakingMatchType = Matchmaking.MatchmakingMatchType.Debug;
        Matchmaking.FakeRuleSet = false;
        TutorialsScreenUI.InTutorial = false;
        TutorialsScreenUI.CurrentTutorialIndex = 0;
        TutorialsScreenUI.CurrentTutorialCount = 0;
        MainMenuUI.OpenCupsTutorial = false;
        VehicleSelectionScreenUI.SelectionTutorial = false;
        MainUI.Client?.Dispose();
        MainUI.Client = null;
        NetworkServerSettings.Current = new NetworkServerSettings();
        RoomScreenUI.DefaultMaxWaitTime = 10;
    }
}
