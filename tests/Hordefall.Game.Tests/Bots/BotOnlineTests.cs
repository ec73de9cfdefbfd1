using System.Text.Json.Nodes;
using Hordefall.Game.Content.Maps;
using Hordefall.Game.Tests.Online;
using Xunit.Abstractions;

namespace Hordefall.Game.Tests.Bots;

/// <summary>The bots of the online map in a room of two full game clients.</summary>
public sealed class BotOnlineTests(ITestOutputHelper output) : IDisposable
{
    readonly GameClients game = new(output) { LevelBots = true };

    public void Dispose() => game.Dispose();

    static IEnumerable<JsonObject> Bots(GameClient c, int actor) =>
        c.Players.Select(p => p!.AsObject()).Where(p => (bool)p["bot"]! && (int)p["actor"]! == actor);

    [Fact]
    public void Each_client_runs_its_own_bots_and_the_other_sees_them_move_and_fire()
    {
        // The two players stand at the start; the four bots meet in the middle of the street and fight.
        var a = game.Add("a", "", frames: 900, waitPlayers: 2);
        var b = game.Add("b", "", frames: 900, waitPlayers: 2);
        game.Run();
        int perClient = BotPlacement.CountFor(GameClients.Map, 0);
        foreach (var c in new[] { a, b }) output.WriteLine($"{c.Name} (actor {c.Actor}): {c.Players.ToJsonString()}");

        foreach (var (owner, other) in new[] { (a, b), (b, a) })
        {
            var own = Bots(owner, owner.Actor).OrderBy(p => (string)p["name"]!).ToList();
            var seen = Bots(other, owner.Actor).OrderBy(p => (string)p["name"]!).ToList();
            Assert.Equal(perClient, own.Count);
            Assert.Equal(own.Select(p => (string)p["name"]!), seen.Select(p => (string)p["name"]!));
            for (int i = 0; i < own.Count; i++)
            {
                // The owner's bot fired; its copy on the other client fired too, from the buttons it was sent.
                Assert.True((int)own[i]["shots"]! > 0, $"{owner.Name}'s {own[i]["name"]} never fired");
                Assert.True((int)seen[i]["shots"]! > 0, $"{other.Name}'s copy of {owner.Name}'s {seen[i]["name"]} never fired");
                var p = GameClient.Position(own[i]);
                var q = GameClient.Position(seen[i]);
                Assert.True(MathF.Abs(p[0] - q[0]) < 0.5f && MathF.Abs(p[2] - q[2]) < 0.5f, $"{owner.Name}'s bot at {p[0]}, {p[2]}; {other.Name} shows it at {q[0]}, {q[2]}");
            }
        }
    }
}
