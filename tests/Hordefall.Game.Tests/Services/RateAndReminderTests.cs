using System.Diagnostics;
using Corvel;
using Hordefall.Engine.Core;
using Hordefall.Engine.Desktop;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Content.Services;

namespace Hordefall.Game.Tests.Services;

/// <summary>A rating manager over the real dialog, a faked play clock and a recording address handler.</summary>
public sealed class RateFixture : IDisposable
{
    public ServiceHost S { get; } = new();
    public RateManager Rate { get; private set; } = null!;
    public float Now;
    public readonly List<ProcessStartInfo> Opened = new();
    readonly Func<ProcessStartInfo, bool> originalStart = UrlOpener.Start;
    readonly Func<float> originalClock = RateManager.CurrentGameTime;

    public RateFixture()
    {
        RateManager.CurrentGameTime = () => Now;
        UrlOpener.Start = p => { Opened.Add(p); return true; };
    }

    public RateManager Start(bool debug)
    {
        Rate = S.Dispatcher.SceneObject.AddComponent<RateManager>(r => { r.isDebugBuild = debug; r.rateDialog = RateDialog.Build; });
        S.Frame();
        return Rate;
    }

    public Button Button(string name) => Rate.dialog!.Transform.FindDeep(name)!.SceneObject.GetComponent<Button>()!;

    public void Dispose()
    {
        RateManager.CurrentGameTime = originalClock;
        UrlOpener.Start = originalStart;
        S.Dispose();
    }
}

public class RateManagerTests
{
    [Theory]
    [InlineData(false, 0, 21, 89, false)]   // not yet 90 minutes
    [InlineData(false, 0, 21, 90, true)]
    [InlineData(false, 0, 20, 500, false)]  // progress: "OpenLevel" - 1 must reach 20
    [InlineData(false, 1, 21, 500, false)]  // rated: never again
    [InlineData(true, 1, 1, 4, false)]      // debug: 5 minutes, whatever rated and progress say
    [InlineData(true, 1, 1, 5, true)]
    public void The_prompt_is_due_by_play_minutes_and_progress(bool debug, int rated, int openLevel, int storedMinutes, bool shows)
    {
        using var f = new RateFixture();
        Prefs.SetInt(RateManager.RatedKey, rated);
        Prefs.SetInt(RateManager.OpenLevelKey, openLevel);
        Prefs.SetFloat(RateManager.GameTimeKey, storedMinutes * 60f - 30f);
        f.Now = 30f;                                                       // this run's seconds add to the stored ones
        f.Start(debug);
        Assert.Equal(shows, RateManager.TryToShowRate(null));
        Assert.Equal(shows, f.Rate.dialog != null);
        Assert.Equal(shows ? 1 : 0, ServiceCounters.ratePrompts);
        if (shows) Assert.Equal(storedMinutes + 20, Prefs.GetInt(RateManager.NextIntervalKey));   // the next is due 20 minutes on
    }

    [Fact]
    public void Rating_stores_it_opens_the_review_page_as_one_argument_posts_the_event_and_closes()
    {
        using var f = new RateFixture();
        Prefs.SetInt(RateManager.OpenLevelKey, 30);
        Prefs.SetFloat(RateManager.GameTimeKey, 95 * 60f);
        f.Start(debug: false);
        var posted = new List<string>();
        MessageManager.main.AddObserver(AnalyticsManager.TrackRateID, m => posted.Add(m.ID));
        MessageManager.main.AddObserver(AnalyticsManager.TrackShowRatePopupID, m => posted.Add(m.ID));
        var answers = new List<bool>();
        Assert.True(RateManager.TryToShowRate(answers.Add));
        var dialog = f.Rate.dialog!;
        Assert.Equal(RateManager.RateTag, f.Button("Btn_Rate").SceneObject.Tag);
        f.Button("Btn_Rate").Press();
        f.S.Frame();
        Assert.Equal(1, Prefs.GetInt(RateManager.RatedKey));
        var opened = Assert.Single(f.Opened);
        Assert.False(opened.UseShellExecute);
        Assert.Equal("https://hordefall.example/review", Assert.Single(opened.ArgumentList));
        Assert.Equal([AnalyticsManager.TrackShowRatePopupID, AnalyticsManager.TrackRateID], posted);
        Assert.Equal([false], answers);                                    // false even after rating
        Assert.True(dialog.IsDestroyed);
        Assert.False(RateManager.TryToShowRate(null));                     // rated: never again
    }

    [Fact]
    public void Later_closes_without_rating_and_the_page_address_is_a_setting()
    {
        using var f = new RateFixture();
        f.Start(debug: true);
        f.Now = 6 * 60f;
        Assert.True(RateManager.TryToShowRate(null));
        f.Button("Btn_RateLater").Press();
        f.S.Frame();
        Assert.Equal(0, Prefs.GetInt(RateManager.RatedKey));
        Assert.Empty(f.Opened);
        Prefs.SetString(RateManager.ReviewUrlKey, "https://games.example/hordefall?x=1&y=$(reboot)");
        RateManager.ButtonRateAction(null);
        Assert.Equal("https://games.example/hordefall?x=1&y=$(reboot)", Assert.Single(Assert.Single(f.Opened).ArgumentList));
    }

