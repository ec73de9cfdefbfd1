using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Game.Combat;
using Hordefall.Game.Tests.Player;
using Hordefall.RoomServer;

namespace Hordefall.Game.Tests.Combat;

/// <summary>
/// Death and bullet damage between the members of a room on a real room server: this game's client
/// with full characters, and plain clients standing in for the other members.
/// </summary>
public sealed class HealthNetworkTests : IDisposable
{
    const string Template = "Mult_MainPlayerLocal_S";
    /// <summary>
    /// Port 0 lets the system pick a free port, so the clients read the real one from server.Port
    /// once the server has started.
    /// </summary>
    readonly RoomServer.RoomServer server = new(new RoomServerOptions { Port = 0, Bind = "127.0.0.1" });
    readonly PlayerFixture f;
    readonly NetClient other = new(sceneBound: false);
    readonly List<ReceivedRpc> otherCalls = new();
    NetClient? late;
    readonly List<ReceivedRpc> lateCalls = new();

    /// <summary>
    /// The order matters: the server has to be up before its port is read, and offline mode is
    /// switched off before Network.Client connects. Connect only begins the work, so the final Run
    /// waits until both sides report a connection.
    /// </summary>
    public HealthNetworkTests()
    {
        Assert.True(server.Start());
        f = new PlayerFixture("map_survive", 0);
        other.RpcReceived += r => otherCalls.Add(r);
        Network.OfflineMode = false;
        Assert.True(Network.Client.Connect("127.0.0.1", server.Port, "1.5"));
        Assert.True(other.Connect("127.0.0.1", server.Port, "1.5"));
        Run(() => Network.Client.IsConnected && other.IsConnected);
    }

