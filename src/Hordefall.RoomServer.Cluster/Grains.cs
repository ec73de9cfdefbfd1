using Microsoft.Extensions.Options;
using Orleans;
using Orleans.Runtime;

namespace Hordefall.RoomServer.Cluster;

/// <summary>How long the directory trusts what a node told it.</summary>
public sealed class DirectoryOptions
{
    /// <summary>A node that has not published its rooms for this long is taken for gone (it publishes every few seconds).</summary>
    public TimeSpan NodeTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How long quick match keeps sending askers to a room that is being created or was just offered.</summary>
    public TimeSpan MatchHold { get; set; } = TimeSpan.FromSeconds(10);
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
        return Task.FromResult<LobbySnapshot?>(new LobbySnapshot(version, rooms));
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

internal sealed class MatchGrain : Grain, IMatchGrain
{
    readonly DirectoryOptions options;
    readonly TimeProvider time;

    /// <summary>Rooms this grain sent askers to lately, with the seats it gave out; the lobby hears of them a moment later.</summary>
    readonly Dictionary<string, Held> held = new(StringComparer.Ordinal);

    sealed class Held
    {
        public required RoomLocation Location;
        public int Seats;
        public DateTimeOffset Until;
    }

    public MatchGrain(IOptions<DirectoryOptions> options, TimeProvider time)
    {
        this.options = options.Value;
        this.time = time;
    }

    public async Task<MatchAnswer> Find(NodeInfo node, string plannedName, int maxPlayers)
    {
        var key = this.GetPrimaryKeyString();
        int cut = key.IndexOf('\n');
        string version = key[..cut], matchKey = key[(cut + 1)..];
        var now = time.GetUtcNow();
        foreach (var (name, h) in held.ToArray())
            if (h.Until < now) held.Remove(name);

        var lobby = GrainFactory.GetGrain<ILobbyGrain>(version);
        var listed = (await lobby.List(0))?.Rooms ?? Array.Empty<RoomLocation>();
        var candidates = new List<(RoomLocation Location, int Taken)>();
        foreach (var r in listed)
        {
            if (r.Room.MatchKey != matchKey || !r.Room.Listed) continue;
            int taken = r.Room.Members;
            if (held.TryGetValue(r.Room.Name, out var h)) taken = Math.Max(taken, h.Seats);
            candidates.Add((r, taken));
        }
        // Rooms being created that the lobby does not list yet.
        foreach (var h in held.Values)
            if (!candidates.Any(c => c.Location.Room.Name == h.Location.Room.Name)) candidates.Add((h.Location, h.Seats));

        // The fullest room that has a seat, so players meet rather than spread.
        var best = candidates.Where(c => c.Location.Room.MaxPlayers == 0 || c.Taken < c.Location.Room.MaxPlayers)
            .OrderByDescending(c => c.Taken).ThenBy(c => c.Location.Room.Name, StringComparer.Ordinal).FirstOrDefault();
        if (best.Location != null)
        {
            var name = best.Location.Room.Name;
            if (!held.TryGetValue(name, out var h)) held[name] = h = new Held { Location = best.Location, Seats = best.Taken };
            h.Seats = Math.Max(h.Seats, best.Taken) + 1;
            h.Until = now + options.MatchHold;
            return new MatchAnswer(best.Location);
        }

        var planned = new RoomEntry(plannedName, 1, maxPlayers, true, true, matchKey, Array.Empty<byte>());
        held[plannedName] = new Held { Location = new RoomLocation(planned, node), Seats = 1, Until = now + options.MatchHold };
        return new MatchAnswer(null);
    }
}
