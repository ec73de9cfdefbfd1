using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Combat;

/// <summary>A trigger that makes the zombies it touches play a frontal hit (on the sprinting character's hull).</summary>
public class BullHandler : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Layer != Layers.Water) return;
        var body = other.GetComponentInParent<RagdollControl_Lite>();
        var anim = body?.animController ?? body?.GetComponent<Engine.Animation.Animator>();
        if (anim == null) return;
        anim.SetFloat("hitRandom", Rng.Range(-1, 1));
        anim.CrossFade("HitFrontal", 0f);
    }
}
