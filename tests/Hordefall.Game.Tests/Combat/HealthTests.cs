/*
 * Exercises AttackHandler on characters spawned from the real templates: armour bands, damage
 * figures, pickups, death, zombie strikes, blasts and the dead zone. Most tests spawn through
 * PlayerFixture, set hp or armor directly, call one method and read the fields and the HUD back,
 * while the pure rules are called as static methods. Behaviour that takes time is stepped with
 * f.Until or f.Frame and measured on Clock.Time. AttackHandler.Died is static, so the test that
 * listens to it has to unsubscribe.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Store;
using Hordefall.Game.Combat;
using Hordefall.Game.Hud;
using Hordefall.Game.Tests.Player;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Combat;

/// <summary>The health handler of a real character template, driven by direct calls.</summary>
public sealed class HealthTests
{
    /// <summary>
    /// Armour of 50 or more takes the whole damage, armour above 10 shares it equally with health,
    /// and from 10 down health pays in full. Overflow is dropped, not passed on: 60 armour against
    /// 70 damage ends at 0 with health still 100. In the row with 10 armour the armour ends at 0
    /// although health has paid all 10.
    /// </summary>
    [Theory]
    // armour before, damage, armour after, health after (from 100)
    [InlineData(100f, 30f, 70f, 100f)]
    [InlineData(60f, 70f, 0f, 100f)]      // the armour takes it all and is clamped at 0
    [InlineData(50f, 20f, 30f, 100f)]     // exactly 50 is still the full band
    [InlineData(30f, 10f, 25f, 95f)]      // half and half
    [InlineData(11f, 10f, 6f, 95f)]
    [InlineData(10f, 10f, 0f, 90f)]       // exactly 10: health takes it all
    [InlineData(0f, 150f, 0f, 0f)]
    public void Bullets_and_blasts_go_through_the_armour_by_its_band(float armorBefore, float d, float armorAfter, float hpAfter)
    {
        using var f = new PlayerFixture().Spawn(template: "Mult_MainPlayerLocal_S");
        var h = Handler(f);
        h.armor = armorBefore;
        h.toGetHitByBullet(d);
        Assert.Equal(armorAfter, h.armor, 3);
        Assert.Equal(hpAfter, h.hp, 3);
    }

    /// <summary>
    /// A strike is worth 20. In the top band armour loses all of it, in the middle band armour
    /// loses 15 and health 5 (30 becomes 15, 100 becomes 95), and in the lowest band health loses
    /// all 20.
    /// </summary>
    [Theory]
    [InlineData(100f, 80f, 100f)]
    [InlineData(50f, 30f, 100f)]
    [InlineData(30f, 15f, 95f)]
    [InlineData(10f, 0f, 80f)]
    [InlineData(3f, 0f, 80f)]
    public void A_zombie_strike_takes_fixed_amounts_by_the_same_bands(float armorBefore, float armorAfter, float hpAfter)
    {
        float hp = 100f, armor = armorBefore;
        AttackHandler.ApplyZombieRule(ref hp, ref armor);
        // The rule is called without the handler around it, so the test clamps the armour itself
        // and accepts a value below zero from the rule.
        Assert.Equal(armorAfter, Math.Max(0f, armor), 3);
        Assert.Equal(hpAfter, hp, 3);
    }

    /// <summary>
    /// The two points stay 3 apart in every row, so only the weapon code can change the result.
    /// </summary>
    [Theory]
    [InlineData(38, 5f)]
    [InlineData(44, 15f)]
    [InlineData(50, 70f)]
    [InlineData(380, 7f)]
    [InlineData(440, 10f)]
    [InlineData(442, 4f)]
    [InlineData(556, 2f)]
    [InlineData(1000, 999f)]
    [InlineData(10, 1f)]
    public void Bullet_damage_follows_the_weapon_code(int code, float damage) =>
        Assert.Equal(damage, AttackHandler.BulletDamage(code, Vector3.Zero, new Vector3(3, 0, 0)));

    /// <summary>
    /// Both figures fit 50 + 2 x 50/d², with the quotient held between 1 and 50. At 0.5 the
    /// quotient is 200, capped to 50, which gives 150. At 7.2 it is about 0.96, raised to 1, which
    /// gives 52.
    /// </summary>
    [Fact]
    public void A_blast_deals_150_on_the_body_and_52_from_afar()
    {
        Assert.Equal(150f, AttackHandler.BulletDamage(99, Vector3.Zero, new Vector3(0.5f, 0, 0)), 3);
        Assert.Equal(52f, AttackHandler.BulletDamage(99, Vector3.Zero, new Vector3(7.2f, 0, 0)), 3);
    }

    [Fact]
    public void The_maxima_come_from_the_characters_own_class_and_tutorials_start_at_half()
    {
        using (var f = new PlayerFixture())
        {
            // The stored model is set to 0 while the M template is spawned, so maxima of 200 show
            // that the character itself decides and not the preference.
            Prefs.SetInt("currentModel", 0);
            f.Spawn(template: "Mult_MainPlayerLocal_M");
            var h = Handler(f);
            Assert.Equal((200f, 200f, 200f, 200f), (h.hp, h.maxHealth, h.armor, h.maxArmor));
        }
        // The S template has maxima of 100, so a tutorial start at half gives 50 for both health
        // and armour, and the HUD must hold the same four numbers.
        using (var f = new PlayerFixture("map_tutor", 0).Spawn(template: "Mult_MainPlayerLocal_S"))
        {
            var h = Handler(f);
            var hud = HUDProcessing.Of(f.Character)!;
            Assert.Equal((50f, 100f, 50f, 100f), (h.hp, h.maxHealth, h.armor, h.maxArmor));
            Assert.Equal((50f, 100f, 50f, 100f), (hud.f_health, hud.f_max_health, hud.f_armor, hud.f_max_armor));
        }
    }

    [Fact]
    public void Pickups_add_up_to_the_maximum_and_the_hud_follows()
    {
        using var f = new PlayerFixture().Spawn(template: "Mult_MainPlayerLocal_F");
        var h = Handler(f);
        var hud = HUDProcessing.Of(f.Character)!;
        // Health is already at the F template's maximum of 150, so this pickup must change
        // nothing.
        h.LutMedical(25f);
        Assert.Equal(150f, h.hp);
        h.armor = 20f;
        h.hp = 140f;
        h.LutArmor(25f);
        Assert.Equal(45f, h.armor);
        // 45 + 500 is cut to the maximum of 150, while the next pickup stays below it: 140 + 5 =
        // 145.
        h.LutArmor(500f);
        h.LutMedical(5f);
        Assert.Equal((150f, 145f), (h.armor, h.hp));
        Assert.Equal((150f, 145f), (hud.f_armor, hud.f_health));
        Assert.True(Log.Contains("Medical picked") && Log.Contains("Armor picked"));
    }

    [Fact]
    public void Death_is_once_and_a_dead_character_takes_no_more_hits()
    {
        using var f = new PlayerFixture().Spawn(template: "Mult_MainPlayerLocal_S");
        var h = Handler(f);
        int deaths = 0;
        // A named local function lets the finally block remove the very delegate that was added.
        // Left on the static event, it would go on counting deaths in later tests.
        void Count(AttackHandler _) => deaths++;
        AttackHandler.Died += Count;
        try
        {
            h.armor = 0f;
            // Code 1000 deals 999, so with no armour one hit is enough, and the result is true
            // because it killed.
            Assert.True(h.BulletImpact(Vector3.Zero, new Vector3(0, 1, 0), f.Character, 1000, Vector3.UnitZ));
            Assert.True(h.isDead);
            Assert.True(f.Zi.isDead);
            Assert.True(h.ac!.GetBool("IsDead"));
            Assert.Equal(0f, h.ac.GetLayerWeight(1));
            // A further hit, a repeated death call and a medical pickup all come after the death.
            // None may revive the character or raise Died a second time.
            Assert.False(h.toGetHitByBullet(50f));
            h.RPC_SetPlayerDead();
            h.LutMedical(50f);
            Assert.Equal(0f, h.hp);
            Assert.Equal(1, deaths);
        }
        finally { AttackHandler.Died -= Count; }
    }

    /// <summary>
    /// Lets a test switch the attacker between alive and dead. It sits on the parent of the
    /// transform handed to toGetHit, so the handler has to look up the hierarchy to find it.
    /// </summary>
    sealed class FakeZombie : Component, IZombieState
    {
        public bool IsDead { get; set; }
    }

    [Fact]
    public void A_zombie_strike_lands_once_per_relaxing_time_holds_the_guns_and_varies_the_hit()
    {
        using var f = new PlayerFixture(NoObjective).Spawn(template: "Mult_MainPlayerLocal_S");
        var h = Handler(f);
        var zombie = new SceneObject("Zombie");
        var zs = zombie.AddComponent<FakeZombie>();
        var body = new SceneObject("Body", zombie.Transform);
        body.Transform.Position = new Vector3(0, 0, 1);

        // The second strike arrives while the first is still in progress and is dropped, so armour
        // falls from 100 to 80 and not to 60. The guns stay blocked until the attack ends.
        h.toGetHit(body.Transform);
        h.toGetHit(body.Transform);
        Assert.Equal((80f, 100f), (h.armor, h.hp));
        Assert.True(GunShootingBase.forbidShoot);
        int first = h.lastRnd;
        f.Until(() => !h.attackInProgress, 400);
        Assert.False(GunShootingBase.forbidShoot);

        h.toGetHit(body.Transform);
        f.Frame(10);
        Assert.NotEqual(first, h.lastRnd);
        Assert.Equal(60f, h.armor);

        // A dead zombie's strike does nothing and leaves the guns free.
        f.Until(() => !h.attackInProgress, 400);
        // The previous attack has ended by now, so a strike without effect can only be due to the
        // zombie's death and not to the relaxing time.
        zs.IsDead = true;
        h.toGetHit(body.Transform);
        Assert.False(h.attackInProgress);
        Assert.False(GunShootingBase.forbidShoot);
        Assert.Equal(60f, h.armor);
    }

    /// <summary>
    /// NRandom gets the previous variant and must return another one from 0 to 3. If it ignored its
    /// argument, about one draw in four would repeat, so 200 draws would almost surely show it.
    /// </summary>
    [Fact]
    public void The_hit_variant_never_repeats()
    {
        int last = 0;
        for (int i = 0; i < 200; i++)
        {
            int next = AttackHandler.NRandom(last);
            Assert.InRange(next, 0, 3);
            Assert.NotEqual(last, next);
            last = next;
        }
    }

    [Fact]
    public void The_dead_zone_counts_ten_seconds_and_kills_at_zero()
    {
        using var f = new PlayerFixture(NoObjective).Spawn(template: "Mult_MainPlayerLocal_S");
        var h = Handler(f);
        var hud = HUDProcessing.Of(f.Character)!;
        var shown = new List<string>();
        h.EnterDeadzone();
        double start = Clock.Time;
        // The alarm text is sampled every frame and kept only when it changes, which leaves one
        // entry per number shown. The poll ends on the frame the character dies.
        f.Until(() =>
        {
            var t = hud.deadzoneAlarm?.Content;
            if (t != null && (shown.Count == 0 || shown[^1] != t)) shown.Add(t);
            return h.isDead;
        }, 1000);
        Assert.True(h.isDead);
        Assert.InRange(Clock.Time - start, 9.9, 10.2);
        // Eleven texts, 10 down to 0, span only ten one-second steps, which is why the time is
        // expected near 10 and not 11.
        Assert.Equal(Enumerable.Range(0, 11).Reverse().Select(i => "RESTRICTED AREA!\n" + i), shown);
        // The character had full armour, yet both values end at zero: the dead zone does not go
        // through the armour bands.
        Assert.Equal((0f, 0f), (h.hp, h.armor));
    }

    [Fact]
    public void Stepping_out_stops_the_count_and_a_new_entry_starts_at_ten()
    {
        using var f = new PlayerFixture(NoObjective).Spawn(template: "Mult_MainPlayerLocal_S");
        var h = Handler(f);
        var hud = HUDProcessing.Of(f.Character)!;
        h.EnterDeadzone();
        // Leaving with one second left makes the 1.5 second wait below decisive, because a count
        // that was still running would kill within it.
        f.Until(() => h.seconds == 1, 1000);
        h.LeftDeadzone();
        Assert.False(hud.deadzoneAlarm!.SceneObject.ActiveSelf);
        double left = Clock.Time;
        f.Until(() => Clock.Time - left > 1.5, 400);
        Assert.False(h.isDead);

        // The second count has to last the full ten seconds. Resuming at 1, or an old count
        // running beside the new one, would kill too early.
        h.EnterDeadzone();
        double entered = Clock.Time;
        f.Frame();
        Assert.Equal("RESTRICTED AREA!\n10", hud.deadzoneAlarm.Content);
        f.Until(() => h.isDead, 1000);
        Assert.InRange(Clock.Time - entered, 9.9, 10.2);
    }

    [Fact]
    public void Bots_ignore_dead_zones_and_have_no_hud()
    {
        using var f = new PlayerFixture(NoObjective).Spawn(template: "Mult_MainPlayerLocal_S", afterCreate: c => c.GetComponent<Hordefall.Game.Player.ZPlayerInput>()!.isAI = true);
        var h = Handler(f);
        Assert.Null(h.hud);
        Assert.True(h.canvas2!.SceneObject.ActiveSelf);
        h.EnterDeadzone();
        h.EnterProximity();
        // The count kills after ten seconds, so the wait runs until the clock has passed 12.
        f.Until(() => Clock.Time > 12, 1000);
        Assert.False(h.isDead);
    }

    /// <summary>A level key without an objective row: no window holds the time.</summary>
    const string NoObjective = "map_survive";

    [Fact]
    public void A_blast_that_reaches_several_colliders_hurts_once_and_the_next_blast_hurts_again()
    {
        using var f = new PlayerFixture(NoObjective).Spawn(template: "Mult_MainPlayerLocal_M");
        var h = Handler(f);
        h.armor = 0f;
        // The position is taken from the animated body, from which the distance is measured. Only
        // the 3 m sideways enter the figure (3² = 9), not the 1 m of height.
        var at = h.ac!.Transform.Position + new Vector3(3f, 1f, 0f);   // 3 m from the body: 50 + 2 x 50/9
        h.GrenadeExplosion(at);
        h.GrenadeExplosion(at);
        h.GrenadeExplosion(at);
        // Each blast costs about 61.11, so the M template's 200 health falls to about 138.89 and,
        // after the second blast, to about 77.78.
        float once = 200f - (50f + 2f * 50f / 9f);
        Assert.Equal(once, h.hp, 2);
        // Blasts within one frame count as one, so a frame has to pass before the next can hurt.
        f.Frame();
        h.GrenadeExplosion(at);
        Assert.Equal(once - (50f + 2f * 50f / 9f), h.hp, 2);
    }

    static AttackHandler Handler(PlayerFixture f) => f.Character.GetComponent<AttackHandler>()!;
}
