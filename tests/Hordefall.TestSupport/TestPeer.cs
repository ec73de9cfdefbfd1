/*
 * Wraps one network client so that a test can assert on what reached it. TestPeer subscribes lists
 * to the client's events, and its Recorder, added as a listener, logs lobby and room callbacks.
 * Nothing here drives the client: NetPump services it on each step, so a test pumps or settles
 * before it reads the lists. Entries are only appended, so they build up over the peer's life.
 */
using Hordefall.Engine.Net;
using Hordefall.Protocol;

namespace Hordefall.TestSupport;

/// <summary>Records every notification a client gets, in order.</summary>
public sealed class Recorder : INetCallbacks
{
    public readonly List<string> Events = new();
    public readonly List<RoomInfo[]> RoomLists = new();
    public readonly List<(NetErrorCode Code, string Kind)> Failures = new();
    public readonly List<int> MasterSwitches = new();

    public void OnConnectedToMaster() => Events.Add("connected");
    public void OnJoinedLobby() => Events.Add("lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { RoomLists.Add(rooms.ToArray()); Events.Add("roomlist"); }
    public void OnCreatedRoom() => Events.Add("created");
    /// <summary>
    /// The code and kind go to Failures while Events gets only a fixed word; the message text is
    /// dropped.
    /// </summary>
    public void OnCreateRoomFailed(NetErrorCode code, string message) { Failures.Add((code, "create")); Events.Add("createfailed"); }
    public void OnJoinedRoom() => Events.Add("joined");
    public void OnJoinRoomFailed(NetErrorCode code, string message) { Failures.Add((code, "join")); Events.Add("joinfailed"); }
    public void OnJoinRandomFailed(NetErrorCode code, string message) { Failures.Add((code, "random")); Events.Add("randomfailed"); }
    public void OnPlayerEnteredRoom(NetPlayer player) => Events.Add("entered " + player.ActorNumber);
    public void OnPlayerLeftRoom(NetPlayer player) => Events.Add("left " + player.ActorNumber);
    public void OnLeftRoom() => Events.Add("leftroom");
    public void OnMasterClientSwitched(NetPlayer newMaster) { MasterSwitches.Add(newMaster.ActorNumber); Events.Add("master " + newMaster.ActorNumber); }
    public void OnDisconnected(string cause) => Events.Add("disconnected");

    /// <summary>
    /// Before the first update this is an empty array, just as for an update with no rooms;
    /// RoomLists.Count tells the two apart.
    /// </summary>
    public RoomInfo[] LastList => RoomLists.Count > 0 ? RoomLists[^1] : Array.Empty<RoomInfo>();
}

/// <summary>A bare client with what it received.</summary>
public sealed class TestPeer : IDisposable
{
    public TestPeer(string name)
    {
        Name = name;
        Client = new NetClient(sceneBound: false);
        Client.NickName = name;
        // Rec and the lists come from property initialisers, which run before this body, so they
        // exist when the handlers are attached.
        Client.AddListener(Rec);
        Client.RpcReceived += r => Rpcs.Add(r);
        Client.InstantiateReceived += i => { Creations.Add(i); Order.Add("create " + i.ViewId); };
        Client.RpcReceived += r => Order.Add("rpc " + r.Method);
        // ToArray gives the entry its own bytes, so later writes to the buffer behind d cannot
        // change it.
        Client.StreamReceived += (s, v, d) => Streams.Add((s, v, d.ToArray()));
        Client.DestroyReceived += (s, v) => Destroys.Add(v);
    }

    public string Name { get; }
    public NetClient Client { get; }
    public Recorder Rec { get; } = new();
    public List<ReceivedRpc> Rpcs { get; } = new();
    public List<ReceivedInstantiate> Creations { get; } = new();
    /// <summary>
    /// Creations and RPCs share this one sequence, so a test can check which came first; streams
    /// and destroys are not in it.
    /// </summary>
    public List<string> Order { get; } = new();
    public List<(int Sender, int View, byte[] Data)> Streams { get; } = new();
    public List<int> Destroys { get; } = new();

    public void Dispose() => Client.Dispose();
}
