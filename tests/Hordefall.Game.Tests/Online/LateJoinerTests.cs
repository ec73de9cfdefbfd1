/*
 * Runs whole game clients against one room server and checks what a later player is told about a
 * level already under way. Each test starts its clients in a fixed order, using log lines as the
 * signal that one has got far enough for the next to join. The checks read the report and log each
 * client leaves, so they come after WaitAll has seen the clients end.
 */
using Xunit.Abstractions;

namespace Hordefall.Game.Tests.Online;

/// <summary>What a player who joins a running level receives, and what happens when players leave.</summary>
[Collection(GameClients.Collection)]
public sealed class LateJoinerTests(ITestOutputHelper output) : IDisposable
{
    readonly GameClients game = new(output);

    public void Dispose() => game.Dispose();

    static int Skin(GameClient c, int actor) => (int)c.PlayerOf(actor)!["skin"]!;

    [Fact]
    public void A_late_joiner_sees_the_skin_the_first_player_announced_before_it_came()
    {
        // The first player is alone in the room when it announces skin 7 (worn as 2); the second comes later.
        var first = game.Add("first", "", frames: 300, waitPlayers: 1);
        GameClients.StoreInt(first, "playerSkin", 7);
        first.Start();
        // Waiting for a state hash in the log proves the first client is already in the level, so
        // its skin was announced with nobody there to hear it; the late client can only learn it
        // from what the room kept.
        Assert.True(first.WaitForLog("state hash 30", TimeSpan.FromSeconds(60)), first.LogTail(20));
        var late = game.Add("late", "", frames: 120, waitPlayers: 2);
        GameClients.StoreInt(late, "playerSkin", 3);
        late.Start();
        game.WaitAll();

        int a = first.Actor, b = late.Actor;
        Assert.Equal(2, Skin(first, a));
        Assert.Equal(2, Skin(late, a));
        // The second skin is stored as 3 and shown as 3, and both clients must agree on it, so the
        // news is checked in both directions.
        Assert.Equal(3, Skin(late, b));
        Assert.Equal(3, Skin(first, b));
    }

    [Fact]
    public void When_the_master_leaves_the_other_runs_the_level_and_a_later_joiner_finds_only_the_players_still_there()
    {
        // The master runs 120 frames against the stayer's 420, and its exit is awaited while the
        // stayer plays on, so it must not be held back for a common end.
        var master = game.Add("master", "30 axis Horizontal 1\n60 axis Horizontal 0", frames: 120, waitPlayers: 2, endTogether: false);
        var stayer = game.Add("stayer", "", frames: 420, waitPlayers: 2);
        // The first in the room created it: it is the master client.
        master.Start();
        Assert.True(master.WaitForLog("Quick match: in room", TimeSpan.FromSeconds(60)), master.LogTail(20));
        stayer.Start();
        master.Wait(TimeSpan.FromSeconds(120));
        Assert.Equal(0, master.ExitCode);
        Assert.True(stayer.WaitForLog("this client runs the level now", TimeSpan.FromSeconds(30)), stayer.LogTail(30));
        var late = game.Add("late", "", frames: 120, waitPlayers: 2);
        late.Start();
        game.WaitAll();

        int m = master.Actor, s = stayer.Actor, l = late.Actor;
        // The master's report dates from before the late client was even added, so it counts
        // itself and the stayer.
        Assert.Equal(2, master.Players.Count);
        Assert.True(stayer.Logged($"Player {m} left: removing their character."), stayer.LogTail(30));
        foreach (var c in new[] { stayer, late })
        {
            Assert.Equal(Hordefall.Game.Tests.Online.GameClients.Map, (string)c.Report["scene"]!);
            Assert.Null(c.PlayerOf(m));
            Assert.NotNull(c.PlayerOf(s));
            Assert.NotNull(c.PlayerOf(l));
            Assert.Equal(2, c.Players.Count);
        }
        // The late client's own log must name the stayer's actor as master, which shows the role
        // moved on before it joined.
        Assert.True(late.Logged($"master {s})"), late.LogTail(30));
    }
}
