using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Rendering;

namespace Hordefall.Engine.Ui;

/// <summary>
/// Makes a canvas hang in the world: its first child (the content) is drawn where the canvas object's
/// position appears on screen, always facing the viewer, sized as an object of
/// <see cref="UnitsPerMeter"/> canvas units to the metre would be at that distance. Behind the
/// camera, beyond <see cref="MaxDistance"/> or with no camera, nothing of it is drawn or hit.
/// </summary>
public sealed class WorldCanvas : Component
{
    static readonly List<WorldCanvas> active = new();

    /// <summary>Canvas units that make one metre in the world.</summary>
    public float UnitsPerMeter { get; set; } = 100f;

    /// <summary>Farthest distance from the camera at which it is drawn (m).</summary>
    public float MaxDistance { get; set; } = 80f;

    /// <summary>Bounds of the pixels per canvas unit, so far bars stay readable and near ones stay small.</summary>
    public float MinScale { get; set; } = 0.35f;
    public float MaxScale { get; set; } = 2f;

    /// <summary>The camera it is seen through (the main camera when not set).</summary>
    public Camera? Camera { get; set; }

    /// <summary>Whether the last placement put it on screen.</summary>
    public bool OnScreen { get; private set; }

    Canvas? canvas;

    protected internal override void OnEnable()
    {
        if (!active.Contains(this)) active.Add(this);
    }

    protected internal override void OnDisable() => active.Remove(this);

    /// <summary>Places every active world canvas for the camera's current view (before the layout).</summary>
    internal static void PlaceAll()
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var w = active[i];
            if (w.IsDestroyed) { active.RemoveAt(i); continue; }
            w.Place();
        }
    }

    internal static void Reset() => active.Clear();

    void Place()
    {
        canvas ??= GetComponent<Canvas>();
        if (canvas == null) return;
        var cam = Camera != null && !Camera.IsDestroyed ? Camera : Rendering.Camera.Main;
        OnScreen = false;
        if (cam != null && Transform.ChildCount > 0)
        {
            var v = cam.WorldToViewportPoint(Transform.Position);
            float tanHalf = MathF.Tan(cam.FieldOfView * Mathf.Deg2Rad * 0.5f);
            if (v.Z > cam.Near && v.Z <= MaxDistance && tanHalf > 0f && v.X > -0.2f && v.X < 1.2f && v.Y > -0.2f && v.Y < 1.2f)
            {
                float pixelsPerMeter = Screen.Height / (2f * v.Z * tanHalf);
                float scale = Math.Clamp(pixelsPerMeter / Math.Max(1e-3f, UnitsPerMeter), MinScale, MaxScale);
                canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
                canvas.ScaleFactor = scale;
                var content = Transform.GetChild(0).SceneObject.GetComponent<RectTransform>();
                if (content != null)
                {
                    content.AnchorMin = content.AnchorMax = Vector2.Zero;
                    content.AnchoredPosition = new Vector2(v.X * Screen.Width, v.Y * Screen.Height) / scale;
                }
                OnScreen = true;
            }
        }
        canvas.Alpha = OnScreen ? 1f : 0f;
        canvas.BlocksRaycasts = false;
    }
}
