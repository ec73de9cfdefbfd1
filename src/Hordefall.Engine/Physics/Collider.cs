using Hordefall.Engine.Core;

namespace Hordefall.Engine.Physics;

/// <summary>Base of the collider components (placeholder until the physics layer lands).</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public virtual Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();
}
