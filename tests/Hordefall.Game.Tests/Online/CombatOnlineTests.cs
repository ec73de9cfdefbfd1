using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Hordefall.Game.Tests.Online;

/// <summary>Weapons, hits, kills and deaths of two full game clients in one room.</summary>
[Collection(GameClients.Collection)]
public sealed class CombatOnlineTests(ITestOutputHelper output) : IDisposable
{
    readonly GameClients game = new(output);

    public void Dispose() => game.Dispose();

    void Show(params GameClient[] clients)
    {
        foreach (var c in clients) output.WriteLine($"{c.Name} (actor {c.Actor}): {c.Report.ToJsonString()}");
    }

    // The first client's character (its seed places it at x -50, z -1.2) has the other one (x -47.5, z 0)
    // to its front right: after the view goes over the shoulder, the aim turns right across it.
    const string OverTheShoulder = "120 down key:PageUp\n121 up key:PageUp\n";

    static (float Health, float Armour, bool Dead) Health(GameClient c, int actor)
    {
        var p = c.PlayerOf(actor)!;
        return ((float)p["health"]!, (float)p["armour"]!, (bool)p["dead"]!);
    }

    [Fact]
    public void A_bullet_hit_on_a_player_is_applied_once_on_both_clients()
    {
        // A rifle burst (7 points a hit) swept across the other player, well after the switch from the pistol ended.
        var shooter = game.Add("shooter", OverTheShoulder + "150 down Weapon\n152 up Weapon\n270 axis Mouse X 0.25\n270 down Fire1\n450 up Fire1\n450 axis Mouse X 0", frames: 510, waitPlayers: 2);
        var target = game.Add("target", "", frames: 510, waitPlayers: 2);
        GameClients.StoreWeapons(shooter, 4, 3);
        GameClients.StoreInt(shooter, "FirstTimeLaunch", 1);
        game.Run();
        Show(shooter, target);

        int t = target.Actor;
        var own = Health(target, t);
        var seen = Health(shooter, t);
        Assert.Equal(own, seen);
        // Applied once: the same on both clients, and no more than one hit's damage per hit the shooter traced.
        float lost = 200f - own.Health - own.Armour;
        int hits = (int)shooter.PlayerOf(shooter.Actor)!["playerHits"]!;
        Assert.True(hits > 0 && lost > 0f && lost <= 7f * hits, $"the target lost {lost} points ({own}) to {hits} hits");
        Assert.Equal((100f, 100f, false), Health(target, shooter.Actor));
        Assert.Equal((100f, 100f, false), Health(shooter, shooter.Actor));
        Assert.False(target.Logged("Dropped ") || shooter.Logged("Dropped "), "an honest hit was refused");
    }

    [Fact]
    public void A_player_killed_on_one_client_is_dead_on_the_other_and_for_a_player_who_joins_later()
    {
        // A minigun (10 points a hit) held on the other player until it falls.
        var shooter = game.Add("shooter", OverTheShoulder + "150 down Weapon\n152 up Weapon\n200 axis Mouse X 0.25\n320 axis Mouse X 0\n320 down Fire1\n800 up Fire1", frames: 900, waitPlayers: 2);
        var target = game.Add("target", "", frames: 900, waitPlayers: 2);
        GameClients.StoreWeapons(shooter, 1);
        GameClients.StoreInt(shooter, "FirstTimeLaunch", 1);
        shooter.Start();
        target.Start();
        Assert.True(shooter.WaitForLog("died", TimeSpan.FromSeconds(90)), shooter.LogTail(30));
        // The dead player leaves for the menu, and the master client removes the body for everyone: a
        // player who joins later finds no departed player's character in the room's buffer.
        Assert.True(shooter.WaitForLog("left: removing their character (dead)", TimeSpan.FromSeconds(90)), shooter.LogTail(30));
        var late = game.Add("late", "", frames: 120, waitPlayers: 2);
        late.Start();
        game.WaitAll();
        Show(shooter, target, late);

        // The target died on its own client, which lost the level there and left for the menu. The
        // shooter saw it die before it left; the late joiner never sees the departed player.
        Assert.True(target.Logged("Died!"), target.LogTail(30));
        Assert.Equal("mainmenu_mob", (string)target.Report["scene"]!);
        Assert.True(shooter.Logged("\" died"), shooter.LogTail(30));
        foreach (var c in new[] { shooter, late })
        {
            Assert.Null(CharacterNear(c, -47.5f, 0f));
            Assert.False((bool)CharacterNear(c, -50f, -1.2f)!["dead"]!, $"{c.Name} shows the shooter alive");
        }
    }

    /// <summary>The character of a client's report that stands at (<paramref name="x"/>, <paramref name="z"/>) (characters keep their places here).</summary>
    static JsonObject? CharacterNear(GameClient c, float x, float z) =>
        c.Players.Select(p => p!.AsObject()).SingleOrDefault(p => !(bool)p["bot"]! &&
            MathF.Abs(GameClient.Position(p)[0] - x) < 0.2f && MathF.Abs(GameClient.Position(p)[2] - z) < 0.2f);

