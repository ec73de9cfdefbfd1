using System.Numerics;

namespace Hordefall.Engine.Navigation;

/// <summary>How far a path gets.</summary>
public enum NavPathStatus
{
    /// <summary>The path reaches the (nearest walkable point of the) destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the closest reachable point.</summary>
    Partial,
    /// <summary>No path: no grid, the start or the destination is off the walkable area, or bad input.</summary>
    Invalid,
}

/// <summary>A smoothed path: its corner points from start to end, on the walkable floor.</summary>
public sealed class NavPath
{
    readonly List<Vector3> corners = new();

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    public IReadOnlyList<Vector3> Corners => corners;

    internal List<Vector3> CornerList => corners;

    public int CornerCount => corners.Count;

    /// <summary>Length of the path along its corners.</summary>
    public float Length
    {
        get
        {
            float l = 0;
            for (int i = 1; i < corners.Count; i++) l += Vector3.Distance(corners[i - 1], corners[i]);
            return l;
        }
    }

    public void Clear()
    {
        corners.Clear();
        Status = NavPathStatus.Invalid;
    }

    internal void CopyFrom(NavPath other)
    {
        corners.Clear();
        corners.AddRange(other.corners);
        Status = other.Status;
    }

    public override string ToString() => $"NavPath({Status}, {corners.Count} corners, {Length:0.##} m)";
}

/// <summary>A point found on the walkable area.</summary>
public readonly record struct NavHit(Vector3 Position, float Distance, bool Hit);
