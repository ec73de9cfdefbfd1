using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;

namespace Hordefall.Engine.Rendering;

/// <summary>Told when a watched renderer comes into, or leaves, the view of the cameras.</summary>
public interface IVisibilityListener
{
    void OnBecameVisible();
    void OnBecameInvisible();
}

/// <summary>
/// Renderer visibility notices of a scene: after each frame's late step every watched renderer is
/// tested against the cameras' view volumes (in a window every enabled camera; headless the main
/// camera alone), and its listener hears when the answer changes. A renderer that is hidden,
/// disabled or gone counts as not seen.
/// </summary>
public sealed class RendererVisibility : SceneSystem
{
    struct Watch { public MeshRenderer Renderer; public IVisibilityListener Listener; public bool Seen; }

    readonly List<Watch> watches = new();
    readonly Frustum volume = new();

    /// <summary>Runs after the animation and navigation steps, so the poses of this frame count.</summary>
    public override int Order => 100;

    public static RendererVisibility Of(Scene scene) => scene.GetOrAddSystem<RendererVisibility>();

    /// <summary>Renderers watched now.</summary>
    public int Count => watches.Count;

    /// <summary>Starts telling <paramref name="listener"/> about <paramref name="renderer"/> (seen or not from the next step).</summary>
    public void Add(MeshRenderer renderer, IVisibilityListener listener)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(listener);
        watches.Add(new Watch { Renderer = renderer, Listener = listener });
    }

    /// <summary>Stops the notices of this listener (no last notice is sent).</summary>
    public void Remove(IVisibilityListener listener)
    {
        for (int i = watches.Count - 1; i >= 0; i--)
            if (ReferenceEquals(watches[i].Listener, listener)) watches.RemoveAt(i);
    }

    protected internal override void LateStep(float dt)
    {
        if (watches.Count == 0) return;
        bool headless = GameHost.Current?.Options.Headless ?? true;
        var main = Camera.Main;
        for (int i = 0; i < watches.Count; i++)
        {
            var w = watches[i];
            bool gone = !w.Renderer.SceneObject.IsAlive();
            bool seen = false;
            if (gone) { }
            else if (headless) seen = main != null && Sees(main, w.Renderer);
            else
                foreach (var cam in Camera.AllCameras)
                    if (Sees(cam, w.Renderer)) { seen = true; break; }
            if (gone) { watches.RemoveAt(i--); if (!w.Seen) continue; }
            else if (seen == w.Seen) continue;
            w.Seen = seen;
            if (!gone) watches[i] = w;
            try
            {
                if (seen) w.Listener.OnBecameVisible();
                else w.Listener.OnBecameInvisible();
            }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
            {
                Log.Error("A visibility notice failed: " + e.Message);
            }
        }
    }

    /// <summary>True when the renderer is drawn and its bounds reach into the camera's view volume.</summary>
    public bool Sees(Camera camera, MeshRenderer r)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (r == null || r.SceneObject == null || !r.IsActiveAndEnabled || !r.Visible || r.Mesh == null || !camera.IsActiveAndEnabled) return false;
        var world = r.Transform.LocalToWorld;
        var centre = Vector3.Transform(r.Mesh.BoundsCenter, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        float radius = r.Mesh.BoundsRadius * scale;
        return Sees(camera, centre, radius, camera.CullDistance(r.SceneObject.Layer));
    }

    /// <summary>
    /// True when a sphere reaches into the view volume of a camera that draws the scene (in a window
    /// any enabled camera, headless the main camera alone, as for the watched renderers): what a
    /// thing of that size standing there would be seen by.
    /// </summary>
    public bool SeenByCameras(Vector3 centre, float radius)
    {
        bool headless = GameHost.Current?.Options.Headless ?? true;
        if (headless) return Camera.Main is { } main && main.IsActiveAndEnabled && Sees(main, centre, radius, main.Far);
        foreach (var cam in Camera.AllCameras)
            if (cam.IsActiveAndEnabled && Sees(cam, centre, radius, cam.Far)) return true;
        return false;
    }

    bool Sees(Camera camera, Vector3 centre, float radius, float cullDistance)
    {
        if (Vector3.Distance(centre, camera.Transform.Position) - radius > cullDistance) return false;
        volume.Set(camera.GlView * camera.GlProjection(Camera.ScreenWidth / (float)Math.Max(1, Camera.ScreenHeight)));
        return volume.Contains(centre, radius);
    }
}
