namespace Hordefall.Engine.Input;

/// <summary>Where a virtual input reads mouse motion from.</summary>
internal enum MouseAxisSource { None, X, Y, Wheel }

/// <summary>
/// One named axis or button with its desktop bindings. Keyboard axes ease toward their target like
/// a game axis; every virtual input also answers as a button (held while its raw value is not 0).
/// </summary>
internal sealed class VirtualInput
{
    public const float KeySensitivity = 3f;
    public const float KeyGravity = 3f;
    public const float StickDeadZone = 0.19f;
    public const float TriggerThreshold = 0.5f;

    public required string Name { get; init; }
    public Key[] PositiveKeys { get; init; } = Array.Empty<Key>();
    public Key[] NegativeKeys { get; init; } = Array.Empty<Key>();
    public int[] MouseButtons { get; init; } = Array.Empty<int>();
    public PadButton[] PadButtons { get; init; } = Array.Empty<PadButton>();
    public PadAxis? Stick { get; init; }
    public PadAxis? Trigger { get; init; }
    public MouseAxisSource Mouse { get; init; }

    bool IsKeyAxis => NegativeKeys.Length > 0;

    float eased;
    public float Value;
    public float Raw;
    public bool Held;
    public bool WasHeld;

    public void Reset()
    {
        eased = 0;
        Value = Raw = 0;
        Held = WasHeld = false;
    }

    public void Update(InputFrame f, float dt, float mouseScale, float wheelScale, float stickLookScale)
    {
        WasHeld = Held;
        float keyRaw = 0;
        bool anyDown = false;
        if (IsKeyAxis)
        {
            if (AnyKey(f, PositiveKeys)) keyRaw += 1f;
            if (AnyKey(f, NegativeKeys)) keyRaw -= 1f;
            if (keyRaw != 0)
            {
                if (MathF.Sign(eased) == -MathF.Sign(keyRaw)) eased = 0;   // reversing snaps through zero
                eased = Move(eased, keyRaw, KeySensitivity * dt);
            }
            else eased = Move(eased, 0, KeyGravity * dt);
        }
        else
        {
            anyDown = AnyKey(f, PositiveKeys);
            for (int i = 0; i < MouseButtons.Length && !anyDown; i++) anyDown = f.Mouse[MouseButtons[i]];
            if (f.PadPresent)
                for (int i = 0; i < PadButtons.Length && !anyDown; i++) anyDown = f.PadButtons[(int)PadButtons[i]];
        }

        float value = IsKeyAxis ? eased : anyDown ? 1f : 0f;
        float raw = IsKeyAxis ? keyRaw : value;

        if (f.PadPresent && Stick is PadAxis s)
        {
            float v = f.PadAxes[(int)s];
            if (MathF.Abs(v) < StickDeadZone) v = 0;
            if (Mouse != MouseAxisSource.None) v *= stickLookScale;
            Pick(ref value, v);
            Pick(ref raw, v);
        }
        if (f.PadPresent && Trigger is PadAxis t)
        {
            float v = f.PadAxes[(int)t];
            if (v >= TriggerThreshold) anyDown = true;
            Pick(ref value, v);
            Pick(ref raw, v >= TriggerThreshold ? 1f : v);
        }
        switch (Mouse)
        {
            case MouseAxisSource.X: Pick(ref value, f.MouseDelta.X * mouseScale); Pick(ref raw, f.MouseDelta.X * mouseScale); break;
            case MouseAxisSource.Y: Pick(ref value, f.MouseDelta.Y * mouseScale); Pick(ref raw, f.MouseDelta.Y * mouseScale); break;
            case MouseAxisSource.Wheel: Pick(ref value, f.Wheel * wheelScale); Pick(ref raw, f.Wheel * wheelScale); break;
        }
        Value = value;
        Raw = raw;
        Held = anyDown || (IsKeyAxis || Mouse != MouseAxisSource.None || Stick != null ? raw != 0 : false);
    }

    static void Pick(ref float current, float candidate)
    {
        if (MathF.Abs(candidate) > MathF.Abs(current)) current = candidate;
    }

    static float Move(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    static bool AnyKey(InputFrame f, Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
            if (f.Keys[(int)keys[i]]) return true;
        return false;
    }

    /// <summary>The desktop bindings of the game's virtual names.</summary>
    public static VirtualInput[] Defaults() => new[]
    {
        new VirtualInput { Name = "Horizontal", NegativeKeys = new[] { Key.A, Key.LeftArrow }, PositiveKeys = new[] { Key.D, Key.RightArrow }, Stick = PadAxis.LeftX },
        new VirtualInput { Name = "Vertical", NegativeKeys = new[] { Key.S, Key.DownArrow }, PositiveKeys = new[] { Key.W, Key.UpArrow }, Stick = PadAxis.LeftY },
        new VirtualInput { Name = "Mouse X", Mouse = MouseAxisSource.X, Stick = PadAxis.RightX },
        new VirtualInput { Name = "Mouse Y", Mouse = MouseAxisSource.Y, Stick = PadAxis.RightY },
        new VirtualInput { Name = "Mouse ScrollWheel", Mouse = MouseAxisSource.Wheel },
        new VirtualInput { Name = "Fire1", MouseButtons = new[] { 0 }, Trigger = PadAxis.RightTrigger },
        new VirtualInput { Name = "Aim", MouseButtons = new[] { 1 }, Trigger = PadAxis.LeftTrigger },
        new VirtualInput { Name = "Sprint", PositiveKeys = new[] { Key.LeftShift }, PadButtons = new[] { PadButton.LeftStickPress } },
        new VirtualInput { Name = "Fire3", PositiveKeys = new[] { Key.G }, PadButtons = new[] { PadButton.North } },
        new VirtualInput { Name = "Melee", PositiveKeys = new[] { Key.F }, PadButtons = new[] { PadButton.East } },
        new VirtualInput { Name = "Weapon", PositiveKeys = new[] { Key.Q }, MouseButtons = new[] { 2 }, PadButtons = new[] { PadButton.West } },
        new VirtualInput { Name = "Perks", PositiveKeys = new[] { Key.E }, PadButtons = new[] { PadButton.Start, PadButton.RightShoulder } },
    };
}
