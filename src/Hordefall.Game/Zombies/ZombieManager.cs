using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Game.Zombies;

/// <summary>
/// A zombie's state on every client: set-up, voice, decisions on the owning client, death and the
/// damage model. Other subsystems reach it through the calls below.
/// </summary>
public partial class ZombieManager : Component, IZombieState
{
    public bool IsDead { get; protected set; }

    /// <summary>One bullet (or kick, pass-through, blast) hit on one body part of this zombie.</summary>
    public virtual void BulletImpact(Vector3 hitSource, Vector3 hitPoint, SceneObject hitTarget, int weaponType, Vector3 hitNormal)
    {
    }
}
