using System.Numerics;

namespace Hordefall.Engine.Input;

/// <summary>One sample of every device, taken once at the start of a frame.</summary>
internal sealed class InputFrame
{
    public const int MouseButtons = 5;

    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] Mouse = new bool[MouseButtons];

    /// <summary>Pixels, origin bottom left.</summary>
    public Vector2 MousePosition;

    /// <summary>Pixels since the last sample, y up.</summary>
    public Vector2 MouseDelta;

    /// <summary>Wheel notches since the last sample, positive away from the user.</summary>
    public float Wheel;

    public bool PadPresent;
    public readonly float[] PadAxes = new float[(int)PadAxis.Count];
    public readonly bool[] PadButtons = new bool[(int)PadButton.Count];

    /// <summary>Fingers touching the screen (id, position bottom-left origin); phases are derived from consecutive samples.</summary>
    public readonly List<(int Id, Vector2 Position)> Contacts = new();

    /// <summary>Touches given with explicit phases (simulation only); they replace the derived touches for one frame.</summary>
    public readonly List<Touch> ExplicitTouches = new();

    /// <summary>Virtual axes and buttons held at a value whatever their bindings say (replays).</summary>
    public readonly List<(string Name, float Value)> Forced = new();

    /// <summary>The characters typed since the last sample, as the keyboard layout produced them.</summary>
    public readonly System.Text.StringBuilder Chars = new();

    public void Clear()
    {
        Forced.Clear();
        Chars.Clear();
        Array.Clear(Keys);
        Array.Clear(Mouse);
        MousePosition = default;
        MouseDelta = default;
        Wheel = 0;
        PadPresent = false;
        Array.Clear(PadAxes);
        Array.Clear(PadButtons);
        Contacts.Clear();
        ExplicitTouches.Clear();
    }

    public void CopyFrom(InputFrame o)
    {
        Array.Copy(o.Keys, Keys, Keys.Length);
        Array.Copy(o.Mouse, Mouse, Mouse.Length);
        MousePosition = o.MousePosition;
        MouseDelta = o.MouseDelta;
        Wheel = o.Wheel;
        PadPresent = o.PadPresent;
        Array.Copy(o.PadAxes, PadAxes, PadAxes.Length);
        Array.Copy(o.PadButtons, PadButtons, PadButtons.Length);
        Contacts.Clear();
        Contacts.AddRange(o.Contacts);
        ExplicitTouches.Clear();
        ExplicitTouches.AddRange(o.ExplicitTouches);
        Forced.Clear();
        Forced.AddRange(o.Forced);
        Chars.Clear();
        Chars.Append(o.Chars);
    }
}

/// <summary>Where input samples come from: the window's devices or a simulation.</summary>
internal interface IInputSource
{
    /// <summary>Fills the frame with the devices' current state.</summary>
    void Sample(InputFrame frame);

    /// <summary>Applies the cursor lock and visibility.</summary>
    void ApplyCursor(bool locked, bool visible);
}
