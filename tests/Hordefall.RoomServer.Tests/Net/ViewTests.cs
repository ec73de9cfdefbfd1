/*
 * Checks how networked objects accept calls and streams, using one full client with a scene and
 * several bare peers in the same room. The local client builds real objects from the "Thing"
 * template, and the Receiver on each records what reached it; the peers send raw calls by view id
 * and method name, so they can send what a proper client would not. Scenes, Log, Network and
 * Templates are static, so the constructor resets or sets them before each test.
 */
using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;

namespace Hordefall.RoomServer.Tests.Net;

/// <summary>Receives the test calls and streams on a networked object.</summary>
public sealed class Receiver : Component, INetStreamed
{
    public readonly List<string> Calls = new();
    public Vector3 Streamed;
    public int Reads, Writes;
    /// <summary>
    /// Taken in Awake to show that ownership is already settled by then, not only after creation
    /// has finished.
    /// </summary>
    public bool WasMineAtAwake;

    protected override void Awake() => WasMineAtAwake = GetComponent<NetView>()!.IsMine;

    [NetRpc(RpcSender.Owner)] void OwnerOnly(int x) => Calls.Add("owner " + x);
    /// <summary>
    /// The caller does not send the RpcInfo: the receiving side fills it in, so this method is
    /// called with no arguments.
    /// </summary>
    [NetRpc(RpcSender.MasterClient)] void MasterOnly(RpcInfo info) => Calls.Add("master from " + info.SenderActor);
    [NetRpc(RpcSender.Anyone)] void Anyone(Vector3 v, Quaternion q, string s, RpcInfo info) => Calls.Add($"anyone {v.X} {s} {info.Sender?.NickName}");
    /// <summary>
    /// A lone object[] parameter takes all the arguments of the call as one array: a vector, a
    /// rotation and 1234 arrive as length 3 with 1234 at index 2.
    /// </summary>
    [NetRpc(RpcSender.Anyone)] void RPC_SpawnCommand(object[] posRot) => Calls.Add($"spawn {posRot.Length} {posRot[2]}");
    void NotRemote() => Calls.Add("unmarked");

    /// <summary>
    /// Reads must follow the order of the writes. A vector and a bool take 3 x 4 + 1 = 13 bytes,
    /// the size of the raw streams the tests build by hand.
    /// </summary>
    public void OnSerialize(NetStream stream, bool isWriting)
    {
        if (isWriting) { stream.Write(new Vector3(Writes++, 0, 0)); stream.Write(true); }
        else { Streamed = stream.ReadVector3(); stream.ReadBool(); Reads++; }
    }
}

public sealed class ViewTests : IDisposable
{
    readonly NetFixture f = new();
    readonly NetClient local = new(sceneBound: true);

    public ViewTests()
    {
        Scenes.ResetAll();
        Log.ClearCapture();
        Network.Client = local;
        local.NickName = "local";
        // From here the fixture services this client on each step and also disposes it.
        f.Track(local);
        Templates.Register("Thing", () =>
        {
            var o = new SceneObject("Thing");
            // The view is added before the Receiver, whose Awake looks it up.
            o.AddComponent<NetView>();
            o.AddComponent<Receiver>();
            return o;
        });
    }

    public void Dispose()
    {
        f.Dispose();
        Network.Client = null!;
        Scenes.ResetAll();
    }

    /// <summary>
    /// Joining has to wait for the connection, so the join is passed in and run between the two
    /// waits.
    /// </summary>
    void ConnectLocal(Action join)
    {
        Assert.True(local.Connect("127.0.0.1", f.Server.Port, NetFixture.Version));
        f.Pump(() => local.IsConnected);
        join();
        f.Pump(() => local.InRoom);
    }

