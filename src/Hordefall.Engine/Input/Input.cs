using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Input;

/// <summary>
/// The game's view of its input devices. Devices are sampled once at the start of every frame, so
/// every answer is the same for the whole frame: a press answers "down" in exactly one frame,
/// "held" while it lasts and "up" in exactly one frame. Screen positions are pixels with the origin
/// at the bottom left (y up).
/// </summary>
public static class Input
{
    static InputFrame current = new(), previous = new();
    static readonly Dictionary<string, VirtualInput> virtuals = new(StringComparer.Ordinal);
    static VirtualInput[] virtualList = Array.Empty<VirtualInput>();
    static readonly List<Touch> touches = new();
    static readonly List<(int Id, Vector2 Position)> lastContacts = new();
    static readonly List<(int Id, Vector2 Position)> contactScratch = new();
    static IInputSource? source;
    static bool cursorLocked;
    static bool cursorVisible = true;

    /// <summary>The simulated devices; the source of headless hosts (tests drive them).</summary>
    public static SimulatedInput Simulate { get; } = new();

    /// <summary>Input a program gives as a player would, laid over every sample while it is active.</summary>
    public static DrivenInput Driven { get; } = new();

    /// <summary>Mouse X/Y value per pixel of mouse motion.</summary>
    public static float MouseSensitivity { get; set; } = 0.1f;

    /// <summary>Mouse ScrollWheel value per wheel notch.</summary>
    public static float WheelSensitivity { get; set; } = 0.1f;

    /// <summary>Mouse X/Y value of a fully pushed right stick.</summary>
    public static float StickLookScale { get; set; } = 1f;

    /// <summary>Touch mode: the mouse's left button acts as finger 0 and the game shows its touch controls.</summary>
    public static bool TouchMode { get; set; }

    /// <summary>True once a real touch screen reported a finger.</summary>
    public static bool TouchScreenSeen { get; private set; }

    /// <summary>Frames sampled so far (0 before the first).</summary>
    public static int SampleCount { get; private set; }

    // --- virtual axes and buttons ---

    /// <summary>The smoothed value of a virtual axis: keyboard axes ease toward -1/0/1, analog inputs pass through.</summary>
    public static float GetAxis(string name) => Find(name)?.Value ?? 0f;

    /// <summary>The unsmoothed value: -1, 0 or 1 for keys, the dead-zoned value for sticks and the mouse.</summary>
    public static float GetAxisRaw(string name) => Find(name)?.Raw ?? 0f;

    public static bool GetButton(string name) => Find(name)?.Held ?? false;

    public static bool GetButtonDown(string name) => Find(name) is { } v && v.Held && !v.WasHeld;

    public static bool GetButtonUp(string name) => Find(name) is { } v && !v.Held && v.WasHeld;

    public static bool IsDefined(string name) => virtuals.ContainsKey(name);

    /// <summary>Adds a virtual axis or button, or replaces the bindings of the one with its name.</summary>
    public static void Bind(InputBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if (string.IsNullOrEmpty(binding.Name))
        {
            Log.Error("Input binding without a name is ignored.");
            return;
        }
        var v = new VirtualInput(binding);
        int at = Array.FindIndex(virtualList, x => x.Name == binding.Name);
        if (at >= 0) virtualList[at] = v;
        else virtualList = [.. virtualList, v];
        virtuals[v.Name] = v;
    }

    public static void Bind(IEnumerable<InputBinding> bindings)
    {
        foreach (var b in bindings) Bind(b);
    }

    /// <summary>Forgets every virtual axis and button.</summary>
    public static void ClearBindings()
    {
        virtualList = [];
        virtuals.Clear();
    }

    public static IEnumerable<string> VirtualNames => virtualList.Select(v => v.Name);

    /// <summary>The bindings of a virtual axis or button as registered, or null for an unknown name.</summary>
    public static InputBinding? GetBinding(string name) => virtuals.TryGetValue(name, out var v) ? v.Binding : null;

    /// <summary>The keys that went down this frame, whoever owns the keyboard (a key-binding prompt reads them).</summary>
    public static IEnumerable<Key> KeysDownRaw()
    {
        for (int i = 1; i < (int)Key.Count; i++)
            if (current.Keys[i] && !previous.Keys[i]) yield return (Key)i;
    }

    static VirtualInput? Find(string name)
    {
        if (virtuals.TryGetValue(name, out var v)) return v;
        Log.OnceFor("input.unknown." + name, LogLevel.Error, $"Input \"{name}\" is not a virtual axis or button.");
        return null;
    }

    // --- keys ---

