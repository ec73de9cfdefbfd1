using Hordefall.Engine.Animation;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;

namespace Hordefall.Game.Combat;

/// <summary>A trigger that makes the zombies it touches play a frontal hit.</summary>
public class BullHandler : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Layer != Layers.Water) return;
        // The zombie body's animator: the nearest one above the part that knows the frontal hit.
        for (var t = other.Transform.Parent; t != null; t = t.Parent)
        {
            var anim = t.SceneObject.GetComponent<Animator>();
            if (anim == null || !anim.HasParameter("hitRandom")) continue;
            anim.SetFloat("hitRandom", Rng.Range(-1, 1));
            anim.CrossFade("HitFrontal", 0f);
            return;
        }
    }
}
