/*
 * Runs the game's room server over LiteNetLib: it admits clients, keeps rooms and relays messages
 * between their members. Start binds the socket and launches Loop, whose PollEvents call raises
 * the connection, receive and disconnect handlers on that one thread, so the rooms, clients and
 * shared writers are used there without locks. A received message goes from OnReceive through the
 * rate limit in Admit to Handle, which answers it, changes the room or relays a copy stamped with
 * the sender's actor number. Join replays a room's buffered messages to a late joiner, and
 * LeaveRoom hands over or closes the room. Changes that show in the lobby only mark a game version
 * as dirty; FlushLobbies sends the new lists later, in batches.
 */
using System.Diagnostics;
using System.Net;
using Hordefall.Protocol;
using LiteNetLib;

namespace Hordefall.RoomServer;

/// <summary>Limits and defaults of a room server.</summary>
public sealed class RoomServerOptions
{
    /// <summary>
    /// With 0 the system picks a free port, which the server's own Port property then reports.
    /// </summary>
    public int Port { get; set; } = 5056;
    /// <summary>
    /// Must be a literal IP address: Start does not resolve host names, and text that does not
    /// parse falls back to loopback.
    /// </summary>
    public string Bind { get; set; } = "127.0.0.1";

    /// <summary>Member limit of rooms created without one.</summary>
    public int DefaultMaxPlayers { get; set; } = 16;

    /// <summary>Messages a client may send per second (bursts up to twice that).</summary>
    public int MaxMessagesPerSecond { get; set; } = 1000;

    /// <summary>
    /// Bytes a client may have the server move per second (bursts up to twice that): what it sends, and
    /// every copy the server relays of it (a call to 24 others costs 25 times its size).
    /// </summary>
    public int MaxBytesPerSecond { get; set; } = 512 * 1024;

    /// <summary>Buffered calls and creations a room keeps at most.</summary>
    public int MaxBufferedPerRoom { get; set; } = 20000;

    /// <summary>Bytes of buffered calls and creations a room keeps at most (a late joiner receives them all).</summary>
    public int MaxBufferedBytesPerRoom { get; set; } = 4 * 1024 * 1024;

    /// <summary>
    /// Reliable bytes waiting for one client (sent, not yet acknowledged) past which the server drops
    /// that client: one that stopped reading would otherwise hold the server's memory without end.
    /// Larger than a room's buffer, which a late joiner receives at once.
    /// </summary>
    public int MaxQueuedBytesPerClient { get; set; } = 8 * 1024 * 1024;

    /// <summary>How often repeated transport lines (a flood of bad datagrams) are summed up in one line.</summary>
    public TimeSpan TransportSummaryInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Where the server's lines go (stderr when null).</summary>
    public Action<string>? Log { get; set; }

    /// <summary>A client silent for this long is dropped.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Write a line per connection, room and fault to stderr.</summary>
    public bool Verbose { get; set; }

    /// <summary>The room directory of the cluster this server is a node of; null: a single server.</summary>
    public IRoomDirectory? Directory { get; set; }
}

/// <summary>
/// The room server: lobby, rooms, the relay with the true sender stamped on every message, and the
/// buffers of calls and creations for late joiners. Runs on its own thread; embeddable.
/// </summary>
public sealed partial class RoomServer : IDisposable
{
    readonly RoomServerOptions options;
    readonly IRoomDirectory? directory;
    readonly EventBasedNetListener listener = new();
    readonly NetManager manager;
    /// <summary>
    /// Keyed by peer id. An entry lives from the accepted request until the disconnect event, so a
    /// client being closed is still here with Closing set.
    /// </summary>
    readonly Dictionary<int, ClientState> clients = new();
    readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Game versions whose room list changed since the last flush; a set, so many changes within
    /// one interval cost one list per client.
    /// </summary>
    readonly HashSet<string> dirtyLobbies = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by the outgoing messages built here, so each message must be sent before the next
    /// Begin: Join sends its snapshot before it starts PlayerEntered.
    /// </summary>
    readonly WireWriter writer = new(1024);
    /// <summary>
    /// Holds the last stamped message only. Stamp resets it, so whatever must outlive the current
    /// handler is copied with ToArray.
    /// </summary>
    readonly WireWriter relay = new(2048);
    readonly HashSet<string> loggedOnce = new(StringComparer.Ordinal);
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly Stopwatch busy = new();
    readonly Random random = new();
    Thread? thread;
    /// <summary>
    /// Volatile because Stop clears it on the caller's thread while Loop reads it on the server
    /// thread.
    /// </summary>
    volatile bool running;
    /// <summary>
    /// Zeroed at the start of each pass and raised by the event handlers; a pass that leaves it at
    /// zero is followed by a wait.
    /// </summary>
    int eventsThisPass;
    long lastLobbyFlush;

