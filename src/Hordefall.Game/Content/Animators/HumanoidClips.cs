/*
 * Builds the soldier's poses in code: a clip is a function that writes bone angles in degrees and
 * a hips offset into a pose for a time t, counted, like the event times, as a fraction of the
 * clip's length. Loco, Turn, Hit and Aim turn a few parameters into families of clips, and
 * RifleHold is the base pose of the rifle clips. CharacterAnimator puts the clips into states and
 * blend trees, whose positions must agree with the angles here. The clips are static and
 * initialized in textual order, so a clip must be declared above the list All or that list would
 * hold null for it.
 */
using System.Numerics;
using Hordefall.Engine.Animation;
using static Hordefall.Engine.Animation.ClipKit;
using B = Hordefall.Engine.Animation.HumanBone;

namespace Hordefall.Game.Content.Animators;

/// <summary>
/// The procedural clips of a human soldier. Speeds: walk about 1.3 m/s, run about 3.5 m/s, sprint about
/// 6 m/s; the leg cycles are matched to them so the feet do not slide. Clips are shared; override sets
/// swap them by name.
/// </summary>
public static class HumanoidClips
{
    /// <summary>
    /// Each speed reaches both the gait and the root velocity through Loco, and with the cycle time
    /// it fixes the ground covered per cycle: 1.3 m/s at 1.0 s is 1.3 m, 3.5 m/s at 0.72 s is 2.52
    /// m, 6 m/s at 0.64 s is 3.84 m. Changing a speed alone changes that distance, so look at the
    /// cycle time too.
    /// </summary>
    public const float WalkSpeed = 1.3f, WalkBackSpeed = 1.1f, WalkSideSpeed = 1.1f;
    public const float RunSpeed = 3.5f, RunBackSpeed = 2.8f, RunSideSpeed = 3.0f;
    public const float SprintSpeed = 6f;

    /// <summary>
    /// The direction is a ground vector whose Y becomes the root's Z, so (0, 1) is forward and (-1,
    /// 0) is left. The same speed drives the legs and the root; giving them different values would
    /// make the feet slide. The footstep events lie half a cycle apart, one for each foot, and pass
    /// 0 or 1 to tell the steps apart.
    /// </summary>
    static AnimationClip Loco(string name, Vector2 dir, float speed, float cycle, GaitStyle style) =>
        new AnimationClip(name, cycle, true, (t, p) => Gait(p, t, dir, speed, cycle, style))
        { RootVelocity = new Vector3(dir.X, 0f, dir.Y) * speed }
        .AddEvent(0.02f, "OnFootstep", 0).AddEvent(0.52f, "OnFootstep", 1);

    public static readonly AnimationClip Idle = new("Idle", 3.2f, true, (t, p) =>
    {
        float breath = Wave(t);
        p.HipsOffset = new Vector3(0f, -0.015f + breath * 0.004f, 0f);
        // The breathing shares nearly cancel up the trunk (0.8 - 1.5 + 0.5 = -0.2), so the chest
        // moves while the head stays almost level.
        p.Set(B.Spine, 1.5f + breath * 0.8f);
        p.Set(B.Chest, 1f - breath * 1.5f);
        p.Set(B.Neck, -1f + breath * 0.5f);
        p.Set(B.Head, 0f, Wave(t, 1f, 0.25f) * 3f);
        // The pitch of thigh, shin and foot adds up to zero on each side (-3 + 6 - 3 and 2 + 4 -
        // 6), which keeps the soles flat. A change to one joint needs a matching change in
        // another.
        p.Set(B.LeftUpperLeg, -3f, 0f, -5f);
        p.Set(B.RightUpperLeg, 2f, 8f, 5f);
        p.Set(B.LeftLowerLeg, 6f);
        p.Set(B.RightLowerLeg, 4f);
        p.Set(B.LeftFoot, -3f);
        p.Set(B.RightFoot, -6f);
        p.Set(B.LeftUpperArm, 4f + breath, 0f, -7f);
        p.Set(B.RightUpperArm, 4f + breath, 0f, 7f);
        p.Set(B.LeftLowerArm, -15f);
        p.Set(B.RightLowerArm, -15f);
    });

