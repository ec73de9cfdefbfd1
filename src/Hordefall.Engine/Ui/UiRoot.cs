using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;

namespace Hordefall.Engine.Ui;

/// <summary>
/// The UI of the running game: its canvases, the layout of their elements, hit testing and the routing
/// of the pointer (the mouse, or the first finger) to buttons, sliders, toggles and scroll lists.
/// Positions are screen pixels with the origin at the bottom left.
/// </summary>
public static class UiRoot
{
    /// <summary>Pointer travel in pixels (at 96 dpi) after which a press inside a scroll list becomes a drag.</summary>
    public const float DragThreshold = 10f;

    static readonly List<Canvas> canvases = new();
    static readonly List<Canvas> sorted = new();
    static readonly List<RectTransform> drawList = new();
    static readonly List<Selectable> selectables = new();
    static int registrations;
    static int layoutCount;

    static Selectable? hovered, pressed;
    static ScrollList? dragList;
    static bool dragging;
    static Vector2 pressPosition, lastPointer;
    static int pointerFinger = -1;

    /// <summary>Active canvases in registration order.</summary>
    public static IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Laid-out elements in drawing order (the last is on top).</summary>
    public static IReadOnlyList<RectTransform> Elements => drawList;

    // --- pointer state of this frame ---

    /// <summary>The pointer's position this frame (mouse, or the finger that pressed).</summary>
    public static Vector2 PointerPosition { get; private set; }
    public static bool PointerPresent { get; private set; }
    public static bool PointerDown { get; private set; }
    public static bool PointerHeld { get; private set; }
    public static bool PointerUp { get; private set; }

    /// <summary>Whether the pointer is over a UI element this frame (game input can ignore such clicks).</summary>
    public static bool IsPointerOverUi { get; private set; }

    /// <summary>The element being pressed (or null).</summary>
    public static Selectable? Pressed => pressed;
    public static Selectable? Hovered => hovered;