    /// <summary>
    /// Only wires things up; nothing is bound until Start. The transport's log output is
    /// process-wide, so constructing a second server redirects those lines to it.
    /// </summary>
    public RoomServer(RoomServerOptions? options = null)
    {
        this.options = options ?? new RoomServerOptions();
        directory = this.options.Directory;
        TransportLines.Install(Write);
        // AutoRecycle returns the packet reader to its pool once the receive handler ends, so a
        // span over its data must not be kept beyond OnReceive.
        manager = new NetManager(listener)
        {
            ChannelsCount = NetProtocol.ChannelCount,
            AutoRecycle = true,
            DisconnectTimeout = this.options.DisconnectTimeoutMs,
            UnconnectedMessagesEnabled = false,
            IPv6Enabled = false, // listen only on the bound IPv4 address
        };
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        listener.DeliveryEvent += OnDelivered;
        // Keyed by error code, so a repeating socket error is written once, with the first
        // endpoint that met it.
        listener.NetworkErrorEvent += (ep, err) => LogOnce("socket." + err, $"socket error {err} from {ep}");
    }

    /// <summary>The port it listens on (the OS's choice when started with port 0).</summary>
    public int Port { get; private set; }

    public bool IsRunning => running;

    /// <summary>Rooms open now (read from any thread; updated by the server thread).</summary>
    public int RoomCount { get; private set; }

    /// <summary>
    /// Includes clients that are being closed, until their disconnect event arrives.
    /// </summary>
    public int ClientCount { get; private set; }

    /// <summary>Messages relayed to members since the start.</summary>
    public long MessagesRelayed { get; private set; }

    /// <summary>Connections closed for a malformed message.</summary>
    public int MalformedClosed { get; private set; }

    /// <summary>Time the server thread spent working (not waiting).</summary>
    public TimeSpan BusyTime => busy.Elapsed;

    /// <summary>Binds and starts the server thread. False when the address or port cannot be bound.</summary>
    public bool Start()
    {
        if (running) return true;
        var bind = IPAddress.TryParse(options.Bind, out var ip) ? ip : IPAddress.Loopback;
        // Manual mode starts no library threads: packets are received and timers advance only when
        // Loop calls PollEvents and ManualUpdate.
        if (!manager.StartInManualMode(bind, IPAddress.IPv6None, options.Port))
        {
            Say($"cannot listen on {bind}:{options.Port}");
            return false;
        }
        // Read back from the manager, since the configured port may be 0.
        Port = manager.LocalPort;
        socket = FindSocket();
        // Set before the thread starts; otherwise Loop could see false and end at once.
        running = true;
        // A background thread does not keep the host process alive when its main thread ends.
        thread = new Thread(Loop) { IsBackground = true, Name = "room server" };
        thread.Start();
        Say($"listening on {bind}:{Port}");
        return true;
    }

