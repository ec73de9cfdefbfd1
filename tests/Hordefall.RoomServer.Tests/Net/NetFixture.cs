using System.Diagnostics;
using Hordefall.Engine.Net;
using Hordefall.Protocol;

namespace Hordefall.RoomServer.Tests.Net;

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
    public void OnCreateRoomFailed(NetErrorCode code, string message) { Failures.Add((code, "create")); Events.Add("createfailed"); }
    public void OnJoinedRoom() => Events.Add("joined");
    public void OnJoinRoomFailed(NetErrorCode code, string message) { Failures.Add((code, "join")); Events.Add("joinfailed"); }
    public void OnJoinRandomFailed(NetErrorCode code, string message) { Failures.Add((code, "random")); Events.Add("randomfailed"); }
    public void OnPlayerEnteredRoom(NetPlayer player) => Events.Add("entered " + player.ActorNumber);
    public void OnPlayerLeftRoom(NetPlayer player) => Events.Add("left " + player.ActorNumber);
    public void OnLeftRoom() => Events.Add("leftroom");
    public void OnMasterClientSwitched(NetPlayer newMaster) { MasterSwitches.Add(newMaster.ActorNumber); Events.Add("master " + newMaster.ActorNumber); }
    public void OnDisconnected(string cause) => Events.Add("disconnected");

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
        Client.AddListener(Rec);
        Client.RpcReceived += r => Rpcs.Add(r);
        Client.InstantiateReceived += i => { Creations.Add(i); Order.Add("create " + i.ViewId); };
        Client.RpcReceived += r => Order.Add("rpc " + r.Method);
        Client.StreamReceived += (s, v, d) => Streams.Add((s, v, d.ToArray()));
        Client.DestroyReceived += (s, v) => Destroys.Add(v);
    }

    public string Name { get; }
    public NetClient Client { get; }
    public Recorder Rec { get; } = new();
    public List<ReceivedRpc> Rpcs { get; } = new();
    public List<ReceivedInstantiate> Creations { get; } = new();
    public List<string> Order { get; } = new();
    public List<(int Sender, int View, byte[] Data)> Streams { get; } = new();
    public List<int> Destroys { get; } = new();

    public void Dispose() => Client.Dispose();
}

/// <summary>A room server on a loopback port the OS picks, and helpers to drive bare clients against it.</summary>
public sealed class NetFixture : IDisposable
{
    public const string Version = "1.5";
    public RoomServer Server { get; }
    readonly List<NetClient> clients = new();

    public NetFixture(RoomServerOptions? options = null)
    {
        options ??= new RoomServerOptions();
        options.Port = 0;
        options.Bind = "127.0.0.1";
        Server = new RoomServer(options);
        Assert.True(Server.Start());
    }

    public TestPeer Peer(string name, string version = Version)
    {
        var p = new TestPeer(name);
        clients.Add(p.Client);
        Assert.True(p.Client.Connect("127.0.0.1", Server.Port, version));
        Pump(() => p.Client.IsConnected);
        return p;
    }

    public void Track(NetClient c) => clients.Add(c);

    /// <summary>Services every client until the condition holds (fails after the timeout).</summary>
    public void Pump(Func<bool> condition, int timeoutMs = 5000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) Assert.Fail("timed out waiting for a condition");
            Step();
        }
    }

    /// <summary>Services every client for a while (to show that something does not arrive).</summary>
    public void Settle(int ms = 150)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms) Step();
    }

    void Step()
    {
        foreach (var c in clients) c.Service();
        Thread.Sleep(1);
    }

    /// <summary>A peer that created (or joined) a room.</summary>
    public TestPeer Host(string name, string room, RoomOptions? options = null)
    {
        var p = Peer(name);
        Assert.True(p.Client.CreateRoom(room, options ?? new RoomOptions { MaxPlayers = 4 }));
        Pump(() => p.Client.InRoom);
        return p;
    }

    public TestPeer Joiner(string name, string room)
    {
        var p = Peer(name);
        Assert.True(p.Client.JoinRoom(room));
        Pump(() => p.Client.InRoom);
        return p;
    }

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        Server.Dispose();
    }
}
