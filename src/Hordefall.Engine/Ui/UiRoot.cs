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

    /// <summary>One pointer: the mouse (id -1) or a finger, with what it presses or drags.</summary>
    internal sealed class Pointer
    {
        public int Id;
        public Vector2 Position, PressPosition, Last;
        public bool Down, Held, Up, Present;
        public Selectable? Pressed;
        public ScrollList? DragList;
        public bool Dragging;
        public bool Touched;
        public RectTransform? Hit;
    }

    const int MouseId = -1;
    static readonly List<Pointer> pointers = new();
    static readonly List<Pointer> freePointers = new();
    static readonly List<Selectable> pressedMarks = new();
    static Selectable? hovered;
    static Pointer? primary;

    /// <summary>Active canvases in registration order.</summary>
    public static IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Laid-out elements in drawing order (the last is on top).</summary>
    public static IReadOnlyList<RectTransform> Elements => drawList;

    // --- pointer state of this frame ---

    /// <summary>The main pointer's position this frame (the mouse, or the finger that last went down).</summary>
    public static Vector2 PointerPosition => primary?.Position ?? default;
    public static bool PointerPresent => primary?.Present ?? false;
    public static bool PointerDown => primary?.Down ?? false;
    public static bool PointerHeld => primary?.Held ?? false;
    public static bool PointerUp => primary?.Up ?? false;

    /// <summary>Every pointer of this frame (the mouse and each finger).</summary>
    internal static IReadOnlyList<Pointer> Pointers => pointers;

    /// <summary>Whether the pointer is over a UI element this frame (game input can ignore such clicks).</summary>
    public static bool IsPointerOverUi { get; private set; }

    /// <summary>The element the main pointer presses (or null).</summary>
    public static Selectable? Pressed => primary?.Pressed;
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
        hovered = null;
        primary = null;
        pointers.Clear();
        pressedMarks.Clear();
        IsPointerOverUi = false;
        TextField.ResetFocus();
        Gui.Reset();
    }

    // --- layout ---

    /// <summary>Lays out every canvas for the current screen size.</summary>
    public static void Layout()
    {
        WorldCanvas.PlaceAll();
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

    /// <summary>Lays out and routes this frame's pointers: hover, press, drag, release and click.</summary>
    internal static void ProcessFrame(float dt)
    {
        Layout();
        ReadPointers();

        foreach (var s in pressedMarks) s.IsPressed = false;
        pressedMarks.Clear();

        for (int i = 0; i < pointers.Count; i++) Route(pointers[i]);
        TextField.ProcessFocused(dt);

        // Hover follows the main pointer; a finger hovers only while it touches.
        Selectable? hover = null;
        IsPointerOverUi = false;
        if (primary is { Present: true } pp)
        {
            var hit = pp.Hit;
            IsPointerOverUi = hit != null || Gui.IsOverControl(pp.Position);
            var target = SelectableOf(hit);
            if (target != null && target.IsInteractable && (pp.Id == MouseId || pp.Held || pp.Down)) hover = target;
        }
        if (hover != hovered)
        {
            if (hovered != null) { hovered.IsHovered = false; if (!hovered.IsDestroyed) hovered.OnPointerExit.Invoke(); }
            hovered = hover;
            if (hovered != null) { hovered.IsHovered = true; hovered.OnPointerEnter.Invoke(); }
        }

        float wheel = Input.Input.MouseScroll;
        if (wheel != 0 && !Input.Input.CursorLocked)
            ScrollListOf(Get(MouseId, false) is { Present: true } m ? m.Hit : HitTest(Input.Input.MousePosition))?.Wheel(wheel);

        for (int i = pointers.Count - 1; i >= 0; i--)
        {
            var p = pointers[i];
            p.Last = p.Position;
            if (p.Up || !p.Present)
            {
                if (p.Id != MouseId) { pointers.RemoveAt(i); freePointers.Add(p); }
                else { p.Pressed = null; p.DragList = null; p.Dragging = false; }
            }
        }
        UpdateTints(dt);
    }

    static void Route(Pointer p)
    {
        if (p.Pressed != null && (p.Pressed.IsDestroyed || !p.Pressed.IsActiveAndEnabled)) Release(p, click: false);
        if (p.DragList != null && (p.DragList.IsDestroyed || !p.DragList.IsActiveAndEnabled)) { p.DragList = null; p.Dragging = false; }
        var hit = p.Hit = p.Present ? HitTest(p.Position) : null;
        var target = SelectableOf(hit);

        if (p.Down)
        {
            Release(p, click: false);
            TextField.PointerDownAt(target);
            p.PressPosition = p.Last = p.Position;
            p.DragList = ScrollListOf(hit);
            p.Dragging = false;
            if (target != null && target.IsInteractable && !PressedByOther(target, p))
            {
                p.Pressed = target;
                target.OnPointerDown.Invoke();
                target.PointerDown(p.Position);
            }
        }
        else if (p.Held)
        {
            if (p.Pressed != null && p.Pressed.CapturesDrag) p.Pressed.PointerDrag(p.Position);
            else if (p.DragList != null)
            {
                float threshold = DragThreshold * Screen.Dpi / 96f;
                if (!p.Dragging && Vector2.Distance(p.Position, p.PressPosition) > threshold)
                {
                    p.Dragging = true;
                    p.DragList.IsDragging = true;
                    // The press becomes a drag: the row under it is not clicked.
                    Release(p, click: false);
                    p.Last = p.PressPosition;
                }
                if (p.Dragging) p.DragList.DragBy(p.Position.Y - p.Last.Y);
            }
        }

        if (p.Up) Release(p, click: p.Present && !p.Dragging && target == p.Pressed);
        if (p.Up || !p.Present)
        {
            if (p.DragList != null) p.DragList.IsDragging = false;
            p.DragList = null;
            p.Dragging = false;
        }

        if (p.Pressed != null && (target == p.Pressed || p.Pressed.CapturesDrag))
        {
            p.Pressed.IsPressed = true;
            pressedMarks.Add(p.Pressed);
        }
    }

    static bool PressedByOther(Selectable s, Pointer p)
    {
        foreach (var o in pointers) if (o != p && o.Pressed == s) return true;
        return false;
    }

    /// <summary>Ends a press: up handlers always, the click only when asked and still allowed.</summary>
    static void Release(Pointer p, bool click)
    {
        var s = p.Pressed;
        if (s == null) return;
        p.Pressed = null;
        s.IsPressed = false;
        if (s.IsDestroyed) return;
        s.OnPointerUp.Invoke();
        s.PointerUp(p.Position);
        if (click && s.IsInteractable) s.Click();
    }

    /// <summary>Refreshes the state tints of every laid-out selectable.</summary>
    internal static void UpdateTints(float dt)
    {
        foreach (var s in selectables)
            if (!s.IsDestroyed) s.UpdateTint(dt);
    }

    static Pointer? Get(int id, bool create)
    {
        foreach (var p in pointers) if (p.Id == id) return p;
        if (!create) return null;
        Pointer np;
        if (freePointers.Count > 0) { np = freePointers[^1]; freePointers.RemoveAt(freePointers.Count - 1); }
        else np = new Pointer();
        np.Id = id;
        np.Pressed = null; np.DragList = null; np.Dragging = false;
        pointers.Add(np);
        return np;
    }

    static void ReadPointers()
    {
        foreach (var p in pointers) { p.Down = p.Held = p.Up = false; p.Touched = false; }
        bool locked = Input.Input.CursorLocked;
        int n = Input.Input.TouchCount;
        Pointer? newest = null;
        if (!locked)
        {
            for (int i = 0; i < n; i++)
            {
                var t = Input.Input.GetTouch(i);
                var p = Get(t.FingerId, t.Phase == TouchPhase.Began);
                if (p == null) continue;
                p.Touched = true;
                p.Present = true;
                p.Position = t.Position;
                if (t.Phase == TouchPhase.Began) { p.Down = p.Held = true; newest = p; }
                else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) p.Up = true;
                else p.Held = true;
            }
        }
        // Fingers that vanished without an end, and everything while the cursor is locked, end without a click.
        foreach (var p in pointers)
            if (p.Id != MouseId && !p.Touched) { p.Up = true; p.Present = false; }

        var mouse = Get(MouseId, true)!;
        if (locked || n > 0)
        {
            // A finger has the screen (in touch mode the mouse is finger 0): the mouse pointer rests.
            mouse.Present = false;
            if (mouse.Pressed != null || mouse.Dragging) mouse.Up = true;
        }
        else
        {
            mouse.Present = true;
            mouse.Position = Input.Input.MousePosition;
            mouse.Down = Input.Input.GetMouseButtonDown(0);
            mouse.Held = Input.Input.GetMouseButton(0);
            mouse.Up = Input.Input.GetMouseButtonUp(0);
        }

        if (newest != null) primary = newest;   // the finger that just went down leads
        else if (primary == null || primary.Id == MouseId || !pointers.Contains(primary) || !(primary.Present || primary.Up))
        {
            primary = null;
            foreach (var p in pointers) if (p.Id != MouseId && p.Present) { primary = p; break; }
            primary ??= mouse;
        }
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
