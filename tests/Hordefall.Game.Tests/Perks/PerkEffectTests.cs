/*
 * Fires perks through PerksProcessor on a character in a running level and checks what they do to
 * flags, glow, zombies, ammunition and health. Apart from the check of RocketStart, a test begins
 * with Armed, which brings the level to a full meter, then fires by button, Initiate call or RPC
 * and steps frames with HudFixture until a condition holds. Durations are measured on Clock.Time,
 * not by counting frames. Many results sit in static members such as ZombiePlayMakerAction.isFear
 * and PerksProcessor.redeemerPos, so they are not tied to one character.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Store;
using Hordefall.Game.Combat;
using Hordefall.Game.Content.TemplateBuilders;
using Hordefall.Game.Content.Zombies;
using Hordefall.Game.Hud;
using Hordefall.Game.Perks;
using Hordefall.Game.Player;
using Hordefall.Game.Tests.Hud;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Perks;

/// <summary>What each perk does once fired, on a real character in a level with all six perks.</summary>
public sealed class PerkEffectTests
{
    /// <summary>The tutorial offers every perk; the briefing is closed and the meter full.</summary>
    static (HudFixture F, PerksProcessor P) Armed()
    {
        // The briefing has to be up before it can be closed, and the meter is waited for after
        // that. A perk fired while perkArmed is false does nothing, so without the second wait a
        // test would check a perk that never ran.
        var f = new HudFixture("map_tutor", 0);
        Assert.True(f.Until(() => f.Hud.startMenu!.ActiveSelf, 120));
        f.Hud.CloseObjectives();
        var p = f.Character.GetComponent<PerksProcessor>()!;
        Assert.True(f.Until(() => p.perkArmed, 400));
        return (f, p);
    }

    /// <summary>
    /// Returns a delegate, not a value, so that a caller can poll the flag over many frames. Fire
    /// bullets counts as on only while both of its statics are true, so its flag reads false as
    /// soon as one of them clears. Any index but the first two falls to the undead flag.
    /// </summary>
    static Func<bool> FlagOf(int perk) => perk switch
    {
        PerksProcessor.Fear => () => ZombiePlayMakerAction.isFear,
        PerksProcessor.FireBullets => () => ZombieManager.fireBullets && ImpactHandler.fireBullets,
        _ => () => AttackHandler.undead,
    };

    [Theory]
    [InlineData(PerksProcessor.Fear, 0, 3.1f)]
    [InlineData(PerksProcessor.FireBullets, 0, 2.1f)]
    [InlineData(PerksProcessor.Undead, 2, 2.6f)]
    public void A_lasting_perk_holds_its_flag_and_glow_for_twenty_seconds_then_clears_both(int perk, int channel, float hold)
    {
        var (f, p) = Armed();
        using (f)
        {
            // Picks the colour channel the row names: 0 is red, for fear and fire bullets, and 2
            // is blue, for undead.
            static float Ch(Color c, int i) => i == 0 ? c.r : i == 1 ? c.g : c.b;
            var flag = FlagOf(perk);
            f.Tap(Hordefall.Engine.Input.Key.E);
            f.Button("Perk_" + PerksProcessor.PerkNames[perk]).Press();
            Assert.True(flag());

            // Up to the peak, then down to the hold colour, still on.
            Assert.True(f.Until(() => Ch(PerkGlow.EmissionColor, channel) >= 4.9f, 60));
            Assert.True(PerkGlow.Glowing);
            // The peak has to be seen first: a glow still rising from dark is also below the hold
            // value, and this wait would then end too early.
            Assert.True(f.Until(() => Ch(PerkGlow.EmissionColor, channel) <= hold, 120));
            Assert.True(flag());
            Assert.False(GunShootingBase.forbidShoot);

            // Timing starts once the glow has come down, not at the press, so the range covers the
            // time from there to the flag's end.
            double start = Clock.Time;
            Assert.True(f.Until(() => !flag(), 2000));
            Assert.InRange(Clock.Time - start, 19.9, 20.6);
            // No frame runs after the flag is seen to clear, so the flag, the glow and the routine
            // count have to end together.
            Assert.Equal(Color.Black, PerkGlow.EmissionColor);
            Assert.False(PerkGlow.Glowing);
            Assert.Equal(0, p.LastingRunning);
        }
    }

    [Fact]
    public void Two_lasting_perks_overlap_and_each_clears_only_its_own_flag()
    {
        var (f, p) = Armed();
        using (f)
        {
            // Fear starts first and undead follows after a recharge of about 5 seconds, so fear
            // runs out first and undead has to outlast it by roughly that time.
            p.InitiateFear();
            Assert.True(f.Until(() => p.perkArmed, 400));
            p.InitiateUndead();
            Assert.True(ZombiePlayMakerAction.isFear && AttackHandler.undead);
            Assert.True(f.Until(() => !ZombiePlayMakerAction.isFear, 1800));
            Assert.True(AttackHandler.undead);
            Assert.True(f.Until(() => !AttackHandler.undead, 600));
            Assert.Equal(["fear", "undead"], p.used);
        }
    }

    [Fact]
    public void The_redeemer_rocket_starts_30_m_above_the_aim_and_at_most_40_m_aside()
    {
        var aim = new Vector3(12f, 1f, -7f);
        float widest = 0f;
        // The start point varies from call to call, so one call proves little. For this aim the
        // height has to be 31 while X and Z may move up to 40 m. Even if three draws in four fell
        // within 30 m, 400 in a row would practically never do so, which keeps the last check
        // steady.
        for (int i = 0; i < 400; i++)
        {
            var s = PerksProcessor.RocketStart(aim);
            Assert.Equal(aim.Y + 30f, s.Y, 4);
            float aside = Vector2.Distance(new Vector2(s.X, s.Z), new Vector2(aim.X, aim.Z));
            Assert.True(aside <= 40f + 1e-3f);
            widest = MathF.Max(widest, aside);
        }
        Assert.True(widest > 30f, "the rocket comes from all over the disc, not only near the middle");
    }

    [Fact]
    public void The_redeemer_kills_every_living_zombie_in_a_short_window_one_and_a_half_seconds_later()
    {
        var (f, p) = Armed();
        using (f)
        {
            ZombieTemplates.RegisterAll();
            // The two stand about 9 m and 50 m from the world origin, so a blast with a short
            // reach would leave the far one alive.
            var near = Templates.Create(ZombieTemplates.ZMan, new Vector3(4f, 0f, 8f), Quaternion.Identity)!.GetComponent<ZombieManager>()!;
            var far = Templates.Create(ZombieTemplates.ZFat, new Vector3(-30f, 0f, 40f), Quaternion.Identity)!.GetComponent<ZombieManager>()!;
            f.Frame(3);
            int redeemers = HUDProcessing.fragStat["redeemer"];
            var aim = p.aimObject!.Position;

            double fired = Clock.Time;
            p.InitiateRedeemer();
            var rocket = Scenes.Active.FindComponent<RocketFlight>();
            Assert.NotNull(rocket);
            Assert.Equal(aim.Y + 30f, rocket!.start.Y, 3);
            Assert.Equal(redeemers + 1, HUDProcessing.fragStat["redeemer"]);
            Assert.True(Hordefall.Game.Level.LevelState.Perks.sfxTrig);
            // The stored point is one metre above the aim. The airstrike writes the same static,
            // but with the player's position unchanged.
            Assert.Equal(aim + Vector3.UnitY, PerksProcessor.redeemerPos);

            Assert.True(f.Until(() => ZombieManager.redeemed, 200));
            Assert.InRange(Clock.Time - fired, 1.45, 1.6);
            Assert.NotNull(Scenes.Active.Find(PerkTemplates.RedeemerBlast));
            int open = 0;
            // Counts the frames the kill window stays open. The cap of 10 ends the loop if the
            // flag does not clear, and the range check then fails instead of the test hanging.
            while (ZombieManager.redeemed && open < 10) { f.Frame(); open++; }
            Assert.InRange(open, 1, 3);
            Assert.True(rocket.Arrived);
            f.Frame(2);
            Assert.True(near.IsDead);
            Assert.True(far.IsDead);

            // Once the window has closed a new zombie lives on.
            var late = Templates.Create(ZombieTemplates.ZMan, new Vector3(2f, 0f, 6f), Quaternion.Identity)!.GetComponent<ZombieManager>()!;
            f.Frame(30);
            Assert.False(late.IsDead);
        }
    }

    [Fact]
    public void An_airstrike_with_no_zombies_still_drops_its_bomb_ten_metres_above_the_player_after_one_and_a_half_seconds()
    {
        var (f, p) = Armed();
        using (f)
        {
            int strikes = HUDProcessing.fragStat["airstrikes"];
            var at = p.player!.Position;
            double fired = Clock.Time;
            p.InitiateAirstrike();
            Assert.Equal(strikes + 1, HUDProcessing.fragStat["airstrikes"]);
            Assert.Equal(at, PerksProcessor.redeemerPos);
            Assert.True(Hordefall.Game.Level.LevelState.Perks.sfxTrig);
            // Finding no bomb right after the call shows that the drop itself is delayed, not just
            // its effect.
            Assert.Null(Scenes.Active.Find(ExplosivesTemplates.AirstrikeBomb));
            Assert.True(f.Until(() => Scenes.Active.Find(ExplosivesTemplates.AirstrikeBomb) != null, 200));
            Assert.InRange(Clock.Time - fired, 1.45, 1.6);
            var bomb = Scenes.Active.Find(ExplosivesTemplates.AirstrikeBomb)!;
            Assert.True(Vector3.Distance(at + new Vector3(0f, 10f, 0f), bomb.Transform.Position) < 0.5f);
        }
    }

    [Fact]
    public void All_ammunition_restores_every_guns_spare_clips_and_the_grenades_and_leaves_the_clip_in_hand()
    {
        var (f, p) = Armed();
        using (f)
        {
            // Guns that are not in hand are inactive, so they have to be asked for. With fewer
            // than two guns the test could not tell "every gun" from "the gun in hand".
            var guns = f.Character.GetComponentsInChildren<GunShootingBase>(includeInactive: true);
            Assert.True(guns.Length >= 2);
            var inHand = guns.First(g => g.IsActiveAndEnabled);
            foreach (var g in guns) g.cartridges = 0;
            inHand.currentAmmo = 3;
            var pm = f.Character.GetComponent<PlayerMovement>()!;
            // The character and the HUD hold separate grenade counts. Both are set to 0, so the 2
            // found in each must come from the perk.
            pm.grenadeCount = 0;
            f.Hud.i_currentGrenades = 0;

            p.InitiateAllAmmo();
            Assert.All(guns, g => Assert.Equal(g.defaultCartdidges, g.cartridges));
            Assert.Equal(3, inHand.currentAmmo);
            Assert.Equal(inHand.cartridges, f.Hud.i_currentCartridges);
            Assert.Equal(2, pm.grenadeCount);
            Assert.Equal(2, f.Hud.i_currentGrenades);
            Assert.Equal(["allAmmo"], p.used);
        }
    }

    [Fact]
    public void A_strike_point_from_the_network_far_from_the_character_is_refused_with_a_line()
    {
        var (f, p) = Armed();
        using (f)
        {
            // NaN is worth its own case because every ordered comparison with it is false, so a
            // plain "distance greater than limit" test would not catch it.
            p.RPC_InitiateAirstrike(new Vector3(float.NaN, 0f, 0f));
            p.RPC_InitiateRedeemer(p.player!.Position + new Vector3(5000f, 0f, 0f));
            // 120 frames are 2 seconds, longer than the 1.5 second delay of a strike, so an
            // accepted one would have shown its bomb by now.
            f.Frame(120);
            Assert.Empty(p.used);
            Assert.Null(Scenes.Active.Find(ExplosivesTemplates.AirstrikeBomb));
            Assert.Equal(2, Log.Count("is not near"));
            Prefs.Flush();
        }
    }

    [Fact]
    public void While_undead_lasts_zombie_strikes_do_no_harm_and_the_open_panel_lowers_the_worlds_pitch()
    {
        var (f, p) = Armed();
        using (f)
        {
            p.InitiateUndead();
            f.Frame(5);
            float health = f.Hud.f_health, armour = f.Hud.f_armor;
            f.Health.toGetHit(null);
            // Half a second lets a strike that works over several frames do its harm before health
            // and armour are compared.
            f.Frame(30);
            Assert.Equal((health, armour), (f.Hud.f_health, f.Hud.f_armor));
            Assert.False(f.Health.attackInProgress);

            f.Tap(Hordefall.Engine.Input.Key.E);
            Assert.True(f.Until(() => Clock.TimeScale == PerksProcessor.OpenTimeScale, 60));
            Assert.Equal(PerksProcessor.SlowPitch, Hordefall.Engine.Audio.Audio.WorldPitch, 3);
            f.Tap(Hordefall.Engine.Input.Key.E);
            Assert.True(f.Until(() => Clock.TimeScale == 1f, 60));
            Assert.Equal(1f, Hordefall.Engine.Audio.Audio.WorldPitch);
        }
    }
}
