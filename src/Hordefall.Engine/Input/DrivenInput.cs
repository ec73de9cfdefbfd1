using System.Numerics;

namespace Hordefall.Engine.Input;

/// <summary>
/// Input that a program gives as a player would (an automatic player): virtual axes and buttons held
/// at a value, keys and mouse buttons held down, and the pointer's place. It is laid over the
/// devices' sample at the start of every frame, so everything downstream reads it exactly as it
/// reads a person's hands (a replay's lines work the same way). Main thread only.
/// </summary>
public sealed class DrivenInput
{
    readonly Dictionary<string, float> held = new(StringComparer.Ordinal);
    readonly bool[] keys = new bool[(int)Key.Count];
    readonly bool[] mouse = new bool[InputFrame.MouseButtons];
    Vector2? pointer;
    Vector2 lastPointer;
    bool pointerPlaced;

    /// <summary>Nothing is laid over the devices while this is false.</summary>
    public bool Active { get; set; }

    /// <summary>Holds a virtual axis or button at a value (0 lets it go).</summary>
    public void Set(string name, float value)
    {
        if (value == 0f) held.Remove(name);
        else held[name] = value;
    }

    public float Get(string name) => held.GetValueOrDefault(name);

    public void SetKey(Key key, bool down)
    {
        if (key > Key.None && key < Key.Count) keys[(int)key] = down;
    }

    public void SetMouseButton(int button, bool down)
    {
        if (button >= 0 && button < mouse.Length) mouse[button] = down;
    }

    /// <summary>The pointer's place in pixels from the bottom left, or null to leave the devices' pointer.</summary>
    public Vector2? Pointer { get => pointer; set => pointer = value; }

    /// <summary>Lets go of everything.</summary>
    public void Clear()
    {
        held.Clear();
        Array.Clear(keys);
        Array.Clear(mouse);
        pointer = null;
        pointerPlaced = false;
    }

    internal void Apply(InputFrame frame)
    {
        for (int i = 0; i < keys.Length; i++) frame.Keys[i] |= keys[i];
        for (int i = 0; i < mouse.Length; i++) frame.Mouse[i] |= mouse[i];
        if (pointer is { } p)
        {
            // The first placement is no motion; later moves are, as a hand moving the mouse.
            if (pointerPlaced) frame.MouseDelta += p - lastPointer;
            frame.MousePosition = p;
            lastPointer = p;
            pointerPlaced = true;
        }
        foreach (var (name, value) in held) frame.Forced.Add((name, value));
    }
}
