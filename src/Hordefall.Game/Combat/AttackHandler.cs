using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Game.Combat;

/// <summary>A player character's health and armour: strikes, bullets and blasts hurt it; it dies on every client.</summary>
public partial class AttackHandler : Component
{
    /// <summary>A bullet hit on this character; returns whether the character was killed.</summary>
    public virtual bool BulletImpact(Vector3 hitSource, Vector3 hitPoint, SceneObject hitTarget, int weaponType, Vector3 hitNormal) => false;
}