    [Fact]
    public void A_zombie_killed_on_one_client_is_dead_on_the_other_and_for_a_player_who_joins_later()
    {
        // Over the shoulder, turned to the spawn point 7 m to the left (x -57, z 1), a minigun swept to and fro.
        // Zombies that reach the shooter strike him (each strike holds his gun for its length) and
        // fall to his counter kicks as well as to the burst: the sweep goes on long enough for both.
        var script = OverTheShoulder + "150 down Weapon\n152 up Weapon\n200 axis Mouse X -0.25\n345 down Fire1\n";
        for (int i = 0; i < 20; i++) script += $"{345 + 40 * i} axis Mouse X {(i % 2 == 0 ? 0.25 : -0.25)}\n";
        script += "1145 up Fire1\n1145 axis Mouse X 0";
        var shooter = game.Add("shooter", script, frames: 1260, waitPlayers: 2);
        var watcher = game.Add("watcher", "", frames: 1260, waitPlayers: 2);
        GameClients.StoreWeapons(shooter, 1);
        GameClients.StoreInt(shooter, "FirstTimeLaunch", 1);
        shooter.Start();
        watcher.Start();
        // Every client traces the shots of its copy of the shooter; a player who comes after the burst
        // learns of the kills only from the room's buffer.
        Assert.True(shooter.WaitForLog("state hash 1170", TimeSpan.FromSeconds(90)), shooter.LogTail(30));
        var late = game.Add("late", "", frames: 60, waitPlayers: 3);
        late.Start();
        game.WaitAll();
        Show(shooter, watcher, late);

        var killed = (int)shooter.Report["zombies"]!["killed"]!;
        Assert.True(killed > 0, "the shooter killed zombies");
        // Honest play: no client refused a call or stream of another.
        foreach (var c in new[] { shooter, watcher, late })
            Assert.False(c.Logged("Dropped "), $"{c.Name}: {string.Join("\n", c.LogLines().Where(l => l.Contains("Dropped ", StringComparison.Ordinal)))}");
        // The zombies' owner decides each death once and tells the room, naming the shooter: every kill
        // a client counted is credited to one character (the shooter's, or a bot's that fought beside
        // him), and the watcher counted the owner's kills (all but one or two whose word was on its way
        // when the clients ended: zombies die of their wounds to the end).
        static int Credited(GameClient c) => c.Players.Sum(p => (int)p!["kills"]!);
        foreach (var c in new[] { shooter, watcher })
        {
            int seen = (int)c.Report["zombies"]!["killed"]!;
            Assert.Equal(seen, Credited(c));
            Assert.Equal(0, (int)c.Report["zombies"]!["replayed"]!);
        }
        Assert.True((int)shooter.PlayerOf(shooter.Actor)!["kills"]! > 0, "the shooter is credited with kills");
        int watched = (int)watcher.Report["zombies"]!["killed"]!;
        Assert.True(watched <= killed && watched >= killed - 2, $"the watcher counted {watched} kills, the shooter {killed}");
        // The late joiner gets the dead from the room's buffer and counts none of them.
        int replayed = (int)late.Report["zombies"]!["replayed"]!, lateKilled = (int)late.Report["zombies"]!["killed"]!;
        Assert.True(replayed >= 1 && replayed + lateKilled <= killed, $"the late joiner had {replayed} dead from the buffer and counted {lateKilled}; the shooter {killed}");
        Assert.True(lateKilled <= 2, $"the late joiner counted {lateKilled} kills it only saw");
        Assert.Equal(lateKilled, Credited(late));
    }

    // The second second's press comes once each character's control broadcast is running.
    [Fact]
    public void A_weapon_switch_and_a_burst_by_one_player_show_on_the_other_client()
    {
        var switcher = game.Add("switcher", "150 down Weapon\n152 up Weapon\n180 down Fire1\n200 up Fire1", frames: 300, waitPlayers: 2);
        var watcher = game.Add("watcher", "", frames: 300, waitPlayers: 2);
        GameClients.StoreWeapons(switcher, 4, 3);
        game.Run();
        Show(switcher, watcher);

        int s = switcher.Actor;
        Assert.Equal("rifle", (string)switcher.PlayerOf(s)!["weaponInHand"]!);
        var seen = watcher.PlayerOf(s)!;
        Assert.Equal("rifle", (string)seen["weaponInHand"]!);
        Assert.Equal(1, (int)seen["weaponSlot"]!);
        // The copy fired the rifle with its owner: the burst reached the watcher too.
        Assert.True((int)seen["shots"]! > 0, $"the watcher's copy fired {seen["shots"]} shots");
    }
}
