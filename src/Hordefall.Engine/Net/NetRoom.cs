namespace Hordefall.Engine.Net;

/// <summary>The room the client is in. Open and visible flags are set by the master client.</summary>
public sealed class NetRoom
{
    readonly NetClient client;
    internal readonly Dictionary<string, object?> properties = new(StringComparer.Ordinal);
    internal readonly SortedDictionary<int, NetPlayer> players = new();
    internal bool open = true, visible = true;

    internal NetRoom(NetClient client, string name, int maxPlayers)
    {
        this.client = client;
        Name = name;
        MaxPlayers = maxPlayers;
    }

    public string Name { get; }
    public int MaxPlayers { get; internal set; }
    public int PlayerCount => players.Count;
    public int MasterClientId { get; internal set; }

    /// <summary>The level the master loaded for the room (empty before the first load).</summary>
    public string Level { get; internal set; } = "";

    public IReadOnlyDictionary<string, object?> CustomProperties => properties;
    public IReadOnlyCollection<NetPlayer> Players => players.Values;

    public NetPlayer? GetPlayer(int actor) => players.TryGetValue(actor, out var p) ? p : null;

    /// <summary>Open for joining. Only the master client may change it; others get an error.</summary>
    public bool IsOpen
    {
        get => open;
        set => client.SetRoomFlags(value, visible);
    }

    /// <summary>Listed in the lobby. Only the master client may change it; others get an error.</summary>
    public bool IsVisible
    {
        get => visible;
        set => client.SetRoomFlags(open, value);
    }

    /// <summary>Merges properties into the room's (a null value removes the key), for every member.</summary>
    public void SetCustomProperties(IReadOnlyDictionary<string, object?> props) => client.SetRoomProperties(props);

    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers})";
}
