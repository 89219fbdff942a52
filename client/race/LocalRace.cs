using System.Globalization;
using System.Numerics;
using Zorvane.Client.Match;
using Zorvane.Engine;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;
using Zorvane.Simulation.Tracks;

namespace Zorvane.Client.Race;

/// <summary>What a local race scene is made of: the track, the seats and the local racer's kart and pilot.</summary>
public sealed record LocalRaceOptions
{
    /// <summary>The shipped content folder (with "simulation" and "catalogue").</summary>
    public required string ContentRoot { get; init; }

    /// <summary>A track name under "tracks/".</summary>
    public string Track { get; init; } = "meadow";

    /// <summary>Every racer, the local one included (1 to 16); the others are bots.</summary>
    public int Racers { get; init; } = 16;

    public int Seed { get; init; } = 7;
    public int AIStrength { get; init; } = 2;
    public string Kart { get; init; } = "karts/kart";
    public string KartVariant { get; init; } = "green";
    public string PilotModel { get; init; } = "pilot_fox";
    public string PilotVariant { get; init; } = "orange";
    public string Nickname { get; init; } = "You";

    /// <summary>Drive the local seat with <see cref="AutoDriver"/> (until the controls drive it).</summary>
    public bool AutoDrive { get; init; } = true;

    /// <summary>
    /// Start the race's own session on <see cref="Track"/>. Off for a stage whose sessions the match screens start
    /// through <see cref="LocalRace.Callbacks"/>, each map's scenery coming with its map scene.
    /// </summary>
    public bool StartSession { get; init; } = true;
}

/// <summary>
/// A local race scene: content and catalogue, the data, effects and impact managers, the track's meshes, the
/// race camera rig, the entity views of the session's predicted frame and the session itself, with seat 0 local
/// and bots in the other seats. <see cref="Build"/> assembles it in the active scene.
/// </summary>
public sealed class LocalRace : SceneBehaviour
{
    private GameController? m_grid;
    private string m_localKartVariant = "";
    private double m_frameSeconds;
    private int m_frames;
    private float[] m_frameTimes = [];
    private long m_allocatedAtStart;

    private LocalSimulation? m_simulation;

    /// <summary>The race's session, from the scene's first frame on.</summary>
    public SimRunner? Runner => m_simulation?.Runner;
    public RaceViewFactory? Views { get; private set; }
    public CameraController? Camera { get; private set; }
    public ContentCatalogue? Catalogue { get; private set; }

    /// <summary>The session callbacks, which start the sessions of matches on this stage.</summary>
    public CustomCallbacks? Callbacks { get; private set; }

    /// <summary>The track's solid geometry, which the camera keeps out of.</summary>
    public TrackObstacles? Obstacles { get; private set; }

    /// <summary>Logs the mean frame time every this many frames (0: never).</summary>
    public int FrameTimeReportEvery { get; set; }

