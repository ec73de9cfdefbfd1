/*
 * Plays grenades, barrels, crates and the airstrike bomb in a headless scene and checks who is
 * hurt, what breaks and when. A test takes a fixture from Scene, spawns a player if damage to one
 * matters, creates objects by template name, then steps frames and reads the state left behind.
 * Zombie steps frames too, so the order of creation decides how much time a fuse or a falling
 * object has already used. BreakableProp.Broke and GrenadeExplosion.Blasted are static events, so
 * a test that listens to one removes its handler in a finally block.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Game.Combat;
using Hordefall.Game.Content;
using Hordefall.Game.Content.TemplateBuilders;
using Hordefall.Game.Content.Zombies;
using Hordefall.Game.Hud;
using Hordefall.Game.Tests.Player;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Explosives;

/// <summary>Grenades, barrels, crates and the cluster bomb in a small scene with real characters and zombies.</summary>
public sealed class ExplosivesTests
{
    /// <summary>A level key without an objective row: no window holds the time.</summary>
    const string NoObjective = "map_survive";

    /// <summary>
    /// Registers the sounds and zombie templates before anything is created from them. The caller
    /// owns the fixture and disposes it; no player exists until Spawn is called.
    /// </summary>
    static PlayerFixture Scene()
    {
        var f = new PlayerFixture(NoObjective);
        Hordefall.Game.Content.Sounds.SoundLibrary.RegisterAll();
        ZombieTemplates.RegisterAll();
        return f;
    }

    /// <summary>
    /// Runs two frames after creating the zombie, so the caller gets one that has already been
    /// updated. Those frames pass for the whole scene, including any fuse that is already burning.
    /// </summary>
    static ZombieManager Zombie(PlayerFixture f, Vector3 at)
    {
        var z = Templates.Create(ZombieTemplates.ZMan, at, Quaternion.Identity)!.GetComponent<ZombieManager>()!;
        f.Frame(2);
        return z;
    }

    /// <summary>
    /// The near zombie stands 4 m from the grenade and the far one 14 m. Both are made before the
    /// grenade, so the frames that Zombie runs do not shorten the fuse.
    /// </summary>
    [Fact]
    public void A_grenade_hurts_through_the_armour_and_kills_zombies_within_its_radius_and_nothing_beyond()
    {
        using var f = Scene().Spawn(template: "Mult_MainPlayerLocal_M");
        var h = f.Character.GetComponent<AttackHandler>()!;
        h.armor = 30f;
        var near = Zombie(f, new Vector3(-3f, 0f, 6f));
        var far = Zombie(f, new Vector3(-3f, 0f, 16f));
        var at = new Vector3(-3f, 0.1f, 2f);
        var grenade = Templates.Create(PlayerTemplates.GrenadeName, at, Quaternion.Identity)!;
        // Holds the grenade where it was placed, because the expected damage below is worked out
        // from that same point.
        grenade.GetComponent<Rigidbody>()!.IsKinematic = true;
        float hp = h.hp;

        f.Host.Frame(200);   // under the 4 s fuse
        Assert.False(grenade.GetComponent<GrenadeExplosion>()!.hasBlasted);
        Assert.Equal(hp, h.hp);

        // The component is looked up again each time, with a null check, since the grenade object
        // is removed some time after its blast.
        Assert.True(f.Until(() => grenade.GetComponent<GrenadeExplosion>()?.hasBlasted == true, 60));
        f.Frame(2);
        // The damage is measured to a point 1 m above the character's feet. It is read after the
        // blast, so the sum holds as long as the character has not moved.
        var body = h.ac!.Transform.Position + Vector3.UnitY;
        // Taking the damage from the game's own function leaves this test to check how it is
        // shared out, not the fall-off curve. With d = 20, armour would go from 30 to 20 and
        // health would drop by 10.
        float d = AttackHandler.BulletDamage(99, at, body);
        Assert.Equal(30f - d / 2f, h.armor, 2);     // armour between 10 and 50: half each
        Assert.Equal(hp - d / 2f, h.hp, 2);
        Assert.True(near.isDead);
        Assert.False(far.isDead);
        Assert.Equal(1, HUDProcessing.fragStat["frags_grenade"]);
        f.Host.Frame(200);
        Assert.False(grenade.IsAlive);
    }

    [Fact]
    public void A_grenade_is_heard_once_and_breaks_the_crate_beside_it()
    {
        using var f = Scene();
        var box = Templates.Create(ExplosivesTemplates.BreakableCrate, new Vector3(2f, 0.5f, 0f), Quaternion.Identity)!;
        var grenade = Templates.Create(PlayerTemplates.GrenadeName, new Vector3(0f, 0.1f, 0f), Quaternion.Identity)!;
        // Cuts the fuse so that the blast falls well inside the 30 frames watched below.
        grenade.GetComponent<GrenadeExplosion>()!.fuse = 0.1f;
        // The highest number of explosion sources playing in any one frame, not a volume. A result
        // of 0 would mean a silent blast and 2 a doubled one.
        int loudest = 0;
        for (int i = 0; i < 30; i++)
        {
            f.Frame();
            // A set, because the grenade is appended to a search that may already have found it,
            // and its source must not count twice.
            var playing = new HashSet<Hordefall.Engine.Audio.AudioSource>();
            foreach (var o in SceneObject.FindAllWithTag("Untagged").Append(grenade))
                foreach (var a in o.GetComponentsInChildren<Hordefall.Engine.Audio.AudioSource>())
                    if (a.IsPlaying && a.Clip != null && a.Clip.Name.StartsWith("explosion", StringComparison.Ordinal)) playing.Add(a);
            loudest = Math.Max(loudest, playing.Count);
        }
        Assert.Equal(1, loudest);
        Assert.False(box.IsAlive);
    }

    [Fact]
    public void A_crate_struck_twice_in_a_frame_breaks_once_and_pushes_its_neighbour_away()
    {
        using var f = Scene();
        var a = Templates.Create(ExplosivesTemplates.BreakableCrate, new Vector3(0f, 0.5f, 0f), Quaternion.Identity)!;
        var b = Templates.Create(ExplosivesTemplates.BreakableCrate, new Vector3(1.6f, 0.5f, 0f), Quaternion.Identity)!;
        // Lets both crates come to rest, so that the speed measured later comes from the push and
        // not from settling.
        f.Frame(30);
        int broke = 0;
        // The event reports every prop that breaks, so the handler counts crate a alone.
        void Count(BreakableProp p) { if (p.SceneObject == a) broke++; }
        BreakableProp.Broke += Count;
        try
        {
            a.SendMessage("Damage", 80f);
            f.Frame();
            Assert.True(a.IsAlive);
            // No frame runs between these two hits, so a crate broken by the first still receives
            // the second. The count must stay at 1 all the same.
            a.SendMessage("Damage", 80f);
            a.SendMessage("Damage", 80f);
            float fastest = 0f;
            // Keeps the peak speed, since friction may have slowed the neighbour by the last
            // frame. It stands on the +X side, so a push away from the crate gives a positive X
            // velocity.
            for (int i = 0; i < 10; i++) { f.Frame(); fastest = MathF.Max(fastest, b.GetComponent<Rigidbody>()!.Velocity.X); }
            Assert.Equal(1, broke);
            Assert.False(a.IsAlive);
            Assert.NotNull(SceneObject.Find(ExplosivesTemplates.CrateDebris));
            Assert.True(b.IsAlive);                                  // the crate's push sends no damage
            Assert.True(fastest > 0.15f, $"the neighbour moved at {fastest} m/s");
        }
        finally { BreakableProp.Broke -= Count; }
    }

    /// <summary>
    /// Only the first barrel is struck. The second is 3 m from it, while the third is 12 m from the
    /// first and 9 m from the second, so it outlasts both blasts. The zombie is about 5.4 m from
    /// the first barrel and 2.8 m from the second.
    /// </summary>
    [Fact]
    public void A_barrel_blast_sets_off_the_barrel_in_its_range_and_not_the_one_beyond()
    {
        using var f = Scene();
        var first = Templates.Create(ExplosivesTemplates.ExplosiveBarrel, new Vector3(0f, 0f, 0f), Quaternion.Identity)!;
        var second = Templates.Create(ExplosivesTemplates.ExplosiveBarrel, new Vector3(3f, 0f, 0f), Quaternion.Identity)!;
        var third = Templates.Create(ExplosivesTemplates.ExplosiveBarrel, new Vector3(12f, 0f, 0f), Quaternion.Identity)!;
        var zombie = Zombie(f, new Vector3(5f, 0f, 2f));
        f.Frame();
        first.SendMessage("Damage", 150f);
        f.Frame(20);
        Assert.False(first.IsAlive);
        Assert.False(second.IsAlive);
        Assert.True(third.IsAlive);
        Assert.True(zombie.isDead);                                  // the barrel's blast hurts like a grenade
    }

    [Fact]
    public void Bomblets_scatter_apart_start_no_fuse_in_the_air_and_blast_at_different_moments_after_landing()
    {
        using var f = Scene().Spawn(at: new Vector3(1.5f, 0f, 0f), template: "Mult_MainPlayerLocal_M");
        var h = f.Character.GetComponent<AttackHandler>()!;
        float hp = h.hp, armor = h.armor;
        var zombie = Zombie(f, new Vector3(0f, 0f, 0f));
        var bomb = Templates.Create(ExplosivesTemplates.AirstrikeBomb, new Vector3(0f, 25f, 0f), Quaternion.Identity)!;
        // The charges are collected while they still hang under the bomb, so the test can follow
        // the same ones through fall and blast.
        var charges = bomb.GetComponentsInChildren<GrenadeExplosion>();
        Assert.Equal(ExplosivesTemplates.BombletCount, charges.Length);
        // Compares each pair once: j starts after i, so no charge is measured against itself.
        for (int i = 0; i < charges.Length; i++)
            for (int j = i + 1; j < charges.Length; j++)
                Assert.True(Vector3.Distance(charges[i].Transform.Position, charges[j].Transform.Position) > 0.6f);
        Assert.All(charges, c => Assert.NotEqual(bomb.Transform.Position, c.Transform.Position));
        var times = new Dictionary<GrenadeExplosion, double>();
        // Writing by key keeps one entry per charge, so the count reaches charges.Length only when
        // every charge has blasted.
        void Record(GrenadeExplosion g, Vector3 _) => times[g] = Clock.Time;
        GrenadeExplosion.Blasted += Record;
        try
        {
            f.Frame(50);                                              // still falling
            // runOnce still being false shows that the fuse has not been started during the fall.
            Assert.All(charges, c => Assert.False(c.runOnce));
            Assert.All(charges, c => Assert.True(c.Transform.Position.Y > 5f));
            bool all = f.Until(() => times.Count == charges.Length, 600);
            Assert.True(all, string.Join("; ", charges.Select(c => $"{c.Transform.Position} {c.runOnce}")));
        }
        finally { GrenadeExplosion.Blasted -= Record; }
        // Asks for at least two different moments; some bomblets may still go off together.
        Assert.True(times.Values.Distinct().Count() > 1);
        Assert.True(zombie.isDead);
        // The player stands 1.5 m from the spot where the zombie died, so distance does not
        // explain the untouched health and armour.
        Assert.Equal(hp, h.hp);                                      // an airstrike spares the players
        Assert.Equal(armor, h.armor);
    }
}
