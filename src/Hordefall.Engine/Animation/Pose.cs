using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Animation;

/// <summary>
/// Local rotations of the humanoid slots relative to the bind pose, and an offset of the hips from
/// their bind position. Clips write poses; layers blend them.
/// </summary>
public sealed class Pose
{
    public readonly Quaternion[] Rotations = new Quaternion[HumanBoneNames.Count];
    public Vector3 HipsOffset;

    public Pose() => Clear();

    public void Clear()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        HipsOffset = Vector3.Zero;
    }

    public Quaternion this[HumanBone bone]
    {
        get => Rotations[(int)bone];
        set => Rotations[(int)bone] = value;
    }

    /// <summary>Sets a bone's rotation from Euler angles in degrees (x pitch: positive tips forward / swings a hanging limb back; y yaw; z roll).</summary>
    public void Set(HumanBone bone, float x, float y = 0f, float z = 0f) =>
        Rotations[(int)bone] = MathUtil.Euler(x, y, z);

    /// <summary>Adds Euler angles in degrees on top of the bone's present rotation (in its local frame).</summary>
    public void Add(HumanBone bone, float x, float y = 0f, float z = 0f) =>
        Rotations[(int)bone] = Rotations[(int)bone] * MathUtil.Euler(x, y, z);

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Rotations, Rotations, Rotations.Length);
        HipsOffset = other.HipsOffset;
    }

    // --- weighted accumulation (rotations near the identity, so a sign fix on w is enough) ---

    internal void ZeroForAccumulation()
    {
        Array.Fill(Rotations, default);
        HipsOffset = Vector3.Zero;
    }

    internal void Accumulate(Pose sample, float weight)
    {
        var src = sample.Rotations;
        for (int i = 0; i < src.Length; i++)
        {
            var q = src[i];
            float w = q.W < 0f ? -weight : weight;
            ref var acc = ref Rotations[i];
            acc.X += q.X * w; acc.Y += q.Y * w; acc.Z += q.Z * w; acc.W += q.W * w;
        }
        HipsOffset += sample.HipsOffset * weight;
    }

    internal void FinishAccumulation(float totalWeight)
    {
        for (int i = 0; i < Rotations.Length; i++)
        {
            ref var q = ref Rotations[i];
            float l = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
            q = l > 1e-6f ? Quaternion.Multiply(q, 1f / l) : Quaternion.Identity;
        }
        if (totalWeight > 1e-6f && MathF.Abs(totalWeight - 1f) > 1e-4f) HipsOffset /= totalWeight;
    }

    /// <summary>Blends the masked bones toward <paramref name="layer"/> by <paramref name="weight"/>.</summary>
    internal void Override(Pose layer, float weight, ulong mask)
    {
        for (int i = 0; i < Rotations.Length; i++)
        {
            if ((mask & (1UL << i)) == 0) continue;
            Rotations[i] = weight >= 0.9999f ? layer.Rotations[i] : Nlerp(Rotations[i], layer.Rotations[i], weight);
        }
        if ((mask & 1UL) != 0) HipsOffset = Vector3.Lerp(HipsOffset, layer.HipsOffset, weight);
    }

    /// <summary>Adds the masked bones' rotations of <paramref name="layer"/>, scaled by <paramref name="weight"/>, on top.</summary>
    internal void Additive(Pose layer, float weight, ulong mask)
    {
        for (int i = 0; i < Rotations.Length; i++)
        {
            if ((mask & (1UL << i)) == 0) continue;
            var delta = weight >= 0.9999f ? layer.Rotations[i] : Nlerp(Quaternion.Identity, layer.Rotations[i], weight);
            Rotations[i] = Quaternion.Normalize(Rotations[i] * delta);
        }
        if ((mask & 1UL) != 0) HipsOffset += layer.HipsOffset * weight;
    }

    internal static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        var q = new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        return Quaternion.Normalize(q);
    }
}

/// <summary>Which humanoid slots a layer touches.</summary>
public readonly record struct BoneMask(ulong Bits)
{
    public static readonly BoneMask FullBody = new(ulong.MaxValue);

    /// <summary>Spine, chest, neck, head and both arms.</summary>
    public static readonly BoneMask UpperBody = Of(HumanBone.Spine, HumanBone.Chest, HumanBone.Neck, HumanBone.Head,
        HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);

    public static readonly BoneMask Arms = Of(HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);

    public static readonly BoneMask Legs = Of(HumanBone.Hips, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot,
        HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot);

    public static BoneMask Of(params HumanBone[] bones)
    {
        ulong bits = 0;
        foreach (var b in bones) bits |= 1UL << (int)b;
        return new BoneMask(bits);
    }

    public bool Contains(HumanBone bone) => (Bits & (1UL << (int)bone)) != 0;
    public BoneMask With(params HumanBone[] bones) => new(Bits | Of(bones).Bits);
    public BoneMask Without(params HumanBone[] bones) => new(Bits & ~Of(bones).Bits);
}
