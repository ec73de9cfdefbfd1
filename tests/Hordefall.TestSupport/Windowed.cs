namespace Hordefall.TestSupport;

/// <summary>Whether a window can be opened here (an X or Wayland display is set).</summary>
public static class Display
{
    public const string SkipReason = "no display: run under xvfb-run -a to open a window";

    public static bool Available =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>A test that opens a window: reported as skipped, with the reason, when there is no display.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowedFactAttribute : FactAttribute
{
    public WindowedFactAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
    }
}

/// <summary>A theory whose cases open a window: reported as skipped, with the reason, when there is no display.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowedTheoryAttribute : TheoryAttribute
{
    public WindowedTheoryAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
    }
}