    // While a text field owns the keyboard, keys answer "not pressed" to everything but the field:
    // from the frame it takes the keyboard up to and including the frame it gives it back (the key
    // that ends an edit, Enter or Escape, belongs to the field, not to whatever else reads it).
    static object? keyboardOwner;
    static bool keysSwallowed;
    static string typedThisFrame = "";

    /// <summary>True while some control (a focused text field) takes every key this frame.</summary>
    public static bool KeyboardCaptured => keysSwallowed;

    /// <summary>The control that owns the keyboard, or null.</summary>
    public static object? KeyboardOwner => keyboardOwner;

    /// <summary>Gives the keyboard to one control: from now on keys answer only through the raw queries.</summary>
    public static void CaptureKeyboard(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        keyboardOwner = owner;
        keysSwallowed = true;
    }

    /// <summary>Gives the keyboard back (only its owner can); keys stay swallowed to the end of this frame.</summary>
    public static void ReleaseKeyboard(object owner)
    {
        if (ReferenceEquals(keyboardOwner, owner)) keyboardOwner = null;
    }

    /// <summary>The characters typed this frame, as the keyboard layout produced them ("" when none).</summary>
    public static string InputString => typedThisFrame;

    public static bool GetKey(Key key) => !keysSwallowed && GetKeyRaw(key);
    public static bool GetKeyDown(Key key) => !keysSwallowed && GetKeyDownRaw(key);
    public static bool GetKeyUp(Key key) => !keysSwallowed && Valid(key) && !current.Keys[(int)key] && previous.Keys[(int)key];

    /// <summary>The key's state whoever owns the keyboard (for the owner itself).</summary>
    public static bool GetKeyRaw(Key key) => Valid(key) && current.Keys[(int)key];

    /// <summary>Went down this frame, whoever owns the keyboard (for the owner itself).</summary>
    public static bool GetKeyDownRaw(Key key) => Valid(key) && current.Keys[(int)key] && !previous.Keys[(int)key];

    public static bool AnyKey
    {
        get
        {
            for (int i = 1; i < (int)Key.Count && !keysSwallowed; i++) if (current.Keys[i]) return true;
            for (int i = 0; i < InputFrame.MouseButtons; i++) if (current.Mouse[i]) return true;
            return false;
        }
    }

