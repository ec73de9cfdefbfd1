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

    static DisplayMode modeWanted = DisplayMode.Windowed;
    static bool vsyncWanted = true;
    static int frameCap;
    static int windowedWidth, windowedHeight;

    /// <summary>Whether the window covers the whole monitor (as a borderless window or exclusively); without a window the wish is only kept.</summary>
    public static bool FullScreen
    {
        get => Mode != DisplayMode.Windowed;
        set
        {
            if (value == FullScreen) return;
            Mode = value ? FullScreenMode : DisplayMode.Windowed;
        }
    }

    /// <summary>The kind of full screen that <see cref="FullScreen"/> turns on (borderless by default).</summary>
    public static DisplayMode FullScreenMode { get; set; } = DisplayMode.Borderless;

    /// <summary>A window, a borderless window over the whole monitor, or the monitor's own full-screen mode at the window's size.</summary>
    public static DisplayMode Mode
    {
        get
        {
            if (!WindowReady) return modeWanted;
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return DisplayMode.Borderless;
            if (Raylib.IsWindowFullscreen()) return DisplayMode.Fullscreen;
            return DisplayMode.Windowed;
        }
        set
        {
            if (!Enum.IsDefined(value)) return;
            modeWanted = value;
            if (value != DisplayMode.Windowed) FullScreenMode = value;
            if (!WindowReady) return;
            var now = Mode;
            if (now == value) return;
            if (now == DisplayMode.Windowed) { windowedWidth = Raylib.GetScreenWidth(); windowedHeight = Raylib.GetScreenHeight(); }
            // One step back to a window, then into the wanted mode.
            if (now == DisplayMode.Borderless) Raylib.ToggleBorderlessWindowed();
            else if (now == DisplayMode.Fullscreen) Raylib.ToggleFullscreen();
            if (value == DisplayMode.Borderless) Raylib.ToggleBorderlessWindowed();
            else if (value == DisplayMode.Fullscreen) Raylib.ToggleFullscreen();
            else if (windowedWidth > 0 && windowedHeight > 0) Raylib.SetWindowSize(windowedWidth, windowedHeight);
        }
    }

    /// <summary>Whether frames wait for the display's refresh.</summary>
    public static bool VSync
    {
        get => WindowReady ? Raylib.IsWindowState(ConfigFlags.VSyncHint) : vsyncWanted;
        set
        {
            vsyncWanted = value;
            if (!WindowReady) return;
            if (value) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Frames per second at most (0: as fast as the display and vertical sync allow).</summary>
    public static int FrameRateCap
    {
        get => frameCap;
        set
        {
            frameCap = Math.Clamp(value, 0, 1000);
            if (WindowReady) Raylib.SetTargetFPS(frameCap);
        }
    }

    /// <summary>The size of the monitor the window is on (the configured screen size without a window).</summary>
    public static (int Width, int Height) MonitorSize
    {
        get
        {
            if (!WindowReady) return (width, height);
            int m = Raylib.GetCurrentMonitor();
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            return w > 0 && h > 0 ? (w, h) : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>Common window sizes.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> CommonSizes =
        [(1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3200, 1800), (3840, 2160)];

    /// <summary>The window sizes to offer: the common ones that fit the monitor, and the monitor's own size, smallest first.</summary>
    public static IReadOnlyList<(int Width, int Height)> WindowSizes()
    {
        var (mw, mh) = MonitorSize;
        var list = CommonSizes.Where(s => s.Width <= mw && s.Height <= mh).ToList();
        if (!list.Contains((mw, mh))) list.Add((mw, mh));
        list.Sort((a, b) => (a.Width * a.Height).CompareTo(b.Width * b.Height));
        return list;
    }

    internal static bool WindowReady => windowed && Raylib.IsWindowReady();

    internal static void Configure(int w, int h, bool hasWindow)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        windowed = hasWindow;
        measuredDpi = null;
        DpiOverride = null;
        modeWanted = DisplayMode.Windowed;
        FullScreenMode = DisplayMode.Borderless;
        vsyncWanted = true;
        frameCap = 0;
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

/// <summary>How the game's window sits on the monitor.</summary>
public enum DisplayMode
{
    Windowed,
    /// <summary>A window without borders covering the monitor (switching away is quick).</summary>
    Borderless,
    /// <summary>The monitor's own full-screen mode at the window's size.</summary>
    Fullscreen,
}
