using Hordefall.Engine.Core;
using Raylib_cs;

namespace Hordefall.Engine.Input;

/// <summary>The screen the game draws on: size in pixels and density in dots per inch.</summary>
public static class Screen
{
    /// <summary>The density assumed when the display does not report its physical size.</summary>
    public const float FallbackDpi = 96f;

    static int width = 1280, height = 720;
    static bool windowed;
    static float? measuredDpi;

    /// <summary>Width in pixels: the window's, or the host's configured size when there is no window.</summary>
    public static int Width => WindowReady ? Raylib.GetScreenWidth() : width;

    public static int Height => WindowReady ? Raylib.GetScreenHeight() : height;

    /// <summary>When set, <see cref="Dpi"/> answers this value (a setting, or a test).</summary>
    public static float? DpiOverride { get; set; }

    /// <summary>Dots per inch: the override, else measured from the monitor's physical size, else the fallback.</summary>
    public static float Dpi
    {
        get
        {
            if (DpiOverride is float o && o > 0) return o;
            if (WindowReady)
            {
                measuredDpi ??= MeasureDpi();
                return measuredDpi.Value;
            }
            return FallbackDpi;
        }
    }

    /// <summary>Turns a point with the origin at the top left into one with the origin at the bottom left, or back.</summary>
    public static System.Numerics.Vector2 FlipY(System.Numerics.Vector2 p) => new(p.X, Height - p.Y);

    /// <summary>Resizes the window (or the headless screen).</summary>
    public static void SetResolution(int w, int h)
    {
        if (w <= 0 || h <= 0)
        {
            Log.Warning($"Screen.SetResolution({w}, {h}) ignored: sizes must be positive.");
            return;
        }
        width = w;
        height = h;
        if (WindowReady) Raylib.SetWindowSize(w, h);
    }

    static bool fullScreenWanted;

    /// <summary>Whether the window covers the whole monitor (borderless); without a window the wish is only kept.</summary>
    public static bool FullScreen
    {
        get => WindowReady ? Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) : fullScreenWanted;
        set
        {
            fullScreenWanted = value;
            if (WindowReady && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != value) Raylib.ToggleBorderlessWindowed();
        }
    }

    internal static bool WindowReady => windowed && Raylib.IsWindowReady();

    internal static void Configure(int w, int h, bool hasWindow)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        windowed = hasWindow;
        measuredDpi = null;
        DpiOverride = null;
    }

    static float MeasureDpi()
    {
        try
        {
            int m = Raylib.GetCurrentMonitor();
            int mm = Raylib.GetMonitorPhysicalWidth(m);
            int px = Raylib.GetMonitorWidth(m);
            if (mm > 0 && px > 0)
            {
                float dpi = px / (mm / 25.4f);
                if (dpi is > 30f and < 1000f) return dpi;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return FallbackDpi;
    }
}