    void Loop()
    {
        long last = clock.ElapsedTicks;
        while (running)
        {
            // Runs only around the work and is stopped before WaitForTraffic, which is what makes
            // BusyTime exclude idle time.
            busy.Start();
            eventsThisPass = 0;
            try
            {
                // Runs the handlers subscribed in the constructor, here on the server thread.
                manager.PollEvents();
                if (directory != null) RunPosted();
                DropOverflowed();
                long now = clock.ElapsedTicks;
                // The transport wants elapsed milliseconds: at 10,000,000 ticks per second, 50,000
                // ticks give 5 ms. Because last moves only after this call, a pass that throws
                // earlier adds its time to the next one.
                manager.ManualUpdate((float)((now - last) * 1000.0 / Stopwatch.Frequency));
                last = now;
                if (clock.ElapsedMilliseconds - lastLobbyFlush >= 100)
                {
                    // Taken before the work, so a fault in the flush is tried again after 100 ms
                    // and not on every pass.
                    lastLobbyFlush = clock.ElapsedMilliseconds;
                    if (directory != null) ClusterTick();
                    FlushLobbies();
                    DropOverflowed();
                }
                TransportLines.Summarize(options.TransportSummaryInterval);
            }
            catch (Exception e)
            {
                // A fault handling one event must never take the server down.
                LogOnce("loop." + e.GetType().Name, $"error in the server loop: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
            // Placed after the catch, so the stopwatch also stops on a pass that failed.
            busy.Stop();
            // After a pass with events the loop polls again at once, so a busy server does not
            // pause between batches.
            if (eventsThisPass == 0) WaitForTraffic();
        }
    }

    /// <summary>
    /// Clears the flag first and gives the loop up to two seconds to finish its pass, because the
    /// manager calls that follow belong to the server thread while it runs. A call on a server that
    /// is not running does nothing, so Dispose may follow Stop.
    /// </summary>
    public void Stop()
    {
        if (!running) return;
        running = false;
        thread?.Join(2000);
        manager.DisconnectAll();
        manager.ManualUpdate(0);
        manager.Stop();
        Say("stopped");
    }

    public void Dispose() => Stop();

    /// <summary>
    /// Can be called on the server thread as well as on the thread that calls Start or Stop, so a
    /// Log delegate must cope with both.
    /// </summary>
    void Write(string line)
    {
        if (options.Log != null) options.Log(line);
        else Console.Error.WriteLine(line);
    }

    void Say(string text)
    {
        if (options.Verbose) Write("room server: " + text);
    }

    /// <summary>A line that is always written (faults a maintainer must see).</summary>
    void Warn(string text) => Write("room server: " + text);

    /// <summary>
    /// The key, not the text, decides what counts as a repeat. Some keys contain room names or peer
    /// ids, so the set stops growing at 10,000 entries; from then on new keys are not logged
    /// either.
    /// </summary>
    void LogOnce(string key, string text)
    {
        if (loggedOnce.Count < 10000 && loggedOnce.Add(key)) Write("room server: " + text);
    }

    // ------------------------------------------------------------------ connections

    void OnConnectionRequest(ConnectionRequest req)
    {
        // The request carries a version byte, the game version and the nickname. All of it is read
        // before the peer is accepted, so a malformed request leaves no client entry behind.
        eventsThisPass++;
        string version, nick;
        try
        {
            var r = new WireReader(req.Data.GetRemainingBytesSpan());
            byte v = r.ReadByte();
            // Checked before the strings are read, since another protocol version may lay out the
            // rest differently.
            if (v != NetProtocol.Version) { Reject(req, $"protocol version {v} is not {NetProtocol.Version}"); return; }
            version = r.ReadString();
            nick = r.ReadString();
            r.End();
        }
        catch (ProtocolException e)
        {
            Reject(req, "bad connect request: " + e.Message);
            return;
        }
        var peer = req.Accept();
        if (peer == null) return;
        // The nickname is cut to 64 characters rather than refused. Both budgets start full at two
        // seconds' worth: 2000 messages and 1 MiB with the default options.
        var c = new ClientState(peer, version, nick.Length > 64 ? nick[..64] : nick)
        {
            MessageTokens = options.MaxMessagesPerSecond * 2,
            ByteTokens = options.MaxBytesPerSecond * 2,
            LastRefillTicks = clock.ElapsedTicks,
        };
        clients[peer.Id] = c;
        ClientCount = clients.Count;
        Say($"client {peer.Id} connected ({peer}, version \"{version}\")");
        Send(c, writer.Begin(MsgKind.Connected));
    }

    /// <summary>
    /// Uses LiteNetLib's own writer because the reason travels as the transport's reject data, not
    /// as a protocol message.
    /// </summary>
    static void Reject(ConnectionRequest req, string reason)
    {
        var w = new LiteNetLib.Utils.NetDataWriter();
        w.Put(reason);
        req.Reject(w);
    }

    /// <summary>
    /// Final cleanup for a connection, whoever ended it. After Close the room is already left and
    /// c.Room is null, so the room is not left twice.
    /// </summary>
    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        eventsThisPass++;
        if (!clients.Remove(peer.Id, out var c)) return;
        Forget(c);
        ClientCount = clients.Count;
        Say($"client {peer.Id} left ({info.Reason})");
        if (c.Room != null) LeaveRoom(c);
    }

    /// <summary>
    /// Takes the client out of its room at once instead of waiting for the disconnect event.
    /// Closing makes OnReceive ignore what still arrives from it and makes a second Close do
    /// nothing; the entry in clients goes in OnPeerDisconnected.
    /// </summary>
    void Close(ClientState c, string reason)
    {
        if (c.Closing) return;
        c.Closing = true;
        if (c.Room != null) LeaveRoom(c);
        var w = new LiteNetLib.Utils.NetDataWriter();
        w.Put(reason);
        manager.DisconnectPeer(c.Peer, w);
    }

    // ------------------------------------------------------------------ messages

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        eventsThisPass++;
        if (!clients.TryGetValue(peer.Id, out var c) || c.Closing) return;
        var data = reader.GetRemainingBytesSpan();
        // Charged before the size check and parsing, so oversized and malformed messages use up
        // budget too.
        if (!Admit(c, data.Length)) return;
        try
        {
            // Thrown inside the try, so an oversized message closes the client just as a malformed
            // one does.
            if (data.Length > NetProtocol.MaxMessageSize) throw new ProtocolException($"message of {data.Length} bytes is over the limit");
            Handle(c, data);
        }
        catch (ProtocolException e)
        {
            MalformedClosed++;
            // The second byte is the message kind, so one line is written per kind; a message too
            // short to have one counts as kind 0.
            LogOnce("malformed." + (data.Length > 1 ? data[1] : 0), $"closed a client for a malformed message: {e.Message}");
            Close(c, "malformed message");
        }
    }

