using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Ui;

/// <summary>
/// An element the pointer can press: tinted by its state (normal, hovered, pressed, disabled) and
/// reporting pointer enter, exit, down and up.
/// </summary>
public abstract class Selectable : Component
{
    RectTransform? rectTransform;
    Graphic? targetGraphic;
    bool targetLooked;
    Color tint = Color.White, fadeFrom = Color.White, fadeTarget = Color.White;
    float fadeTime;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state tint; by default the first graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (targetGraphic == null && !targetLooked) { targetGraphic = GetComponent<Graphic>(); targetLooked = true; }
            return targetGraphic;
        }
        set { targetGraphic = value; targetLooked = true; }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Seconds the tint takes to change (real time).</summary>
    public float FadeDuration { get; set; } = 0.1f;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    public UiEvent OnPointerEnter { get; } = new();
    public UiEvent OnPointerExit { get; } = new();
    public UiEvent OnPointerDown { get; } = new();
    public UiEvent OnPointerUp { get; } = new();

    public RectTransform RectTransform => rectTransform ??= UiRoot.EnsureRect(SceneObject);

    /// <summary>Interactable, enabled, and not inside a non-interactable group.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && RectTransform.groupInteractable;

    /// <summary>The current state tint (after fading).</summary>
    public Color CurrentTint => tint;

    protected internal override void Awake() => _ = RectTransform;

    internal void UpdateTint(float dt)
    {
        var target = !IsInteractable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;
        if (target != fadeTarget)
        {
            fadeTarget = target;
            fadeFrom = tint;
            fadeTime = 0;
        }
        fadeTime += Math.Max(0f, dt);
        tint = FadeDuration <= 0 || fadeTime >= FadeDuration ? target : Color.Lerp(fadeFrom, target, fadeTime / FadeDuration);
        var g = TargetGraphic;
        if (g != null) g.tint = tint;
    }

    /// <summary>The pointer went down on this element (pixels, origin bottom left).</summary>
    internal virtual void PointerDown(Vector2 position) { }

    /// <summary>The pointer moved while pressing this element.</summary>
    internal virtual void PointerDrag(Vector2 position) { }

    /// <summary>The pointer came up after pressing this element.</summary>
    internal virtual void PointerUp(Vector2 position) { }

    /// <summary>Pressed and released over this element.</summary>
    internal virtual void Click() { }

    /// <summary>Presses follow the pointer (a slider) instead of being handed to an enclosing scroll list.</summary>
    internal virtual bool CapturesDrag => false;
}

/// <summary>A push button: a press and release over it calls its click handlers once.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    internal override void Click() => OnClick.Invoke();

    /// <summary>Clicks the button as the pointer would (nothing when it is not interactable).</summary>
    public void Press() { if (IsInteractable) Click(); }
}

/// <summary>Direction in which a slider's value grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along it.</summary>
public sealed class Slider : Selectable
{
    float min, max = 1f, value;

    public float MinValue { get => min; set { min = value; Value = this.value; } }
    public float MaxValue { get => max; set { max = value; Value = this.value; } }

    public bool WholeNumbers { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Called with the new value whenever it changes.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Optional elements the slider places: the fill spans up to the value, the handle sits at it.</summary>
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }

    /// <summary>Built-in look used when there is no fill or handle element.</summary>
    public Color TrackColor { get; set; } = new(0.15f, 0.15f, 0.15f, 0.85f);
    public Color FillColor { get; set; } = new(0.85f, 0.3f, 0.2f);
    public Color HandleColor { get; set; } = Color.White;

    public bool IsDragging { get; private set; }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        get => Math.Abs(max - min) < 1e-9f ? 0f : (value - min) / (max - min);
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        PlaceParts();
        if (notify) OnValueChanged.Invoke(v);
    }

    internal void PlaceParts()
    {
        float t = NormalizedValue;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        float a = reverse ? 1f - t : t;
        if (FillRect != null)
        {
            FillRect.AnchorMin = vertical ? new Vector2(0, reverse ? a : 0) : new Vector2(reverse ? a : 0, 0);
            FillRect.AnchorMax = vertical ? new Vector2(1, reverse ? 1 : a) : new Vector2(reverse ? 1 : a, 1);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = vertical ? new Vector2(0, a) : new Vector2(a, 0);
            HandleRect.AnchorMax = vertical ? new Vector2(1, a) : new Vector2(a, 1);
        }
    }

    internal override bool CapturesDrag => true;

    internal override void PointerDown(Vector2 position)
    {
        IsDragging = true;
        SetFromPointer(position);
    }

    internal override void PointerDrag(Vector2 position)
    {
        if (IsDragging) SetFromPointer(position);
    }

    internal override void PointerUp(Vector2 position) => IsDragging = false;

    void SetFromPointer(Vector2 p)
    {
        var r = RectTransform.ScreenRect;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float t = vertical ? (r.Height > 0 ? (p.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (p.X - r.X) / r.Width : 0);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        NormalizedValue = Math.Clamp(t, 0f, 1f);
    }

    protected internal override void Start() => PlaceParts();
}

/// <summary>An on/off switch; in a group with switching off disallowed, exactly one stays on.</summary>
public sealed class Toggle : Selectable
{
    bool isOn;
    ToggleGroup? group;

    /// <summary>Called with the new state whenever it changes.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while the toggle is on (optional; without one the toggle draws its own box and mark).</summary>
    public Graphic? Checkmark { get; set; }

    public Color BoxColor { get; set; } = new(0.12f, 0.12f, 0.12f, 0.9f);
    public Color MarkColor { get; set; } = new(0.9f, 0.85f, 0.3f);

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Remove(this);
            group = value;
            group?.Add(this);
            if (isOn) group?.TurnedOn(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool on) => Set(on, false);

    internal void Set(bool on, bool notify)
    {
        if (on == isOn) return;
        isOn = on;
        if (Checkmark != null) Checkmark.Enabled = on;
        if (on) group?.TurnedOn(this);
        if (notify) OnValueChanged.Invoke(on);
    }

    internal override void Click()
    {
        if (isOn && group != null && !group.AllowSwitchOff) return;
        IsOn = !isOn;
    }

    protected internal override void Start()
    {
        if (Checkmark != null) Checkmark.Enabled = isOn;
    }

    protected internal override void OnDestroy() => group?.Remove(this);
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();

    /// <summary>Whether clicking the toggle that is on may turn it off (leaving none on).</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyTogglesOn => toggles.Any(t => t.IsOn);

    public Toggle? ActiveToggle => toggles.FirstOrDefault(t => t.IsOn);

    internal void Add(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Remove(Toggle t) => toggles.Remove(t);

    internal void TurnedOn(Toggle on)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }

    public void SetAllTogglesOff()
    {
        foreach (var t in toggles.ToArray()) t.IsOn = false;
    }
}