    public static readonly AnimationClip WalkForward = Loco("WalkForward", new Vector2(0, 1), WalkSpeed, 1.0f, GaitStyle.Walk);
    public static readonly AnimationClip WalkBack = Loco("WalkBack", new Vector2(0, -1), WalkBackSpeed, 1.1f, GaitStyle.Walk);
    public static readonly AnimationClip WalkLeft = Loco("WalkLeft", new Vector2(-1, 0), WalkSideSpeed, 1.1f, GaitStyle.Walk with { FootLift = 0.08f });
    public static readonly AnimationClip WalkRight = Loco("WalkRight", new Vector2(1, 0), WalkSideSpeed, 1.1f, GaitStyle.Walk with { FootLift = 0.08f });
    /// <summary>
    /// The four run directions share a cycle of 0.72 s, so a diagonal in the locomotion tree mixes
    /// strides of equal length.
    /// </summary>
    public static readonly AnimationClip RunForward = Loco("RunForward", new Vector2(0, 1), RunSpeed, 0.72f, GaitStyle.Run);
    public static readonly AnimationClip RunBack = Loco("RunBack", new Vector2(0, -1), RunBackSpeed, 0.72f, GaitStyle.Run with { Lean = 4f });
    public static readonly AnimationClip RunLeft = Loco("RunLeft", new Vector2(-1, 0), RunSideSpeed, 0.72f, GaitStyle.Run with { FootLift = 0.2f, Lean = 5f });
    public static readonly AnimationClip RunRight = Loco("RunRight", new Vector2(1, 0), RunSideSpeed, 0.72f, GaitStyle.Run with { FootLift = 0.2f, Lean = 5f });
    public static readonly AnimationClip Sprint = Loco("Sprint", new Vector2(0, 1), SprintSpeed, 0.64f, GaitStyle.Sprint);

    /// <summary>
    /// The sign of the angle picks the side: above 0 the right leg steps first, otherwise the left.
    /// The length must be above 0, because the turn rate is the angle divided by it: 90 degrees in
    /// 0.55 s is about 164 degrees per second, which adds up to the full angle when the clip ends.
    /// </summary>
    static AnimationClip Turn(string name, float degrees, float length) => new AnimationClip(name, length, false, (t, p) =>
    {
        // Steps round on the spot, the upper body leading the turn.
        float step = Bump(t, 0f, 0.35f, 0.7f);
        float step2 = Bump(t, 0.3f, 0.65f, 1f);
        // The lead starts at 20 degrees towards the turn and fades to 0 at the end, so the trunk
        // is straight again once the body has come round. Spine, chest and head take half each,
        // which makes 30 degrees in all at the start.
        float lead = (1f - Ramp(t, 0.2f, 1f)) * MathF.Sign(degrees) * 20f;
        bool right = degrees > 0f;
        p.Set(right ? B.RightUpperLeg : B.LeftUpperLeg, -25f * step, 0f, 0f);
        p.Set(right ? B.RightLowerLeg : B.LeftLowerLeg, 45f * step);
        p.Set(right ? B.LeftUpperLeg : B.RightUpperLeg, -25f * step2, 0f, 0f);
        p.Set(right ? B.LeftLowerLeg : B.RightLowerLeg, 45f * step2);
        p.HipsOffset = new Vector3(0f, -0.03f * (step + step2), 0f);
        p.Set(B.Spine, 5f, lead * 0.5f);
        p.Set(B.Chest, 2f, lead * 0.5f);
        p.Set(B.Head, 0f, lead * 0.5f);
        p.Set(B.LeftUpperArm, 0f, 0f, -8f);
        p.Set(B.RightUpperArm, 0f, 0f, 8f);
        p.Set(B.LeftLowerArm, -25f);
        p.Set(B.RightLowerArm, -25f);
    })
    { TurnRate = degrees / length, RootVelocity = new Vector3(0f, 0f, 0.4f) };

    public static readonly AnimationClip TurnStartLeft90 = Turn("TurnStartLeft90", -90f, 0.55f);
    public static readonly AnimationClip TurnStartRight90 = Turn("TurnStartRight90", 90f, 0.55f);
    public static readonly AnimationClip TurnStart180 = Turn("TurnStart180", 180f, 0.85f);

