using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Session;

namespace Zorvane.Simulation;

/// <summary>
/// A race ready to start through <see cref="SimRunner"/>: its configuration decoded from the bytes every client
/// of a room receives, with the bot strength chosen by the code that starts it, and the content it runs on.
/// Every client, the one whose configuration was chosen included, starts from the decoded bytes, so all of
/// them simulate alike.
/// </summary>
public sealed class RaceSession
{
    private RaceSession(MatchConfig config, SimulationSettings settings, AssetDatabase assets)
    {
        Config = config;
        Settings = settings;
        Assets = assets;
    }

    public MatchConfig Config { get; }

    public SimulationSettings Settings { get; }

    public AssetDatabase Assets { get; }

    /// <summary>The race of <paramref name="config"/>'s byte form with <paramref name="aiStrength"/> set on the decoded configuration.</summary>
    public static RaceSession FromBytes(byte[] config, int aiStrength, SimulationSettings settings, AssetDatabase assets)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(assets);
        return new RaceSession(MatchConfig.FromBytes(config, aiStrength), settings, assets);
    }

    /// <summary>Start parameters of this race; the rest (runner id, transport, local seats, views) is set with <c>with</c>.</summary>
    public SessionStartParameters Parameters(SimGameMode mode = SimGameMode.Local, int playerCount = 1, int localPlayerCount = 1) => new()
    {
        MatchConfig = Config,
        Mode = mode,
        PlayerCount = playerCount,
        LocalPlayerCount = localPlayerCount,
    };

    /// <summary>What the runner simulates: the race schema, the sixteen systems and the seats' inputs stored in <see cref="RaceGlobals.input"/>.</summary>
    public SimDefinition CreateDefinition(RaceSeats seats) =>
        new(RaceSchema.Schema, Settings, Assets, SystemSetup.CreateSystems(Config, Settings, Assets, seats))
        {
            StoreInputs = StoreInputs,
        };

    /// <summary>
    /// Starts the race: local, sync test or multiplayer as <paramref name="parameters"/> say. Their configuration
    /// must be this race's; a configuration the race cannot run is refused with <see cref="MatchConfigException"/>.
    /// </summary>
    public SimRunner Start(SessionStartParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (!ReferenceEquals(parameters.MatchConfig, Config))
            throw new ArgumentException("the start parameters hold another match configuration", nameof(parameters));
        var definition = CreateDefinition(new RaceSeats(parameters.PlayerCount));
        BuildGeometry();
        return SimRunner.Start(definition, parameters);
    }

    /// <summary>Builds the static geometry of every map of the cup now, so that a map change mid-session builds none.</summary>
    private void BuildGeometry()
    {
        foreach (var map in Config.MapsIdList is { Length: > 0 } maps ? maps : [Config.Map])
        {
            if (Assets.TryGet<SimMap>(map, out var found))
                _ = found.Geometry;
        }
    }

    private static void StoreInputs(SimulationFrame frame, ReadOnlySpan<SimInput> inputs)
    {
        ref var globals = ref frame.Global();
        for (var seat = 0; seat < inputs.Length && seat < PlayerSlot.MaxSeats; seat++)
            globals.input[seat] = inputs[seat].As<Input>();
    }
}