    /// <summary>The per-client rate limits: a message over budget is dropped.</summary>
    bool Admit(ClientState c, int bytes)
    {
        // Two token buckets, refilled by the time since the client's last message and capped at
        // twice the rate. At 1000 messages a second, half a second of silence adds 500 tokens, but
        // never beyond 2000.
        long now = clock.ElapsedTicks;
        double dt = (now - c.LastRefillTicks) / (double)Stopwatch.Frequency;
        c.LastRefillTicks = now;
        c.MessageTokens = Math.Min(options.MaxMessagesPerSecond * 2.0, c.MessageTokens + dt * options.MaxMessagesPerSecond);
        c.ByteTokens = Math.Min(options.MaxBytesPerSecond * 2.0, c.ByteTokens + dt * options.MaxBytesPerSecond);
        // Both budgets must suffice before either is charged, so a dropped message costs nothing.
        if (c.MessageTokens < 1 || c.ByteTokens < bytes)
        {
            if (!c.RateWarned) { c.RateWarned = true; LogOnce("rate." + c.Peer.Id, $"client {c.Peer.Id} is over its rate limit; dropping its messages"); }
            return false;
        }
        c.MessageTokens -= 1;
        c.ByteTokens -= bytes;
        return true;
    }

    /// <summary>
    /// Each known kind reads its whole payload before acting, so a message that fails to parse
    /// throws with the room unchanged. Failed create and join requests are answered through Fail;
    /// room messages from a client in no room are dropped silently.
    /// </summary>
    void Handle(ClientState c, ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        var kind = r.ReadHeader();
        switch (kind)
        {
            case MsgKind.JoinLobby:
                r.End();
                // The client gets a full list right away; later ones come from FlushLobbies while
                // it is in the lobby and in no room.
                c.InLobby = true;
                Send(c, writer.Begin(MsgKind.LobbyJoined));
                SendRoomList(c);
                break;
            case MsgKind.CreateRoom: CreateRoom(c, ref r); break;
            case MsgKind.JoinRoom:
                {
                    var name = r.ReadString();
                    r.End();
                    if (c.Room != null) { Fail(c, NetOperation.JoinRoom, NetErrorCode.AlreadyInRoom, "already in a room"); break; }
                    if (Busy(c, NetOperation.JoinRoom)) break;
                    // A room held here is joined directly even in a cluster; only an unknown name
                    // is looked up through the directory.
                    if (directory != null && !rooms.ContainsKey(name)) { LocateThenRedirect(c, name); break; }
                    // A room of another game version is reported as not found, not as a mismatch.
                    if (!rooms.TryGetValue(name, out var room) || room.GameVersion != c.GameVersion) { Fail(c, NetOperation.JoinRoom, NetErrorCode.RoomNotFound, $"no room \"{name}\""); break; }
                    if (!room.Open) { Fail(c, NetOperation.JoinRoom, NetErrorCode.RoomClosed, "the room is closed"); break; }
                    if (room.Members.Count >= room.MaxPlayers) { Fail(c, NetOperation.JoinRoom, NetErrorCode.RoomFull, "the room is full"); break; }
                    Join(c, room, created: false);
                    break;
                }
            case MsgKind.JoinRandom:
                {
                    r.End();
                    if (c.Room != null) { Fail(c, NetOperation.JoinRandom, NetErrorCode.AlreadyInRoom, "already in a room"); break; }
                    if (Busy(c, NetOperation.JoinRandom)) break;
                    if (directory != null) { PickThenJoin(c); break; }
                    var candidates = rooms.Values.Where(x => x.GameVersion == c.GameVersion && x.Listed && x.Members.Count < x.MaxPlayers).ToList();
                    if (candidates.Count == 0) { Fail(c, NetOperation.JoinRandom, NetErrorCode.NoRandomRoom, "no open room"); break; }
                    Join(c, candidates[random.Next(candidates.Count)], created: false);
                    break;
                }
            case MsgKind.LeaveRoom:
                r.End();
                if (c.Room != null) LeaveRoom(c);
                break;
            case MsgKind.SetProperties:
                {
                    var props = r.ReadProperties();
                    r.End();
                    var room = c.Room;
                    if (room == null) break;
                    // Charged before anything changes, so a refused change is refused for everyone.
                    if (!ChargeFanOut(c, data.Length, room.Members.Count - 1)) break;
                    foreach (var (k, v) in props)
                    {
                        // A null value deletes the key; the relayed message keeps the null so that
                        // members can do the same.
                        if (v == null) room.Properties.Remove(k);
                        else room.Properties[k] = v;
                        // Only keys published to the lobby make the room list stale.
                        if (room.LobbyKeys.Contains(k)) dirtyLobbies.Add(room.GameVersion);
                    }
                    var w = writer.Begin(MsgKind.PropertiesChanged);
                    w.WriteProperties(props);
                    SendToMembers(room, w, except: c);
                    break;
                }
            case MsgKind.SetFlags:
                {
                    bool open = r.ReadBool(), visible = r.ReadBool();
                    r.End();
                    var room = c.Room;
                    if (room == null) break;
                    if (room.Master != c.Actor) { LogOnce("flags.notmaster", "ignored a flag change from a client that is not the master"); break; }
                    // Charged as 4 bytes a copy: the two-byte header and the two flags.
                    if (!ChargeFanOut(c, 4, room.Members.Count - 1)) break;
                    room.Open = open;
                    room.Visible = visible;
                    dirtyLobbies.Add(room.GameVersion);
                    var w = writer.Begin(MsgKind.FlagsChanged);
                    w.WriteBool(open);
                    w.WriteBool(visible);
                    SendToMembers(room, w, except: c);
                    break;
                }
            case MsgKind.Rpc: RelayRpc(c, data, ref r); break;
            case MsgKind.Instantiate: RelayInstantiate(c, data, ref r); break;
            case MsgKind.Destroy:
                {
                    int viewId = r.ReadInt();
                    r.End();
                    var room = c.Room;
                    if (room == null) break;
                    if (!room.Views.TryGetValue(viewId, out var view))
                    {
                        // Ids are handed out in blocks by actor number, so an id of at least one
                        // block belonged to a created object that no longer exists. Lower ids lie
                        // in no actor's creation block; their record is made on first use, and
                        // here only the master may do that.
                        if (viewId >= NetProtocol.ViewIdBlock) break; // already gone
                        if (room.Master != c.Actor) break;
                        view = new ViewRecord();
                        room.Views[viewId] = view;
                    }
                    else if (view.Owner != c.Actor && room.Master != c.Actor && !(view.Owner == 0 && room.Master == c.Actor))
                    {
                        LogOnce("destroy.notowner", "ignored a removal from a client that neither owns the object nor is the master");
                        break;
                    }
                    // The extra 4 bytes are the sender's actor number that Stamp inserts into each
                    // copy.
                    if (!ChargeFanOut(c, data.Length + 4, room.Members.Count - 1)) break;
                    // Drops the creation and the buffered calls of this object, so that a late
                    // joiner does not receive them.
                    foreach (var e in view.Entries) room.Remove(e);
                    view.Entries.Clear();
                    // Records of ids that no client created stay, with their entries emptied.
                    if (view.Instantiated) room.Views.Remove(viewId);
                    SendToMembers(room, Stamp(c, data), except: c);
                    break;
                }
            case MsgKind.Stream:
                {
                    // The entries are read only to check that the message is well formed; the
                    // bytes are relayed as they came.
                    int n = r.ReadUShort();
                    for (int i = 0; i < n; i++)
                    {
                        r.ReadInt();
                        r.ReadBytesSpan();
                    }
                    r.End();
                    var room = c.Room;
                    if (room == null) break;
                    if (!ChargeFanOut(c, data.Length + 4, room.Members.Count - 1)) break;
                    SendToMembers(room, Stamp(c, data), except: c, reliable: false);
                    break;
                }
            case MsgKind.LoadLevel:
                {
                    var scene = r.ReadString();
                    r.End();
                    var room = c.Room;
                    if (room == null || room.Master != c.Actor) break;
                    if (!ChargeFanOut(c, data.Length + 4, room.Members.Count - 1)) break;
                    // Kept so that Join can tell later arrivals which level the room is in.
                    room.Level = scene;
                    SendToMembers(room, Stamp(c, data), except: c);
                    break;
                }
            default:
                // A kind this server does not know (a newer client, say): dropped, not fatal.
                LogOnce("kind." + (byte)kind, $"dropped a message of unknown kind {(byte)kind}");
                break;
        }
    }

