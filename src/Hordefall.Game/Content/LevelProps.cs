/*
 * Assembles level scenery from two primitives: Block, a coloured cube with an optional collider,
 * and Shape, a mesh without one. Positions are local to the parent passed in, and "foot" is the
 * point on the ground where a piece stands. Car, Barricade and House create their own unscaled
 * root, so one yaw turns all their parts together. Building, Fence, Tree and Lamp put their pieces
 * straight under the parent, with no object grouping them.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;

namespace Hordefall.Game.Content;

/// <summary>Solid and decorative pieces the map sectors are built from: boxes with colliders, and a few set pieces.</summary>
public static class LevelProps
{
    /// <summary>A solid box: a cube mesh of the size with a matching collider.</summary>
    public static SceneObject Block(string name, Transform parent, Vector3 center, Vector3 size, Color color, float yaw = 0f, bool solid = true)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = center;
        o.Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);
        // The size is the object's own scale, so anything parented to a block would be stretched
        // by it. Set pieces therefore keep their parts as siblings.
        o.Transform.LocalScale = size;
        MeshRenderer.Add(o, PrimitiveShape.Cube, color);
        if (solid) o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>A decorative shape without a collider.</summary>
    public static SceneObject Shape(string name, Transform parent, PrimitiveShape shape, Vector3 center, Vector3 scale, Color color, Color? emission = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = center;
        o.Transform.LocalScale = scale;
        var r = MeshRenderer.Add(o, shape, color);
        if (emission is Color e) r.Material.Emission = e;
        return o;
    }

    /// <summary>The colour scaled toward black, alpha kept.</summary>
    public static Color Dark(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    /// <summary>
    /// The slab is 0.5 thick and lowered by half of that, so its top lies exactly at center.Y. The
    /// size's Y is the depth along Z.
    /// </summary>
    public static void Ground(Transform parent, Vector3 center, Vector2 size, Color color) =>
        Block("Ground", parent, center + new Vector3(0, -0.25f, 0), new Vector3(size.X, 0.5f, size.Y), color);

    /// <summary>A building: a block with a darker roof slab and rows of lit or dark windows on the side facing the street.</summary>
    public static SceneObject Building(Transform parent, Vector3 foot, Vector3 size, Color wall, float facing, bool litWindows)
    {
        // This block alone is returned; the roof and windows are its siblings and don't follow if
        // it is moved.
        var b = Block("Building", parent, foot + new Vector3(0, size.Y / 2, 0), size, wall);
        Block("Roof", parent, foot + new Vector3(0, size.Y + 0.15f, 0), new Vector3(size.X + 0.4f, 0.3f, size.Z + 0.4f), Dark(wall, 0.6f), solid: false);
        // One floor per full 3 units of height and one column per full 2.5 of width, at least one
        // of each. A wall 10 wide and 7 high gets 2 floors and 4 columns, at x -3.75, -1.25, 1.25
        // and 3.75.
        int floors = Math.Max(1, (int)(size.Y / 3f));
        int cols = Math.Max(1, (int)(size.X / 2.5f));
        var windowColor = litWindows ? new Color(0.95f, 0.85f, 0.5f) : new Color(0.12f, 0.14f, 0.18f);
        for (int f = 0; f < floors; f++)
            for (int c = 0; c < cols; c++)
            {
                float x = -size.X / 2 + (c + 0.5f) * size.X / cols;
                // Facing is a sign, 1 or -1, choosing the +Z or -Z wall; another magnitude would
                // shift the windows off its surface. On lit buildings every third window along a
                // floor has no glow, and the pattern moves one column per floor: columns 0 and 3
                // on the lowest, column 2 on the next.
                var w = Shape("Window", parent, PrimitiveShape.Cube,
                    foot + new Vector3(x, 1.6f + f * 3f, facing * (size.Z / 2 + 0.03f)), new Vector3(1.1f, 1.3f, 0.06f), windowColor,
                    litWindows && (f + c) % 3 != 0 ? new Color(0.6f, 0.5f, 0.25f) : null);
                _ = w;
            }
        return b;
    }

    /// <summary>A wrecked car: body, cabin and four wheels; solid.</summary>
    public static void Car(Transform parent, Vector3 foot, float yaw, Color paint)
    {
        var car = new SceneObject("Car", parent);
        car.Transform.LocalPosition = foot;
        car.Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);
        Block("Body", car.Transform, new Vector3(0, 0.6f, 0), new Vector3(1.9f, 0.8f, 4.2f), paint);
        // The cabin starts at 0.975 and the body ends at 1.0, so the overlap hides the seam. Both
        // are solid, the wheels are not.
        Block("Cabin", car.Transform, new Vector3(0, 1.3f, -0.3f), new Vector3(1.7f, 0.65f, 2.1f), Dark(paint, 0.8f));
        foreach (var (x, z) in new[] { (-0.95f, 1.3f), (0.95f, 1.3f), (-0.95f, -1.3f), (0.95f, -1.3f) })
        {
            var w = Shape("Wheel", car.Transform, PrimitiveShape.Cylinder, new Vector3(x, 0.35f, z), new Vector3(0.7f, 0.25f, 0.7f), new Color(0.08f, 0.08f, 0.08f));
            // Turns the cylinder's axis from upright to the car's X, like an axle.
            w.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
        }
    }

    /// <summary>A barricade of crossed planks and a sandbag row.</summary>
    public static void Barricade(Transform parent, Vector3 foot, float yaw, float width)
    {
        var b = new SceneObject("Barricade", parent);
        b.Transform.LocalPosition = foot;
        b.Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);
        Block("Sandbags", b.Transform, new Vector3(0, 0.45f, 0), new Vector3(width, 0.9f, 0.8f), new Color(0.55f, 0.5f, 0.36f));
        // One plank per full 1.5 of width, filled from the left: width 4 gives two, at -1.25 and
        // 0.25. Below 1.5 only the sandbags remain.
        for (int i = 0; i < (int)(width / 1.5f); i++)
        {
            var plank = Block("Plank", b.Transform, new Vector3(-width / 2 + 0.75f + i * 1.5f, 1.3f, 0.1f), new Vector3(0.2f, 1.8f, 0.12f), new Color(0.42f, 0.3f, 0.18f), solid: false);
            plank.Transform.LocalRotation = MathUtil.Euler(0, 0, i % 2 == 0 ? 25 : -25);
        }
    }

    /// <summary>A fence line of posts and two rails between two points.</summary>
    public static void Fence(Transform parent, Vector3 from, Vector3 to, Color color)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 0.1f) return;
        // Rails are long in Z, so the yaw is measured from +Z: a fence running along +X gets 90
        // degrees. There is no pitch, so rails lie level at the mean height of the two points.
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        var mid = (from + to) / 2;
        // This lower rail holds the fence's only collider.
        Block("FenceRail", parent, mid + new Vector3(0, 0.5f, 0), new Vector3(0.08f, 0.1f, len), color, yaw);
        Block("FenceRail", parent, mid + new Vector3(0, 1.0f, 0), new Vector3(0.08f, 0.1f, len), color, yaw, solid: false);
        // Counts the gaps, not the posts: the loop includes both ends and places one more. Length
        // 5 gives 3 gaps and 4 posts, 1.67 apart. Adding 1 keeps the divisor above zero on short
        // fences.
        int posts = (int)(len / 2f) + 1;
        for (int i = 0; i <= posts; i++)
            Block("FencePost", parent, from + d * (i / (float)posts) + new Vector3(0, 0.6f, 0), new Vector3(0.15f, 1.2f, 0.15f), Dark(color, 0.8f), solid: false);
    }

    /// <summary>A house with a pitched roof.</summary>
    public static void House(Transform parent, Vector3 foot, float yaw, Color wall, Color roof)
    {
        var h = new SceneObject("House", parent);
        h.Transform.LocalPosition = foot;
        h.Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);
        Block("Walls", h.Transform, new Vector3(0, 1.5f, 0), new Vector3(6f, 3f, 5f), wall);
        foreach (var side in new[] { -1f, 1f })
        {
            var r = Block("Roof", h.Transform, new Vector3(side * 1.55f, 3.75f, 0), new Vector3(3.6f, 0.2f, 5.6f), roof, solid: false);
            // Tilts each slab down and outward from the middle. The inner edges meet near x 0 at
            // about 4.7 high, and the outer ones end near x 3.08, just past the walls at 3.
            r.Transform.LocalRotation = MathUtil.Euler(0, 0, -side * 32f);
        }
        // The wall face is at 2.5, so the door stands out by 0.05 and isn't buried in it.
        Block("Door", h.Transform, new Vector3(0, 1.0f, 2.52f), new Vector3(1.1f, 2f, 0.06f), new Color(0.3f, 0.2f, 0.12f), solid: false);
    }

    /// <summary>A dead tree: trunk and a dark crown.</summary>
    public static void Tree(Transform parent, Vector3 foot, float height, Color crown)
    {
        Block("Trunk", parent, foot + new Vector3(0, height * 0.35f, 0), new Vector3(0.35f, height * 0.7f, 0.35f), new Color(0.3f, 0.22f, 0.15f));
        // The trunk ends at 0.7 of the height, inside the crown centred at 0.8. The crown has no
        // collider.
        Shape("Crown", parent, PrimitiveShape.Sphere, foot + new Vector3(0, height * 0.8f, 0), new Vector3(height * 0.55f), crown);
    }

    /// <summary>A lamp post whose light burns only on night maps.</summary>
    public static void Lamp(Transform parent, Vector3 foot)
    {
        Block("LampPost", parent, foot + new Vector3(0, 2.2f, 0), new Vector3(0.15f, 4.4f, 0.15f), new Color(0.2f, 0.2f, 0.22f));
        var bulb = Shape("LampBulb", parent, PrimitiveShape.Sphere, foot + new Vector3(0, 4.5f, 0), new Vector3(0.4f), new Color(1f, 0.9f, 0.6f), new Color(1f, 0.85f, 0.5f));
        // A sibling of the bulb, so the bulb's 0.4 scale doesn't apply and foot coordinates still
        // hold.
        var light = new SceneObject("LampLight", bulb.Transform.Parent);
        light.Transform.LocalPosition = foot + new Vector3(0, 4.3f, 0);
        light.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.82f, 0.55f); });
        // Sits on the light object alone; the bulb's emission is set above whatever the map.
        light.AddComponent<Level.LighterEnable>();
    }
}
