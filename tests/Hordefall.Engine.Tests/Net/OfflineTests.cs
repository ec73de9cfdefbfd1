/*
 * Runs the networking layer in offline mode, where one local client is both player and master.
 * MiniSpawn drives the flow: Start creates a room, the created callback may load another level,
 * the joined callback asks the master for a spawn, and the master's answer instantiates the
 * character. Each step appends to a shared static trace, which the tests compare in order. Content
 * registers the scenes and the template, and must run before a scene is loaded; offline mode must
 * also be on by then, since Start checks it.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Tests.Support;

namespace Hordefall.Engine.Tests.Net;

/// <summary>A spawn manager in miniature: creates the local room, asks the master for a spawn, creates the character.</summary>
public sealed class MiniSpawn : Component, INetCallbacks
{
    /// <summary>
    /// Static, so that the menu's and the map's instances write into one ordered list. It outlives
    /// a test, which is why Content clears it.
    /// </summary>
    public static readonly List<string> Trace = new();
    public string Label = "";
    public bool CreateRoomAtStart;
    public string? LoadOnCreated;
    /// <summary>
    /// Set in Start and used without a null check in the callbacks, so a room callback that sends a
    /// call must not arrive before Start.
    /// </summary>
    NetView? view;

    protected internal override void Start()
    {
        Trace.Add(Label + " start");
        view = GetComponent<NetView>();
        if (CreateRoomAtStart && Network.OfflineMode && !Network.InRoom) Network.CreateRoom("localRoom");
    }

    public void OnCreatedRoom()
    {
        Trace.Add(Label + " created");
        if (LoadOnCreated != null) Network.LoadLevel(LoadOnCreated);
    }

    public void OnJoinedRoom()
    {
        Trace.Add(Label + " joined " + Network.CurrentRoom!.Name);
        view!.RPC("RPC_RequestSpawn", RpcTarget.MasterClient, 77);
    }

    /// <summary>
    /// The caller passes only the number; the network layer supplies the trailing RpcInfo, from
    /// which the sender's actor number is read.
    /// </summary>
    [NetRpc(RpcSender.Anyone)]
    void RPC_RequestSpawn(int sig, RpcInfo info)
    {
        Trace.Add($"{Label} request {sig} from {info.SenderActor}");
        view!.RPC("RPC_SpawnCommand", RpcTarget.All, new Vector3(1, 0, 2), Quaternion.Identity, sig);
    }

    /// <summary>
    /// The three arguments of the call arrive together in one array: position, rotation, then the
    /// number. Their order must match the RPC call above, because the casts go by index.
    /// </summary>
    [NetRpc(RpcSender.MasterClient)]
    void RPC_SpawnCommand(object[] posRot)
    {
        Trace.Add($"{Label} spawn {posRot[2]}");
        Network.Instantiate("Character", (Vector3)posRot[0]!, (Quaternion)posRot[1]!);
    }
}

public sealed class OfflineTests
{
    static void Content(string nextScene)
    {
        MiniSpawn.Trace.Clear();
        Templates.Register("Character", () =>
        {
            var o = new SceneObject("Character");
            o.AddComponent<NetView>();
            return o;
        });
        // Only the menu creates a room. The map's component relies on the room carrying over the
        // level load, and its label shows in the trace which scene got a callback.
        Scenes.Register("menu", s =>
        {
            var o = new SceneObject("Spawn");
            o.AddComponent<NetView>(v => v.SceneViewId = 1);
            o.AddComponent<MiniSpawn>(m => { m.Label = "menu"; m.CreateRoomAtStart = true; m.LoadOnCreated = nextScene; });
        });
        Scenes.Register("map", s =>
        {
            var o = new SceneObject("Spawn");
            o.AddComponent<NetView>(v => v.SceneViewId = 1);
            o.AddComponent<MiniSpawn>(m => m.Label = "map");
        });
    }

    [Fact]
    public void Offline_room_makes_the_local_client_master_and_calls_loop_back_without_a_socket()
    {
        using var t = new TestHost(standardModules: true);
        Content(nextScene: null!);
        Network.OfflineMode = true;
        Scenes.LoadNow("menu");
        Assert.True(t.Until(() => Scenes.Active.Find("Character") != null, 30));

        // The whole round trip on one client: the request comes from actor 1, the local player,
        // who as master also answers it.
        Assert.Equal(new[] { "menu start", "menu created", "menu joined localRoom", "menu request 77 from 1", "menu spawn 77" }, MiniSpawn.Trace);
        Assert.True(Network.InRoom && Network.IsMasterClient && Network.IsConnected);
        Assert.Equal("localRoom", Network.CurrentRoom!.Name);
        Assert.Equal(1, Network.LocalPlayer!.ActorNumber);
        var character = Scenes.Active.Find("Character")!;
        Assert.True(character.GetComponent<NetView>()!.IsMine);
        Assert.Equal(new Vector3(1, 0, 2), character.Transform.Position);
        // Checked after the calls have looped back, and again after leaving, so no step of the
        // flow may open a socket.
        Assert.False(Network.Client.HasSocket);

        // Open and visible flags work for the local master; leaving removes networked objects.
        Network.CurrentRoom.IsOpen = false;
        Network.CurrentRoom.IsVisible = false;
        Assert.False(Network.CurrentRoom.IsOpen || Network.CurrentRoom.IsVisible);
        Network.LeaveRoom();
        t.Frame(2);
        Assert.Null(Scenes.Active.Find("Character"));
        Assert.False(Network.InRoom);
        Assert.False(Network.Client.HasSocket);
    }

    [Fact]
    public void Notifications_wait_for_a_level_load_and_reach_the_new_scene_after_it_started()
    {
        using var t = new TestHost(standardModules: true);
        Content(nextScene: "map");
        Network.OfflineMode = true;
        Scenes.LoadNow("menu");
        Assert.True(t.Until(() => Scenes.Active.Find("Character") != null, 30));

        Assert.Equal("map", Scenes.Active.Name);
        // LoadLevel is called inside the created callback, so the joined notice is held back:
        // there is no "menu joined". It comes after "map start", when the new component's view is
        // set.
        Assert.Equal(new[] { "menu start", "menu created", "map start", "map joined localRoom", "map request 77 from 1", "map spawn 77" }, MiniSpawn.Trace);
    }

    [Fact]
    public void Calls_to_others_stay_away_and_instantiate_outside_a_room_fails()
    {
        using var t = new TestHost(standardModules: true);
        Content(nextScene: null!);
        Network.OfflineMode = true;
        // No scene is loaded yet, so there is no room; the call must return null and log the
        // reason rather than throw.
        Assert.Null(Network.Instantiate("Character", Vector3.Zero, Quaternion.Identity));
        Assert.True(Log.Contains("not in a room"));
        Scenes.LoadNow("menu");
        t.Until(() => Network.InRoom, 10);
        var view = Scenes.Active.Find("Spawn")!.GetComponent<NetView>()!;
        // Drops the entries from creating the room, so that whatever appears afterwards comes from
        // the two calls below.
        MiniSpawn.Trace.Clear();
        view.RPC("RPC_RequestSpawn", RpcTarget.Others, 5);
        // The local client is alone in the room, so neither target has a receiver, and the
        // buffered call must not be played back to its sender. The frames that follow give a
        // deferred delivery time to show up.
        view.RPC("RPC_RequestSpawn", RpcTarget.OthersBuffered, 5);
        t.Frame(3);
        Assert.Empty(MiniSpawn.Trace);
    }
}