    public static LocalRace Build(LocalRaceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var world = World.Current;
        ClientAudio.Channels(world.Audio);
        var simulation = ContentCheck.LoadChecked(System.IO.Path.Combine(options.ContentRoot, "simulation"));
        var catalogue = ContentCatalogue.Load(System.IO.Path.Combine(options.ContentRoot, "catalogue"), simulation);
        var settings = simulation.Find<SimulationSettings>("settings") ?? throw new InvalidOperationException("no simulation settings in the content");

        var root = new SceneObject("Race");
        var race = root.AddComponent<LocalRace>(r => r.m_localKartVariant = options.KartVariant);
        race.Catalogue = catalogue;
        new SceneObject("DataManager", root.Transform).AddComponent<DataManager>().Use(catalogue);
        RaceModels.Register(world, catalogue);
        RaceImages.Register(world.Render.Images, catalogue);
        new SceneObject("EffectsManager").AddComponent<EffectsManager>(e =>
        {
            e.Data = catalogue.Effects;
            e.Templates = RaceModels.Find;
        });
        new SceneObject("PhysicsManager").AddComponent<PhysicsManager>();
        new SceneObject("RaceMusic", root.Transform).AddComponent<RaceMusic>();

        var mapPath = "tracks/" + options.Track;
        if (options.StartSession)
            TrackScenery.Build(root.Transform, simulation.Find<TrackView>(TrackView.PathOf(mapPath)), TrackTheme.Load(options.ContentRoot, options.Track));
        race.Camera = RaceCamera.Build(root.Transform);
        if (simulation.Find<SimMap>(mapPath) is { } simMap && race.Camera.Object.GetComponent<CameraRig>() is { } rig)
            rig.Obstacles = GameLabel.Occluders = race.Obstacles = TrackObstacles.Of(simMap);
        race.m_grid = new SceneObject("Grid", root.Transform).AddComponent<GameController>(g =>
        {
            g.StartPositionVisual = RaceModels.Find("views/StartPosition");
            g.Enabled = false;
        });

        var views = new RaceViewFactory(race.MakeView);
        race.Views = views;
        // The runner host updates first, so that every view reads this frame's predicted state.
        root.AddComponent<SimRunnerHost>(h => h.Views = views);

        race.Callbacks = root.AddComponent<CustomCallbacks>(c =>
        {
            c.Assets = simulation;
            c.Settings = settings;
            c.ViewFactory = views;
        });
        root.AddComponent<RacerSpacing>();
        // The cup that holds the track lights it with its own material capture.
        var shaders = new SceneObject("ShaderManager", root.Transform).AddComponent<ShaderManager>();
        var map = AssetId.FromPath(mapPath);
        if (RaceImages.Cups(catalogue).FirstOrDefault(c => c.Maps?.Contains(map) == true) is { MatCap: not null } cup)
            shaders.SetMatCap(cup);
        if (!options.StartSession)
            return race;
        root.AddComponent<SimMapObject>(m => m.Map = map);
        race.m_simulation = root.AddComponent<LocalSimulation>(s =>
        {
            s.Config = new MatchConfig
            {
                Seed = options.Seed,
                WaitingTime = 10,
                ResultTime = 5,
                AICount = Math.Clamp(options.Racers, 1, PlayerSlot.MaxSeats) - 1,
                MapsIdList = [map],
                RulesIdList = [AssetId.FromPath("rules/seats16")],
                AIStrength = options.AIStrength,
            };
            s.Players =
            [
                new MatchPlayerData
                {
                    CharacterPrototype = AssetId.FromPath(options.Kart),
                    PilotModelName = options.PilotModel,
                    PilotVariantName = options.PilotVariant,
                    Nickname = options.Nickname,
                },
            ];
            s.Assets = simulation;
            s.Settings = settings;
            s.ViewFactory = views;
        });
        if (options.AutoDrive)
            root.AddComponent<AutoDriver>();
        return race;
    }

    /// <summary>The view object of an entity: the racer view with its kart body, or the view its template names.</summary>
    private SceneObject? MakeView(EntityBinding binding, SceneTransform parent)
    {
        var view = binding.Template.View;
        if (view is null)
            return null;
        if (view != "Racer")
            return RaceModels.Find("views/" + view) is { } template ? SceneObject.Instantiate(template, parent) : null;
        var racer = SceneObject.Instantiate(RaceModels.Find(RaceModels.RacerView)!, parent);
        var seat = binding.Session.PredictedFrame.TryGet<Player>(binding.Entity, out var player) ? player.Ref.Seat : 0;
        if (KartVariant(binding.Template.Id, seat, binding.Session.IsLocalPlayer(player.Ref)) is { } variant && RaceModels.Find(variant.Visual) is { } body)
            SceneObject.Instantiate(body, racer.Transform);
        return racer;
    }

    /// <summary>The kart variant shown for a kart template: the local racer's choice, else one of its model's variants by seat.</summary>
    private VehicleVariantData? KartVariant(AssetId prototype, int seat, bool local)
    {
        var variants = Catalogue?.Vehicles.Vehicles.SelectMany(m => m.Variants).Where(v => v.Prototype == prototype).ToList() ?? [];
        if (local && variants.FirstOrDefault(v => v.Identifier == m_localKartVariant) is { } chosen)
            return chosen;
        // Seats are spread over the variants by a hash, so that bots of one model do not all wear one colour.
        return variants.Count == 0 ? null : variants[(int)((uint)(seat + 1) * 2654435761u >> 20) % variants.Count];
    }

