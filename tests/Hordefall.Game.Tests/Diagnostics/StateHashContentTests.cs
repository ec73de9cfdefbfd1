/*
 * Checks which values of zombies, characters and barriers appear by name in the state hash's
 * detail, and that comparing two logs points to the one that differs. NetworkedZombie opens an
 * offline room and spawns a zombie in it, and Logged turns the current state into log lines, which
 * HashLog.Parse reads in the comparison test. One zombie plays both clients there: it is logged,
 * changed in one value and logged again.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Net;
using Hordefall.Game.Content.Zombies;
using Hordefall.Game.Tests.Zombies;
using Hordefall.Game.Zombies;
using Hordefall.HashCompare;

namespace Hordefall.Game.Tests.Diagnostics;

/// <summary>What the state hash sees of the game's networked objects, from the real templates.</summary>
public sealed class StateHashContentTests : IDisposable
{
    // The offline room is the engine's network client's, which outlives a host.
    public void Dispose()
    {
        // xUnit builds a new instance for each test and disposes it even after a failed assertion,
        // so the next test does not inherit this room.
        Network.LeaveRoom();
        Network.OfflineMode = false;
    }

    // The lines a client logs at this frame with --hash-every and --hash-detail.
    static IEnumerable<string> Logged(int frame)
    {
        // Being an iterator, this computes nothing until it is enumerated. A caller that means to
        // change the state afterwards must call ToList first, or it will log the changed state.
        var detail = new List<string>();
        ulong hash = StateHash.Compute(Network.Client, detail);
        yield return $"state hash {frame} {StateHash.Format(hash)}";
        foreach (var d in detail) yield return $"state detail {frame} {d}";
    }

    /// <summary>
    /// The order matters: offline mode is set before connecting, and the room exists before the
    /// zombie is instantiated in it.
    /// </summary>
    static ZombieManager NetworkedZombie(ZombieScene s)
    {
        Network.OfflineMode = true;
        Assert.True(Network.Client.Connect("", 0, "1.5"));
        Assert.True(Network.CreateRoom("hash"));
        s.Host.Frame(2);
        var o = Network.Instantiate(ZombieTemplates.ZMan, Vector3.Zero, Quaternion.Identity, 0);
        Assert.NotNull(o);
        s.Host.Frame(2);
        return o!.GetComponent<ZombieManager>()!;
    }

    [Fact]
    public void A_zombie_gives_its_health_state_body_and_death_by_name()
    {
        using var s = new ZombieScene();
        var z = NetworkedZombie(s);
        var line = Assert.Single(Logged(30), l => l.Contains(ZombieTemplates.ZMan, StringComparison.Ordinal));
        // Names ending in "=" are checked for presence only; dead and health are also checked for
        // their starting values.
        foreach (var field in new[] { "ZombieManager.dead=0", "ZombieManager.health=1000", "ZombieManager.aware=", "ZombieManager.attack=", "ZombieManager.body.pos.x=", "ZombieManager.body.rot.y=" })
            Assert.Contains(field, line);

        // The body is what moves: moving it (not the root) changes the hash.
        ulong before = StateHash.Compute();
        z.animator!.Transform.Position += new Vector3(0.5f, 0f, 0f);
        Assert.NotEqual(before, StateHash.Compute());
    }

    /// <summary>
    /// The string both picks the value to change and forms the field name expected from the
    /// comparison.
    /// </summary>
    [Theory]
    [InlineData("health")]
    [InlineData("dead")]
    public void Two_clients_whose_zombie_differs_hash_differently_and_the_compare_names_the_zombie_field(string field)
    {
        using var s = new ZombieScene();
        var z = NetworkedZombie(s);
        // ToList captures the state before the change below, so the two logs share frame number 30
        // and differ by one value.
        var a = HashLog.Parse("a", Logged(30).ToList());
        // The other client's copy of the same zombie, with one value of its own.
        if (field == "health") z.health -= 25f;
        else z.isDead = true;
        var b = HashLog.Parse("b", Logged(30).ToList());

        var result = HashLogComparer.Compare([a, b]);
        Assert.False(result.Agree);
        var d = result.First!;
        Assert.Equal(ZombieTemplates.ZMan, d.ObjectName);
        Assert.Equal("ZombieManager." + field, d.Field);
    }

    [Fact]
    public void A_character_gives_its_health_armour_death_and_weapons_by_name_and_a_cleared_barrier_shows_as_inactive()
    {
        using var s = new ZombieScene();
        // Sounds and character templates are registered before a character is instantiated by its
        // template name.
        Hordefall.Game.Content.Sounds.SoundLibrary.RegisterAll();
        Hordefall.Game.Content.TemplateBuilders.PlayerTemplates.RegisterAll();
        NetworkedZombie(s);
        var character = Network.Instantiate(Hordefall.Game.Content.TemplateBuilders.PlayerTemplates.CharacterNames[0], new Vector3(3f, 0f, 0f), Quaternion.Identity, 0);
        Assert.NotNull(character);
        var wall = new SceneObject("ZombieBarrier");
        // A fixed view id makes the barrier's lines easy to find in the log.
        wall.AddComponent<NetView>(v => v.SceneViewId = 4242);
        var barrier = wall.AddComponent<ZSpawnerBarrier>(b => b.activeBarrier = true);
        s.Host.Frame(3);
        var lines = Logged(30).ToList();
        var line = Assert.Single(lines, l => l.Contains(Hordefall.Game.Content.TemplateBuilders.PlayerTemplates.CharacterNames[0], StringComparison.Ordinal));
        foreach (var field in new[] { "AttackHandler.health=", "AttackHandler.armour=", "AttackHandler.dead=0", "WeaponManager.inHand=", "WeaponManager.pistol=" })
            Assert.Contains(field, line);
        Assert.Contains(lines, l => l.Contains("4242 ZombieBarrier", StringComparison.Ordinal) && l.Contains("active=1", StringComparison.Ordinal) && l.Contains("ZSpawnerBarrier.cleared=0", StringComparison.Ordinal));

        barrier.SpawnerEmptiedReport();
        // 60 is just the number printed on the lines. No frame runs in between, so the barrier
        // must turn inactive within the call above.
        Assert.Contains(Logged(60), l => l.Contains("4242 ZombieBarrier", StringComparison.Ordinal) && l.Contains("active=0", StringComparison.Ordinal));
    }
}
