/*
 * Runs one connection to the room server and keeps the lobby and room state that the server's
 * messages describe. Poll lets the transport raise its events, which copy messages into a queue;
 * Dispatch then takes them out, and Handle updates the state, notifies the game or passes the
 * message on to the views. Outgoing messages are built in one shared writer and leave through
 * SendToServer. Notifications have a queue of their own, and both queues wait while a scene loads.
 * Offline mode skips the transport and answers the same calls from a local room.
 */
using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Protocol;
using LiteNetLib;

namespace Hordefall.Engine.Net;

/// <summary>A call as it arrived, with the sender the server stamped on it.</summary>
public readonly record struct ReceivedRpc(int Sender, int ViewId, RpcTarget Target, string Method, object?[] Args);

/// <summary>A networked creation as it arrived.</summary>
public readonly record struct ReceivedInstantiate(int Sender, int ViewId, string Template, Vector3 Position, Quaternion Rotation, byte Group, object?[]? Data);

/// <summary>
/// One client of the room service: its transport, the lobby and room state, and (when bound to the
/// scene) the networked views of the active scene. Tests run several in one process; the game uses
/// one through <see cref="Network"/>. Not thread-safe: call it from one thread.
/// </summary>
public sealed partial class NetClient : IDisposable
{
    /// <summary>
    /// Connecting lasts until the server's own Connected message has been handled, not just until
    /// the transport has a link; SendToServer refuses to send before that.
    /// </summary>
    enum State { Disconnected, Connecting, Connected }

    readonly EventBasedNetListener listener = new();
    readonly bool manualMode;
    /// <summary>
    /// Created by the first Connect and kept for later connections; null again after Dispose.
    /// </summary>
    NetManager? manager;
    /// <summary>
    /// The peer of the current connection. Transport events of another peer are ignored, so
    /// clearing this field is enough to cut off an old server.
    /// </summary>
    NetPeer? server;
    State state;
    /// <summary>
    /// Time since the transport was last advanced in manual mode.
    /// </summary>
    readonly Stopwatch manualClock = new();
    /// <summary>
    /// Shared by the messages this client builds. Begin starts it over, so a message must be sent
    /// before the next one is begun.
    /// </summary>
    readonly WireWriter writer = new(512);
    /// <summary>
    /// Private copies of received messages, in order of arrival, waiting for Dispatch.
    /// </summary>
    readonly Queue<byte[]> incoming = new();
    /// <summary>
    /// Notifications and other deferred steps. Dispatch empties this before it takes the next
    /// message.
    /// </summary>
    readonly Queue<Action> notes = new();
    readonly List<INetCallbacks> listeners = new();
    List<RoomInfo> roomList = new();
    /// <summary>
    /// The list being assembled from pages, or null when none is under way. RoomList keeps the last
    /// whole list meanwhile.
    /// </summary>
    List<RoomInfo>? roomListPages;
    int nextRoomListPage;
    bool offline;
    bool disposed;
    bool inLobby;
    /// <summary>
    /// Null outside a room. It is set and cleared together with localPlayer.
    /// </summary>
    NetRoom? room;
    NetPlayer? localPlayer;
    /// <summary>
    /// Starts at 1 and is set back to 1 on entering a room, since ids are unique within a room
    /// only.
    /// </summary>
    int nextViewCounter = 1;
    /// <summary>
    /// Negative infinity makes the first stream tick due at once.
    /// </summary>
    double lastStreamTime = double.NegativeInfinity;

    /// <param name="sceneBound">When true, networked objects are created in the active scene and calls reach its components; notifications wait while a scene loads.</param>
    /// <param name="manualMode">Run the transport without its own threads (many clients in one process).</param>
    public NetClient(bool sceneBound = false, bool manualMode = false)
    {
        // Construction opens no socket; that happens in the first online Connect.
        TransportLog.Install();
        SceneBound = sceneBound;
        this.manualMode = manualMode;
        listener.PeerDisconnectedEvent += OnTransportDisconnected;
        listener.NetworkReceiveEvent += OnTransportReceive;
        listener.NetworkErrorEvent += (ep, err) => Log.OnceFor("net.client.socket." + err, LogLevel.Warning, $"Network socket error {err} ({ep}).");
    }

    public bool SceneBound { get; }

    /// <summary>True once a socket was opened (never in offline mode).</summary>
    public bool HasSocket => manager != null;

    /// <summary>The game version given when connecting; the lobby shows only rooms of the same version.</summary>
    public string GameVersion { get; private set; } = "";

    /// <summary>
    /// Read when connecting, when an offline room starts, and when a joined room's member list
    /// lacks this client. A change takes effect at the next of these.
    /// </summary>
    public string NickName { get; set; } = "Player";

    /// <summary>Stream ticks per second.</summary>
    public int SendRate { get; set; } = 20;

    /// <summary>Members load the level the master client loads, and joiners the room's level.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>Offline mode: a local room, the local client is master, calls loop back, no socket.</summary>
    public bool OfflineMode
    {
        get => offline;
        set
        {
            // The order of the steps counts. Going offline disconnects while the flag is still
            // false, because Disconnect takes its local branch once it is true; coming back online
            // first clears the local room, with its notification.
            if (offline == value) return;
            if (value && state != State.Disconnected) Disconnect();
            if (!value && room != null) ClearRoom(notify: true);
            offline = value;
        }
    }

