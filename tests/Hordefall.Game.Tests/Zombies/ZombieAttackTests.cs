using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Game.Combat;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Zombies;

public class ZombieAttackTests
{
    [Fact]
    public void A_zombie_strike_reaches_the_player_only_while_it_attacks()
    {
        using var s = new ZombieScene();
        var z = s.Zombie();
        var palm = z.bodies[14].Transform;
        var player = ZombieScene.Player(Vector3.Zero);
        player.AddComponent<AttackHandler>();
        var triggers = z.GetComponentsInChildren<ZAttackTrigger>();
        int Strikes() => triggers.Sum(t => t.Strikes);
        var hull = player.Transform.GetChild(0);
        s.Host.Frame(2);
        hull.Position = palm.Position;
        s.Host.Frame(10);
        Assert.Equal(0, Strikes());   // brushing without "Attack" does nothing

        // The senses put the player within reach: the zombie attacks.
        z.GetComponent<ZombiePlayMakerAction>()!.distanceToPlayer = 1f;
        s.Host.Frame(10);
        hull.Position = palm.Position;
        s.Host.Frame(10);
        // The swinging limb may leave and enter again; the health handler decides what lands.
        Assert.True(Strikes() > 0);

        // The player steps back out of reach: the attack ends and the limb hurts no more.
        z.GetComponent<ZombiePlayMakerAction>()!.distanceToPlayer = 5f;
        s.Host.Frame(5);
        int count = Strikes();
        hull.Position = palm.Position;
        s.Host.Frame(10);
        Assert.Equal(count, Strikes());
    }

    [Fact]
    public void A_kick_lands_once_per_contact_and_only_on_zombie_parts()
    {
        using var s = new ZombieScene();
        var z = s.Zombie();
        var foot = SceneObject.Create("Foot", new Vector3(0f, 1f, 3f), Quaternion.Identity);
        foot.Layer = Layers.Player;
        foot.AddComponent<SphereCollider>(c => { c.Radius = 0.14f; c.IsTrigger = true; });
        var kick = foot.AddComponent<ZKickHandler>();
        s.Host.Frame(3);
        var chest = z.bodies[9];
        var c = chest.GetComponent<Collider>()!;
        var at = c.Transform.TransformPoint(c.Center);

        // The ground is not a zombie part: no hit, and the next kick is not blocked.
        foot.Transform.Position = new Vector3(0f, 0f, 3f);
        s.Host.Frame(3);
        Assert.Equal(0, z.BulletHits);
        Assert.False(kick.runOnce);

        foot.Transform.Position = at;
        s.Host.Frame(20);
        Assert.True(z.BulletHits == 1, $"hits {z.BulletHits} runOnce {kick.runOnce} live {kick.Live}");
        Assert.Equal(50, z.lastWeaponType);
        foot.Transform.Position = new Vector3(0f, 1f, 3f);
        s.Host.Frame(3);
        Assert.False(kick.runOnce);
    }
}
