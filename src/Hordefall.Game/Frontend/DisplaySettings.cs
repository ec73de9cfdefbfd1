using System.Globalization;
using Corvel;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Store;
using Hordefall.Game.Level;

namespace Hordefall.Game.Frontend;

/// <summary>
/// The desktop's display settings: window size, fullscreen (as a borderless window or the monitor's
/// own mode), vertical sync and a frame rate cap. Each is kept in the store and applied at once, and
/// again at every start.
/// </summary>
public static class DisplaySettings
{
    /// <summary>The caps offered, 0 for none.</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 90, 120, 144, 165, 240];

    public static bool Borderless => Prefs.GetInt(StoreKeys.Borderless, 1) > 0;
    public static bool VSync => Prefs.GetInt(StoreKeys.VSync, 1) > 0;
    public static int FrameCap => Prefs.GetInt(StoreKeys.FrameCap, 0);

    /// <summary>The stored window size, or null when the player never chose one.</summary>
    public static (int Width, int Height)? WindowSize
    {
        get
        {
            int w = Prefs.GetInt(StoreKeys.WindowWidth, 0), h = Prefs.GetInt(StoreKeys.WindowHeight, 0);
            return w >= 320 && h >= 240 && w <= 16384 && h <= 16384 ? (w, h) : null;
        }
    }

    public static void SetWindowSize(int w, int h)
    {
        if (w < 320 || h < 240) return;
        Prefs.SetInt(StoreKeys.WindowWidth, w);
        Prefs.SetInt(StoreKeys.WindowHeight, h);
        Screen.SetResolution(w, h);
        Log.Info($"Window size: {w}x{h}");
    }

    public static void SetBorderless(bool on)
    {
        Prefs.SetInt(StoreKeys.Borderless, on ? 1 : 0);
        Screen.FullScreenMode = on ? DisplayMode.Borderless : DisplayMode.Fullscreen;
        if (Screen.FullScreen) Screen.Mode = Screen.FullScreenMode;
    }

    public static void SetVSync(bool on)
    {
        Prefs.SetInt(StoreKeys.VSync, on ? 1 : 0);
        Screen.VSync = on;
    }

    public static void SetFrameCap(int cap)
    {
        cap = Math.Clamp(cap, 0, 1000);
        Prefs.SetInt(StoreKeys.FrameCap, cap);
        Screen.FrameRateCap = cap;
    }

    public static string CapCaption(int cap) => cap <= 0 ? "No cap" : cap.ToString(CultureInfo.InvariantCulture) + " fps";

    public static string SizeCaption((int Width, int Height) s) => $"{s.Width} x {s.Height}";

    /// <summary>The next (or previous) entry of a list after the one nearest to the current value.</summary>
    public static T Step<T>(IReadOnlyList<T> list, int current, int direction)
    {
        int i = Math.Clamp(current, 0, list.Count - 1) + Math.Sign(direction);
        return list[(i % list.Count + list.Count) % list.Count];
    }

    /// <summary>Applies what is stored (the start of every run): the window size, the full-screen kind, vertical sync, the cap, the volumes.</summary>
    public static void ApplyStored()
    {
        Screen.FullScreenMode = Borderless ? DisplayMode.Borderless : DisplayMode.Fullscreen;
        if (WindowSize is var (w, h)) Screen.SetResolution(w, h);
        if (Prefs.HasKey(StoreKeys.VSync)) Screen.VSync = VSync;
        if (Prefs.HasKey(StoreKeys.FrameCap)) Screen.FrameRateCap = FrameCap;
        SoundManager.ApplyVolumes();
    }
}
