/*
 * Exercises the character's input state with simulated fingers, keys and direct calls, then reads
 * its axes, button states and the finger ids held by the two sticks. Most tests start from Touchy,
 * change the static simulated device, run one or more frames so the change is processed, and then
 * assert. Finger 1 is used on the left, 2 in the middle and 3 on the right, and an id of -1 means
 * that no finger holds the stick. Two rules recur: a button must be queried once before it accepts
 * presses, and reading a press or release edge consumes it.
 */
using System.Numerics;
using Hordefall.Engine.Input;
using Hordefall.Game.Player;

namespace Hordefall.Game.Tests.Player;

/// <summary>The touch sticks, the middle zone, the control broadcast's receiver and the query rules of the input state.</summary>
public class PlayerInputTests
{
    /// <summary>
    /// Converts inches to pixels: a drag of 0.3f * Dpi is 30 pixels.
    /// </summary>
    const float Dpi = 100f; // the fixture's screen density
    static SimulatedInput Sim => Input.Simulate;

    /// <summary>
    /// Hands back a live fixture, so the caller must hold it in a using declaration.
    /// </summary>
    static PlayerFixture Touchy(out ZPlayerInput zi)
    {
        var f = new PlayerFixture("map1", 0).Spawn();
        zi = f.Zi;
        // The drags below are computed from Dpi, so a different density here would invalidate
        // their expected axis values.
        Assert.Equal(Dpi, zi.screenDpi);
        return f;
    }

    /// <summary>Puts a finger down, drags it by <paramref name="by"/> pixels in one move, and leaves it down.</summary>
    static void Drag(PlayerFixture f, int finger, Vector2 from, Vector2 by)
    {
        // The touch-down gets a frame of its own so that the stick records its starting point
        // before the finger moves.
        Sim.TouchDown(finger, from);
        f.Frame();
        Sim.TouchMove(finger, from + by);
        f.Frame();
    }

    /// <summary>
    /// The rows drag 5, 30 or 50 pixels. At 0.05 inch the axis stays 0, at 0.3 it takes the walk
    /// value 0.2 and at 0.5 it reaches the full 1, with the sign following the direction.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.3f, 0.2f)]
    [InlineData(-0.3f, -0.2f)]
    [InlineData(0.5f, 1f)]
    [InlineData(-0.5f, -1f)]
    public void Left_stick_displacement_gives_stop_walk_or_run(float inches, float expected)
    {
        using var f = Touchy(out var zi);
        Drag(f, 1, new Vector2(200, 300), new Vector2(inches * Dpi, 0));
        Assert.Equal(expected, zi.axes["Horizontal"], 3);
        Assert.Equal(0f, zi.axes["Vertical"], 3);
        Sim.TouchUp(1);
        f.Frame();
        // Lifting the finger must clear the axis as well as the stick's owner, or the character
        // would keep walking.
        Assert.Equal(0f, zi.axes["Horizontal"]);
        Assert.Equal(-1, zi.tm.L.fID);
    }

    [Fact]
    public void Stick_base_follows_the_touch_down_and_returns_to_its_rest_place()
    {
        using var f = Touchy(out var zi);
        // 1.1 inches is 110 pixels on both axes; the right stick mirrors this from the screen's
        // width.
        var rest = new Vector2(1.1f * Dpi, 1.1f * Dpi);
        Assert.Equal(rest, zi.leftTP_back!.AnchoredPosition);
        Assert.Equal(new Vector2(Screen.Width - 1.1f * Dpi, 1.1f * Dpi), zi.rightTP_back!.AnchoredPosition);
        Drag(f, 1, new Vector2(200, 300), new Vector2(30, 0));
        // The base jumps to the touch point, while the thumb holds only the offset from that base.
        Assert.Equal(new Vector2(200, 300), zi.leftTP_back.AnchoredPosition);
        Assert.Equal(new Vector2(30, 0), zi.leftTP_thumb!.AnchoredPosition);
        Sim.TouchUp(1);
        f.Frame();
        Assert.Equal(rest, zi.leftTP_back.AnchoredPosition);
        Assert.Equal(Vector2.Zero, zi.leftTP_thumb.AnchoredPosition);
    }

    [Theory]
    [InlineData(0.4f, true)]
    [InlineData(0.6f, false)]
    public void Two_left_releases_close_together_toggle_the_fire_rate(float gapSeconds, bool toggles)
    {
        using var f = Touchy(out var zi);
        Sim.TouchDown(1, new Vector2(200, 300));
        f.Frame();
        Sim.TouchUp(1);
        f.Frame();
        // At 60 frames per second, 0.4 s is 24 frames and 0.6 s is 36.
        int gapFrames = (int)MathF.Round(gapSeconds * 60f);
        Sim.TouchDown(1, new Vector2(200, 300));
        // One frame fewer, because the release below takes a frame too; the two releases are then
        // processed exactly gapFrames apart.
        f.Frame(gapFrames - 1);
        Sim.TouchUp(1);
        f.Frame();
        // FastFireRate is the starting value, so the slower pair of taps must leave it unchanged
        // and play no switch.
        Assert.Equal(toggles ? ZPlayerInput.SlowFireRate : ZPlayerInput.FastFireRate, zi.semiAutoRate);
        Assert.Equal(toggles ? 1 : 0, zi.fireRateSwitchPlays);
    }