    void CreateRoom(ClientState c, ref WireReader r)
    {
        var name = r.ReadString();
        int max = r.ReadByte();
        bool visible = r.ReadBool(), open = r.ReadBool();
        var props = r.ReadProperties();
        int nkeys = r.ReadUShort();
        // Checked before the array is allocated, so the count in the message cannot force a larger
        // one.
        if (nkeys > NetProtocol.MaxListLength) throw new ProtocolException("too many lobby keys");
        var keys = new string[nkeys];
        for (int i = 0; i < nkeys; i++) keys[i] = r.ReadString();
        r.End();
        if (c.Room != null) { Fail(c, NetOperation.CreateRoom, NetErrorCode.AlreadyInRoom, "already in a room"); return; }
        if (Busy(c, NetOperation.CreateRoom)) return;
        // A nameless room gets a random name of 32 hex digits, which the creator learns from the
        // JoinedRoom message.
        if (name.Length == 0) name = Guid.NewGuid().ToString("N");
        // Names are unique on this server across game versions, because rooms is keyed by name
        // alone.
        if (rooms.ContainsKey(name)) { Fail(c, NetOperation.CreateRoom, NetErrorCode.RoomExists, $"a room \"{name}\" exists"); return; }
        // A limit of 0 in the request means the server's default.
        var room = new Room(name, c.GameVersion, max == 0 ? options.DefaultMaxPlayers : max)
        {
            Open = open,
            Visible = visible,
            LobbyKeys = keys,
        };
        // Null means removal elsewhere, so it is not stored in a new room.
        foreach (var (k, v) in props) if (v != null) room.Properties[k] = v;
        if (directory != null) { ClaimThenOpen(c, room); return; }
        Open(c, room);
    }

