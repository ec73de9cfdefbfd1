using Hordefall.Engine.Core;
using Hordefall.Game.Hud;

namespace Hordefall.Game.Tests.Hud;

/// <summary>The HUD's rules that hold a number: the empty warning, the briefing's time-out, the reward shared in a room.</summary>
public class HudRuleTests
{
    [Theory]
    [InlineData(0, 0, true)]    // nothing in the clip and no clip to spare
    [InlineData(0, 2, false)]   // the clip is empty but spare clips count: a reload, not a warning
    [InlineData(3, 0, false)]   // the last rounds in the clip
    [InlineData(7, 2, false)]
    public void The_empty_warning_shows_only_with_the_clip_and_the_spare_clips_empty(int inClip, int spareClips, bool warned)
    {
        using var f = new HudFixture("map_survive", 0);
        f.Hud.i_currentAmmo = inClip;
        f.Hud.i_currentCartridges = spareClips;
        f.Hud.i_ammoInCartridge = 12;
        f.Frame();
        Assert.Equal(warned, f.Hud.emptyEffect!.ActiveSelf);
    }

    [Fact]
    public void The_briefing_still_holding_at_its_time_out_is_closed_and_time_runs_again()
    {
        using var f = new HudFixture("map1", 0);
        Assert.True(f.Until(() => f.Hud.startMenu!.ActiveSelf, 120));
        Assert.True(f.Hud.objectiveHolding);
        Assert.Equal(HUDProcessing.ObjectiveTimeScale, Clock.TimeScale);
        f.Hud.CloseStartMenu();
        Assert.False(f.Hud.objectiveHolding);
        Assert.False(f.Hud.startMenu!.ActiveSelf);
        Assert.Equal(1f, Clock.TimeScale);
        // Once closed, the time-out only hides the window.
        f.Hud.CloseStartMenu();
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Theory]
    [InlineData(14, 1, 14)]
    [InlineData(14, 2, 7)]
    [InlineData(14, 3, 4)]    // the share rounds down
    [InlineData(2, 4, 0)]
    public void The_reward_is_the_frags_shared_among_the_rooms_players(int frags, int players, int reward) =>
        Assert.Equal(reward, HUDProcessing.RewardOf(frags, players));
}