    [Fact]
    public void Receivers_drop_calls_from_senders_the_method_does_not_allow()
    {
        // The first peer creates the room and so becomes its master client; the checks below
        // depend on this order of joining.
        var master = f.Host("master", "checks");
        ConnectLocal(() => local.JoinRoom("checks"));
        var third = f.Joiner("third", "checks");
        f.Pump(() => local.CurrentRoom!.PlayerCount == 3);

        var scene = new SceneObject("PlayerSpawn");
        // The id is fixed by hand because the peers address this view by the number 7, with no
        // creation message to tell them of it.
        scene.AddComponent<NetView>(v => v.SceneViewId = 7);
        var sceneRx = scene.AddComponent<Receiver>();
        var mine = local.Instantiate("Thing", Vector3.Zero, Quaternion.Identity)!;
        var rx = mine.GetComponent<Receiver>()!;
        int myView = mine.GetComponent<NetView>()!.ViewId;
        Assert.True(rx.WasMineAtAwake);
        Assert.False(sceneRx.WasMineAtAwake); // a scene view belongs to the master client
        // Both peers must know the object before they call it by its view id.
        f.Pump(() => master.Creations.Count == 1 && third.Creations.Count == 1);

        master.Client.SendRpc(myView, "OwnerOnly", RpcTarget.Others, 1);      // not the owner: dropped
        master.Client.SendRpc(7, "MasterOnly", RpcTarget.Others);              // master: runs
        third.Client.SendRpc(7, "MasterOnly", RpcTarget.Others);               // not master: dropped
        third.Client.SendRpc(7, "OwnerOnly", RpcTarget.Others, 2);             // scene view's owner is the master: dropped
        master.Client.SendRpc(7, "OwnerOnly", RpcTarget.Others, 3);            // runs
        third.Client.SendRpc(myView, "Anyone", RpcTarget.Others, new Vector3(4, 0, 0), Quaternion.Identity, "hi");
        third.Client.SendRpc(myView, "NotRemote", RpcTarget.Others);           // unmarked method: dropped
        third.Client.SendRpc(myView, "Anyone", RpcTarget.Others, 1, 2);        // wrong arguments: dropped
        third.Client.SendRpc(999, "Anyone", RpcTarget.Others);                 // no such view
        master.Client.SendRpc(7, "RPC_SpawnCommand", RpcTarget.Others, Vector3.One, Quaternion.Identity, 1234);
        third.Client.SendRpc(myView, "Anyone", RpcTarget.Others, Vector3.Zero, Quaternion.Identity, "last");
        // The call with "last" is the final one sent, so two entries mean the third peer's earlier
        // calls were handled too. The Settle after it gives anything wrongly accepted time to show
        // up.
        f.Pump(() => rx.Calls.Count == 2);
        f.Settle(100);

        Assert.Equal(new[] { "anyone 4 hi third", "anyone 0 last third" }, rx.Calls);
        Assert.Equal(new[] { $"master from {master.Client.LocalActor}", "owner 3", "spawn 3 1234" }, sceneRx.Calls);
        Assert.Equal(1, Log.Count("Dropped OwnerOnly on view " + myView));
        Assert.Equal(1, Log.Count("Dropped MasterOnly on view 7"));
        Assert.Equal(1, Log.Count("Dropped OwnerOnly on view 7"));
        Assert.True(Log.Contains("not marked as a remote call"));
        Assert.True(Log.Contains("do not match"));
        Assert.True(Log.Contains("no view 999"));

        // The local client's own calls: All runs here at once and reaches the others once.
        mine.GetComponent<NetView>()!.RPC("Anyone", RpcTarget.All, Vector3.One, Quaternion.Identity, "self");
        // Checked before any pumping, so the entry can only come from the call running locally at
        // once.
        Assert.Equal("anyone 1 self local", rx.Calls[^1]);
        // The third peer's own earlier calls went to Others and were not echoed to it, so this one
        // is the first it records.
        f.Pump(() => third.Rpcs.Count(r => r.Method == "Anyone") == 1);

        // A removed object's calls are dropped quietly, and its creation is gone for later joiners.
        local.Destroy(mine);
        f.Pump(() => master.Destroys.Contains(myView) && third.Destroys.Contains(myView));
        var late = f.Joiner("late", "checks");
        f.Settle();
        Assert.Empty(late.Creations);
    }