    /// <summary>
    /// Registers the room and joins its creator in the same step, so the room starts with a member;
    /// LeaveRoom closes it when the last one goes.
    /// </summary>
    void Open(ClientState c, Room room)
    {
        rooms[room.Name] = room;
        RoomCount = rooms.Count;
        Say($"room \"{room.Name}\" created");
        Join(c, room, created: true);
    }

    /// <summary>
    /// The caller has already checked that the client is in no room and that this one has space.
    /// The order of sends matters: first the snapshot, then the notice to the others, then the
    /// buffered messages, which the newcomer can only place once it knows the room.
    /// </summary>
    void Join(ClientState c, Room room, bool created)
    {
        c.Room = room;
        c.InLobby = false;
        // Numbers count up and are not handed out again when a member leaves, so a newcomer does
        // not inherit the view id block or buffered calls of someone who left.
        c.Actor = room.NextActor++;
        // Tested before the member is added: the first one in becomes master.
        if (room.Members.Count == 0) room.Master = c.Actor;
        room.Members[c.Actor] = c;
        dirtyLobbies.Add(room.GameVersion);

        var w = writer.Begin(MsgKind.JoinedRoom);
        w.WriteBool(created);
        w.WriteString(room.Name);
        w.WriteInt(c.Actor);
        w.WriteInt(room.Master);
        w.WriteByte((byte)Math.Min(room.MaxPlayers, 255));
        w.WriteBool(room.Open);
        w.WriteBool(room.Visible);
        w.WriteProperties(room.Properties);
        w.WriteString(room.Level);
        w.WriteByte((byte)room.Members.Count);
        // The newcomer is already in Members, so the list it receives includes itself.
        foreach (var m in room.Members.Values)
        {
            w.WriteInt(m.Actor);
            w.WriteString(m.Nick);
        }
        Send(c, w);

        var e = writer.Begin(MsgKind.PlayerEntered);
        e.WriteInt(c.Actor);
        e.WriteString(c.Nick);
        SendToMembers(room, e, except: c);

        // Then what the room buffered, in its original order; live traffic follows on the same ordered channel.
        foreach (var entry in room.Buffer)
            if (!entry.Removed) SendReliable(c, entry.Data);
    }

