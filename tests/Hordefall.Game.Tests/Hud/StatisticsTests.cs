/*
 * Checks the class-wide kill counters of HUDProcessing: which fragStat key a weapon number adds
 * to, and that loading a scene sets the counters back to zero. The tests expect exact values of
 * shared counters, so they need a zeroed start; xUnit makes a new instance, and so a new TestHost,
 * for each case.
 */
using Hordefall.Engine.Core;
using Hordefall.Game.Tests.Support;
using Hordefall.Game.Hud;

namespace Hordefall.Game.Tests.Hud;

public sealed class StatisticsTests : IDisposable
{
    readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(10, null)]
    [InlineData(1000, null)]
    [InlineData(38, "frags_pistols")]
    [InlineData(44, "frags_pistols")]
    [InlineData(50, "frags_sniper")]
    [InlineData(99, "frags_grenade")]
    [InlineData(380, "frags_556")]
    [InlineData(556, "frags_556")]
    [InlineData(440, "frags_127")]
    [InlineData(442, "frags_shotgun")]
    [InlineData(666, "frags_fire")]
    public void A_zombie_kill_counts_under_frags_and_its_weapon(int weapon, string? kind)
    {
        HUDProcessing.CountZombieKill(weapon);
        Assert.Equal(1, HUDProcessing.i_frags_zombies);
        Assert.Equal(1, HUDProcessing.fragStat["frags"]);
        // The sum over the other keys catches a kill booked under two weapons or a wrong one: 38
        // must give 1, and 10, which has no key, 0.
        int others = HUDProcessing.fragStat.Where(p => p.Key != "frags").Sum(p => p.Value);
        Assert.Equal(kind == null ? 0 : 1, others);
        if (kind != null) Assert.Equal(1, HUDProcessing.fragStat[kind]);
    }

    [Fact]
    public void The_table_has_its_eleven_keys_and_starts_at_zero_with_the_next_level()
    {
        Assert.Equal(11, HUDProcessing.fragStat.Count);
        HUDProcessing.UpdateStat("headshots");
        HUDProcessing.UpdateStat("airstrikes");
        // An unknown name must neither throw nor add a key.
        HUDProcessing.UpdateStat("no such stat");
        HUDProcessing.i_frags_players = 3;
        Assert.Equal(1, HUDProcessing.fragStat["headshots"]);
        Assert.Equal(11, HUDProcessing.fragStat.Count);
        Scenes.Register("next level", _ => { });
        Scenes.LoadNow("next level");
        Assert.All(HUDProcessing.fragStat.Values, v => Assert.Equal(0, v));
        Assert.Equal(0, HUDProcessing.i_frags_players);
    }
}
