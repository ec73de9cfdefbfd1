using System.Diagnostics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Desktop;

/// <summary>
/// Opens a web address with the desktop's own handler (xdg-open, open, or the shell's association on
/// Windows). Only absolute http and https addresses pass, and the address goes to the handler as one
/// argument, never through a shell, so no text in it can become a command.
/// </summary>
public static class UrlOpener
{
    /// <summary>Starts the handler; tests replace it to see what would run.</summary>
    public static Func<ProcessStartInfo, bool> Start { get; set; } = DefaultStart;

    /// <summary>The address as a checked http(s) URI, or null (with the reason).</summary>
    public static Uri? Check(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "no address"; return null; }
        if (url.Any(char.IsControl)) { reason = "the address holds control characters"; return null; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return null; }
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) { reason = "only http and https addresses are opened"; return null; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "the address names no host"; return null; }
        return uri;
    }

    /// <summary>Opens the address; false (with a log line) when it is refused or no handler starts.</summary>
    public static bool Open(string? url)
    {
        var uri = Check(url, out var reason);
        if (uri == null)
        {
            Log.Warning("Not opening the address: " + reason + ".");
            return false;
        }
        var psi = HandlerFor(uri);
        try
        {
            if (Start(psi)) return true;
            Log.Warning("The desktop has no handler for web addresses.");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"The desktop's web address handler did not start: {e.Message}");
        }
        return false;
    }

    /// <summary>The process that opens the address: the platform's handler with the address as its only argument.</summary>
    public static ProcessStartInfo HandlerFor(Uri uri)
    {
        var text = uri.AbsoluteUri;
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo("explorer.exe");
        else if (OperatingSystem.IsMacOS()) psi = new ProcessStartInfo("open");
        else psi = new ProcessStartInfo("xdg-open");
        psi.ArgumentList.Add(text);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        return psi;
    }

    static bool DefaultStart(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }
}