    public static bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < (int)Key.Count && !keysSwallowed; i++) if (current.Keys[i] && !previous.Keys[i]) return true;
            for (int i = 0; i < InputFrame.MouseButtons; i++) if (current.Mouse[i] && !previous.Mouse[i]) return true;
            return false;
        }
    }

    static bool Valid(Key key) => key > Key.None && key < Key.Count;

    // --- mouse ---

    /// <summary>Pointer position in pixels, origin bottom left.</summary>
    public static Vector2 MousePosition => current.MousePosition;

    /// <summary>Pointer motion since the last frame in pixels (y up).</summary>
    public static Vector2 MouseDelta => current.MouseDelta;

    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public static float MouseScroll => current.Wheel;

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => ValidButton(button) && current.Mouse[button];
    public static bool GetMouseButtonDown(int button) => ValidButton(button) && current.Mouse[button] && !previous.Mouse[button];
    public static bool GetMouseButtonUp(int button) => ValidButton(button) && !current.Mouse[button] && previous.Mouse[button];

    static bool ValidButton(int b) => b >= 0 && b < InputFrame.MouseButtons;

    // --- gamepad ---

    public static bool GamepadConnected => current.PadPresent;
    public static float GetPadAxis(PadAxis axis) => axis >= 0 && axis < PadAxis.Count ? current.PadAxes[(int)axis] : 0f;
    public static bool GetPadButton(PadButton b) => b >= 0 && b < PadButton.Count && current.PadButtons[(int)b];
    public static bool GetPadButtonDown(PadButton b) => GetPadButton(b) && !previous.PadButtons[(int)b];

    // --- touches ---

    public static int TouchCount => touches.Count;

    public static Touch GetTouch(int index)
    {
        if (index < 0 || index >= touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Touch {index} does not exist; there are {touches.Count}.");
        return touches[index];
    }

    public static IReadOnlyList<Touch> Touches => touches;

    // --- cursor ---

    /// <summary>Locks the pointer to the window and hides it (mouse delta keeps coming).</summary>
    public static bool CursorLocked
    {
        get => cursorLocked;
        set { cursorLocked = value; source?.ApplyCursor(cursorLocked, cursorVisible); }
    }

    public static bool CursorVisible
    {
        get => cursorVisible;
        set { cursorVisible = value; source?.ApplyCursor(cursorLocked, cursorVisible); }
    }

    // --- frame ---

    /// <summary>
    /// True when a person used a device this frame: a key, mouse button or pad button held, the mouse
    /// moved or its wheel turned, a stick pushed, a finger on the screen, or a character typed. What
    /// <see cref="Driven"/> gives does not count.
    /// </summary>
    public static bool DeviceActivity { get; private set; }

    /// <summary>How far a stick must be pushed before it counts as used.</summary>
    const float StickActivity = 0.3f;

    static bool Touched(InputFrame f)
    {
        if (f.MouseDelta != Vector2.Zero || f.Wheel != 0f || f.Chars.Length > 0 || f.Contacts.Count > 0 || f.ExplicitTouches.Count > 0) return true;
        if (f.Forced.Count > 0) return true;
        foreach (bool k in f.Keys) if (k) return true;
        foreach (bool m in f.Mouse) if (m) return true;
        if (!f.PadPresent) return false;
        foreach (bool b in f.PadButtons) if (b) return true;
        foreach (float a in f.PadAxes) if (MathF.Abs(a) > StickActivity) return true;
        return false;
    }

    /// <summary>Takes one sample from the source; called once at the start of a frame.</summary>
    internal static void Update(IInputSource from, float dt)
    {
        if (!ReferenceEquals(source, from))
        {
            source = from;
            source.ApplyCursor(cursorLocked, cursorVisible);
        }
        (previous, current) = (current, previous);
        from.Sample(current);
        DeviceActivity = Touched(current);
        if (Driven.Active) Driven.Apply(current);
        SampleCount++;
        typedThisFrame = current.Chars.Length == 0 ? "" : current.Chars.ToString();
        keysSwallowed = keyboardOwner != null;
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        for (int i = 0; i < virtualList.Length; i++)
            virtualList[i].Update(current, dt, MouseSensitivity, WheelSensitivity, StickLookScale, keysSwallowed);
        for (int i = 0; i < current.Forced.Count; i++)
        {
            var (name, value) = current.Forced[i];
            if (!virtuals.TryGetValue(name, out var v)) continue;
            v.Value = v.Raw = value;
            v.Held = value != 0;
        }
        UpdateTouches();
    }

    static void UpdateTouches()
    {
        touches.Clear();
        if (current.ExplicitTouches.Count > 0)
        {
            touches.AddRange(current.ExplicitTouches);
            lastContacts.Clear();
            foreach (var t in current.ExplicitTouches)
                if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) lastContacts.Add((t.FingerId, t.Position));
            return;
        }

        contactScratch.Clear();
        contactScratch.AddRange(current.Contacts);
        if (contactScratch.Count > 0) TouchScreenSeen = true;
        if (TouchMode && current.Mouse[0] && !HasId(contactScratch, 0))
            contactScratch.Add((0, current.MousePosition));

        foreach (var (id, pos) in contactScratch)
        {
            int prev = IndexOf(lastContacts, id);
            if (prev < 0) touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            else
            {
                var delta = pos - lastContacts[prev].Position;
                touches.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
        }
        foreach (var (id, pos) in lastContacts)
            if (!HasId(contactScratch, id))
            {
                // The mouse finger ends where the button came up.
                var at = TouchMode && id == 0 && !HasId(current.Contacts, 0) ? current.MousePosition : pos;
                touches.Add(new Touch(id, at, at - pos, TouchPhase.Ended));
            }
        lastContacts.Clear();
        lastContacts.AddRange(contactScratch);
    }

    /// <summary>The frame's device sample (the recorder reads it).</summary>
    internal static InputFrame Current => current;

    /// <summary>The virtual axes and buttons in their order (the recorder reads them).</summary>
    internal static VirtualInput[] Virtuals => virtualList;

    static bool HasId(List<(int Id, Vector2 Position)> list, int id) => IndexOf(list, id) >= 0;

    static int IndexOf(List<(int Id, Vector2 Position)> list, int id)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].Id == id) return i;
        return -1;
    }

    /// <summary>Forgets every sample and releases every simulated input (a new host starts clean).</summary>
    internal static void Reset()
    {
        current.Clear();
        previous.Clear();
        touches.Clear();
        lastContacts.Clear();
        foreach (var v in virtualList) v.Reset();
        Simulate.Reset();
        PointerCapture.Reset();
        source = null;
        keyboardOwner = null;
        keysSwallowed = false;
        typedThisFrame = "";
        Clipboard.Reset();
        cursorLocked = false;
        cursorVisible = true;
        TouchMode = false;
        TouchScreenSeen = false;
        SampleCount = 0;
        MouseSensitivity = 0.1f;
        WheelSensitivity = 0.1f;
        StickLookScale = 1f;
    }
}
