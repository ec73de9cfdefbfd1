using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Core;
using Hordefall.Game.Player;

namespace Hordefall.Game.Combat;

/// <summary>
/// Aims the character in the animator's IK pass, after the pose of the frame and before the limbs are
/// solved: the spine and the chest turn the rest of the way toward the aim point that the aim blend
/// did not cover, the weapon sits in the right hand with its barrel on the line to the aim point, and
/// the left hand goes on the weapon's grip point ("LHandIK") by two-bone IK.
/// </summary>
public sealed class WeaponGrip : Component
{
    /// <summary>Largest turn of the barrel away from the chest's facing, in degrees.</summary>
    public const float MaxAimTurn = 30f;

    /// <summary>Largest turn the spine and chest add to the pose toward the aim, in degrees.</summary>
    public const float MaxChestTurn = 100f;

    /// <summary>Share of the upper body's turn the spine takes (the chest takes the rest).</summary>
    public const float SpineShare = 0.4f;

    /// <summary>How fast the upper body's aim comes in or lets go (weight per second).</summary>
    public const float AimBlendSpeed = 6f;

    public Transform? holder;
    public Transform? rightHand;
    /// <summary>How fast the left hand reaches for the grip or lets go (weight per second).</summary>
    public float blendSpeed = 5f;

    PlayerMovement? pm;
    Animator? anim;
    float kick;
    float aimWeight;

    /// <summary>Share of the aim turn applied to the upper body this frame (0 while throwing, kicking, hit or dead).</summary>
    public float AimWeight => aimWeight;

    /// <summary>A shot's kick: the gun jumps back and up, and settles within a fifth of a second.</summary>
    public void Kick(float amount) => kick = Math.Clamp(kick + amount, 0f, 1.5f);

    protected override void Awake()
    {
        pm = Transform.Root.SceneObject.GetComponent<PlayerMovement>();
        anim = GetComponent<Animator>();
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (layerIndex != 0 || holder == null || rightHand == null || anim == null) return;
        var aim = pm?.aimTarget;
        bool free = pm != null && !pm.isBusy && !(pm.zInput?.isDead ?? false) && aim != null;
        aimWeight = Mathf.MoveTowards(aimWeight, free ? 1f : 0f, AimBlendSpeed * Clock.DeltaTime);

        var sk = anim.Skeleton;
        var chest = sk?[HumanBone.Chest];
        var spine = sk?[HumanBone.Spine];
        var shoulder = sk?[HumanBone.RightUpperArm];
        if (aim != null && chest != null && aimWeight > 0f)
        {
            var from = shoulder != null ? shoulder.Position : chest.Position;
            if (spine != null) TurnToward(spine, aim.Position, from, SpineShare * aimWeight);
            TurnToward(chest, aim.Position, shoulder != null ? shoulder.Position : chest.Position, aimWeight);
        }

        holder.Position = rightHand.Position;
        var facing = chest != null ? Vector3.Transform(Vector3.UnitZ, chest.Rotation) : Transform.Forward;
        facing = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : Vector3.UnitZ;
        var dir = facing;
        if (aim != null)
        {
            var d = aim.Position - holder.Position;
            if (d.LengthSquared() > 0.25f) dir = Vector3.Normalize(d);
            // The head looks along the aim.
            anim.SetLookAtWeight(0.8f, 0f, 0.8f, 0.5f);
            anim.SetLookAtPosition(aim.Position);
        }
        var want = MathUtil.LookRotation(dir);
        var rest = MathUtil.LookRotation(facing);
        holder.Rotation = MathUtil.RotateTowards(rest, want, MaxAimTurn);
        if (kick > 0f)
        {
            holder.Position -= holder.Forward * (0.05f * kick);
            holder.Rotation = Quaternion.Normalize(holder.Rotation * MathUtil.Euler(-6f * kick, 0f, 0f));
            kick = MathF.Max(0f, kick - 6f * Clock.DeltaTime * MathF.Max(1f, kick));
        }

        // The left hand goes on the grip now that the weapon is placed (off while reloading, busy or switching).
        pm?.AnimatorIKPass(layerIndex);
    }

    /// <summary>
    /// Turns a bone of the upper body by <paramref name="share"/> of what its forward lacks to point from
    /// <paramref name="from"/> at the aim: first about the vertical, then in pitch, so it never rolls.
    /// </summary>
    static void TurnToward(Transform bone, Vector3 aim, Vector3 from, float share)
    {
        var want = aim - from;
        if (want.LengthSquared() < 0.25f) return;
        want = Vector3.Normalize(want);
        var fwd = Vector3.Transform(Vector3.UnitZ, bone.Rotation);
        var flatFwd = new Vector3(fwd.X, 0f, fwd.Z);
        var flatWant = new Vector3(want.X, 0f, want.Z);
        var turn = Quaternion.Identity;
        if (flatFwd.LengthSquared() > 1e-6f && flatWant.LengthSquared() > 1e-6f)
            turn = MathUtil.FromToRotation(Vector3.Normalize(flatFwd), Vector3.Normalize(flatWant));
        var afterYaw = Vector3.Transform(fwd, turn);
        turn = MathUtil.FromToRotation(afterYaw, want) * turn;
        float angle = MathUtil.Angle(Quaternion.Identity, turn);
        if (angle > MaxChestTurn) turn = Quaternion.Slerp(Quaternion.Identity, turn, MaxChestTurn / angle);
        bone.Rotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, turn, share) * bone.Rotation);
    }
}
