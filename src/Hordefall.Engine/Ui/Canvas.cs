using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;

namespace Hordefall.Engine.Ui;

/// <summary>How a canvas maps its units to pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One unit is <see cref="Canvas.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>Units are scaled so that the reference resolution fits the screen, blending width and height by the match value.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a tree of UI elements, covering the whole screen. Canvases draw in sort order (higher on
/// top); within a canvas, children draw after their parents and later siblings after earlier ones.
/// </summary>
public sealed class Canvas : Component
{
    internal int registration;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 matches the width, 1 the height, between blends them (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per unit in constant pixel size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public int SortOrder { get; set; }

    /// <summary>Opacity of everything on the canvas, 0 to 1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Whether the canvas receives pointer input.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    RectTransform? rectTransform;

    public RectTransform RectTransform => rectTransform ??= UiRoot.EnsureRect(SceneObject);

    /// <summary>Pixels per canvas unit for the current screen.</summary>
    public float Scale
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
            float rw = ReferenceResolution.X > 0 ? ReferenceResolution.X : 1f;
            float rh = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : 1f;
            float lw = MathF.Log2(Math.Max(1, Screen.Width) / rw);
            float lh = MathF.Log2(Math.Max(1, Screen.Height) / rh);
            float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, lw + (lh - lw) * m);
        }
    }

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable() => UiRoot.Register(this);
    protected internal override void OnDisable() => UiRoot.Unregister(this);
}

/// <summary>Fades a sub-tree and switches its pointer input on or off.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
