using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;

namespace Hordefall.Game.Player;

/// <summary>
/// Where the body faces. In the third-person view the body follows the camera's heading, so the gun is
/// always in front of the crosshair and W goes where the camera looks. In the side view the body faces
/// the side of the lane the cursor is on (left or right); the upper body and the gun take the rest of
/// the aim (the weapon grip turns them in the IK pass). Input along the lane then becomes a walk
/// forward or back in the body's own frame.
/// </summary>
public partial class PlayerMovement
{
    /// <summary>How fast the body turns to its heading (share of the remaining turn per second, exponential).</summary>
    public const float TpsTurnRate = 14f, TpsMovingTurnRate = 20f, SideTurnRate = 16f;

    /// <summary>Sideways distance of the aim from the body (m) past which the side view turns the body to that side.</summary>
    public const float SideSwitchDistance = 0.35f;

    /// <summary>Side of the lane the body faces in the side view: +1 along the lane's right, -1 along its left.</summary>
    public int sideFacing = 1;

    /// <summary>Seconds a turn made on purpose (a kick at the aim, a turn to an attacker) keeps the body's heading.</summary>
    public const float HeadingHoldSeconds = 0.9f;

    double headingHeldUntil = double.NegativeInfinity;

    /// <summary>Keeps the body's present heading for a while: the view does not turn it back meanwhile.</summary>
    public void HoldHeading(float seconds = HeadingHoldSeconds) => headingHeldUntil = Clock.Time + seconds;

    bool HeadingHeld => Clock.Time < headingHeldUntil;

    /// <summary>The body plays the sprint.</summary>
    bool Sprinting => anim != null && anim.GetCurrentStateInfo(0).IsName("SprintLoop");

    /// <summary>The side view's heading: along the lane, to the side the aim is on.</summary>
    public Vector3 SideHeading => sideFacing >= 0 ? lookRightVector : -lookRightVector;

    /// <summary>Turns the side view's heading when the aim point is clearly on the other side of the body.</summary>
    void UpdateSideFacing(Vector3 aimPoint)
    {
        float lateral = Vector3.Dot(aimPoint - animatorObj.Position, lookRightVector);
        if (lateral > SideSwitchDistance) sideFacing = 1;
        else if (lateral < -SideSwitchDistance) sideFacing = -1;
    }

    /// <summary>
    /// Turns the body about the vertical toward a horizontal heading. A half turn goes by way of the
    /// side view's forward (the body turns its back to the camera, never spins through the lens).
    /// </summary>
    void TurnBodyToward(Vector3 heading, float rate, float dt)
    {
        heading.Y = 0f;
        if (heading.LengthSquared() < 1e-8f || dt <= 0f || HeadingHeld) return;
        var f = animatorObj.Forward;
        float current = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        float target = MathF.Atan2(heading.X, heading.Z) * Mathf.Rad2Deg;
        float delta = Mathf.DeltaAngle(current, target);
        if (MathF.Abs(delta) > 150f)
        {
            // Go round through the view's forward: the side whose path passes it.
            float via = Mathf.DeltaAngle(current, MathF.Atan2(lookForwardVector.X, lookForwardVector.Z) * Mathf.Rad2Deg);
            if (MathF.Sign(via) != MathF.Sign(delta) && MathF.Abs(via) > 1f) delta += delta > 0f ? -360f : 360f;
        }
        float k = 1f - MathF.Exp(-rate * dt);
        float step = delta * k;
        // Never creep: the last degree closes at once.
        if (MathF.Abs(delta) < 0.5f) step = delta;
        animatorObj.Rotation = Quaternion.Normalize(MathUtil.Euler(0f, current + step, 0f));
    }

    /// <summary>A movement given in world directions, in the body's own frame (x right, y forward).</summary>
    Vector2 BodyLocal(Vector3 world) => new(Vector3.Dot(world, animatorObj.Right), Vector3.Dot(world, animatorObj.Forward));

    /// <summary>
    /// A remote copy in the side view has no cursor of its own: its aim point is rebuilt from the
    /// streamed aim angles around its body, so its gun points where its owner aims.
    /// </summary>
    void RemoteSideAim()
    {
        if (aimTarget == null || !streamReceived) return;
        var origin = commonRaycaster != null ? commonRaycaster.Position : gimbalPivot.Position;
        var dir = Vector3.Transform(Vector3.UnitZ, animatorObj.Rotation * MathUtil.Euler(-VerAimAngle, HorAimAngle, 0f));
        var goal = origin + 20f * dir;
        aimTarget.Position = Vector3.Lerp(aimTarget.Position, goal, 0.3f);
    }

    // --- going round things in the side view's lane ---

    /// <summary>How far ahead (m) the side view looks for something in the way, and how long a detour holds (s).</summary>
    public const float DetourProbe = 0.9f, DetourHold = 0.8f;

    /// <summary>Depths (m, from where the body is) tried for a way round, nearest first.</summary>
    static readonly float[] DetourSteps = [0.8f, -0.8f, 1.5f, -1.5f, 2.2f, -2.2f];

    float detourDepth;
    double detourUntil = double.NegativeInfinity;

    /// <summary>
    /// The pull into the depth that takes the body round what stands in its way along the lane (a
    /// drum, a crate, a car), or null when the way is free and nothing is being gone round.
    /// </summary>
    float? Detour(float depth, float horizontalInput)
    {
        if (MathF.Abs(horizontalInput) < 0.2f) return null;
        var along = (horizontalInput > 0f ? lookRightVector : -lookRightVector) * 1f;
        var feet = animatorObj.Position;
        if (Clock.Time >= detourUntil && Blocked(feet, along))
        {
            var depthDir = lookForwardVector;
            foreach (float step in DetourSteps)
            {
                float target = depth + step;
                if (MathF.Abs(target) > 3f) continue;
                var side = feet + depthDir * step;
                // The way there and onward along the lane must be free.
                if (Physics.Linecast(feet + Vector3.UnitY * 0.5f, side + Vector3.UnitY * 0.5f, detourMask, QueryTriggers.Ignore)) continue;
                if (Blocked(side, along)) continue;
                detourDepth = target;
                detourUntil = Clock.Time + DetourHold;
                break;
            }
        }
        if (Clock.Time >= detourUntil) return null;
        return Math.Clamp((detourDepth - depth) * 2f, -1f, 1f) * MathF.Abs(horizontalInput);
    }

    readonly int detourMask = Layers.GetMask("Default");

    /// <summary>Something solid stands within the probe's reach along the lane at knee to chest height.</summary>
    bool Blocked(Vector3 feet, Vector3 along)
    {
        var knee = feet + Vector3.UnitY * 0.6f;
        return Physics.CheckSphere(knee, 0.3f, detourMask, QueryTriggers.Ignore)
            || Physics.SphereCast(knee, 0.3f, along, out _, DetourProbe, detourMask, QueryTriggers.Ignore);
    }
}
