using System.Numerics;

namespace Hordefall.Engine.Navigation;

/// <summary>
/// What the bake asks of the world, one grid column at a time. Implementations must be safe to call
/// from several threads at once when <see cref="ThreadSafe"/> is true.
/// </summary>
public interface INavGeometrySource
{
    /// <summary>True when the bake may sample columns in parallel.</summary>
    bool ThreadSafe { get; }

    /// <summary>
    /// The topmost surface under (x, z) between <paramref name="top"/> and <paramref name="bottom"/>:
    /// its height and its upward normal. False when the column is empty.
    /// </summary>
    bool SampleFloor(float x, float z, float top, float bottom, out float height, out Vector3 normal);

    /// <summary>
    /// True when solid geometry fills any of the box from <paramref name="min"/> to <paramref name="max"/>
    /// (the space an agent needs above one cell).
    /// </summary>
    bool IsBlocked(Vector3 min, Vector3 max);
}
