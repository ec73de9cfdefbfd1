/*
 * Turns the current state of a NavWorld into coloured line segments, all sent to one replaceable
 * sink. A call to Draw emits the grid cells first, then a path and a velocity line per agent. It
 * stores nothing between calls, and agents are drawn even when the world has no grid.
 */
using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Navigation;

/// <summary>Draws the walkable grid and the agents' paths as debug lines.</summary>
public static class NavDebugDraw
{
    /// <summary>Where lines go; the renderer's debug draw by default.</summary>
    public static Action<Vector3, Vector3, Color>? LineSink { get; set; } = Rendering.DebugDraw.Line;

    static readonly Color Walkable = new(0.2f, 0.8f, 0.9f, 0.6f);
    static readonly Color Blocked = new(0.95f, 0.35f, 0.2f, 0.8f);
    static readonly Color PathColor = new(1f, 0.85f, 0.1f, 1f);
    static readonly Color AgentColor = new(0.4f, 1f, 0.4f, 1f);

    /// <summary>
    /// A null centre draws the whole grid; otherwise a square reaching range metres each way. The
    /// limit applies to cells only, not to agents.
    /// </summary>
    public static void Draw(NavWorld world, Vector3? around, float range)
    {
        var line = LineSink;
        if (line == null) return;
        var g = world.Grid;
        if (g != null)
        {
            int x0 = 0, z0 = 0, x1 = g.Width - 1, z1 = g.Depth - 1;
            if (around is { } c)
            {
                // With origin 0, cells of 0.5, a centre at 10 and range 3, this gives columns 14
                // to 26. A window well outside the grid leaves the start above the end, so the
                // loops draw nothing.
                x0 = Math.Max(0, (int)((c.X - range - g.Origin.X) / g.CellSize)); x1 = Math.Min(g.Width - 1, (int)((c.X + range - g.Origin.X) / g.CellSize));
                z0 = Math.Max(0, (int)((c.Z - range - g.Origin.Z) / g.CellSize)); z1 = Math.Min(g.Depth - 1, (int)((c.Z + range - g.Origin.Z) / g.CellSize));
            }
            // Each walkable cell draws its -X and -Z edges; with its neighbours that makes the grid.
            // Cells an obstacle covers get a cross.
            float h = g.CellSize * 0.5f;
            var lift = new Vector3(0, 0.03f, 0);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    if (!g.IsStaticWalkable(x, z)) continue;
                    var p = g.CellCenter(x, z) + lift;
                    if (g.IsWalkable(x, z))
                    {
                        line(p + new Vector3(-h, 0, -h), p + new Vector3(h, 0, -h), Walkable);
                        line(p + new Vector3(-h, 0, -h), p + new Vector3(-h, 0, h), Walkable);
                    }
                    else
                    {
                        line(p + new Vector3(-h, 0, -h), p + new Vector3(h, 0, h), Blocked);
                        line(p + new Vector3(-h, 0, h), p + new Vector3(h, 0, -h), Blocked);
                    }
                }
        }
        var up = new Vector3(0, 0.1f, 0);
        foreach (var a in world.Agents)
        {
            var corners = a.PathCorners;
            if (a.HasPath)
            {
                var from = a.FootPosition + up;
                // Corner 0 is where the path was planned from, so lines run from the agent's feet
                // through the corners still ahead.
                for (int i = Math.Max(1, a.CornerIndex); i < corners.Count; i++) { line(from, corners[i] + up, PathColor); from = corners[i] + up; }
            }
            var f = a.FootPosition + up;
            var v = a.Velocity;
            // Half a second of travel: 3.5 m/s draws 1.75 m.
            line(f, f + v * 0.5f, AgentColor);
        }
    }
}