    // No picture until the camera has the local racer: the first frames would show an empty road.
    protected override void LateUpdate()
    {
        if (Camera?.Object.GetComponent<SceneCamera>() is { } view)
            view.Enabled = Camera.IsInitialized;
    }

    protected override void Update()
    {
        if (m_grid is { Enabled: false, IsAlive: true } grid && grid.Object.ActiveInHierarchy && Runner?.Session.PredictedFrame is { } frame
            && frame.TryGetSingletonEntity<Gameplay>(out var entity) && frame.TryGet<FixedTransform3>(entity, out var pose))
        {
            grid.Transform.SetPositionAndRotation(pose.Position.ToVector3(), pose.Rotation.ToQuaternion());
            grid.Enabled = true;
            m_grid = null;
        }
        // A frame that took no time is not a frame drawn: the first one, or one of a scene the window holds still.
        if (FrameTimeReportEvery <= 0 || World.Time.RealDeltaTime <= 0)
            return;
        if (m_frameTimes.Length != FrameTimeReportEvery)
        {
            m_frameTimes = new float[FrameTimeReportEvery];
            m_frames = 0;
            m_frameSeconds = 0;
        }
        if (m_frames == 0)
            m_allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        m_frameSeconds += World.Time.RealDeltaTime;
        m_frameTimes[m_frames] = World.Time.RealDeltaTime * 1000;
        if (++m_frames < FrameTimeReportEvery)
            return;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - m_allocatedAtStart;
        Array.Sort(m_frameTimes);
        var median = m_frameTimes[m_frames / 2];
        var p99 = m_frameTimes[Math.Min(m_frames - 1, (int)(m_frames * 0.99))];
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Race view: {m_frameSeconds * 1000 / m_frames:F2} ms per frame over {m_frames} frames"));
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Race view: median {median:F2} ms, 99th percentile {p99:F2} ms, {allocated / m_frames} bytes allocated per frame"));
        m_frames = 0;
        m_frameSeconds = 0;
    }

}

/// <summary>
/// Stands in for the controls: drives the local seat along the track's first bot route at full speed, and uses
/// any item it holds a little after picking it up.
/// </summary>
public sealed class AutoDriver : SceneBehaviour, ISubscriptionOwner
{
    private int m_waypoint;
    private float m_holdTime;

    protected override void OnCreate() => SimCallbackDispatcher.Subscribe<PollInputCallback>(this, Poll);

    private void Poll(PollInputCallback poll)
    {
        var frame = poll.Game.PredictedFrame;
        var input = new Input();
        if (frame.TryGet<FixedTransform3>(PlayerController.LocalPlayer, out var transform)
            && frame.TryGetSingletonEntity<Gameplay>(out var race)
            && Gameplay.Template(frame, frame.Get<Gameplay>(race))?.Paths is { Count: > 0 } paths)
        {
            var route = paths[0].Waypoints;
            var position = transform.Position.ToVector3();
            // Move on while the next waypoint is close or behind.
            while (m_waypoint < route.Count - 1)
            {
                var next = route[m_waypoint].ToVector3();
                var ahead = route[m_waypoint + 1].ToVector3() - next;
                if (Vector3.Distance(Flat(next), Flat(position)) > 12f && Vector3.Dot(next - position, ahead) > 0)
                    break;
                m_waypoint++;
            }
            var to = Flat(route[m_waypoint].ToVector3() - position);
            input.Angle = FixedPoint.FromRaw((long)(MathF.Atan2(to.Z, to.X) * FixedPoint.OneRaw));
            input.Controlling = true;
            input.HighSpeed = true;
        }
        poll.SetInput(input, SimInputFlags.Repeatable);
        UseItems(poll);
    }

    private void UseItems(PollInputCallback poll)
    {
        var frame = poll.Game.PredictedFrame;
        if (!frame.TryGet<Player>(PlayerController.LocalPlayer, out var player) || !frame.TryResolveList(player.Inventory, out var inventory) || inventory.Count == 0)
        {
            m_holdTime = 0;
            return;
        }
        m_holdTime += frame.TickLength.AsFloat;
        if (m_holdTime < 1.5f)
            return;
        m_holdTime = 0;
        poll.Game.SendCommand(PlayerController.LocalPlayerSlot, new UseItemCommand { PlayerEntity = PlayerController.LocalPlayer });
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
