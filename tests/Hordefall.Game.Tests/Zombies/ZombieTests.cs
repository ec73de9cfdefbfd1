/*
 * Tests how zombies take damage, lose parts, burn, die, follow streamed state and become ragdolls,
 * using the real templates without a window. ZombieScene is the shared base: it builds the host,
 * ground and zombies, delivers hits straight to a body part, and turns seconds into frames. A
 * typical test creates a zombie, shoots or signals it, checks what changed within the call, then
 * steps frames for what is delayed. Kill and spawn counts are static and compared with exact
 * numbers, so they have to start from zero for each scene. The mass death test adds a component
 * that samples the ragdoll state on every physics step.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Game.Content.Zombies;
using Hordefall.Game.Hud;
using Hordefall.Game.Tests.Support;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Zombies;

/// <summary>A headless scene with ground and zombies from the real templates.</summary>
internal sealed class ZombieScene : IDisposable
{
    /// <summary>
    /// Open to the tests, which step single frames through it where a count of seconds would be too
    /// coarse.
    /// </summary>
    public readonly TestHost Host;

    public ZombieScene(int seed = 7)
    {
        // The host comes first, and the layers, templates and random seed are set before any
        // object is made, so a zombie never meets a half-prepared scene and the same seed repeats
        // the same random choices.
        Host = new TestHost();
        Layers.Reset();
        ZombieTemplates.RegisterAll();
        Rng.Seed(seed);
        // The box is 1 m high with its centre at -0.5, so its top lies at y = 0, where the zombies
        // are placed by default.
        var ground = SceneObject.Create("Ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(60f, 1f, 60f));
    }

    /// <summary>A zombie at <paramref name="at"/> facing +z (toward a shooter at +z), set up and standing.</summary>
    public ZombieManager Zombie(string template = ZombieTemplates.ZMan, Vector3? at = null)
    {
        var o = Templates.Create(template, at ?? Vector3.Zero, MathUtil.Euler(0f, 0f, 0f))!;
        var zm = o.GetComponent<ZombieManager>()!;
        // Two frames let the zombie finish its setup; tests that change its health do so after
        // this, on a zombie that already has its starting values.
        Host.Frame(2);
        return zm;
    }

    /// <summary>
    /// The scene object of a body part; the index is the one used by ZombieManager.bodies.
    /// </summary>
    public static SceneObject Part(ZombieManager z, int i) => z.bodies[i].SceneObject;

    /// <summary>A hit from 5 m in front of the zombie on the part's centre.</summary>
    public static void Shoot(ZombieManager z, int part, int code)
    {
        // No ray is cast: the part is handed to BulletImpact outright, so the hit cannot miss or
        // land on a neighbouring part. The entry point is the collider's centre in world space,
        // and the shot's origin lies 5 m from it along +z.
        var p = Part(z, part);
        var c = p.GetComponent<Collider>()!;
        var at = c.Transform.TransformPoint(c.Center);
        z.BulletImpact(at + new Vector3(0f, 0f, 5f), at, p, code, Vector3.UnitZ);
    }

    /// <summary>
    /// Counts sixty frames to a second and rounds up, so a short wait never becomes zero frames:
    /// 0.25 s is 15 frames and 0.01 s is one.
    /// </summary>
    public void Seconds(float s) => Host.Frame((int)MathF.Ceiling(s * 60f));

    /// <summary>A player character stand-in: tagged "Player", on the player layer, solid for sight rays.</summary>
    public static SceneObject Player(Vector3 at)
    {
        var p = SceneObject.Create("PlayerStandIn", at, Quaternion.Identity);
        p.Tag = "Player";
        p.Layer = Layers.Player;
        // The collider sits on a child raised by 0.9 m; with a height of 1.8 m the capsule reaches
        // from the given point up to 1.8 m above it. The tag stays on the parent.
        var body = new SceneObject("Hull", p.Transform) { Layer = Layers.Player };
        body.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        body.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; });
        return p;
    }

    public void Dispose() => Host.Dispose();
}

public class ZombieDamageTests
{
    /// <summary>
    /// Indexes into ZombieManager.bodies, as Shoot takes them.
    /// </summary>
    const int Head = 0, LeftArm = 1, LeftShoulder = 2, LeftLeg = 5, UpTorso = 9, LowTorso = 10;

    /// <summary>
    /// The torso parts start with 5 points: code 38 takes 3 and leaves 2, code 556 takes 1 and
    /// leaves 4, and code 44 takes 8 but the belly stops at 0. The unknown code 12345 still costs 1
    /// point.
    /// </summary>
    [Theory]
    [InlineData(38, LowTorso, 2f)]
    [InlineData(44, LowTorso, 0f)]
    [InlineData(50, LowTorso, 0f)]
    [InlineData(99, LowTorso, 0f)]
    [InlineData(380, LowTorso, 2f)]
    [InlineData(440, LowTorso, 0f)]
    [InlineData(556, LowTorso, 4f)]
    [InlineData(666, LowTorso, 4f)]
    [InlineData(1000, LowTorso, 0f)]
    [InlineData(12345, LowTorso, 4f)]
    [InlineData(38, UpTorso, 2f)]
    [InlineData(50, UpTorso, 4f)]     // raised to 20 by the spawner: the fatal flag does not empty the chest
    [InlineData(556, UpTorso, 4f)]
    [InlineData(38, LeftArm, 0f)]
    [InlineData(50, LeftShoulder, 0f)]
    public void Part_health_after_one_hit_follows_the_weapon_code(int code, int part, float expected)
    {
        using var s = new ZombieScene();
        var z = s.Zombie();
        // Raised only after the setup frames. The kick takes 16 of the 20 points and leaves 4; the
        // usual 5 points would be used up whether the flag counted or not.
        if (part == UpTorso && code == 50) z.health_upBody = 20f;
        ZombieScene.Shoot(z, part, code);
        float health = part switch
        {
            LowTorso => z.health_Body,
            UpTorso => z.health_upBody,
            LeftArm => z.health_LeftArm,
            _ => z.health_LeftShoulder,
        };
        Assert.Equal(expected, health, 3);
        // The code is remembered even when the weapon table does not know it.
        Assert.Equal(code, z.lastWeaponType);
    }

    [Fact]
    public void An_emptied_chest_kills_at_once_and_counts_the_kill_by_weapon()
    {
        using var s = new ZombieScene();
        var z = s.Zombie();
        // The first hit takes the chest from 5 to 2 and the second uses up the rest. No frame runs
        // before the death and the counters are checked, so both must change inside the hit
        // itself.
        ZombieScene.Shoot(z, UpTorso, 38);
        Assert.False(z.isDead);
        ZombieScene.Shoot(z, UpTorso, 38);
        Assert.True(z.isDead);
        Assert.Equal(1, HUDProcessing.fragStat["frags"]);
        Assert.Equal(1, HUDProcessing.fragStat["frags_pistols"]);
        Assert.Equal((1, 0, 1), (ZombieCounters.Spawned, ZombieCounters.Alive, ZombieCounters.Killed));
        // Death is known at once, but the change to a ragdoll is left to a later physics step, so
        // frames must pass before it is looked at.
        s.Host.Frame(2);
        Assert.True(z.ragdollControl!.dead, "the body became a ragdoll on the next step");
        Assert.Equal(1, ZombieCounters.RagdollsAlive);
    }

    [Fact]
    public void A_gutted_belly_kills_one_to_six_seconds_later()
    {
        using var s = new ZombieScene();
        var z = s.Zombie();
        // Two hits of 3 empty the 5 points, and the belly stops at exactly 0 instead of going to
        // -1.
        ZombieScene.Shoot(z, LowTorso, 38);
        ZombieScene.Shoot(z, LowTorso, 38);
        Assert.Equal(0f, z.health_Body);
        Assert.True(z.bodySkins[12].ActiveSelf && !z.bodySkins[11].ActiveSelf, "the belly is opened");
        Assert.All(z.liver, l => Assert.True(l.ActiveSelf));
        // The delay is random, so the test looks just before its shortest value and, after 5.3 s
        // more, at 6.2 s, just past its longest.
        s.Seconds(0.9f);
        Assert.False(z.isDead);
        s.Seconds(5.3f);
        Assert.True(z.isDead);
    }

    [Fact]
    public void The_head_taken_off_counts_a_headshot_and_the_zombie_dies()
    {
        using var s = new ZombieScene();
        var z = s.Zombie();
        // One hit is enough. The headshot count and the hidden skins are checked without a frame
        // between, while death itself is given 1.6 s to follow.
        ZombieScene.Shoot(z, Head, 44);
        Assert.Equal(1, HUDProcessing.fragStat["headshots"]);
        Assert.Equal(1, ZombieCounters.Headshots);
        Assert.False(z.head_Skin!.ActiveSelf);
        Assert.False(z.hair_Skin!.ActiveSelf);
        Assert.True(z.bodySkins[1].ActiveSelf, "the neck stump shows");
        s.Seconds(1.6f);
        Assert.True(z.isDead);
    }

    [Fact]
    public void Limbs_come_off_in_order_and_only_once()
    {
        using var s = new ZombieScene();
        var z = s.Zombie();
        var root = z.Transform;

        // The hand first, then the arm at the shoulder: the loose arm takes the loose hand, no second hand.
        ZombieScene.Shoot(z, LeftArm, 38);
        Assert.True(z.LeftPalm_Phys!.ActiveSelf);
        // A severed part stays under the zombie's root, which is why the searches below can count
        // the loose parts from there.
        Assert.Same(root, z.LeftPalm_Phys.Transform.Parent);
        Assert.False(z.LeftArm_Skin!.ActiveSelf);
        ZombieScene.Shoot(z, LeftShoulder, 38);
        Assert.True(z.LeftElbow_Phys!.ActiveSelf);
        Assert.False(z.LeftElbow_Phys.Transform.GetChild(1).SceneObject.ActiveSelf, "the loose arm's own hand end is hidden");
        // The hand's joint now hangs on the loose arm's body, so the two fall as one limb.
        Assert.Same(z.LeftElbow_Phys.GetComponent<Rigidbody>(), z.LeftPalm_Phys.GetComponent<ConfigurableJoint>()!.ConnectedBody);
        // Hits on parts already gone must change nothing; the searches by name below fail on a
        // second copy as well as on a missing one.
        ZombieScene.Shoot(z, LeftShoulder, 38);
        ZombieScene.Shoot(z, LeftArm, 38);
        Assert.Single(root.SceneObject.GetComponentsInChildren<Rigidbody>(), b => b.Name == "LeftPalm_Phys");
        Assert.Single(root.SceneObject.GetComponentsInChildren<Rigidbody>(), b => b.Name == "LeftElbow_Phys");

        // The lower leg: wounded at 0, then three more hits to -3, and the next severs it; it crawls.
        ZombieScene.Shoot(z, LeftLeg, 38);
        Assert.Equal(0f, z.health_LeftDownLeg);
        Assert.False(z.LeftDownLeg_Skin!.ActiveSelf, "the wound shows on a zombie that was drawn in one piece");
        // A wounded leg no longer loses the weapon's damage: three pistol hits bring it from 0 to
        // -3, one point each, not to -9.
        for (int i = 0; i < 3; i++) ZombieScene.Shoot(z, LeftLeg, 38);
        Assert.Equal(-3f, z.health_LeftDownLeg);
        Assert.False(z.LeftDownLeg_Phys!.ActiveSelf);
        ZombieScene.Shoot(z, LeftLeg, 38);
        Assert.True(z.LeftDownLeg_Phys.ActiveSelf);
        Assert.True(z.animator!.GetBool("crowing"));
        // The leg is already off, so this hit must not produce another.
        ZombieScene.Shoot(z, LeftLeg, 38);
        Assert.Single(root.SceneObject.GetComponentsInChildren<Rigidbody>(), b => b.Name == "LeftDownLeg_Phys");
        Assert.False(z.isDead, "limbs alone do not kill");
    }

    [Fact]
    public void A_body_takes_three_pushes_at_most_and_a_far_grenade_push_is_weaker()
    {
        using var s = new ZombieScene();
        var z = s.Zombie();
        // The zombie has to be a ragdoll before it is pushed, hence the two frames after its
        // death.
        z.SetDead();
        s.Host.Frame(2);
        var chest = z.bodies[UpTorso];
        // The pushes are coroutines: starting them queues the work, and the frames after the loop
        // carry it out.
        for (int i = 0; i < 4; i++) z.StartRoutine(z.AddForceToLimb3(Vector3.UnitY, chest.Transform.Position, Vector3.Zero, chest, 0f, false));
        s.Host.Frame(5);
        // The fourth push is still counted for the chest but not applied, so the two numbers
        // differ by one.
        Assert.Equal(4f, z.bodyAccels[chest]);
        Assert.Equal(3, z.PushesApplied);

        z.lastWeaponType = 99;
        // The chest has used up its pushes and the count is kept per body, so the far push goes to
        // a body that has had none.
        var hips = z.bodies[11];
        z.StartRoutine(z.AddForceToLimb3(Vector3.UnitY, hips.Transform.Position, hips.Transform.Position + new Vector3(5f, 0f, 0f), hips, 0f, false));
        s.Host.Frame(3);
        // With weapon code 99 and a blast 5 m away the push is 0.4 times 50, which is 20 straight
        // up.
        Assert.Equal(0.4f * 50f, z.LastPush.Y, 3);
    }

    [Fact]
    public void A_sniper_bullet_passes_through_a_line_of_zombies_a_fifth_of_a_second_apart()
    {
        using var s = new ZombieScene();
        var first = s.Zombie(ZombieTemplates.ZMan, new Vector3(0f, 0f, 0f));
        var fat = s.Zombie(ZombieTemplates.ZFat, new Vector3(0f, 0f, -2f));
        var third = s.Zombie(ZombieTemplates.ZSoldier, new Vector3(0f, 0f, -4f));
        ZombieScene.Shoot(first, UpTorso, 50);
        // Three frames are 0.05 s, too short for the bullet to reach the second zombie. The next
        // wait brings the time to 0.25 s, past the second hit at about 0.2 s, and the last one to
        // 0.5 s, past the third at about 0.4 s.
        s.Host.Frame(3);
        Assert.True(first.isDead);
        Assert.False(fat.isDead);
        s.Seconds(0.2f);
        Assert.True(fat.isDead);
        Assert.False(third.isDead);
        s.Seconds(0.25f);
        Assert.True(third.isDead);
        // One hit each: the bullet goes on down the line without striking a zombie twice.
        Assert.Equal((1, 1, 1), (first.BulletHits, fat.BulletHits, third.BulletHits));
    }

    [Fact]
    public void A_zombie_set_on_fire_burns_and_dies_after_its_delay_charred()
    {
        using var s = new ZombieScene(seed: 3);
        var z = s.Zombie();
        var before = z.BodyColor;
        z.MSG_AttackedByFire();
        Assert.False(z.notOnFire);
        Assert.True(z.flame!.ActiveSelf);
        z.MSG_AttackedByFire();
        // At 1 m any zombie that is not burning would begin to strike, since the attack starts
        // below 1.7 m.
        z.SetDistance(1f, null);
        Assert.False(z.animator!.GetBool("Attack"), "a burning zombie never attacks");
        s.Seconds(4.5f);
        Assert.False(z.isDead, "it burns for at least five seconds");
        // The burning time is random, so death is only required by 10.5 s in all.
        s.Seconds(6f);
        Assert.True(z.isDead);
        // Death by fire leaves its own code as the last weapon, though no shot was fired.
        Assert.Equal(666, z.lastWeaponType);
        Assert.True(z.BodyColor.r < before.r * 0.2f, "charred");
    }

    [Fact]
    public void A_dead_body_is_removed_after_its_delay_and_frees_its_place()
    {
        using var s = new ZombieScene();
        var z = s.Zombie();
        // The zombie was made straight from its template, not by a spawner, so its place is
        // counted by hand; otherwise the removal would have nothing to give back.
        ZSpawner.zombiesTotalOnScene = 1;
        var root = z.SceneObject;
        z.SetDead();
        s.Seconds(12.5f);
        Assert.True(root.IsAlive, "the body lies for thirteen seconds");
        Assert.Equal(1, ZSpawner.zombiesTotalOnScene);
        // Steps frame by frame until the root is gone, for at most 1200 frames, or 20 s.
        Assert.True(s.Host.Until(() => !root.IsAlive, 60 * 20), "removed");
        Assert.Equal(0, ZSpawner.zombiesTotalOnScene);
        Assert.Equal(0, ZombieCounters.RagdollsAlive);
    }

    [Fact]
    public void A_copy_of_another_client_eases_onto_the_owners_streamed_state()
    {
        using var s = new ZombieScene();
        var copy = s.Zombie();
        // Makes this zombie behave as a copy whose owner is elsewhere; only then may received
        // state move it.
        copy.ownerOverride = false;
        var body = copy.animator!.Transform;
        var target = new Vector3(2f, 0f, -1.5f);
        var turn = MathUtil.Euler(0f, 90f, 0f);
        // The call sets the animator's flags at once but only gives the body a goal. The goal is
        // 2.5 m off; one frame must leave some of that, and 1.5 s must close it to under 2 cm.
        copy.ReceiveState(target, turn, 1.02f, 1f, true, true, false);
        Assert.True(copy.animator.GetBool("Sprint"));
        s.Host.Frame(1);
        float first = Vector3.Distance(body.Position, target);
        Assert.True(first > 0.05f, "eases rather than jumps");
        s.Seconds(1.5f);
        Assert.True(Vector3.Distance(body.Position, target) < 0.02f, $"converged: {body.Position}");
        // A quaternion and its negative are the same rotation, so the sign is dropped; 0.999
        // allows about five degrees of error.
        Assert.True(MathF.Abs(Quaternion.Dot(body.Rotation, turn)) > 0.999f);

        // The owner's own copy is never pulled.
        var owner = s.Zombie(at: new Vector3(5f, 0f, 0f));
        var was = owner.animator!.Transform.Position;
        owner.ReceiveState(target, turn, 1f, 0f, true, false, false);
        s.Host.Frame(30);
        Assert.Equal(was, owner.animator.Transform.Position);
    }

    [Fact]
    public void The_agent_walks_at_the_speed_of_the_state_the_body_plays()
    {
        using var s = new ZombieScene();
        var z = s.Zombie();
        var a = z.animator!;
        // This property and the animator parameter of the same name set below are separate: with
        // only the property at 1 the agent still stands.
        a.Speed = 1f;
        s.Host.Frame(5);
        Assert.Equal(0f, z.navAgent!.Speed);
        a.SetFloat("Speed", 1f);
        // The body needs time to change its state, and the agent's speed follows the state, not
        // the parameter directly.
        s.Seconds(0.6f);
        Assert.Equal(ZombieClips.WalkSpeed, z.navAgent.Speed, 3);
        // The senses feed the distance to the sprint and attack decisions every frame.
        var senses = z.GetComponent<ZombiePlayMakerAction>()!;
        // A fast zombie 20 m from the player is far outside striking distance and should run.
        z.isFastZombie = true;
        senses.distanceToPlayer = 20f;
        s.Seconds(0.6f);
        Assert.Equal(ZombieClips.RunSpeed, z.navAgent.Speed, 3);
        // Striking, it only steps in (the agent's stopping distance ends the step).
        senses.distanceToPlayer = 1f;
        s.Seconds(0.6f);
        Assert.Equal(ZombieAnimator.AttackStepSpeed, z.navAgent.Speed, 3);
    }

    [Fact]
    public void Spawner_values_reach_every_copy_through_the_creation_data()
    {
        using var s = new ZombieScene();
        // The scene's own Zombie helper is not used because it runs frames before returning, and
        // the creation data must be in place before the zombie sets itself up.
        var o = Templates.Create(ZombieTemplates.ZMan, Vector3.Zero, Quaternion.Identity)!;
        var view = o.GetComponent<Hordefall.Engine.Net.NetView>()!;
        // The data is written by reflection, in place of a networked creation. The three numbers
        // are the health of chest, belly and hips, in that order.
        typeof(Hordefall.Engine.Net.NetView).GetProperty("InstantiationData")!.SetValue(view, ZombieManager.SpawnData(true, 20f, 50f, 10f, true, new Vector3(0.2f, -1f, 0f)));
        s.Host.Frame(2);
        var z = o.GetComponent<ZombieManager>()!;
        Assert.Equal((20f, 50f, 10f), (z.health_upBody, z.health_Body, z.health_hips));
        Assert.True(z.isFastZombie);
        Assert.Equal(new Vector3(0.2f, -1f, 0f), z.sunDirection);
    }
}

/// <summary>
/// Covers the limit on how many bodies may turn into ragdolls in one physics step, and that bodies
/// which wait for their turn do not lose the blast's push.
/// </summary>
public sealed class ZombieMassDeathTests
{
    /// <summary>Counts, every physics step, the zombies whose bodies have gone limp.</summary>
    sealed class LimpCounter : Component
    {
        public List<ZombieManager> Zombies = new();
        public readonly List<int> PerStep = new();

        /// <summary>
        /// Adds the running total, not the change, so the difference between two neighbours is the
        /// number of bodies that went limp in that step.
        /// </summary>
        protected override void FixedUpdate() => PerStep.Add(Zombies.Count(z => z.ragdollControl!.dead));
    }

    [Fact]
    public void A_grenade_that_kills_ten_turns_a_few_a_step_into_ragdolls_and_throws_every_one()
    {
        using var s = new ZombieScene();
        var zombies = new List<ZombieManager>();
        // Uses four templates in turn, 1.5 m apart, from x = -7 to x = 6.5, which keeps all ten on
        // the ground plate.
        for (int i = 0; i < 10; i++) zombies.Add(s.Zombie(ZombieTemplates.Names[i % 4], new Vector3(i * 1.5f - 7f, 0f, 0f)));
        var counter = SceneObject.Create("Counter", Vector3.Zero, Quaternion.Identity).AddComponent<LimpCounter>();
        counter.Zombies = zombies;
        s.Host.Frame(2);
        var hipsBefore = zombies.Select(z => z.bodies[11].Transform.Position.Y).ToArray();
        // A copy, so that raising the peaks does not alter the starting heights they are compared
        // with.
        var highest = (float[])hipsBefore.Clone();

        // Drops the steps from before the blast and begins with 0, so the first step after it is
        // checked against the limit too.
        counter.PerStep.Clear();
        counter.PerStep.Add(0);
        // Each zombie gets a blast point of its own, 0.6 m below its belly and a little to the
        // side, so every body should be thrown upward.
        foreach (var z in zombies) z.GrenadeExplosion(z.bodies[10].Transform.Position + new Vector3(0.5f, -0.6f, 0.5f));
        Assert.All(zombies, z => Assert.True(z.isDead));
        for (int f = 0; f < 30; f++)
        {
            s.Host.Frame(1);
            for (int i = 0; i < zombies.Count; i++) highest[i] = MathF.Max(highest[i], zombies[i].bodies[11].Transform.Position.Y);
        }

        // A few bodies join the simulation each step, in the order of the deaths, and all of them soon.
        var steps = counter.PerStep;
        for (int i = 1; i < steps.Count; i++)
            Assert.InRange(steps[i] - steps[i - 1], 0, RagdollControl_Lite.MaxSwitchesPerStep);
        Assert.Equal(10, steps[^1]);
        // The index is the number of steps since the blast. IndexOf gives -1 when the value is
        // missing, which would pass here, so the check for ten above has to come first.
        Assert.True(steps.IndexOf(10) <= 5, $"every body limp within a few steps: {string.Join(",", steps)}");
        // Each body got the blast's throw once it simulated, the last ones too.
        for (int i = 0; i < zombies.Count; i++)
            Assert.True(highest[i] > hipsBefore[i] + 0.1f, $"zombie {i}'s hips rose {highest[i] - hipsBefore[i]:F2} m");
    }
}