    /// <summary>
    /// Offline counts as connected, so game code can wait for the same condition in both modes.
    /// </summary>
    public bool IsConnected => offline || state == State.Connected;
    public bool IsConnecting => state == State.Connecting;
    /// <summary>
    /// The room test is needed offline, where joining a room leaves the flag set; online,
    /// HandleJoined clears it.
    /// </summary>
    public bool InLobby => inLobby && IsConnected && room == null;
    public bool InRoom => room != null;
    public NetRoom? CurrentRoom => room;
    public NetPlayer? LocalPlayer => localPlayer;
    /// <summary>
    /// 0 outside a room.
    /// </summary>
    public int LocalActor => localPlayer?.ActorNumber ?? 0;
    public bool IsMasterClient => room != null && localPlayer != null && room.MasterClientId == localPlayer.ActorNumber;
    /// <summary>
    /// A new array on each call, so it can be walked while members come and go.
    /// </summary>
    public NetPlayer[] PlayerList => room?.players.Values.ToArray() ?? Array.Empty<NetPlayer>();
    public IReadOnlyList<RoomInfo> RoomList => roomList;

    /// <summary>Bytes the socket received, headers of the transport included.</summary>
    public long TransportBytesReceived => manager?.Statistics.BytesReceived ?? 0;

    /// <summary>Bytes received from the server since connecting (message payload).</summary>
    public long BytesReceived { get; private set; }

    /// <summary>Raised for every call that arrives (also on scene-bound clients, after dispatch).</summary>
    public event Action<ReceivedRpc>? RpcReceived;
    /// <summary>
    /// Raised before the check that the id belongs to the sender, and before an object is created.
    /// </summary>
    public event Action<ReceivedInstantiate>? InstantiateReceived;
    /// <summary>
    /// Arguments are sender and view id. Raised before the view is removed, and also when this
    /// client is in no room.
    /// </summary>
    public event Action<int, int>? DestroyReceived;

    /// <summary>(sender, view id, data) for every stream slice that arrives.</summary>
    public event StreamHandler? StreamReceived;
    /// <summary>
    /// The span covers the message being handled and is valid during the call alone; a handler that
    /// keeps the data must copy it.
    /// </summary>
    public delegate void StreamHandler(int sender, int viewId, ReadOnlySpan<byte> data);

    /// <summary>A listener that gets the notifications besides the scene's components.</summary>
    public void AddListener(INetCallbacks l) { if (!listeners.Contains(l)) listeners.Add(l); }
    public void RemoveListener(INetCallbacks l) => listeners.Remove(l);

    // ------------------------------------------------------------------ connection

    /// <summary>Connects to a room server. False (with a log line) when it cannot start.</summary>
    public bool Connect(string host, int port, string gameVersion)
    {
        GameVersion = gameVersion ?? "";
        // Offline, success is announced at once and no socket is opened.
        if (offline)
        {
            Note(l => l.OnConnectedToMaster());
            return true;
        }
        // One connection at a time: the caller must disconnect first. FollowRedirect sets the
        // state back itself before it calls here.
        if (state != State.Disconnected)
        {
            Log.Warning("Connect ignored: the client is already connected or connecting.");
            return false;
        }
        // The manager survives a disconnect, so a reconnect or a redirect uses the same socket
        // while it still runs.
        manager ??= new NetManager(listener)
        {
            ChannelsCount = NetProtocol.ChannelCount,
            AutoRecycle = true,
            DisconnectTimeout = 5000,
            UnconnectedMessagesEnabled = false,
            EnableStatistics = true,
            IPv6Enabled = false,
        };
        if (!manager.IsRunning)
        {
            // Port 0 lets the system choose a free local port.
            bool started = manualMode ? manager.StartInManualMode(0) : manager.Start();
            if (!started)
            {
                Log.Error("The network client could not open its socket.");
                return false;
            }
            // Without the restart, the first manual update would count time from before the socket
            // was open.
            manualClock.Restart();
        }
        // Reset and not Begin: the connection request has no message header, just the protocol
        // version, game version and nick name in that order.
        writer.Reset();
        writer.WriteByte(NetProtocol.Version);
        writer.WriteString(GameVersion);
        writer.WriteString(NickName);
        var nw = new LiteNetLib.Utils.NetDataWriter();
        nw.Put(writer.ToArray());
        server = manager.Connect(host, port, nw);
        ServerEndpoint = host + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (server == null)
        {
            Log.Error($"Cannot connect to {host}:{port}.");
            return false;
        }
        // True from here means that the attempt has begun. Its outcome comes later, as a Connected
        // message or a transport disconnect.
        state = State.Connecting;
        return true;
    }

    /// <summary>Leaves any room and closes the connection.</summary>
    public void Disconnect()
    {
        // Offline this leaves the local room, if there is one, and the client stays offline;
        // OnDisconnected is not sent.
        if (offline)
        {
            if (room != null) ClearRoom(notify: true);
            return;
        }
        if (state == State.Disconnected) return;
        manager?.DisconnectAll();
        // Pushes the goodbye out now. ClosedLocally then clears the server, so the transport's own
        // event for that peer is ignored and the game hears of the disconnect once.
        Flush();
        ClosedLocally("disconnected by the client");
    }

