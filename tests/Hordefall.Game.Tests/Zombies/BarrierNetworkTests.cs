/*
 * Plays a barrier's fall over a real room server on the loopback address. The constructor starts
 * the server, builds a map with two barriers, and connects the game's static client and a plain
 * one; each test then creates a room and has both join. Run drives everything: each pass runs a
 * game frame and services the plain clients, so network waits go through it. Calls that reach the
 * plain clients are collected in lists for the tests to inspect.
 */
using System.Diagnostics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Game.Tests.Player;
using Hordefall.Game.Zombies;
using Hordefall.RoomServer;

namespace Hordefall.Game.Tests.Zombies;

/// <summary>
/// A barrier's fall between the members of a room on a real room server: this game's client with
/// the level's barrier, and plain clients standing in for the other members.
/// </summary>
public sealed class BarrierNetworkTests : IDisposable
{
    /// <summary>
    /// The wall's view and the call sent by the plain client must use the same id, or the call
    /// would not find the barrier.
    /// </summary>
    const int ViewId = 4242;
    /// <summary>
    /// Port 0 lets the system choose a free port; the clients read the real one from server.Port
    /// after Start.
    /// </summary>
    readonly RoomServer.RoomServer server = new(new RoomServerOptions { Port = 0, Bind = "127.0.0.1" });
    readonly PlayerFixture f;
    readonly NetClient other = new(sceneBound: false);
    readonly List<ReceivedRpc> otherCalls = new();
    NetClient? late;
    readonly List<ReceivedRpc> lateCalls = new();

    public BarrierNetworkTests()
    {
        Assert.True(server.Start());
        f = new PlayerFixture("map_survive", 0, () =>
        {
            var wall = new SceneObject("barrier_wall");
            wall.AddComponent<NetView>(v => v.SceneViewId = ViewId);
            wall.AddComponent<ZSpawnerBarrier>(b => b.activeBarrier = true);
            new SceneObject("barrier_next").AddComponent<ZSpawnerBarrier>();
        });
        other.RpcReceived += r => otherCalls.Add(r);
        Network.OfflineMode = false;
        Assert.True(Network.Client.Connect("127.0.0.1", server.Port, "1.5"));
        Assert.True(other.Connect("127.0.0.1", server.Port, "1.5"));
        // Connect only begins the handshake, so frames must run until both sides report a
        // connection.
        Run(() => Network.Client.IsConnected && other.IsConnected);
    }

    public void Dispose()
    {
        // Clients close before the server they are connected to.
        late?.Dispose();
        other.Dispose();
        f.Dispose();
        server.Dispose();
    }

    void Run(Func<bool> until, int timeoutMs = 30000)
    {
        var sw = Stopwatch.StartNew();
        while (!until())
        {
            // Turns a condition that never comes true into a failed test instead of an endless
            // loop.
            Assert.True(sw.ElapsedMilliseconds < timeoutMs, "timed out");
            f.Frame();
            other.Service();
            late?.Service();
            Thread.Sleep(1);
        }
    }

    static ZSpawnerBarrier Barrier(string name) =>
        Scenes.Active.FindComponents<ZSpawnerBarrier>(true).First(b => b.SceneObject.Name == name);

    [Fact]
    public void The_master_clients_barrier_falls_for_every_member_and_a_later_joiner()
    {
        Assert.True(Network.CreateRoom("room", new RoomOptions { MaxPlayers = 4 }));
        Run(() => Network.InRoom);
        Assert.True(other.JoinRoom("room"));
        Run(() => other.InRoom && Network.PlayerList.Length == 2);

        var wall = Barrier("barrier_wall");
        wall.AddZombies(2);
        // Two zombies less one leaves one, so nothing may be sent yet.
        wall.ReduceZombies();
        f.Frame(3);
        Assert.DoesNotContain(otherCalls, c => c.Method == "RPC_BarrierCleared");
        wall.ReduceZombies();
        // One reduction more than there were zombies: the barrier must not announce its fall
        // twice.
        wall.ReduceZombies();
        Assert.True(wall.IsCleared);
        Assert.False(wall.SceneObject.ActiveSelf);
        Run(() => otherCalls.Any(c => c.Method == "RPC_BarrierCleared"));
        // Gives a duplicate call time to arrive before Assert.Single counts them.
        f.Frame(5);
        other.Service();
        var sent = Assert.Single(otherCalls, c => c.Method == "RPC_BarrierCleared");
        Assert.Equal((ViewId, RpcTarget.OthersBuffered), (sent.ViewId, sent.Target));

        // Joins only after the fall, so the call can reach it only from the room's buffer.
        late = new NetClient(sceneBound: false);
        late.RpcReceived += r => lateCalls.Add(r);
        Assert.True(late.Connect("127.0.0.1", server.Port, "1.5"));
        Run(() => late.IsConnected);
        Assert.True(late.JoinRoom("room"));
        Run(() => lateCalls.Any(c => c.Method == "RPC_BarrierCleared" && c.ViewId == ViewId));
    }

    [Fact]
    public void A_member_clears_its_barrier_when_the_master_client_says_so()
    {
        Assert.True(other.CreateRoom("room", new RoomOptions { MaxPlayers = 4 }));
        Run(() => other.InRoom);
        Assert.True(Network.JoinRoom("room"));
        Run(() => Network.InRoom && Network.PlayerList.Length == 2);
        var wall = Barrier("barrier_wall");
        var next = Barrier("barrier_next");
        wall.nextBarrier = next;

        // The plain client created the room, so it is the master here, and the game's barrier
        // falls without any zombie being counted.
        other.SendRpc(ViewId, "RPC_BarrierCleared", RpcTarget.AllBuffered);
        Run(() => wall.IsCleared);
        Assert.False(wall.SceneObject.ActiveSelf);
        Assert.False(wall.activeBarrier);
        // Clearing the wall passes the active role on through nextBarrier.
        Assert.True(next.activeBarrier);
    }
}
