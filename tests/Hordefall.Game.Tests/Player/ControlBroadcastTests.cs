/*
 * Tests how a character's buttons and movement travel between two members of a room on a real room
 * server. The game side uses the static Network and the fixture's scene, while a second NetClient
 * in the same process plays the other member and sends raw messages. NetPump drives the host, the
 * second client and the server together, so the tests advance by waiting on conditions through
 * Run. The constructor brings both members into one room before any test body starts.
 */
using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Game.Player;
using Hordefall.RoomServer;

namespace Hordefall.Game.Tests.Player;

/// <summary>
/// The owner's buttons reach the other room members through a real room server, a remote copy takes
/// them, and nobody but the owner can press a character's buttons.
/// </summary>
public sealed class ControlBroadcastTests : IDisposable
{
    const string Template = "Mult_MainPlayerLocal_F";
    readonly NetPump net = new();
    readonly PlayerFixture f;
    readonly NetClient other = new(sceneBound: false);
    /// <summary>
    /// Filled by the handler set in the constructor, so it holds what arrived at the second member,
    /// not what the game meant to send.
    /// </summary>
    readonly List<ReceivedRpc> otherCalls = new();

    /// <summary>
    /// The steps depend on each other: both clients must be tracked before pumping can move them,
    /// connected before the room is created, and the room must exist before the second one joins.
    /// The last wait covers both views, since the game may learn of the new member later than that
    /// member itself does.
    /// </summary>
    public ControlBroadcastTests()
    {
        f = new PlayerFixture("map1", 1);
        net.Track(f.Host);
        net.Track(other);
        other.RpcReceived += r => otherCalls.Add(r);
        Network.OfflineMode = false;
        Assert.True(Network.Client.Connect("127.0.0.1", net.Server.Port, "1.5"));
        Assert.True(other.Connect("127.0.0.1", net.Server.Port, "1.5"));
        Run(() => Network.Client.IsConnected && other.IsConnected);
        Assert.True(Network.CreateRoom("room", new RoomOptions { MaxPlayers = 4 }));
        Run(() => Network.InRoom);
        Assert.True(other.JoinRoom("room"));
        Run(() => other.InRoom && Network.PlayerList.Length == 2);
    }

    public void Dispose()
    {
        net.Dispose();
        f.Dispose();
    }

    void Run(Func<bool> until, int timeoutMs = 5000) => net.Pump(until, timeoutMs);

    /// <summary>
    /// Fire1 is the third of the five button values. The pattern "is true" also rejects an argument
    /// that is not a bool, instead of throwing on a cast.
    /// </summary>
    static bool Fire1Of(ReceivedRpc r) => r.Method == "RPC_updateControls" && r.Args.Length == 5 && r.Args[2] is true;

    [Fact]
    public void The_owner_broadcasts_its_buttons_to_the_others()
    {
        var mine = Network.Instantiate(Template, Vector3.Zero, Quaternion.Identity)!;
        var zi = mine.GetComponent<ZPlayerInput>()!;
        var view = mine.GetComponent<NetView>()!;
        Run(() => zi.isLocal && Clock.FrameCount > 10);
        zi.GetButton("Fire1");
        zi.PrimaryFire(true);

        // The broadcast starts a second after the character starts, then runs every frame.
        Run(() => otherCalls.Any(Fire1Of), 8000);
        var call = otherCalls.First(Fire1Of);
        Assert.Equal(view.ViewId, call.ViewId);
        Assert.Equal(Network.Client.LocalActor, call.Sender);
        Assert.Equal(RpcTarget.OthersBuffered, call.Target);
    }

