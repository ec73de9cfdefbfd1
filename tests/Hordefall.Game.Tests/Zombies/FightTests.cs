using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Navigation;
using Hordefall.Game.Combat;
using Hordefall.Game.Content.Zombies;
using Hordefall.Game.Player;
using Hordefall.Game.Tests.Player;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Zombies;

/// <summary>
/// The fight with the real character template: its root stays where it was made while its body
/// walks, so these tests walk the body away first and then ask where zombies and spawners go.
/// </summary>
public sealed class FightTests
{
    static PlayerFixture Fixture()
    {
        var f = new PlayerFixture();
        ZombieTemplates.RegisterAll();
        Rng.Seed(7);
        return f.Spawn(template: "Mult_MainPlayerLocal_S");
    }

    /// <summary>Moves the character's body (not its root) to <paramref name="at"/>, as walking there would.</summary>
    static Transform WalkBodyTo(PlayerFixture f, Vector3 at)
    {
        var body = f.Pm.animatorObj;
        body.Position = at;
        f.Frame(2);
        Assert.Equal(Vector3.Zero, f.Character.Transform.Position);
        return body;
    }

    static float YawOff(Transform zombieBody, Vector3 target)
    {
        var fwd = MathUtil.NormalizedOrZero(new Vector3(zombieBody.Forward.X, 0f, zombieBody.Forward.Z));
        var to = MathUtil.NormalizedOrZero(new Vector3(target.X - zombieBody.Position.X, 0f, target.Z - zombieBody.Position.Z));
        return MathF.Acos(Math.Clamp(Vector3.Dot(fwd, to), -1f, 1f)) * 180f / MathF.PI;
    }

    [Fact]
    public void The_players_are_the_characters_found_where_their_bodies_walk()
    {
        using var f = Fixture();
        var body = WalkBodyTo(f, new Vector3(6f, 0f, 3f));

        // One player per character: its hit colliders are parts of it, not players of their own.
        Assert.Equal([f.Character], Players.All);
        Assert.Same(body, Players.BodyOf(f.Character));
        Assert.Same(body, Players.BodyOf(body.Find("HitTorso")!.SceneObject));
        Assert.Equal(body.Position, Players.PositionOf(f.Character));
        Assert.Same(f.Character, Players.Nearest(new Vector3(7f, 0f, 3f), 5f));
        Assert.Null(Players.Nearest(Vector3.Zero, 5f));   // the root's place is not where the player is
        Assert.Same(f.Character, Players.LocalHuman);
    }

    [Fact]
    public void A_walking_character_cuts_no_hole_in_the_walkable_grid()
    {
        using var f = Fixture();
        var body = WalkBodyTo(f, new Vector3(4f, 0f, 4f));
        var nav = NavWorld.Active;
        nav.RequestBake();
        var grid = nav.Grid!;
        Assert.True(grid.CellOf(body.Position, out int x, out int z));
        Assert.True(grid.IsStaticWalkable(x, z), "the cell under the character stays walkable");
        Assert.True(nav.SamplePosition(body.Position, 0.1f, out var hit));
        Assert.True(Vector3.Distance(new Vector3(hit.Position.X, 0f, hit.Position.Z), new Vector3(body.Position.X, 0f, body.Position.Z)) < 0.3f);
    }

    [Fact]
    public void A_zombie_hunts_the_walking_body_faces_it_and_strikes_an_idle_player_until_he_dies()
    {
        using var f = Fixture();
        // The body walked 15 m from the root; the zombie stands nearer the body than the root,
        // on a side from which the way to the root does not pass the body.
        var body = WalkBodyTo(f, new Vector3(15f, 0f, 0f));
        NavWorld.Active.RequestBake();
        var zombie = Templates.Create(ZombieTemplates.ZMan, new Vector3(15f, 0f, 12f), Quaternion.Identity)!;
        var zm = zombie.GetComponent<ZombieManager>()!;
        var senses = zombie.GetComponent<ZombiePlayMakerAction>()!;
        var zbody = zm.animator!.Transform;
        var health = f.Character.GetComponent<AttackHandler>()!;

        Assert.True(f.Until(() => senses.player != null, 60 * 5));
        Assert.Same(body, senses.player);
        Assert.True(f.Until(() => Vector3.Distance(zbody.Position, body.Position) < 1.5f, 60 * 30), $"came to the body: at {zbody.Position}");

        // In reach it faces the player, and its strike lands.
        f.Frame(30);
        Assert.True(YawOff(zbody, body.Position) < 20f, $"faces the player: {YawOff(zbody, body.Position):0} degrees off");
        Assert.True(f.Until(() => health.armor < 100f, 60 * 5), "the first strike lands");

        // The player's counter kick fells a zombie now and then; a spawner keeps them coming, and
        // their strikes go on landing until the player is dead.
        SceneObject.Create("Spawner", new Vector3(15f, 0f, 12f), Quaternion.Identity).AddComponent<ZSpawner>(s =>
        {
            s.zombies = ["a", "b", "c", "d"];
            s.spawnLimit = 30;
            s.periodOfSpawn = 2f;
        });
        Assert.True(f.Until(() => health.isDead, 60 * 150), $"struck until dead: health {health.hp}, armour {health.armor}");
    }

    [Fact]
    public void A_zombie_that_starts_its_strike_at_the_edge_of_reach_steps_in_and_turns_with_a_sidestep()
    {
        using var f = Fixture();
        var body = WalkBodyTo(f, new Vector3(10f, 0f, 0f));
        NavWorld.Active.RequestBake();
        // 1.65 m away, facing the player: the attack begins there, out of the arms' reach.
        var zombie = Templates.Create(ZombieTemplates.ZMan, new Vector3(10f, 0f, 1.65f), MathUtil.Euler(0f, 180f, 0f))!;
        var zm = zombie.GetComponent<ZombieManager>()!;
        var zbody = zm.animator!.Transform;
        Assert.True(f.Until(() => zm.animator!.GetBool("Attack"), 60 * 6), "the attack begins at 1.65 m");
        Assert.True(f.Until(() => Vector3.Distance(zbody.Position, body.Position) < 1.15f, 60 * 3), $"stepped into reach: {Vector3.Distance(zbody.Position, body.Position):0.00} m");

        // The player steps aside, still within reach: the zombie turns to him, not to its path.
        var aside = new Vector3(body.Position.X + 1.2f, 0f, body.Position.Z);
        body.Position = aside;
        f.Frame(40);
        Assert.True(YawOff(zbody, body.Position) < 20f, $"turned to the player: {YawOff(zbody, body.Position):0} degrees off");
    }

    [Fact]
    public void A_side_view_spawner_wakes_when_the_body_comes_near_whatever_the_root_does()
    {
        using var f = Fixture();
        var spawner = SceneObject.Create("Spawner", new Vector3(40f, 0f, 0f), Quaternion.Identity).AddComponent<ZSpawner>(s =>
        {
            s.zombies = ["a", "b"];
            s.spawnLimit = 1;
            s.SideScroller = true;
            s.activationRadius = 10f;
        });
        f.Frame(30);
        Assert.False(spawner.spawnerVisible);
        Assert.Equal(0, spawner.spawnedByThis);

        WalkBodyTo(f, new Vector3(33f, 0f, 0f));
        Assert.True(f.Until(() => spawner.spawnedByThis == 1, 120), "the spawner woke for the body");
        Assert.True(spawner.spawnerVisible);
    }
}
