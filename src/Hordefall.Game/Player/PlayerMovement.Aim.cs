using System.Numerics;
using Hordefall.Engine.Core;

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
}
