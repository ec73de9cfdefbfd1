using Orleans;

namespace Hordefall.RoomServer.Cluster;

/// <summary>A room server of the cluster: its id, the address its players connect to, its silo.</summary>
[GenerateSerializer, Immutable]
public sealed record NodeInfo(
    [property: Id(0)] string Id,
    [property: Id(1)] string Address,
    [property: Id(2)] string Silo);

/// <summary>
/// A room as the directory lists it: what the lobby shows (the members, the limit, the open flag and
/// the lobby's properties, kept in the wire's encoding), the key quick match looks for, the node
/// that relays it.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RoomEntry(
    [property: Id(0)] string Name,
    [property: Id(1)] int Members,
    [property: Id(2)] int MaxPlayers,
    [property: Id(3)] bool Open,
    [property: Id(4)] bool Visible,
    [property: Id(5)] string MatchKey,
    [property: Id(6)] byte[] LobbyProperties)
{
    /// <summary>Shown in the room list and offered to a random join.</summary>
    public bool Listed => Open && Visible;

    /// <summary>Listed and not full.</summary>
    public bool HasSeat => Listed && (MaxPlayers == 0 || Members < MaxPlayers);
}

/// <summary>A room and the node that relays it.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomLocation(
    [property: Id(0)] RoomEntry Room,
    [property: Id(1)] NodeInfo Node);

/// <summary>
/// The lobby's list at one moment: every listed room of every live node, a number that changes
/// when the list does, and the lobby activation that made it (new when the lobby started again).
/// </summary>
[GenerateSerializer, Immutable]
public sealed record LobbySnapshot(
    [property: Id(0)] long Version,
    [property: Id(1)] RoomLocation[] Rooms,
    [property: Id(2)] Guid Epoch);

/// <summary>What a claim of a room name answered.</summary>
[GenerateSerializer, Immutable]
public sealed record ClaimAnswer(
    [property: Id(0)] bool Granted,
    [property: Id(1)] NodeInfo? Holder);

/// <summary>The room list of one game version across the cluster.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    /// <summary>A node's whole set of rooms (sent on every change and every few seconds).</summary>
    Task Publish(NodeInfo node, RoomEntry[] rooms);

    /// <summary>The node is leaving: its rooms go at once.</summary>
    Task Forget(string nodeId);

    /// <summary>The list, or null when it is still the one of <paramref name="knownVersion"/>.</summary>
    Task<LobbySnapshot?> List(long knownVersion);

    /// <summary>A listed room with a seat, chosen at random (null: none).</summary>
    Task<RoomLocation?> PickOpen(string matchKey);
}

/// <summary>One room name of one game version: who holds it, so a name is one room in the whole cluster.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Takes the name for the node; granted when it is free, already the node's, or its holder is gone.</summary>
    Task<ClaimAnswer> Claim(NodeInfo node, RoomEntry room);

    /// <summary>The node's room keeps its record up to date (members, flags).</summary>
    Task Update(NodeInfo node, RoomEntry room);

    /// <summary>The node closed the room.</summary>
    Task Release(string nodeId);

    /// <summary>The room and its node, or null when there is none (or its node is gone).</summary>
    Task<RoomLocation?> Locate();
}

/// <summary>Grain keys: the game version first, so versions never meet.</summary>
public static class DirectoryKeys
{
    public static string Room(string gameVersion, string name) => gameVersion + "\n" + name;
}
