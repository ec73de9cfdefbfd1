using Microsoft.Extensions.Options;
using Orleans;
using Orleans.Runtime;

namespace Hordefall.RoomServer.Cluster;

/// <summary>How long the directory trusts what a node told it.</summary>
public sealed class DirectoryOptions
{
    /// <summary>A node that has not published its rooms for this long is taken for gone (it publishes every few seconds).</summary>
    public TimeSpan NodeTimeout { get; set; } = TimeSpan.FromSeconds(15);
}

/// <summary>Whether a node's silo is still a member of the cluster, as this silo's membership sees it.</summary>
internal static class Liveness
{
    public static bool Alive(IClusterMembershipService membership, NodeInfo node)
    {
        SiloAddress silo;
        try { silo = SiloAddress.FromParsableString(node.Silo); }
        catch (FormatException) { return true; }
        catch (IndexOutOfRangeException) { return true; }
        // A silo this one has not heard of yet is a new one: alive until membership says otherwise.
        return membership.CurrentSnapshot.GetSiloStatus(silo) is not (SiloStatus.Dead or SiloStatus.ShuttingDown or SiloStatus.Stopping);
    }

    public static bool Same(RoomEntry a, RoomEntry b) =>
        a.Name == b.Name && a.Members == b.Members && a.MaxPlayers == b.MaxPlayers && a.Open == b.Open &&
        a.Visible == b.Visible && a.MatchKey == b.MatchKey && a.LobbyProperties.AsSpan().SequenceEqual(b.LobbyProperties);
}

internal sealed class LobbyGrain : Grain, ILobbyGrain
{
    readonly IClusterMembershipService membership;
    readonly DirectoryOptions options;
    readonly TimeProvider time;
    readonly Dictionary<string, (NodeInfo Node, RoomEntry[] Rooms, DateTimeOffset Seen)> nodes = new(StringComparer.Ordinal);
    long version = 1;
    string[] lastLive = Array.Empty<string>();

    /// <summary>This activation: a lobby that starts again elsewhere (its silo lost) has a new one and begins empty.</summary>
    readonly Guid epoch = Guid.NewGuid();

    public LobbyGrain(IClusterMembershipService membership, IOptions<DirectoryOptions> options, TimeProvider time)
    {
        this.membership = membership;
        this.options = options.Value;
        this.time = time;
    }

    public Task Publish(NodeInfo node, RoomEntry[] rooms)
    {
        if (!nodes.TryGetValue(node.Id, out var old) || old.Node != node || old.Rooms.Length != rooms.Length ||
            !old.Rooms.Zip(rooms).All(p => Liveness.Same(p.First, p.Second)))
            version++;
        nodes[node.Id] = (node, rooms, time.GetUtcNow());
        return Task.CompletedTask;
    }

    public Task Forget(string nodeId)
    {
        if (nodes.Remove(nodeId)) version++;
        return Task.CompletedTask;
    }

    /// <summary>The nodes whose rooms count now: recently heard from and still members.</summary>
    List<(NodeInfo Node, RoomEntry[] Rooms)> Live()
    {
        var now = time.GetUtcNow();
        var live = new List<(NodeInfo, RoomEntry[])>(nodes.Count);
        foreach (var (id, n) in nodes.ToArray())
        {
            if (now - n.Seen > options.NodeTimeout || !Liveness.Alive(membership, n.Node))
            {
                nodes.Remove(id);
                continue;
            }
            live.Add((n.Node, n.Rooms));
        }
        var ids = live.Select(l => l.Item1.Id).Order(StringComparer.Ordinal).ToArray();
        if (!ids.SequenceEqual(lastLive))
        {
            lastLive = ids;
            version++;
        }
        return live;
    }

    public Task<LobbySnapshot?> List(long knownVersion)
    {
        var live = Live();
        if (knownVersion == version) return Task.FromResult<LobbySnapshot?>(null);
        var rooms = live.OrderBy(l => l.Node.Id, StringComparer.Ordinal)
            .SelectMany(l => l.Rooms.Where(r => r.Listed).Select(r => new RoomLocation(r, l.Node)))
            .ToArray();
        return Task.FromResult<LobbySnapshot?>(new LobbySnapshot(version, rooms, epoch));
    }

    public Task<RoomLocation?> PickOpen(string matchKey)
    {
        var open = Live().SelectMany(l => l.Rooms.Where(r => r.HasSeat && (matchKey.Length == 0 || r.MatchKey == matchKey))
            .Select(r => new RoomLocation(r, l.Node))).ToList();
        return Task.FromResult(open.Count == 0 ? null : open[Random.Shared.Next(open.Count)]);
    }
}

internal sealed class RoomGrain : Grain, IRoomGrain
{
    readonly IClusterMembershipService membership;
    NodeInfo? holder;
    RoomEntry? room;

    public RoomGrain(IClusterMembershipService membership) => this.membership = membership;

    public Task<ClaimAnswer> Claim(NodeInfo node, RoomEntry entry)
    {
        if (holder == null || holder.Id == node.Id || !Liveness.Alive(membership, holder))
        {
            holder = node;
            room = entry;
            return Task.FromResult(new ClaimAnswer(true, node));
        }
        return Task.FromResult(new ClaimAnswer(false, holder));
    }

    public Task Update(NodeInfo node, RoomEntry entry)
    {
        // A record lost with the silo that held it comes back with the holder's next update.
        if (holder == null || holder.Id == node.Id || !Liveness.Alive(membership, holder))
        {
            holder = node;
            room = entry;
        }
        return Task.CompletedTask;
    }

    public Task Release(string nodeId)
    {
        if (holder?.Id == nodeId)
        {
            holder = null;
            room = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }

    public Task<RoomLocation?> Locate() =>
        Task.FromResult(holder != null && room != null && Liveness.Alive(membership, holder) ? new RoomLocation(room, holder) : null);
}
