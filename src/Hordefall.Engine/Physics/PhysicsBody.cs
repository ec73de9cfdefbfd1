/*
 * Ties one Jitter body to its transform, its colliders and its optional Rigidbody or Mover, whose
 * presence decides how it moves.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Jitter2.Dynamics;

namespace Hordefall.Engine.Physics;

/// <summary>One Jitter body and the components it stands for.</summary>
internal sealed class PhysicsBody
{
    public RigidBody J = null!;
    public Transform T = null!;
    public Rigidbody? Rigidbody;
    public CharacterMover? Mover;
    public readonly List<Collider> Colliders = new(1);
    /// <summary>
    /// Offset from T to the centre of mass, in T's rotation but at world scale.
    /// </summary>
    public Vector3 Com;
    public int Version = int.MinValue;
    public int Depth;
    public bool Dirty;
    public bool Removed;
    public bool IsMesh;
    public bool MovedByCode;
    public Vector3 PrevVelocity;
    public bool Static => Rigidbody == null && Mover == null;
    public bool Kinematic => Mover != null || (Rigidbody != null && Rigidbody.IsKinematic);
}