    [Fact]
    public void Quick_downward_flick_presses_weapon_for_the_next_down_query_only()
    {
        using var f = Touchy(out var zi);
        // The weapon inventory would take the press itself; this checks the input state alone.
        f.Character.GetComponent<Hordefall.Game.Combat.WeaponManager>()!.Enabled = false;
        // This first query registers the button; without it the flick's press would be dropped.
        Assert.False(zi.GetButtonDown("Weapon"));
        Drag(f, 1, new Vector2(200, 300), new Vector2(0, -0.3f * Dpi));
        Sim.TouchUp(1);
        f.Frame();
        // The first query consumes the press edge, so the second one answers false although
        // nothing was released.
        Assert.True(zi.GetButtonDown("Weapon"));
        Assert.False(zi.GetButtonDown("Weapon"));
        // The next left touch releases it again.
        Sim.TouchDown(1, new Vector2(200, 300));
        f.Frame();
        // The held state outlives the consumed edge and is cleared only by this new touch.
        Assert.False(zi.buttonsState["Weapon"]);
        Sim.TouchUp(1);
        f.Frame();
    }

    [Fact]
    public void Slow_downward_drag_is_no_swipe()
    {
        using var f = Touchy(out var zi);
        zi.GetButtonDown("Weapon");
        Drag(f, 1, new Vector2(200, 300), new Vector2(0, -0.3f * Dpi));
        // Same 30-pixel drag as the quick flick, but the finger rests for 60 more frames before it
        // lifts.
        f.Frame(60);
        Sim.TouchUp(1);
        f.Frame();
        Assert.False(zi.GetButtonDown("Weapon"));
    }

    [Fact]
    public void Middle_touch_zooms_only_while_the_left_stick_is_held()
    {
        using var f = Touchy(out var zi);
        var middle = new Vector2(640, 300);
        // With no finger on the left stick, the middle drag must give no scroll and must not be
        // claimed by either stick.
        Drag(f, 2, middle, new Vector2(0, 0.2f * Dpi));
        Assert.Equal(-1, zi.tm.L.fID);
        Assert.Equal(-1, zi.tm.R.fID);
        Assert.Equal(0f, zi.GetAxis("Mouse ScrollWheel"));
        Sim.TouchUp(2);
        f.Frame();

        Sim.TouchDown(1, new Vector2(200, 300));
        f.Frame();
        Drag(f, 2, middle, new Vector2(0, 0.2f * Dpi));
        // The axis is the drag in inches times 50, so 20 pixels give 0.2 * 50 = 10.
        Assert.Equal(0.2f * 50f, zi.axes["Mouse ScrollWheel"], 3);
        Sim.TouchUp(2);
        f.Frame();
        Assert.Equal(0f, zi.axes["Mouse ScrollWheel"]);
    }

    [Fact]
    public void Right_stick_looks_but_its_top_band_is_ignored()
    {
        using var f = Touchy(out var zi);
        float top = Screen.Height;
        // Lands 30 pixels below the top edge, inside the ignored band.
        Drag(f, 3, new Vector2(1100, top - 0.3f * Dpi), new Vector2(0.2f * Dpi, 0));
        Assert.Equal(-1, zi.tm.R.fID);
        // The axis may have no entry yet, which the indexer would not tolerate; a missing entry
        // counts as 0.
        Assert.Equal(0f, zi.axes.GetValueOrDefault("Mouse X"));
        Sim.TouchUp(3);
        f.Frame();

        Drag(f, 3, new Vector2(1100, 300), new Vector2(0.2f * Dpi, 0));
        Assert.Equal(3, zi.tm.R.fID);
        Assert.Equal(0.2f * 50f, zi.axes["Mouse X"], 3);
        f.Frame(); // a finger that rests gives no look motion
        Assert.Equal(0f, zi.axes["Mouse X"], 3);
        Sim.TouchUp(3);
        f.Frame();
    }

    [Fact]
    public void Double_tap_on_the_right_stick_toggles_aiming()
    {
        using var f = Touchy(out var zi);
        // Each tap is down for one frame and up for three, which keeps the pair close enough to
        // count as a double tap.
        for (int i = 0; i < 2; i++)
        {
            Sim.TouchDown(3, new Vector2(1100, 300));
            f.Frame();
            Sim.TouchUp(3);
            f.Frame(3);
        }
        Assert.Equal(1f, zi.axes["Aim"]);
    }

