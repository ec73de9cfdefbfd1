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
    /// On Linux the X display named by DISPLAY is opened and closed again, so a display that is not
    /// there is reported here instead of failing inside the window library.
    /// </summary>
    public static string? WindowProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "no display (DISPLAY is not set)" : null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;   // the window library will tell
        unsafe
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openPtr) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closePtr))
                return null;
            var open = (delegate* unmanaged<nint, nint>)openPtr;
            var close = (delegate* unmanaged<nint, int>)closePtr;
            nint d = open(0);
            if (d == 0) return $"the X display \"{display}\" cannot be opened";
            close(d);
        }
        return null;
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
