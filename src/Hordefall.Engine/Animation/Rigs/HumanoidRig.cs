/*
 * Dresses a humanoid skeleton in coloured primitive meshes, following a look record that holds
 * colours, gear switches, bulk and proportions. BuildParts makes the bones first, then its local
 * helper P puts each piece on one bone and files the renderer under one of two groups, or under
 * neither. The same Proportions drive both the bones and the meshes, so the two stay matched in
 * size. Build is the shortcut for callers that need only the skeleton.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using B = Hordefall.Engine.Animation.HumanBone;

namespace Hordefall.Engine.Animation.Rigs;

/// <summary>
/// Short adds one hair sphere, Long adds a panel at the back as well, and Shaved gives a stubble
/// layer. A helmet overrides all three.
/// </summary>
public enum HairStyle { Short, Long, Shaved }

/// <summary>How a soldier looks: colours, gear and proportions.</summary>
public sealed record HumanoidLook
{
    public Color Skin { get; init; } = new(0.86f, 0.67f, 0.53f, 1f);
    public Color Shirt { get; init; } = new(0.33f, 0.38f, 0.3f, 1f);
    public Color Trousers { get; init; } = new(0.28f, 0.3f, 0.26f, 1f);
    /// <summary>
    /// Also colours the belt, and is mixed into the vest colour for the pouches.
    /// </summary>
    public Color Boots { get; init; } = new(0.14f, 0.11f, 0.09f, 1f);
    public Color Hair { get; init; } = new(0.2f, 0.14f, 0.09f, 1f);
    /// <summary>
    /// Also colours the helmet and its rim, so it matters even when HasVest is false.
    /// </summary>
    public Color Vest { get; init; } = new(0.22f, 0.24f, 0.2f, 1f);
    public Color Gloves { get; init; } = new(0.12f, 0.12f, 0.12f, 1f);
    public bool HasVest { get; init; } = true;
    public bool HasHelmet { get; init; }
    /// <summary>
    /// Switches only the colour of the hand mesh between Gloves and Skin; no extra piece is built.
    /// </summary>
    public bool HasGloves { get; init; } = true;
    public HairStyle HairStyle { get; init; } = HairStyle.Short;
    /// <summary>Width of the trunk and limbs relative to an average build.</summary>
    public float Bulk { get; init; } = 1f;
    /// <summary>
    /// Records with init-only properties can share this default instance; vary it with a new
    /// record, as the Slim and Heavy looks do.
    /// </summary>
    public HumanoidProportions Proportions { get; init; } = HumanoidProportions.Default;

    /// <summary>Light gear, lean build.</summary>
    public static readonly HumanoidLook Slim = new()
    {
        Shirt = new(0.42f, 0.44f, 0.46f, 1f),
        Trousers = new(0.25f, 0.27f, 0.3f, 1f),
        HasVest = false,
        Bulk = 0.92f,
        Hair = new(0.55f, 0.38f, 0.2f, 1f),
        HairStyle = HairStyle.Long,
        Skin = new(0.93f, 0.76f, 0.64f, 1f),
        Proportions = new HumanoidProportions { Scale = 0.96f },
    };

    /// <summary>Medium gear: a vest over the shirt.</summary>
    public static readonly HumanoidLook Medium = new();

    /// <summary>Heavy armour and a helmet.</summary>
    public static readonly HumanoidLook Heavy = new()
    {
        Shirt = new(0.3f, 0.27f, 0.2f, 1f),
        Trousers = new(0.32f, 0.29f, 0.22f, 1f),
        Vest = new(0.2f, 0.2f, 0.18f, 1f),
        HasHelmet = true,
        Bulk = 1.12f,
        Skin = new(0.6f, 0.43f, 0.32f, 1f),
        HairStyle = HairStyle.Shaved,
        Proportions = new HumanoidProportions { Scale = 1.03f },
    };
}

/// <summary>What a humanoid rig build made: the skeleton and its renderers in two skin groups.</summary>
public sealed record HumanoidRigParts(Skeleton Skeleton, IReadOnlyList<MeshRenderer> SkinGroup1, IReadOnlyList<MeshRenderer> SkinGroup2, RigPieces Pieces);

/// <summary>Builds a soldier of primitive meshes on a humanoid skeleton (about 1.8 m tall).</summary>
public static class HumanoidRig
{
    /// <summary>Builds the bones and meshes under <paramref name="parent"/> (the animator's object) and returns the skeleton.</summary>
    public static Skeleton Build(SceneObject parent, HumanoidLook look) => BuildParts(parent, look).Skeleton;

    /// <summary>
    /// As <see cref="Build"/>, also returning the renderers: group 1 the clothes of the trunk, arms and
    /// legs; group 2 the head gear, vest and boots.
    /// </summary>
    public static HumanoidRigParts BuildParts(SceneObject parent, HumanoidLook look)
    {
        // Must come before any call to P, which looks its bone up in this skeleton.
        var sk = BoneBuilder.Humanoid(parent.Transform, look.Proportions);
        var pieces = new RigPieces();
        var g1 = new List<MeshRenderer>();
        var g2 = new List<MeshRenderer>();
        // Bulk widens the trunk and limb meshes but moves no joint, and the head, hands and feet
        // ignore it. It compounds with Scale: the Heavy torso is 0.4 * 1.12 * 1.03 = 0.46 m wide,
        // the Slim one 0.4 * 0.92 * 0.96 = 0.35 m.
        float k = look.Bulk;
        var pr = look.Proportions;
        var skin = look.Skin;

        // Takes position and size in unscaled metres in the bone's frame and applies Scale itself,
        // so callers must not scale beforehand. A null group leaves the renderer out of both
        // lists, though it is still added to pieces.
        MeshRenderer P(B bone, string name, PrimitiveShape shape, Vector3 pos, Vector3 size, Color c, List<MeshRenderer>? group, Vector3 euler = default)
        {
            // The null-forgiving lookup relies on BoneBuilder.Humanoid having created a bone for
            // each slot named below.
            var r = pieces.Add(sk[bone]!, new RigPiece(name, shape, pos * pr.Scale, size * pr.Scale, c, euler));
            group?.Add(r);
            return r;
        }

        // Trunk.
        P(B.Hips, "Pelvis", PrimitiveShape.Cube, new(0, 0.01f, 0), new(0.34f * k, 0.2f, 0.22f * k), look.Trousers, g1);
        P(B.Hips, "Belt", PrimitiveShape.Cube, new(0, 0.1f, 0), new(0.35f * k, 0.05f, 0.23f * k), look.Boots, g2);
        P(B.Spine, "Belly", PrimitiveShape.Cube, new(0, 0.08f, 0), new(0.32f * k, 0.2f, 0.2f * k), look.Shirt, g1);
        P(B.Chest, "Torso", PrimitiveShape.Cube, new(0, 0.13f, 0), new(0.4f * k, 0.3f, 0.23f * k), look.Shirt, g1);
        // Turned 90 degrees about Z, the capsule lies across the body, so its Y size sets the
        // shoulder span; that is why Y is multiplied by Bulk here and not on the limbs.
        P(B.Chest, "Shoulders", PrimitiveShape.Capsule, new(0, 0.23f, 0), new(0.14f * k, 0.22f * k, 0.14f * k), look.Shirt, g1, new(0, 0, 90));
        if (look.HasVest)
        {
            // Wider and deeper than the torso (0.42 by 0.26 against 0.4 by 0.23), so the shirt
            // does not show through at the front, back or sides.
            P(B.Chest, "Vest", PrimitiveShape.Cube, new(0, 0.11f, 0.005f), new(0.42f * k, 0.28f, 0.26f * k), look.Vest, g2);
            // The forward offset grows with Bulk because the vest's front does; a fixed offset
            // would let a bulky vest swallow the pouches.
            P(B.Chest, "Pouches", PrimitiveShape.Cube, new(0, 0.02f, 0.13f * k), new(0.3f * k, 0.08f, 0.04f), look.Vest.Lerp(look.Boots, 0.4f), g2);
        }

        // Neck and head.
        P(B.Neck, "NeckSkin", PrimitiveShape.Cylinder, new(0, 0.03f, 0), new(0.1f, 0.1f, 0.1f), skin, null);
        P(B.Head, "HeadSkin", PrimitiveShape.Sphere, new(0, 0.1f, 0.005f), new(0.2f, 0.24f, 0.22f), skin, null);
        P(B.Head, "Nose", PrimitiveShape.Cube, new(0, 0.09f, 0.11f), new(0.03f, 0.05f, 0.04f), skin.Scale(0.92f), null);
        P(B.Head, "EyeL", PrimitiveShape.Cube, new(-0.042f, 0.125f, 0.1f), new(0.03f, 0.015f, 0.02f), new Color(0.1f, 0.1f, 0.12f, 1f), null);
        P(B.Head, "EyeR", PrimitiveShape.Cube, new(0.042f, 0.125f, 0.1f), new(0.03f, 0.015f, 0.02f), new Color(0.1f, 0.1f, 0.12f, 1f), null);
        // The helmet is tested first and replaces hair and stubble alike. The Heavy look is Shaved
        // but helmeted, so it gets no stubble mesh.
        if (look.HasHelmet)
        {
            P(B.Head, "Helmet", PrimitiveShape.Sphere, new(0, 0.165f, -0.005f), new(0.27f, 0.19f, 0.29f), look.Vest, g2);
            P(B.Head, "HelmetRim", PrimitiveShape.Cylinder, new(0, 0.135f, -0.005f), new(0.28f, 0.02f, 0.3f), look.Vest.Scale(0.85f), g2);
        }
        else if (look.HairStyle != HairStyle.Shaved)
        {
            P(B.Head, "Hair", PrimitiveShape.Sphere, new(0, 0.15f, -0.012f), new(0.215f, 0.18f, 0.23f), look.Hair, g2);
            if (look.HairStyle == HairStyle.Long)
                P(B.Head, "HairBack", PrimitiveShape.Cube, new(0, 0.05f, -0.085f), new(0.17f, 0.2f, 0.06f), look.Hair, g2);
        }
        else P(B.Head, "Stubble", PrimitiveShape.Sphere, new(0, 0.14f, -0.01f), new(0.205f, 0.17f, 0.22f), look.Hair.Lerp(skin, 0.6f), null);

        // Arms.
        foreach (var left in new[] { true, false })
        {
            string n = left ? "Left" : "Right";
            var ua = left ? B.LeftUpperArm : B.RightUpperArm;
            var la = left ? B.LeftLowerArm : B.RightLowerArm;
            var hand = left ? B.LeftHand : B.RightHand;
            // Limb meshes are centred a little under halfway down the bone, on negative Y because
            // limbs hang that way. Offset and length come from the proportions, so a longer arm
            // gets a longer sleeve: 0.28 m puts the centre at -0.126 m.
            P(ua, n + "Sleeve", PrimitiveShape.Capsule, new(0, -pr.UpperArm * 0.45f, 0), new(0.1f * k, pr.UpperArm * 0.55f, 0.1f * k), look.Shirt, g1);
            P(la, n + "Forearm", PrimitiveShape.Capsule, new(0, -pr.LowerArm * 0.45f, 0), new(0.085f * k, pr.LowerArm * 0.55f, 0.085f * k), skin, null);
            P(hand, n + "HandMesh", PrimitiveShape.Cube, new(0, -0.05f, 0.005f), new(0.05f, 0.1f, 0.08f), look.HasGloves ? look.Gloves : skin, null);

            var ul = left ? B.LeftUpperLeg : B.RightUpperLeg;
            var ll = left ? B.LeftLowerLeg : B.RightLowerLeg;
            var foot = left ? B.LeftFoot : B.RightFoot;
            P(ul, n + "Thigh", PrimitiveShape.Capsule, new(0, -pr.UpperLeg * 0.48f, 0), new(0.15f * k, pr.UpperLeg * 0.58f, 0.15f * k), look.Trousers, g1);
            P(ll, n + "Shin", PrimitiveShape.Capsule, new(0, -pr.LowerLeg * 0.45f, 0), new(0.12f * k, pr.LowerLeg * 0.55f, 0.12f * k), look.Trousers, g1);
            // Sits on the lower leg, not the foot, so it stays in line with the shin when the
            // ankle bends. It is slightly wider than the shin (0.125 against 0.12) to cover it.
            P(ll, n + "BootTop", PrimitiveShape.Cylinder, new(0, -pr.LowerLeg * 0.85f, 0), new(0.125f * k, 0.14f, 0.125f * k), look.Boots, g2);
            // Shifted toward +Z, the side the nose is on, so more of the boot lies ahead of the
            // ankle than behind it. The small drop and 0.08 m height bring the sole down about
            // 0.045 m, close to the body's origin height.
            P(foot, n + "Boot", PrimitiveShape.Cube, new(0, -0.005f, 0.05f), new(0.11f, 0.08f, 0.26f), look.Boots, g2);
        }
        return new HumanoidRigParts(sk, g1, g2, pieces);
    }
}
