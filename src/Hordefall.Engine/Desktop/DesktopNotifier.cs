using System.Diagnostics;
using System.Reflection;
using Hordefall.Engine.Core;
using Tmds.DBus.Protocol;

namespace Hordefall.Engine.Desktop;

/// <summary>
/// Desktop notifications and the user's timer service, over the session's D-Bus: a notification
/// goes to org.freedesktop.Notifications; a reminder is a transient timer of the user's service
/// manager (systemd's user instance) that runs this program with "--notify TITLE TEXT" when it is
/// due, so it fires even while the game is closed. Without a session bus (a server, a CI machine)
/// nothing is available and every call answers so at once.
/// </summary>
public static class DesktopNotifier
{
    public const string NotifyOption = "--notify";
    const string NotificationsName = "org.freedesktop.Notifications";
    const string UserManagerName = "org.freedesktop.systemd1";
    static readonly TimeSpan BusTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Starts a helper process (systemd-run, systemctl); tests replace it. Returns the exit code, -1 when it did not start.</summary>
    public static Func<ProcessStartInfo, int> Run { get; set; } = DefaultRun;

    /// <summary>
    /// Whether reminders can be scheduled here: a session bus whose user service manager is running,
    /// and a notification service that is running or can be started on the bus.
    /// </summary>
    public static bool TimerServiceAvailable()
    {
        if (DBusAddress.Session is not { Length: > 0 } address) return false;
        try
        {
            using var connection = new DBusConnection(address);
            if (!connection.ConnectAsync().AsTask().Wait(BusTimeout)) return false;
            var names = connection.ListServicesAsync();
            var activatable = connection.ListActivatableServicesAsync();
            if (!Task.WaitAll([names, activatable], BusTimeout)) return false;
            bool manager = names.Result.Contains(UserManagerName);
            bool notifications = names.Result.Contains(NotificationsName) || activatable.Result.Contains(NotificationsName);
            return manager && notifications;
        }
        catch (Exception e) when (e is DBusConnectionException or DBusErrorReplyException or DBusMessageException or AggregateException or IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    /// <summary>Shows a notification now; false when no notification service answered.</summary>
    public static bool Notify(string appName, string title, string body)
    {
        if (DBusAddress.Session is not { Length: > 0 } address) return false;
        try
        {
            using var connection = new DBusConnection(address);
            if (!connection.ConnectAsync().AsTask().Wait(BusTimeout)) return false;
            MessageBuffer message;
            using (var w = connection.GetMessageWriter())
            {
                w.WriteMethodCallHeader(NotificationsName, "/org/freedesktop/Notifications", NotificationsName, "Notify", "susssasa{sv}i", MessageFlags.None);
                w.WriteString(appName);
                w.WriteUInt32(0);
                w.WriteString("");
                w.WriteString(title);
                w.WriteString(body);
                w.WriteArray(Array.Empty<string>());
                var hints = w.WriteDictionaryStart();
                w.WriteDictionaryEnd(hints);
                w.WriteInt32(-1);
                message = w.CreateMessage();
            }
            var call = connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
            return call.Wait(BusTimeout);
        }
        catch (Exception e) when (e is DBusConnectionException or DBusErrorReplyException or DBusMessageException or AggregateException or IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    /// <summary>The unit name of a reminder: the application's name and the reminder's number.</summary>
    public static string UnitName(string app, int id)
    {
        var safe = new string(app.Where(char.IsAsciiLetterOrDigit).ToArray()).ToLowerInvariant();
        return (safe.Length == 0 ? "game" : safe) + "-reminder-" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Asks the user's service manager for a timer that shows the notification after the delay,
    /// replacing one of the same number. Every value goes to the helper as its own argument.
    /// </summary>
    public static bool ScheduleReminder(string app, int id, string title, string body, TimeSpan after)
    {
        Cancel(app, id);
        var psi = Tool("systemd-run");
        foreach (var a in new[] { "--user", "--quiet", "--collect", "--unit=" + UnitName(app, id),
            "--on-active=" + ((long)Math.Max(1, after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "s",
            "--timer-property=AccuracySec=1min", "--" })
            psi.ArgumentList.Add(a);
        foreach (var a in SelfCommand()) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(NotifyOption);
        psi.ArgumentList.Add(title);
        psi.ArgumentList.Add(body);
        return Run(psi) == 0;
    }

    /// <summary>Stops a reminder's timer (nothing happens when there is none).</summary>
    public static void Cancel(string app, int id)
    {
        var psi = Tool("systemctl");
        psi.ArgumentList.Add("--user");
        psi.ArgumentList.Add("stop");
        psi.ArgumentList.Add(UnitName(app, id) + ".timer");
        Run(psi);
    }

    /// <summary>The command that starts this program again (the host, and the entry assembly when the host is dotnet).</summary>
    public static IReadOnlyList<string> SelfCommand()
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var list = new List<string> { exe };
        var entry = Assembly.GetEntryAssembly()?.Location;
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(entry)) list.Add(entry);
        return list;
    }

    /// <summary>Runs the "--notify TITLE TEXT" form of the command line: 0 shown, 1 not.</summary>
    public static int RunNotifyCommand(string appName, string[] args)
    {
        if (args.Length != 3 || args[0] != NotifyOption) return 2;
        return Notify(appName, args[1], args[2]) ? 0 : 1;
    }

    static ProcessStartInfo Tool(string name) => new(name)
    {
        UseShellExecute = false,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
    };

    static int DefaultRun(ProcessStartInfo psi)
    {
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return -1;
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return -1;
            }
            return p.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.OnceFor("DesktopNotifier." + psi.FileName, LogLevel.Warning, $"{psi.FileName} did not start: {e.Message}");
            return -1;
        }
    }
}
