using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Ui;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle: anchors (fractions of the parent),
/// pivot (fraction of its own size), anchored position (pivot offset from the anchors' reference
/// point) and size delta (size beyond the anchors' span). Units are canvas units, y up. The object's
/// local scale scales it about its pivot and its local z rotation turns its drawing.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta -= d;
            AnchoredPosition += d * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta += d;
            AnchoredPosition += d * Pivot;
        }
    }

    /// <summary>Fills the parent, inset by the given margins (canvas units).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2(left, bottom) + SizeDelta * Pivot;
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (0..1 each), placed at an offset with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    // --- results of the last layout ---

    /// <summary>The element's rectangle in its parent's space, canvas units (the last layout's answer).</summary>
    public Rect LocalRect { get; internal set; }

    /// <summary>The element's rectangle on screen in pixels, origin bottom left (the last layout's answer).</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Pixels per canvas unit for this element (canvas scale times the scales above it).</summary>
    public Vector2 ScreenScale { get; internal set; } = Vector2.One;

    /// <summary>Rotation of the drawing about the pivot, degrees counter-clockwise.</summary>
    public float ScreenRotation { get; internal set; }

    /// <summary>The canvas the element was laid out in (null when it is not under an active canvas).</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>Frame of the last layout that reached this element.</summary>
    public int LayoutFrame { get; internal set; } = -1;

    internal float alpha = 1f;
    internal bool groupInteractable = true;
    internal bool blocksRaycasts = true;
    internal Rect clip;
    internal bool hasClip;

    /// <summary>Size of the element in canvas units, as of the last layout.</summary>
    public Vector2 Size => LocalRect.Size;

    /// <summary>True when the screen point (pixels, origin bottom left) lies inside the element and its clip.</summary>
    public bool ContainsScreenPoint(Vector2 p) => ScreenRect.Contains(p) && (!hasClip || clip.Contains(p));

    /// <summary>Pivot position on screen, pixels, origin bottom left.</summary>
    public Vector2 ScreenPivot => ScreenRect.Min + ScreenRect.Size * Pivot;
}
