using Xunit.Abstractions;

namespace Hordefall.Game.Tests.Online;

/// <summary>What a player who joins a running level receives, and what happens when players leave.</summary>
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
        Assert.True(first.WaitForLog("state hash 30", TimeSpan.FromSeconds(60)), first.LogTail(20));
        var late = game.Add("late", "", frames: 120, waitPlayers: 2);
        GameClients.StoreInt(late, "playerSkin", 3);
        late.Start();
        game.WaitAll();

        int a = first.Actor, b = late.Actor;
        Assert.Equal(2, Skin(first, a));
        Assert.Equal(2, Skin(late, a));
        Assert.Equal(3, Skin(late, b));
        Assert.Equal(3, Skin(first, b));
    }
}
