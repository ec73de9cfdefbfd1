/*
 * Forwards each counter to the object that LevelState.Services returns at that moment; nothing is
 * stored here, so replacing that object changes what these properties read.
 */
using Hordefall.Game.Level;

namespace Corvel;

/// <summary>What the services did in this session, for the session report's "services" section (kept in <see cref="LevelState.Services"/>).</summary>
public static class ServiceCounters
{
    public static int interstitialsShown { get => LevelState.Services.interstitialsShown; set => LevelState.Services.interstitialsShown = value; }
    public static int rewardedShown { get => LevelState.Services.rewardedShown; set => LevelState.Services.rewardedShown = value; }
    public static int rewardedPaid { get => LevelState.Services.rewardedPaid; set => LevelState.Services.rewardedPaid = value; }
    /// <summary>
    /// RateManager.launchForm raises this with ++, a read followed by a write, and does so even
    /// when no dialog could be built.
    /// </summary>
    public static int ratePrompts { get => LevelState.Services.ratePrompts; set => LevelState.Services.ratePrompts = value; }
    public static int remindersScheduled { get => LevelState.Services.remindersScheduled; set => LevelState.Services.remindersScheduled = value; }
    public static int analyticsEvents { get => LevelState.Services.analyticsEvents; set => LevelState.Services.analyticsEvents = value; }
}
