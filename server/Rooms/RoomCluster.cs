using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;

namespace Zorvane.Server.Rooms;

/// <summary>The "Cluster" settings: a room node as an Orleans silo. Without <see cref="Membership"/> the service runs alone.</summary>
public sealed class ClusterSettings
{
    public const string Section = "Cluster";

    /// <summary>"" (one machine), "localhost" (development: every silo on this machine) or "postgres" (membership in the PostgreSQL of Backend:Postgres).</summary>
    public string Membership { get; set; } = "";

    public string ClusterId { get; set; } = "zorvane";

    /// <summary>The silo-to-silo TCP port of this node.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>Development membership: the silo port of the first node, which the others join.</summary>
    public int PrimarySiloPort { get; set; } = 11111;

    /// <summary>The address other silos and redirected clients reach this node by (default: loopback).</summary>
    public string AdvertisedHost { get; set; } = "127.0.0.1";

    public bool Enabled => Membership.Length > 0;
}

public static class RoomCluster
{
    /// <summary>Makes this host a silo of the room cluster, its lobby the cluster's lobby grains.</summary>
    public static void AddTo(IHostApplicationBuilder builder, ClusterSettings settings, string? postgres)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(settings);
        builder.UseOrleans(silo =>
        {
            switch (settings.Membership)
            {
                case "localhost":
                    silo.UseLocalhostClustering(settings.SiloPort, 0, new IPEndPoint(IPAddress.Loopback, settings.PrimarySiloPort), settings.ClusterId, settings.ClusterId);
                    break;
                case "postgres" when !string.IsNullOrEmpty(postgres):
                    silo.Services.AddSingleton<ILifecycleParticipant<ISiloLifecycle>>(new PostgresMembership(postgres));
                    silo.UseAdoNetClustering(o =>
                    {
                        o.Invariant = "Npgsql";
                        o.ConnectionString = postgres;
                    });
                    silo.Configure<ClusterOptions>(o => (o.ClusterId, o.ServiceId) = (settings.ClusterId, settings.ClusterId));
                    silo.ConfigureEndpoints(IPAddress.Parse(settings.AdvertisedHost), settings.SiloPort, 0, listenOnAnyHostAddress: true);
                    break;
                default:
                    throw new InvalidOperationException("Cluster:Membership must be localhost or postgres (postgres needs Backend:Postgres)");
            }
        });
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton<IRoomDirectory, ClusterRoomDirectory>();
    }
}
