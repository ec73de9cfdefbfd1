using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;

namespace Hordefall.Game.Zombies;

/// <summary>
/// Counts a zombie renderer in <see cref="ZSpawner.zombiesTotalInViewport"/> while a camera sees
/// it. A renderer that goes (the zombie removed) while seen leaves the count as if it were hidden.
/// </summary>
public sealed class ZVisibilityDetect : Component, IVisibilityListener
{
    MeshRenderer? watched;
    RendererVisibility? notices;
    bool seen;

    protected override void Start()
    {
        watched = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>(true);
        if (watched == null || Scene == null)
        {
            Log.Warning($"ZVisibilityDetect on \"{SceneObject.Name}\" has no renderer to watch.");
            return;
        }
        notices = RendererVisibility.Of(Scene);
        notices.Add(watched, this);
    }

    public void OnBecameVisible()
    {
        if (seen) return;
        seen = true;
        ZSpawner.zombiesTotalInViewport++;
        Log.Info("Zombies visible: (++)" + ZSpawner.zombiesTotalInViewport);
    }

    public void OnBecameInvisible()
    {
        if (!seen) return;
        seen = false;
        ZSpawner.zombiesTotalInViewport--;
        Log.Info("Zombies visible: (--)" + ZSpawner.zombiesTotalInViewport);
    }

    protected override void OnDestroy()
    {
        notices?.Remove(this);
        notices = null;
        OnBecameInvisible();
    }
}
