/*
 * Starts two room nodes on one fresh PostgreSQL schema and follows them from meeting, through a
 * room shared across both, to the stop of one. The test framework runs InitializeAsync before the
 * test and DisposeAsync after it; the first leaves either a connection with its schema or the
 * reason why there is none, and in the latter case the test is skipped. Membership is read
 * straight from the table as well as observed through the clients.
 */
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Runtime;
using Zorvane.Server.Tests;

namespace Zorvane.Rooms.Tests;

/// <summary>Room nodes whose membership lives in one PostgreSQL schema, which the nodes make themselves.</summary>
public sealed class PostgresClusterTests : IAsyncLifetime
{
    /// <summary>
    /// Null means that no server was available; m_why then holds the reason shown for the skip.
    /// </summary>
    private string? m_connection;
    private string? m_schema;
    private string? m_why;

    public async Task InitializeAsync()
    {
        var postgres = await PostgresServer.GetAsync();
        if (postgres.ConnectionString is null)
        {
            m_why = postgres.Why;
            return;
        }
        (m_connection, m_schema) = await postgres.CreateSchemaAsync();
    }

    public async Task DisposeAsync()
    {
        // No schema was made when the server was missing, so there is nothing to drop.
        if (m_schema is not null)
            await (await PostgresServer.GetAsync()).DropSchemaAsync(m_schema);
    }

    /// <summary>
    /// Keyed by silo port, which must differ between the nodes or ToDictionary throws. Rows of dead
    /// nodes are included until they are cleaned up.
    /// </summary>
    private static async Task<Dictionary<int, SiloStatus>> MembersAsync(ClusterNode node)
    {
        var table = await node.Services.GetRequiredService<IMembershipTable>().ReadAllAsync();
        return table.Members.ToDictionary(m => m.Item1.SiloAddress.Endpoint.Port, m => m.Item1.Status);
    }

    /// <summary>
    /// Skip.If reports a skip only under SkippableFact; under a plain Fact it would count as a
    /// failure.
    /// </summary>
    [SkippableFact]
    public async Task Nodes_started_at_once_on_an_empty_schema_meet_and_a_stopped_node_leaves_the_membership()
    {
        Skip.If(m_connection is null, m_why);
        var id = "pg-" + Guid.NewGuid().ToString("N");
        // Start blocks until it returns its node, so each call gets its own task; in sequence, the
        // second node would find the schema already set up.
        var nodes = await Task.WhenAll(Task.Run(() => ClusterNode.Start(id, postgres: m_connection)), Task.Run(() => ClusterNode.Start(id, postgres: m_connection)));
        var (first, second) = (nodes[0], nodes[1]);
        try
        {
            Assert.Equal(new Dictionary<int, SiloStatus> { [first.SiloPort] = SiloStatus.Active, [second.SiloPort] = SiloStatus.Active }, await MembersAsync(first));
            var table = first.Services.GetRequiredService<IMembershipTable>();
            var (entry, _) = (await table.ReadAllAsync()).Members.Single(m => m.Item1.SiloAddress.Endpoint.Port == first.SiloPort);
            // A time in the future can be told apart from one the node would write for itself now.
            entry.IAmAliveTime = DateTime.UtcNow.AddSeconds(5);
            await table.UpdateIAmAliveAsync(entry);
            var alive = (await table.ReadRowAsync(entry.SiloAddress)).Members.Single().Item1.IAmAliveTime;
            // Allows a millisecond either way for a store that keeps time less finely than
            // DateTime.
            Assert.InRange(alive, entry.IAmAliveTime.AddMilliseconds(-1), entry.IAmAliveTime.AddMilliseconds(1));

            var (host, hostCalls) = second.Rooms.InLobby("host");
            Assert.True(host.JoinRandomOrCreateRoom(ClusterTests.Expected, ClusterTests.Options(4)));
            // The room must be listed on the first node before the guest searches there, otherwise
            // the guest would create its own.
            ClusterTests.Until(() => host.InRoom && first.ListedRooms() == 1, second.Rooms);

            var (guest, guestCalls) = first.Rooms.InLobby("guest");
            Assert.True(guest.JoinRandomOrCreateRoom(ClusterTests.Expected, ClusterTests.Options(4)));
            ClusterTests.Until(() => guest.InRoom && host.CurrentRoom!.PlayerCount == 2, first.Rooms, second.Rooms);
            Assert.Equal(host.CurrentRoom!.Name, guest.CurrentRoom!.Name);
            Assert.Equal(["master", "lobby", "joined " + host.CurrentRoom.Name], guestCalls.Lines);

            // The lobby learns of the stop from the membership alone.
            second.Stop(leave: false);
            // Both clients lose their connection, the guest too although it entered through the
            // first node, because the room lived on the second.
            ClusterTests.Until(() => first.ListedRooms() == 0 && hostCalls.Disconnects.Count == 1 && guestCalls.Disconnects.Count == 1, first.Rooms, second.Rooms);
            Assert.Equal(new Dictionary<int, SiloStatus> { [first.SiloPort] = SiloStatus.Active, [second.SiloPort] = SiloStatus.Dead }, await MembersAsync(first));

            // The cutoff lies a minute ahead so that the row just marked dead is old enough to be
            // removed; the active row must survive.
            await table.CleanupDefunctSiloEntriesAsync(DateTimeOffset.UtcNow.AddMinutes(1));
            Assert.Equal(new Dictionary<int, SiloStatus> { [first.SiloPort] = SiloStatus.Active }, await MembersAsync(first));
        }
        finally
        {
            // Also runs after a failed assertion, so the second node may or may not have been
            // stopped by now.
            second.Dispose();
            first.Dispose();
        }
    }
}
