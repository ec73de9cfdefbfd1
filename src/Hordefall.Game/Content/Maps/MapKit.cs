/*
 * Builds scenery out of coloured cubes, cylinders and spheres parented to a given transform. Box,
 * Cylinder and Sphere make one object each, marked static, and the larger props hang such pieces
 * under an empty Group so that one position and yaw place the whole prop. Positions are local to
 * the parent, sizes are in the parent's units and angles in degrees. Solid pieces get a collider,
 * while trim such as windows, roofs and rails is mostly built with solid off, so what is seen and
 * what blocks can differ. The names given to pieces matter, because PropPlacement later finds
 * crates, drums, lamps and barricades by name.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;

namespace Hordefall.Game.Content.Maps;

/// <summary>
/// Building blocks of the map scenes: primitives with colliders, and props made of them
/// (buildings, cars, barricades, fences, lamps, trees). Every solid block gets a box collider on "Default".
/// Their renderers are static scenery (they never move), which the renderer merges into large meshes.
/// </summary>
internal static class MapKit
{
    /// <summary>
    /// These colours are more than paint: Box and Cylinder also hand the colour of a solid piece to
    /// SurfaceKinds.Assign, so look there before changing a value or passing a new shade.
    /// </summary>
    public static readonly Color Asphalt = new(0.16f, 0.16f, 0.18f);
    public static readonly Color Concrete = new(0.52f, 0.5f, 0.47f);
    public static readonly Color Dirt = new(0.36f, 0.3f, 0.22f);
    public static readonly Color Grass = new(0.24f, 0.36f, 0.17f);
    public static readonly Color DryGrass = new(0.45f, 0.42f, 0.25f);
    public static readonly Color Brick = new(0.52f, 0.27f, 0.2f);
    public static readonly Color Plaster = new(0.72f, 0.68f, 0.58f);
    public static readonly Color Wood = new(0.42f, 0.29f, 0.17f);
    public static readonly Color DarkWood = new(0.26f, 0.18f, 0.11f);
    public static readonly Color Metal = new(0.42f, 0.45f, 0.48f);
    public static readonly Color Rust = new(0.48f, 0.26f, 0.14f);
    public static readonly Color Sandbag = new(0.6f, 0.54f, 0.38f);
    public static readonly Color Olive = new(0.3f, 0.34f, 0.2f);
    /// <summary>
    /// Besides window panes, this paints car cabins and the helicopter's glass.
    /// </summary>
    public static readonly Color Window = new(0.12f, 0.15f, 0.2f);
    /// <summary>
    /// Shared by lit windows, lamp heads and the point light made in MapWiring, so a lamp's head
    /// and the light it casts keep the same tint.
    /// </summary>
    public static readonly Color WarmLight = new(1f, 0.82f, 0.5f);

    /// <summary>The colour darkened (k below 1) or lightened, keeping it opaque.</summary>
    public static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, 1f);

    /// <summary>
    /// An empty node with no mesh or collider. Its scale is left alone, so children can be given
    /// plain sizes and offsets, and its yaw turns them together about its origin, which the props
    /// here put at ground level.
    /// </summary>
    public static SceneObject Group(Transform parent, string name, Vector3 position, float yaw = 0f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);
        return o;
    }

    /// <summary>A box of the given size whose centre is at the local position; solid ones collide.</summary>
    public static SceneObject Box(Transform parent, string name, Vector3 center, Vector3 size, Color color, bool solid = true, float yaw = 0f, float pitch = 0f, float roll = 0f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = center;
        o.Transform.LocalRotation = MathUtil.Euler(pitch, yaw, roll);
        // The size becomes the object's scale, so anything parented to a box would be stretched by
        // it. That is why props put their pieces side by side under a Group. PropPlacement also
        // reads this scale back, for instance to learn how long a barricade is.
        o.Transform.LocalScale = size;
        MeshRenderer.Add(o, PrimitiveShape.Cube, color).Static = true;
        if (solid) o.AddComponent<BoxCollider>();
        if (solid) Effects.SurfaceKinds.Assign(o, color);
        return o;
    }

    /// <summary>An upright cylinder (diameter, height) standing on the local position.</summary>
    public static SceneObject Cylinder(Transform parent, string name, Vector3 basePoint, float diameter, float height, Color color, bool solid = true)
    {
        var o = new SceneObject(name, parent);
        // The caller gives the foot, but the mesh is placed by its centre, hence the lift of half
        // the height: a drum 0.9 high at y = 0 is centred at 0.45. PropPlacement subtracts the
        // same half height when it swaps a drum for an explosive one.
        o.Transform.LocalPosition = basePoint + new Vector3(0, height / 2f, 0);
        o.Transform.LocalScale = new Vector3(diameter, height, diameter);
        MeshRenderer.Add(o, PrimitiveShape.Cylinder, color).Static = true;
        // Round pieces collide as boxes, so the blocked area has corners that reach past the
        // visible curve.
        if (solid) o.AddComponent<BoxCollider>();
        if (solid) Effects.SurfaceKinds.Assign(o, color);
        return o;
    }

    /// <summary>
    /// Takes the centre, not the foot, and is not solid unless asked, the reverse of Box and
    /// Cylinder. A solid sphere gets a collider but no surface kind.
    /// </summary>
    public static SceneObject Sphere(Transform parent, string name, Vector3 center, float diameter, Color color, bool solid = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = center;
        o.Transform.LocalScale = new Vector3(diameter);
        MeshRenderer.Add(o, PrimitiveShape.Sphere, color).Static = true;
        if (solid) o.AddComponent<SphereCollider>();
        return o;
    }

    /// <summary>Flat ground slab whose top face is at y = 0.</summary>
    public static SceneObject Ground(Transform parent, string name, Vector3 center, Vector2 size, Color color) =>
        Box(parent, name, new Vector3(center.X, -0.25f, center.Z), new Vector3(size.X, 0.5f, size.Y), color);

    /// <summary>
    /// A painted strip lying on the ground (no collider); center.Y lifts it onto what it is painted on
    /// (a few millimetres over another strip, so the two do not fight over the same depth).
    /// </summary>
    public static SceneObject Decal(Transform parent, string name, Vector3 center, Vector2 size, Color color, float yaw = 0f) =>
        Box(parent, name, new Vector3(center.X, 0.01f + center.Y, center.Z), new Vector3(size.X, 0.02f, size.Y), color, solid: false, yaw: yaw);

    /// <summary>A block building with window rows, a roof rim and a door on its front (-Z local) face.</summary>
    public static SceneObject Building(Transform parent, string name, Vector3 position, Vector3 size, Color wall, float yaw = 0f, bool litWindows = false)
    {
        var g = Group(parent, name, position, yaw);
        Box(g.Transform, "Walls", new Vector3(0, size.Y / 2f, 0), size, wall);
        Box(g.Transform, "Roof", new Vector3(0, size.Y + 0.15f, 0), new Vector3(size.X + 0.3f, 0.3f, size.Z + 0.3f), Shade(wall, 0.7f), solid: false);
        // One floor for each full 3 m of height and one window column for each full 2.5 m of
        // width, with at least one of both. A wall 9.5 wide and 7 high gives 3 columns and 2
        // floors. The minimum also keeps the divisions by cols below from dividing by zero.
        int floors = Math.Max(1, (int)(size.Y / 3f));
        int cols = Math.Max(1, (int)(size.X / 2.5f));
        for (int f = 0; f < floors; f++)
            for (int c = 0; c < cols; c++)
            {
                // The middle column of the ground floor is left free for the door, which is placed
                // with the same cols / 2.
                if (f == 0 && c == cols / 2) continue;
                // Centres each window in its own equal share of the width: 9.5 over 3 columns
                // gives -3.17, 0 and 3.17. The pane's depth offset is half its thickness, so its
                // back lies flush on the wall.
                float x = -size.X / 2f + (c + 0.5f) * size.X / cols;
                var w = Box(g.Transform, "Window", new Vector3(x, 1.6f + f * 3f, -size.Z / 2f - 0.03f), new Vector3(1.1f, 1.3f, 0.06f), Window, solid: false);
                // A fixed pattern rather than a random one, so a building of a given size lights
                // the same windows on each build. One column in four is lit and it shifts with the
                // floor: column 0 on the ground floor, column 3 on the next, column 2 above that.
                if (litWindows && (c * 7 + f * 3) % 4 == 0) w.GetComponent<MeshRenderer>()!.Material.Emission = WarmLight * 0.8f;
            }
        // The same column formula as the windows. With an even number of columns the door sits
        // right of the centre: with 2 columns it is a quarter of the width off.
        Box(g.Transform, "Door", new Vector3(size.X / cols * (cols / 2 + 0.5f) - size.X / 2f, 1.05f, -size.Z / 2f - 0.03f), new Vector3(1.1f, 2.1f, 0.06f), DarkWood, solid: false);
        return g;
    }

    /// <summary>A house with a pitched roof, door and windows; front faces -Z local.</summary>
    public static SceneObject House(Transform parent, string name, Vector3 position, Vector3 size, Color wall, Color roof, float yaw = 0f, bool ruined = false)
    {
        var g = Group(parent, name, position, yaw);
        // A ruin keeps 70% of its wall height, so 3.4 becomes 2.38, and gets a beam and rubble
        // instead of the two roof halves. The roof colour then has no effect.
        float h = ruined ? size.Y * 0.7f : size.Y;
        Box(g.Transform, "Walls", new Vector3(0, h / 2f, 0), new Vector3(size.X, h, size.Z), wall);
        if (!ruined)
        {
            float slope = 32f;
            // The length along the slope from eaves to ridge, plus 0.3 of overhang. For a depth of
            // 6: 3 / cos 32° = 3.54, so 3.84.
            float half = size.Z / 2f / MathF.Cos(slope * Mathf.Deg2Rad) + 0.3f;
            // How far the middle of a roof half lies above the wall top, which is half the ridge
            // height: for a depth of 6, tan 32° × 1.5 = 0.94. The halves take opposite pitches so
            // that both climb towards the ridge.
            float rise = MathF.Tan(slope * Mathf.Deg2Rad) * size.Z / 4f;
            Box(g.Transform, "RoofA", new Vector3(0, h + rise, -size.Z / 4f), new Vector3(size.X + 0.6f, 0.2f, half), roof, solid: false, pitch: -slope);
            Box(g.Transform, "RoofB", new Vector3(0, h + rise, size.Z / 4f), new Vector3(size.X + 0.6f, 0.2f, half), roof, solid: false, pitch: slope);
        }
        else
        {
            Box(g.Transform, "Beam", new Vector3(-size.X / 4f, h + 0.2f, 0), new Vector3(0.25f, 0.25f, size.Z + 0.4f), DarkWood, solid: false, roll: 12f);
            // Solid, and it lies outside the wall on the +X side, reaching about 1.6 past it.
            // Leave room for it when placing ruins close together.
            Box(g.Transform, "Rubble", new Vector3(size.X / 2f + 0.8f, 0.3f, -size.Z / 4f), new Vector3(1.6f, 0.6f, 1.2f), Shade(wall, 0.8f), yaw: 20f);
        }
        Box(g.Transform, "Door", new Vector3(0, 1.0f, -size.Z / 2f - 0.03f), new Vector3(1f, 2f, 0.06f), DarkWood, solid: false);
        Box(g.Transform, "WindowL", new Vector3(-size.X / 3f, 1.5f, -size.Z / 2f - 0.03f), new Vector3(0.9f, 0.9f, 0.06f), Window, solid: false);
        Box(g.Transform, "WindowR", new Vector3(size.X / 3f, 1.5f, -size.Z / 2f - 0.03f), new Vector3(0.9f, 0.9f, 0.06f), Window, solid: false);
        return g;
    }

    /// <summary>A car: body, cabin, four wheels; its length runs along local X.</summary>
    public static SceneObject Car(Transform parent, string name, Vector3 position, float yaw, Color paint, bool wrecked = false)
    {
        var g = Group(parent, name, position, yaw);
        // The car's only collider. It spans 0.25 to 1.05 above the ground, so the cabin above it
        // and the wheels block nothing. A wreck is darkened and tilted by 4 degrees.
        Box(g.Transform, "Body", new Vector3(0, 0.65f, 0), new Vector3(4.2f, 0.8f, 1.8f), wrecked ? Shade(paint, 0.55f) : paint, roll: wrecked ? 4f : 0f);
        Box(g.Transform, "Cabin", new Vector3(-0.2f, 1.35f, 0), new Vector3(2.2f, 0.65f, 1.6f), Window, solid: false);
        foreach (var (x, z) in new[] { (-1.35f, -0.85f), (1.35f, -0.85f), (-1.35f, 0.85f), (1.35f, 0.85f) })
        {
            var w = new SceneObject("Wheel", g.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0.36f, z);
            // Lays the cylinder on its side so that its axis runs across the car. The Y scale then
            // becomes the tyre's width, and the centre at 0.36, half the 0.72 diameter, rests the
            // wheel on the ground.
            w.Transform.LocalRotation = MathUtil.Euler(90, 0, 0);
            w.Transform.LocalScale = new Vector3(0.72f, 0.25f, 0.72f);
            MeshRenderer.Add(w, PrimitiveShape.Cylinder, new Color(0.08f, 0.08f, 0.08f)).Static = true;
        }
        return g;
    }

    /// <summary>A line of sandbags (or planks) across local X, about 1 m high.</summary>
    public static SceneObject Barricade(Transform parent, string name, Vector3 position, float yaw, float length, bool planks = false)
    {
        var g = Group(parent, name, position, yaw);
        if (planks)
        {
            // PropPlacement looks for a child named "Frame" or "Bags" and takes its X scale as the
            // barricade's length when it sets a drum beside the end. Renaming either makes it fall
            // back to a length of 2.
            Box(g.Transform, "Frame", new Vector3(0, 0.6f, 0), new Vector3(length, 1.2f, 0.3f), DarkWood);
            for (int i = 0; i < 3; i++)
                Box(g.Transform, "Plank", new Vector3(0, 0.3f + i * 0.4f, -0.18f), new Vector3(length + 0.2f, 0.22f, 0.06f), Wood, solid: false, roll: (i - 1) * 6f);
        }
        else
        {
            Box(g.Transform, "Bags", new Vector3(0, 0.5f, 0), new Vector3(length, 1f, 0.8f), Sandbag);
            // Loose bags along the top, one each 0.8 starting 0.4 in from the end. A length of 3
            // gives bags at -1.1, -0.3, 0.5 and 1.3. They are only for show, since the solid block
            // below does the blocking.
            for (float x = -length / 2f + 0.4f; x < length / 2f; x += 0.8f)
                Box(g.Transform, "Bag", new Vector3(x, 1.05f, 0), new Vector3(0.7f, 0.22f, 0.6f), Shade(Sandbag, 0.92f), solid: false);
        }
        return g;
    }

    /// <summary>A wall between two local points on the ground.</summary>
    public static SceneObject Wall(Transform parent, string name, Vector3 from, Vector3 to, float height, float thickness, Color color)
    {
        var d = to - from;
        // Only the flat distance counts: the Y of both points is ignored and the wall stands on y
        // = 0.
        float len = new Vector2(d.X, d.Z).Length();
        // Atan2(X, Z) gives the heading measured from +Z, but the box is long along X, which is
        // heading 90, so 90 is taken off. A wall running towards +X gets yaw 0, and one running
        // towards -Z gets 180 - 90 = 90.
        float yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg - 90f;
        var mid = (from + to) / 2f;
        return Box(parent, name, new Vector3(mid.X, height / 2f, mid.Z), new Vector3(len, height, thickness), color, yaw: yaw);
    }

    /// <summary>A fence of posts and two rails between two local points.</summary>
    public static SceneObject Fence(Transform parent, string name, Vector3 from, Vector3 to, Color color)
    {
        // The group stays at the parent's origin so that the two end points can be used unchanged
        // for the pieces.
        var g = Group(parent, name, Vector3.Zero);
        var d = to - from;
        float len = d.Length();
        // About one post each 2 m, spread evenly from end to end: a 12 m fence gets 7. At least
        // two are made, which also keeps posts - 1 from being zero in the loop.
        int posts = Math.Max(2, (int)(len / 2f) + 1);
        for (int i = 0; i < posts; i++)
            Box(g.Transform, "Post", from + d * (i / (float)(posts - 1)) + new Vector3(0, 0.6f, 0), new Vector3(0.15f, 1.2f, 0.15f), color, solid: false);
        float yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg - 90f;
        var mid = (from + to) / 2f;
        // The rails are turned by yaw but not pitched, so both end points should be at the same
        // height.
        Box(g.Transform, "RailHigh", mid + new Vector3(0, 0.95f, 0), new Vector3(len, 0.1f, 0.06f), color, solid: false, yaw: yaw);
        Box(g.Transform, "RailLow", mid + new Vector3(0, 0.45f, 0), new Vector3(len, 0.1f, 0.06f), color, solid: false, yaw: yaw);
        // The posts and rails have no colliders. This one hidden box along the whole run does the
        // blocking, and it keeps its collider because only its renderer is switched off.
        Box(g.Transform, "FenceBlock", mid + new Vector3(0, 0.6f, 0), new Vector3(len, 1.2f, 0.2f), color, solid: true, yaw: yaw).GetComponent<MeshRenderer>()!.Visible = false;
        return g;
    }

    /// <summary>
    /// Only the trunk collides; crowns and branches can be walked and shot through as far as
    /// colliders go. The scale multiplies the heights and widths of the trunk and crown, and the
    /// live crown reaches down over the trunk's top.
    /// </summary>
    public static SceneObject Tree(Transform parent, string name, Vector3 position, float scale = 1f, bool dead = false)
    {
        var g = Group(parent, name, position);
        Cylinder(g.Transform, "Trunk", Vector3.Zero, 0.35f * scale, 2.6f * scale, DarkWood);
        if (dead)
        {
            Box(g.Transform, "Branch", new Vector3(0.5f * scale, 2.2f * scale, 0), new Vector3(1.4f * scale, 0.12f * scale, 0.12f * scale), DarkWood, solid: false, roll: 35f);
            Box(g.Transform, "Branch", new Vector3(-0.4f * scale, 1.9f * scale, 0.2f), new Vector3(1.1f * scale, 0.1f * scale, 0.1f * scale), DarkWood, solid: false, roll: -40f, yaw: 30f);
        }
        else
        {
            Sphere(g.Transform, "Crown", new Vector3(0, 3.3f * scale, 0), 2.6f * scale, new Color(0.17f, 0.3f, 0.14f));
            Sphere(g.Transform, "Crown2", new Vector3(0.5f * scale, 2.8f * scale, 0.3f * scale), 1.8f * scale, new Color(0.2f, 0.35f, 0.15f));
        }
        return g;
    }

    /// <summary>
    /// The position is the middle of the crate's underside. Pass the name "Crate" to have
    /// PropPlacement turn it into a breakable one of the same size; another name leaves it plain
    /// scenery.
    /// </summary>
    public static SceneObject Crate(Transform parent, string name, Vector3 position, float size = 1f, float yaw = 0f) =>
        Box(parent, name, position + new Vector3(0, size / 2f, 0), new Vector3(size), Wood, yaw: yaw);

    /// <summary>
    /// Stands on the given position. The names "Barrel" and "Fuel" mark it for replacement by an
    /// explosive drum, whatever its colour.
    /// </summary>
    public static SceneObject Barrel(Transform parent, string name, Vector3 position, Color? color = null) =>
        Cylinder(parent, name, position, 0.6f, 0.9f, color ?? Rust);

    /// <summary>A street lamp: pole, head and a point light that the night switch controls.</summary>
    public static SceneObject Lamp(Transform parent, string name, Vector3 position, Action<SceneObject> addLampLight)
    {
        var g = Group(parent, name, position);
        Cylinder(g.Transform, "Pole", Vector3.Zero, 0.15f, 5f, Metal);
        Box(g.Transform, "Arm", new Vector3(0.5f, 5f, 0), new Vector3(1.1f, 0.1f, 0.1f), Metal, solid: false);
        var head = Box(g.Transform, "Head", new Vector3(1f, 4.9f, 0), new Vector3(0.45f, 0.15f, 0.3f), WarmLight, solid: false);
        // The head glows from the moment it is built. The light that falls on the street is a
        // separate object, set up by the caller's addLampLight.
        head.GetComponent<MeshRenderer>()!.Material.Emission = WarmLight;
        // The light gets its own unscaled object, 0.3 below the head, rather than sitting on the
        // flattened head box.
        var bulb = new SceneObject("LampLight", g.Transform);
        bulb.Transform.LocalPosition = new Vector3(1f, 4.6f, 0);
        addLampLight(bulb);
        return g;
    }

    /// <summary>An empty marker where a later system (spawners, barriers, loot, zone limiters) will stand.</summary>
    public static SceneObject Place(Transform parent, string name, Vector3 position, float yaw = 0f) => Group(parent, name, position, yaw);

    /// <summary>A watch tower of four legs and a platform.</summary>
    public static SceneObject Tower(Transform parent, string name, Vector3 position)
    {
        var g = Group(parent, name, position);
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            Box(g.Transform, "Leg", new Vector3(x, 2.5f, z), new Vector3(0.2f, 5f, 0.2f), DarkWood);
        // Only the legs are solid, so the deck cannot carry anyone. It rests on the leg tops at
        // height 5.
        Box(g.Transform, "Deck", new Vector3(0, 5.1f, 0), new Vector3(2.8f, 0.2f, 2.8f), Wood, solid: false);
        Box(g.Transform, "Rail", new Vector3(0, 5.7f, -1.35f), new Vector3(2.8f, 1f, 0.1f), Wood, solid: false);
        Box(g.Transform, "Top", new Vector3(0, 7.2f, 0), new Vector3(3.2f, 0.15f, 3.2f), Olive, solid: false);
        return g;
    }
}
