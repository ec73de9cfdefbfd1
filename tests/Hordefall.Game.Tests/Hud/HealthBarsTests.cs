/*
 * Checks the bars above characters and the hit marker inside a level loaded by HudFixture. Bots
 * are made from a player template, flagged as AI and given a few frames to set up; then their
 * body, health or the camera relation changes and the bars are read again. The marker is reached
 * by a counted kill, by the HUD's own method and by a gun's impact routine.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Ui;
using Hordefall.Game.Combat;
using Hordefall.Game.Hud;
using Hordefall.Game.Player;

namespace Hordefall.Game.Tests.Hud;

/// <summary>The bars over other characters hang above their heads on screen and follow their health.</summary>
public sealed class HealthBarsTests
{
    [Fact]
    public void A_bots_bars_show_above_its_head_and_vanish_behind_the_camera()
    {
        using var f = new HudFixture("map_survive", 0);
        var me = f.Health;
        var cam = Camera.Main!;
        // Eight units ahead of the camera and two below it, so that the head lies within the view.
        var bot = Templates.Create("Mult_MainPlayerLocal_M", cam.Transform.Position + cam.Transform.Forward * 8f - new Vector3(0, 2f, 0), Quaternion.Identity)!;
        bot.GetComponent<ZPlayerInput>()!.isAI = true;
        f.Frame(3);
        var h = bot.GetComponent<AttackHandler>()!;
        var world = h.canvas2!.SceneObject.GetComponent<WorldCanvas>()!;
        Assert.True(h.canvas2.SceneObject.ActiveInHierarchy);
        Assert.True(world.OnScreen);

        var head = cam.WorldToViewportPoint(bot.Transform.Position + new Vector3(0, 1.8f, 0));
        var bars = h.healthBar!.RectTransform.ScreenRect;
        // The viewport point runs from 0 to 1 while the rectangle is in pixels, hence the division
        // by the screen width.
        Assert.InRange(bars.Center.X / Engine.Input.Screen.Width, head.X - 0.05f, head.X + 0.05f);
        // Screen y grows upwards here, so a larger y means higher.
        Assert.True(bars.Y > head.Y * Engine.Input.Screen.Height, "the bars are not above the head");

        h.armor = 20f;
        h.toGetHitByBullet(40f);
        // Armour takes the first 20 of the 40 damage and health the other 20: 180 of 200 is left
        // and the armour bar is empty.
        Assert.Equal((180f / 200f, 0f), (h.healthBar.FillAmount, h.armorBar!.FillAmount));

        bot.Transform.Position = cam.Transform.Position - cam.Transform.Forward * 6f;
        f.Frame(2);
        Assert.False(world.OnScreen);
        // Behind the camera the canvas is made transparent, not merely reported as off screen.
        Assert.Equal(0f, h.canvas2.SceneObject.GetComponent<Canvas>()!.Alpha);

        // The local player's own bars stay hidden; his HUD shows his health instead.
        Assert.False(me.canvas2!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_bars_ride_above_the_moving_body_not_where_the_character_was_created()
    {
        using var f = new HudFixture("map_survive", 0);
        var bot = Templates.Create("Mult_MainPlayerLocal_M", new Vector3(3f, 0f, 5f), Quaternion.Identity)!;
        bot.GetComponent<ZPlayerInput>()!.isAI = true;
        f.Frame(3);
        var pm = bot.GetComponent<PlayerMovement>()!;
        // The body walks away from the root (the animation's motion carries the body only).
        pm.animatorObj.Position = new Vector3(9f, 0f, 12f);
        f.Frame(2);
        var h = bot.GetComponent<AttackHandler>()!;
        var bars = h.canvas2!.Position;
        // The root stays at x 3, z 5, so bars tied to it would miss the body at 9, 12.
        Assert.Equal(pm.animatorObj.Position.X, bars.X, 2);
        Assert.Equal(pm.animatorObj.Position.Z, bars.Z, 2);
        Assert.InRange(bars.Y - pm.animatorObj.Position.Y, 2f, 2.3f);
    }

    [Fact]
    public void A_kill_shows_the_hit_marker_briefly()
    {
        using var f = new HudFixture("map_survive", 0);
        Assert.False(f.Hud.hitMarker!.SceneObject.ActiveSelf);
        HUDProcessing.CountZombieKill(38);
        f.Frame();
        Assert.True(f.Hud.hitMarker.SceneObject.ActiveSelf);
        f.Frame(30);
        // Thirty frames, half a second, are enough for the marker to go out, which lets the direct
        // call below show it afresh.
        Assert.False(f.Hud.hitMarker.SceneObject.ActiveSelf);
        f.Hud.HitMarker();
        f.Frame();
        Assert.True(f.Hud.hitMarker.SceneObject.ActiveSelf);
    }
}

/// <summary>The guns' hit routing marks the local player's hits on zombie parts.</summary>
public sealed class HitMarkerRoutingTests
{
    [Fact]
    public void A_hit_of_the_local_players_gun_on_a_zombie_part_shows_the_marker()
    {
        using var f = new HudFixture("map_survive", 0);
        ImpactHandler? ih = null;
        // The gun is not in hand at once, so its ImpactHandler is awaited for up to 300 frames.
        Assert.True(f.Until(() => (ih = f.Character.GetComponentsInChildren<ImpactHandler>().FirstOrDefault()) != null, 300), "no gun in hand");
        // A bare object with the "Enemy" tag is enough to count as a zombie part; it has no health
        // or collider.
        var part = new SceneObject("ZombiePart") { Tag = "Enemy" };
        Assert.False(f.Hud.hitMarker!.SceneObject.ActiveSelf);
        ih!.BulletImpactCaller(Vector3.Zero, new Vector3(0, 1, 5), part, 38, -Vector3.UnitZ, true);
        f.Frame();
        Assert.True(f.Hud.hitMarker.SceneObject.ActiveSelf);
    }
}
