/*
 * Builds a zombie's object tree from primitives: a chain of sixteen bone objects that carries the
 * visible pieces, the ragdoll and the detachable limbs. Build runs the steps in a fixed order,
 * because BuildBones sets the size factors and the Bones array that the later steps read, and
 * BuildRagdoll also needs its Skeleton. Part indices follow PartNames throughout, so Masses,
 * Bones, the ragdoll switch and the bone numbers given to Skin must change together. The one-piece
 * skin and the hair start shown, while the separate skin pieces, loose limbs and gore start
 * switched off. ZombieTemplates.Build hands the finished parts to the zombie's components.
 */
using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Animation.Rigs;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;

namespace Hordefall.Game.Content.Zombies;

/// <summary>
/// A zombie body of primitive meshes on the zombie skeleton: the bones with their sixteen ragdoll
/// bodies (named after the body parts, layer "Water", tag "Enemy"), the one-piece skin, the 22
/// separate skin pieces in their fixed order, the hair, the loose limb pieces and the gore pieces.
/// </summary>
public sealed class ZombieBody
{
    /// <summary>The body-part names in the fixed order of the ragdoll bodies.</summary>
    public static readonly string[] PartNames =
    [
        "head", "leftArm", "leftShoulder", "rightArm", "rightShoulder", "leftLeg", "leftUpLeg", "rightLeg", "rightUpLeg",
        "upTorso", "lowTorso", "hips", "leftPalm", "leftElbow", "rightPalm", "rightElbow",
    ];

    /// <summary>The skeleton's bones for the humanoid slots (a zombie has no neck or foot bone).</summary>
    static readonly string?[] HumanSlots =
    [
        "hips", "lowTorso", "upTorso", null, "head",
        "leftShoulder", "leftElbow", "leftPalm",
        "rightShoulder", "rightElbow", "rightPalm",
        "leftUpLeg", "leftLeg", null,
        "rightUpLeg", "rightLeg", null,
    ];

    /// <summary>
    /// Runs parallel to PartNames: index 9 (upTorso) weighs 15, index 12 (leftPalm) 0.5. Reordering
    /// the names without these would give bodies each other's weight. Bulk is not folded in;
    /// BuildRagdoll passes k * k to Ragdoll.Build separately.
    /// </summary>
    static readonly float[] Masses = [5f, 1f, 2.5f, 1f, 2.5f, 5f, 7f, 5f, 7f, 15f, 10f, 12f, 0.5f, 1f, 0.5f, 1f];

    /// <summary>
    /// Length of BodySkins. BuildSkins writes slots 0 to 21 by explicit index, so a piece with
    /// index 22 would throw until this count grows.
    /// </summary>
    public const int SkinCount = 22;

    public Skeleton Skeleton { get; private set; } = null!;
    public Ragdoll Ragdoll { get; private set; } = null!;
    public ZombieLook Look { get; private set; } = ZombieLook.Man;
    /// <summary>
    /// Indexed like PartNames, so Bones[0] is the head and Bones[11] the hips. The entries are null
    /// until the end of BuildBones.
    /// </summary>
    public Transform[] Bones { get; } = new Transform[16];
    public SceneObject[] BodySkins { get; } = new SceneObject[SkinCount];
    /// <summary>
    /// Filled in the order of the Skin calls and without slots 1, 12 and 21, so it has 19 entries
    /// whose positions do not match those of BodySkins. The upper torso comes first.
    /// </summary>
    public List<SceneObject> FullSkin { get; } = new();
    public SceneObject Hair { get; private set; } = null!;
    /// <summary>
    /// Hangs from the shoulder bone in spite of its name and holds upper arm, forearm and hand
    /// together.
    /// </summary>
    public SceneObject LeftElbowPhys { get; private set; } = null!;
    public SceneObject RightElbowPhys { get; private set; } = null!;
    public SceneObject LeftPalmPhys { get; private set; } = null!;
    public SceneObject RightPalmPhys { get; private set; } = null!;
    public SceneObject LeftDownLegPhys { get; private set; } = null!;
    public SceneObject RightDownLegPhys { get; private set; } = null!;
    /// <summary>
    /// Entries 0 to 2 are gut loops without physics; 3 to 5 are chunks with a collider and a
    /// Rigidbody. Code that indexes this list depends on that split.
    /// </summary>
    public List<SceneObject> Liver { get; } = new();
    public Transform ForwardSensor { get; private set; } = null!;
    public Transform Eyes { get; private set; } = null!;