    internal static void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registration = registrations++;
        canvases.Add(c);
    }

    internal static void Unregister(Canvas c) => canvases.Remove(c);

    internal static RectTransform EnsureRect(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    internal static void Reset()
    {
        canvases.Clear();
        sorted.Clear();
        drawList.Clear();
        selectables.Clear();
        hovered = pressed = null;
        dragList = null;
        dragging = false;
        pointerFinger = -1;
        PointerPresent = PointerDown = PointerHeld = PointerUp = false;
        IsPointerOverUi = false;
        Gui.Reset();
    }

    // --- layout ---

    /// <summary>Lays out every canvas for the current screen size.</summary>
    public static void Layout()
    {
        layoutCount++;
        drawList.Clear();
        selectables.Clear();
        sorted.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && !c.IsDestroyed && !HasCanvasAncestor(c)) sorted.Add(c);
        // Insertion sort: stable, no allocation, few canvases.
        for (int i = 1; i < sorted.Count; i++)
        {
            var c = sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(c, sorted[j])) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = c;
        }
        float w = Screen.Width, h = Screen.Height;
        foreach (var c in sorted)
        {
            float s = c.Scale;
            var rt = c.RectTransform;
            var local = new Rect(0, 0, w / s, h / s);
            var screen = new Rect(0, 0, w, h);
            float alpha = Math.Clamp(c.Alpha, 0f, 1f);
            bool interactable = true, blocks = c.BlocksRaycasts;
            var group = c.SceneObject.GetComponent<CanvasGroup>();
            if (group != null && group.IsActiveAndEnabled)
            {
                alpha *= Math.Clamp(group.Alpha, 0f, 1f);
                interactable = group.Interactable;
                blocks &= group.BlocksRaycasts;
            }
            Store(rt, c, local, screen, new Vector2(s), 0f, alpha, interactable, blocks, default, false);
            var t = c.Transform;
            for (int i = 0; i < t.ChildCount; i++)
                LayoutNode(t.GetChild(i), c, Vector2.Zero, new Vector2(s), local, 0f, alpha, interactable, blocks, default, false);
        }
    }

    static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.registration < b.registration;

    static bool HasCanvasAncestor(Canvas c)
    {
        for (var p = c.Transform.Parent; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    static void LayoutNode(Transform t, Canvas canvas, Vector2 origin, Vector2 scale, Rect parent, float rotation,
        float alpha, bool interactable, bool blocks, Rect clip, bool hasClip)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        Vector2 childOrigin = origin, childScale = scale;
        Rect childParent = parent;
        float childRotation = rotation;
        if (rt != null)
        {
            var list = o.GetComponent<ScrollList>();
            list?.Arrange();

            var psize = parent.Size;
            var size = (rt.AnchorMax - rt.AnchorMin) * psize + rt.SizeDelta;
            var refMin = parent.Min + rt.AnchorMin * psize;
            var refMax = parent.Min + rt.AnchorMax * psize;
            var pivotPos = refMin + (refMax - refMin) * rt.Pivot + rt.AnchoredPosition;
            var local = new Rect(pivotPos.X - size.X * rt.Pivot.X, pivotPos.Y - size.Y * rt.Pivot.Y, size.X, size.Y);
            var ls = t.LocalScale;
            var k = new Vector2(ls.X, ls.Y);
            childOrigin = origin + scale * pivotPos * (Vector2.One - k);
            childScale = scale * k;
            var a = childOrigin + childScale * local.Min;
            var b = childOrigin + childScale * local.Max;
            var screen = Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
            childRotation = rotation + t.LocalEulerAngles.Z;

            var group = o.GetComponent<CanvasGroup>();
            if (group != null && group.IsActiveAndEnabled)
            {
                alpha *= Math.Clamp(group.Alpha, 0f, 1f);
                interactable &= group.Interactable;
                blocks &= group.BlocksRaycasts;
            }
            Store(rt, canvas, local, screen, childScale, childRotation, alpha, interactable, blocks, clip, hasClip);
            childParent = local;
            if (list != null && list.IsActiveAndEnabled)
            {
                clip = hasClip ? clip.Intersect(screen) : screen;
                hasClip = true;
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
            LayoutNode(t.GetChild(i), canvas, childOrigin, childScale, childParent, childRotation, alpha, interactable, blocks, clip, hasClip);
    }

    static void Store(RectTransform rt, Canvas canvas, Rect local, Rect screen, Vector2 scale, float rotation,
        float alpha, bool interactable, bool blocks, Rect clip, bool hasClip)
    {
        rt.LocalRect = local;
        rt.ScreenRect = screen;
        rt.ScreenScale = scale;
        rt.ScreenRotation = rotation;
        rt.Canvas = canvas;
        rt.alpha = alpha;
        rt.groupInteractable = interactable;
        rt.blocksRaycasts = blocks;
        rt.clip = clip;
        rt.hasClip = hasClip;
        rt.LayoutFrame = layoutCount;
        drawList.Add(rt);
        var comps = rt.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && !s.IsDestroyed) selectables.Add(s);
    }

    // --- hit testing ---

    /// <summary>The topmost element under a screen point that takes the pointer (a raycast-target graphic, a selectable or a scroll list).</summary>
    public static RectTransform? HitTest(Vector2 screenPoint)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var rt = drawList[i];
            if (!rt.blocksRaycasts || rt.IsDestroyed || !rt.ContainsScreenPoint(screenPoint)) continue;
            if (TakesPointer(rt.SceneObject)) return rt;
        }
        return null;
    }

    static bool TakesPointer(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Graphic g && g.RaycastTarget) return true;
            if (c is Selectable or ScrollList) return true;
        }
        return false;
    }

    /// <summary>The nearest enabled selectable on the element or above it, within its canvas.</summary>
    static Selectable? SelectableOf(RectTransform? rt)
    {
        for (var t = rt?.Transform; t != null; t = t.Parent)
        {
            var s = t.SceneObject.GetComponent<Selectable>();
            if (s != null && s.IsActiveAndEnabled) return s;
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    static ScrollList? ScrollListOf(RectTransform? rt)
    {
        for (var t = rt?.Transform; t != null; t = t.Parent)
        {
            var s = t.SceneObject.GetComponent<ScrollList>();
            if (s != null && s.IsActiveAndEnabled) return s;
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>Whether a screen point (pixels, origin bottom left) is over a UI element or an immediate-mode control.</summary>
    public static bool IsOverUi(Vector2 screenPoint) => HitTest(screenPoint) != null || Gui.IsOverControl(screenPoint);

    // --- the frame ---

    /// <summary>Lays out and routes this frame's pointer: hover, press, drag, release and click.</summary>
    internal static void ProcessFrame(float dt)
    {
        Layout();
        ReadPointer();
        if (pressed != null && (pressed.IsDestroyed || !pressed.IsActiveAndEnabled)) CancelPress();
        if (dragList != null && (dragList.IsDestroyed || !dragList.IsActiveAndEnabled)) { dragList = null; dragging = false; }

        var hit = PointerPresent ? HitTest(PointerPosition) : null;
        IsPointerOverUi = hit != null || (PointerPresent && Gui.IsOverControl(PointerPosition));
        var target = SelectableOf(hit);

        // Hover follows the pointer; a finger hovers only while it touches.
        var hover = PointerPresent && (target?.IsInteractable ?? false) ? target : null;
        if (hover != hovered)
        {
            if (hovered != null) { hovered.IsHovered = false; if (!hovered.IsDestroyed) hovered.OnPointerExit.Invoke(); }
            hovered = hover;
            if (hovered != null) { hovered.IsHovered = true; hovered.OnPointerEnter.Invoke(); }
        }

        if (PointerDown)
        {
            CancelPress();
            pressPosition = lastPointer = PointerPosition;
            dragList = ScrollListOf(hit);
            dragging = false;
            if (target != null && target.IsInteractable)
            {
                pressed = target;
                pressed.IsPressed = true;
                pressed.OnPointerDown.Invoke();
                pressed.PointerDown(PointerPosition);
            }
        }
        else if (PointerHeld)
        {
            if (pressed != null && pressed.CapturesDrag) pressed.PointerDrag(PointerPosition);
            else if (dragList != null)
            {
                float threshold = DragThreshold * Screen.Dpi / 96f;
                if (!dragging && Vector2.Distance(PointerPosition, pressPosition) > threshold)
                {
                    dragging = true;
                    dragList.IsDragging = true;
                    // The press becomes a drag: the row under it is not clicked.
                    if (pressed != null) { var p = pressed; CancelPress(); p.OnPointerUp.Invoke(); }
                    lastPointer = pressPosition;
                }
                if (dragging) dragList.DragBy(PointerPosition.Y - lastPointer.Y);
            }
            if (pressed != null) pressed.IsPressed = target == pressed || pressed.CapturesDrag;
        }

        if (PointerUp)
        {
            if (pressed != null)
            {
                var p = pressed;
                bool over = target == p;
                CancelPress();
                p.OnPointerUp.Invoke();
                p.PointerUp(PointerPosition);
                if (over && !dragging && p.IsInteractable && !p.IsDestroyed) p.Click();
            }
            if (dragList != null) dragList.IsDragging = false;
            dragList = null;
            dragging = false;
            pointerFinger = -1;
        }

        float wheel = Input.Input.MouseScroll;
        if (wheel != 0 && PointerPresent && !Input.Input.CursorLocked)
            ScrollListOf(hit)?.Wheel(wheel);

        lastPointer = PointerPosition;
        UpdateTints(dt);
    }

    /// <summary>Refreshes the state tints of every laid-out selectable.</summary>
    internal static void UpdateTints(float dt)
    {
        foreach (var s in selectables)
            if (!s.IsDestroyed) s.UpdateTint(dt);
    }

    static void CancelPress()
    {
        if (pressed == null) return;
        pressed.IsPressed = false;
        if (pressed is Slider sl && sl.IsDragging) sl.PointerUp(PointerPosition);
        pressed = null;
    }

    static void ReadPointer()
    {
        PointerDown = PointerHeld = PointerUp = false;
        if (Input.Input.CursorLocked)
        {
            PointerPresent = false;
            if (pressed != null) { PointerUp = true; }
            return;
        }
        // A finger takes the pointer while it touches; otherwise the mouse has it.
        int n = Input.Input.TouchCount;
        if (n > 0)
        {
            int index = -1;
            for (int i = 0; i < n && index < 0; i++)
                if (Input.Input.GetTouch(i).FingerId == pointerFinger) index = i;
            if (index < 0)
                for (int i = 0; i < n && index < 0; i++)
                    if (Input.Input.GetTouch(i).Phase == TouchPhase.Began) index = i;
            if (index >= 0)
            {
                var t = Input.Input.GetTouch(index);
                PointerPosition = t.Position;
                PointerPresent = true;
                if (t.FingerId != pointerFinger)
                {
                    pointerFinger = t.FingerId;
                    PointerDown = t.Phase == TouchPhase.Began;
                    PointerHeld = PointerDown;
                }
                else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) PointerUp = true;
                else PointerHeld = true;
                return;
            }
        }
        if (pointerFinger >= 0)
        {
            // The finger vanished without an end phase.
            pointerFinger = -1;
            PointerUp = true;
            PointerPresent = true;
            return;
        }
        PointerPosition = Input.Input.MousePosition;
        PointerPresent = true;
        PointerDown = Input.Input.GetMouseButtonDown(0);
        PointerHeld = Input.Input.GetMouseButton(0);
        PointerUp = Input.Input.GetMouseButtonUp(0);
    }
}

/// <summary>Pointer questions game code asks the UI.</summary>
public static class UiEvents
{
    /// <summary>Whether the pointer is over a UI element this frame (a click there belongs to the UI).</summary>
    public static bool IsPointerOverUi => UiRoot.IsPointerOverUi;

    /// <summary>Whether a screen point (pixels, origin bottom left), such as a touch, is over a UI element.</summary>
    public static bool IsPointOverUi(Vector2 screenPoint) => UiRoot.IsOverUi(screenPoint);
}
