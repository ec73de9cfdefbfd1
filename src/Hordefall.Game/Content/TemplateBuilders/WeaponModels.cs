/*
 * Builds the visible model of a weapon from coloured cubes and cylinders, without colliders or
 * behaviour. Build picks a method by weapon name; that method makes a "Model" node with Root,
 * fills it through Box and Tube, and returns a Points value. WeaponTemplates.BuildWeapon turns
 * those points into the "Muzzle" and "LHandIK" objects that the gun code uses. Apart from the
 * revolvers, the points are plain numbers written beside the parts, so whoever changes a barrel or
 * a fore-end must carry the change into the return line as well.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;

namespace Hordefall.Game.Content.TemplateBuilders;

/// <summary>
/// The ten weapons' models, built of primitives in the weapon's own frame: the origin at the right
/// hand's grip, +Z along the barrel, +Y up. Each returns where its barrel ends and where the left hand
/// holds it.
/// </summary>
public static class WeaponModels
{
    /// <summary>
    /// Both positions are in the weapon's frame and are used as local positions under the weapon
    /// object, beside the "Model" node. They fit the parts only while that node stays at its
    /// parent's origin.
    /// </summary>
    public readonly record struct Points(Vector3 Muzzle, Vector3 LeftHand);

    /// <summary>
    /// This palette is shared between the models, so a changed colour shows on each weapon that
    /// names it.
    /// </summary>
    static readonly Color Steel = new(0.2f, 0.21f, 0.23f);
    static readonly Color DarkSteel = new(0.11f, 0.115f, 0.125f);
    static readonly Color Blued = new(0.13f, 0.15f, 0.2f);
    static readonly Color Chrome = new(0.62f, 0.64f, 0.66f);
    static readonly Color Polymer = new(0.08f, 0.08f, 0.08f);
    static readonly Color Walnut = new(0.4f, 0.22f, 0.1f);
    static readonly Color Brass = new(0.7f, 0.55f, 0.25f);
    static readonly Color OliveDrab = new(0.3f, 0.33f, 0.2f);
    /// <summary>
    /// Used only for the flamer's fuel tank.
    /// </summary>
    static readonly Color Tank = new(0.55f, 0.12f, 0.08f);

    /// <summary>Builds the model of the named weapon under <paramref name="parent"/>.</summary>
    public static Points Build(string name, Transform parent) => name switch
    {
        "sniper" => Sniper(parent),
        "minigun" => Minigun(parent),
        "flamer" => Flamer(parent),
        "shotgun" => Shotgun(parent),
        "rifle" => Rifle(parent),
        "pp90" => Smg(parent),
        "revolver" => Revolver(parent, Steel, barrel: 0.13f, chunky: false),
        "desert" => Desert(parent),
        "trusty44" => Revolver(parent, Chrome, barrel: 0.22f, chunky: true),
        _ => Pistol(parent),
    };

    /// <summary>
    /// The position is the box's centre, so a part reaches half its size to either side: a depth of
    /// 0.02 at z -0.32 covers -0.33 to -0.31. Angles are in degrees, and the size runs along the
    /// box's own turned axes.
    /// </summary>
    static SceneObject Box(Transform p, string name, Vector3 at, Vector3 size, Color c, float pitch = 0f, float yaw = 0f, float roll = 0f)
    {
        var o = new SceneObject(name, p);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathUtil.Euler(pitch, yaw, roll);
        o.Transform.LocalScale = size;
        MeshRenderer.Add(o, PrimitiveShape.Cube, c).CastShadows = false;
        return o;
    }

    /// <summary>A cylinder lying along Z (diameter, length) centred at the point.</summary>
    static SceneObject Tube(Transform p, string name, Vector3 at, float diameter, float length, Color c)
    {
        var o = new SceneObject(name, p);
        o.Transform.LocalPosition = at;
        // The cylinder's own axis is Y, and the 90 degree pitch lays it along Z. Scale acts before
        // rotation, so the length goes into the Y slot of the scale below.
        o.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        o.Transform.LocalScale = new Vector3(diameter, length, diameter);
        MeshRenderer.Add(o, PrimitiveShape.Cylinder, c).CastShadows = false;
        return o;
    }

    /// <summary>
    /// The node keeps a zero offset and no rotation, so part coordinates equal weapon coordinates.
    /// </summary>
    static Transform Root(Transform parent)
    {
        var m = new SceneObject("Model", parent);
        return m.Transform;
    }

    // --- pistols (the grip at the origin, the barrel forward above it) ---

    static Points Pistol(Transform parent)
    {
        // Serves "pistole" and, as the default arm of Build, any name not listed there, so a
        // misspelt weapon shows up as this pistol and does not fail.
        var m = Root(parent);
        Box(m, "Grip", new Vector3(0, -0.04f, -0.01f), new Vector3(0.03f, 0.1f, 0.045f), Polymer, pitch: -12f);
        Box(m, "Frame", new Vector3(0, 0.025f, 0.05f), new Vector3(0.03f, 0.03f, 0.15f), Polymer);
        Box(m, "Slide", new Vector3(0, 0.05f, 0.055f), new Vector3(0.028f, 0.026f, 0.17f), Steel);
        Box(m, "Guard", new Vector3(0, 0f, 0.035f), new Vector3(0.012f, 0.012f, 0.05f), Polymer);
        // Continues the slide, which ends at 0.055 + 0.085 = 0.14. The tube covers 0.14 to 0.15,
        // and its front face is the muzzle point.
        Tube(m, "Muzzle", new Vector3(0, 0.05f, 0.145f), 0.014f, 0.01f, DarkSteel);
        return new Points(new Vector3(0, 0.05f, 0.15f), new Vector3(-0.02f, -0.05f, 0.0f));
    }

    static Points Desert(Transform parent)
    {
        var m = Root(parent);
        Box(m, "Grip", new Vector3(0, -0.045f, -0.015f), new Vector3(0.036f, 0.11f, 0.055f), DarkSteel, pitch: -10f);
        Box(m, "Frame", new Vector3(0, 0.025f, 0.06f), new Vector3(0.036f, 0.035f, 0.19f), Chrome);
        Box(m, "Slide", new Vector3(0, 0.058f, 0.07f), new Vector3(0.034f, 0.034f, 0.22f), Chrome);
        Box(m, "Rib", new Vector3(0, 0.078f, 0.09f), new Vector3(0.012f, 0.008f, 0.16f), Steel);
        Box(m, "Guard", new Vector3(0, -0.003f, 0.04f), new Vector3(0.012f, 0.014f, 0.06f), DarkSteel);
        // The slide ends at 0.07 + 0.11 = 0.18, so the muzzle point lies 0.005 in front of the
        // metal. The left hand goes beside the grip, as on the other pistols.
        return new Points(new Vector3(0, 0.058f, 0.185f), new Vector3(-0.024f, -0.055f, 0.0f));
    }

    /// <summary>
    /// One body for two guns. The barrel length moves the muzzle point by itself, while chunky only
    /// thickens the drum and the barrel.
    /// </summary>
    static Points Revolver(Transform parent, Color metal, float barrel, bool chunky)
    {
        var m = Root(parent);
        Box(m, "Grip", new Vector3(0, -0.045f, -0.02f), new Vector3(0.03f, 0.1f, 0.045f), Walnut, pitch: -18f);
        Box(m, "Frame", new Vector3(0, 0.03f, 0.02f), new Vector3(0.03f, 0.05f, 0.08f), metal);
        var drum = Tube(m, "Cylinder", new Vector3(0, 0.035f, 0.035f), chunky ? 0.05f : 0.044f, 0.05f, DarkSteel);
        _ = drum;
        // The barrel starts at 0.06, where the frame ends (0.02 + 0.04), and its centre lies half
        // a length further on. A length of 0.13 puts the muzzle at 0.19, and 0.22 puts it at 0.28.
        Tube(m, "Barrel", new Vector3(0, 0.05f, 0.06f + barrel / 2f), chunky ? 0.024f : 0.02f, barrel, metal);
        // Uses the barrel's centre and length again, so the rib fits both lengths. Its underside
        // at 0.059 sinks into the thin barrel's top at 0.06 and the thick one's at 0.062, leaving
        // no gap.
        Box(m, "Rib", new Vector3(0, 0.064f, 0.06f + barrel / 2f), new Vector3(0.008f, 0.01f, barrel), metal);
        Box(m, "Hammer", new Vector3(0, 0.062f, -0.02f), new Vector3(0.008f, 0.02f, 0.015f), DarkSteel, pitch: 30f);
        Box(m, "Guard", new Vector3(0, -0.008f, 0.02f), new Vector3(0.01f, 0.012f, 0.045f), metal);
        return new Points(new Vector3(0, 0.05f, 0.06f + barrel), new Vector3(-0.022f, -0.05f, 0.0f));
    }

    // --- long guns (the pistol grip at the origin, the stock behind, the fore-end ahead) ---

    static Points Rifle(Transform parent)
    {
        var m = Root(parent);
        Box(m, "Grip", new Vector3(0, -0.05f, -0.01f), new Vector3(0.03f, 0.1f, 0.04f), Polymer, pitch: -15f);
        Box(m, "Receiver", new Vector3(0, 0.03f, 0.08f), new Vector3(0.05f, 0.07f, 0.32f), OliveDrab);
        Box(m, "Magazine", new Vector3(0, -0.06f, 0.14f), new Vector3(0.03f, 0.14f, 0.06f), Polymer, pitch: 12f);
        // Covers 0.23 to 0.49, overlapping the receiver behind and the barrel ahead by 0.01 each,
        // so no seam opens between them.
        Box(m, "Handguard", new Vector3(0, 0.035f, 0.36f), new Vector3(0.055f, 0.055f, 0.26f), Polymer);
        Tube(m, "Barrel", new Vector3(0, 0.04f, 0.58f), 0.018f, 0.2f, DarkSteel);
        Box(m, "FrontSight", new Vector3(0, 0.08f, 0.46f), new Vector3(0.01f, 0.04f, 0.015f), DarkSteel);
        Box(m, "CarryHandle", new Vector3(0, 0.09f, 0.06f), new Vector3(0.02f, 0.03f, 0.14f), OliveDrab);
        Box(m, "Stock", new Vector3(0, 0.01f, -0.19f), new Vector3(0.04f, 0.09f, 0.26f), OliveDrab);
        Box(m, "Butt", new Vector3(0, 0.0f, -0.32f), new Vector3(0.045f, 0.12f, 0.02f), Polymer);
        // The barrel ends at 0.58 + 0.1 = 0.68. The left hand lies at the handguard's middle, just
        // under its lower face at 0.0075.
        return new Points(new Vector3(0, 0.04f, 0.68f), new Vector3(0, -0.005f, 0.36f));
    }

    static Points Smg(Transform parent)
    {
        var m = Root(parent);
        Box(m, "Grip", new Vector3(0, -0.045f, -0.005f), new Vector3(0.03f, 0.09f, 0.04f), Polymer, pitch: -12f);
        Box(m, "Body", new Vector3(0, 0.03f, 0.07f), new Vector3(0.05f, 0.065f, 0.28f), Blued);
        Box(m, "Magazine", new Vector3(0, -0.07f, 0.1f), new Vector3(0.028f, 0.12f, 0.035f), Polymer);
        // Runs from 0.21, the front of the body, to 0.31, the muzzle point.
        Tube(m, "Barrel", new Vector3(0, 0.035f, 0.26f), 0.022f, 0.1f, DarkSteel);
        Box(m, "ForeGrip", new Vector3(0, -0.03f, 0.17f), new Vector3(0.025f, 0.06f, 0.03f), Polymer);
        Box(m, "Stock", new Vector3(0, 0.03f, -0.12f), new Vector3(0.02f, 0.05f, 0.16f), Polymer);
        Box(m, "Sight", new Vector3(0, 0.075f, 0.05f), new Vector3(0.02f, 0.025f, 0.05f), DarkSteel);
        // The left hand is at the foot of the fore grip: -0.03 - 0.03 = -0.06.
        return new Points(new Vector3(0, 0.035f, 0.31f), new Vector3(0, -0.06f, 0.17f));
    }

    static Points Shotgun(Transform parent)
    {
        var m = Root(parent);
        Box(m, "Grip", new Vector3(0, -0.04f, -0.02f), new Vector3(0.035f, 0.08f, 0.05f), Walnut, pitch: -25f);
        Box(m, "Receiver", new Vector3(0, 0.03f, 0.07f), new Vector3(0.045f, 0.06f, 0.2f), DarkSteel);
        // Covers 0.16 to 0.74: the rear 0.01 sits inside the receiver and the front is the muzzle
        // point.
        Tube(m, "Barrel", new Vector3(0, 0.05f, 0.45f), 0.026f, 0.58f, Steel);
        Tube(m, "MagTube", new Vector3(0, 0.017f, 0.38f), 0.024f, 0.44f, DarkSteel);
        // Shares the magazine tube's height of 0.017 so that it wraps around it; the left hand
        // uses its z of 0.36.
        Box(m, "Pump", new Vector3(0, 0.017f, 0.36f), new Vector3(0.045f, 0.045f, 0.16f), Walnut);
        Box(m, "Stock", new Vector3(0, -0.005f, -0.2f), new Vector3(0.04f, 0.08f, 0.3f), Walnut, pitch: 6f);
        Box(m, "Butt", new Vector3(0, -0.02f, -0.355f), new Vector3(0.045f, 0.12f, 0.02f), Polymer);
        Box(m, "Bead", new Vector3(0, 0.07f, 0.73f), new Vector3(0.006f, 0.008f, 0.006f), Brass);
        return new Points(new Vector3(0, 0.05f, 0.74f), new Vector3(0, -0.01f, 0.36f));
    }

    static Points Sniper(Transform parent)
    {
        var m = Root(parent);
        Box(m, "Grip", new Vector3(0, -0.045f, -0.01f), new Vector3(0.03f, 0.09f, 0.045f), Polymer, pitch: -20f);
        Box(m, "Stock", new Vector3(0, 0.0f, -0.18f), new Vector3(0.045f, 0.11f, 0.34f), OliveDrab);
        Box(m, "CheekRest", new Vector3(0, 0.06f, -0.16f), new Vector3(0.035f, 0.03f, 0.16f), OliveDrab);
        Box(m, "Receiver", new Vector3(0, 0.03f, 0.1f), new Vector3(0.045f, 0.05f, 0.3f), DarkSteel);
        Box(m, "Fore", new Vector3(0, 0.015f, 0.4f), new Vector3(0.05f, 0.05f, 0.32f), OliveDrab);
        Tube(m, "Barrel", new Vector3(0, 0.04f, 0.75f), 0.02f, 0.55f, DarkSteel);
        // Slips over the last 0.025 of the barrel, which ends at 1.025, and carries the muzzle on
        // to 1.03 + 0.03 = 1.06.
        Tube(m, "Brake", new Vector3(0, 0.04f, 1.03f), 0.032f, 0.06f, DarkSteel);
        Tube(m, "Scope", new Vector3(0, 0.105f, 0.1f), 0.038f, 0.3f, Polymer);
        // The wider end pieces overlap the scope tube, which spans -0.05 to 0.25, by 0.02 in front
        // and 0.015 behind.
        Tube(m, "ScopeFront", new Vector3(0, 0.105f, 0.26f), 0.05f, 0.06f, Polymer);
        Tube(m, "ScopeBack", new Vector3(0, 0.105f, -0.06f), 0.045f, 0.05f, Polymer);
        Box(m, "Bolt", new Vector3(0.035f, 0.04f, 0.0f), new Vector3(0.03f, 0.012f, 0.012f), Chrome);
        // The legs mirror each other: x and roll both change sign, so an edit to one belongs in
        // the other too.
        Box(m, "BipodL", new Vector3(-0.02f, -0.04f, 0.5f), new Vector3(0.008f, 0.1f, 0.008f), DarkSteel, roll: 12f);
        Box(m, "BipodR", new Vector3(0.02f, -0.04f, 0.5f), new Vector3(0.008f, 0.1f, 0.008f), DarkSteel, roll: -12f);
        return new Points(new Vector3(0, 0.04f, 1.06f), new Vector3(0, -0.015f, 0.38f));
    }

    static Points Minigun(Transform parent)
    {
        var m = Root(parent);
        Box(m, "Grip", new Vector3(0, -0.05f, -0.02f), new Vector3(0.035f, 0.1f, 0.045f), Polymer, pitch: -10f);
        Box(m, "Housing", new Vector3(0, 0.04f, 0.08f), new Vector3(0.13f, 0.13f, 0.28f), DarkSteel);
        Box(m, "Motor", new Vector3(0.08f, 0.04f, 0.02f), new Vector3(0.05f, 0.08f, 0.12f), Steel);
        Box(m, "AmmoBox", new Vector3(-0.1f, -0.06f, 0.05f), new Vector3(0.09f, 0.12f, 0.16f), OliveDrab);
        Box(m, "Handle", new Vector3(0, 0.14f, 0.14f), new Vector3(0.02f, 0.05f, 0.14f), Polymer);
        for (int i = 0; i < 6; i++)
        {
            // Six barrels stand 60 degrees apart on a circle of radius 0.035 around height 0.04.
            // Number 0 is at (0.035, 0.04) and number 1 at about (0.0175, 0.070). Neighbours are
            // 0.035 apart, so tubes 0.016 thick do not touch.
            float a = i * MathF.Tau / 6f;
            Tube(m, "Barrel", new Vector3(MathF.Cos(a) * 0.035f, 0.04f + MathF.Sin(a) * 0.035f, 0.48f), 0.016f, 0.56f, Steel);
        }
        // The barrels reach 0.035 + 0.008 = 0.043 from the axis, so a clamp of radius 0.05
        // encloses them. A wider circle needs wider clamps.
        Tube(m, "Clamp", new Vector3(0, 0.04f, 0.4f), 0.1f, 0.03f, DarkSteel);
        Tube(m, "ClampFront", new Vector3(0, 0.04f, 0.72f), 0.1f, 0.025f, DarkSteel);
        Box(m, "ForeHandle", new Vector3(0, -0.06f, 0.3f), new Vector3(0.03f, 0.08f, 0.035f), Polymer);
        // The muzzle lies on the axis of the bundle, not on a single barrel, and 0.01 beyond the
        // barrel ends at 0.76.
        return new Points(new Vector3(0, 0.04f, 0.77f), new Vector3(0, -0.09f, 0.3f));
    }

    static Points Flamer(Transform parent)
    {
        var m = Root(parent);
        Box(m, "Grip", new Vector3(0, -0.045f, -0.01f), new Vector3(0.032f, 0.09f, 0.045f), Polymer, pitch: -10f);
        Tube(m, "Body", new Vector3(0, 0.03f, 0.2f), 0.06f, 0.5f, Steel);
        Tube(m, "Tank", new Vector3(0, -0.07f, 0.12f), 0.1f, 0.3f, Tank);
        Tube(m, "Nozzle", new Vector3(0, 0.03f, 0.5f), 0.04f, 0.12f, DarkSteel);
        // Begins where the nozzle stops, at 0.56, and ends at 0.59, the muzzle point from which
        // the flamer is armed.
        Tube(m, "Tip", new Vector3(0, 0.03f, 0.575f), 0.025f, 0.03f, Brass);
        Box(m, "ForeGrip", new Vector3(0, -0.02f, 0.34f), new Vector3(0.03f, 0.07f, 0.035f), Polymer);
        Box(m, "Pilot", new Vector3(0, -0.005f, 0.52f), new Vector3(0.012f, 0.012f, 0.03f), new Color(0.3f, 0.5f, 1f));
        // The left hand takes the lower end of the fore grip: -0.02 - 0.035 = -0.055.
        return new Points(new Vector3(0, 0.03f, 0.59f), new Vector3(0, -0.055f, 0.34f));
    }
}
