using Hordefall.Engine.Core;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Combat;

/// <summary>Marks a zombie's strike collider with the zombie it belongs to (nothing reads it).</summary>
public sealed class AttackTrigger : Component
{
    public ZombieManager? zm;
}
