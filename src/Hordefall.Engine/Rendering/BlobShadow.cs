using System.Numerics;

namespace Hordefall.Engine.Rendering;

/// <summary>
/// A soft dark disc on the ground under its object, cast along a light direction. The ground is the
/// plane at <see cref="GroundHeight"/> when set; otherwise a ray along the light finds the first
/// collider below (other than the object's own), and without one the disc lies at the height of the
/// object's lowest point. Disable the component to hide the shadow.
/// </summary>
public sealed class BlobShadow : Core.Component
{
    internal static readonly Registry<BlobShadow> Active = new(b => b.slot, (b, s) => b.slot = s);
    int slot = -1;
    Vector3 lightDirection = -Vector3.UnitY;

    /// <summary>Direction the light travels (down and slanted); it is normalized, and must point downward.</summary>
    public Vector3 LightDirection
    {
        get => lightDirection;
        set
        {
            if (!(value.LengthSquared() > 1e-8f) || !float.IsFinite(value.X + value.Y + value.Z)) return;
            var d = Vector3.Normalize(value);
            if (d.Y > -0.1f) d = Vector3.Normalize(new Vector3(d.X, -0.1f, d.Z));
            lightDirection = d;
        }
    }

    /// <summary>Diameter of the disc in metres.</summary>
    public float Size { get; set; } = 1f;

    /// <summary>Darkness at the middle (0 to 1).</summary>
    public float Opacity { get; set; } = 0.55f;

    /// <summary>World height of the ground plane; null finds the ground with a ray, or uses the object's lowest point.</summary>
    public float? GroundHeight { get; set; }

    /// <summary>Layers the ground ray hits.</summary>
    public int GroundLayers { get; set; } = Physics.Physics.DefaultRaycastLayers;

    /// <summary>Farthest the ground ray looks, in metres.</summary>
    public float MaxDistance { get; set; } = 30f;

    /// <summary>Where the shadow is drawn this frame (its centre on the ground).</summary>
    public Vector3 GroundPoint()
    {
        var pos = Transform.Position;
        if (GroundHeight == null && Physics.Physics.Raycast(pos, lightDirection, out var hit, MaxDistance, GroundLayers,
                Physics.QueryTriggers.Ignore, SceneObject))
            return hit.Point;
        float ground = GroundHeight ?? LowestPoint();
        float drop = pos.Y - ground;
        if (drop < 0f) drop = 0f;
        float t = drop / -lightDirection.Y;
        var p = pos + lightDirection * t;
        p.Y = ground;
        return p;
    }

    MeshRenderer[]? renderers;
    int renderersFrame;

    float LowestPoint()
    {
        if (renderers == null || Core.Clock.FrameCount - renderersFrame > 30)
        {
            renderers = SceneObject.GetComponentsInChildren<MeshRenderer>();
            renderersFrame = Core.Clock.FrameCount;
        }
        float low = float.MaxValue;
        foreach (var r in renderers)
        {
            if (r.IsDestroyed) continue;
            if (!r.Visible) continue;
            var m = r.Transform.LocalToWorld;
            var mesh = r.Mesh;
            var b0 = mesh.BoundsMin; var b1 = mesh.BoundsMax;
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) != 0 ? b1.X : b0.X, (i & 2) != 0 ? b1.Y : b0.Y, (i & 4) != 0 ? b1.Z : b0.Z);
                low = MathF.Min(low, Vector3.Transform(c, m).Y);
            }
        }
        return low == float.MaxValue ? Transform.Position.Y : low;
    }

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);
}
