using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Physics;

/// <summary>
/// A bounding sphere around the query-only shapes of the dormant bodies below it (an animated body's
/// hit shapes). Queries test the sphere first and look at the shapes only when it is touched, so a
/// crowd of animated bodies costs a ray one test a body. The sphere must enclose every shape in
/// every pose the body takes; too small a sphere makes rays miss the shapes outside it.
/// </summary>
public sealed class HitShapeGroup : Component
{
    /// <summary>Centre of the sphere in this object's local space.</summary>
    public Vector3 Center { get; set; } = new(0f, 0.9f, 0f);

    /// <summary>Radius of the sphere, metres (world units; the object's scale is not applied).</summary>
    public float Radius { get; set; } = 2f;

    internal Vector3 WorldCenter => Transform.TransformPoint(Center);
}
