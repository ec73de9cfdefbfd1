using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;

namespace Hordefall.Engine.Rendering;

/// <summary>A ray in world space; Direction has unit length.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective view from its transform: it looks along its forward (+Z) with +X to the right of the
/// screen and +Y up. Screen points are pixels from the top-left corner of the window.
/// </summary>
public sealed class Camera : Component
{
    internal static readonly Registry<Camera> Active = new(c => c.slot, (c, s) => c.slot = s);
    static long counter;
    int slot = -1;
    long order;
    float fov = 60f, near = 0.1f, far = 1000f;

    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees (1 to 179).</summary>
    public float FieldOfView { get => fov; set => fov = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f; }

    public float Near { get => near; set => near = float.IsFinite(value) && value > 0f ? value : 0.1f; }
    public float Far { get => far; set => far = float.IsFinite(value) && value > near ? value : near + 1000f; }

    /// <summary>Per layer: objects farther than this are not drawn; 0 uses <see cref="Far"/>.</summary>
    public float[] LayerCullDistances { get; set; } = new float[32];

    /// <summary>Among several cameras the highest depth is the main one (ties: the first enabled).</summary>
    public float Depth { get; set; }

    /// <summary>
    /// The camera the scene is drawn from: the enabled camera tagged "MainCamera" (highest depth
    /// first), or else the enabled camera of highest depth; null when none is enabled.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            Camera? tagged = null, any = null;
            for (int i = 0; i < Active.Count; i++)
            {
                var c = Active[i];
                if (Better(c, any)) any = c;
                if (c.SceneObject.Tag == MainCameraTag && Better(c, tagged)) tagged = c;
            }
            return tagged ?? any;

            static bool Better(Camera c, Camera? than) =>
                than == null || c.Depth > than.Depth || (c.Depth == than.Depth && c.order < than.order);
        }
    }

    public static IEnumerable<Camera> AllCameras
    {
        get { for (int i = 0; i < Active.Count; i++) yield return Active[i]; }
    }

    // --- the viewport all cameras draw into ---

    static int viewportWidth, viewportHeight;

    /// <summary>Window size in pixels (the host's configured size when there is no window).</summary>
    public static int ScreenWidth => viewportWidth > 0 ? viewportWidth : GameHost.Current?.Options.Width ?? 1280;
    public static int ScreenHeight => viewportHeight > 0 ? viewportHeight : GameHost.Current?.Options.Height ?? 720;

    internal static void SetViewport(int width, int height)
    {
        viewportWidth = width;
        viewportHeight = height;
    }

    public float Aspect => (float)ScreenWidth / Math.Max(1, ScreenHeight);

    // --- matrices (System.Numerics row vectors: clip = v * View * Projection) ---

    /// <summary>World to camera space, where the camera looks along +Z with +X right and +Y up.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var rigid = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(rigid, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>The view matrix for GL: camera space with Z mirrored (GL looks along -Z).</summary>
    internal Matrix4x4 GlView => GlViewFrom(Transform.Position, Transform.Rotation);

    internal static Matrix4x4 GlViewFrom(Vector3 position, Quaternion rotation)
    {
        var rigid = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        var inv = Matrix4x4.Invert(rigid, out var i) ? i : Matrix4x4.Identity;
        return inv * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    internal Matrix4x4 GlProjection(float aspect) => GlProjectionFrom(fov, aspect, near, far);

    /// <summary>GL perspective projection (clip depth -1 to 1), in row-vector form.</summary>
    internal static Matrix4x4 GlProjectionFrom(float fov, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>
    /// Screen pixel position of a world point (x right, y down from the top-left) and, in z, its
    /// distance in front of the camera (negative when the point is behind).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToCamera);
        float f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        float z = p.Z;
        float w = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = p.X * f / Aspect / w;
        float ny = p.Y * f / w;
        return new Vector3((nx + 1f) * 0.5f * ScreenWidth, (1f - ny) * 0.5f * ScreenHeight, z);
    }

    /// <summary>Viewport position (0,0 bottom-left to 1,1 top-right) and distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / ScreenWidth, 1f - s.Y / ScreenHeight, s.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (from the top-left), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector2(screen.X / ScreenWidth, 1f - screen.Y / ScreenHeight));

    /// <summary>The ray through a viewport point (0,0 bottom-left to 1,1 top-right).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float t = MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        var local = new Vector3((viewport.X * 2f - 1f) * t * Aspect, (viewport.Y * 2f - 1f) * t, 1f);
        var rot = Transform.Rotation;
        var dir = Vector3.Normalize(Vector3.Transform(local, rot));
        var origin = Transform.Position + Vector3.Transform(local * near, rot);
        return new Ray(origin, dir);
    }

    /// <summary>The world point at a screen pixel and a distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float t = MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        var local = new Vector3((screen.X / ScreenWidth * 2f - 1f) * t * Aspect, (1f - screen.Y / ScreenHeight * 2f) * t, 1f) * screen.Z;
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The cull distance of a layer for this camera.</summary>
    public float CullDistance(int layer)
    {
        var d = LayerCullDistances;
        float v = d != null && (uint)layer < (uint)d.Length ? d[layer] : 0f;
        return v > 0f ? MathF.Min(v, far) : far;
    }

    protected internal override void OnEnable()
    {
        order = ++counter;
        Active.Add(this);
    }

    protected internal override void OnDisable() => Active.Remove(this);
}
