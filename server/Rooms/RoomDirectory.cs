using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;

namespace Zorvane.Server.Rooms;

/// <summary>
/// The lobby as far as it reaches beyond this node: where join-random looks for rooms and where this node's rooms
/// are listed. One machine keeps its lobby in memory (<see cref="LocalRoomDirectory"/>); a cluster keeps it in a
/// lobby grain per application version (<see cref="ClusterRoomDirectory"/>).
/// </summary>
public interface IRoomDirectory
{
    /// <summary>Whether rooms of other nodes are listed here (join-random then asks <see cref="FindAsync"/>).</summary>
    bool IsShared { get; }

    /// <summary>The oldest open, visible room with a free place whose properties match, on any node; null when none.</summary>
    Task<LobbyRoom?> FindAsync(string appVersion, Dictionary<string, object?> expected);

    /// <summary>Lists or updates a room of this node; changes of one node arrive in the order made.</summary>
    void Publish(LobbyRoom room);

    void Remove(string appVersion, string name);

    /// <summary>This node stops: its rooms leave the lobby.</summary>
    Task LeaveAsync();
}

/// <summary>A room as the lobby lists it: where it is hosted, its flags, player count and typed properties.</summary>
[GenerateSerializer, Immutable]
public sealed record LobbyRoom(
    [property: Id(0)] string AppVersion,
    [property: Id(1)] string Name,
    [property: Id(2)] string Host,
    [property: Id(3)] int Port,
    [property: Id(4)] int PlayerCount,
    [property: Id(5)] int MaxPlayers,
    [property: Id(6)] bool IsOpen,
    [property: Id(7)] bool IsVisible,
    [property: Id(8)] Dictionary<string, object?> Properties)
{
    /// <summary>The silo of the hosting node, set by the directory.</summary>
    [Id(9)]
    public SiloAddress? Silo { get; init; }

    public bool IsFull => MaxPlayers > 0 && PlayerCount >= MaxPlayers;
}

/// <summary>One machine: the room service's own rooms are the whole lobby.</summary>
public sealed class LocalRoomDirectory : IRoomDirectory
{
    public static readonly LocalRoomDirectory Instance = new();

    public bool IsShared => false;

    public Task<LobbyRoom?> FindAsync(string appVersion, Dictionary<string, object?> expected) => Task.FromResult<LobbyRoom?>(null);

    public void Publish(LobbyRoom room)
    {
    }

    public void Remove(string appVersion, string name)
    {
    }

    public Task LeaveAsync() => Task.CompletedTask;
}

/// <summary>The lobby of one application version across the cluster.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    Task Publish(LobbyRoom room);

    Task Remove(string name, SiloAddress silo);

    Task<LobbyRoom?> Find(Dictionary<string, object?> expected);

    Task RemoveNode(SiloAddress silo);

    Task<int> Count();
}

/// <summary>
/// Holds the open rooms of every node in creation order; rooms of a node that membership no longer counts as
/// active are dropped, on every search and once a second.
/// </summary>
[KeepAlive]
internal sealed class LobbyGrain(IClusterMembershipService membership) : Grain, ILobbyGrain
{
    private readonly Dictionary<string, (LobbyRoom Room, long Order)> m_rooms = new(StringComparer.Ordinal);
    private long m_order;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        this.RegisterGrainTimer(() => { DropDeadNodes(); return Task.CompletedTask; }, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        return Task.CompletedTask;
    }

    public Task Publish(LobbyRoom room)
    {
        var order = m_rooms.TryGetValue(room.Name, out var known) ? known.Order : m_order++;
        m_rooms[room.Name] = (room, order);
        return Task.CompletedTask;
    }

    public Task Remove(string name, SiloAddress silo)
    {
        if (m_rooms.TryGetValue(name, out var known) && Equals(known.Room.Silo, silo))
            m_rooms.Remove(name);
        return Task.CompletedTask;
    }

    public Task<LobbyRoom?> Find(Dictionary<string, object?> expected)
    {
        DropDeadNodes();
        var match = m_rooms.Values.Where(r => r.Room.IsOpen && r.Room.IsVisible && !r.Room.IsFull && ServerRoom.Matches(r.Room.Properties, expected))
            .OrderBy(r => r.Order).Select(r => r.Room).FirstOrDefault();
        return Task.FromResult(match);
    }

    public Task RemoveNode(SiloAddress silo)
    {
        foreach (var name in m_rooms.Where(r => Equals(r.Value.Room.Silo, silo)).Select(r => r.Key).ToList())
            m_rooms.Remove(name);
        return Task.CompletedTask;
    }

    public Task<int> Count()
    {
        DropDeadNodes();
        return Task.FromResult(m_rooms.Count);
    }

    private void DropDeadNodes()
    {
        var snapshot = membership.CurrentSnapshot;
        foreach (var name in m_rooms.Where(r => r.Value.Room.Silo is not { } silo || snapshot.GetSiloStatus(silo) != SiloStatus.Active).Select(r => r.Key).ToList())
            m_rooms.Remove(name);
    }
}

/// <summary>
/// The lobby of a cluster node: searches ask the lobby grain; this node's changes go to it one after another from
/// a queue, so the room service's thread never waits on the cluster.
/// </summary>
public sealed partial class ClusterRoomDirectory : IRoomDirectory, IAsyncDisposable
{
    private readonly IGrainFactory m_grains;
    private readonly SiloAddress m_silo;
    private readonly ILogger m_log;
    private readonly Channel<Func<Task>> m_changes = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly HashSet<string> m_appVersions = new(StringComparer.Ordinal);
    private readonly Task m_sender;

    public ClusterRoomDirectory(IGrainFactory grains, ILocalSiloDetails silo, ILogger<ClusterRoomDirectory> log)
    {
        m_grains = grains;
        m_silo = silo.SiloAddress;
        m_log = log;
        m_sender = Task.Run(SendAsync);
    }

    public bool IsShared => true;

    public Task<LobbyRoom?> FindAsync(string appVersion, Dictionary<string, object?> expected) => Lobby(appVersion).Find(expected);

    public void Publish(LobbyRoom room)
    {
        room = room with { Silo = m_silo };
        m_changes.Writer.TryWrite(() =>
        {
            lock (m_appVersions)
                m_appVersions.Add(room.AppVersion);
            return Lobby(room.AppVersion).Publish(room);
        });
    }

    public void Remove(string appVersion, string name) => m_changes.Writer.TryWrite(() => Lobby(appVersion).Remove(name, m_silo));

    public async Task LeaveAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        m_changes.Writer.TryWrite(async () =>
        {
            string[] versions;
            lock (m_appVersions)
                versions = [.. m_appVersions];
            await Task.WhenAll(versions.Select(v => Lobby(v).RemoveNode(m_silo))).ConfigureAwait(false);
            done.TrySetResult();
        });
        await done.Task.WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
    }

    private ILobbyGrain Lobby(string appVersion) => m_grains.GetGrain<ILobbyGrain>(appVersion);

    private async Task SendAsync()
    {
        await foreach (var change in m_changes.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                await change().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                LogLobbyFailed(m_log, e.GetType().Name, e.Message);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        m_changes.Writer.TryComplete();
        await m_sender.ConfigureAwait(false);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "room service: the lobby grain did not take a change: {Kind} {Message}")]
    private static partial void LogLobbyFailed(ILogger log, string kind, string message);
}
