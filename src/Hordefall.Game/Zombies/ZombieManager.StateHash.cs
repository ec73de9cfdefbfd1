using Hordefall.Engine.Hosting;

namespace Hordefall.Game.Zombies;

public partial class ZombieManager : IStateHashContributor
{
    /// <summary>
    /// What every client must agree on about a zombie: whether it is dead, its health, the state the
    /// owner streams (aware, sprinting, attacking) and where its body is. The body is the animated
    /// child the zombie moves, not the root, which stays where the zombie was made.
    /// </summary>
    public void AddToStateHash(ref StateHasher hash)
    {
        hash.Field("dead"); hash.Add(isDead);
        hash.Field("health"); hash.Add(health, 0.1f);
        if (animator == null) return;
        hash.Field("aware"); hash.Add(animator.GetBool("IsAware"));
        hash.Field("sprint"); hash.Add(animator.GetBool("Sprint"));
        hash.Field("attack"); hash.Add(animator.GetBool("Attack"));
        var body = animator.Transform;
        hash.Field("body.pos"); hash.AddPosition(body.Position);
        hash.Field("body.rot"); hash.AddRotation(body.Rotation);
    }
}