    /// <summary>
    /// Brings the state back to disconnected, for a close from either side. The game gets
    /// OnDisconnected alone, without OnLeftRoom for the room that goes with it.
    /// </summary>
    void ClosedLocally(string cause)
    {
        state = State.Disconnected;
        server = null;
        inLobby = false;
        roomListPages = null;
        if (room != null) ClearRoom(notify: false);
        // Messages not yet handled belong to the closed connection; notifications already queued
        // are still delivered.
        incoming.Clear();
        Note(l => l.OnDisconnected(cause));
    }

    /// <summary>
    /// Handles a connection the transport reports as closed, including an attempt that failed.
    /// </summary>
    void OnTransportDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // A server this client has already left, by Disconnect or by a redirect, must not end the
        // present connection.
        if (peer != server) return;
        string cause = info.Reason.ToString();
        if (info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0)
        {
            // The server may add a text to the close. If it cannot be read, the transport's reason
            // stands alone.
            try { cause += ": " + info.AdditionalData.GetString(); } catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException) { }
        }
        Log.Info($"Disconnected from the room server ({cause}).");
        // Comes before ClosedLocally so that the failed join is queued ahead of OnDisconnected.
        // Without a redirect under way it does nothing.
        RedirectLost(cause);
        ClosedLocally(cause);
    }

    /// <summary>
    /// Queues a message for Dispatch; nothing is interpreted here beyond the kind byte that marks a
    /// stream.
    /// </summary>
    void OnTransportReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer != server) return;
        var span = reader.GetRemainingBytesSpan();
        BytesReceived += span.Length;
        // The kind is the second byte, so a shorter message cannot be sorted at all.
        if (span.Length < 2) { Log.OnceFor("net.client.short", LogLevel.Warning, "Dropped a message too short to read."); return; }
        if (SceneBound && span[1] == (byte)MsgKind.Stream && Holding) return; // stale by the time the load ends
        // Copied because the transport takes its buffer back after this handler returns, while the
        // message may wait through a scene load.
        incoming.Enqueue(span.ToArray());
    }

    /// <summary>Polls the transport (frame phase 1).</summary>
    public void Poll()
    {
        if (manager == null || !manager.IsRunning) return;
        // Raises the listener's events on the calling thread, which keeps the queues free of
        // locks.
        manager.PollEvents();
        if (manualMode)
        {
            // Poll and Flush both restart the clock, so no time is counted twice: a Poll 10 ms
            // after a Flush passes 10, and a Flush 3 ms later passes 3.
            float ms = (float)manualClock.Elapsed.TotalMilliseconds;
            manualClock.Restart();
            manager.ManualUpdate(ms);
        }
    }

    /// <summary>Sends what this frame queued without waiting for the transport's next update.</summary>
    public void Flush()
    {
        if (manager == null || !manager.IsRunning) return;
        if (manualMode)
        {
            float ms = (float)manualClock.Elapsed.TotalMilliseconds;
            manualClock.Restart();
            manager.ManualUpdate(ms);
        }
        else manager.TriggerUpdate();
    }

    /// <summary>Poll, deliver, send streams when due, flush: one step for a client that has no host.</summary>
    public void Service()
    {
        // Flush comes last so that replies sent by handlers during Dispatch leave in the same
        // step.
        Poll();
        Dispatch();
        SendStreams();
        Flush();
    }

    /// <summary>
    /// The frame after a finished load, or -1, which matches no frame. A load that ends in frame
    /// 100 sets it to 101.
    /// </summary>
    int holdBeginFrame = -1;

    /// <summary>True while notifications and calls wait (a scene load is in progress).</summary>
    public bool Holding => SceneBound && Scenes.IsLoading;

    internal void SceneLoaded() => holdBeginFrame = Clock.FrameCount + 1;

    /// <summary>The first frame after a load begins before the new scene's starts ran: the module waits for late in that frame.</summary>
    internal bool HoldThisBeginFrame => SceneBound && Clock.FrameCount == holdBeginFrame;

    /// <summary>Delivers queued notifications and messages, in order, until a scene load starts.</summary>
    public void Dispatch()
    {
        // Tested before each item, because the item just delivered may have started a load; what
        // is left stays queued for a later call.
        while (!Holding)
        {
            // Notifications go first, so what one message caused, such as OnJoinedRoom, is heard
            // before the next message is handled.
            if (notes.Count > 0)
            {
                var n = notes.Dequeue();
                n();
                continue;
            }
            if (incoming.Count == 0) break;
            var msg = incoming.Dequeue();
            // A malformed message is dropped and the loop goes on. The log key holds the kind
            // byte, so each kind is reported once.
            try { Handle(msg); }
            catch (ProtocolException e)
            {
                Log.OnceFor("net.client.malformed." + (msg.Length > 1 ? msg[1] : 0), LogLevel.Warning, $"Dropped a malformed message from the server: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Queues a notification, so a callback does not run inside the game's own call to, say,
    /// JoinRoom. Code already running under Dispatch may call Notify directly.
    /// </summary>
    void Note(Action<INetCallbacks> call) => notes.Enqueue(() => Notify(call));

    /// <summary>
    /// Calls the added listeners first and then the active scene's components. A handler that
    /// throws is reported and the others still run.
    /// </summary>
    void Notify(Action<INetCallbacks> call)
    {
        // Walks a copy, so a handler may add or remove listeners.
        foreach (var l in listeners.ToArray())
        {
            try { call(l); }
            catch (Exception e) { Faults.Caught(l.GetType().Name + ".network notification", e); Log.Error($"Network notification handler failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
        if (!SceneBound) return;
        foreach (var c in Scenes.Active.FindComponents<INetCallbacks>())
        {
            // Tested just before each call, since an earlier handler may have disabled or
            // destroyed this component.
            if (c is Component comp && (!comp.IsActiveAndEnabled || comp.IsDestroyed)) continue;
            try { call(c); }
            catch (Exception e)
            {
                if (c is Component cc) cc.ReportFault("network notification", e);
                else
                {
                    Faults.Caught(c.GetType().Name + ".network notification", e);
                    Log.Error($"Network notification handler failed: {e.Message}");
                }
            }
        }
    }

    /// <summary>
    /// The way out for built messages. False means that nothing was sent, because there is no
    /// finished connection or the message is too large.
    /// </summary>
    bool SendToServer(WireWriter w, bool reliable = true)
    {
        if (server == null || state != State.Connected) return false;
        if (w.Length > NetProtocol.MaxMessageSize)
        {
            Log.Error($"A message of {w.Length} bytes is over the {NetProtocol.MaxMessageSize}-byte limit and was not sent.");
            return false;
        }
        // Reliable messages arrive complete and in order. Streams go sequenced on a channel of
        // their own: a late one is dropped, as a newer state has replaced it.
        server.Send(w.Span, reliable ? NetProtocol.ReliableChannel : NetProtocol.StreamChannel,
            reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
        return true;
    }

    /// <summary>Sends raw bytes to the server (tests of the server's input checks).</summary>
    public void SendRaw(ReadOnlySpan<byte> data, bool reliable = true)
    {
        // Unlike SendToServer this does not wait for the state Connected and checks no size, so a
        // test can send before the server has accepted the client.
        if (server == null) return;
        server.Send(data, reliable ? NetProtocol.ReliableChannel : NetProtocol.StreamChannel,
            reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
    }

    // ------------------------------------------------------------------ lobby and rooms

    public bool JoinLobby()
    {
        if (offline) { inLobby = true; Note(l => l.OnJoinedLobby()); Note(l => l.OnRoomListUpdate(roomList)); return true; }
        if (!RequireConnected("JoinLobby")) return false;
        // True means that the request went out; the lobby is entered when LobbyJoined arrives.
        return SendToServer(writer.Begin(MsgKind.JoinLobby));
    }

    /// <summary>
    /// Asks for a new room; the result comes as JoinedRoom or OperationFailed. Offline the room
    /// exists at once, and a null or empty name becomes "offline room".
    /// </summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        if (room != null) { Log.Warning("CreateRoom ignored: already in a room."); return false; }
        if (offline)
        {
            StartOfflineRoom(string.IsNullOrEmpty(name) ? "offline room" : name, options, created: true);
            return true;
        }
        if (!RequireConnected("CreateRoom")) return false;
        var w = writer.Begin(MsgKind.CreateRoom);
        // The writer throws ArgumentException for a value it cannot carry. Nothing has been sent
        // by then, and the next Begin discards the unfinished message.
        try
        {
            w.WriteString(name ?? "");
            // The limit travels as one byte, so 300 is sent as 255 and a negative number as 0.
            w.WriteByte((byte)Math.Clamp(options.MaxPlayers, 0, 255));
            w.WriteBool(options.IsVisible);
            w.WriteBool(options.IsOpen);
            w.WriteProperties(options.CustomRoomProperties);
            var keys = options.CustomRoomPropertiesForLobby ?? Array.Empty<string>();
            // The count and the loop use the same cap; if they differed, the server would read the
            // rest of the message wrongly.
            w.WriteUShort((ushort)Math.Min(keys.Length, NetProtocol.MaxListLength));
            foreach (var k in keys.Take(NetProtocol.MaxListLength)) w.WriteString(k);
        }
        catch (ArgumentException e)
        {
            Log.Error($"CreateRoom: {e.Message}");
            return false;
        }
        return SendToServer(w);
    }

    /// <summary>
    /// Asks to join a room by name. The answer may also be a redirect, which is followed without
    /// the game noticing. Offline a local room of that name starts at once.
    /// </summary>
    public bool JoinRoom(string name)
    {
        if (room != null) { Log.Warning("JoinRoom ignored: already in a room."); return false; }
        if (offline) { StartOfflineRoom(name, new RoomOptions(), created: false); return true; }
        if (!RequireConnected("JoinRoom")) return false;
        var w = writer.Begin(MsgKind.JoinRoom);
        w.WriteString(name ?? "");
        return SendToServer(w);
    }

    /// <summary>
    /// Leaves the choice of room to the server. A failure is reported through OnJoinRandomFailed,
    /// also when it happens after a redirect.
    /// </summary>
    public bool JoinRandomRoom()
    {
        if (room != null) { Log.Warning("JoinRandomRoom ignored: already in a room."); return false; }
        if (offline) { StartOfflineRoom("offline room", new RoomOptions(), created: false); return true; }
        if (!RequireConnected("JoinRandomRoom")) return false;
        return SendToServer(writer.Begin(MsgKind.JoinRandom));
    }

    /// <summary>Leaves the room; this client's copies of networked objects are removed locally.</summary>
    public bool LeaveRoom()
    {
        if (room == null) return false;
        // Sent while still in the room, which is then cleared without waiting for an answer. Room
        // messages that arrive afterwards find no room and are ignored.
        if (!offline) SendToServer(writer.Begin(MsgKind.LeaveRoom));
        ClearRoom(notify: true);
        return true;
    }

    /// <summary>
    /// Guards requests that need a server, and logs which one was refused.
    /// </summary>
    bool RequireConnected(string op)
    {
        if (state == State.Connected) return true;
        Log.Warning($"{op} ignored: not connected to the room server.");
        return false;
    }

    /// <summary>
    /// Sets up the local room with this client as actor 1 and master, so ownership and master
    /// checks work as they do online.
    /// </summary>
    void StartOfflineRoom(string name, RoomOptions options, bool created)
    {
        var r = new NetRoom(this, name, options.MaxPlayers) { MasterClientId = 1 };
        r.open = options.IsOpen;
        r.visible = options.IsVisible;
        foreach (var (k, v) in options.CustomRoomProperties) r.properties[k] = v;
        localPlayer = new NetPlayer(1, NickName, true) { IsMasterClient = true };
        r.players[1] = localPlayer;
        room = r;
        nextViewCounter = 1;
        // Created is heard before joined, in the same order as online.
        if (created) Note(l => l.OnCreatedRoom());
        Note(l => l.OnJoinedRoom());
    }

    /// <summary>
    /// Forgets the room and removes its instantiated objects.
    /// </summary>
    void ClearRoom(bool notify)
    {
        // Cleared before the objects are removed, so code that the removal runs already sees
        // InRoom as false.
        room = null;
        localPlayer = null;
        DestroyNetworkedObjects();
        if (notify) Note(l => l.OnLeftRoom());
    }

    /// <summary>
    /// Changes the flags here at once and then tells the server; unchanged values send nothing.
    /// Throws outside a room or when this client is not the master.
    /// </summary>
    internal void SetRoomFlags(bool open, bool visible)
    {
        if (room == null) throw new InvalidOperationException("Not in a room.");
        if (!IsMasterClient) throw new InvalidOperationException("Only the master client may change the room's open and visible flags.");
        if (room.open == open && room.visible == visible) return;
        room.open = open;
        room.visible = visible;
        if (offline) return;
        var w = writer.Begin(MsgKind.SetFlags);
        w.WriteBool(open);
        w.WriteBool(visible);
        SendToServer(w);
    }

    /// <summary>
    /// Applies the changes here at once and sends just those changes. A null value removes the key.
    /// Unlike the flags, this does not ask for the master client.
    /// </summary>
    internal void SetRoomProperties(IReadOnlyDictionary<string, object?> props)
    {
        if (room == null) throw new InvalidOperationException("Not in a room.");
        foreach (var (k, v) in props)
        {
            if (v == null) room.properties.Remove(k);
            else room.properties[k] = v;
        }
        if (offline) return;
        var w = writer.Begin(MsgKind.SetProperties);
        w.WriteProperties(props);
        SendToServer(w);
    }

    // ------------------------------------------------------------------ messages from the server

    void Handle(byte[] msg)
    {
        var r = new WireReader(msg);
        var kind = r.ReadHeader();
        switch (kind)
        {
            case MsgKind.Connected:
                r.End();
                // Set before the redirect check, because the join sent from there needs the state
                // Connected.
                state = State.Connected;
                Log.Info("Connected to the room server.");
                // After a redirect the game still waits for its join, so OnConnectedToMaster is
                // not sent a second time.
                if (ArrivedAfterRedirect()) break;
                Notify(l => l.OnConnectedToMaster());
                break;
            case MsgKind.Redirect:
                {
                    var op = (NetOperation)r.ReadByte();
                    var address = r.ReadString();
                    var name = r.ReadString();
                    r.End();
                    // Called when the whole message has been read, because it leaves this server
                    // and empties the queue of messages.
                    FollowRedirect(op, address, name);
                    break;
                }
            case MsgKind.LobbyJoined:
                inLobby = true;
                Notify(l => l.OnJoinedLobby());
                break;
            case MsgKind.RoomList:
                {
                    // The list comes in pages, in order on the reliable channel; it replaces the last one when whole.
                    int page = r.ReadUShort(), pages = r.ReadUShort();
                    // Pages count from 0: with 3 pages, 0 to 2 are valid and 3 is refused.
                    if (pages == 0 || page >= pages) throw new ProtocolException($"room list page {page} of {pages}");
                    int n = r.ReadUShort();
                    // Page 0 starts over and discards an unfinished list.
                    if (page == 0) roomListPages = new List<RoomInfo>(n);
                    else if (roomListPages == null || page != nextRoomListPage)
                    {
                        // After a gap the partial list is useless; later pages are refused until a
                        // new page 0 comes.
                        roomListPages = null;
                        throw new ProtocolException($"room list page {page} out of order");
                    }
                    for (int i = 0; i < n; i++)
                    {
                        var name = r.ReadString();
                        int count = r.ReadByte(), max = r.ReadByte();
                        bool open = r.ReadBool();
                        var props = r.ReadProperties();
                        roomListPages.Add(new RoomInfo(name, count, max, open, props));
                    }
                    r.End();
                    nextRoomListPage = page + 1;
                    if (nextRoomListPage < pages) break;
                    var list = roomListPages;
                    roomListPages = null;
                    // The visible list is replaced in one step, so readers do not see half a list.
                    roomList = list;
                    Notify(l => l.OnRoomListUpdate(list));
                    break;
                }
            case MsgKind.JoinedRoom: HandleJoined(ref r); break;
            case MsgKind.OperationFailed:
                {
                    var op = (NetOperation)r.ReadByte();
                    var code = (NetErrorCode)r.ReadShort();
                    var text = r.ReadString();
                    // A refusal ends the chain of redirects, so the next join starts counting from
                    // zero.
                    redirects = 0;
                    redirecting = null;
                    Log.Info($"{op} failed: {code} ({text}).");
                    switch (op)
                    {
                        case NetOperation.CreateRoom: Notify(l => l.OnCreateRoomFailed(code, text)); break;
                        case NetOperation.JoinRoom: Notify(l => l.OnJoinRoomFailed(code, text)); break;
                        // Also takes operation values that have no case of their own.
                        default: Notify(l => l.OnJoinRandomFailed(code, text)); break;
                    }
                    break;
                }
            case MsgKind.PlayerEntered:
                {
                    int actor = r.ReadInt();
                    var nick = r.ReadString();
                    // The message may have been under way when this client left the room; the same
                    // test guards the other room messages.
                    if (room == null) break;
                    var p = new NetPlayer(actor, nick, false);
                    room.players[actor] = p;
                    Notify(l => l.OnPlayerEnteredRoom(p));
                    break;
                }
            case MsgKind.PlayerLeft:
                {
                    int actor = r.ReadInt();
                    int master = r.ReadInt();
                    if (room == null) break;
                    room.players.Remove(actor, out var gone);
                    // The callback gets a player object even when the member was not known here,
                    // with an empty nick name.
                    gone ??= new NetPlayer(actor, "", false);
                    // Compared before SetMaster overwrites the old value.
                    bool switched = master != room.MasterClientId;
                    SetMaster(master);
                    // Master and ownership are settled before the notifications, so handlers see
                    // the room as it is after the departure.
                    HandOverViews(actor, master);
                    Notify(l => l.OnPlayerLeftRoom(gone));
                    if (switched && room.GetPlayer(master) is { } m) Notify(l => l.OnMasterClientSwitched(m));
                    break;
                }
            case MsgKind.PropertiesChanged:
                {
                    var props = r.ReadProperties();
                    if (room == null) break;
                    foreach (var (k, v) in props)
                    {
                        // Null stands for removal, as in SetRoomProperties. No notification
                        // follows; the game reads the new values from the room.
                        if (v == null) room.properties.Remove(k);
                        else room.properties[k] = v;
                    }
                    break;
                }
            case MsgKind.FlagsChanged:
                {
                    bool open = r.ReadBool(), visible = r.ReadBool();
                    if (room == null) break;
                    room.open = open;
                    room.visible = visible;
                    break;
                }
            case MsgKind.Rpc: HandleRpc(ref r); break;
            case MsgKind.Instantiate: HandleInstantiate(ref r); break;
            case MsgKind.Destroy:
                {
                    int sender = r.ReadInt();
                    int viewId = r.ReadInt();
                    // Raised first, so that a handler can still find the view in the table.
                    DestroyReceived?.Invoke(sender, viewId);
                    if (room != null) ApplyRemoteDestroy(sender, viewId);
                    break;
                }
            case MsgKind.Stream: HandleStream(ref r); break;
            case MsgKind.LoadLevel:
                {
                    int sender = r.ReadInt();
                    var scene = r.ReadString();
                    if (room == null) break;
                    // Recorded even when this client does not follow it. Loading needs the current
                    // master as the sender, scene sync on and a scene-bound client.
                    room.Level = scene;
                    if (sender == room.MasterClientId && AutomaticallySyncScene && SceneBound) LoadLevelLocally(scene);
                    break;
                }
            default:
                Log.OnceFor("net.client.kind." + (byte)kind, LogLevel.Warning, $"Dropped a message of unknown kind {(byte)kind} from the server.");
                break;
        }
    }

    /// <summary>
    /// Builds the room from the server's answer to a create or join. The fields must be read in the
    /// order in which they were written.
    /// </summary>
    void HandleJoined(ref WireReader r)
    {
        bool created = r.ReadBool();
        var name = r.ReadString();
        int actor = r.ReadInt();
        int master = r.ReadInt();
        int max = r.ReadByte();
        bool open = r.ReadBool(), visible = r.ReadBool();
        var props = r.ReadProperties();
        var level = r.ReadString();
        int n = r.ReadByte();
        // Filled apart from the current state and put in place after End, so a malformed message
        // leaves the client outside the room and not half in it.
        var rm = new NetRoom(this, name, max) { MasterClientId = master, Level = level };
        rm.open = open;
        rm.visible = visible;
        foreach (var (k, v) in props) rm.properties[k] = v;
        for (int i = 0; i < n; i++)
        {
            int a = r.ReadInt();
            var nick = r.ReadString();
            rm.players[a] = a == actor ? new NetPlayer(a, nick, true) : new NetPlayer(a, nick, false);
        }
        r.End();
        // The local player must exist even if the member list lacks it, since LocalActor and the
        // master check rest on it.
        if (!rm.players.ContainsKey(actor)) rm.players[actor] = new NetPlayer(actor, NickName, true);
        localPlayer = rm.players[actor];
        room = rm;
        inLobby = false;
        nextViewCounter = 1;
        // Needs the room in place; it sets the flag on each member to match the master's number.
        SetMaster(master);
        Log.Info($"Joined room \"{name}\" as actor {actor} ({rm.PlayerCount} members, master {master}).");
        // The join has succeeded, so earlier redirects no longer count towards the limit.
        redirects = 0;
        if (created) Note(l => l.OnCreatedRoom());
        // A joiner follows the room's level before it hears that it joined, so the notification reaches the new scene.
        if (!created && AutomaticallySyncScene && SceneBound && level.Length > 0 && level != Scenes.Active.Name && !Scenes.IsLoading)
            notes.Enqueue(() => LoadLevelLocally(level));
        Note(l => l.OnJoinedRoom());
    }

    /// <summary>
    /// Keeps the room's master number and the members' flags in agreement. A number that no member
    /// has leaves all flags false.
    /// </summary>
    void SetMaster(int master)
    {
        if (room == null) return;
        room.MasterClientId = master;
        foreach (var p in room.players.Values) p.IsMasterClient = p.ActorNumber == master;
    }

    // ------------------------------------------------------------------ relayed traffic (sending)

    /// <summary>A new view id in this client's block.</summary>
    internal int AllocateViewId()
    {
        int actor = Math.Max(1, LocalActor);
        // Actor 3 gets the ids from 3 * ViewIdBlock + 1 up to the last one before 4 * ViewIdBlock.
        // Going further would enter the next actor's block, so this throws instead.
        if (nextViewCounter >= NetProtocol.ViewIdBlock) throw new InvalidOperationException("This client has used up its view ids.");
        return checked(actor * NetProtocol.ViewIdBlock + nextViewCounter++);
    }

    /// <summary>Sends a remote call for a view (bare clients and tests; components use <see cref="NetView.RPC"/>).</summary>
    public bool SendRpc(int viewId, string method, RpcTarget target, params object?[] args)
    {
        if (room == null) { Log.Warning($"RPC {method} not sent: not in a room."); return false; }
        // Offline this reports success with nothing sent and nothing run; SendViewRpc does the
        // local delivery itself.
        if (offline) return true;
        var w = writer.Begin(MsgKind.Rpc);
        try
        {
            w.WriteInt(viewId);
            w.WriteByte((byte)target);
            w.WriteString(method);
            // Thrown inside the try so that it is logged and refused like a value the writer
            // cannot carry.
            if (args.Length > NetProtocol.MaxListLength) throw new ArgumentException("too many arguments");
            w.WriteByte((byte)args.Length);
            foreach (var a in args) w.WriteValue(a);
        }
        catch (ArgumentException e)
        {
            Log.Error($"RPC {method} not sent: {e.Message}");
            return false;
        }
        return SendToServer(w);
    }

    /// <summary>Announces a networked creation (bare clients; scene-bound clients use <see cref="Instantiate"/>).</summary>
    public int SendInstantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (room == null) { Log.Warning($"Instantiate {template} not sent: not in a room."); return 0; }
        int viewId = AllocateViewId();
        // 0 means failure and cannot be a real id, because the lowest allocated one is ViewIdBlock
        // + 1.
        if (!offline && !WriteInstantiate(viewId, template, position, rotation, group, data)) return 0;
        return viewId;
    }

    /// <summary>
    /// Writes and sends a creation for both Instantiate and SendInstantiate. HandleInstantiate
    /// reads the same fields in this order, after the sender.
    /// </summary>
    bool WriteInstantiate(int viewId, string template, Vector3 position, Quaternion rotation, byte group, object?[]? data)
    {
        var w = writer.Begin(MsgKind.Instantiate);
        try
        {
            w.WriteInt(viewId);
            w.WriteString(template);
            w.WriteVector3(position);
            w.WriteQuaternion(rotation);
            w.WriteByte(group);
            w.WriteValue(data);
        }
        catch (ArgumentException e)
        {
            Log.Error($"Instantiate {template} not sent: {e.Message}");
            return false;
        }
        return SendToServer(w);
    }

    /// <summary>
    /// Sends a removal without touching the local view. Offline it reports whether there is a room,
    /// as there is nobody to tell.
    /// </summary>
    public bool SendDestroy(int viewId)
    {
        if (room == null || offline) return room != null;
        var w = writer.Begin(MsgKind.Destroy);
        w.WriteInt(viewId);
        return SendToServer(w);
    }

    /// <summary>Sends one stream slice for a view (bare clients; scene-bound clients stream their views' components).</summary>
    public bool SendStream(int viewId, ReadOnlySpan<byte> data)
    {
        if (room == null || offline) return false;
        var w = writer.Begin(MsgKind.Stream);
        // The same layout as the batches of WriteStreams, with a count of one slice.
        w.WriteUShort(1);
        w.WriteInt(viewId);
        w.WriteBytes(data);
        return SendToServer(w, reliable: false);
    }

    /// <summary>
    /// Sends the level without recording it in the room or loading it; ShareLevel does the
    /// recording. False offline or outside a room.
    /// </summary>
    internal bool SendLoadLevel(string scene)
    {
        if (room == null || offline) return false;
        var w = writer.Begin(MsgKind.LoadLevel);
        w.WriteString(scene);
        return SendToServer(w);
    }

    // ------------------------------------------------------------------ relayed traffic (receiving)

    void HandleRpc(ref WireReader r)
    {
        // The sender comes first in a relayed message; SendRpc does not write it, as the server
        // puts it in.
        int sender = r.ReadInt();
        int viewId = r.ReadInt();
        var target = (RpcTarget)r.ReadByte();
        var method = r.ReadString();
        int argc = r.ReadByte();
        var args = new object?[argc];
        for (int i = 0; i < argc; i++) args[i] = r.ReadValue();
        // The whole message is checked before anything acts on it, so a malformed call has no
        // partial effect.
        r.End();
        if (room == null) return;
        RpcReceived?.Invoke(new ReceivedRpc(sender, viewId, target, method, args));
        if (SceneBound) DeliverRpc(sender, viewId, method, args);
    }

    void HandleInstantiate(ref WireReader r)
    {
        int sender = r.ReadInt();
        int viewId = r.ReadInt();
        var template = r.ReadString();
        var pos = r.ReadVector3();
        var rot = r.ReadQuaternion();
        byte group = r.ReadByte();
        var dataValue = r.ReadValue();
        r.End();
        if (room == null) return;
        // Creation data that is not an array is treated as none.
        var data = dataValue as object?[];
        InstantiateReceived?.Invoke(new ReceivedInstantiate(sender, viewId, template, pos, rot, group, data));
        // Dividing undoes AllocateViewId: an id of 3 * ViewIdBlock + 5 gives 3. Other senders are
        // refused, so one member cannot take ids from another's block.
        if (viewId / NetProtocol.ViewIdBlock != sender)
        {
            Log.OnceFor("net.client.foreignview", LogLevel.Warning, $"Dropped a creation of view {viewId} that actor {sender} does not own.");
            return;
        }
        if (SceneBound) CreateRemote(sender, viewId, template, pos, rot, group, data);
    }

    /// <summary>
    /// Takes apart a batch of slices from one sender; a single message can hold several views.
    /// </summary>
    void HandleStream(ref WireReader r)
    {
        int sender = r.ReadInt();
        int n = r.ReadUShort();
        for (int i = 0; i < n; i++)
        {
            int viewId = r.ReadInt();
            var data = r.ReadBytesSpan();
            // Tested for each slice, after its bytes have been read, because a handler of an
            // earlier slice may have left the room.
            if (room == null) continue;
            StreamReceived?.Invoke(sender, viewId, data);
            if (SceneBound) ApplyStream(sender, viewId, data);
        }
    }

    /// <summary>Writes the owned views' streams when a tick is due (frame phase 5).</summary>
    public void SendStreams()
    {
        if (room == null || offline || !SceneBound || SendRate <= 0) return;
        double now = Clock.RealtimeSinceStartup;
        double interval = 1.0 / SendRate;
        // The small tolerance keeps a frame that comes a hair early from losing its tick. At 20
        // per second the interval is 0.05 s and a tick is due after 0.04995 s.
        if (now - lastStreamTime < interval * 0.999) return;
        // Stepping by the interval keeps the average rate: with the last tick at 10.00 and now at
        // 10.06, it becomes 10.05 and the next is due near 10.10. After a gap of two intervals or
        // more it jumps to now, so missed ticks are not sent in a burst.
        lastStreamTime = now - lastStreamTime < interval * 2 ? lastStreamTime + interval : now;
        WriteStreams();
    }

    /// <summary>
    /// Closes the connection and the socket. The game gets no notification, and networked objects
    /// in the scene are left as they are.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (state != State.Disconnected)
        {
            // The goodbye must be flushed before the transport stops.
            manager?.DisconnectAll();
            Flush();
        }
        state = State.Disconnected;
        manager?.Stop();
        manager = null;
        room = null;
        localPlayer = null;
    }
}
