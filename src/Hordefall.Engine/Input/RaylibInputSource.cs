/*
 * Fills an InputFrame from Raylib's polled device state and passes cursor changes back to the
 * window. Sample overwrites the frame's keys, mouse, pad and contacts on each call, translating
 * Raylib's codes through static tables built once, and turns its top-left, y-down coordinates into
 * a bottom-left, y-up system. ApplyCursor works apart from sampling and calls Raylib only when the
 * requested state differs from the one it remembers. Between calls an instance keeps just that
 * cursor state and what it has learned about the triggers' rest value.
 */
using System.Numerics;
using Raylib_cs;

namespace Hordefall.Engine.Input;

/// <summary>Reads the window's keyboard, mouse, first gamepad and touch points.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// Must stay above KeyOf: static initializers run in textual order, and BuildReverseMap reads
    /// this array.
    /// </summary>
    static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    static readonly Dictionary<KeyboardKey, Key> KeyOf = BuildReverseMap();
    /// <summary>
    /// The position in this list is the index written to PadButtons, so reordering entries changes
    /// which button each slot reports.
    /// </summary>
    static readonly GamepadButton[] PadMap =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1,
        GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.LeftThumb, GamepadButton.RightThumb,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
    };

    /// <summary>
    /// The lock and visibility last requested; the starting values match a free, visible cursor, so
    /// a first request for that state calls nothing.
    /// </summary>
    bool cursorLocked;
    bool cursorVisible = true;
    bool triggersRestAtMinusOne;

    public void Sample(InputFrame frame)
    {
        // Screen height for flipping y: at height 720, a pointer at y 100 from the top becomes 620
        // from the bottom.
        int height = Raylib.GetScreenHeight();
        for (int k = 1; k < KeyMap.Length; k++)
            frame.Keys[k] = KeyMap[k] != KeyboardKey.Null && Raylib.IsKeyDown(KeyMap[k]);
        // A key pressed and released between two samples is gone from the key state but still queued
        // as pressed: it reads as down for this one frame, so a quick tap counts at any frame rate.
        for (var pressed = (KeyboardKey)Raylib.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)Raylib.GetKeyPressed())
            if (KeyOf.TryGetValue(pressed, out var key)) frame.Keys[(int)key] = true;
        // Devices force no virtual buttons or axes, so the list is emptied rather than filled.
        frame.Forced.Clear();
        // Typed characters come from the window's character queue, so the layout decides what a key types.
        frame.Chars.Clear();
        // Drains the queue until it returns 0. Control characters and delete are dropped, as are
        // code points above 0xFFFF, which don't fit in one char.
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127 && c <= 0xFFFF) frame.Chars.Append((char)c);
        for (int b = 0; b < InputFrame.MouseButtons; b++)
            frame.Mouse[b] = Raylib.IsMouseButtonDown((MouseButton)b);

        var p = Raylib.GetMousePosition();
        frame.MousePosition = new Vector2(p.X, height - p.Y);
        var d = Raylib.GetMouseDelta();
        // A delta has no origin, so only its sign flips.
        frame.MouseDelta = new Vector2(d.X, -d.Y);
        frame.Wheel = Raylib.GetMouseWheelMove();

        frame.PadPresent = Raylib.IsGamepadAvailable(0);
        if (frame.PadPresent)
        {
            frame.PadAxes[(int)PadAxis.LeftX] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            // Raylib reports a stick pushed up as negative; negating makes up positive, in line
            // with the pointer's y.
            frame.PadAxes[(int)PadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            frame.PadAxes[(int)PadAxis.RightX] = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX);
            frame.PadAxes[(int)PadAxis.RightY] = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY);
            frame.PadAxes[(int)PadAxis.LeftTrigger] = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger));
            frame.PadAxes[(int)PadAxis.RightTrigger] = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger));
            for (int b = 0; b < PadMap.Length; b++) frame.PadButtons[b] = Raylib.IsGamepadButtonDown(0, PadMap[b]);
        }
        else
        {
            // Without this, a pad unplugged with a button held would leave that button down in a
            // reused frame.
            Array.Clear(frame.PadAxes);
            Array.Clear(frame.PadButtons);
        }

        frame.Contacts.Clear();
        frame.ExplicitTouches.Clear();
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            // Still in top-left coordinates like p, so the two compare directly; y is flipped only
            // when the contact is added.
            var t = Raylib.GetTouchPosition(i);
            // The desktop backend reports the held left mouse button as touch point 0; that is the mouse, not a finger.
            if (count == 1 && frame.Mouse[0] && Vector2.DistanceSquared(t, p) < 1f) continue;
            frame.Contacts.Add((Raylib.GetTouchPointId(i), new Vector2(t.X, height - t.Y)));
        }
    }

    /// <summary>Triggers read -1 at rest on most drivers and 0 on some; both become 0 to 1.</summary>
    float Trigger(float raw)
    {
        // One reading below -0.5 switches both triggers to the -1 to 1 range for the life of this
        // object. From then on -1 gives 0, 0 gives 0.5 and 1 gives 1; before it, 0.4 stays 0.4.
        if (raw < -0.5f) triggersRestAtMinusOne = true;
        float v = triggersRestAtMinusOne ? (raw + 1f) * 0.5f : raw;
        return Math.Clamp(v, 0f, 1f);
    }

    public void ApplyCursor(bool locked, bool visible)
    {
        if (locked != cursorLocked)
        {
            cursorLocked = locked;
            if (locked) Raylib.DisableCursor();
            else
            {
                // EnableCursor also shows the cursor, so a remembered wish to hide it has to be
                // applied again.
                Raylib.EnableCursor();
                if (!cursorVisible) Raylib.HideCursor();
            }
        }
        if (visible != cursorVisible)
        {
            cursorVisible = visible;
            // While locked, a visibility change is only remembered; the unlock branch above
            // applies it later.
            if (!cursorLocked)
            {
                if (visible) Raylib.ShowCursor();
                else Raylib.HideCursor();
            }
        }
    }

    static Dictionary<KeyboardKey, Key> BuildReverseMap()
    {
        var d = new Dictionary<KeyboardKey, Key>();
        // If two keys shared a Raylib key, TryAdd would keep the lower-numbered one.
        for (int k = 1; k < KeyMap.Length; k++)
            if (KeyMap[k] != KeyboardKey.Null) d.TryAdd(KeyMap[k], (Key)k);
        return d;
    }

    static KeyboardKey[] BuildKeyMap()
    {
        var m = new KeyboardKey[(int)Key.Count];
        // These four runs need consecutive members in both enums: i = 2 pairs Key.A + 2 with
        // KeyboardKey.C.
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Keypad0 + i] = KeyboardKey.Kp0 + i;
        m[(int)Key.Space] = KeyboardKey.Space;
        m[(int)Key.Enter] = KeyboardKey.Enter;
        m[(int)Key.Escape] = KeyboardKey.Escape;
        m[(int)Key.Tab] = KeyboardKey.Tab;
        m[(int)Key.Backspace] = KeyboardKey.Backspace;
        m[(int)Key.Insert] = KeyboardKey.Insert;
        m[(int)Key.Delete] = KeyboardKey.Delete;
        m[(int)Key.LeftArrow] = KeyboardKey.Left;
        m[(int)Key.RightArrow] = KeyboardKey.Right;
        m[(int)Key.UpArrow] = KeyboardKey.Up;
        m[(int)Key.DownArrow] = KeyboardKey.Down;
        m[(int)Key.PageUp] = KeyboardKey.PageUp;
        m[(int)Key.PageDown] = KeyboardKey.PageDown;
        m[(int)Key.Home] = KeyboardKey.Home;
        m[(int)Key.End] = KeyboardKey.End;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        m[(int)Key.RightControl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        m[(int)Key.Minus] = KeyboardKey.Minus;
        m[(int)Key.Equals] = KeyboardKey.Equal;
        m[(int)Key.LeftBracket] = KeyboardKey.LeftBracket;
        m[(int)Key.RightBracket] = KeyboardKey.RightBracket;
        m[(int)Key.Semicolon] = KeyboardKey.Semicolon;
        m[(int)Key.Apostrophe] = KeyboardKey.Apostrophe;
        m[(int)Key.Comma] = KeyboardKey.Comma;
        m[(int)Key.Period] = KeyboardKey.Period;
        m[(int)Key.Slash] = KeyboardKey.Slash;
        m[(int)Key.Backslash] = KeyboardKey.Backslash;
        m[(int)Key.BackQuote] = KeyboardKey.Grave;
        m[(int)Key.KeypadPlus] = KeyboardKey.KpAdd;
        m[(int)Key.KeypadMinus] = KeyboardKey.KpSubtract;
        m[(int)Key.KeypadEnter] = KeyboardKey.KpEnter;
        // Slots not assigned above hold KeyboardKey.Null, the enum's zero; Sample reports such
        // keys as up and the reverse map leaves them out.
        return m;
    }
}