    /// <summary>
    /// Requires that the client is in a room. It is removed from Members first, so the count, the
    /// choice of master and the PlayerLeft notice below concern only those who remain.
    /// </summary>
    void LeaveRoom(ClientState c)
    {
        var room = c.Room!;
        c.Room = null;
        room.Members.Remove(c.Actor);
        dirtyLobbies.Add(room.GameVersion);
        if (room.Members.Count == 0)
        {
            room.Closed = true;
            rooms.Remove(room.Name);
            RoomCount = rooms.Count;
            directory?.Release(room.GameVersion, room.Name);
            Say($"room \"{room.Name}\" closed");
            return;
        }
        // Must come before the loop below, which hands the leaver's objects to room.Master. With
        // actors 1, 2 and 3 and master 1 leaving, one of the remaining two takes over, and
        // PlayerLeft tells the members which.
        if (room.Master == c.Actor) room.Master = room.Members.Keys.First();
        // Objects of the one who left pass to the master; every buffered entry stays.
        foreach (var v in room.Views.Values)
            if (v.Owner == c.Actor) v.Owner = room.Master;
        var w = writer.Begin(MsgKind.PlayerLeft);
        w.WriteInt(c.Actor);
        w.WriteInt(room.Master);
        SendToMembers(room, w, except: null);
    }

    void Fail(ClientState c, NetOperation op, NetErrorCode code, string text)
    {
        var w = writer.Begin(MsgKind.OperationFailed);
        w.WriteByte((byte)op);
        w.WriteShort((short)code);
        w.WriteString(text);
        Send(c, w);
    }

    // ------------------------------------------------------------------ relay

    /// <summary>The message as members receive it: the header, the sender's actor number, the payload.</summary>
    WireWriter Stamp(ClientState c, ReadOnlySpan<byte> data)
    {
        // The actor number goes between the two header bytes and the payload, so a 30-byte message
        // becomes 34. It comes from the server's own state, so a client cannot speak as another
        // member. The result is valid until the next Stamp.
        relay.Reset();
        relay.WriteRaw(data[..2]);
        relay.WriteInt(c.Actor);
        relay.WriteRaw(data[2..]);
        return relay;
    }

    void RelayRpc(ClientState c, ReadOnlySpan<byte> data, ref WireReader r)
    {
        int viewId = r.ReadInt();
        byte t = r.ReadByte();
        // Checked before the cast, because C# converts an undefined byte to an enum value without
        // complaint.
        if (t > (byte)RpcTargetCode.OthersBuffered) throw new ProtocolException($"unknown call target {t}");
        var method = r.ReadString();
        int argc = r.ReadByte();
        for (int i = 0; i < argc; i++) r.SkipValue();
        r.End();
        var room = c.Room;
        if (room == null) return;
        var target = (RpcTargetCode)t;
        // In a room of five, a call to the master costs one copy, or none if the sender is the
        // master; the other targets cost four, as the sender gets no copy back even for All.
        int recipients = target == RpcTargetCode.MasterClient ? (room.Master != c.Actor ? 1 : 0) : room.Members.Count - 1;
        if (!ChargeFanOut(c, data.Length + 4, recipients)) return;
        var msg = Stamp(c, data);
        switch (target)
        {
            case RpcTargetCode.MasterClient:
                if (room.Master != c.Actor && room.Members.TryGetValue(room.Master, out var master)) Send(master, msg);
                break;
            default:
                SendToMembers(room, msg, except: c);
                break;
        }
        if (target is RpcTargetCode.AllBuffered or RpcTargetCode.OthersBuffered)
        {
            if (!room.Views.TryGetValue(viewId, out var view))
            {
                if (viewId >= NetProtocol.ViewIdBlock) return; // the object is gone: nothing to keep
                view = new ViewRecord();
                room.Views[viewId] = view;
            }
            // Only the newest buffered call per view, method and sender is kept: after three calls
            // of the same method a late joiner receives just the third. The older one goes first,
            // and the new one takes its place at the end of the buffer.
            if (room.LastCall.TryGetValue((viewId, method, c.Actor), out var previous)) room.Remove(previous);
            if (!AddBuffered(room, view, new BufferedEntry(viewId, method, c.Actor, msg.ToArray()))) return;
            // Relies on AddBuffered appending, so the last entry is the one just stored.
            room.LastCall[(viewId, method, c.Actor)] = room.Buffer[^1];
        }
    }