    /// <summary>
    /// Set at the start of BuildBones: s scales overall size, k scales width, and ua, la and ul are
    /// the distances shoulder to elbow, elbow to palm and hip to knee. P multiplies by s, so a
    /// piece made before BuildBones would get size zero.
    /// </summary>
    float s, k, ua, la, ul, ll;

    /// <summary>Builds the body under <paramref name="body"/> (the animated object).</summary>
    public static ZombieBody Build(SceneObject body, ZombieLook look)
    {
        // Look must be set before BuildBones, which derives the factors from it; otherwise the
        // default Man would size every kind.
        var z = new ZombieBody { Look = look };
        z.BuildBones(body.Transform);
        z.BuildSkins();
        z.BuildRagdoll();
        z.BuildLoosePieces();
        z.BuildGore();
        // Hangs from the body object and not from a bone, so the animation of head or torso does
        // not swing it. For the Woman (scale 0.92) it sits 1.012 m up.
        z.ForwardSensor = Child("forwardSensor", body.Transform, new Vector3(0f, 1.1f, 0.45f) * look.Scale);
        // Hangs from the head bone, unlike the forward sensor, so it follows where the head turns.
        z.Eyes = Child("Eyes", z.Bone(0), new Vector3(0f, 0.12f, 0.1f) * look.Scale);
        return z;
    }

    public Transform Bone(int part) => Bones[part];