    [Fact]
    public void Remote_copy_takes_only_buttons_it_has_asked_about()
    {
        using var f = Touchy(out var zi);
        zi.isLocal = false;
        // Registers Fire3 alone, so it is the button expected to accept the broadcast below.
        zi.GetButton("Fire3");
        zi.RPC_updateControls(true, true, true, true, true);
        // This query answers false but also registers Fire1, which lets the second broadcast reach
        // it.
        Assert.False(zi.GetButton("Fire1"));
        Assert.True(zi.GetButton("Fire3"));
        Assert.False(zi.GetButton("Sprint"));
        // Once asked, the next broadcast counts, with its press edge.
        zi.RPC_updateControls(false, false, true, true, false);
        Assert.True(zi.GetButtonDown("Fire1"));
        Assert.False(zi.GetButtonDown("Fire1"));
    }

    [Fact]
    public void Bypass_keeps_the_movement_axes_at_zero()
    {
        using var f = Touchy(out var zi);
        Drag(f, 1, new Vector2(200, 300), new Vector2(0.5f * Dpi, 0.5f * Dpi));
        Assert.Equal(1f, zi.axes["Vertical"]);
        // The finger is still down here, so the bypass has to drop a stick that is in use and
        // ignore the further move.
        zi.BypassLeftTP(true);
        Sim.TouchMove(1, new Vector2(200 + 0.6f * Dpi, 300 + 0.6f * Dpi));
        f.Frame(3);
        Assert.Equal(0f, zi.axes["Vertical"]);
        Assert.Equal(0f, zi.axes["Horizontal"]);
        Assert.Equal(-1, zi.tm.L.fID);
        Sim.TouchUp(1);
        f.Frame();
        zi.BypassLeftTP(false);
        Assert.False(zi.bypassLeftTouch);
    }

    [Fact]
    public void Dead_character_answers_no_buttons_but_keeps_its_axes()
    {
        using var f = Touchy(out var zi);
        zi.isAI = true;
        // Registers the button so that the update on the next step is stored.
        zi.GetButton("Fire1");
        zi.updateButton("Fire1", true);
        zi.updateAxis("Vertical", 0.7f);
        zi.isDead = true;
        // Fire1 is stored as pressed, so the false answers come from isDead; the axis query below
        // is not cut off.
        Assert.False(zi.GetButton("Fire1"));
        Assert.False(zi.GetButtonDown("Fire1"));
        Assert.False(zi.GetButtonUp("Fire1"));
        Assert.Equal(0.7f, zi.GetAxis("Vertical"));
    }

    [Fact]
    public void Buttons_register_on_first_query_and_carry_one_edge_each()
    {
        using var f = Touchy(out var zi);
        zi.isAI = true;
        // A name that no component of the character asks about (the perk panel asks for "Perks" every frame).
        zi.updateButton("Unqueried", true); // not registered yet: nothing happens
        // Returns false because the earlier update was lost, and registers the name for the
        // updates that follow.
        Assert.False(zi.GetButton("Unqueried"));
        zi.updateButton("Unqueried", true);
        zi.updateButton("Unqueried", false);
        // A press and release between two queries: the release is pending, the press is not "down" any more.
        Assert.False(zi.GetButtonDown("Unqueried"));
        Assert.True(zi.GetButtonUp("Unqueried"));
        // The release edge was consumed by the query before it.
        Assert.False(zi.GetButtonUp("Unqueried"));
    }

    [Fact]
    public void Touch_mode_fire_button_holds_fire1_and_keeps_the_look_stick_off()
    {
        using var f = new PlayerFixture("map1", 0);
        // Set before Spawn so that the character is created with touch mode on; the fixture's
        // Dispose turns it off again.
        Input.TouchMode = true;
        f.Spawn();
        var zi = f.Zi;
        // Registers Fire1, so that buttonsState holds an entry for it.
        zi.GetButton("Fire1");
        var button = f.Character.Transform.FindDeep("FireButton")!.SceneObject.GetComponent<Engine.Ui.RectTransform>()!;
        Sim.MoveMouseTo(button.ScreenRect.Center);
        Sim.SetMouseButton(0, true);
        f.Frame(3);
        Assert.True(zi.buttonsState["Fire1"]);
        // The pointer is held on the fire button, so the right stick must not take it as a look
        // finger.
        Assert.Equal(-1, zi.tm.R.fID);
        Assert.Equal(0f, zi.GetAxis("Mouse X"));
        Sim.SetMouseButton(0, false);
        f.Frame(2);
        Assert.False(zi.buttonsState["Fire1"]);
        Assert.False(zi.bypassRightTouch);
    }

    [Fact]
    public void Desktop_input_adds_to_the_stored_values_unless_touch_is_on()
    {
        using var f = Touchy(out var zi);
        Sim.Press(Key.G);
        f.Frame();
        Assert.True(zi.GetButton("Fire3"));
        // The key is still held and no frame runs in between, so the changed answer comes from the
        // query itself.
        zi.isTouch = true;
        Assert.False(zi.GetButton("Fire3"));
        Sim.Release(Key.G);
        f.Frame();
    }
}
