using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Game.Player;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Zombies;

/// <summary>A zombie's death reported by another member is taken only when that member's character fought.</summary>
public sealed class ZombieDeathClaimTests : IDisposable
{
    readonly ZombieScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>A character copy owned by <paramref name="actor"/> (a remote player's, as the network makes it).</summary>
    ZPlayerInput CharacterOf(int actor)
    {
        var o = SceneObject.Create("Character" + actor, new Vector3(0f, 0f, 8f), Quaternion.Identity);
        var view = o.AddComponent<NetView>();
        typeof(NetView).GetProperty(nameof(NetView.OwnerActor))!.SetValue(view, actor);
        var input = o.AddComponent<ZPlayerInput>();
        scene.Host.Frame();
        input.GetButton("Fire1");
        return input;
    }

    static RpcInfo From(int actor, ZombieManager z) => new(null, actor, z.pView!);

    [Fact]
    public void A_report_is_taken_while_there_is_a_fight_and_dropped_in_a_quiet_level()
    {
        Log.ClearCapture();
        var shooter = CharacterOf(2);
        CharacterOf(3);
        var untouched = scene.Zombie(at: new Vector3(2f, 0f, 0f));
        var shot = scene.Zombie(at: new Vector3(-2f, 0f, 0f));
        var later = scene.Zombie(at: new Vector3(6f, 0f, 0f));

        // Nobody fights: a member's word kills nothing, however often it says so.
        for (int i = 0; i < 3; i++) untouched.RPC_SetDead(From(3, untouched));
        scene.Seconds(1.5f);
        Assert.False(untouched.isDead);
        Assert.Equal(1, Log.Count("Dropped RPC_SetDead"));
        Assert.True(Log.Contains("from actor 3: the sender does not own the zombie, and nobody fought here lately"));

        // The killing shot left before the press of the fire button reached this client: the report waits for it.
        shot.RPC_SetDead(From(3, shot));
        scene.Host.Frame(5);
        Assert.False(shot.isDead);
        shooter.updateButton("Fire1", true);
        scene.Host.Frame();
        Assert.True(shot.isDead);

        // The shooter let go of the trigger a few seconds ago: reports (an onlooker's too) are still taken.
        shooter.updateButton("Fire1", false);
        scene.Seconds(3f);
        later.RPC_SetDead(From(3, later));
        Assert.True(later.isDead);

        // Long after the fight a zombie hurt here (a kick, say, which no button shows) may be reported dead.
        var hurt = scene.Zombie(at: new Vector3(10f, 0f, 0f));
        scene.Seconds(ZombieManager.DeathClaimSeconds + 1f);
        ZombieScene.Shoot(hurt, 1, 38);
        Assert.False(hurt.isDead);
        hurt.RPC_SetDead(From(3, hurt));
        Assert.True(hurt.isDead);
    }
}
