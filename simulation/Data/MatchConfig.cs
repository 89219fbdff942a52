using Zorvane.SimEngine;
using Zorvane.SimEngine.Serialization;
using Zorvane.SimEngine.Session;

namespace Zorvane.Simulation;

/// <summary>
/// The match configuration passed at session start. <see cref="AIStrength"/> is not part of the byte form:
/// the code that starts a session from received bytes sets it on the decoded object (<see cref="FromBytes(byte[], int)"/>),
/// so every client of a room runs from the same decoded configuration.
/// </summary>
public sealed class MatchConfig : IMatchConfig
{
    public int Seed;
    public AssetId Map;
    public AssetId SimulationSettings;
    /// <summary>Longest wait in seconds before the countdown starts anyway.</summary>
    public int WaitingTime;
    /// <summary>Seconds of the results state.</summary>
    public int ResultTime;
    /// <summary>Bots to spawn at session start.</summary>
    public int AICount;
    /// <summary>The cup's races in order.</summary>
    public AssetId[]? MapsIdList;
    /// <summary>The rules of each race by map index; may be shorter or empty.</summary>
    public AssetId[]? RulesIdList;
    /// <summary>Index into the race template's strength table; set by the code that starts the session.</summary>
    public int AIStrength;

    public int RaceCount => MapsIdList?.Length ?? 0;

    int IMatchConfig.Seed => Seed;

    /// <summary>The session starts on the cup's first map.</summary>
    AssetId IMatchConfig.Map => MapsIdList is { Length: > 0 } maps ? maps[0] : Map;

    public void Write(SimBitStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.WriteInt32(Seed);
        stream.WriteAssetId(Map);
        stream.WriteAssetId(SimulationSettings);
        stream.WriteInt32(WaitingTime);
        stream.WriteInt32(ResultTime);
        stream.WriteInt32(AICount);
        WriteList(stream, MapsIdList);
        WriteList(stream, RulesIdList);
    }

    /// <summary>Reads the byte form; counts that do not fit the data left fail with <see cref="SimBitStreamException"/>.</summary>
    public static MatchConfig Read(SimBitStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var config = new MatchConfig
        {
            Seed = stream.ReadInt32(),
            Map = stream.ReadAssetId(),
            SimulationSettings = stream.ReadAssetId(),
            WaitingTime = stream.ReadInt32(),
            ResultTime = stream.ReadInt32(),
            AICount = stream.ReadInt32(),
        };
        config.MapsIdList = ReadList(stream);
        config.RulesIdList = ReadList(stream);
        return config;
    }

    public byte[] ToBytes()
    {
        var stream = new SimBitStream();
        Write(stream);
        return stream.ToArray();
    }

    public static MatchConfig FromBytes(byte[] data) => Read(SimBitStream.ForReading(data));

    /// <summary>The configuration a session starts from: decoded from <paramref name="data"/>, with the strength the starter chose.</summary>
    public static MatchConfig FromBytes(byte[] data, int aiStrength)
    {
        var config = FromBytes(data);
        config.AIStrength = aiStrength;
        return config;
    }

    private static void WriteList(SimBitStream stream, AssetId[]? list)
    {
        stream.WriteInt32(list?.Length ?? 0);
        foreach (var id in list ?? [])
            stream.WriteAssetId(id);
    }

    private static AssetId[] ReadList(SimBitStream stream)
    {
        var list = new AssetId[stream.ReadCount(64)];
        for (var i = 0; i < list.Length; i++)
            list[i] = stream.ReadAssetId();
        return list;
    }
}

/// <summary>One seat's racer as its client describes it at session start.</summary>
public sealed class MatchPlayerData
{
    /// <summary>The racer's kart entity template.</summary>
    public AssetId CharacterPrototype;
    public string? PilotModelName;
    public string? PilotVariantName;
    public string? Nickname;
    public bool IsBot;

    public void Write(SimBitStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.WriteAssetId(CharacterPrototype);
        stream.WriteString(PilotModelName);
        stream.WriteString(PilotVariantName);
        stream.WriteString(Nickname);
        stream.WriteBool(IsBot);
    }

    /// <summary>Reads the byte form; text lengths past the data and invalid UTF-8 fail with <see cref="SimBitStreamException"/>.</summary>
    public static MatchPlayerData Read(SimBitStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return new MatchPlayerData
        {
            CharacterPrototype = stream.ReadAssetId(),
            PilotModelName = stream.ReadString(),
            PilotVariantName = stream.ReadString(),
            Nickname = stream.ReadString(),
            IsBot = stream.ReadBool(),
        };
    }

    public byte[] ToBytes()
    {
        var stream = new SimBitStream();
        Write(stream);
        return stream.ToArray();
    }

    public static MatchPlayerData FromBytes(byte[] data) => Read(SimBitStream.ForReading(data));
}
