using Hordefall.HashCompare;
using Xunit.Abstractions;

namespace Hordefall.Game.Tests.Online;

/// <summary>Two full game clients in one room on a real room server.</summary>
[Collection(GameClients.Collection)]
public sealed class TwoClientTests(ITestOutputHelper output) : IDisposable
{
    readonly GameClients game = new(output);

    public void Dispose() => game.Dispose();

    // Walk right for a second, fire a burst, then stand still so the streams settle.
    const string WalkAndFire = "30 axis Horizontal 1\n90 axis Horizontal 0\n110 down Fire1\n140 up Fire1";

    [Fact]
    public void Each_client_sees_both_characters_and_the_other_one_walking()
    {
        var walker = game.Add("walker", WalkAndFire, frames: 270, waitPlayers: 2);
        var watcher = game.Add("watcher", "", frames: 270, waitPlayers: 2);
        game.Run();

        int walkerActor = walker.Actor, watcherActor = watcher.Actor;
        Assert.NotEqual(walkerActor, watcherActor);
        foreach (var c in new[] { walker, watcher })
        {
            output.WriteLine($"{c.Name} (actor {c.Actor}): {c.Players.ToJsonString()}");
            Assert.Equal(2, c.Players.Count);
            Assert.NotNull(c.PlayerOf(walkerActor));
            Assert.NotNull(c.PlayerOf(watcherActor));
        }

        // The watcher shows the walker where the walker ended up, and it got there by walking.
        var own = GameClient.Position(walker.PlayerOf(walkerActor)!);
        var seen = GameClient.Position(watcher.PlayerOf(walkerActor)!);
        for (int i = 0; i < 3; i++) Assert.True(MathF.Abs(own[i] - seen[i]) < 0.05f, $"axis {i}: walker at {own[i]}, watcher shows {seen[i]}");
        var log = watcher.HashLog;
        var walkerView = log.Details[30].Values.Single(o => o.Name.StartsWith("Mult_MainPlayerLocal", StringComparison.Ordinal) && Field(o, "owner") == walkerActor);
        float startX = Field(log.Details[30][walkerView.View], "PlayerMovement.body.pos.x") / 100f;
        float endX = Field(log.Details[270][walkerView.View], "PlayerMovement.body.pos.x") / 100f;
        Assert.True(MathF.Abs(endX - startX) > 1f, $"the watcher saw the walker go from x {startX} to {endX}");

        // Same zombies, and once everyone stands still the two states hash alike.
        Assert.Equal(walker.Report["zombies"]!.ToJsonString(), watcher.Report["zombies"]!.ToJsonString());
        var cmp = HashLogComparer.Compare([walker.HashLog, log]);
        output.WriteLine(cmp.First?.ToString() ?? "no difference");
        Assert.True(cmp.AgreeFrom is int from && from <= 240, $"the hash logs agree once the streams settle (from frame {cmp.AgreeFrom})");
    }

    static int Field(ObjectState o, string name) => int.Parse(o.Fields.First(f => f.Key == name).Value, System.Globalization.CultureInfo.InvariantCulture);
}
