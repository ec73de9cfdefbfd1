using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Core;
using Hordefall.Game.Player;

namespace Hordefall.Game.Combat;

/// <summary>
/// Holds the weapon in the right hand with its barrel toward the aim point, and puts the left hand on
/// the weapon's grip point ("LHandIK") by two-bone IK. Sits on the character's animated body and runs
/// in the animator's IK pass, after the pose of the frame and before the limbs are solved.
/// </summary>
public sealed class WeaponGrip : Component
{
    /// <summary>Largest turn of the barrel away from the body's facing, in degrees.</summary>
    public const float MaxAimTurn = 70f;

    public Transform? holder;
    public Transform? rightHand;
    /// <summary>How fast the left hand reaches for the grip or lets go (weight per second).</summary>
    public float blendSpeed = 5f;

    PlayerMovement? pm;
    Animator? anim;
    float kick;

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
        holder.Position = rightHand.Position;
        var facing = Transform.Forward;
        facing.Y = 0f;
        facing = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : Vector3.UnitZ;
        var dir = facing;
        var aim = pm?.aimTarget;
        if (aim != null)
        {
            var d = aim.Position - holder.Position;
            if (d.LengthSquared() > 0.25f) dir = Vector3.Normalize(d);
        }
        if (aim != null)
        {
            // The head looks along the aim (the chest is left to the aim blend: turning it here, after
            // the hands were placed, would pull the hands off the gun).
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
}
