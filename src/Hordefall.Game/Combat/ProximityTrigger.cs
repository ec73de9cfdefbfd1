using Hordefall.Engine.Core;

namespace Hordefall.Game.Combat;

/// <summary>Marks a proximity zone with the laser wall it warns of (nothing reads it).</summary>
public sealed class ProximityTrigger : Component
{
    public Transform? lazerWall;
}
