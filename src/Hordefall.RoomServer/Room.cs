namespace Hordefall.RoomServer;

/// <summary>One connected client as the server sees it.</summary>
internal sealed class ClientState
{
    public ClientState(LiteNetLib.NetPeer peer, string gameVersion, string nick)
    {
        Peer = peer;
        GameVersion = gameVersion;
        Nick = nick;
    }

    public LiteNetLib.NetPeer Peer { get; }
    public string GameVersion { get; }
    public string Nick { get; }
    public bool InLobby;
    public Room? Room;
    public int Actor;
    public bool Closing;

    /// <summary>A room operation waits for the cluster's directory: the next one is refused until it is answered.</summary>
    public bool Pending;

    // token buckets of the rate limits
    public double MessageTokens;
    public double ByteTokens;
    public long LastRefillTicks;
    public bool RateWarned;

    /// <summary>Reliable bytes sent to it and not yet acknowledged.</summary>
    public long QueuedBytes;

    /// <summary>Too much waits for it: it gets nothing more and is dropped after the current event.</summary>
    public bool Overflowed;
}

/// <summary>A buffered call or creation, kept in the relayed form that late joiners receive.</summary>
internal sealed class BufferedEntry
{
    public BufferedEntry(int viewId, string? method, int sender, byte[] data)
    {
        ViewId = viewId;
        Method = method;
        Sender = sender;
        Data = data;
    }

    public int ViewId { get; }
    public string? Method { get; }
    public int Sender { get; }
    public byte[] Data { get; }
    public bool Removed;
}

/// <summary>A networked object of a room: its owner and its buffered entries.</summary>
internal sealed class ViewRecord
{
    public int Owner;
    public bool Instantiated;
    public readonly List<BufferedEntry> Entries = new();
}

/// <summary>A room: members, flags, properties, the level, the buffer of calls and creations.</summary>
internal sealed class Room
{
    public Room(string name, string gameVersion, int maxPlayers)
    {
        Name = name;
        GameVersion = gameVersion;
        MaxPlayers = maxPlayers;
    }

    public string Name { get; }
    public string GameVersion { get; }
    public int MaxPlayers { get; }
    public bool Open = true;
    public bool Visible = true;
    public readonly Dictionary<string, object?> Properties = new(StringComparer.Ordinal);
    public string[] LobbyKeys = Array.Empty<string>();
    public readonly SortedDictionary<int, ClientState> Members = new();
    public int NextActor = 1;
    public int Master;
    public string Level = "";
    public bool Closed;

    public readonly List<BufferedEntry> Buffer = new();
    public readonly Dictionary<int, ViewRecord> Views = new();
    public readonly Dictionary<(int View, string Method, int Sender), BufferedEntry> LastCall = new();
    public int RemovedEntries;
    public long BufferedBytes;
    public bool BufferFullWarned;

    public bool Listed => Visible && Open && !Closed;

    public void Remove(BufferedEntry e)
    {
        if (e.Removed) return;
        e.Removed = true;
        RemovedEntries++;
        BufferedBytes -= e.Data.Length;
        if (e.Method != null && LastCall.TryGetValue((e.ViewId, e.Method, e.Sender), out var last) && last == e)
            LastCall.Remove((e.ViewId, e.Method, e.Sender));
        if (RemovedEntries > 256 && RemovedEntries > Buffer.Count / 2) Compact();
    }

    public int LiveEntries => Buffer.Count - RemovedEntries;

    void Compact()
    {
        Buffer.RemoveAll(x => x.Removed);
        foreach (var v in Views.Values) v.Entries.RemoveAll(x => x.Removed);
        RemovedEntries = 0;
    }
}
