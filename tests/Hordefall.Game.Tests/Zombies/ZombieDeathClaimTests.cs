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
    public void A_report_waits_a_moment_for_the_senders_attack_and_is_dropped_without_one()
    {
        Log.ClearCapture();
        var shooter = CharacterOf(2);
        CharacterOf(3);
        var shot = scene.Zombie(at: new Vector3(-2f, 0f, 0f));
        var untouched = scene.Zombie(at: new Vector3(2f, 0f, 0f));
        var later = scene.Zombie(at: new Vector3(6f, 0f, 0f));

        // The killing shot left before the press of the fire button reached this client.
        shot.RPC_SetDead(From(2, shot));
        scene.Host.Frame(5);
        Assert.False(shot.isDead);
        shooter.updateButton("Fire1", true);
        scene.Host.Frame();
        Assert.True(shot.isDead);

        // A member whose character never attacked kills nothing, however often it says so.
        for (int i = 0; i < 3; i++) untouched.RPC_SetDead(From(3, untouched));
        scene.Seconds(1.5f);
        Assert.False(untouched.isDead);
        Assert.Equal(1, Log.Count("Dropped RPC_SetDead"));
        Assert.True(Log.Contains("from actor 3: neither the zombie's owner nor a member whose character attacked lately"));

        // The shooter let go of the trigger a few seconds ago: its reports are still taken.
        shooter.updateButton("Fire1", false);
        scene.Seconds(3f);
        later.RPC_SetDead(From(2, later));
        Assert.True(later.isDead);
    }
}
