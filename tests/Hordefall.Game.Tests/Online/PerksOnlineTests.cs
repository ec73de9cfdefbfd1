using System.Text;
using Xunit.Abstractions;

namespace Hordefall.Game.Tests.Online;

/// <summary>Perks fired by one player of a room, replayed on the other client's copy of the world.</summary>
[Collection(GameClients.Collection)]
public sealed class PerksOnlineTests(ITestOutputHelper output) : IDisposable
{
    readonly GameClients game = new(output);

    public void Dispose() => game.Dispose();

    static readonly string[] Order = ["fear", "fireBullets", "undead", "allAmmo", "airstrike", "redeemer"];

    [Fact]
    public void Each_of_the_six_perks_fired_by_one_player_is_replayed_on_the_other_client()
    {
        // Every 360 frames the meter is full again: open the panel, pick the next perk.
        var script = new StringBuilder();
        for (int i = 0; i < Order.Length; i++)
        {
            int t = 330 + 360 * i;
            script.Append(System.Globalization.CultureInfo.InvariantCulture, $"{t} down Perks\n{t + 1} up Perks\n{t + 30} tap ").Append("Perk_" + Order[i]).Append('\n');
        }
        int frames = 330 + 360 * Order.Length;
        var user = game.Add("user", script.ToString().TrimEnd(), frames, waitPlayers: 2);
        var watcher = game.Add("watcher", "", frames, waitPlayers: 2);
        GameClients.StoreInt(user, "allPerks", 1);
        GameClients.StoreInt(user, "FirstTimeLaunch", 1);
        GameClients.StoreInt(watcher, "FirstTimeLaunch", 1);
        game.Run(TimeSpan.FromSeconds(150));
        output.WriteLine(user.Report.ToJsonString());
        output.WriteLine(watcher.Report.ToJsonString());

        var own = user.PlayerOf(user.Actor)!["perks"]!;
        Assert.Equal(Order, own["used"]!.AsArray().Select(n => (string)n!));
        Assert.Equal(6, own["offered"]!.AsArray().Count);
        var seen = watcher.PlayerOf(user.Actor)!["perks"]!;
        Assert.Equal(Order, seen["used"]!.AsArray().Select(n => (string)n!));
        foreach (var perk in Order)
            Assert.True(watcher.Logged($"fired {perk} on its own client; replayed here"), perk + " reached the watcher");

        // The watcher's own panel and time were never touched, and the pass was the user's alone.
        Assert.Empty(watcher.PlayerOf(watcher.Actor)!["perks"]!["used"]!.AsArray());
        Assert.Equal(1.0, (double)watcher.Report["timeScale"]!);
        Assert.Equal(1.0, (double)user.Report["timeScale"]!);
        Assert.Equal(0, (int)watcher.Report["log"]!["error"]!);
    }
}
