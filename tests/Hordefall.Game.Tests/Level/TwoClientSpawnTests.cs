using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;
using Hordefall.Game.Level;
using Hordefall.Game.Tests.Support;
using Hordefall.RoomServer;
using static Hordefall.Game.Tests.Support.LevelFixtures;

namespace Hordefall.Game.Tests.Level;

/// <summary>The spawn handshake between two members of one room on a real room server (loopback).</summary>
public sealed class TwoClientSpawnTests : IDisposable
{
    readonly NetPump net = new();
    readonly TestHost host = new();
    readonly NetClient local = new(sceneBound: true);
    readonly NetClient other = new(sceneBound: false);
    readonly List<ReceivedRpc> otherCalls = new();

    public TwoClientSpawnTests()
    {
        net.Track(host);
        net.Track(local);
        net.Track(other);
        Network.Client = local;
        other.RpcReceived += r => otherCalls.Add(r);
        RegisterMap("map1");
        RegisterCharacters();
        Prefs.SetInt("locationNum", 0);
    }

    public void Dispose()
    {
        net.Dispose();
        Network.Client = null!;
        host.Dispose();
    }

    /// <summary>Runs frames of the local game and services both clients until the condition holds.</summary>
    void Pump(Func<bool> condition) => net.Pump(condition);

    void Settle() => net.Settle(200);

    static object?[] PosRot(ReceivedRpc r) => r.Args.Length == 1 && r.Args[0] is object?[] inner ? inner : r.Args;

    static bool IsCommandFor(ReceivedRpc r, int signature) =>
        r.Method == "RPC_SpawnCommand" && PosRot(r) is { Length: 3 } a && a[2] is int sig && sig == signature;

    [Fact]
    public void Each_member_gets_its_own_command_and_creates_only_its_own_character()
    {
        // The local game is the master client: it made the room and runs the level.
        Assert.True(local.Connect("127.0.0.1", net.Server.Port, LevelStart.GameVersion));
        Assert.True(other.Connect("127.0.0.1", net.Server.Port, LevelStart.GameVersion));
        Pump(() => local.IsConnected && other.IsConnected);
        Assert.True(local.CreateRoom("room", new RoomOptions { MaxPlayers = 4 }));
        Pump(() => local.InRoom);
        Scenes.LoadNow("map1");
        var spawn = Scenes.Active.FindComponent<PlayerSpawn>()!;
        spawn.OnJoinedRoom();
        Pump(() => Characters().Length == 1);
        Assert.True(local.IsMasterClient);

        // A second member joins and asks for its spawn point.
        Assert.True(other.JoinRoom("room"));
        Pump(() => other.InRoom);
        int otherSignature = spawn.signature ^ 0x13579;
        Assert.True(other.SendRpc(SpawnView, "RPC_RequestSpawn", RpcTarget.MasterClient, otherSignature));
        Pump(() => otherCalls.Any(r => IsCommandFor(r, otherSignature)));
        Settle();

        // The master answered the asker, every member heard it, and only the asker may act on it.
        // (The master's own request may be answered twice while the joined-room notice is also
        // delivered after the load; those commands carry the master's signature, not this one.)
        var command = Assert.Single(otherCalls, r => IsCommandFor(r, otherSignature));
        var posRot = PosRot(command);
        Assert.Equal(otherSignature, posRot[2]);
        Assert.Contains(SpawnPoints, p => Vector3.Distance(p, (Vector3)posRot[0]!) < 1e-4f);
        Assert.Single(Characters());
        Assert.Equal(1, Log.Count("Spawn command, but not my signature"));

        // The asker creates its character; the master sees it as a remote copy and still owns one.
        Assert.NotEqual(0, other.SendInstantiate(Constants.playerStatistics[0].prefab, (Vector3)posRot[0]!, Quaternion.Identity));
        Pump(() => Characters().Length == 2);
        Assert.Equal(1, Characters().Count(c => c.GetComponent<NetView>()!.IsMine));

        // A spawn command from a member that is not the master is dropped.
        other.SendRpc(SpawnView, "RPC_SpawnCommand", RpcTarget.Others, Vector3.One, Quaternion.Identity, spawn.signature);
        Settle();
        Assert.Equal(2, Characters().Length);
        Assert.True(Log.Contains("Dropped RPC_SpawnCommand on view"));
    }

    [Fact]
    public void Online_a_sector_button_reuses_the_connection_creates_the_room_and_spawns_after_the_load()
    {
        // A game host of its own: its network module runs the client and holds notifications during loads.
        host.Dispose();
        using var game = new TestHost(standardModules: true);
        RegisterMap("map1");
        RegisterCharacters();
        var client = Network.Client;
        Network.OfflineMode = false;
        Assert.True(client.Connect("127.0.0.1", net.Server.Port, LevelStart.GameVersion));
        net.Track(game);
        void Run(Func<bool> until) => net.Pump(until);
        Run(() => client.IsConnected);
        Log.ClearCapture();

        var panel = BuildPanel("map1");
        panel.SceneObject.SetActive(true);
        game.Frame();
        panel.mapsButtons[0].Press();
        Run(() => Scenes.Active.Name == "map1" && Characters().Length == 1);

        Assert.Equal(1, Log.Count("Orvane connected, creating room."));
        Assert.Equal(1, Log.Count("OnCreatedRoom"));
        Assert.Equal(Network.DeviceId, Network.CurrentRoom!.Name);
        Assert.Equal(4, Network.CurrentRoom.MaxPlayers);
        Assert.Equal("map1", Network.CurrentRoom.CustomProperties["mapName"]);
        Assert.Equal(0, Network.CurrentRoom.CustomProperties["sectorID"]);
        Assert.Equal(1, Log.Count("RPC_SpawnCommand: Local Player Joined, mode: online"));
        Assert.False(Log.Contains("Offline Mode, Create room..."));
    }

    /// <summary>The scene view id of the test map's spawn manager.</summary>
    const int SpawnView = 1;
}
