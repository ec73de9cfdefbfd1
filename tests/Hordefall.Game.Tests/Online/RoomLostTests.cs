/*
 * Stops the room server under a client that is mid-level and follows the client's log and final
 * report to see that it returns to the menu by itself.
 */
namespace Hordefall.Game.Tests.Online;

public sealed class RoomLostTests
{
    [Fact]
    public void A_player_whose_room_server_goes_away_mid_level_is_told_the_room_is_gone_and_is_back_in_the_menu()
    {
        using var game = new GameClients();
        // With 900 frames to play, the client is still far from its end when hash 150 appears and
        // the server stops.
        var player = game.Add("player", "", frames: 900, waitPlayers: 1, endTogether: false);
        player.Start();
        Assert.True(player.WaitForLog("state hash 150 ", TimeSpan.FromSeconds(90)), player.LogTail(30));

        // The server (a node of a cluster, say) is gone: the room goes with it.
        game.Server.Stop();
        Assert.True(player.WaitForLog("the room is gone", TimeSpan.FromSeconds(30)), player.LogTail(30));
        game.WaitAll();
        Assert.Equal("mainmenu_mob", (string)player.Report["scene"]!);
        Assert.Equal(1, player.LogLines().Count(l => l.Contains("the room is gone", StringComparison.Ordinal)));
    }
}