    /// <summary>Coming to a halt from a run: one braking step, the trunk settling back.</summary>
    public static readonly AnimationClip RunStop = new("RunStop", 0.55f, false, (t, p) =>
    {
        // With the brake weight at 0 a slight bend remains (knees 5, spine 2, forearms -15), so
        // the clip ends in a relaxed stance and not in a stiff one. The root keeps 1.2 m/s
        // throughout, about 0.66 m over the whole clip.
        float brake = Bump(t, 0f, 0.3f, 1f);
        p.Set(B.LeftUpperLeg, -30f * brake, 0f, -3f);
        p.Set(B.LeftLowerLeg, 20f * brake + 5f);
        p.Set(B.LeftFoot, 12f * brake);
        p.Set(B.RightUpperLeg, 15f * brake, 0f, 3f);
        p.Set(B.RightLowerLeg, 35f * brake + 5f);
        p.HipsOffset = new Vector3(0f, -0.06f * brake, 0f);
        p.Set(B.Spine, -6f * brake + 2f);
        p.Set(B.Chest, -3f * brake);
        p.Set(B.LeftUpperArm, -15f * brake, 0f, -10f);
        p.Set(B.RightUpperArm, 10f * brake, 0f, 10f);
        p.Set(B.LeftLowerArm, -40f * brake - 15f);
        p.Set(B.RightLowerArm, -40f * brake - 15f);
    })
    { RootVelocity = new Vector3(0f, 0f, 1.2f) };

    public static readonly AnimationClip FallLoop = new("FallLoop", 0.9f, true, (t, p) =>
    {
        // One wave moves left and right with opposite signs, so the limbs paddle in turn: at w = 1
        // the upper arms are at -18 and -42. Time enters only through this wave, so the loop has
        // no seam as long as the wave itself closes.
        float w = Wave(t);
        p.Set(B.Spine, -8f);
        p.Set(B.Chest, -4f + w * 2f);
        p.Set(B.Head, 10f);
        p.Set(B.LeftUpperArm, -30f + w * 12f, 0f, -55f);
        p.Set(B.RightUpperArm, -30f - w * 12f, 0f, 55f);
        p.Set(B.LeftLowerArm, -35f);
        p.Set(B.RightLowerArm, -35f);
        p.Set(B.LeftUpperLeg, -35f + w * 10f, 0f, -6f);
        p.Set(B.RightUpperLeg, -15f - w * 10f, 0f, 6f);
        p.Set(B.LeftLowerLeg, 55f);
        p.Set(B.RightLowerLeg, 40f);
        p.Set(B.LeftFoot, 10f);
        p.Set(B.RightFoot, 10f);
    });

    public static readonly AnimationClip Land = new("Land", 0.4f, false, (t, p) =>
    {
        // One weight drives the whole crouch. Thigh, shin and foot cancel (-40 + 75 - 35 = 0), so
        // the soles stay level at any depth while the hips sink by up to 0.2.
        float k = Bump(t, 0f, 0.25f, 1f);
        p.HipsOffset = new Vector3(0f, -0.2f * k, 0f);
        p.Set(B.LeftUpperLeg, -40f * k, 0f, -6f);
        p.Set(B.RightUpperLeg, -40f * k, 0f, 6f);
        p.Set(B.LeftLowerLeg, 75f * k);
        p.Set(B.RightLowerLeg, 75f * k);
        p.Set(B.LeftFoot, -35f * k);
        p.Set(B.RightFoot, -35f * k);
        p.Set(B.Spine, 20f * k);
        p.Set(B.LeftUpperArm, -20f * k, 0f, -20f);
        p.Set(B.RightUpperArm, -20f * k, 0f, 20f);
    });

