using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.Simulation;

namespace Zorvane.RaceRunner;

/// <summary>The content a race runs on: assets, engine settings, playable maps and the human's kart.</summary>
internal sealed class RaceContent
{
    /// <summary>The shipped content.</summary>
    private const string DefaultContent = "content/simulation";

    private RaceContent(AssetDatabase assets)
    {
        Assets = assets;
        Settings = assets.Find<SimulationSettings>("settings") ?? new SimulationSettings();
        PlayableMaps = [.. assets.All.OfType<SimMap>().Where(IsPlayable).Select(m => m.Path)];
    }

    public AssetDatabase Assets { get; }

    public SimulationSettings Settings { get; }

    /// <summary>Maps with a race entity, by id ("tracks/meadow").</summary>
    public IReadOnlyList<string> PlayableMaps { get; }

    /// <summary>The tracks by the names the game uses ("meadow").</summary>
    public IEnumerable<string> TrackNames => PlayableMaps.Select(m => m.StartsWith(TrackFolder, StringComparison.Ordinal) ? m[TrackFolder.Length..] : m);

    private const string TrackFolder = "tracks/";

    /// <summary>The map id of a track given by name ("meadow") or by id ("tracks/meadow"); null when there is no such track.</summary>
    public string? MapOf(string track) =>
        PlayableMaps.Contains(track) ? track : PlayableMaps.Contains(TrackFolder + track) ? TrackFolder + track : null;

    /// <summary>The scripted seat's kart: <paramref name="path"/>, or the tutorial kart.</summary>
    public AssetId HumanKart(string? path)
    {
        path ??= "karts/kart_tuto";
        if (Assets.Find<EntityTemplate>(path) is null)
            throw new ArgumentException($"'{path}' is not a kart template");
        return AssetId.FromPath(path);
    }

    public static RaceContent Load(string? root)
    {
        root ??= FindDefault();
        if (!Directory.Exists(root))
            throw new IOException($"content folder '{root}' does not exist");
        return new RaceContent(ContentCheck.LoadChecked(root));
    }

    /// <summary>The cup's configuration in its byte form, as a room sends it (without the bot strength).</summary>
    public byte[] ConfigBytes(RunnerOptions options)
    {
        var maps = new AssetId[options.Maps.Count];
        for (var i = 0; i < maps.Length; i++)
        {
            var map = MapOf(options.Maps[i])
                ?? throw new ArgumentException($"'{options.Maps[i]}' is not a track; the tracks are {string.Join(", ", TrackNames)}");
            maps[i] = AssetId.FromPath(map);
        }
        var chosen = new MatchConfig
        {
            Seed = options.Seed,
            Map = maps[0],
            SimulationSettings = Settings.Id,
            WaitingTime = 10,
            ResultTime = 5,
            AICount = options.Bots,
            MapsIdList = maps,
            RulesIdList = options.Finishers > 0 ? [.. maps.Select(_ => FinisherRules(options.Finishers))] : [],
        };
        return chosen.ToBytes();
    }

    /// <summary>Sixteen seats and <paramref name="finishers"/> finishers, the item tiers of the 16-seat rules.</summary>
    private AssetId FinisherRules(int finishers)
    {
        var path = "rules/runner_finishers_" + finishers.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Assets.Find<GameRules>(path) is null)
        {
            var tiers = Assets.Find<GameRules>("rules/seats16")?.TiersByPlayers ?? [];
            Assets.Add(path, new GameRules { MaxPlayer = PlayerSlot.MaxSeats, MaxFinisher = finishers, TiersByPlayers = tiers });
        }
        return AssetId.FromPath(path);
    }

    public Gameplay_Prototype? RaceTemplate(AssetId map)
    {
        if (!Assets.TryGet<SimMap>(map, out var found))
            return null;
        return found.Entities.SelectMany(e => e.Components).OfType<Gameplay_Prototype>().FirstOrDefault();
    }

    private static bool IsPlayable(SimMap map) => map.Entities.Any(e => e.Components.Any(c => c is Gameplay_Prototype));

    private static string FindDefault()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Zorvane.slnx")))
                return System.IO.Path.Combine(dir.FullName, DefaultContent);
        }
        return DefaultContent;
    }
}
