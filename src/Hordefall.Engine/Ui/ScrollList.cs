using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Ui;

/// <summary>
/// A vertical list: rows are children of <see cref="Content"/>, which is clipped to the list's own
/// rectangle and scrolled by the wheel or by dragging. A press that turns into a drag never clicks the row.
/// </summary>
public sealed class ScrollList : Component
{
    RectTransform? rectTransform;
    RectTransform? content;
    float scroll;

    public RectTransform RectTransform => rectTransform ??= UiRoot.EnsureRect(SceneObject);

    /// <summary>The element holding the rows; created on first use as a child anchored along the top edge.</summary>
    public RectTransform Content
    {
        get
        {
            if (content == null)
            {
                var o = new SceneObject("Content", Transform);
                content = o.AddComponent<RectTransform>();
                content.AnchorMin = new Vector2(0, 1);
                content.AnchorMax = new Vector2(1, 1);
                content.Pivot = new Vector2(0.5f, 1);
                content.SizeDelta = Vector2.Zero;
            }
            return content;
        }
        set => content = value;
    }

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>When set, the rows are stacked from the top in child order and the content height follows them.</summary>
    public bool AutoLayout { get; set; }

    /// <summary>Gap between stacked rows and around them (auto layout only).</summary>
    public float Spacing { get; set; } = 4f;

    /// <summary>Called with the scroll position whenever it changes.</summary>
    public UiEvent<float> OnScroll { get; } = new();

    /// <summary>Height of the content in canvas units.</summary>
    public float ContentHeight => Math.Max(0f, Content.Size.Y > 0 ? Content.Size.Y : Content.SizeDelta.Y);

    /// <summary>Height of the visible area in canvas units.</summary>
    public float ViewportHeight => RectTransform.Size.Y;

    public float MaxScroll => Math.Max(0f, ContentHeight - ViewportHeight);

    /// <summary>How far the content is scrolled down from the top, canvas units.</summary>
    public float ScrollPosition
    {
        get => scroll;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxScroll) : 0f;
            if (v == scroll) return;
            scroll = v;
            ApplyScroll();
            OnScroll.Invoke(v);
        }
    }

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float NormalizedPosition
    {
        get => MaxScroll > 0 ? scroll / MaxScroll : 0f;
        set => ScrollPosition = Math.Clamp(value, 0f, 1f) * MaxScroll;
    }

    public bool IsDragging { get; internal set; }

    void ApplyScroll() => Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, scroll);

    /// <summary>Stacks rows (auto layout) and keeps the position in range; run by the layout before it walks the rows.</summary>
    internal void Arrange()
    {
        var c = Content;
        if (AutoLayout)
        {
            float y = Spacing;
            for (int i = 0; i < c.Transform.ChildCount; i++)
            {
                var row = c.Transform.GetChild(i).SceneObject;
                if (!row.ActiveSelf) continue;
                var rt = row.GetComponent<RectTransform>();
                if (rt == null) continue;
                rt.AnchorMin = new Vector2(0, 1);
                rt.AnchorMax = new Vector2(1, 1);
                rt.Pivot = new Vector2(0.5f, 1);
                rt.AnchoredPosition = new Vector2(0, -y);
                rt.SizeDelta = new Vector2(-2 * Spacing, rt.SizeDelta.Y);
                y += rt.SizeDelta.Y + Spacing;
            }
            c.SizeDelta = new Vector2(c.SizeDelta.X, y);
        }
        if (scroll > MaxScroll) { scroll = MaxScroll; }
        ApplyScroll();
    }

    /// <summary>Scrolls by a pointer motion in pixels (y up: dragging up reveals rows further down).</summary>
    internal void DragBy(float pixelsUp)
    {
        float s = RectTransform.ScreenScale.Y;
        if (s <= 0) s = 1;
        ScrollPosition = scroll + pixelsUp / s;
    }

    internal void Wheel(float notches) => ScrollPosition = scroll - notches * ScrollSensitivity;
}
