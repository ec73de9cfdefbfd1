using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Game.Combat;

namespace Hordefall.Game.Zombies;

/// <summary>
/// The striking limb of a zombie: a player collider entering its reach while the zombie's "Attack"
/// is on is handed to the player's health handler (its toGetHit, with the zombie's animator transform).
/// The reach is a sphere tested only while the zombie attacks, so a zombie that does not strike costs
/// the physics world nothing.
/// </summary>
public class ZAttackTrigger : Component
{
    public Animator? animObj;
    public float radius = 0.18f;
    public Vector3 center;

    readonly List<Collider> inside = new(4), now = new(4);
    bool attacking;

    /// <summary>Strikes handed to a health handler (tests and the session report read it).</summary>
    public int Strikes { get; private set; }

    protected override void Start() => animObj ??= GetComponentInParent<Animator>();

    protected override void FixedUpdate()
    {
        bool on = animObj != null && animObj.IsActiveAndEnabled && animObj.GetBool("Attack");
        if (!on)
        {
            if (attacking) inside.Clear();
            attacking = false;
            return;
        }
        attacking = true;
        Physics.OverlapSphere(Transform.TransformPoint(center), radius, now, 1 << Layers.Player, QueryTriggers.Ignore);
        foreach (var c in now)
            if (!inside.Contains(c)) Enter(c);
        inside.Clear();
        inside.AddRange(now);
    }

    void Enter(Collider other)
    {
        if (other.SceneObject.Layer != Layers.Player || animObj == null) return;
        var handler = other.SceneObject.GetComponentInParent<AttackHandler>();
        if (handler == null) return;
        Strikes++;
        // The health handler decides whether the strike lands (not from a dead zombie, not during another).
        handler.toGetHit(animObj.Transform);
    }
}