    static Transform Child(string name, Transform parent, Vector3 local)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }

    /// <summary>
    /// Creates the bones from the hips outward, each offset relative to its parent, so the heights
    /// add up. At scale 1 the head bone stands at 0.95 + 0.1 + 0.176 + 0.376 = 1.602 m and the knee
    /// at 0.95 - 0.05 - 0.44 = 0.46 m.
    /// </summary>
    void BuildBones(Transform body)
    {
        s = Look.Scale; k = Look.Bulk;
        ua = 0.28f * s; la = 0.26f * s; ul = 0.44f * s; ll = 0.42f * s;
        var hips = Child("hips", body, new Vector3(0, 0.95f * s, 0));
        var low = Child("lowTorso", hips, new Vector3(0, 0.1f * s, 0));
        var up = Child("upTorso", low, new Vector3(0, 0.176f * s, 0));
        Child("head", up, new Vector3(0, (0.28f + 0.096f) * s, 0));
        foreach (var side in new[] { -1f, 1f })
        {
            // Negative X is the left side; the names built from this prefix must match PartNames
            // letter for letter.
            string n = side < 0 ? "left" : "right";
            // The joints move outward with the square root of the bulk while the flesh widens with
            // the bulk itself. At bulk 1.38 the shoulder offset grows by about 17 percent, from
            // 0.19 to 0.223 m.
            var sh = Child(n + "Shoulder", up, new Vector3(side * 0.19f * s * MathF.Sqrt(k), 0.23f * s, 0));
            var el = Child(n + "Elbow", sh, new Vector3(0, -ua, 0));
            // The forearm is split into 0.4 and 0.6 of la, so elbow to palm still measures la:
            // 0.104 + 0.156 = 0.26 m at scale 1.
            var arm = Child(n + "Arm", el, new Vector3(0, -la * 0.4f, 0));
            Child(n + "Palm", arm, new Vector3(0, -la * 0.6f, 0));
            var upLeg = Child(n + "UpLeg", hips, new Vector3(side * 0.1f * s * MathF.Sqrt(k), -0.05f * s, 0));
            Child(n + "Leg", upLeg, new Vector3(0, -ul, 0));
        }
        // Runs after the last bone is created, since the loop below looks up all sixteen by name.
        Skeleton = Skeleton.Build(body, HumanSlots);
        // Copies the bones into part order. A bone renamed in one place but not the other stops
        // the build here with its name, instead of leaving a null for a later step.
        for (int i = 0; i < 16; i++)
            Bones[i] = Skeleton.FindBone(PartNames[i]) ?? throw new InvalidOperationException($"Zombie bone \"{PartNames[i]}\" missing.");
    }

    // --- skins ---

    readonly record struct Piece(string Name, PrimitiveShape Shape, Vector3 Position, Vector3 Size, Color Color, Vector3 Euler = default);

    /// <summary>
    /// Position, rotation and size are taken as they come, because P has already applied the scale;
    /// scaling here too would count it twice.
    /// </summary>
    static void Make(Transform parent, Piece p)
    {
        var o = new SceneObject(p.Name, parent);
        o.Transform.LocalPosition = p.Position;
        o.Transform.LocalRotation = MathUtil.Euler(p.Euler);
        o.Transform.LocalScale = p.Size;
        MeshRenderer.Add(o, p.Shape, p.Color);
    }

    /// <summary>
    /// Puts the pieces under one parent object, so a single SetActive shows or hides them together.
    /// An empty list gives an empty but valid object.
    /// </summary>
    SceneObject Group(string name, Transform parent, IEnumerable<Piece> pieces, bool active)
    {
        var g = new SceneObject(name, parent);
        foreach (var p in pieces) Make(g.Transform, p);
        g.SetActive(active);
        return g;
    }

    /// <summary>A skin piece and, unless it is only shown by damage, its twin in the one-piece skin.</summary>
    void Skin(int index, int bone, string name, Piece[] pieces, bool inFullSkin = true)
    {
        // The separate piece starts hidden and its twin shown. Both use the same geometry on the
        // same bone, so showing one without hiding the other draws two surfaces in the same place.
        BodySkins[index] = Group(name, Bone(bone), pieces, false);
        if (inFullSkin) FullSkin.Add(Group("fullSkin_" + name, Bone(bone), pieces, true));
    }

    /// <summary>
    /// Applies s to position and size alike, so pieces keep their place on the scaled bones. Bulk
    /// is left to the caller, who multiplies just the width and depth values by k; lengths along a
    /// limb stay tied to the bone lengths.
    /// </summary>
    Piece P(string name, PrimitiveShape shape, Vector3 pos, Vector3 size, Color c, Vector3 euler = default) => new(name, shape, pos * s, size * s, c, euler);

    /// <summary>
    /// Slots: 0 chest, 1 neck stump, 2 head, 3 to 6 left arm from shoulder to palm, 7 to 10 the
    /// right arm, 11 belly, 12 open belly, 13 left foot, 14 pelvis, 15 left shin, 16 left thigh, 17
    /// right foot, 18 right knee, 19 right shin, 20 right thigh, 21 stain.
    /// </summary>
    void BuildSkins()
    {
        var L = Look;
        var skin = L.Skin;
        var torn = ZombieLook.Mix(L.Shirt, L.Blood, 0.25f);
        var thigh = L.Dress ? skin : L.Trousers;
        var gore = ZombieLook.Shade(L.Blood, 0.75f);

        Skin(0, 9, "upTorso_Skin",
        [
            P("ChestMesh", PrimitiveShape.Cube, new(0, 0.14f, 0), new(0.4f * k, 0.3f, 0.22f * k), L.Shirt),
            P("ChestRip", PrimitiveShape.Cube, new(0.06f, 0.12f, 0.11f * k), new(0.14f, 0.12f, 0.02f), ZombieLook.Mix(skin, L.Blood, 0.3f)),
            P("ShoulderMesh", PrimitiveShape.Capsule, new(0, 0.23f, 0), new(0.13f * k, 0.22f * k, 0.13f * k), torn, new(0, 0, 90)),
            P("NeckMesh", PrimitiveShape.Cylinder, new(0, 0.31f, 0), new(0.1f, 0.1f, 0.1f), skin),
        ]);
        // The neck stump sits inside the head; a headshot shows it.
        Skin(1, 9, "neckStump_Skin", [P("Stump", PrimitiveShape.Cylinder, new(0, 0.37f, 0), new(0.11f, 0.03f, 0.11f), gore)], false);
        var head = new List<Piece>
        {
            P("HeadMesh", PrimitiveShape.Sphere, new(0, 0.1f, 0.01f), new(0.2f, 0.24f, 0.22f), skin),
            P("Jaw", PrimitiveShape.Cube, new(0, 0.02f, 0.06f), new(0.12f, 0.05f, 0.1f), ZombieLook.Shade(skin, 0.85f), new(12, 0, 0)),
            P("EyeL", PrimitiveShape.Sphere, new(-0.045f, 0.12f, 0.1f), new(0.035f, 0.03f, 0.02f), L.Eyes),
            P("EyeR", PrimitiveShape.Sphere, new(0.045f, 0.12f, 0.1f), new(0.035f, 0.03f, 0.02f), L.Eyes),
            P("Mouth", PrimitiveShape.Cube, new(0, 0.05f, 0.105f), new(0.07f, 0.02f, 0.02f), ZombieLook.Shade(L.Blood, 0.6f)),
        };
        Skin(2, 0, "head_Skin", head.ToArray());

        foreach (var left in new[] { true, false })
        {
            string n = left ? "Left" : "Right";
            // Shifts the arm slots by four for the right side: the shoulder is 3 + 0 on the left
            // and 3 + 4 = 7 on the right.
            int o = left ? 0 : 4;
            // These are part indices into Bones, not skin slots; the two numberings differ, as
            // with the left elbow, which is part 13 but slot 4.
            int sh = left ? 2 : 4, el = left ? 13 : 15, arm = left ? 1 : 3, palm = left ? 12 : 14;
            int up = left ? 6 : 8, leg = left ? 5 : 7;
            var sleeve = left ? torn : L.Shirt;
            Skin(3 + o, sh, n + "Shoulder_Skin", [P(n + "UpperArmMesh", PrimitiveShape.Capsule, new(0, -0.126f, 0), new(0.1f * k, 0.154f, 0.1f * k), sleeve)]);
            Skin(4 + o, el, n + "Elbow_Skin", [P(n + "ElbowMesh", PrimitiveShape.Capsule, new(0, -0.05f, 0), new(0.085f * k, 0.08f, 0.085f * k), skin)]);
            Skin(5 + o, arm, n + "Arm_Skin", [P(n + "ForearmMesh", PrimitiveShape.Capsule, new(0, -0.078f, 0), new(0.08f * k, 0.091f, 0.08f * k), skin)]);
            Skin(6 + o, palm, n + "Palm_Skin", [P(n + "PalmMesh", PrimitiveShape.Cube, new(0, -0.05f, 0.005f), new(0.05f, 0.1f, 0.08f), ZombieLook.Shade(skin, 0.9f))]);
            // Foot, shin and thigh take offsets 0, 2 and 3. Offset 1 is left for the pelvis (14)
            // in the left pass and the right knee (18) in the right pass.
            int legBase = left ? 13 : 17;
            // The skeleton has no foot bone, so the foot hangs from the lower leg and moves
            // rigidly with it.
            Skin(legBase, leg, n + "Foot_Skin", [P(n + "FootMesh", PrimitiveShape.Cube, new(0, -0.425f, 0.05f), new(0.11f, 0.08f, 0.26f), L.Shoes)]);
            Skin(legBase + 2, leg, n + "DownLeg_Skin", [P(n + "ShinMesh", PrimitiveShape.Capsule, new(0, -0.189f, 0), new(0.12f * k, 0.231f, 0.12f * k), left ? ZombieLook.Mix(thigh, L.Blood, 0.3f) : (L.Dress ? skin : L.Trousers))]);
            Skin(legBase + 3, up, n + "UpLeg_Skin", [P(n + "ThighMesh", PrimitiveShape.Capsule, new(0, -0.211f, 0), new(0.15f * k, 0.255f, 0.15f * k), thigh)]);
            // The pelvis exists once, so just the left pass makes it, on the hips; the right pass
            // uses its matching slot for the knee.
            if (left) Skin(14, 11, "Pelvis_Skin", L.Dress
                ? [P("Skirt", PrimitiveShape.Cylinder, new(0, -0.1f, 0.01f), new(0.42f * k, 0.34f, 0.3f * k), L.Shirt), P("Waist", PrimitiveShape.Cube, new(0, 0.01f, 0), new(0.32f * k, 0.16f, 0.2f * k), L.Shirt)]
                : [P("PelvisMesh", PrimitiveShape.Cube, new(0, 0.01f, 0), new(0.34f * k, 0.2f, 0.22f * k), L.Trousers)]);
            else Skin(18, leg, "RightKnee_Skin", [P("RightKneeMesh", PrimitiveShape.Sphere, new(0, -0.01f, 0.02f), new(0.09f * k, 0.08f, 0.09f * k), L.Dress ? skin : L.Trousers)]);
        }
        // The belly grows forward as well as deeper. For the Fat look (0.17, bulk 1.38) the depth
        // is 0.37 * 1.38 = 0.51 m and the centre moves 0.051 m forward, which puts the front near
        // 0.306 m.
        var bellyPieces = new List<Piece> { P("BellyMesh", PrimitiveShape.Cube, new(0, 0.08f, L.Belly * 0.3f), new(0.32f * k, 0.2f, (0.2f + L.Belly) * k), L.Shirt) };
        if (L.Belly > 0f) bellyPieces.Add(P("BellyRound", PrimitiveShape.Sphere, new(0, 0.04f, 0.06f + L.Belly * 0.5f), new(0.3f * k, 0.24f, 0.16f + L.Belly), ZombieLook.Mix(skin, L.Shirt, 0.35f)));
        Skin(11, 10, "belly_Skin", bellyPieces.ToArray());
        // The opened belly lies inside the intact one; gutting swaps them.
        Skin(12, 10, "openBelly_Skin",
        [
            P("Cavity", PrimitiveShape.Cube, new(0, 0.08f, L.Belly * 0.3f - 0.01f), new(0.28f * k, 0.17f, (0.17f + L.Belly) * k), gore),
            P("Rim", PrimitiveShape.Cube, new(0, 0.08f, -0.04f), new(0.31f * k, 0.19f, 0.12f * k), L.Shirt),
        ], false);
        // Centred just in front of the chest's front face (0.113 against 0.11, both times k), so
        // the thin slab shows and is not buried in the shirt.
        Skin(21, 9, "stain_Skin", [P("DeathStain", PrimitiveShape.Cube, new(-0.09f, 0.04f, 0.113f * k), new(0.12f, 0.18f, 0.01f), L.Blood)], false);

        var hair = new List<Piece>();
        // A helmet wins over Bald and LongHair and takes its colour from Hair. With Bald and no
        // helmet the list stays empty, yet Hair is still a real object that callers can switch.
        if (L.Helmet)
        {
            hair.Add(P("Helmet", PrimitiveShape.Sphere, new(0, 0.165f, -0.005f), new(0.27f, 0.19f, 0.29f), L.Hair));
            hair.Add(P("HelmetRim", PrimitiveShape.Cylinder, new(0, 0.12f, -0.005f), new(0.31f, 0.015f, 0.33f), ZombieLook.Shade(L.Hair, 0.8f)));
        }
        else if (!L.Bald)
        {
            hair.Add(P("Hair", PrimitiveShape.Sphere, new(0.01f, 0.155f, -0.015f), new(0.21f, 0.16f, 0.225f), L.Hair));
            if (L.LongHair) hair.Add(P("HairBack", PrimitiveShape.Cube, new(0, 0.0f, -0.085f), new(0.2f, 0.32f, 0.07f), L.Hair));
        }
        Hair = Group("hair_Skin", Bone(0), hair, true);
    }

    // --- ragdoll ---

    void BuildRagdoll()
    {
        var L = Look;
        var parts = new RagdollBodySpec[16];
        // The sizes here carry k but not s, unlike the pieces made by P; s goes to Ragdoll.Build
        // as its last argument. The first component is a radius for spheres and capsules, and
        // boxes give three side lengths. The default case is reached by parts 5 and 7, the lower
        // legs.
        for (int i = 0; i < 16; i++)
        {
            string b = PartNames[i];
            parts[i] = i switch
            {
                0 => new(b, RagdollShape.Sphere, new(0, 0.1f, 0), new(0.125f, 0, 0), Masses[i]),
                9 => new(b, RagdollShape.Box, new(0, 0.14f, 0), new(0.4f * k, 0.3f, 0.24f * k), Masses[i]),
                11 => new(b, RagdollShape.Box, Vector3.Zero, new(0.36f * k, 0.2f, 0.24f * k), Masses[i]),
                10 => new(b, RagdollShape.Capsule, new(0, 0.07f, L.Belly * 0.4f), new((0.12f + L.Belly * 0.5f) * k, 0.36f * k, 0), Masses[i], 0),
                12 or 14 => new(b, RagdollShape.Box, new(0, -0.05f, 0), new(0.06f, 0.1f, 0.09f), Masses[i]),
                2 or 4 => new(b, RagdollShape.Capsule, new(0, -0.14f, 0), new(0.065f * k, 0.28f, 0), Masses[i]),
                13 or 15 => new(b, RagdollShape.Capsule, new(0, -0.05f, 0), new(0.055f * k, 0.12f, 0), Masses[i]),
                1 or 3 => new(b, RagdollShape.Capsule, new(0, -0.078f, 0), new(0.05f * k, 0.16f, 0), Masses[i]),
                6 or 8 => new(b, RagdollShape.Capsule, new(0, -0.22f, 0), new(0.09f * k, 0.44f, 0), Masses[i]),
                _ => new(b, RagdollShape.Capsule, new(0, -0.22f, 0.02f), new(0.075f * k, 0.48f, 0), Masses[i]),
            };
        }
        // Twist is symmetric about the limb's length: 45 allows -45 to 45 degrees.
        RagdollJointSpec Ball(string c, string p, float swing, float twist) => new(c, p, false, Vector3.UnitY, swing, -twist, twist);
        // Bends about X between min and max, with no swing. Elbows get -140 to 0 and knees 0 to
        // 140, so they fold in opposite directions and stop at the straight pose.
        RagdollJointSpec Hinge(string c, string p, float min, float max) => new(c, p, true, Vector3.UnitX, 0f, min, max);
        // Fifteen joints tie sixteen bodies into one tree. The hips appear just as a parent, which
        // makes them the root.
        var joints = new List<RagdollJointSpec>
        {
            Ball("lowTorso", "hips", 20f, 15f), Ball("upTorso", "lowTorso", 20f, 20f), Ball("head", "upTorso", 40f, 40f),
        };
        foreach (var n in new[] { "left", "right" })
        {
            joints.Add(Ball(n + "Shoulder", "upTorso", 80f, 45f));
            joints.Add(Hinge(n + "Elbow", n + "Shoulder", -140f, 0f));
            joints.Add(Ball(n + "Arm", n + "Elbow", 5f, 30f));
            joints.Add(Ball(n + "Palm", n + "Arm", 40f, 20f));
            joints.Add(Ball(n + "UpLeg", "hips", 70f, 20f));
            joints.Add(Hinge(n + "Leg", n + "UpLeg", 0f, 140f));
        }
        Ragdoll = Ragdoll.Build(Skeleton, parts, joints, k * k, s);
        // The blob shadow's ground mask in ZombieTemplates leaves out this layer; moving the bones
        // to another one means changing that mask too.
        foreach (var b in Bones)
        {
            b.SceneObject.Layer = Layers.Water;
            b.SceneObject.Tag = "Enemy";
        }
    }

    // --- loose limb pieces and gore ---

    SceneObject Loose(string name, Transform parent, Vector3 local, float mass, Action<SceneObject> collider)
    {
        // Leaves the piece active; the callers add its meshes and then switch it off. The collider
        // callback must apply s itself, since it does not go through P.
        var o = new SceneObject(name, parent) { Layer = Layers.Limb };
        o.Transform.LocalPosition = local;
        collider(o);
        o.AddComponent<Rigidbody>(b => { b.Mass = mass; b.Drag = 0.1f; b.AngularDrag = 0.5f; });
        Maps.EffectPlacement.ImpactSounds(o, "impact_flesh", "impact_flesh_2", "impact_flesh_3", "impact_flesh_4");
        return o;
    }

    void BuildLoosePieces()
    {
        var L = Look;
        var skin = L.Skin;
        var gore = ZombieLook.Shade(L.Blood, 0.75f);
        foreach (var left in new[] { true, false })
        {
            string n = left ? "Left" : "Right";
            int sh = left ? 2 : 4, arm = left ? 1 : 3, leg = left ? 5 : 7;
            var sleeve = left ? ZombieLook.Mix(L.Shirt, L.Blood, 0.25f) : L.Shirt;

            // The whole arm from the shoulder: child 0 the arm, child 1 the hand end.
            float reach = (0.28f + 0.26f) * s;
            // The capsule hangs from the shoulder, so its centre lies half the reach down: 0.27 m
            // at scale 1. The mass grows with the square of the bulk, from 4.5 to about 8.57 for
            // the Fat look.
            var elbow = Loose(n + "Elbow_Phys", Bone(sh), Vector3.Zero, 4.5f * k * k, o => o.AddComponent<CapsuleCollider>(c =>
            {
                c.Radius = 0.055f * k * s; c.Height = reach + 0.1f * s; c.Center = new Vector3(0, -reach * 0.5f, 0);
            }));
            var armPart = Group("Arm", elbow.Transform,
            [
                P("UpperArm", PrimitiveShape.Capsule, new(0, -0.126f, 0), new(0.1f * k, 0.154f, 0.1f * k), sleeve),
                P("ElbowKnob", PrimitiveShape.Capsule, new(0, -0.33f, 0), new(0.085f * k, 0.08f, 0.085f * k), skin),
                P("Forearm", PrimitiveShape.Capsule, new(0, -0.46f, 0), new(0.08f * k, 0.1f, 0.08f * k), skin),
                P("Shoulder", PrimitiveShape.Sphere, new(0, 0, 0), new(0.1f * k, 0.06f, 0.1f * k), gore),
            ], true);
            _ = armPart;
            var handEnd = Group("HandEnd", elbow.Transform, [P("Hand", PrimitiveShape.Cube, new(0, -0.05f, 0.005f), new(0.05f, 0.1f, 0.08f), ZombieLook.Shade(skin, 0.9f))], true);
            // Moves the whole group to the end of the arm, so the hand mesh keeps the same local
            // numbers as the palm skin. The reach equals ua + la, the palm bone's distance in a
            // straight arm.
            handEnd.Transform.LocalPosition = new Vector3(0, -reach, 0);
            elbow.AddComponent<ConfigurableJoint>(j =>
            {
                j.AngularXMotion = JointMotion.Limited; j.AngularYMotion = JointMotion.Limited; j.AngularZMotion = JointMotion.Limited;
                j.AngularYLimit = 70f; j.AngularZLimit = 70f; j.LowAngularXLimit = -30f; j.HighAngularXLimit = 30f;
                j.Axis = Vector3.UnitY;
            });
            elbow.SetActive(false);
            if (left) LeftElbowPhys = elbow; else RightElbowPhys = elbow;

            // The offset 0.156 is 0.6 of the 0.26 m forearm, so the piece lies exactly on the palm
            // bone although it hangs from the arm bone.
            var palm = Loose(n + "Palm_Phys", Bone(arm), new Vector3(0, -0.156f * s, 0), 0.5f, o => o.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(0.06f, 0.1f, 0.09f) * s; c.Center = new Vector3(0, -0.05f, 0) * s;
            }));
            Group("Hand", palm.Transform,
            [
                P("Hand", PrimitiveShape.Cube, new(0, -0.05f, 0.005f), new(0.05f, 0.1f, 0.08f), ZombieLook.Shade(skin, 0.9f)),
                P("Wrist", PrimitiveShape.Cylinder, new(0, 0.005f, 0), new(0.05f, 0.012f, 0.05f), gore),
            ], true);
            palm.AddComponent<ConfigurableJoint>(j => j.Axis = Vector3.UnitY);
            palm.SetActive(false);
            if (left) LeftPalmPhys = palm; else RightPalmPhys = palm;

            var shin = Loose(n + "DownLeg_Phys", Bone(leg), Vector3.Zero, 5f * k * k, o => o.AddComponent<CapsuleCollider>(c =>
            {
                c.Radius = 0.07f * k * s; c.Height = 0.48f * s; c.Center = new Vector3(0, -0.22f * s, 0);
            }));
            // The foot is part of this piece, so a loose lower leg carries its shoe; the flat
            // sphere at the origin covers the knee end.
            Group("Shin", shin.Transform,
            [
                P("ShinMesh", PrimitiveShape.Capsule, new(0, -0.189f, 0), new(0.12f * k, 0.231f, 0.12f * k), L.Dress ? skin : L.Trousers),
                P("FootMesh", PrimitiveShape.Cube, new(0, -0.425f, 0.05f), new(0.11f, 0.08f, 0.26f), L.Shoes),
                P("Knee", PrimitiveShape.Sphere, new(0, 0, 0), new(0.11f * k, 0.05f, 0.11f * k), gore),
            ], true);
            shin.SetActive(false);
            if (left) LeftDownLegPhys = shin; else RightDownLegPhys = shin;
        }
    }

    void BuildGore()
    {
        var gut = ZombieLook.Mix(Look.Blood, new Color(0.8f, 0.5f, 0.5f), 0.35f);
        var belly = Bone(10);
        // Distance to the belly's front: 0.1 m for the Man look, 0.27 * 1.38 = 0.373 m for the Fat
        // one. The loops hang at this depth, the chunks at 60 percent of it, inside the belly.
        float front = (0.1f + Look.Belly) * k * s;
        for (int i = 0; i < 3; i++)
        {
            // The factor i - 1 runs -1, 0, 1, which spreads the loops left to right and tilts them
            // by -60, 0 and 60 degrees, while each hangs lower and is longer than the one before.
            var loop = Group("liver" + i, belly, [P("Gut", PrimitiveShape.Capsule, new(0.05f * (i - 1), 0.02f - 0.05f * i, 0), new(0.05f, 0.07f + 0.02f * i, 0.05f), gut, new(0, 0, 60f * (i - 1)))], false);
            loop.Transform.LocalPosition = new Vector3(0, 0.05f * s, front);
            Liver.Add(loop);
        }
        for (int i = 0; i < 3; i++)
        {
            var chunk = Loose("liver" + (3 + i), belly, new Vector3(0.06f * (i - 1), 0.06f * s, front * 0.6f), 2f, o => o.AddComponent<SphereCollider>(c => c.Radius = 0.05f));
            Group("Chunk", chunk.Transform, [P("ChunkMesh", PrimitiveShape.Sphere, Vector3.Zero, new(0.1f, 0.08f, 0.09f), gut)], true);
            chunk.SetActive(false);
            Liver.Add(chunk);
        }
    }
}