    [Fact]
    public void A_remote_copy_takes_its_owners_buttons_and_ignores_anyone_else()
    {
        // The second member creates the character and therefore owns it, which makes the object
        // that appears in this scene a remote copy. It turns up only after a trip through the
        // server, hence the polling for its view id.
        int viewId = other.SendInstantiate(Template, new Vector3(3, 0, 0), Quaternion.Identity);
        Assert.NotEqual(0, viewId);
        SceneObject? copy = null;
        Run(() => (copy = Scenes.Active.FindComponents<NetView>().FirstOrDefault(v => v.ViewId == viewId)?.SceneObject) != null);
        var zi = copy!.GetComponent<ZPlayerInput>()!;
        f.Frame(5);
        Assert.False(zi.isLocal);
        Assert.False(zi.GetButton("Fire1"));

        // The owner presses fire: the copy on this client holds it.
        other.SendRpc(viewId, "RPC_updateControls", RpcTarget.OthersBuffered, false, false, true, false, false);
        Run(() => zi.GetButton("Fire1"));

        // This client's own character cannot be pressed by another member.
        var mine = Network.Instantiate(Template, Vector3.Zero, Quaternion.Identity)!;
        var mineInput = mine.GetComponent<ZPlayerInput>()!;
        int mineView = mine.GetComponent<NetView>()!.ViewId;
        Run(() => Clock.FrameCount > 20);
        mineInput.GetButton("Fire3");
        // Cleared so that a drop logged earlier cannot satisfy the wait below.
        Log.ClearCapture();
        other.SendRpc(mineView, "RPC_updateControls", RpcTarget.All, false, false, false, true, false);
        // Waiting for the drop message proves that the call arrived and was refused. Checking the
        // button at once could pass merely because the message was still on its way.
        Run(() => Log.Contains("Dropped RPC_updateControls"));
        Assert.False(mineInput.GetButton("Fire3"));
    }

    /// <summary>One tick of a character's stream as its owner writes it: the body, the camera, the input values.</summary>
    static byte[] CharacterStream(Vector3 pos, Quaternion rot)
    {
        // The values carry no names or tags, so order and width are the whole format and must
        // match what the receiving side reads. A vector takes 12 bytes and a rotation 16, giving
        // 28 + 28 + 20 + 32 + 2 = 110 bytes in all.
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        void V(Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        void Q(Quaternion q) { w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W); }
        V(pos); Q(rot);                                  // body
        V(pos + new Vector3(0, 2, -4)); Q(rot);          // camera holder
        for (int i = 0; i < 5; i++) w.Write(0f);         // magnitude, aim angles, horizontal, vertical
        V(Vector3.Zero); Q(Quaternion.Identity); w.Write(0f);
        w.Write(false); w.Write(false);                  // sprint edges
        return ms.ToArray();
    }

    [Fact]
    public void A_remote_copy_eases_toward_its_owners_streamed_state()
    {
        int viewId = other.SendInstantiate(Template, new Vector3(3, 0, 0), Quaternion.Identity);
        SceneObject? copy = null;
        Run(() => (copy = Scenes.Active.FindComponents<NetView>().FirstOrDefault(v => v.ViewId == viewId)?.SceneObject) != null);
        var pm = copy!.GetComponent<PlayerMovement>()!;
        Run(() => pm.animatorObj != null && Clock.FrameCount > 10);
        var target = new Vector3(3, 0, 6);
        var turned = MathUtil.Euler(0, 90, 0);
        var data = CharacterStream(target, turned);
        Assert.True(other.SendStream(viewId, data));
        // Waits for the target to be received, not reached: the body itself should still be on its
        // way.
        Run(() => pm.syncData.pos == target);

        // Each frame closes a part of the distance: neither a jump nor standing still.
        float before = Vector3.Distance(pm.animatorObj.Position, target);
        // The copy starts at z 0 and the target is at z 6, about 6 m away. The wait may already
        // have run some frames, so the check asks only for more than 1 m left.
        Assert.True(before > 1f, $"eased, not placed: {before} m to go");
        f.Frame();
        float after = Vector3.Distance(pm.animatorObj.Position, target);
        // From 6 m, one frame must leave between 3 and 5.82 m.
        Assert.InRange(after, before * 0.5f, before * 0.97f);

        // Settling is the stricter test: closing a steady 3 percent per frame would still leave
        // about 0.39 m of 6 after 90 frames, well above the 0.05 allowed.
        f.Frame(90);
        Assert.InRange(Vector3.Distance(pm.animatorObj.Position, target), 0f, 0.05f);
        Assert.InRange(MathUtil.Angle(pm.animatorObj.Rotation, turned), 0f, 2f);
    }
}
