using System.Numerics;

namespace Hordefall.Engine.Input;

/// <summary>
/// Injected input for headless hosts and tests. State set here is sampled at the start of the next
/// frame; mouse motion and wheel accumulate until they are sampled, like a real device's.
/// Positions are pixels with the origin at the bottom left.
/// </summary>
public sealed class SimulatedInput : IInputSource
{
    readonly bool[] keys = new bool[(int)Key.Count];
    readonly bool[] mouse = new bool[InputFrame.MouseButtons];
    // Went down since the last sample: a press and release between two frames still shows as one press.
    readonly bool[] keysPressed = new bool[(int)Key.Count];
    readonly bool[] mousePressed = new bool[InputFrame.MouseButtons];
    readonly float[] padAxes = new float[(int)PadAxis.Count];
    readonly bool[] padButtons = new bool[(int)PadButton.Count];
    readonly List<(int Id, Vector2 Position)> contacts = new();
    readonly List<Touch> explicitTouches = new();
    readonly System.Text.StringBuilder typed = new();
    Vector2 mousePosition;
    Vector2 pendingDelta;
    float pendingWheel;

    /// <summary>A gamepad counts as plugged in.</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>The cursor state the game last asked for.</summary>
    public bool CursorLocked { get; private set; }
    public bool CursorVisible { get; private set; } = true;

    public void SetKey(Key key, bool down)
    {
        if (key <= Key.None || key >= Key.Count) return;
        if (down && !keys[(int)key]) keysPressed[(int)key] = true;
        keys[(int)key] = down;
    }

    /// <summary>Presses and releases a key before the next frame (it reads as down for that one frame).</summary>
    public void Tap(Key key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    public void Press(Key key) => SetKey(key, true);
    public void Release(Key key) => SetKey(key, false);
    /// <summary>Types characters before the next frame, as the keyboard layout would deliver them (no key goes down).</summary>
    public void Type(string text) => typed.Append(text);

    public bool IsKeySet(Key key) => key > Key.None && key < Key.Count && keys[(int)key];

    /// <summary>Mouse button 0 left, 1 right, 2 middle.</summary>
    public void SetMouseButton(int button, bool down)
    {
        if (button < 0 || button >= mouse.Length) return;
        if (down && !mouse[button]) mousePressed[button] = true;
        mouse[button] = down;
    }

    public Vector2 MousePosition => mousePosition;

    /// <summary>Moves the pointer to a position; the motion counts as mouse delta.</summary>
    public void MoveMouseTo(Vector2 position)
    {
        pendingDelta += position - mousePosition;
        mousePosition = position;
    }

    public void MoveMouseTo(float x, float y) => MoveMouseTo(new Vector2(x, y));

    /// <summary>Moves the mouse by a delta (y up), as a locked-cursor look gesture would.</summary>
    public void MoveMouse(Vector2 delta)
    {
        pendingDelta += delta;
        mousePosition += delta;
    }

    /// <summary>Places the pointer without producing mouse delta.</summary>
    public void WarpMouse(Vector2 position) => mousePosition = position;

    /// <summary>Turns the wheel by notches (positive away from the user).</summary>
    public void Scroll(float notches) => pendingWheel += notches;

    public void SetPadAxis(PadAxis axis, float value)
    {
        if (axis >= 0 && axis < PadAxis.Count) padAxes[(int)axis] = Math.Clamp(value, -1f, 1f);
    }

    public void SetPadButton(PadButton button, bool down)
    {
        if (button >= 0 && button < PadButton.Count) padButtons[(int)button] = down;
    }

    /// <summary>Puts a finger down or moves it; its phases (began, moved, stationary) follow from the frames.</summary>
    public void TouchDown(int fingerId, Vector2 position)
    {
        for (int i = 0; i < contacts.Count; i++)
            if (contacts[i].Id == fingerId) { contacts[i] = (fingerId, position); return; }
        contacts.Add((fingerId, position));
    }

    public void TouchMove(int fingerId, Vector2 position) => TouchDown(fingerId, position);

    /// <summary>Lifts a finger; the next frame reports it as ended.</summary>
    public void TouchUp(int fingerId)
    {
        for (int i = 0; i < contacts.Count; i++)
            if (contacts[i].Id == fingerId) { contacts.RemoveAt(i); return; }
    }

    /// <summary>Reports exactly these touches (with their phases) in the next frame only, instead of the fingers.</summary>
    public void InjectTouch(Touch touch) => explicitTouches.Add(touch);

    /// <summary>Releases every key, button and finger and centres the pad.</summary>
    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(mouse);
        Array.Clear(keysPressed);
        Array.Clear(mousePressed);
        Array.Clear(padAxes);
        Array.Clear(padButtons);
        contacts.Clear();
        explicitTouches.Clear();
        typed.Clear();
        pendingDelta = default;
        pendingWheel = 0;
    }

    /// <summary>Back to the start state: nothing held, pointer at the origin, no pad, cursor free.</summary>
    public void Reset()
    {
        ReleaseAll();
        mousePosition = default;
        GamepadConnected = false;
        CursorLocked = false;
        CursorVisible = true;
    }

    void IInputSource.Sample(InputFrame frame)
    {
        for (int i = 0; i < keys.Length; i++) frame.Keys[i] = keys[i] || keysPressed[i];
        for (int i = 0; i < mouse.Length; i++) frame.Mouse[i] = mouse[i] || mousePressed[i];
        Array.Clear(keysPressed);
        Array.Clear(mousePressed);
        frame.Forced.Clear();
        frame.Chars.Clear();
        frame.Chars.Append(typed);
        typed.Clear();
        frame.MousePosition = mousePosition;
        frame.MouseDelta = pendingDelta;
        frame.Wheel = pendingWheel;
        pendingDelta = default;
        pendingWheel = 0;
        frame.PadPresent = GamepadConnected;
        if (GamepadConnected)
        {
            Array.Copy(padAxes, frame.PadAxes, padAxes.Length);
            Array.Copy(padButtons, frame.PadButtons, padButtons.Length);
        }
        else
        {
            Array.Clear(frame.PadAxes);
            Array.Clear(frame.PadButtons);
        }
        frame.Contacts.Clear();
        frame.Contacts.AddRange(contacts);
        frame.ExplicitTouches.Clear();
        frame.ExplicitTouches.AddRange(explicitTouches);
        explicitTouches.Clear();
    }

    void IInputSource.ApplyCursor(bool locked, bool visible)
    {
        CursorLocked = locked;
        CursorVisible = visible;
    }
}
