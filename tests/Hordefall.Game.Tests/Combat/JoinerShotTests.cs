using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Net;
using Hordefall.Game.Tests.Player;
using Hordefall.Game.Zombies;
using Hordefall.RoomServer;

namespace Hordefall.Game.Tests.Combat;

/// <summary>
/// A player who joins another's room: this game, with the real character and zombie templates, joins a
/// room on a real room server whose master (a plain client) made the zombies, and shoots them.
/// </summary>
public sealed class JoinerShotTests : IDisposable
{
    const string Template = "Mult_MainPlayerLocal_S";
    readonly RoomServer.RoomServer server = new(new RoomServerOptions { Port = 0, Bind = "127.0.0.1" });
    readonly PlayerFixture f;
    readonly NetClient other = new(sceneBound: false);

    public JoinerShotTests()
    {
        Assert.True(server.Start());
        f = new PlayerFixture("map1", 0, Hordefall.Game.Content.Zombies.ZombieTemplates.RegisterAll);
        Network.OfflineMode = false;
        Assert.True(Network.Client.Connect("127.0.0.1", server.Port, "1.5"));
        Assert.True(other.Connect("127.0.0.1", server.Port, "1.5"));
        Run(() => Network.Client.IsConnected && other.IsConnected);
    }

    public void Dispose()
    {
        Input.Simulate.ReleaseAll();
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
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(true)]   // the zombie was there before the player came (its creation replayed to him)
    [InlineData(false)]  // it came after
    public void The_joiners_shots_at_the_masters_zombie_hurt_it(bool zombieBeforeJoin)
    {
        Assert.True(other.CreateRoom("room", new RoomOptions { MaxPlayers = 4 }));
        Run(() => other.InRoom);
        int zView = 0;
        if (zombieBeforeJoin) zView = other.SendInstantiate("ZMan_mult_mob", new Vector3(2.5f, 0, 0), MathUtil.Euler(0f, -90f, 0f));
        Run(() => true);
        Assert.True(Network.JoinRoom("room"));
        Run(() => Network.InRoom);
        var mine = Network.Instantiate(Template, Vector3.Zero, Quaternion.Identity)!;
        f.Character = mine;
        Run(() => f.Pm.weaponType == 38 && f.Pm.LHandIK_Weapon != null);
        if (!zombieBeforeJoin) zView = other.SendInstantiate("ZMan_mult_mob", new Vector3(2.5f, 0, 0), MathUtil.Euler(0f, -90f, 0f));
        ZombieManager? zombie = null;
        Run(() => (zombie = Scenes.Active.FindComponents<NetView>().FirstOrDefault(v => v.ViewId == zView)?.GetComponent<ZombieManager>()) != null);
        f.Frame(10);
        var chest = zombie!.bodies.OrderBy(b => MathF.Abs(b.Transform.Position.Y - 1.3f)).First();
        Assert.False(zombie.IsOwnerCopy);
        float h0 = zombie.health_upBody + zombie.health_Body + zombie.health_hips;
        // Four pulls with the cursor on the zombie's chest, from a step away.
        for (int i = 0; i < 4; i++)
        {
            for (int k = 0; k < 20; k++)
            {
                var s = f.Camera.WorldToScreenPoint(chest.Transform.Position);
                f.Pm.mousePos = new Vector3(Screen.FlipY(new Vector2(s.X, s.Y)), 0f);
                f.Frame();
            }
            Input.Simulate.SetMouseButton(0, true);
            f.Frame();
            Input.Simulate.SetMouseButton(0, false);
            f.Frame(20);
        }
        float h1 = zombie.health_upBody + zombie.health_Body + zombie.health_hips;
        // (A hit zombie staggers, so not every pull finds the chest where it was.)
        Assert.True(zombie.BulletHits >= 1 && h1 < h0, $"{zombie.BulletHits} hits, health {h0} -> {h1}, zpos {zombie.animator?.Transform.Position} chest {chest.Transform.Position} aim {f.Pm.aimTarget!.Position} dead {zombie.isDead}");
    }
}
