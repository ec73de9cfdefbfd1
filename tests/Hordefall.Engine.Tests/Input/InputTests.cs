/*
 * Checks the static input queries against simulated devices: buttons, eased and raw axes, touches,
 * bindings, screen size and cursor state. Each test makes an InputTestHost, and the usual round is
 * to change Sim, run a frame and then assert. The order of steps matters, because held keys, axis
 * values and bindings carry over from one step to the next within a test.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using InputApi = Hordefall.Engine.Input.Input;

namespace Hordefall.Engine.Tests.Input;

public class InputTests
{
    /// <summary>Records what a component sees of one virtual button in each Update (asked twice, to show the answer holds for the frame).</summary>
    sealed class ButtonProbe : Component
    {
        public string Button = "";
        public int Downs, Ups, HeldFrames;

        protected internal override void Update()
        {
            bool d = InputApi.GetButtonDown(Button), u = InputApi.GetButtonUp(Button), h = InputApi.GetButton(Button);
            Assert.Equal(d, InputApi.GetButtonDown(Button));
            Assert.Equal(u, InputApi.GetButtonUp(Button));
            if (d) Downs++;
            if (u) Ups++;
            if (h) HeldFrames++;
        }
    }

    /// <summary>
    /// Each row pairs a virtual button with an action that switches one of its inputs on or off, so
    /// a button with several inputs can have several rows. The gamepad rows connect the pad before
    /// they set its state.
    /// </summary>
    public static TheoryData<string, Action<SimulatedInput, bool>> Bindings => new()
    {
        { "Fire1", (s, on) => s.SetMouseButton(0, on) },
        { "Aim", (s, on) => s.SetMouseButton(1, on) },
        { "Weapon", (s, on) => s.SetMouseButton(2, on) },
        { "Weapon", (s, on) => s.SetKey(Key.Q, on) },
        { "Sprint", (s, on) => s.SetKey(Key.LeftShift, on) },
        { "Fire3", (s, on) => s.SetKey(Key.G, on) },
        { "Melee", (s, on) => s.SetKey(Key.F, on) },
        { "Perks", (s, on) => s.SetKey(Key.E, on) },
        { "Perks", (s, on) => { s.GamepadConnected = true; s.SetPadButton(PadButton.Start, on); } },
        { "Fire1", (s, on) => { s.GamepadConnected = true; s.SetPadAxis(PadAxis.RightTrigger, on ? 1f : 0f); } },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void A_press_held_across_frames_answers_down_and_up_exactly_once(string name, Action<SimulatedInput, bool> set)
    {
        using var h = new InputTestHost();
        // The name is set in the callback, before any frame runs, so the probe does not ask for an
        // unnamed button.
        var probe = new SceneObject("probe").AddComponent<ButtonProbe>(p => p.Button = name);
        h.Frame(2);
        set(h.Sim, true);
        h.Frame(4);
        Assert.Equal((1, 0, 4), (probe.Downs, probe.Ups, probe.HeldFrames));
        set(h.Sim, false);
        h.Frame(3);
        // The release frame counts as up and not as held, so HeldFrames stays at 4 over three more
        // frames.
        Assert.Equal((1, 1, 4), (probe.Downs, probe.Ups, probe.HeldFrames));
    }

    [Fact]
    public void Keyboard_axes_ease_toward_their_target_while_raw_answers_at_once()
    {
        using var h = new InputTestHost();   // 1/60 s frames: the axis moves 3/60 = 0.05 a frame
        h.Sim.Press(Key.D);
        h.Frame();
        Assert.Equal(1f, InputApi.GetAxisRaw("Horizontal"));
        Assert.Equal(0.05f, InputApi.GetAxis("Horizontal"), 3);
        h.Frame(9);
        // Ten frames in all: 10 x 0.05 = 0.5.
        Assert.Equal(0.5f, InputApi.GetAxis("Horizontal"), 3);
        h.Frame(30);
        // Forty frames at 0.05 would make 2, so the value must stop at exactly 1.
        Assert.Equal(1f, InputApi.GetAxis("Horizontal"));

        // Reversing snaps through zero, then eases the other way.
        h.Sim.Release(Key.D);
        h.Sim.Press(Key.LeftArrow);
        h.Frame();
        Assert.Equal(-1f, InputApi.GetAxisRaw("Horizontal"));
        // Without the snap the value would be 1 - 0.05 = 0.95; starting from zero it is -0.05.
        Assert.Equal(-0.05f, InputApi.GetAxis("Horizontal"), 3);

        // Let go: raw drops at once, the value falls back by the gravity.
        h.Frame(19);
        h.Sim.Release(Key.LeftArrow);
        h.Frame(10);
        Assert.Equal(0f, InputApi.GetAxisRaw("Horizontal"));
        // Twenty frames took the value to -1, and ten frames with no key bring it back by 10 x
        // 0.05 to -0.5.
        Assert.Equal(-0.5f, InputApi.GetAxis("Horizontal"), 3);

        // Opposite keys together cancel.
        h.Sim.Press(Key.W);
        h.Sim.Press(Key.S);
        h.Frame();
        Assert.Equal(0f, InputApi.GetAxisRaw("Vertical"));
        // An axis can also be asked as a button, and a cancelled pair of keys does not count as
        // held.
        Assert.False(InputApi.GetButton("Vertical"));
    }

    [Fact]
    public void Mouse_motion_wheel_and_sticks_feed_their_axes_for_one_frame()
    {
        using var h = new InputTestHost();
        h.Sim.MoveMouse(new Vector2(10, -5));
        h.Sim.Scroll(2);
        h.Frame();
        // Motion and wheel are scaled by 0.1 on their axes: 10 gives 1, -5 gives -0.5 and 2 gives
        // 0.2. MouseDelta keeps the unscaled movement.
        Assert.Equal(1f, InputApi.GetAxis("Mouse X"), 4);
        Assert.Equal(-0.5f, InputApi.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, InputApi.GetAxis("Mouse ScrollWheel"), 4);
        Assert.Equal(new Vector2(10, -5), InputApi.MouseDelta);
        h.Frame();
        // Motion belongs to the frame it arrived in, so the axis drops straight to zero without
        // easing.
        Assert.Equal(0f, InputApi.GetAxis("Mouse X"));
        Assert.Equal(0f, InputApi.GetAxis("Mouse ScrollWheel"));

        h.Sim.GamepadConnected = true;
        h.Sim.SetPadAxis(PadAxis.LeftX, 0.1f);   // inside the dead zone
        h.Sim.SetPadAxis(PadAxis.LeftY, 0.8f);
        h.Sim.SetPadAxis(PadAxis.RightX, -0.5f);
        h.Frame();
        Assert.Equal(0f, InputApi.GetAxis("Horizontal"));
        // A stick is not eased: 0.8 is there on the first frame, where a key would have moved the
        // axis by only 0.05. On Mouse X the stick also escapes the 0.1 scale that mouse motion
        // gets.
        Assert.Equal(0.8f, InputApi.GetAxis("Vertical"), 4);
        Assert.Equal(0.8f, InputApi.GetAxisRaw("Vertical"), 4);
        Assert.Equal(-0.5f, InputApi.GetAxis("Mouse X"), 4);

        h.Sim.SetPadAxis(PadAxis.LeftTrigger, 0.3f);   // a light squeeze is analog "Aim" but no press
        h.Frame();
        Assert.Equal(0.3f, InputApi.GetAxis("Aim"), 4);
        Assert.False(InputApi.GetButton("Aim"));
        h.Sim.SetMouseButton(1, true);
        h.Frame();
        // The trigger is still at 0.3, but the held mouse button gives the full 1.
        Assert.Equal(1f, InputApi.GetAxis("Aim"));
        // The light squeeze never counted as a press, so the mouse button still produces a fresh
        // down edge.
        Assert.True(InputApi.GetButtonDown("Aim"));
    }

    [Fact]
    public void Raw_keys_and_mouse_buttons_report_their_edges()
    {
        using var h = new InputTestHost();
        h.Sim.Press(Key.PageUp);
        h.Sim.SetMouseButton(0, true);
        h.Frame();
        // PageUp is in none of the test bindings; raw key queries work without one.
        Assert.True(InputApi.GetKeyDown(Key.PageUp) && InputApi.GetKey(Key.PageUp) && InputApi.AnyKeyDown);
        Assert.True(InputApi.GetMouseButtonDown(0));
        h.Frame();
        // The down edge lasts one frame, while the held state goes on until release.
        Assert.False(InputApi.GetKeyDown(Key.PageUp));
        Assert.True(InputApi.GetKey(Key.PageUp));
        h.Sim.ReleaseAll();
        h.Frame();
        Assert.True(InputApi.GetKeyUp(Key.PageUp) && InputApi.GetMouseButtonUp(0));
        Assert.False(InputApi.AnyKey);
        // Key.None and a mouse button number with no button behind it answer false instead of
        // throwing.
        Assert.False(InputApi.GetKey(Key.None) || InputApi.GetMouseButton(7));
    }

    [Fact]
    public void A_binding_registered_again_replaces_the_old_keys_and_bad_entries_are_dropped()
    {
        using var h = new InputTestHost();
        // Only the key 9999 and the mouse button -1 are dropped; V in the same binding stays
        // usable, as the last steps show.
        InputApi.Bind(new InputBinding("Melee") { PositiveKeys = [Key.V, (Key)9999], MouseButtons = [-1] });
        Assert.Equal(1, InputApi.VirtualNames.Count(n => n == "Melee"));
        Assert.True(Log.Contains("Input \"Melee\": a binding outside the devices' range is ignored."));
        // F belonged to Melee in the host's bindings. The new binding replaces the old one and is
        // not merged with it, so F no longer works.
        h.Sim.Press(Key.F);
        h.Frame();
        Assert.False(InputApi.GetButton("Melee"));
        h.Sim.Press(Key.V);
        h.Frame();
        Assert.True(InputApi.GetButtonDown("Melee"));
        InputApi.ClearBindings();
        Assert.False(InputApi.IsDefined("Melee"));
    }

    [Fact]
    public void An_unknown_name_answers_nothing_and_is_reported_once()
    {
        using var h = new InputTestHost();
        h.Frame();
        Assert.Equal(0f, InputApi.GetAxis("Jump"));
        Assert.False(InputApi.GetButtonDown("Jump"));
        // Two different queries used the name but only one line is logged, so the report is made
        // per name and not per call.
        Assert.Equal(1, Log.Count("Input \"Jump\" is not a virtual axis or button."));
    }

    [Fact]
    public void In_touch_mode_the_left_mouse_button_is_finger_zero()
    {
        using var h = new InputTestHost(o => o.Touch = true);
        Assert.True(InputApi.TouchMode);
        h.Sim.WarpMouse(new Vector2(100, 50));
        h.Sim.SetMouseButton(0, true);
        h.Frame();
        Assert.Equal(1, InputApi.TouchCount);
        // A touch begins at the pointer's position with no movement, even though the mouse was
        // warped there in the same frame.
        Assert.Equal(new Touch(0, new Vector2(100, 50), Vector2.Zero, TouchPhase.Began), InputApi.GetTouch(0));

        h.Sim.MoveMouseTo(130, 40);
        h.Frame();
        // The delta is the step since the last frame: 130 - 100 = 30 and 40 - 50 = -10.
        Assert.Equal(new Touch(0, new Vector2(130, 40), new Vector2(30, -10), TouchPhase.Moved), InputApi.GetTouch(0));

        h.Frame();
        Assert.Equal(TouchPhase.Stationary, InputApi.GetTouch(0).Phase);
        Assert.Equal(Vector2.Zero, InputApi.GetTouch(0).DeltaPosition);

        h.Sim.SetMouseButton(0, false);
        h.Frame();
        // A lifted finger stays listed for one more frame as Ended, at its last position, so a
        // game can react to it.
        Assert.Equal(new Touch(0, new Vector2(130, 40), Vector2.Zero, TouchPhase.Ended), InputApi.GetTouch(0));
        h.Frame();
        Assert.Equal(0, InputApi.TouchCount);
        // With no touches left, index 0 is out of range and throws, so callers must check
        // TouchCount first.
        Assert.Throws<ArgumentOutOfRangeException>(() => InputApi.GetTouch(0));
    }

    [Fact]
    public void Without_touch_mode_the_mouse_makes_no_touches_but_fingers_do()
    {
        using var h = new InputTestHost();
        h.Sim.SetMouseButton(0, true);
        h.Frame();
        Assert.Equal(0, InputApi.TouchCount);

        h.Sim.TouchDown(3, new Vector2(10, 10));
        h.Sim.TouchDown(5, new Vector2(900, 300));
        h.Frame();
        // The ids are those the device gave, 3 and 5, not positions in the list. The mouse button
        // is still down and adds no touch.
        Assert.Equal(new[] { (3, TouchPhase.Began), (5, TouchPhase.Began) }, InputApi.Touches.Select(t => (t.FingerId, t.Phase)));
        h.Sim.TouchMove(5, new Vector2(920, 300));
        h.Sim.TouchUp(3);
        h.Frame();
        // Finger 5 has moved to the front and the lifted finger comes last, so a touch must be
        // followed by FingerId and not by its index.
        Assert.Equal(new[] { (5, TouchPhase.Moved), (3, TouchPhase.Ended) }, InputApi.Touches.Select(t => (t.FingerId, t.Phase)));
        Assert.True(InputApi.TouchScreenSeen);

        h.Sim.InjectTouch(new Touch(9, new Vector2(1, 2), Vector2.Zero, TouchPhase.Canceled));
        h.Frame();
        // The injected touch is the only one listed in this frame, although finger 5 was not
        // lifted.
        Assert.Equal(9, Assert.Single(InputApi.Touches).FingerId);
    }

    [Fact]
    public void Screen_size_and_density_without_a_window()
    {
        using var h = new InputTestHost(o => { o.Width = 800; o.Height = 480; });
        Assert.Equal((800, 480), (Screen.Width, Screen.Height));
        Assert.Equal(Screen.FallbackDpi, Screen.Dpi);
        Screen.DpiOverride = 326;
        Assert.Equal(326f, Screen.Dpi);
        Screen.SetResolution(1024, 600);
        // A zero side is refused and logged, and the size from the call before it stays.
        Screen.SetResolution(0, 600);
        Assert.Equal((1024, 600), (Screen.Width, Screen.Height));
        Assert.True(Log.Contains("Screen.SetResolution(0, 600) ignored"));
    }

    [Fact]
    public void Cursor_lock_reaches_the_source()
    {
        using var h = new InputTestHost();
        h.Frame();
        InputApi.CursorLocked = true;
        InputApi.CursorVisible = false;
        // No frame runs after the two settings, so they must reach the simulated source at once.
        Assert.True(h.Sim.CursorLocked);
        Assert.False(h.Sim.CursorVisible);
    }
}
