/*
 * Starts a local race from scene objects and checks the session it yields, its end on destruction,
 * and when the scene-loaded notice is raised. A helper puts the runner host, an optional map
 * object and the local simulation on one scene object. Nothing is asserted about the session until
 * frames have run, since it starts with them and not when the component is added.
 */
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Tests.Controls;

public sealed class LocalSimulationTests : ControlsFixture
{
    private static readonly AssetId s_meadow = AssetId.FromPath("tracks/meadow");

    private static MatchConfig Config() => new()
    {
        Seed = 3,
        WaitingTime = 10,
        ResultTime = 5,
        AICount = 3,
        MapsIdList = [s_meadow],
        RulesIdList = [],
    };

    /// <summary>
    /// The simulation component goes on last, after the host and map object it works with. Omitting
    /// the players passes an empty array.
    /// </summary>
    private LocalSimulation Simulation(bool withMap = true, params MatchPlayerData[] players)
    {
        var obj = new SceneObject("Race");
        obj.AddComponent<SimRunnerHost>();
        if (withMap)
            obj.AddComponent<SimMapObject>(m => m.Map = s_meadow);
        return obj.AddComponent<LocalSimulation>(s =>
        {
            s.Config = Config();
            s.Players = players;
            s.Assets = Assets;
        });
    }

    [Fact]
    public void The_scene_starts_a_local_session_on_its_map_ticks_it_and_sends_each_seat_its_player_data()
    {
        var ann = new MatchPlayerData { CharacterPrototype = AssetId.FromPath("karts/kart"), Nickname = "Ann" };
        var simulation = Simulation(true, ann);

        Test.Frames(5);

        var runner = Assert.IsType<SimRunner>(simulation.Runner);
        Assert.Same(runner, SimRunner.Default);
        Assert.Equal((LocalSimulation.RunnerId, 1, s_meadow), (runner.Id, runner.Session.PlayerCount, runner.Session.MatchConfig.Map));
        Assert.True(runner.Session.VerifiedFrame.Tick > 0);
        Assert.Equal("Ann", Assert.IsType<MatchPlayerData>(runner.Session.GetPlayerData(PlayerSlot.FromSeat(0))).Nickname);
        Assert.NotEqual(EntityHandle.None, RacerOf(runner.Session.VerifiedFrame, 0));

        // Destroying the scene object must also stop the runner, which is why the test kept its
        // own reference.
        SceneObject.DestroyImmediate(simulation.Object);
        Assert.False(runner.IsRunning);
    }

    [Fact]
    public void A_scene_without_a_map_object_starts_nothing()
    {
        Simulation(withMap: false);
        // The failure surfaces in the frame, not in the helper call above. The engine wraps it, so
        // the real message is in the inner exception.
        var error = Assert.Throws<CallbackException>(() => Test.Frames());
        Assert.Contains("No map object", error.InnerException!.Message, StringComparison.Ordinal);
        Assert.Empty(SimRunner.Running);
    }

    [Fact]
    public void The_loaded_notice_comes_once_the_map_scene_has_loaded()
    {
        var notices = new List<bool>();
        // Each notice stores whether the scene was loaded at that moment. A single true thus
        // proves both the order and that it came once.
        CustomCallbacks.OnSceneLoaded.AddListener(() => notices.Add(World.Scenes.GetSceneByName("map:tracks/meadow") is { IsLoaded: true }), Canvas);
        World.Scenes.Register("map:tracks/meadow", _ => { });
        // The mapping turns the path tracks/meadow into map:tracks/meadow, which must match the
        // name registered above.
        new SceneObject("Callbacks").AddComponent<CustomCallbacks>(c => c.MapSceneName = map => "map:" + Assets.Get<SimMap>(map).Path);
        Simulation();

        Test.Frames(4);
        Assert.Equal([true], notices);
    }

    [Fact]
    public void Without_a_map_scene_the_notice_comes_with_the_map()
    {
        var notices = 0;
        CustomCallbacks.OnSceneLoaded.AddListener(() => notices++, Canvas);
        // No scene name mapping is set here, so there is no scene to wait for.
        new SceneObject("Callbacks").AddComponent<CustomCallbacks>();
        Simulation();
        Test.Frames(2);
        Assert.Equal(1, notices);
    }
}
