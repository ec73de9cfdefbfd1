namespace Hordefall.RoomServer;

/// <summary>A room as this server tells the directory of a cluster about it.</summary>
public sealed record DirectoryRoom(string Name, int Members, int MaxPlayers, bool Open, bool Visible, byte[] LobbyProperties);

/// <summary>A room of the cluster's list and the address of the server that relays it.</summary>
public sealed record DirectoryListed(DirectoryRoom Room, string Address);

/// <summary>The cluster's room list at one moment; <see cref="Version"/> changes when the list does.</summary>
public sealed record DirectoryList(long Version, IReadOnlyList<DirectoryListed> Rooms);

/// <summary>What a claim of a room name answered: the name is this server's, or the address of the server that has it.</summary>
public readonly record struct DirectoryClaim(bool Granted, string? HolderAddress);

/// <summary>
/// The room directory of a cluster of room servers: one lobby, one room list and one name space
/// over every server. A server without one is a single server, as it always was. The tasks may
/// complete on any thread; the server hands their results back to its own.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>"host:port" at which players reach this server.</summary>
    string Address { get; }

    /// <summary>False while the directory cannot be reached: the server then makes no new rooms.</summary>
    bool Available { get; }

    /// <summary>Takes a room name for this server (refused when another live server has it).</summary>
    Task<DirectoryClaim> Claim(string gameVersion, DirectoryRoom room);

    /// <summary>This server closed the room.</summary>
    void Release(string gameVersion, string name);

    /// <summary>The address of the server that has the room, or null when no server has it.</summary>
    Task<string?> Locate(string gameVersion, string name);

    /// <summary>This server's rooms of a game version, all of them (soon in the cluster's list).</summary>
    void Publish(string gameVersion, IReadOnlyList<DirectoryRoom> rooms);

    /// <summary>The cluster's list, or null when it is still the one of <paramref name="knownVersion"/>.</summary>
    Task<DirectoryList?> List(string gameVersion, long knownVersion);

    /// <summary>An open room with a seat anywhere in the cluster, or null.</summary>
    Task<DirectoryListed?> PickOpen(string gameVersion);
}
