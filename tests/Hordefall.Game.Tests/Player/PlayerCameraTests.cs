/*
 * Spawns the character in a level with a side or third-person view and checks what the view does
 * with simulated input. Most scenes hold a plain box tagged Enemy: the aim's ray hits it,
 * primaryFire reports the hit, and the automatic fire turns that into the Fire1 state when the
 * setting allows. Stored settings and touch mode are put in place between creating the fixture and
 * Spawn, so that the character starts with them. Input and preferences are static, so keys pressed
 * here are released again.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Game.Player;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Player;

/// <summary>The view choice, both cameras, the aim target, the automatic fire and the look settings.</summary>
public class PlayerCameraTests
{
    static SimulatedInput Sim => Input.Simulate;

    /// <summary>
    /// Gives a box the one thing the aim asks of a zombie, whether it is dead, and lets the test
    /// change it between frames.
    /// </summary>
    sealed class FakeZombie : Component, IZombieState
    {
        public bool dead;
        public bool IsDead => dead;
    }

    [Theory]
    [InlineData("map1", 1, PlayerMovement.CamType.tps, true)]
    [InlineData("map1", 0, PlayerMovement.CamType.side, false)]
    [InlineData("map_survive", 0, PlayerMovement.CamType.side, false)] // no row: the side view
    public void Start_view_follows_the_levels_row(string map, int sector, PlayerMovement.CamType expected, bool logged)
    {
        using var f = new PlayerFixture(map, sector).Spawn();
        Assert.Equal(expected, f.Pm.camType);
        var lines = Log.Lines.Where(l => l.Text.StartsWith("Cam type: ", StringComparison.Ordinal)).Select(l => l.Text).ToArray();
        // A third-person start leaves two lines, side first and then tps; a side-view start must
        // leave none.
        Assert.Equal(logged ? new[] { "Cam type: side", "Cam type: tps" } : Array.Empty<string>(), lines);
        // On the desktop outside touch mode, keyboard and mouse stay in use.
        Assert.False(f.Zi.isTouch);
    }

    [Fact]
    public void Touch_mode_hands_the_side_view_to_the_touch_controls()
    {
        using var f = new PlayerFixture("map1", 0);
        // Has to come before Spawn, because the check right after it expects the controls to be
        // chosen already.
        Input.TouchMode = true;
        f.Spawn();
        Assert.True(f.Zi.isTouch);
        Assert.True(f.Zi.leftTP_back!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Page_up_switches_the_view_but_not_for_bots()
    {
        using var f = new PlayerFixture("map1", 0).Spawn();
        Sim.Press(Key.PageUp);
        f.Frame();
        Sim.Release(Key.PageUp);
        f.Frame();
        Assert.Equal(PlayerMovement.CamType.tps, f.Pm.camType);
        f.Zi.isAI = true;
        // Called directly, so it is the switch itself that must refuse a bot; otherwise the view
        // would flip back to the side here.
        f.Pm.SwitchCamera();
        Assert.Equal(PlayerMovement.CamType.tps, f.Pm.camType);
    }

    [Fact]
    public void Virtual_cursor_stays_without_input_and_stops_at_the_screen_edge()
    {
        using var f = new PlayerFixture("map1", 0).Spawn();
        var centre = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0);
        f.Frame(10);
        Assert.Equal(centre, f.Pm.mousePos);
        Sim.MoveMouse(new Vector2(5000, -5000));
        f.Frame();
        Assert.Equal(new Vector3(Screen.Width, 0, 0), f.Pm.mousePos);
        // The excess of the big move must be dropped at the edge and not saved up, or 100 pixels
        // back would leave the cursor stuck there.
        Sim.MoveMouse(new Vector2(-100, 0));
        f.Frame();
        Assert.Equal(Screen.Width - 100f, f.Pm.mousePos.X, 2);
    }

    [Fact]
    public void The_pointers_jump_when_it_is_captured_is_no_look_motion()
    {
        using var f = new PlayerFixture("map1", 1);
        // Created straight from its template, so that the mouse motion falls into the very frame
        // in which the pointer is captured.
        var character = Templates.Create("Mult_MainPlayerLocal_F", Vector3.Zero, Quaternion.Identity)!;
        var pm = character.GetComponent<PlayerMovement>()!;
        Sim.MoveMouse(new Vector2(300, 0));
        f.Frame();
        Assert.True(Input.CursorLocked);
        Assert.Equal(0f, pm.rotationX);
        f.Frame(4);
        Sim.MoveMouse(new Vector2(10, 0));
        f.Frame();
        // After the capture has settled, the motion counts in full: pixels times the mouse
        // sensitivity times the player's own horizontal setting.
        Assert.Equal(10f * Input.MouseSensitivity * pm.sensitivityX, pm.rotationX, 3);
    }

    [Fact]
    public void Side_view_miss_aims_one_hundred_and_two_metres_along_the_ray()
    {
        using var f = new PlayerFixture("map1", 0).Spawn();
        Sim.MoveMouse(new Vector2(0, 5000)); // up into the sky
        f.Frame();
        var cam = f.Camera;
        f.Frame(); // the camera stands still now, so the last ray started where it is
        float d = Vector3.Distance(f.Pm.autoAimPoint, cam.Transform.Position);
        // Measured from the camera, with half a metre to spare for where the ray begins.
        Assert.InRange(d, 102f, 102.5f);
        Assert.Equal(f.Pm.autoAimPoint, f.Pm.aimTarget!.Position);
        Assert.False(f.Pm.primaryFire);
    }

    [Fact]
    public void Side_view_aims_at_what_the_cursor_is_over_and_stops_firing_at_the_dead()
    {
        FakeZombie? zombie = null;
        using var f = new PlayerFixture("map1", 0, () =>
        {
            var z = PlayerMovementTests.Box("ZombieBody", new Vector3(1.4f, 1.2f, 12f), new Vector3(3, 6, 1), "Enemy", Layers.Water);
            zombie = z.AddComponent<FakeZombie>();
        }).Spawn();
        f.Frame(3);
        Assert.True(f.Pm.primaryFire);
        // The box is 1 m deep around z 12, so the aim lies on its near face at 11.5 and not at its
        // centre.
        Assert.Equal(12f - 0.5f, f.Pm.aimTarget!.Position.Z, 2);
        zombie!.dead = true;
        f.Frame();
        Assert.False(f.Pm.primaryFire);
    }

    [Fact]
    public void Third_person_aim_fires_at_a_live_zombie_and_keeps_firing_at_a_dead_one()
    {
        FakeZombie? zombie = null;
        using var f = new PlayerFixture("map1", 1, () =>
        {
            var z = PlayerMovementTests.Box("ZombieBody", new Vector3(0.7f, 1.7f, 15f), new Vector3(4, 4, 1), "Enemy", Layers.Water);
            zombie = z.AddComponent<FakeZombie>();
        }).Spawn();
        f.Frame(3);
        Assert.True(f.Pm.primaryFire);
        Assert.Equal(14.5f, f.Pm.aimTarget!.Position.Z, 2);
        zombie!.dead = true;
        f.Frame();
        Assert.True(f.Pm.primaryFire); // the third-person view keeps its value on a dead zombie
        // Here it is losing the target, and not its death, that ends the fire.
        Sim.MoveMouse(new Vector2(3000, 0)); // turn away into empty space
        f.Frame(2);
        Assert.False(f.Pm.primaryFire);
    }

    /// <summary>
    /// Records the Fire1 state over 20 frames as runs of equal values and compares their lengths
    /// with the rhythm expected for the weapon slot.
    /// </summary>
    [Theory]
    [InlineData(1, 20, 0)] // the automatic rifles' slot: held down
    [InlineData(0, 3, 2)]  // pistols and the second rifle slot: three frames down, two up
    [InlineData(2, 3, 2)]
    public void Automatic_fire_holds_for_rifles_and_presses_every_five_frames_otherwise(int slot, int down, int up)
    {
        using var f = new PlayerFixture("map1", 1, () =>
            PlayerMovementTests.Box("ZombieBody", new Vector3(0.7f, 1.7f, 15f), new Vector3(4, 4, 1), "Enemy", Layers.Water)).Spawn();
        f.Pm.AutoFireChanged(true);
        f.Pm.weaponSlot = slot;
        // GetButton comes before the first read of the Fire1 state in these tests; keep that
        // order.
        f.Zi.GetButton("Fire1");
        // Starting the window on a pressed frame makes the held case one unbroken run of 20.
        Assert.True(f.Until(() => f.Zi.buttonsState["Fire1"], 20));
        var runs = new List<(bool State, int Length)>();
        for (int i = 0; i < 20; i++)
        {
            bool s = f.Zi.buttonsState["Fire1"];
            // The same state as before lengthens the last run; a change opens a new one of length
            // 1.
            if (runs.Count > 0 && runs[^1].State == s) runs[^1] = (s, runs[^1].Length + 1);
            else runs.Add((s, 1));
            f.Frame();
        }
        if (up == 0)
        {
            Assert.Equal([(true, 20)], runs);
            return;
        }
        // Whole runs between the first and the last one of the window.
        var inner = runs.Skip(1).Take(runs.Count - 2).ToList();
        // Three down and two up give about eight runs in 20 frames, so about six are left without
        // the two ends, which the window may have cut. The minimum keeps the length check from
        // passing on an almost empty list.
        Assert.True(inner.Count >= 4);
        Assert.All(inner, r => Assert.Equal(r.State ? down : up, r.Length));
    }

    [Theory]
    [InlineData(false, null, false)] // mouse and keyboard: the player fires himself
    [InlineData(true, null, true)]   // touch controls: the aim fires
    [InlineData(false, 1, true)]     // each input keeps its own stored choice
    [InlineData(true, 0, false)]
    public void Automatic_fire_is_a_stored_setting_off_with_the_mouse_and_on_in_touch_mode(bool touch, int? stored, bool fires)
    {
        using var f = new PlayerFixture("map1", 1, () =>
            PlayerMovementTests.Box("ZombieBody", new Vector3(0.7f, 1.7f, 15f), new Vector3(4, 4, 1), "Enemy", Layers.Water));
        Input.TouchMode = touch;
        // Without a stored value no key is written, so the default for the input decides.
        if (stored is int v) Prefs.SetInt(touch ? "AutoFireTouch" : "AutoFire", v);
        f.Spawn();
        f.Pm.weaponSlot = 1;
        f.Zi.GetButton("Fire1");
        f.Frame(10);
        // True in every case, even with the setting off: the setting holds back the button and not
        // the detection of a target.
        Assert.True(f.Pm.primaryFire);
        Assert.Equal(fires, f.Zi.buttonsState["Fire1"]);

        // The settings window's toggle changes it at once and stores it for this input only.
        f.Pm.AutoFireChanged(!fires);
        f.Frame(10);
        Assert.Equal(!fires, f.Zi.buttonsState["Fire1"]);
        // The fallback of -1 tells a missing key from a stored 0.
        Assert.Equal(!fires ? 1 : 0, Prefs.GetInt(touch ? "AutoFireTouch" : "AutoFire", -1));
        Assert.False(Prefs.HasKey(touch ? "AutoFire" : "AutoFireTouch"));
    }

    [Fact]
    public void Automatic_fire_releases_when_the_aim_leaves_but_leaves_a_held_fire_button_alone()
    {
        SceneObject? zombie = null;
        using var f = new PlayerFixture("map1", 1, () =>
            zombie = PlayerMovementTests.Box("ZombieBody", new Vector3(0.7f, 1.7f, 15f), new Vector3(4, 4, 1), "Enemy", Layers.Water)).Spawn();
        f.Pm.AutoFireChanged(true);
        f.Pm.weaponSlot = 1;
        f.Zi.GetButton("Fire1");
        Assert.True(f.Until(() => f.Zi.buttonsState["Fire1"], 20));
        // With the box gone the ray finds no target, so the fire that the aim itself started has
        // to end.
        SceneObject.Destroy(zombie);
        f.Frame(4);
        Assert.False(f.Pm.primaryFire);
        Assert.False(f.Zi.buttonsState["Fire1"]);

        // There is still no target here. The automatic fire may let go of the button when its own
        // target is lost, but must not keep clearing it on later frames, or the player could not
        // fire by hand.
        f.Zi.PrimaryFire(true); // the HUD's fire button, held
        f.Frame(10);
        Assert.True(f.Zi.buttonsState["Fire1"]);
    }

    [Fact]
    public void Camera_effect_owns_the_camera_but_the_aim_still_updates()
    {
        using var f = new PlayerFixture("map1", 1, () =>
            PlayerMovementTests.Box("ZombieBody", new Vector3(0.7f, 1.7f, 15f), new Vector3(4, 4, 1), "Enemy", Layers.Water)).Spawn();
        f.Frame(5);
        // From here the view code must not write to the camera, although walking and turning would
        // normally move it.
        f.Pm.sfxInProgress = true;
        var cam = f.Camera.Transform;
        var (pos, rot) = (cam.Position, cam.Rotation);
        Sim.Press(Key.W);
        Sim.MoveMouse(new Vector2(10, 5));
        f.Frame(20);
        Assert.Equal(pos, cam.Position);
        Assert.Equal(rot, cam.Rotation);
        // The aim does not depend on the frozen camera; the small mouse motion keeps the box under
        // the crosshair.
        Assert.True(f.Pm.primaryFire);
        Sim.Release(Key.W);

        // The side view leaves it alone too.
        f.Pm.SwitchCamera();
        f.Frame(5);
        Assert.Equal(pos, cam.Position);
        f.Pm.sfxInProgress = false;
        // One frame is enough for the view to take the camera back and move it.
        f.Frame();
        Assert.NotEqual(pos, cam.Position);
    }

    [Fact]
    public void Third_person_camera_never_goes_behind_a_wall()
    {
        using var f = new PlayerFixture("map1", 1, () =>
            PlayerMovementTests.Box("Wall", new Vector3(0, 1.5f, -1.7f), new Vector3(8, 4, 0.4f))).Spawn();
        // The wall's centre at -1.7 plus half its depth of 0.4. The first pass of the loop checks
        // the camera as Spawn left it, before another frame can correct it.
        const float wallFront = -1.5f;
        for (int i = 0; i < 30; i++)
        {
            Assert.True(f.Camera.Transform.Position.Z > wallFront, $"frame {i}: camera at {f.Camera.Transform.Position}");
            f.Frame();
        }
        // Walking away, the camera eases back out to its rest place.
        Sim.Press(Key.W);
        f.Frame(150);
        Sim.Release(Key.W);
        f.Frame(120);
        // The holder marks the rest place; the frames after the key's release give the camera time
        // to catch up with it.
        Assert.True(Vector3.Distance(f.Camera.Transform.Position, f.Pm.cameraHolder.Position) < 0.2f);
    }

    [Fact]
    public void Aiming_zooms_slows_the_walk_and_darkens_the_edges()
    {
        using var f = new PlayerFixture("map1", 1).Spawn();
        // The gun taken in hand at the start hands its own aiming values over; set these after it.
        f.Frame(60);
        f.Pm.currentAimingFOV = 40f;
        f.Pm.vignetteAmount = 0.3f;
        Sim.SetMouseButton(1, true);
        // A second and a half lets the eased values arrive, so the checks below compare end values
        // and not the way there.
        f.Frame(90);
        Assert.Equal(0.2f, f.Pm.aimingWalkGain);
        Assert.Equal(40f, f.Camera.FieldOfView, 1);
        Assert.Equal(0.3f, PostEffects.VignetteIntensity, 2);
        Assert.True(Vector3.Distance(f.Pm.cameraHolder.LocalPosition, f.Pm.camAimingOffset) < 0.01f);
        Sim.SetMouseButton(1, false);
        f.Frame(90);
        // Letting go must undo everything: full walking pace, the normal field of view of 60 and
        // no darkened edges.
        Assert.Equal(1f, f.Pm.aimingWalkGain);
        Assert.Equal(60f, f.Camera.FieldOfView, 1);
        Assert.Equal(0f, PostEffects.VignetteIntensity, 2);
    }

    [Fact]
    public void Look_settings_are_stored_and_used_at_once()
    {
        using var f = new PlayerFixture("map1", 1).Spawn();
        Assert.Equal(2f, f.Pm.sensitivityX);
        Assert.Equal(-1f, f.Pm.invertY);
        f.Pm.SensitivityXChanged(3.5f);
        f.Pm.SensitivityYChanged(1.5f);
        // The choice is kept as a sign, 1 for inverted and -1 for normal, and stored as a float in
        // that form.
        f.Pm.InvertYChanged(true);
        Assert.Equal((3.5f, 1.5f, 1f), (f.Pm.sensitivityX, f.Pm.sensitivityY, f.Pm.invertY));
        Assert.Equal((3.5f, 1.5f, 1f), (Prefs.GetFloat("SensX"), Prefs.GetFloat("SensY"), Prefs.GetFloat("InvertY")));
        f.Pm.InvertYChanged(false);
        Assert.Equal(-1f, f.Pm.invertY);
    }
}