    /// <summary>Overarm throw with the right hand; the release comes at about 0.6 s (event "OnGrenadeRelease").</summary>
    public static readonly AnimationClip GrenadeThrow = new AnimationClip("GrenadeThrow", 1.1f, false, (t, p) =>
    {
        // The wind-up is held from 0.4 to 0.45 and gone by 0.6, while the follow-through starts at
        // 0.45; the overlap carries the arm over without a stop. The release event at 0.55 lies
        // inside it and must stay there to match the swing.
        float wind = Ramp(t, 0f, 0.4f) * (1f - Ramp(t, 0.45f, 0.6f));
        float through = Bump(t, 0.45f, 0.62f, 1f);
        p.Set(B.Spine, -6f * wind + 18f * through, -20f * wind + 15f * through);
        p.Set(B.Chest, -6f * wind + 10f * through, -15f * wind + 15f * through);
        // The head turns against the trunk: at full wind-up spine and chest yaw by -35 and the
        // head by 25, so the face strays only 10 degrees from forward.
        p.Set(B.Head, 0f, 25f * wind - 15f * through);
        p.Set(B.RightUpperArm, -150f * wind - 70f * through, 0f, 25f * wind + 10f);
        p.Set(B.RightLowerArm, -95f * wind - 20f * through);
        p.Set(B.LeftUpperArm, -70f * wind - 20f * through, 0f, -15f);
        p.Set(B.LeftLowerArm, -30f);
        p.Set(B.LeftUpperLeg, -20f * (wind + through), 0f, -6f);
        p.Set(B.LeftLowerLeg, 12f * (wind + through));
        p.Set(B.RightUpperLeg, 12f * wind, 0f, 6f);
        p.Set(B.RightLowerLeg, 20f * wind + 15f * through);
        p.HipsOffset = new Vector3(0f, -0.04f * (wind + through), 0f);
    }).AddEvent(0.55f, "OnGrenadeRelease");

    /// <summary>
    /// Pitch, yaw and roll are split over spine, chest and head with shares that sum to more than 1
    /// (1.6 for pitch), so a pitch of -18 bends the head by 28.8 degrees in all. The step is a
    /// velocity, not a distance: -0.6 for 0.5 s moves the body back 0.3 m.
    /// </summary>
    static AnimationClip Hit(string name, float pitch, float yaw, float roll, float step) => new AnimationClip(name, 0.5f, false, (t, p) =>
    {
        float k = Bump(t, 0f, 0.18f, 1f);
        p.Set(B.Spine, pitch * 0.5f * k, yaw * 0.5f * k, roll * 0.5f * k);
        p.Set(B.Chest, pitch * 0.5f * k, yaw * 0.5f * k, roll * 0.5f * k);
        p.Set(B.Head, pitch * 0.6f * k, yaw * 0.3f * k, roll * 0.4f * k);
        p.Set(B.LeftUpperArm, -25f * k, 0f, -25f * k - 5f);
        p.Set(B.RightUpperArm, -25f * k, 0f, 25f * k + 5f);
        p.Set(B.LeftLowerArm, -50f * k);
        p.Set(B.RightLowerArm, -50f * k);
        p.Set(B.LeftUpperLeg, 8f * k, 0f, -4f);
        p.Set(B.RightUpperLeg, -12f * k, 0f, 4f);
        p.Set(B.LeftLowerLeg, 15f * k);
        p.Set(B.RightLowerLeg, 20f * k);
        p.HipsOffset = new Vector3(0f, -0.05f * k, 0f);
    })
    { RootVelocity = new Vector3(0f, 0f, step) };

    /// <summary>
    /// The hit tree places these four at HitVariant 0, 1, 2 and 3 in this order. Left and right
    /// mirror each other in yaw and roll, so a value halfway between them would cancel the twist.
    /// </summary>
    public static readonly AnimationClip HitFront = Hit("HitFront", -18f, 0f, 0f, -0.6f);
    public static readonly AnimationClip HitLeft = Hit("HitLeft", -6f, -25f, 12f, -0.3f);
    public static readonly AnimationClip HitRight = Hit("HitRight", -6f, 25f, -12f, -0.3f);
    public static readonly AnimationClip HitGut = Hit("HitGut", 28f, 0f, 0f, -0.2f);

