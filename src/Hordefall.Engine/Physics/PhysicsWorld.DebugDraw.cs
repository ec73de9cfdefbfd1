/*
 * Draws the physics world as coloured wire shapes through Rendering.DebugDraw. LateStep walks the
 * moving bodies, then the static ones, then the built joints, and hands each body to DrawBody,
 * which picks a colour and an outline per collider. Outlines come from the collider's own settings
 * and its transform at that moment, not from the library's shapes. Both capsule-like colliders end
 * in DrawCapsule. Nothing here changes simulation state.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hordefall.Engine.Physics;

/// <summary>The debug view: every collider as a wire shape, coloured by kind, and joint anchors.</summary>
public sealed partial class PhysicsWorld
{
    // --- debug draw ---

    static readonly Color StaticColor = new(0.6f, 0.6f, 0.6f, 1f), DynamicColor = new(0.2f, 1f, 0.3f, 1f),
        SleepingColor = new(0.45f, 0.8f, 0.5f, 1f), KinematicColor = new(0.3f, 0.6f, 1f, 1f), TriggerColor = new(1f, 0.9f, 0.2f, 1f),
        JointColor = new(1f, 0.3f, 0.9f, 1f);

    /// <summary>Draws every collider (and joint anchors) while the debug view is on.</summary>
    protected internal override void LateStep(float dt)
    {
        if (disposed || !Rendering.DebugDraw.Enabled) return;
        foreach (var b in moving) DrawBody(b);
        foreach (var b in statics) DrawBody(b);
        foreach (var j in joints)
            if (j.IsBuilt) Rendering.DebugDraw.WireSphere(j.WorldAnchor, 0.03f, JointColor);
    }

    static void DrawBody(PhysicsBody b)
    {
        foreach (var c in b.Colliders)
        {
            // The first match wins: a trigger on a static body gets TriggerColor, and only a body
            // neither static nor kinematic is asked whether it is awake.
            var color = c.IsTrigger ? TriggerColor : b.Static ? StaticColor : b.Kinematic ? KinematicColor : b.J.IsActive ? DynamicColor : SleepingColor;
            var t = c.Transform;
            var scale = t.LossyScale;
            switch (c)
            {
                case BoxCollider box:
                    // Abs keeps the half extents positive under a mirrored scale: size 2 with
                    // scale -3 gives 3.
                    Rendering.DebugDraw.WireBox(t.TransformPoint(box.Center), Vector3.Abs(box.Size * scale) * 0.5f, t.Rotation, color);
                    break;
                case SphereCollider sphere:
                    Rendering.DebugDraw.WireSphere(t.TransformPoint(sphere.Center), sphere.ScaledRadius(scale), color);
                    break;
                case CapsuleCollider cap:
                    {
                        var (r, len) = cap.Scaled(scale);
                        var axis = cap.Direction == 0 ? Vector3.UnitX : cap.Direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
                        DrawCapsule(t.TransformPoint(cap.Center), Vector3.Transform(axis, t.Rotation), r, len, color);
                        break;
                    }
                case CharacterMover mover:
                    // The mover's capsule stays upright on world Y and takes no scale; rotation
                    // only swings its centre offset. Height 1.8 with radius 0.3 leaves a 1.2
                    // segment between the cap centres.
                    DrawCapsule(t.Position + Vector3.Transform(mover.Center, t.Rotation), Vector3.UnitY, mover.Radius, MathF.Max(0f, mover.Height - 2f * mover.Radius), color);
                    break;
                case MeshCollider mesh:
                    {
                        var m = t.LocalToWorld;
                        var v = mesh.Vertices; var ix = mesh.Indices;
                        // Draws at most 4096 triangles per mesh, and i + 2 keeps an incomplete
                        // last triple from reading past the end.
                        for (int i = 0; i + 2 < ix.Count && i < 3 * 4096; i += 3)
                        {
                            var a = Vector3.Transform(v[ix[i]], m); var bb = Vector3.Transform(v[ix[i + 1]], m); var cc = Vector3.Transform(v[ix[i + 2]], m);
                            Rendering.DebugDraw.Line(a, bb, color); Rendering.DebugDraw.Line(bb, cc, color); Rendering.DebugDraw.Line(cc, a, color);
                        }
                        break;
                    }
            }
        }
    }

    static void DrawCapsule(Vector3 center, Vector3 axis, float r, float len, Color color)
    {
        var top = center + axis * (len * 0.5f);
        var bottom = center - axis * (len * 0.5f);
        Rendering.DebugDraw.WireSphere(top, r, color);
        Rendering.DebugDraw.WireSphere(bottom, r, color);
        // A cross product with Y shrinks to zero as the axis nears Y, and normalising that would
        // give NaN, so steep axes use X instead.
        var side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var side2 = Vector3.Cross(axis, side);
        foreach (var s in new[] { side, -side, side2, -side2 })
            Rendering.DebugDraw.Line(top + s * r, bottom + s * r, color);
    }
}
