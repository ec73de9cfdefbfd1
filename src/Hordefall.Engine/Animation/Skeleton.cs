using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Animation;

/// <summary>The humanoid bone slots that clips write and masks select.</summary>
public enum HumanBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftLowerArm, LeftHand,
    RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
}

/// <summary>Bone names that a skeleton looks for when it maps a hierarchy onto the humanoid slots.</summary>
public static class HumanBoneNames
{
    public const int Count = 17;

    /// <summary>The standard humanoid names, indexed by <see cref="HumanBone"/>.</summary>
    public static readonly string[] Standard =
    {
        "Hips", "Spine", "Chest", "Neck", "Head",
        "LeftUpperArm", "LeftLowerArm", "LeftHand",
        "RightUpperArm", "RightLowerArm", "RightHand",
        "LeftUpperLeg", "LeftLowerLeg", "LeftFoot",
        "RightUpperLeg", "RightLowerLeg", "RightFoot",
    };

    public static string Of(HumanBone bone) => Standard[(int)bone];
}

/// <summary>
/// The named bone transforms of one animated body, with their bind pose. Bones are child scene
/// objects of the body; the humanoid slots map onto them by name.
/// </summary>
public sealed class Skeleton
{
    readonly Transform?[] human = new Transform?[HumanBoneNames.Count];
    readonly Quaternion[] bindRotation = new Quaternion[HumanBoneNames.Count];
    readonly Vector3[] bindPosition = new Vector3[HumanBoneNames.Count];
    readonly Dictionary<string, Transform> byName = new(StringComparer.Ordinal);
    readonly List<Transform> bones = new();

    Skeleton(Transform root) => Root = root;

    /// <summary>The body the bones hang under (the animator's object).</summary>
    public Transform Root { get; }

    /// <summary>Every bone transform under the root, depth first.</summary>
    public IReadOnlyList<Transform> Bones => bones;

    /// <summary>
    /// Maps the hierarchy under <paramref name="root"/> onto the humanoid slots: each slot takes the
    /// first descendant with its standard name (or the name given for it). The current local pose is the bind pose.
    /// </summary>
    public static Skeleton Build(Transform root, IReadOnlyList<string?>? names = null)
    {
        var s = new Skeleton(root);
        s.Collect(root);
        for (int i = 0; i < HumanBoneNames.Count; i++)
        {
            Transform? t = null;
            if (names != null)
            {
                if (i < names.Count && names[i] is { } n) s.byName.TryGetValue(n, out t);
            }
            else
            {
                s.byName.TryGetValue(HumanBoneNames.Standard[i], out t);
            }
            s.human[i] = t;
        }
        s.CaptureBindPose();
        return s;
    }

    void Collect(Transform t)
    {
        foreach (var c in t.Children)
        {
            bones.Add(c);
            byName.TryAdd(c.Name, c);
            Collect(c);
        }
    }

    /// <summary>Takes the bones' present local pose as the bind pose.</summary>
    public void CaptureBindPose()
    {
        for (int i = 0; i < human.Length; i++)
        {
            var t = human[i];
            bindRotation[i] = t?.LocalRotation ?? Quaternion.Identity;
            bindPosition[i] = t?.LocalPosition ?? Vector3.Zero;
        }
    }

    /// <summary>The bone in a humanoid slot, or null when the body has none there.</summary>
    public Transform? this[HumanBone bone] => human[(int)bone];

    public Transform? GetBone(HumanBone bone) => human[(int)bone];

    /// <summary>Finds a bone by its object name.</summary>
    public Transform? FindBone(string name) => byName.TryGetValue(name, out var t) && !t.SceneObject.IsDestroyed ? t : null;

    public Quaternion BindRotation(HumanBone bone) => bindRotation[(int)bone];
    public Vector3 BindPosition(HumanBone bone) => bindPosition[(int)bone];

    /// <summary>Puts every mapped bone back into its bind pose.</summary>
    public void ResetToBindPose()
    {
        for (int i = 0; i < human.Length; i++)
            human[i]?.SetLocalPositionAndRotation(bindPosition[i], bindRotation[i]);
    }

    /// <summary>Writes a pose: each mapped bone gets bind rotation × pose rotation; the hips get the offset.</summary>
    internal void Apply(Pose pose, ulong mask = ulong.MaxValue)
    {
        for (int i = 0; i < human.Length; i++)
        {
            if ((mask & (1UL << i)) == 0) continue;
            var t = human[i];
            if (t == null || t.SceneObject.IsDestroyed) continue;
            var q = bindRotation[i] * pose.Rotations[i];
            if (i == (int)HumanBone.Hips) t.SetLocalPositionAndRotation(bindPosition[i] + pose.HipsOffset, q);
            else t.LocalRotation = q;
        }
    }
}