    /// <summary>A front kick with the right foot; "OnKickStart" and "OnKickEnd" bracket the part where the foot can land.</summary>
    public static readonly AnimationClip Kick = new AnimationClip("Kick", 0.7f, false, (t, p) =>
    {
        float chamber = Bump(t, 0.05f, 0.3f, 0.75f);
        float extend = Bump(t, 0.25f, 0.42f, 0.7f);
        p.Set(B.RightUpperLeg, -60f * chamber - 30f * extend, 0f, 4f);
        // The extension removes the knee bend: at extend = 1 the knee is at 10 degrees whatever
        // the chamber weight is, while the thigh still rises by both weights.
        p.Set(B.RightLowerLeg, 95f * chamber * (1f - extend) + 10f);
        p.Set(B.RightFoot, -20f * extend);
        p.Set(B.LeftUpperLeg, 5f * chamber, 0f, -4f);
        p.Set(B.LeftLowerLeg, 15f * chamber);
        p.Set(B.Spine, -14f * (chamber + extend) * 0.5f);
        p.Set(B.Chest, -6f * extend);
        p.Set(B.Head, 12f * extend);
        p.Set(B.LeftUpperArm, -35f * chamber, 0f, -25f);
        p.Set(B.RightUpperArm, 20f * chamber, 0f, 30f);
        p.Set(B.LeftLowerArm, -60f);
        p.Set(B.RightLowerArm, -50f);
        p.HipsOffset = new Vector3(0f, -0.03f * chamber, 0f);
    }).AddEvent(0.3f, "OnKickStart").AddEvent(0.62f, "OnKickEnd");

    public static readonly AnimationClip Dead = new("Dead", 1.2f, false, (t, p) =>
    {
        // The knees buckle first and are released by 0.8, while the hips tip back from 0.2 to
        // 0.85. After that nothing changes, so the last part holds the lying pose, which matters
        // because the controller has no transition out of Dead.
        float k = Ramp(t, 0f, 0.8f);
        float buckle = Bump(t, 0f, 0.35f, 0.8f);
        p.HipsOffset = new Vector3(0f, -0.8f * k, -0.35f * k);
        p.Set(B.Hips, -85f * Ramp(t, 0.2f, 0.85f), 0f, 5f * k);
        p.Set(B.LeftUpperLeg, -30f * buckle - 10f * k, 0f, -10f * k);
        p.Set(B.RightUpperLeg, -50f * buckle, 0f, 12f * k);
        p.Set(B.LeftLowerLeg, 80f * buckle + 10f * k);
        p.Set(B.RightLowerLeg, 90f * buckle + 20f * k);
        p.Set(B.Spine, 15f * buckle);
        p.Set(B.Head, -20f * k, 20f * k);
        p.Set(B.LeftUpperArm, -40f * k, 0f, -70f * k);
        p.Set(B.RightUpperArm, -20f * k, 0f, 80f * k);
        p.Set(B.LeftLowerArm, -30f * k);
        p.Set(B.RightLowerArm, -10f * k);
    });

    // --- upper body: weapon holds, aim offsets, shooting, reloading, switching ---

    /// <summary>Rifle at the shoulder, pitched by <paramref name="pitch"/> and turned by <paramref name="yaw"/> degrees over the spine.</summary>
    public static void RifleHold(Pose p, float pitch, float yaw)
    {
        // The shares of pitch and of yaw each add up to 1 over the four bones, so the head ends up
        // turned by the full angle. Positive pitch means up, hence the minus: 70 gives -21, -24.5,
        // -10.5 and -14, before the head's fixed 4. Callers must apply their own changes after
        // this call, since it sets these bones outright.
        p.Set(B.Spine, -pitch * 0.3f, yaw * 0.3f);
        p.Set(B.Chest, -pitch * 0.35f, yaw * 0.4f);
        p.Set(B.Neck, -pitch * 0.15f, yaw * 0.15f);
        p.Set(B.Head, -pitch * 0.2f + 4f, yaw * 0.15f, -4f);
        p.Set(B.RightUpperArm, -35f, 0f, 38f);
        p.Set(B.RightLowerArm, -95f, -35f);
        p.Set(B.RightHand, 0f, 0f, -15f);
        p.Set(B.LeftUpperArm, -62f, 0f, 8f);
        p.Set(B.LeftLowerArm, -55f, 45f);
        p.Set(B.LeftHand, 0f, 0f, 20f);
    }

    static AnimationClip Aim(string name, float pitch, float yaw) =>
        new(name, 1f, true, (t, p) => { RifleHold(p, pitch, yaw); p.Add(B.Chest, Wave(t, 1f) * 0.6f); });