    [Fact]
    public void The_owner_streams_at_the_send_rate_to_the_others_and_never_to_itself()
    {
        var peer = f.Host("peer", "streams");
        ConnectLocal(() => local.JoinRoom("streams"));
        var mine = local.Instantiate("Thing", Vector3.Zero, Quaternion.Identity)!;
        var rx = mine.GetComponent<Receiver>()!;
        int view = mine.GetComponent<NetView>()!.ViewId;
        f.Pump(() => peer.Creations.Count == 1);
        local.SendRate = 20;

        // The rate is the owner's own clock (a headless host's clock runs by frames, not the wall).
        double from = Clock.RealtimeSinceStartup;
        // A full second first, so the rate is not judged on a handful of streams. The wait after
        // it allows for an owner's clock that lags behind: 20 streams over 1.0 s of that clock
        // give 20, inside 15 to 25.
        f.Settle(1000);
        f.Pump(() => peer.Streams.Count(s => s.View == view) * 1.0 / (Clock.RealtimeSinceStartup - from) is >= 15 and <= 25, 5000);
        double seconds = Clock.RealtimeSinceStartup - from;
        int got = peer.Streams.Count(s => s.View == view);
        Assert.True(seconds > 0.5, $"{seconds} s of the owner's clock");
        Assert.InRange(got / seconds, 15, 25);
        Assert.All(peer.Streams, s => Assert.Equal(local.LocalActor, s.Sender));
        Assert.Equal(0, rx.Reads); // the owner only writes
        // Each stream received was written once by the owner, and some may still be on their way,
        // so writes can exceed arrivals but not fall below them.
        Assert.True(rx.Writes >= got);

        // A stream for that view from someone else is dropped by the receiver.
        peer.Client.SendStream(view, new byte[13]);
        f.Settle(100);
        Assert.Equal(0, rx.Reads);
        Assert.True(Log.Contains($"Dropped stream on view {view} from actor {peer.Client.LocalActor}"));

        // The peer's own object streams into the local copy.
        int peerView = peer.Client.SendInstantiate("Thing", Vector3.Zero, Quaternion.Identity);
        f.Pump(() => local.Views.ContainsKey(peerView));
        var copy = local.Views[peerView].SceneObject.GetComponent<Receiver>()!;
        Assert.False(copy.WasMineAtAwake);
        var data = new byte[13];
        // The first four bytes are X; the zeros left in the array read as Y, Z and false.
        BitConverter.GetBytes(5f).CopyTo(data, 0);
        peer.Client.SendStream(peerView, data);
        f.Pump(() => copy.Reads == 1);
        Assert.Equal(new Vector3(5, 0, 0), copy.Streamed);
    }

    [Fact]
    public void A_late_joiner_gives_a_departed_creators_objects_to_the_master_and_keeps_its_buffered_calls()
    {
        var creator = f.Host("creator", "orphans");
        var heir = f.Joiner("heir", "orphans");
        int view = creator.Client.SendInstantiate("Thing", Vector3.Zero, Quaternion.Identity);
        creator.Client.SendRpc(view, "OwnerOnly", RpcTarget.AllBuffered, 9);
        // Once the heir has the call, the server has handled it, so the creator can leave without
        // the call being lost.
        f.Pump(() => heir.Rpcs.Count == 1);
        creator.Client.LeaveRoom();
        // The local client joins only after the handover, so it never shares the room with the
        // creator.
        f.Pump(() => heir.Client.IsMasterClient);

        ConnectLocal(() => local.JoinRoom("orphans"));
        f.Pump(() => local.Views.ContainsKey(view));
        var v = local.Views[view];
        // The creation was sent by the creator, yet the view must carry the number of the present
        // master.
        Assert.Equal(heir.Client.LocalActor, v.OwnerActor);
        Assert.Equal(heir.Client.LocalActor, v.Owner!.ActorNumber);
        Assert.False(v.IsMine);
        // The buffered call came from the departed creator and the method accepts only the owner.
        // It must still run, exactly once, although the view now belongs to the heir.
        Assert.Equal(new[] { "owner 9" }, v.SceneObject.GetComponent<Receiver>()!.Calls);
    }
}
