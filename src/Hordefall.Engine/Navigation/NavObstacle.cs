using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Navigation;

public enum NavObstacleShape { Box, Capsule }

/// <summary>
/// Blocks the walkable cells under it while enabled (carving); paths that cross it are planned again.
/// Moving, resizing, enabling or disabling it re-marks its cells. A non-carving obstacle is only
/// steered around by nearby agents.
/// </summary>
public sealed class NavObstacle : Component
{
    NavWorld? world;
    internal readonly List<int> carved = new();
    internal NavGrid? carvedGrid;
    Vector3 lastPos;
    Quaternion lastRot;
    Vector3 lastScale;
    int shapeVersion, carvedShapeVersion = -1;

    NavObstacleShape shape = NavObstacleShape.Box;
    Vector3 center, size = Vector3.One;
    float radius = 0.5f, height = 2f;
    bool carve = true;

    public NavObstacleShape Shape { get => shape; set { shape = value; shapeVersion++; } }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => center; set { if (MathUtil.IsFinite(value)) { center = value; shapeVersion++; } } }

    /// <summary>Full size of the box in local space.</summary>
    public Vector3 Size { get => size; set { if (MathUtil.IsFinite(value)) { size = Vector3.Abs(value); shapeVersion++; } } }

    /// <summary>Radius of the capsule.</summary>
    public float Radius { get => radius; set { if (float.IsFinite(value)) { radius = MathF.Abs(value); shapeVersion++; } } }

    /// <summary>Height of the capsule (along the object's up axis).</summary>
    public float Height { get => height; set { if (float.IsFinite(value)) { height = MathF.Abs(value); shapeVersion++; } } }

    /// <summary>Blocks cells (true) or only pushes agents aside (false).</summary>
    public bool Carve { get => carve; set { carve = value; shapeVersion++; } }

    /// <summary>Number of cells it blocks now.</summary>
    public int CarvedCellCount => carved.Count;

    protected internal override void OnEnable()
    {
        world = Scene?.GetOrAddSystem<NavWorld>();
        world?.AddObstacle(this);
    }

    protected internal override void OnDisable()
    {
        world?.RemoveObstacle(this);
        world = null;
    }

    /// <summary>True when the pose or the shape changed since its cells were marked.</summary>
    internal bool NeedsCarve(NavGrid grid)
    {
        var t = Transform;
        return carvedGrid != grid || carvedShapeVersion != shapeVersion || t.Position != lastPos || t.Rotation != lastRot || t.LossyScale != lastScale;
    }

    internal void MarkCarved()
    {
        var t = Transform;
        lastPos = t.Position;
        lastRot = t.Rotation;
        lastScale = t.LossyScale;
        carvedShapeVersion = shapeVersion;
    }

    /// <summary>The horizontal circle that agents keep out of when the obstacle does not carve.</summary>
    internal void FootprintCircle(out Vector3 c, out float r, out float minY, out float maxY)
    {
        var t = Transform;
        var sc = Vector3.Abs(t.LossyScale);
        c = t.TransformPoint(center);
        if (shape == NavObstacleShape.Capsule)
        {
            r = radius * MathF.Max(sc.X, sc.Z);
            float h = MathF.Max(height * sc.Y * 0.5f, r);
            minY = c.Y - h; maxY = c.Y + h;
        }
        else
        {
            var half = size * sc * 0.5f;
            r = MathF.Max(half.X, half.Z);
            minY = c.Y - half.Y; maxY = c.Y + half.Y;
        }
    }

    /// <summary>
    /// Fills <paramref name="cells"/> with the cells this obstacle blocks: those whose agent column
    /// (floor to floor + agent height) comes within the agent radius of the shape.
    /// </summary>
    internal void CollectCells(NavGrid grid, List<int> cells)
    {
        cells.Clear();
        var t = Transform;
        var rot = t.Rotation;
        var inv = Quaternion.Conjugate(rot);
        var sc = Vector3.Abs(t.LossyScale);
        var c = t.TransformPoint(center);
        float agentR = grid.Settings.AgentRadius, agentH = grid.Settings.AgentHeight;
        bool round = shape == NavObstacleShape.Capsule;
        Vector3 half;
        float capR = 0, capHalf = 0;
        if (round)
        {
            capR = radius * MathF.Max(sc.X, sc.Z);
            capHalf = MathF.Max(height * sc.Y * 0.5f - capR, 0);
            half = new Vector3(capR, capHalf + capR, capR);
        }
        else half = size * sc * 0.5f;
        if (!MathUtil.IsFinite(c) || !MathUtil.IsFinite(half)) return;
        // World bounds of the shape, widened by the agent radius.
        var ext = Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0, 0), rot)) + Vector3.Abs(Vector3.Transform(new Vector3(0, half.Y, 0), rot)) + Vector3.Abs(Vector3.Transform(new Vector3(0, 0, half.Z), rot));
        float cs = grid.CellSize;
        int x0 = (int)MathF.Floor((c.X - ext.X - agentR - grid.Origin.X) / cs), x1 = (int)MathF.Floor((c.X + ext.X + agentR - grid.Origin.X) / cs);
        int z0 = (int)MathF.Floor((c.Z - ext.Z - agentR - grid.Origin.Z) / cs), z1 = (int)MathF.Floor((c.Z + ext.Z + agentR - grid.Origin.Z) / cs);
        x0 = Math.Max(x0, 0); z0 = Math.Max(z0, 0); x1 = Math.Min(x1, grid.Width - 1); z1 = Math.Min(z1, grid.Depth - 1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4_000_000) return;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                if (!grid.IsStaticWalkable(x, z)) continue;
                float h = grid.CellHeight(x, z);
                if (c.Y + ext.Y < h + 0.01f || c.Y - ext.Y > h + agentH) continue;
                var p = new Vector3(grid.Origin.X + (x + 0.5f) * cs, Math.Clamp(c.Y, h, h + agentH), grid.Origin.Z + (z + 0.5f) * cs);
                var l = Vector3.Transform(p - c, inv);
                bool hit;
                if (round)
                {
                    float ly = Math.Clamp(l.Y, -capHalf, capHalf);
                    var d = new Vector3(l.X, 0, l.Z);
                    hit = d.Length() <= capR + agentR && MathF.Abs(l.Y - ly) <= capR + agentH;
                }
                else hit = MathF.Abs(l.X) <= half.X + agentR && MathF.Abs(l.Z) <= half.Z + agentR && MathF.Abs(l.Y) <= half.Y + agentH;
                if (hit) cells.Add(grid.Index(x, z));
            }
    }
}
