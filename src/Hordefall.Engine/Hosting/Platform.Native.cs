using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Hosting;

/// <summary>Small native probes, asked before the window and audio libraries are called.</summary>
public static partial class Platform
{
    static bool alsaQuiet;

    /// <summary>
    /// Why a game window cannot open on this machine, or null when it can (or cannot be told).
    /// On Linux the X server named by DISPLAY is reached on its socket, so a display that is not
    /// there is reported here instead of failing inside the window library. (The probe does not go
    /// through Xlib: a display opened and closed in this process before the window library's own
    /// made the window's start crash about every other time.)
    /// </summary>
    public static string? WindowProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "no display (DISPLAY is not set)" : null;
        return XServerAnswers(display) == false ? $"the X display \"{display}\" cannot be opened" : null;
    }

    /// <summary>
    /// Whether an X server listens where the display name points ("[host]:N[.screen]", "unix:N"):
    /// the local socket /tmp/.X11-unix/XN (or its abstract twin), else TCP port 6000 + N of the host.
    /// Null when the name is not understood (the window library will tell).
    /// </summary>
    static bool? XServerAnswers(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number)) return null;
        if (host.StartsWith('/')) return null; // a launchd-style socket path: leave it to the window library
        if (host is "" or "unix")
        {
            var path = $"/tmp/.X11-unix/X{number}";
            return Connects(new System.Net.Sockets.UnixDomainSocketEndPoint(path), host, number)
                ?? Connects(new System.Net.Sockets.UnixDomainSocketEndPoint("\0" + path), host, number)
                ?? false;
        }
        if (number > 59535) return false;
        try
        {
            using var tcp = new System.Net.Sockets.TcpClient();
            if (!tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) || !tcp.Connected) return false;
            // Listening is not accepting: a server that refuses this client is a display that cannot be opened.
            return XHandshake.Accepts(tcp.Client, host, number) != false;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>True when the server there accepts this client, false when it refuses, null when nothing listens there.</summary>
    static bool? Connects(System.Net.EndPoint endPoint, string host, int number)
    {
        try
        {
            using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            s.Connect(endPoint);
            // Listening is not accepting: a server that refuses this client is a display that cannot be opened.
            return XHandshake.Accepts(s, host, number) != false;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return null;
        }
    }

    /// <summary>
    /// Keeps the sound library's device probing off the console: on Linux libasound's error lines
    /// (one for every device it tries on a machine without a sound card) go to the log file instead.
    /// </summary>
    public static void QuietAudioBackend()
    {
        if (alsaQuiet || !OperatingSystem.IsLinux()) return;
        alsaQuiet = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setPtr)) return;
        unsafe
        {
            var set = (delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setPtr;
            set(&AlsaError);
        }
    }

    // The library's handler is variadic (file, line, function, err, fmt, ...); the fixed arguments are all it needs.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void AlsaError(nint file, int line, nint function, int err, nint format)
    {
        try
        {
            var fmt = Marshal.PtrToStringUTF8(format) ?? "";
            var fn = Marshal.PtrToStringUTF8(function) ?? "";
            Log.Info($"ALSA: {fn}: {fmt.Trim()}");
        }
        catch (Exception)
        {
            // Nothing may escape into the native caller.
        }
    }
}