    /// <summary>
    /// The clients and the game close before the server they are connected to. Only the late-joiner
    /// test sets late, hence the null check.
    /// </summary>
    public void Dispose()
    {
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
            Assert.True(sw.ElapsedMilliseconds < timeoutMs, "timed out");
            f.Frame();
            other.Service();
            late?.Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Both views of the room are awaited, the plain client's InRoom and this client's list of two
    /// players, so a call sent to the others has a receiver.
    /// </summary>
    void ThisGameCreatesTheRoomAndTheOtherJoins()
    {
        Assert.True(Network.CreateRoom("room", new RoomOptions { MaxPlayers = 4 }));
        Run(() => Network.InRoom);
        Assert.True(other.JoinRoom("room"));
        Run(() => other.InRoom && Network.PlayerList.Length == 2);
    }

    /// <summary>
    /// The copy appears only once the instantiate message has been handled, so each pass searches
    /// the active scene again for the view id. Three more frames run before the handler is read.
    /// </summary>
    AttackHandler CopyOf(int viewId)
    {
        SceneObject? copy = null;
        Run(() => (copy = Scenes.Active.FindComponents<NetView>().FirstOrDefault(v => v.ViewId == viewId)?.SceneObject) != null);
        f.Frame(3);
        return copy!.GetComponent<AttackHandler>()!;
    }

    [Fact]
    public void The_client_where_health_reaches_zero_tells_every_member_and_a_later_joiner()
    {
        ThisGameCreatesTheRoomAndTheOtherJoins();
        var mine = Network.Instantiate(Template, Vector3.Zero, Quaternion.Identity)!;
        int viewId = mine.GetComponent<NetView>()!.ViewId;
        var h = mine.GetComponent<AttackHandler>()!;
        f.Frame(3);

        // A bullet: applied here once and sent to the others unbuffered.
        h.armor = 0f;
        Assert.False(h.toGetHitByBullet(30f));
        Run(() => otherCalls.Any(c => c.Method == "RPC_GetHitByBullet"));
        var hit = otherCalls.First(c => c.Method == "RPC_GetHitByBullet");
        Assert.Equal((viewId, RpcTarget.Others), (hit.ViewId, hit.Target));
        // It names the shooter (here, with none named, the character itself) and the weapon code.
        Assert.Equal((30f, viewId, 1000), (Assert.IsType<float>(hit.Args[0]), Assert.IsType<int>(hit.Args[1]), Assert.IsType<int>(hit.Args[2])));
        // The owner's values follow, for the copies to show (and to mend any that took hits in another order).
        Run(() => otherCalls.Any(c => c.Method == "RPC_SetHealth"));
        var told = otherCalls.First(c => c.Method == "RPC_SetHealth");
        Assert.Equal((viewId, RpcTarget.Others, 70f, 0f), (told.ViewId, told.Target, Assert.IsType<float>(told.Args[0]), Assert.IsType<float>(told.Args[1])));

        // Death: sent once, buffered.
        h.hp = 0f;
        h.refreshArmorHealth();
        h.refreshArmorHealth();
        Run(() => otherCalls.Any(c => c.Method == "RPC_SetPlayerDead"));
        f.Frame(5);
        other.Service();
        var dead = otherCalls.Where(c => c.Method == "RPC_SetPlayerDead").ToList();
        Assert.Single(dead);
        Assert.Equal((viewId, RpcTarget.OthersBuffered), (dead[0].ViewId, dead[0].Target));

        // A member who joins later is told at once.
        late = new NetClient(sceneBound: false);
        late.RpcReceived += r => lateCalls.Add(r);
        Assert.True(late.Connect("127.0.0.1", server.Port, "1.5"));
        Run(() => late.IsConnected);
        Assert.True(late.JoinRoom("room"));
        Run(() => lateCalls.Any(c => c.Method == "RPC_SetPlayerDead" && c.ViewId == viewId));
        Assert.DoesNotContain(lateCalls, c => c.Method == "RPC_GetHitByBullet");
    }

    [Fact]
    public void Another_members_character_takes_the_sent_damage_and_dies_here_on_the_call()
    {
        ThisGameCreatesTheRoomAndTheOtherJoins();
        int viewId = other.SendInstantiate(Template, new Vector3(3, 0, 0), Quaternion.Identity);
        var copy = CopyOf(viewId);
        Assert.False(copy.IsLocal);
        Assert.Null(copy.hud);
        Assert.True(copy.canvas2!.SceneObject.ActiveSelf);

        // A blast its owner applied: the character is its own shooter.
        other.SendRpc(viewId, "RPC_GetHitByBullet", RpcTarget.Others, 30f, viewId, 99);
        Run(() => copy.armor < 100f);
        Assert.Equal((70f, 100f), (copy.armor, copy.hp));
        Assert.Equal(0.7f, copy.armorBar!.FillAmount, 3);

        // A malformed damage, or more than any weapon deals, is refused.
        Log.ClearCapture();
        other.SendRpc(viewId, "RPC_GetHitByBullet", RpcTarget.Others, float.NaN, viewId, 1000);
        Run(() => Log.Contains($"Dropped RPC_GetHitByBullet on view {viewId} from actor {other.LocalActor}: damage NaN is outside 0 to 999"));
        other.SendRpc(viewId, "RPC_GetHitByBullet", RpcTarget.Others, 1000f, viewId, 1000);
        other.SendRpc(viewId, "RPC_GetHitByBullet", RpcTarget.Others, -1f, viewId, 1000);
        other.SendRpc(viewId, "RPC_GetHitByBullet", RpcTarget.Others, 999f, viewId, 1000);
        Run(() => copy.armor < 70f);
        Assert.Equal(0f, copy.armor); // only the largest real hit landed
        Assert.Equal(1, Log.Count("Dropped RPC_GetHitByBullet")); // one line for the three refusals

        other.SendRpc(viewId, "RPC_SetPlayerDead", RpcTarget.OthersBuffered);
        Run(() => copy.isDead);
        Assert.True(copy.zInput!.isDead);
        Assert.True(copy.ac!.GetBool("IsDead"));
    }

    [Fact]
    public void A_copy_shot_to_nothing_here_lives_on_until_its_owner_says_and_shows_the_owners_health()
    {
        ThisGameCreatesTheRoomAndTheOtherJoins();
        int viewId = other.SendInstantiate(Template, new Vector3(3, 0, 0), Quaternion.Identity);
        var copy = CopyOf(viewId);

        // A zombie's strike on the partner, told by its owner: the copy shows its blood, and then shows
        // the health and armour the owner has after it.
        other.SendRpc(viewId, "RPC_ZombieStrikeLanded", RpcTarget.Others);
        other.SendRpc(viewId, "RPC_SetHealth", RpcTarget.Others, 100f, 80f);
        Run(() => copy.armor < 100f);
        Assert.Equal((80f, 100f, 1), (copy.armor, copy.hp, copy.strikesShown));

        // This client's shots take the copy to nothing; the owner, where the hits met the armour in
        // another order, still has 5 health. The copy does not lie dead while its player fights on.
        copy.toGetHitByBullet(999f);
        copy.toGetHitByBullet(999f);
        Assert.Equal(0f, copy.hp);
        Assert.False(copy.isDead);
        Assert.False(copy.zInput!.isDead);
        Assert.False(copy.ac!.GetBool("IsDead"));
        other.SendRpc(viewId, "RPC_SetHealth", RpcTarget.Others, 5f, 0f);
        Run(() => copy.hp > 0f);
        Assert.Equal((5f, 0f, false), (copy.hp, copy.armor, copy.isDead));
        Assert.Equal(0.05f, copy.healthBar!.FillAmount, 3);

        // Values no character can have are refused.
        Log.ClearCapture();
        other.SendRpc(viewId, "RPC_SetHealth", RpcTarget.Others, 500f, 0f);
        Run(() => Log.Contains("Dropped RPC_SetHealth"));
        Assert.Equal(5f, copy.hp);

        // The owner's word of the death is what kills the copy.
        other.SendRpc(viewId, "RPC_SetPlayerDead", RpcTarget.OthersBuffered);
        Run(() => copy.isDead);
        Assert.Equal(0f, copy.hp);
    }

    [Fact]
    public void A_game_that_joins_after_the_death_sees_the_character_dead()
    {
        Assert.True(other.CreateRoom("room", new RoomOptions { MaxPlayers = 4 }));
        Run(() => other.InRoom);
        int viewId = other.SendInstantiate(Template, new Vector3(3, 0, 0), Quaternion.Identity);
        other.SendRpc(viewId, "RPC_SetPlayerDead", RpcTarget.OthersBuffered);
        Run(() => true);
        f.Frame(5);

        Assert.True(Network.JoinRoom("room"));
        Run(() => Network.InRoom);
        var copy = CopyOf(viewId);
        Run(() => copy.isDead);
        // No damage was ever sent, so it is the replayed death call that empties the health and
        // its bar.
        Assert.Equal(0f, copy.hp);
        Assert.Equal(0f, copy.healthBar!.FillAmount);
    }
}
