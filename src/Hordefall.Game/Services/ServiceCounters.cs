namespace Corvel;

/// <summary>What the services did in this session, for the session report's "services" section.</summary>
public static class ServiceCounters
{
    public static int interstitialsShown;
    public static int rewardedShown;
    public static int rewardedPaid;
    public static int ratePrompts;
    public static int remindersScheduled;
    public static int analyticsEvents;

    public static void Reset()
    {
        interstitialsShown = rewardedShown = rewardedPaid = 0;
        ratePrompts = remindersScheduled = analyticsEvents = 0;
    }
}
