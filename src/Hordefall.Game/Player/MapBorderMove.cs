using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Game.Player;

/// <summary>Slides its object along its forward direction at <see cref="travelSpeed"/> until it has gone <see cref="travelAmount"/>.</summary>
public sealed class MapBorderMove : Component
{
    public float travelAmount = 20f;
    /// <summary>Units per second.</summary>
    public float travelSpeed = 0.1f;
    public Vector3 currentTravel;

    protected override void Start() => currentTravel = Transform.LocalPosition;

    protected override void Update()
    {
        if (Vector3.Distance(Transform.LocalPosition, currentTravel) >= travelAmount) return;
        Transform.LocalPosition += travelSpeed * Transform.Forward * Clock.DeltaTime;
    }
}
