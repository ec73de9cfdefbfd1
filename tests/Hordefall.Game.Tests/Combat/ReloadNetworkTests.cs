/*
 * Runs a real room server on the loopback address with two members, the game's own client and a
 * plain one that records the calls it receives, to check what a reload sends out. The constructor
 * connects both and puts them in one room; the test then spawns the character, runs two guns dry
 * and inspects the recorded calls. Nothing arrives unless both sides are pumped, so waiting goes
 * through Run, which advances the game and the plain client together.
 */
using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Net;
using Hordefall.Game.Combat;
using Hordefall.Game.Level;
using Hordefall.Game.Tests.Player;
using Hordefall.RoomServer;

namespace Hordefall.Game.Tests.Combat;

/// <summary>
/// The reload notice on the sending side: this game's own character, with the real template, in a room
/// on a real room server, and a plain client that records what reaches the other members.
/// </summary>
public sealed class ReloadNetworkTests : IDisposable
{
    const string Template = "Mult_MainPlayerLocal_S";
    const int Rifle = 4, Flamer = 2;
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is read from the server only
    /// after it has started.
    /// </summary>
    readonly RoomServer.RoomServer server = new(new RoomServerOptions { Port = 0, Bind = "127.0.0.1" });
    readonly PlayerFixture f;
    readonly NetClient other = new(sceneBound: false);
    readonly List<ReceivedRpc> otherCalls = new();

    static SimulatedInput Sim => Engine.Input.Input.Simulate;

    public ReloadNetworkTests()
    {
        Assert.True(server.Start());
        f = new PlayerFixture("map_survive", 0);
        // The recorder is attached before the plain client connects, so no call can arrive
        // unrecorded.
        other.RpcReceived += r => otherCalls.Add(r);
        Network.OfflineMode = false;
        Assert.True(Network.Client.Connect("127.0.0.1", server.Port, "1.5"));
        Assert.True(other.Connect("127.0.0.1", server.Port, "1.5"));
        Run(() => Network.Client.IsConnected && other.IsConnected);
        Assert.True(Network.CreateRoom("room", new RoomOptions { MaxPlayers = 4 }));
        Run(() => Network.InRoom);
        Assert.True(other.JoinRoom("room"));
        // Both sides must agree that two members are present; otherwise a notice to the others
        // could go out with nobody there to receive it.
        Run(() => other.InRoom && Network.PlayerList.Length == 2);
    }

    public void Dispose()
    {
        Sim.ReleaseAll();
        other.Dispose();
        f.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Each pass runs one game frame and services the plain client, then sleeps a millisecond so
    /// the server's work can proceed. The limit is in real time, not game time, and fails the test
    /// instead of hanging.
    /// </summary>
    void Run(Func<bool> until, int timeoutMs = 30000)
    {
        var sw = Stopwatch.StartNew();
        while (!until())
        {
            Assert.True(sw.ElapsedMilliseconds < timeoutMs, "timed out");
            f.Frame();
            other.Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The weapon code alone is not enough: the left-hand grip must also be set before the gun
    /// counts as in hand.
    /// </summary>
    void NextWeapon(int code)
    {
        Sim.Press(Key.Q);
        f.Frame();
        Sim.Release(Key.Q);
        Run(() => f.Pm.weaponType == code && f.Pm.LHandIK_Weapon != null);
    }

    List<ReceivedRpc> Reloads => otherCalls.Where(c => c.Method == "RPC_Reloading").ToList();

    [Fact]
    public void The_automatic_gun_and_the_flamethrower_tell_the_others_once_when_they_run_dry()
    {
        var record = new Constants.WeaponsClass();
        foreach (int row in new[] { Rifle, Flamer }) { record.wConf[row].en = true; record.wConf[row].avail = true; }
        // Saved before the character is instantiated, so that it starts out carrying both guns.
        Constants.SaveWeaponsClass(record);
        var mine = Network.Instantiate(Template, Vector3.Zero, Quaternion.Identity)!;
        int viewId = mine.GetComponent<NetView>()!.ViewId;
        var wm = mine.GetComponent<WeaponManager>()!;
        f.Character = mine;
        Run(() => f.Pm.weaponType == 38 && f.Pm.LHandIK_Weapon != null);

        // The automatic rifle: its last round, then the trigger held on the empty clip.
        NextWeapon(380);
        var rifle = wm.weapons[Rifle].GetComponent<PP90Shooting>()!;
        rifle.currentAmmo = 1;
        Sim.SetMouseButton(0, true);
        Run(() => rifle.isReloading);
        // Read while the reload is still running, because this is the count the notice is expected
        // to carry.
        int spare = rifle.cartridges;
        Run(() => Reloads.Count > 0);
        // The trigger stays down for 30 more frames after the first notice, so a gun that repeated
        // it on an empty clip would be caught by the single-call check.
        f.Frame(30);
        other.Service();
        Sim.SetMouseButton(0, false);
        var first = Assert.Single(Reloads);
        Assert.Equal((viewId, RpcTarget.Others, spare), (first.ViewId, first.Target, Assert.IsType<int>(first.Args[0])));

        // The flamethrower: a last drop of fuel burnt with the trigger held.
        Run(() => !rifle.isReloading);
        NextWeapon(666);
        var flamer = wm.weapons[Flamer].GetComponent<FirethrowerShooting>()!;
        flamer.currentAmmo = 0.01f;
        Sim.SetMouseButton(0, true);
        Run(() => flamer.isReloading);
        Run(() => Reloads.Count > 1);
        f.Frame(30);
        other.Service();
        Sim.SetMouseButton(0, false);
        // The list still holds the rifle's call, so a total of two means the flamethrower added
        // exactly one.
        Assert.Equal(2, Reloads.Count);
        var second = Reloads[1];
        Assert.Equal((viewId, RpcTarget.Others, flamer.cartridges), (second.ViewId, second.Target, Assert.IsType<int>(second.Args[0])));
    }
}