    void RelayInstantiate(ClientState c, ReadOnlySpan<byte> data, ref WireReader r)
    {
        int viewId = r.ReadInt();
        // This and the reads that follow only check the layout; the values themselves are not used
        // here.
        r.ReadString();
        r.ReadVector3();
        r.ReadQuaternion();
        r.ReadByte();
        r.SkipValue();
        r.End();
        var room = c.Room;
        if (room == null) return;
        // A creator may use only its own block, and not that block's first id. With blocks of size
        // B, actor 3 may use 3B + 1 to 4B - 1.
        if (viewId / NetProtocol.ViewIdBlock != c.Actor || viewId % NetProtocol.ViewIdBlock == 0)
        {
            LogOnce("inst.foreign", "ignored a creation with a view id outside the sender's block");
            return;
        }
        if (room.Views.ContainsKey(viewId))
        {
            LogOnce("inst.dup", "ignored a creation that reuses a view id");
            return;
        }
        if (!ChargeFanOut(c, data.Length + 4, room.Members.Count - 1)) return;
        var msg = Stamp(c, data);
        var view = new ViewRecord { Owner = c.Actor, Instantiated = true };
        // Recorded even if the buffer turns out to be full, so that ownership checks and a later
        // removal still work for the object.
        room.Views[viewId] = view;
        AddBuffered(room, view, new BufferedEntry(viewId, null, c.Actor, msg.ToArray()));
        SendToMembers(room, msg, except: c);
    }

    /// <summary>
    /// Returns false when either limit would be passed; callers have relayed the message or still
    /// do, so only late joiners miss it. With a limit of 4,194,304 bytes and 4,194,300 held, an
    /// entry of 4 bytes still fits and one of 10 does not.
    /// </summary>
    bool AddBuffered(Room room, ViewRecord view, BufferedEntry e)
    {
        if (room.LiveEntries >= options.MaxBufferedPerRoom || room.BufferedBytes + e.Data.Length > options.MaxBufferedBytesPerRoom)
        {
            if (!room.BufferFullWarned) { room.BufferFullWarned = true; LogOnce("buffer.full." + room.Name, $"room \"{room.Name}\" buffers {room.LiveEntries} entries ({room.BufferedBytes} bytes), its limit; later ones are relayed but not kept"); }
            return false;
        }
        room.Buffer.Add(e);
        room.BufferedBytes += e.Data.Length;
        view.Entries.Add(e);
        return true;
    }

    /// <summary>
    /// Stream data bypasses SendReliable: Sequenced delivery may lose packets and discards those
    /// that arrive late, which suits state that the next update replaces.
    /// </summary>
    void Send(ClientState c, WireWriter w, bool reliable = true)
    {
        if (reliable) SendReliable(c, w.Span);
        else if (!c.Closing && !c.Overflowed) c.Peer.Send(w.Span, NetProtocol.StreamChannel, DeliveryMethod.Sequenced);
    }

    /// <summary>
    /// Counts one relayed message per recipient, room notices such as PlayerEntered included. A
    /// null except sends to all members.
    /// </summary>
    void SendToMembers(Room room, WireWriter w, ClientState? except, bool reliable = true)
    {
        foreach (var m in room.Members.Values)
        {
            if (m == except) continue;
            Send(m, w, reliable);
            MessagesRelayed++;
        }
    }

    // ------------------------------------------------------------------ lobby

    void FlushLobbies()
    {
        // Called by Loop about every 100 ms. The set is cleared last, so if publishing or sending
        // throws, the same versions are tried again at the next flush.
        if (dirtyLobbies.Count == 0) return;
        if (directory != null)
            foreach (var version in dirtyLobbies) Publish(version);
        foreach (var c in clients.Values)
            if (c.InLobby && c.Room == null && dirtyLobbies.Contains(c.GameVersion)) SendRoomList(c);
        dirtyLobbies.Clear();
    }

    /// <summary>Call targets as the server reads them (the client's <c>RpcTarget</c> values).</summary>
    enum RpcTargetCode : byte { All = 0, Others = 1, MasterClient = 2, AllBuffered = 3, OthersBuffered = 4 }
}
