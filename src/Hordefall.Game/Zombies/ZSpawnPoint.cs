using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;

namespace Hordefall.Game.Zombies;

/// <summary>
/// A place a spawner may create its zombies at, watched through its renderer: while a camera
/// sees it the spawner leaves it alone, so zombies do not appear out of thin air in front of a
/// player. A point with no renderer to watch, or one that a wall or a prop stands on, counts as
/// seen, so it is never used.
/// </summary>
public sealed class ZSpawnPoint : Component, IVisibilityListener
{
    RendererVisibility? notices;
    bool watching;

    /// <summary>A camera sees the point now (or it cannot tell).</summary>
    public bool Seen { get; private set; } = true;

    protected override void Start()
    {
        var watched = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>(true);
        if (watched == null || Scene == null)
        {
            Log.Warning($"Spawn point \"{SceneObject.Name}\" has no renderer to watch; the spawner treats it as seen.");
            return;
        }
        if (Physics.CheckSphere(Transform.Position + new Vector3(0f, 1f, 0f), 0.45f, Layers.DefaultRaycastLayers, QueryTriggers.Ignore))
        {
            Log.Warning($"Spawn point \"{SceneObject.Name}\" is blocked; the spawner treats it as seen.");
            return;
        }
        notices = RendererVisibility.Of(Scene);
        notices.Add(watched, this);
        watching = true;
        // Unseen until the first notice says otherwise: the notices only tell of a change.
        Seen = false;
    }

    public void OnBecameVisible() => Seen = true;

    public void OnBecameInvisible() => Seen = !watching;

    protected override void OnDestroy()
    {
        notices?.Remove(this);
        notices = null;
        watching = false;
        Seen = true;
    }
}
