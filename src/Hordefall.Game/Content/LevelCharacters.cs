/*
 * Registers a builder for each prefab named in the player statistics and assembles the character
 * from primitive shapes when that builder runs. Build picks a look by prefab name, creates the
 * humanoid bones, then hangs a coloured mesh on each named bone. The root also carries the network
 * view, a pivot object and its own HUD canvas.
 */
using System.Numerics;
using Hordefall.Engine.Animation.Rigs;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Ui;
using Hordefall.Game.Hud;
using Hordefall.Game.Level;

namespace Hordefall.Game.Content;

/// <summary>
/// The three player character templates on the humanoid rig, each with its own look: "_S" light gear,
/// "_F" medium, "_M" heavy armour. Movement, cameras and weapons come with their own components.
/// </summary>
public static class LevelCharacters
{
    public static void Register()
    {
        foreach (var stats in Constants.playerStatistics)
        {
            // The lambda captures this entry's name, so each template builds its own prefab.
            var prefab = stats.prefab;
            Hordefall.Engine.Core.Templates.Register(prefab, () => Build(prefab));
        }
    }

    readonly record struct Look(Color Cloth, Color Gear, float Bulk, bool Helmet);

    /// <summary>
    /// The default arm covers the heavy character and also every unlisted name, so a prefab added
    /// to the statistics builds without error but looks heavy until it gets its own arm.
    /// </summary>
    static Look LookOf(string prefab) => prefab switch
    {
        "Mult_MainPlayerLocal_S" => new(new Color(0.45f, 0.47f, 0.42f), new Color(0.3f, 0.32f, 0.28f), 0.9f, false),
        "Mult_MainPlayerLocal_F" => new(new Color(0.3f, 0.38f, 0.25f), new Color(0.22f, 0.26f, 0.18f), 1.0f, true),
        _ => new(new Color(0.22f, 0.24f, 0.28f), new Color(0.12f, 0.13f, 0.15f), 1.2f, true),
    };

    static SceneObject Build(string prefab)
    {
        var look = LookOf(prefab);
        var root = new SceneObject(prefab) { Tag = "Player", Layer = Layers.Player };
        root.AddComponent<NetView>();
        var body = new SceneObject("Body", root.Transform);
        // The bones must exist before the first Part call, which looks them up by name.
        var skeleton = BoneBuilder.Humanoid(body.Transform);
        var skin = new Color(0.85f, 0.68f, 0.55f);
        // Offset and scale are in the bone's space, so the mesh follows the bone. A name that
        // isn't found is skipped silently: a renamed bone just loses its mesh.
        void Part(string bone, PrimitiveShape shape, Vector3 offset, Vector3 scale, Color color)
        {
            var b = body.Transform.FindDeep(bone);
            if (b == null) return;
            var part = new SceneObject(bone + "Mesh", b);
            part.Transform.LocalPosition = offset;
            part.Transform.LocalScale = scale;
            MeshRenderer.Add(part, shape, color);
        }
        // Bulk scales width and depth of the torso, upper arms and upper legs, never their height.
        // At 1.2 the chest is 0.504 wide and 0.312 deep, still 0.3 high.
        float k = look.Bulk;
        Part("Hips", PrimitiveShape.Cube, new Vector3(0, 0.02f, 0), new Vector3(0.34f * k, 0.18f, 0.22f * k), look.Cloth);
        Part("Spine", PrimitiveShape.Cube, new Vector3(0, 0.08f, 0), new Vector3(0.36f * k, 0.2f, 0.22f * k), look.Cloth);
        Part("Chest", PrimitiveShape.Cube, new Vector3(0, 0.12f, 0), new Vector3(0.42f * k, 0.3f, 0.26f * k), look.Gear);
        Part("Head", PrimitiveShape.Sphere, new Vector3(0, 0.06f, 0), new Vector3(0.22f), skin);
        // The helmet sits 0.05 above the head sphere's centre and is wider, so it caps the skull.
        // Both objects are then named "HeadMesh".
        if (look.Helmet) Part("Head", PrimitiveShape.Sphere, new Vector3(0, 0.11f, -0.01f), new Vector3(0.25f, 0.16f, 0.27f), look.Gear);
        // The side is the prefix of the bone name. Each capsule's downward offset equals its Y
        // scale, so change the two together.
        foreach (var side in new[] { "Left", "Right" })
        {
            Part(side + "UpperArm", PrimitiveShape.Capsule, new Vector3(0, -0.14f, 0), new Vector3(0.11f * k, 0.14f, 0.11f * k), look.Cloth);
            Part(side + "LowerArm", PrimitiveShape.Capsule, new Vector3(0, -0.13f, 0), new Vector3(0.09f, 0.13f, 0.09f), look.Cloth);
            Part(side + "Hand", PrimitiveShape.Sphere, new Vector3(0, -0.04f, 0), new Vector3(0.09f), skin);
            Part(side + "UpperLeg", PrimitiveShape.Capsule, new Vector3(0, -0.22f, 0), new Vector3(0.15f * k, 0.22f, 0.15f * k), look.Cloth);
            Part(side + "LowerLeg", PrimitiveShape.Capsule, new Vector3(0, -0.21f, 0), new Vector3(0.12f, 0.21f, 0.12f), Dark(look.Cloth));
            Part(side + "Foot", PrimitiveShape.Cube, new Vector3(0, -0.02f, 0.05f), new Vector3(0.11f, 0.08f, 0.26f), new Color(0.1f, 0.09f, 0.08f));
        }
        _ = skeleton;

        // Attached to the root rather than a bone, so limb animation doesn't move it.
        new SceneObject("GimbalPivot", root.Transform).Transform.LocalPosition = new Vector3(0, 1.4f, 0);
        var hud = UiBuild.Canvas("HUD", sortOrder: 10);
        hud.Transform.SetParent(root.Transform, false);
        hud.SceneObject.AddComponent<HUDProcessing>();
        return root;
    }

    static Color Dark(Color c) => new(c.r * 0.8f, c.g * 0.8f, c.b * 0.8f, c.a);
}
