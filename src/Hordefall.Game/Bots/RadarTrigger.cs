using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;

namespace Hordefall.Game.Bots;

/// <summary>What a detection sphere calls with the collider that entered or left it.</summary>
public delegate void TriggerEnterHandler(Collider other);

/// <summary>
/// The component of a bot's detection sphere: it hands every collider that enters or leaves the
/// sphere to its two handlers. A collider that is disabled or destroyed inside the sphere leaves it.
/// </summary>
public sealed class RadarTrigger : Component
{
    public TriggerEnterHandler? triggerEnter;
    public TriggerEnterHandler? triggerExit;

    protected override void OnTriggerEnter(Collider other) => triggerEnter?.Invoke(other);

    protected override void OnTriggerExit(Collider other) => triggerExit?.Invoke(other);
}