    [Theory]
    [InlineData("https://hordefall.example/review", true)]
    [InlineData("http://localhost:8080/page", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.com/\nrm -rf", false)]
    [InlineData("", false)]
    public void Only_http_addresses_go_to_the_handler(string url, bool opens)
    {
        var opened = new List<ProcessStartInfo>();
        var original = UrlOpener.Start;
        UrlOpener.Start = p => { opened.Add(p); return true; };
        try
        {
            Assert.Equal(opens, UrlOpener.Open(url));
            Assert.Equal(opens ? 1 : 0, opened.Count);
            if (opens) Assert.Single(opened[0].ArgumentList);
        }
        finally { UrlOpener.Start = original; }
    }
}

/// <summary>A notifications service that keeps what is pending.</summary>
public sealed class FakeNotifications : ILocalNotifications
{
    public readonly List<string> Calls = new();
    public readonly Dictionary<int, (string Title, string Text, double Delay)> Pending = new();

    public void Init(bool handleReceived) => Calls.Add("init " + handleReceived);
    public void Cancel(int id) { Calls.Add("cancel " + id); Pending.Remove(id); }
    public void Schedule(string title, string text, int id, double fireAfterSeconds) { Calls.Add("schedule " + id); Pending[id] = (title, text, fireAfterSeconds); }
}

public class ReminderTests
{
    [Theory]
    [InlineData(false, 86400, 259200, 604800)]
    [InlineData(true, 120, 360, 840)]
    public void Every_start_cancels_the_reminders_and_schedules_them_again(bool debug, double day, double three, double week)
    {
        using var s = new ServiceHost();
        var fake = new FakeNotifications();
        for (int start = 0; start < 2; start++)
        {
            new SceneObject("N" + start).AddComponent<NotificationsManager>(n => { n.service = fake; n.isDebugBuild = debug; });
            s.Frame();
        }
        Assert.Equal(["init False", "cancel 1", "cancel 2", "cancel 3", "schedule 1", "schedule 2", "schedule 3"], fake.Calls.Take(7));
        Assert.Equal(fake.Calls.Take(7), fake.Calls.Skip(7));
        Assert.Equal(3, fake.Pending.Count);
        Assert.Equal([day, three, week], fake.Pending.OrderBy(p => p.Key).Select(p => p.Value.Delay));
        Assert.All(fake.Pending.Values, p => Assert.Equal("Hordefall", p.Title));
        Assert.Equal("We really miss you! Come play with us!", fake.Pending[3].Text);
        Assert.Equal(6, ServiceCounters.remindersScheduled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_desktop_keeps_reminders_in_the_store_and_hands_them_to_the_timer_service_where_there_is_one(bool timerService)
    {
        using var s = new ServiceHost();
        var now = new DateTime(2027, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        var scheduled = new List<(int Id, TimeSpan After)>();
        var cancelled = new List<int>();
        var desktop = new DesktopLocalNotifications
        {
            probe = () => timerService,
            schedule = (id, title, text, after) => { scheduled.Add((id, after)); return true; },
            cancel = cancelled.Add,
            utcNow = () => now,
        };
        new SceneObject("N").AddComponent<NotificationsManager>(n => { n.service = desktop; n.isDebugBuild = false; });
        s.Frame();
        // The check runs on a worker thread: frames go on until its answer reached the main thread.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!(timerService ? scheduled.Count == 3 : Log.Contains("Reminders:")) && DateTime.UtcNow < until)
        {
            Thread.Sleep(2);
            s.Frame();
        }
        Assert.Equal("2027-03-02T12:00:00Z", Prefs.GetString(DesktopLocalNotifications.KeyPrefix + "1"));
        Assert.Equal("2027-03-08T12:00:00Z", Prefs.GetString(DesktopLocalNotifications.KeyPrefix + "3"));
        if (timerService)
        {
            Assert.Equal([1, 2, 3], cancelled);
            Assert.Equal([(1, TimeSpan.FromHours(24)), (2, TimeSpan.FromHours(72)), (3, TimeSpan.FromHours(168))], scheduled);
        }
        else
        {
            Assert.Empty(scheduled);
            Assert.Empty(cancelled);
            Assert.Equal(1, Log.Count("Reminders: this desktop has no user timer service; they are kept in the store and not scheduled."));
        }
    }

    [Fact]
    public void A_reminder_timer_runs_this_program_with_its_text_as_separate_arguments()
    {
        var runs = new List<ProcessStartInfo>();
        var original = DesktopNotifier.Run;
        DesktopNotifier.Run = p => { runs.Add(p); return 0; };
        try
        {
            Assert.True(DesktopNotifier.ScheduleReminder("Hordefall", 2, "Hordefall", "We miss you! Come play; with us!", TimeSpan.FromHours(72)));
            Assert.Equal("systemctl", runs[0].FileName);
            Assert.Equal(["--user", "stop", "hordefall-reminder-2.timer"], runs[0].ArgumentList);
            var run = runs[1];
            Assert.Equal("systemd-run", run.FileName);
            Assert.False(run.UseShellExecute);
            var args = run.ArgumentList.ToList();
            Assert.Contains("--unit=hordefall-reminder-2", args);
            Assert.Contains("--on-active=259200s", args);
            Assert.Equal(["--notify", "Hordefall", "We miss you! Come play; with us!"], args.TakeLast(3));
        }
        finally { DesktopNotifier.Run = original; }
        Assert.Equal(2, DesktopNotifier.RunNotifyCommand("Hordefall", ["--notify", "only title"]));
    }
}
