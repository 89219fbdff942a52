using System.Numerics;
using Zorvane.Client.Race;
using Zorvane.Client.Race.Controls;
using Zorvane.Engine;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;
using Zorvane.Client.Tests.Race;

namespace Zorvane.Client.Tests.Controls;

/// <summary>The local racer's view in tests: an object to place, and a horn that plays while told.</summary>
internal sealed class FakeRacerView(SceneObject obj) : ILocalRacerView
{
    public SceneTransform Transform => obj.Transform;
    public bool HonkIsPlaying { get; set; }
    public bool Honking { get; set; }
    public List<bool> Aiming { get; } = [];
    public List<LaunchParameters> Launches { get; } = [];
    public void DisplayAiming(bool active) => Aiming.Add(active);
    public void UpdateAimingLaunchParameters(LaunchParameters parameters) => Launches.Add(parameters);
}

/// <summary>Records what the session sends for its local seats.</summary>
internal sealed class RecordingTransport : IInputTransport
{
    public List<TickInput> Sent { get; } = [];
    public void Send(in TickInput input) => Sent.Add(input);
    public bool TryReceive(out TickInput input)
    {
        input = default;
        return false;
    }
}

/// <summary>
/// A world with the shipped race content: a canvas for the controls, a chase camera, and a one-seat race on a
/// runner whose sent inputs and commands are recorded. The local racer statics are reset after each test.
/// </summary>
public abstract class ControlsFixture : ClientFixture, IDisposable
{

    protected ControlsFixture()
    {
        Canvas = SceneObject.CreateUi("Canvas");
        Canvas.AddComponent<UiCanvas>();
        Canvas.Rect.Stretch();
        Racer = new FakeRacerView(new SceneObject("Racer"));
    }

    protected SceneObject Canvas { get; }

    internal FakeRacerView Racer { get; }

    internal RecordingTransport Transport { get; } = new();

    protected SimRunner? Runner { get; private set; }

    protected static AssetDatabase Assets => ShippedContent.Simulation;

    protected static SimulationSettings Settings => Assets.Find<SimulationSettings>("settings")!;

    protected static double TickSeconds => (double)Settings.TickLength.Raw / FixedPoint.OneRaw;

    /// <summary>A camera behind a kart heading <paramref name="yawDegrees"/> from +Z, looking along it and down.</summary>
    protected static Quaternion ChaseCamera(float yawDegrees, float pitchDegrees = 20f) => SceneMath.Euler(pitchDegrees, yawDegrees, 0);

    protected static Vector3 Heading(float yawDegrees) => Vector3.Transform(Vector3.UnitZ, SceneMath.Euler(0, yawDegrees, 0));

    /// <summary>Starts a one-seat race whose local seat's inputs and commands go to <see cref="Transport"/>, and binds its racer.</summary>
    protected SimRunner StartRace(string map = "tracks/meadow", int bots = 0)
    {
        var maps = new[] { AssetId.FromPath(map) };
        var config = new MatchConfig
        {
            Seed = 7,
            Map = maps[0],
            SimulationSettings = Settings.Id,
            WaitingTime = 10,
            ResultTime = 5,
            AICount = bots,
            MapsIdList = maps,
            RulesIdList = [],
        };
        var race = RaceSession.FromBytes(config.ToBytes(), 0, Settings, Assets);
        Runner = race.Start(race.Parameters(SimGameMode.Multiplayer) with { Transport = Transport });
        Runner.Session.SendPlayerData(PlayerSlot.FromSeat(0), new MatchPlayerData { CharacterPrototype = AssetId.FromPath("karts/kart"), Nickname = "Ann" });
        Tick();
        PlayerController.LocalPlayer = RacerOf(Runner.Session.PredictedFrame, 0);
        PlayerController.LocalPlayerSlot = PlayerSlot.FromSeat(0);
        LocalRacer.View = Racer;
        Transport.Sent.Clear();
        return Runner;
    }

    protected void Tick(int count = 1)
    {
        for (var i = 0; i < count; i++)
            Runner!.Update(TickSeconds);
    }

    protected static EntityHandle RacerOf(SimulationFrame frame, int seat)
    {
        foreach (var entity in frame.Filter(ComponentFilter.With<Player>()))
        {
            if (frame.Get<Player>(entity).Ref == PlayerSlot.FromSeat(seat))
                return entity;
        }
        return EntityHandle.None;
    }

    /// <summary>The inputs the local seat sent, in tick order.</summary>
    internal List<Input> SentInputs() => [.. Transport.Sent.Select(t => t.Input.As<Input>())];

    void IDisposable.Dispose()
    {
        SimRunner.ShutdownAll(immediate: true);
        PlayerController.LocalPlayer = EntityHandle.None;
        PlayerController.LocalPlayerSlot = PlayerSlot.FromSeat(1);
        LocalRacer.View = null;
        ControlsScreenUI.InvertedControls = false;
        Dispose();
    }
}
