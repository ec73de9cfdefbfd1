using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Game.Perks;

/// <summary>
/// Flies the redeemer's rocket from where it was made to its target in a set time, speeding up on
/// the way, and hides it at the target (the blast there is the perk's own).
/// </summary>
public sealed class RocketFlight : Component
{
    public Vector3 start, target;
    public float seconds = 1.5f;
    public Transform? body;
    float elapsed;
    bool flying, arrived;

    public bool Arrived => arrived;

    public void Aim(Vector3 to, float flightSeconds)
    {
        start = Transform.Position;
        target = to;
        seconds = Math.Max(0.05f, flightSeconds);
        elapsed = 0f;
        flying = true;
        arrived = false;
        var d = target - start;
        if (d.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(d));
    }

    protected override void Update()
    {
        if (!flying) return;
        elapsed += Clock.DeltaTime;
        float t = Math.Clamp(elapsed / seconds, 0f, 1f);
        // Accelerating: slow out of the sky, fast at the end.
        Transform.Position = Vector3.Lerp(start, target, t * t * (0.4f + 0.6f * t) / 1f);
        if (t < 1f) return;
        flying = false;
        arrived = true;
        (body ?? Transform).SceneObject.SetActive(false);
    }
}
