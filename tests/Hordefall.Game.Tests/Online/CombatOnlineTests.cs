using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Hordefall.Game.Tests.Online;

/// <summary>Weapons, hits, kills and deaths of two full game clients in one room.</summary>
public sealed class CombatOnlineTests(ITestOutputHelper output) : IDisposable
{
    readonly GameClients game = new(output);

    public void Dispose() => game.Dispose();

    void Show(params GameClient[] clients)
    {
        foreach (var c in clients) output.WriteLine($"{c.Name} (actor {c.Actor}): {c.Report.ToJsonString()}");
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
