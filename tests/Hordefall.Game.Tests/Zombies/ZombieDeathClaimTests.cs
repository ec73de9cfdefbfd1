using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Game.Hud;
using Hordefall.Game.Player;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Zombies;

/// <summary>
/// A zombie's death is its owner's to decide: another client's copy dies on the owner's word alone,
/// and the owner takes a member's word of a kill only for that member's own character and only when
/// its own copy shows that character's attack.
/// </summary>
public sealed class ZombieDeathClaimTests : IDisposable
{
    readonly ZombieScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>A character copy with view <paramref name="viewId"/> owned by <paramref name="actor"/>, standing at <paramref name="at"/>.</summary>
    ZPlayerInput CharacterOf(int actor, int viewId, Vector3 at)
    {
        var o = SceneObject.Create("Character" + actor, at, Quaternion.Identity);
        var view = o.AddComponent<NetView>(v => v.SceneViewId = viewId);
        typeof(NetView).GetProperty(nameof(NetView.OwnerActor))!.SetValue(view, actor);
        var input = o.AddComponent<ZPlayerInput>();
        scene.Host.Frame();
        return input;
    }

    static RpcInfo From(int actor, ZombieManager z) => new(null, actor, z.pView!);

    [Fact]
    public void Another_clients_copy_dies_on_the_owners_word_only_and_credits_the_shooter_named()
    {
        var copy = scene.Zombie();
        copy.ownerOverride = false;
        // Its own damage model finds it dead: it waits for the owner.
        ZombieScene.Shoot(copy, 9, 38);
        ZombieScene.Shoot(copy, 9, 38);
        scene.Seconds(1f);
        Assert.False(copy.isDead);
        Assert.Equal(0, HUDProcessing.i_frags_zombies);

        copy.RPC_SetDead(777, 440, From(1, copy));
        Assert.True(copy.isDead);
        Assert.Equal((1, 1, 1), (HUDProcessing.i_frags_zombies, HUDProcessing.fragStat["frags_127"], ZombieManager.KillsOf(777)));
        // Said again (the room's buffer holds one word; a repeat changes nothing).
        copy.RPC_SetDead(778, 38, From(1, copy));
        Assert.Equal((1, 0), (HUDProcessing.i_frags_zombies, ZombieManager.KillsOf(778)));
    }

    [Fact]
    public void The_owner_takes_a_kill_only_from_the_shooters_client_and_only_when_its_copy_shows_the_attack()
    {
        Log.ClearCapture();
        var shooter = CharacterOf(2, 51, new Vector3(0f, 0f, 20f));
        var zombie = scene.Zombie();
        var other = scene.Zombie(at: new Vector3(4f, 0f, 0f));

        // A member names a character that is not its own: dropped at once.
        zombie.RPC_ClaimKill(51, 38, From(3, zombie));
        Assert.False(zombie.isDead);
        Assert.True(Log.Contains("Dropped RPC_ClaimKill from actor 3: view 51 is no living character of the sender's."), string.Join("\n", Log.Texts.TakeLast(5)));

        // Its own character, but the zombie here took no attack of it: held a moment, then dropped, once
        // however often it is said.
        for (int i = 0; i < 3; i++) other.RPC_ClaimKill(51, 38, From(2, other));
        scene.Seconds(ZombieManager.DeathClaimGrace + 0.5f);
        Assert.False(other.isDead);
        Assert.Equal(1, Log.Count("Dropped RPC_ClaimKill from actor 2"));
        Assert.True(Log.Contains("the zombie shows no attack of view 51 here"), string.Join("\n", Log.Texts.TakeLast(5)));

        // The shot that killed there reaches this copy a moment after the word: the word waits for it.
        zombie.RPC_ClaimKill(51, 44, From(2, zombie));
        scene.Host.Frame(10);
        Assert.False(zombie.isDead);
        using (ZombieManager.AttackBy(shooter)) ZombieScene.Shoot(zombie, 5, 38);
        scene.Host.Frame();
        Assert.True(zombie.isDead);
        Assert.Equal((1, 1), (ZombieManager.KillsOf(51), HUDProcessing.fragStat["frags_pistols"]));
        Assert.Equal(44, zombie.lastWeaponType);
    }

    [Fact]
    public void The_owners_own_kill_credits_the_character_whose_attack_hit_last()
    {
        var first = CharacterOf(1, 61, new Vector3(0f, 0f, 20f));
        var second = CharacterOf(2, 62, new Vector3(3f, 0f, 20f));
        var z = scene.Zombie();
        using (ZombieManager.AttackBy(first)) ZombieScene.Shoot(z, 9, 38);
        Assert.False(z.isDead);
        using (ZombieManager.AttackBy(second)) ZombieScene.Shoot(z, 9, 38);
        Assert.True(z.isDead);
        Assert.Equal((0, 1), (ZombieManager.KillsOf(61), ZombieManager.KillsOf(62)));
        Assert.Null(ZombieManager.Attacker);

        // A sniper bullet (or a kick: the same code) goes on through the line a moment later, still
        // the first character's: the zombie behind that it hits remembers who.
        var front = scene.Zombie(at: new Vector3(6f, 0f, 0f));
        var behind = scene.Zombie(at: new Vector3(6f, 0f, -1.5f));
        using (ZombieManager.AttackBy(first)) ZombieScene.Shoot(front, 9, 50);
        scene.Seconds(0.5f);
        Assert.True(behind.BulletHits > 0, "the bullet went through");
        Assert.Equal(61, behind.lastHitBy);
    }
}
