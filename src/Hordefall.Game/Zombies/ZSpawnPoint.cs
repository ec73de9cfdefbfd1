using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;

namespace Hordefall.Game.Zombies;

/// <summary>
/// A place a spawner may create its zombies at: while a camera would see a zombie standing there,
/// the spawner leaves it alone, so zombies do not appear out of thin air in front of a player. A
/// point that a wall or a prop stands on counts as seen, so it is never used.
/// </summary>
public sealed class ZSpawnPoint : Component
{
    /// <summary>The sphere a standing zombie fills: its centre above the point, and its radius (m).</summary>
    public const float StandingHeight = 0.9f, StandingRadius = 1.1f;

    bool blocked = true;
    bool started;

    /// <summary>A camera would see a zombie standing on the point now (or the point cannot be used).</summary>
    public bool Seen
    {
        get
        {
            if (!started || blocked || Scene == null) return true;
            return RendererVisibility.Of(Scene).SeenByCameras(Transform.Position + new Vector3(0f, StandingHeight, 0f), StandingRadius);
        }
    }

    protected override void Start()
    {
        started = true;
        if (Physics.CheckSphere(Transform.Position + new Vector3(0f, 1f, 0f), 0.45f, Layers.DefaultRaycastLayers, QueryTriggers.Ignore))
        {
            Log.Warning($"Spawn point \"{SceneObject.Name}\" is blocked; the spawner treats it as seen.");
            return;
        }
        blocked = false;
    }

    protected override void OnDestroy()
    {
        started = false;
        blocked = true;
    }
}
