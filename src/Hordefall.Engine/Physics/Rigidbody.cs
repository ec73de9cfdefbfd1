using Hordefall.Engine.Core;

namespace Hordefall.Engine.Physics;

/// <summary>A dynamic body (placeholder until the physics layer lands).</summary>
public class Rigidbody : Component
{
}
