/*
 * Turns the bindings of one input into a smoothed value, a raw value and a held flag. The
 * constructor drops key, button and axis bindings that fall outside the frame's arrays, so Update
 * can index them unchecked. Each Update reads keys and buttons first, then lets stick, trigger and
 * mouse replace that result when they are stronger. Only the eased key value and the previous held
 * flag carry over between updates.
 */
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Input;

/// <summary>
/// One named axis or button and its state, read through its bindings. Keyboard axes ease toward their
/// target like a game axis; every virtual input also answers as a button (held while its raw value is not 0).
/// </summary>
internal sealed class VirtualInput
{
    public VirtualInput(InputBinding binding)
    {
        Binding = binding;
        Name = binding.Name;
        PositiveKeys = Valid(binding.PositiveKeys, k => k > Key.None && k < Key.Count);
        NegativeKeys = Valid(binding.NegativeKeys, k => k > Key.None && k < Key.Count);
        MouseButtons = Valid(binding.MouseButtons, b => b >= 0 && b < InputFrame.MouseButtons);
        PadButtons = Valid(binding.PadButtons, b => b >= 0 && b < PadButton.Count);
        Stick = binding.Stick is PadAxis s && s >= 0 && s < PadAxis.Count ? s : null;
        Trigger = binding.Trigger is PadAxis t && t >= 0 && t < PadAxis.Count ? t : null;
        Mouse = Enum.IsDefined(binding.Mouse) ? binding.Mouse : MouseAxis.None;
        // Two nulls compare equal, so an unset stick or trigger raises no warning.
        if (Stick != binding.Stick || Trigger != binding.Trigger || Mouse != binding.Mouse)
            Log.Warning($"Input \"{Name}\": a binding outside the devices' range is ignored.");
    }

    /// <summary>
    /// Null becomes an empty array, which keeps the loops in Update free of null checks. When all
    /// items pass, the binding's own array is returned, not a copy.
    /// </summary>
    T[] Valid<T>(T[]? items, Func<T, bool> ok)
    {
        if (items == null) return [];
        if (Array.TrueForAll(items, i => ok(i))) return items;
        Log.Warning($"Input \"{Name}\": a binding outside the devices' range is ignored.");
        return Array.FindAll(items, i => ok(i));
    }

    public const float KeySensitivity = 3f;
    public const float KeyGravity = 3f;
    public const float StickDeadZone = 0.19f;
    public const float TriggerThreshold = 0.5f;

    /// <summary>The binding it was made from.</summary>
    public InputBinding Binding { get; }

    public string Name { get; }
    public Key[] PositiveKeys { get; }
    public Key[] NegativeKeys { get; }
    public int[] MouseButtons { get; }
    public PadButton[] PadButtons { get; }
    public PadAxis? Stick { get; }
    public PadAxis? Trigger { get; }
    public MouseAxis Mouse { get; }

    bool IsKeyAxis => NegativeKeys.Length > 0;

    /// <summary>
    /// Key part of the axis only; stick and mouse input never feed back into the easing.
    /// </summary>
    float eased;
    public float Value;
    public float Raw;
    public bool Held;
    public bool WasHeld;

    /// <summary>
    /// Clearing both flags leaves no release edge; a key still down reads as a new press on the
    /// next Update.
    /// </summary>
    public void Reset()
    {
        eased = 0;
        Value = Raw = 0;
        Held = WasHeld = false;
    }

    public void Update(InputFrame f, float dt, float mouseScale, float wheelScale, float stickLookScale, bool keysSwallowed = false)
    {
        // Must run before Held is recomputed, since the pair shows press and release edges.
        WasHeld = Held;
        float keyRaw = 0;
        bool anyDown = false;
        // While a text field owns the keyboard the keys type; they press no game button.
        bool keys = !keysSwallowed;
        if (IsKeyAxis)
        {
            // Opposite keys held together cancel to 0, so the axis eases back to rest.
            if (keys && AnyKey(f, PositiveKeys)) keyRaw += 1f;
            if (keys && AnyKey(f, NegativeKeys)) keyRaw -= 1f;
            if (keyRaw != 0)
            {
                if (MathF.Sign(eased) == -MathF.Sign(keyRaw)) eased = 0;   // reversing snaps through zero
                // At 3 per second a full press takes a third of a second: with dt 0.02 each step
                // adds 0.06.
                eased = Move(eased, keyRaw, KeySensitivity * dt);
            }
            else eased = Move(eased, 0, KeyGravity * dt);
        }
        else
        {
            anyDown = keys && AnyKey(f, PositiveKeys);
            for (int i = 0; i < MouseButtons.Length && !anyDown; i++) anyDown = f.Mouse[MouseButtons[i]];
            if (f.PadPresent)
                for (int i = 0; i < PadButtons.Length && !anyDown; i++) anyDown = f.PadButtons[(int)PadButtons[i]];
        }

        float value = IsKeyAxis ? eased : anyDown ? 1f : 0f;
        float raw = IsKeyAxis ? keyRaw : value;

        if (f.PadPresent && Stick is PadAxis s)
        {
            float v = f.PadAxes[(int)s];
            // Values past the dead zone are not rescaled, so output jumps from 0 to about 0.19.
            if (MathF.Abs(v) < StickDeadZone) v = 0;
            if (Mouse != MouseAxis.None) v *= stickLookScale;
            Pick(ref value, v);
            Pick(ref raw, v);
        }
        if (f.PadPresent && Trigger is PadAxis t)
        {
            float v = f.PadAxes[(int)t];
            if (v >= TriggerThreshold) anyDown = true;
            Pick(ref value, v);
            // A trigger at 0.6 gives Value 0.6 and Raw 1; at 0.3 both are 0.3.
            Pick(ref raw, v >= TriggerThreshold ? 1f : v);
        }
        switch (Mouse)
        {
            case MouseAxis.X: Pick(ref value, f.MouseDelta.X * mouseScale); Pick(ref raw, f.MouseDelta.X * mouseScale); break;
            case MouseAxis.Y: Pick(ref value, f.MouseDelta.Y * mouseScale); Pick(ref raw, f.MouseDelta.Y * mouseScale); break;
            case MouseAxis.Wheel: Pick(ref value, f.Wheel * wheelScale); Pick(ref raw, f.Wheel * wheelScale); break;
        }
        Value = value;
        Raw = raw;
        // A trigger alone counts as held only from its threshold, although a lighter pull already
        // makes Raw nonzero.
        Held = anyDown || (IsKeyAxis || Mouse != MouseAxis.None || Stick != null ? raw != 0 : false);
    }

    /// <summary>
    /// The larger magnitude wins and a tie keeps the current value, so devices never add up.
    /// </summary>
    static void Pick(ref float current, float candidate)
    {
        if (MathF.Abs(candidate) > MathF.Abs(current)) current = candidate;
    }

    /// <summary>
    /// Lands exactly on the target when it is within one step, which prevents overshoot.
    /// </summary>
    static float Move(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    static bool AnyKey(InputFrame f, Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
            if (f.Keys[(int)keys[i]]) return true;
        return false;
    }
}
