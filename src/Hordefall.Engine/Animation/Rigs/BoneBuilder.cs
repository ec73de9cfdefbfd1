/*
 * Lays out a humanoid as a tree of bare scene objects, each placed by an offset from its parent.
 * Humanoid works outward from the hips, since a bone needs its parent's transform, and calls
 * Skeleton.Build on the body once the tree is complete. Limbs hang straight down in this bind
 * pose.
 */
using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Animation.Rigs;

/// <summary>Proportions of a humanoid skeleton, in metres (about 1.8 m tall at scale 1).</summary>
public sealed record HumanoidProportions
{
    /// <summary>
    /// Multiplies each bone offset, the fixed ones included, but sets no transform scale, so meshes
    /// must be sized by it separately.
    /// </summary>
    public float Scale { get; init; } = 1f;
    public float HipHeight { get; init; } = 0.95f;
    /// <summary>
    /// Distance from the centre line to one joint: 0.1 puts the hip joints 0.2 m apart.
    /// </summary>
    public float HipWidth { get; init; } = 0.1f;
    public float SpineLength { get; init; } = 0.16f;
    public float ChestLength { get; init; } = 0.28f;
    public float NeckLength { get; init; } = 0.16f;
    public float ShoulderWidth { get; init; } = 0.19f;
    public float UpperArm { get; init; } = 0.28f;
    public float LowerArm { get; init; } = 0.26f;
    /// <summary>
    /// With LowerLeg this makes 0.86 m, the default GaitStyle.LegLength, and 0.44 is the 51.2 %
    /// that Gait gives the thigh.
    /// </summary>
    public float UpperLeg { get; init; } = 0.44f;
    public float LowerLeg { get; init; } = 0.42f;

    public static readonly HumanoidProportions Default = new();
}

/// <summary>Builds bare bone hierarchies (no meshes): a humanoid with the standard names.</summary>
public static class BoneBuilder
{
    static Transform Bone(string name, Transform parent, Vector3 local)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }

    /// <summary>Humanoid bones under <paramref name="body"/> with the standard names; feet rest on the body's origin height.</summary>
    public static Skeleton Humanoid(Transform body, HumanoidProportions? proportions = null)
    {
        var p = proportions ?? HumanoidProportions.Default;
        float s = p.Scale;
        var hips = Bone("Hips", body, new Vector3(0, p.HipHeight * s, 0));
        var spine = Bone("Spine", hips, new Vector3(0, 0.1f * s, 0));
        var chest = Bone("Chest", spine, new Vector3(0, p.SpineLength * s, 0));
        var neck = Bone("Neck", chest, new Vector3(0, p.ChestLength * s, 0));
        Bone("Head", neck, new Vector3(0, p.NeckLength * 0.55f * s, 0));
        foreach (var side in new[] { -1f, 1f })
        {
            string n = side < 0 ? "Left" : "Right";
            var ua = Bone(n + "UpperArm", chest, new Vector3(side * p.ShoulderWidth * s, p.ChestLength * 0.82f * s, 0));
            var la = Bone(n + "LowerArm", ua, new Vector3(0, -p.UpperArm * s, 0));
            Bone(n + "Hand", la, new Vector3(0, -p.LowerArm * s, 0));
            var ul = Bone(n + "UpperLeg", hips, new Vector3(side * p.HipWidth * s, -0.05f * s, 0));
            var ll = Bone(n + "LowerLeg", ul, new Vector3(0, -p.UpperLeg * s, 0));
            // By default the ankle ends 0.95 - 0.05 - 0.44 - 0.42 = 0.04 m above the body's
            // origin, so longer legs need a larger HipHeight.
            Bone(n + "Foot", ll, new Vector3(0, -p.LowerLeg * s, 0));
        }
        return Skeleton.Build(body);
    }
}
