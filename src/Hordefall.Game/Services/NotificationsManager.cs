using System.Globalization;
using Hordefall.Engine.Core;
using Hordefall.Engine.Desktop;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Store;

#pragma warning disable IDE1006 // the service library keeps its own field names

namespace Corvel;

/// <summary>A reminder: its name, title (empty: the program's name), text and hours after the start.</summary>
public sealed class Notification
{
    public string ID = "";
    public string Title = "";
    public string Text = "";
    public int Hours;
}

/// <summary>The local notifications service: reminders by number that fire after a delay.</summary>
public interface ILocalNotifications
{
    void Init(bool handleReceived);
    void Cancel(int id);
    void Schedule(string title, string text, int id, double fireAfterSeconds);
}

/// <summary>
/// Reminders that fire only when the player stays away: every start cancels the reminders of the
/// run before and schedules them again, a day, three days and a week ahead.
/// </summary>
public sealed class NotificationsManager : Component
{
    public const string ProductName = "Hordefall";

    public List<Notification> ReminderNotifications =
    [
        new() { ID = "1days", Text = "We miss you! Come play with us!", Hours = 24 },
        new() { ID = "3days", Text = "We miss you! Come play with us!", Hours = 72 },
        new() { ID = "7days", Text = "We really miss you! Come play with us!", Hours = 168 },
    ];

    public bool isDebugBuild = Platform.IsDebugBuild;

    /// <summary>The notifications service (the desktop's, or a fake in tests).</summary>
    public ILocalNotifications? service;

    protected override void Start()
    {
        if (service == null) return;
        service.Init(false);
        for (int i = 1; i <= ReminderNotifications.Count; i++) service.Cancel(i);
        for (int i = 0; i < ReminderNotifications.Count; i++)
        {
            var n = ReminderNotifications[i];
            var title = string.IsNullOrEmpty(n.Title) ? ProductName : n.Title;
            double delay = n.Hours * (isDebugBuild ? 5.0 : 3600.0);
            service.Schedule(title, n.Text, i + 1, delay);
            ServiceCounters.remindersScheduled++;
        }
    }
}

/// <summary>
/// The desktop's reminders: each one is kept in the store (its due time, UTC, under
/// "reminder_ID") and handed to the user's timer service, which shows it as a desktop notification
/// when it is due even while the game is closed. Where the desktop has no timer service the
/// reminders stay in the store only, and one line says so. Whether the service exists is found out
/// on a worker thread, so the start never waits for the bus.
/// </summary>
public sealed class DesktopLocalNotifications : ILocalNotifications
{
    public const string KeyPrefix = "reminder_";

    /// <summary>Answers whether the timer service exists (on a worker thread); tests fake it.</summary>
    public Func<bool> probe = DesktopNotifier.TimerServiceAvailable;

    /// <summary>Hands one reminder to the timer service; tests fake it.</summary>
    public Func<int, string, string, TimeSpan, bool> schedule = (id, title, text, after) => DesktopNotifier.ScheduleReminder(NotificationsManager.ProductName, id, title, text, after);

    /// <summary>Removes one reminder from the timer service; tests fake it.</summary>
    public Action<int> cancel = id => DesktopNotifier.Cancel(NotificationsManager.ProductName, id);

    /// <summary>Now, UTC; tests fix it.</summary>
    public Func<DateTime> utcNow = () => DateTime.UtcNow;

    Future<bool>? available;
    readonly List<Action<bool>> waiting = new();

    public void Init(bool handleReceived)
    {
        if (available != null) return;
        available = new Future<bool>();
        available.OnComplete(f =>
        {
            bool ok = f.state == FutureState.Success && f.value;
            if (!ok) Log.Info("Reminders: this desktop has no user timer service; they are kept in the store and not scheduled.");
            foreach (var w in waiting) w(ok);
            waiting.Clear();
        });
        available.Process(probe);
    }

    void WhenKnown(Action<bool> action)
    {
        if (available is { state: FutureState.Success or FutureState.Error } f && waiting.Count == 0) action(f.state == FutureState.Success && f.value);
        else waiting.Add(action);
    }

    public void Cancel(int id)
    {
        Prefs.DeleteKey(KeyPrefix + id.ToString(CultureInfo.InvariantCulture));
        WhenKnown(ok => { if (ok) cancel(id); });
    }

    public void Schedule(string title, string text, int id, double fireAfterSeconds)
    {
        var due = utcNow().AddSeconds(fireAfterSeconds);
        Prefs.SetString(KeyPrefix + id.ToString(CultureInfo.InvariantCulture), due.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
        WhenKnown(ok =>
        {
            if (!ok) return;
            // The delay counts from now, not from the start: the check may have taken a moment.
            var left = due - utcNow();
            if (!schedule(id, title, text, left > TimeSpan.Zero ? left : TimeSpan.FromSeconds(1)))
                Log.Warning("Reminders: the user timer service refused reminder " + id.ToString(CultureInfo.InvariantCulture));
        });
    }
}
