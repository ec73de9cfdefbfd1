/*
 * Builds a zombie as primitive meshes, colliders, rigid bodies and joints on the bones of a
 * humanoid skeleton, switches it between animation and ragdoll, and tears limbs off it.
 * ZombieRig.Build makes the skeleton and adds the component, whose Setup resolves the bones, hangs
 * the meshes and then makes the physics bodies, each step reading what the one before it stored.
 * The integer value of a ZombiePart is the shared index into names, masses, bones, bodies and
 * colliders. After the build, SetRagdoll flips the bodies between kinematic and dynamic, and
 * Detach copies a limb's visible meshes onto a new loose body and hides them on the zombie.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;

namespace Hordefall.Engine.Animation.Rigs;

/// <summary>The zombie's body parts, in the fixed order of its ragdoll bodies.</summary>
public enum ZombiePart
{
    /// <summary>
    /// The order is data: PartNames and Masses list their entries in this sequence and are read by
    /// the cast value, so LeftPalm (12) finds "leftPalm" and 0.5. A member added or moved here
    /// needs the same change in both tables and in the array sizes and loops of 16.
    /// </summary>
    Head, LeftArm, LeftShoulder, RightArm, RightShoulder, LeftLeg, LeftUpLeg, RightLeg, RightUpLeg,
    UpTorso, LowTorso, Hips, LeftPalm, LeftElbow, RightPalm, RightElbow,
}

/// <summary>Pieces that can come off a zombie as loose bodies.</summary>
public enum LooseLimb { Head, LeftArm, RightArm, LeftForearm, RightForearm, LeftHand, RightHand, LeftLowerLeg, RightLowerLeg }

/// <summary>How a zombie looks, and the layer and tag of its body parts.</summary>
public sealed record ZombieLook
{
    public Color Skin { get; init; } = new(0.55f, 0.62f, 0.47f, 1f);
    public Color Shirt { get; init; } = new(0.45f, 0.4f, 0.33f, 1f);
    public Color Trousers { get; init; } = new(0.24f, 0.27f, 0.35f, 1f);
    public Color Shoes { get; init; } = new(0.16f, 0.13f, 0.1f, 1f);
    /// <summary>
    /// Also colours the helmet when HasHelmet is set, since the helmet takes the place of the hair.
    /// </summary>
    public Color Hair { get; init; } = new(0.16f, 0.13f, 0.1f, 1f);
    /// <summary>
    /// Used pure for the stain and, darkened, the mouth, and mixed into cloth and skin for the torn
    /// sleeve, the chest rip and the left shin.
    /// </summary>
    public Color Blood { get; init; } = new(0.42f, 0.04f, 0.03f, 1f);
    public Color Eyes { get; init; } = new(0.95f, 0.9f, 0.6f, 1f);
    /// <summary>Width of trunk and limbs relative to an average build.</summary>
    public float Bulk { get; init; } = 1f;
    /// <summary>Extra belly, 0 for none.</summary>
    public float Belly { get; init; }
    /// <summary>
    /// Wins over HairStyle: with a helmet no hair mesh is made, whatever the style.
    /// </summary>
    public bool HasHelmet { get; init; }
    public HairStyle HairStyle { get; init; } = HairStyle.Short;
    public HumanoidProportions Proportions { get; init; } = HumanoidProportions.Default;
    /// <summary>Layer of the part colliders; negative keeps the body's layer.</summary>
    public int PartLayer { get; init; } = -1;
    /// <summary>Tag of the part objects; null keeps "Untagged".</summary>
    public string? PartTag { get; init; }

    public static readonly ZombieLook Man = new();
    /// <summary>
    /// Bulk 1.3 also makes this body heavier, by 1.3 * 1.3 = 1.69, so the hips weigh 12 * 1.69 =
    /// 20.28.
    /// </summary>
    public static readonly ZombieLook Fat = new()
    {
        Skin = new(0.62f, 0.6f, 0.5f, 1f),
        Shirt = new(0.7f, 0.68f, 0.6f, 1f),
        Trousers = new(0.3f, 0.25f, 0.2f, 1f),
        Bulk = 1.3f,
        Belly = 0.14f,
        HairStyle = HairStyle.Shaved,
    };
    /// <summary>
    /// The Hair colour here ends up on the helmet. HairStyle stays at its default of Short, which
    /// has no effect under it.
    /// </summary>
    public static readonly ZombieLook Soldier = new()
    {
        Skin = new(0.5f, 0.56f, 0.45f, 1f),
        Shirt = new(0.32f, 0.36f, 0.24f, 1f),
        Trousers = new(0.3f, 0.33f, 0.22f, 1f),
        Hair = new(0.28f, 0.31f, 0.2f, 1f),
        HasHelmet = true,
        Proportions = new HumanoidProportions { Scale = 1.03f },
    };
    public static readonly ZombieLook Woman = new()
    {
        Skin = new(0.64f, 0.66f, 0.55f, 1f),
        Shirt = new(0.5f, 0.22f, 0.25f, 1f),
        Trousers = new(0.5f, 0.22f, 0.25f, 1f),
        Hair = new(0.35f, 0.22f, 0.12f, 1f),
        HairStyle = HairStyle.Long,
        Bulk = 0.85f,
        Proportions = new HumanoidProportions { Scale = 0.92f },
    };
}

/// <summary>
/// A zombie body of primitive meshes on the zombie skeleton, with one collider and one rigid body per
/// body part (kinematic while animated), ragdoll joints within limits, and limbs that come off as loose
/// bodies. Sits on the body object (the animator's object).
/// </summary>
public sealed class ZombieRig : Component
{
    /// <summary>
    /// Bone names looked up in the skeleton, indexed by ZombiePart. They must match the names
    /// BoneBuilder.Zombie gives, or Setup throws.
    /// </summary>
    static readonly string[] PartNames =
    {
        "head", "leftArm", "leftShoulder", "rightArm", "rightShoulder", "leftLeg", "leftUpLeg", "rightLeg", "rightUpLeg",
        "upTorso", "lowTorso", "hips", "leftPalm", "leftElbow", "rightPalm", "rightElbow",
    };

    /// <summary>
    /// Mass per part at Bulk 1, indexed by ZombiePart; the sixteen add up to 76. BuildBodies scales
    /// them by the square of Bulk.
    /// </summary>
    static readonly float[] Masses = { 5f, 1f, 2.5f, 1f, 2.5f, 5f, 7f, 5f, 7f, 15f, 10f, 12f, 0.5f, 1f, 0.5f, 1f };

    readonly Transform[] bones = new Transform[16];
    readonly Rigidbody[] bodies = new Rigidbody[16];
    readonly Collider[] colliders = new Collider[16];
    /// <summary>
    /// Filled in the order BuildBodies makes them, three for the trunk and then six per side, so an
    /// index here is not a ZombiePart.
    /// </summary>
    readonly List<Joint> joints = new();
    /// <summary>
    /// Holds the limbs named in successful Detach calls, not the smaller limbs they carry along.
    /// After LeftArm is torn off, IsDetached(LeftHand) is still false, though Detach(LeftHand)
    /// returns null.
    /// </summary>
    readonly HashSet<LooseLimb> detached = new();

    public Skeleton Skeleton { get; private set; } = null!;
    public RigPieces Pieces { get; private set; } = null!;
    public ZombieLook Look { get; private set; } = ZombieLook.Man;

    /// <summary>The rigid bodies in body-part order.</summary>
    public IReadOnlyList<Rigidbody> Bodies => bodies;
    public IReadOnlyList<Collider> Colliders => colliders;
    public IReadOnlyList<Joint> Joints => joints;
    /// <summary>
    /// The last value given to SetRagdoll. It starts false, which agrees with the kinematic bodies
    /// BuildBodies makes.
    /// </summary>
    public bool IsRagdoll { get; private set; }

    public static string PartName(ZombiePart part) => PartNames[(int)part];
    public Transform Bone(ZombiePart part) => bones[(int)part];
    public Rigidbody Body(ZombiePart part) => bodies[(int)part];
    public Collider Collider(ZombiePart part) => colliders[(int)part];
    public bool IsDetached(LooseLimb limb) => detached.Contains(limb);

    /// <summary>Builds the zombie under <paramref name="parent"/> and puts the rig component on it.</summary>
    public static ZombieRig Build(SceneObject parent, ZombieLook look)
    {
        var sk = BoneBuilder.Zombie(parent.Transform, look.Proportions);
        return parent.AddComponent<ZombieRig>(r => r.Setup(sk, look));
    }

    void Setup(Skeleton sk, ZombieLook look)
    {
        Skeleton = sk;
        Look = look;
        Pieces = new RigPieces();
        // Must come before both build steps, because they reach the bones through this array. A
        // missing bone stops the build here, before any mesh or collider is added.
        for (int i = 0; i < 16; i++) bones[i] = sk.FindBone(PartNames[i]) ?? throw new InvalidOperationException($"Zombie bone \"{PartNames[i]}\" missing.");
        BuildMeshes(look);
        BuildBodies(look);
    }

    Transform B(ZombiePart p) => bones[(int)p];

    void BuildMeshes(ZombieLook look)
    {
        var pr = look.Proportions;
        float s = pr.Scale, k = look.Bulk;
        // Positions and sizes are passed in unscaled units and multiplied by Scale here, so
        // callers must not apply it themselves. Bulk is left to the callers, as it widens some
        // axes and not others.
        void P(ZombiePart bone, string name, PrimitiveShape shape, Vector3 pos, Vector3 size, Color c, Vector3 euler = default) =>
            Pieces.Add(B(bone), new RigPiece(name, shape, pos * s, size * s, c, euler));

        var skin = look.Skin;
        // A quarter of the way from shirt to blood: for Man, green goes from 0.4 to 0.4 + (0.04 -
        // 0.4) * 0.25 = 0.31.
        var torn = look.Shirt.Lerp(look.Blood, 0.25f);
        P(ZombiePart.Hips, "PelvisMesh", PrimitiveShape.Cube, new(0, 0.01f, 0), new(0.34f * k, 0.2f, 0.22f * k), look.Trousers);
        // The belly deepens the trunk and shifts it forward along +Z, the side the face is on. For
        // Fat the depth is (0.2 + 0.14) * 1.3 = 0.442 and the shift 0.14 * 0.3 = 0.042, both
        // before Scale.
        P(ZombiePart.LowTorso, "BellyMesh", PrimitiveShape.Cube, new(0, 0.08f, look.Belly * 0.3f), new(0.32f * k, 0.2f, (0.2f + look.Belly) * k), look.Shirt);
        if (look.Belly > 0f)
            P(ZombiePart.LowTorso, "BellyRound", PrimitiveShape.Sphere, new(0, 0.04f, 0.06f + look.Belly * 0.5f), new(0.3f * k, 0.24f, 0.16f + look.Belly), skin.Lerp(look.Shirt, 0.2f));
        P(ZombiePart.UpTorso, "ChestMesh", PrimitiveShape.Cube, new(0, 0.14f, 0), new(0.4f * k, 0.3f, 0.22f * k), look.Shirt);
        // The forward offset grows with Bulk because the chest's half depth does (0.22 * k / 2 =
        // 0.11 * k). With a fixed offset the rip and the stain would sink into a bulky chest.
        P(ZombiePart.UpTorso, "ChestRip", PrimitiveShape.Cube, new(0.06f, 0.12f, 0.105f * k), new(0.14f, 0.12f, 0.02f), skin.Lerp(look.Blood, 0.3f));
        P(ZombiePart.UpTorso, "Bloodstain", PrimitiveShape.Cube, new(-0.09f, 0.04f, 0.11f * k), new(0.1f, 0.16f, 0.01f), look.Blood);
        // The quarter turn about Z lays the capsule's long Y axis across the shoulders, along X.
        P(ZombiePart.UpTorso, "ShoulderMesh", PrimitiveShape.Capsule, new(0, 0.23f, 0), new(0.13f * k, 0.22f * k, 0.13f * k), torn, new(0, 0, 90));
        P(ZombiePart.UpTorso, "NeckMesh", PrimitiveShape.Cylinder, new(0, 0.31f, 0), new(0.1f, 0.1f, 0.1f), skin);

        // Head pieces take no Bulk factor, so a fat and a thin zombie of equal Scale have heads of
        // the same size.
        P(ZombiePart.Head, "HeadMesh", PrimitiveShape.Sphere, new(0, 0.1f, 0.01f), new(0.2f, 0.24f, 0.22f), skin);
        P(ZombiePart.Head, "Jaw", PrimitiveShape.Cube, new(0, 0.02f, 0.06f), new(0.12f, 0.05f, 0.1f), skin.Scale(0.85f), new(12, 0, 0));
        P(ZombiePart.Head, "EyeL", PrimitiveShape.Sphere, new(-0.045f, 0.12f, 0.1f), new(0.035f, 0.03f, 0.02f), look.Eyes);
        P(ZombiePart.Head, "EyeR", PrimitiveShape.Sphere, new(0.045f, 0.12f, 0.1f), new(0.035f, 0.03f, 0.02f), look.Eyes);
        P(ZombiePart.Head, "Mouth", PrimitiveShape.Cube, new(0, 0.05f, 0.105f), new(0.07f, 0.02f, 0.02f), look.Blood.Scale(0.6f));
        if (look.HasHelmet) P(ZombiePart.Head, "Helmet", PrimitiveShape.Sphere, new(0, 0.165f, -0.005f), new(0.27f, 0.19f, 0.29f), look.Hair);
        else if (look.HairStyle != HairStyle.Shaved)
        {
            P(ZombiePart.Head, "Hair", PrimitiveShape.Sphere, new(0.01f, 0.155f, -0.015f), new(0.21f, 0.16f, 0.225f), look.Hair);
            if (look.HairStyle == HairStyle.Long) P(ZombiePart.Head, "HairBack", PrimitiveShape.Cube, new(0, 0.04f, -0.09f), new(0.19f, 0.24f, 0.06f), look.Hair);
        }

        // Both sides share the same shapes. The left one differs in colour, with a torn sleeve and
        // a bloodied shin against a bare right arm and clean trousers.
        foreach (var left in new[] { true, false })
        {
            string n = left ? "Left" : "Right";
            var sh = left ? ZombiePart.LeftShoulder : ZombiePart.RightShoulder;
            var el = left ? ZombiePart.LeftElbow : ZombiePart.RightElbow;
            var arm = left ? ZombiePart.LeftArm : ZombiePart.RightArm;
            var palm = left ? ZombiePart.LeftPalm : ZombiePart.RightPalm;
            var up = left ? ZombiePart.LeftUpLeg : ZombiePart.RightUpLeg;
            var leg = left ? ZombiePart.LeftLeg : ZombiePart.RightLeg;
            // Limb bones have their origin at the upper end and run down local -Y, hence the
            // negative centres. Bulk multiplies X and Z but not Y, so it thickens a limb without
            // lengthening it.
            P(sh, n + "UpperArmMesh", PrimitiveShape.Capsule, new(0, -pr.UpperArm * 0.45f, 0), new(0.1f * k, pr.UpperArm * 0.55f, 0.1f * k), left ? torn : skin);
            P(el, n + "ElbowMesh", PrimitiveShape.Capsule, new(0, -0.05f, 0), new(0.085f * k, 0.08f, 0.085f * k), skin);
            P(arm, n + "ForearmMesh", PrimitiveShape.Capsule, new(0, -pr.LowerArm * 0.3f, 0), new(0.08f * k, pr.LowerArm * 0.35f, 0.08f * k), skin);
            P(palm, n + "PalmMesh", PrimitiveShape.Cube, new(0, -0.05f, 0.005f), new(0.05f, 0.1f, 0.08f), skin.Scale(0.9f));
            P(up, n + "ThighMesh", PrimitiveShape.Capsule, new(0, -pr.UpperLeg * 0.48f, 0), new(0.15f * k, pr.UpperLeg * 0.58f, 0.15f * k), look.Trousers);
            P(leg, n + "ShinMesh", PrimitiveShape.Capsule, new(0, -pr.LowerLeg * 0.45f, 0), new(0.12f * k, pr.LowerLeg * 0.55f, 0.12f * k), left ? look.Trousers.Lerp(look.Blood, 0.3f) : look.Trousers);
            // The foot has no ZombiePart of its own. It hangs on the lower leg's bone and so comes
            // off together with the shin in Detach.
            P(leg, n + "FootMesh", PrimitiveShape.Cube, new(0, -pr.LowerLeg - 0.005f, 0.05f), new(0.11f, 0.08f, 0.26f), look.Shoes);
        }
    }

    void BuildBodies(ZombieLook look)
    {
        float s = look.Proportions.Scale, k = look.Bulk;
        var pr = look.Proportions;
        for (int i = 0; i < 16; i++)
        {
            var part = (ZombiePart)i;
            var o = bones[i].SceneObject;
            // Applied to the bone objects that carry the colliders. The mesh objects are children
            // of these and are not touched here.
            if (look.PartLayer >= 0) o.Layer = look.PartLayer;
            if (look.PartTag != null) o.Tag = look.PartTag;
            // No helper applies Scale here, so each arm multiplies by s itself. The last arm is
            // for the two lower legs. The belly capsule lies across X: for Fat at Scale 1 its
            // radius is (0.11 + 0.07) * 1.3 = 0.234 and its height 0.36 * 1.3 = 0.468, just twice
            // the radius, so it is a ball; a larger Belly makes Capsule raise the height.
            colliders[i] = part switch
            {
                ZombiePart.Head => o.AddComponent<SphereCollider>(c => { c.Radius = 0.12f * s; c.Center = new Vector3(0, 0.1f, 0) * s; }),
                ZombiePart.UpTorso => o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.4f * k, 0.3f, 0.22f * k) * s; c.Center = new Vector3(0, 0.14f, 0) * s; }),
                ZombiePart.Hips => o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.36f * k, 0.18f, 0.22f * k) * s; c.Center = Vector3.Zero; }),
                ZombiePart.LowTorso => Capsule(o, (0.11f + look.Belly * 0.5f) * k * s, 0.36f * k * s, new Vector3(0, 0.06f, look.Belly * 0.3f) * s, 0),
                ZombiePart.LeftPalm or ZombiePart.RightPalm => o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.05f, 0.1f, 0.08f) * s; c.Center = new Vector3(0, -0.05f, 0) * s; }),
                ZombiePart.LeftShoulder or ZombiePart.RightShoulder => Capsule(o, 0.06f * k * s, pr.UpperArm * s, new Vector3(0, -pr.UpperArm * 0.5f, 0) * s, 1),
                ZombiePart.LeftElbow or ZombiePart.RightElbow => Capsule(o, 0.05f * k * s, 0.12f * s, new Vector3(0, -0.05f, 0) * s, 1),
                ZombiePart.LeftArm or ZombiePart.RightArm => Capsule(o, 0.05f * k * s, pr.LowerArm * 0.6f * s, new Vector3(0, -pr.LowerArm * 0.3f, 0) * s, 1),
                ZombiePart.LeftUpLeg or ZombiePart.RightUpLeg => Capsule(o, 0.09f * k * s, pr.UpperLeg * s, new Vector3(0, -pr.UpperLeg * 0.5f, 0) * s, 1),
                _ => Capsule(o, 0.07f * k * s, (pr.LowerLeg + 0.04f) * s, new Vector3(0, -pr.LowerLeg * 0.5f, 0) * s, 1),
            };
            bodies[i] = o.AddComponent<Rigidbody>(b =>
            {
                // Bulk widens a part in two axes, so mass grows with its square: 0.85 gives a
                // factor of 0.7225. Scale does not enter.
                b.Mass = Masses[i] * k * k;
                b.IsKinematic = true;
                b.UseGravity = true;
                b.Drag = 0.1f;
                b.AngularDrag = 0.5f;
                b.MaxAngularVelocity = 7f;
            });
        }
        // Turns off contacts for the 120 pairs of the body's own parts, as parts that touch or
        // overlap at a joint would push each other apart once dynamic. It needs its own loop
        // because all colliders must exist first.
        for (int i = 0; i < 16; i++)
            for (int j = i + 1; j < 16; j++) Physics.Physics.IgnoreCollision(colliders[i], colliders[j]);

        // Joints wait until every body exists, because a parent can come later in the enum than
        // its child: LowTorso is 10 and Hips is 11. The fifteen joints form a tree with Hips as
        // its root, so each other part is a child exactly once.
        Ball(ZombiePart.LowTorso, ZombiePart.Hips, 20f, 15f);
        Ball(ZombiePart.UpTorso, ZombiePart.LowTorso, 20f, 20f);
        Ball(ZombiePart.Head, ZombiePart.UpTorso, 40f, 40f);
        foreach (var left in new[] { true, false })
        {
            Ball(left ? ZombiePart.LeftShoulder : ZombiePart.RightShoulder, ZombiePart.UpTorso, 80f, 45f);
            // Elbow and knee turn about the same X axis with opposite signs (-140 to 0 here, 0 to
            // 140 for the knee), so they fold in opposite directions and neither bends past
            // straight.
            Hinge(left ? ZombiePart.LeftElbow : ZombiePart.RightElbow, left ? ZombiePart.LeftShoulder : ZombiePart.RightShoulder, -140f, 0f);
            // The forearm is nearly fixed to the elbow, with 5 degrees of swing, but may twist 30
            // degrees either way.
            Ball(left ? ZombiePart.LeftArm : ZombiePart.RightArm, left ? ZombiePart.LeftElbow : ZombiePart.RightElbow, 5f, 30f);
            Ball(left ? ZombiePart.LeftPalm : ZombiePart.RightPalm, left ? ZombiePart.LeftArm : ZombiePart.RightArm, 40f, 20f);
            Ball(left ? ZombiePart.LeftUpLeg : ZombiePart.RightUpLeg, ZombiePart.Hips, 70f, 20f);
            Hinge(left ? ZombiePart.LeftLeg : ZombiePart.RightLeg, left ? ZombiePart.LeftUpLeg : ZombiePart.RightUpLeg, 0f, 140f);
        }
    }

    /// <summary>
    /// Takes sizes already scaled. The height is raised to at least twice the radius, below which a
    /// capsule has no room for its two caps: a Fat elbow at Scale 1 has radius 0.065, so its height
    /// of 0.12 becomes 0.13.
    /// </summary>
    static CapsuleCollider Capsule(SceneObject o, float radius, float height, Vector3 center, int direction) =>
        o.AddComponent<CapsuleCollider>(c => { c.Radius = radius; c.Height = MathF.Max(height, radius * 2f); c.Center = center; c.Direction = direction; });

    /// <summary>
    /// Puts the joint on the child's object and ties it to the parent's body, which must already be
    /// in the array. The swing limit holds in both directions and the twist runs from -twist to
    /// +twist, in degrees.
    /// </summary>
    void Ball(ZombiePart child, ZombiePart parent, float swing, float twist) =>
        joints.Add(B(child).SceneObject.AddComponent<CharacterJoint>(j =>
        {
            j.ConnectedBody = bodies[(int)parent];
            j.Axis = Vector3.UnitY;
            j.Swing1Limit = swing;
            j.Swing2Limit = swing;
            j.LowTwistLimit = -twist;
            j.HighTwistLimit = twist;
        }));

    /// <summary>
    /// As Ball, but with a single turn about X. Min and max are passed as they are, so a joint may
    /// be one-sided.
    /// </summary>
    void Hinge(ZombiePart child, ZombiePart parent, float min, float max) =>
        joints.Add(B(child).SceneObject.AddComponent<HingeJoint>(j =>
        {
            j.ConnectedBody = bodies[(int)parent];
            j.Axis = Vector3.UnitX;
            j.MinAngle = min;
            j.MaxAngle = max;
        }));

    /// <summary>Animated (kinematic bodies that follow the bones) or a ragdoll (dynamic bodies under gravity, held by the joints).</summary>
    public void SetRagdoll(bool ragdoll)
    {
        IsRagdoll = ragdoll;
        foreach (var b in bodies)
        {
            // Bodies can be destroyed while the rig lives on, and those are skipped. The flag
            // above is set regardless.
            if (!b.IsAlive()) continue;
            b.UseGravity = true;
            b.IsKinematic = !ragdoll;
        }
    }

    /// <summary>
    /// The parts a limb takes with it, from its root outwards. The first entry must be the root:
    /// Detach places the loose body at that bone, takes its velocity and tests it against limbs
    /// already gone.
    /// </summary>
    static ZombiePart[] Chain(LooseLimb limb) => limb switch
    {
        LooseLimb.Head => new[] { ZombiePart.Head },
        LooseLimb.LeftArm => new[] { ZombiePart.LeftShoulder, ZombiePart.LeftElbow, ZombiePart.LeftArm, ZombiePart.LeftPalm },
        LooseLimb.RightArm => new[] { ZombiePart.RightShoulder, ZombiePart.RightElbow, ZombiePart.RightArm, ZombiePart.RightPalm },
        LooseLimb.LeftForearm => new[] { ZombiePart.LeftElbow, ZombiePart.LeftArm, ZombiePart.LeftPalm },
        LooseLimb.RightForearm => new[] { ZombiePart.RightElbow, ZombiePart.RightArm, ZombiePart.RightPalm },
        LooseLimb.LeftHand => new[] { ZombiePart.LeftPalm },
        LooseLimb.RightHand => new[] { ZombiePart.RightPalm },
        LooseLimb.LeftLowerLeg => new[] { ZombiePart.LeftLeg },
        _ => new[] { ZombiePart.RightLeg },
    };

    /// <summary>
    /// Tears a limb off: its meshes on the body are hidden and a copy of them comes loose as its own
    /// dynamic body on <paramref name="layer"/>, under <paramref name="parent"/> (default: the zombie's
    /// root), moving as the part moved. Returns null when that limb (or a piece it holds) is already off.
    /// </summary>
    public SceneObject? Detach(LooseLimb limb, int layer, Transform? parent = null)
    {
        // The test below asks whether a limb already off contains this limb's root. With LeftHand
        // gone, LeftArm may still go, since the hand's chain lacks LeftShoulder; with LeftArm
        // gone, LeftHand is refused, since LeftPalm is in the arm's chain. Asking twice for the
        // same limb is refused the same way.
        var chain = Chain(limb);
        // A piece further down may have gone first (a hand before its arm); the limb's own root may not.
        foreach (var l in detached)
            if (Array.IndexOf(Chain(l), chain[0]) >= 0) return null;
        var first = B(chain[0]);
        if (first.SceneObject.IsDestroyed) return null;
        // Recorded after both refusals, so a call that returns null leaves the set unchanged.
        detached.Add(limb);

        // An out-of-range layer is clamped rather than refused: -1 becomes 0 and 40 becomes 31.
        var root = new SceneObject(limb + "_Loose", parent ?? Transform.Root) { Layer = Math.Clamp(layer, 0, 31) };
        root.Transform.SetPositionAndRotation(first.Position, first.Rotation);
        float length = 0f, mass = 0f;
        // Turns world offsets and rotations into the loose root's frame. The first part of the
        // chain thus gets offset zero and no rotation.
        var inv = Quaternion.Inverse(first.Rotation);
        foreach (var part in chain)
        {
            var bone = B(part);
            // Holders are siblings straight under the root, with no joints between them, so the
            // limb keeps the pose it had when torn off and moves as one rigid piece.
            var holder = new SceneObject(PartName(part), root.Transform) { Layer = root.Layer };
            holder.Transform.LocalPosition = Vector3.Transform(bone.Position - first.Position, inv);
            holder.Transform.LocalRotation = inv * bone.Rotation;
            foreach (var (piece, renderer) in Pieces.On(bone))
            {
                // A hidden piece went with an earlier limb. Without this check an arm torn off
                // after its hand would grow a second hand.
                if (!renderer.SceneObject.ActiveSelf) continue;
                // Uses the static Create and not Pieces.Add, so the copies are not recorded as
                // pieces of the zombie.
                RigPieces.Create(holder.Transform, piece).SceneObject.Layer = root.Layer;
                renderer.SceneObject.SetActive(false);
            }
            // Distance from the limb's root to its farthest part, which stays 0 for a chain of one
            // part.
            length = MathF.Max(length, holder.Transform.LocalPosition.Length());
            mass += Masses[(int)part];
        }
        float s = Look.Proportions.Scale;
        // Same sphere as the head collider in BuildBodies; change the two together.
        if (limb == LooseLimb.Head)
            root.AddComponent<SphereCollider>(c => { c.Radius = 0.12f * s; c.Center = new Vector3(0, 0.1f, 0) * s; });
        else
        {
            // Length beyond the last bone's origin: the whole shin for a lower leg, whose chain
            // has one bone, and 0.1 for the palm otherwise. A lone hand gets h = 0 + 0.1 with
            // radius 0.05 at Scale 1, which is a ball.
            float tail = limb is LooseLimb.LeftLowerLeg or LooseLimb.RightLowerLeg ? Look.Proportions.LowerLeg * s : 0.1f * s;
            float h = length + tail;
            Capsule(root, (limb is LooseLimb.LeftLowerLeg or LooseLimb.RightLowerLeg ? 0.07f : 0.05f) * s, h, new Vector3(0, -h * 0.5f, 0), 1);
        }
        // The limb leaves with the linear velocity of its root part; spin is not passed on.
        var v = Body(chain[0]).Velocity;
        root.AddComponent<Rigidbody>(b =>
        {
            b.Mass = mass;
            b.Drag = 0.1f;
            b.AngularDrag = 0.5f;
            b.UseGravity = true;
            b.IsKinematic = false;
            b.Velocity = v;
        });
        // The rig keeps no reference to the loose object, so removing it later is up to the caller
        // or to the lifetime of its parent.
        return root;
    }
}
