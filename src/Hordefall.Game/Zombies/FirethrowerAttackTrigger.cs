using Hordefall.Engine.Core;

namespace Hordefall.Game.Zombies;

/// <summary>
/// On a zombie part the flame can touch: the first flame particle that hits the part tells the
/// zombie it is on fire; later particles do nothing.
/// </summary>
public class FirethrowerAttackTrigger : Component
{
    public bool runOnce;

    public void OnParticleCollision(SceneObject other)
    {
        if (runOnce) return;
        runOnce = true;
        // The flame's character is the attacker the zombie remembers (it credits a death by fire).
        var burner = other?.Transform.Root.SceneObject.GetComponentInChildren<Player.ZPlayerInput>(includeInactive: true);
        using (ZombieManager.AttackBy(burner)) SceneObject.SendMessageUpwards("MSG_AttackedByFire", null, requireReceiver: true);
    }

    /// <summary>Puts the trigger on each of the given parts.</summary>
    public static void AddTo(IEnumerable<Component> parts)
    {
        foreach (var p in parts)
            if (p != null && p.GetComponent<FirethrowerAttackTrigger>() == null) p.SceneObject.AddComponent<FirethrowerAttackTrigger>();
    }
}
