/*
 * Checks the rate limit of Log.Limited by setting Clock.ManualRealtime by hand instead of waiting;
 * the log capture is static, so it is emptied before and after.
 */
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    public LogTests() => Log.ClearCapture();

    public void Dispose()
    {
        Clock.ManualRealtime = null;
        Log.ClearCapture();
    }

    [Fact]
    public void A_limited_line_comes_once_a_period_per_key_and_then_says_how_many_were_held_back()
    {
        Clock.ManualRealtime = 100;
        for (int i = 0; i < 5; i++) Log.Limited("peer.2", LogLevel.Warning, "Dropped X from actor 2.", 30);
        Log.Limited("peer.3", LogLevel.Warning, "Dropped X from actor 3.", 30);
        Assert.Equal(["Dropped X from actor 2.", "Dropped X from actor 3."], Log.Texts);

        Clock.ManualRealtime = 129;
        Log.Limited("peer.2", LogLevel.Warning, "Dropped X from actor 2.", 30);
        Assert.Equal(2, Log.Texts.Length);

        Clock.ManualRealtime = 131;
        Log.Limited("peer.2", LogLevel.Warning, "Dropped X from actor 2.", 30);
        // Held back are four of the five calls at 100 and the one at 129, 29 into a period of 30,
        // so the line at 131 reports 5.
        Assert.Equal("Dropped X from actor 2. (5 more like it not logged)", Log.Texts[^1]);
        Assert.Equal(LogLevel.Warning, Log.Lines[^1].Level);
    }
}