    /// <summary>
    /// The 70 degrees here equal the outer positions of the rifle aim tree, so an aim angle of 35
    /// mixes straight and up half and half. Change both together, or the pose will no longer match
    /// the angle asked for.
    /// </summary>
    public static readonly AnimationClip AimStraight = Aim("AimStraight", 0f, 0f);
    public static readonly AnimationClip AimUp = Aim("AimUp", 70f, 0f);
    public static readonly AnimationClip AimDown = Aim("AimDown", -70f, 0f);
    public static readonly AnimationClip AimLeft = Aim("AimLeft", 0f, -70f);
    public static readonly AnimationClip AimRight = Aim("AimRight", 0f, 70f);

    /// <summary>A pistol held out in both hands.</summary>
    public static readonly AnimationClip PistolHold = new("PistolHold", 1f, true, (t, p) =>
    {
        // No aim angle enters this pose, so the pistol state looks the same wherever the character
        // aims.
        p.Set(B.Chest, 0f, 5f);
        p.Set(B.RightUpperArm, -80f, 0f, 8f);
        p.Set(B.RightLowerArm, -8f);
        p.Set(B.LeftUpperArm, -72f, 0f, 25f);
        p.Set(B.LeftLowerArm, -25f, 30f);
    });

    /// <summary>Additive recoil kick for one shot.</summary>
    public static readonly AnimationClip RifleShootAdditive = new("RifleShootAdditive", 0.12f, true, (t, p) =>
    {
        // These are offsets on top of the aim pose. The weight must be back at 0 at the end of the
        // loop, or held fire would jerk at each repeat.
        float k = Bump(t, 0f, 0.15f, 1f);
        p.Set(B.Chest, -3f * k);
        p.Set(B.Head, 1.5f * k);
        p.Set(B.RightUpperArm, -4f * k);
        p.Set(B.LeftUpperArm, -4f * k);
        p.Set(B.RightHand, -6f * k);
    });

    /// <summary>Magazine change: the left hand goes down to the belt and back to the rifle.</summary>
    public static readonly AnimationClip Reload = new AnimationClip("Reload", 2f, false, (t, p) =>
    {
        RifleHold(p, -10f, 0f);
        float down = Bump(t, 0.1f, 0.35f, 0.6f);
        float insert = Bump(t, 0.5f, 0.7f, 0.9f);
        // The base values -62, 8, -55 and 45 repeat the left arm of RifleHold, so the hand is back
        // on the rifle when both weights are 0; change them together. At down = 1 and insert = 0
        // the upper arm is at -7.
        p.Set(B.LeftUpperArm, -62f + 55f * down - 10f * insert, 0f, 8f - 15f * down);
        p.Set(B.LeftLowerArm, -55f - 30f * down - 20f * insert, 45f * (1f - down));
        p.Add(B.Chest, 6f * down, -8f * insert);
        p.Add(B.Head, 12f * (down + insert));
        p.Add(B.RightUpperArm, 10f * down);
    }).AddEvent(0.35f, "OnMagazineOut").AddEvent(0.75f, "OnMagazineIn");

    /// <summary>The weapon comes down out of sight and the next one comes up.</summary>
    public static readonly AnimationClip WeaponSwitch = new AnimationClip("WeaponSwitch", 0.7f, false, (t, p) =>
    {
        // The weight peaks at 0.45, the same time as the swap event, so the weapons change at the
        // lowest point, about 0.32 s in. Move both together.
        float down = Bump(t, 0f, 0.45f, 1f);
        RifleHold(p, -70f * down, 0f);
        p.Add(B.RightUpperArm, 55f * down);
        p.Add(B.LeftUpperArm, 60f * down);
    }).AddEvent(0.45f, "OnWeaponSwap");

    /// <summary>Every clip above by name.</summary>
    public static IReadOnlyList<AnimationClip> All { get; } = new[]
    {
        Idle, WalkForward, WalkBack, WalkLeft, WalkRight, RunForward, RunBack, RunLeft, RunRight, Sprint,
        TurnStartLeft90, TurnStartRight90, TurnStart180, RunStop, FallLoop, Land, GrenadeThrow,
        HitFront, HitLeft, HitRight, HitGut, Kick, Dead, AimStraight, AimUp, AimDown, AimLeft, AimRight,
        PistolHold, RifleShootAdditive, Reload, WeaponSwitch,
    };
}
