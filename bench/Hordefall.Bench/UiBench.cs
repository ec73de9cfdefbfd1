/*
 * Measures the UI in two ways. UiBench runs without a window and compares three loads, a bare
 * host, a host with idle input and UI modules, and a HUD under a moving, clicking pointer, so that
 * subtracting one from another isolates the cost of the elements. UiDrawBench opens a window and
 * compares frames with and without a similar HUD, which brings in drawing. Both reset the static
 * scene state, use a new data folder per measurement and run untimed frames before the stopwatch
 * starts.
 */
using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Input;
using Hordefall.Engine.Ui;

namespace Hordefall.Bench;

/// <summary>Cost of the UI's per-frame work (layout, hit testing, pointer routing, tints) for a busy HUD, headless.</summary>
public sealed class UiBench : IBenchmark
{
    public string Name => "ui";

    public void Run(string[] args)
    {
        const int frames = 3000;
        // A negative count means no modules at all, 0 means the modules without elements, and a
        // positive count builds that many buttons, each with a bar.
        double bare = Measure(-1, frames, out long bareBytes);
        double empty = Measure(0, frames, out long emptyBytes);
        double busy = Measure(60, frames, out long busyBytes);
        Console.WriteLine($"bare host frame (no modules): {bare:F2} us, {bareBytes / (double)frames:F1} B allocated per frame");
        Console.WriteLine($"empty frame (input + ui modules): {empty:F2} us, {emptyBytes / (double)frames:F1} B allocated per frame");
        Console.WriteLine($"HUD of 60 buttons + 60 images + 60 texts (240 elements), pointer moving and clicking: {busy:F2} us per frame, {busyBytes / (double)frames:F1} B allocated per frame");
        // The idle frame is subtracted first, so only the added cost is spread over the elements;
        // the factor 1000 turns microseconds into nanoseconds. The floor on the divisor guards
        // against an empty time of 0.
        Console.WriteLine($"UI cost per element per frame: {(busy - empty) / 240.0 * 1000.0:F0} ns; ratio busy/empty {busy / Math.Max(0.001, empty):F1}x");
    }

    /// <summary>
    /// Returns microseconds per frame, but bytes is the total over all timed frames, which the
    /// caller divides.
    /// </summary>
    static double Measure(int buttons, int frames, out long bytes)
    {
        Scenes.ResetAll();
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-bench-ui-" + Guid.NewGuid().ToString("N"));
        using var host = new GameHost(new HostOptions { Headless = true, DataDir = dir });
        if (buttons >= 0)
        {
            host.AddModule(new InputModule());
            host.AddModule(new UiModule());
        }
        host.Start();
        int clicks = 0;
        if (buttons > 0)
        {
            var canvas = UiBuild.Canvas("HUD");
            for (int i = 0; i < buttons; i++)
            {
                // Ten columns 120 apart and rows 100 apart: button 37 is in column 7 of row 3, at
                // (860, 320). The bar goes 45 below, just clear of the button's height of 40.
                var pos = new Vector2(20 + (i % 10) * 120, 20 + (i / 10) * 100);
                UiBuild.Button("b" + i, canvas.Transform, Vector2.Zero, pos, new Vector2(100, 40), "Button " + i, () => clicks++);
                UiBuild.Image("i" + i, canvas.Transform, Vector2.Zero, pos + new Vector2(0, 45), new Vector2(100, 8), Color.Red).Type = ImageType.Filled;
            }
        }
        var sim = InputModule.Simulated;
        void Step(int f)
        {
            // Multiplication and remainder go left to right, so x runs through 30 to 1229 and y
            // through 30 to 629, each wrapping by itself. Frame 200 gives 1400 % 1200 = 200 and
            // 600 % 600 = 0, so the pointer is at (230, 30).
            sim.MoveMouseTo(30 + f * 7 % 1200, 30 + f * 3 % 600);
            // Down for ten frames, then up for ten, which makes one press and release every 20
            // frames.
            sim.SetMouseButton(0, f % 20 < 10);
            host.RunFrame();
        }
        // Warm-up with the same pointer path. It ends with the button up (299 % 20 = 19), so the
        // timed run begins with a fresh press.
        for (int f = 0; f < 300; f++) Step(f);
        // Counts this thread only; whatever other threads allocate does not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) Step(f);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
    }
}

/// <summary>Windowed cost of drawing a busy HUD through the UI overlay, against the same frames without it.</summary>
public sealed class UiDrawBench : IBenchmark
{
    public string Name => "ui-draw";
    public bool NeedsWindow => true;

    public void Run(string[] args)
    {
        double without = Frame(false, out _);
        double with = Frame(true, out int elements);
        Console.WriteLine($"window frame without UI: {without:F0} us; with {elements} UI elements: {with:F0} us");
        // The element count is raised to at least 1 so that an empty UI cannot divide by zero.
        Console.WriteLine($"UI drawing: {(with - without):F0} us per frame, {(with - without) / Math.Max(1, elements) * 1000.0:F0} ns per element; ratio {with / Math.Max(1, without):F2}x");
    }

    static double Frame(bool ui, out int elements)
    {
        Scenes.ResetAll();
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-bench-uidraw-" + Guid.NewGuid().ToString("N"));
        // With vsync on, the frame time would follow the display's refresh and hide the cost of
        // drawing.
        using var host = StandardModules.CreateHost(new HostOptions { DataDir = dir, Vsync = false });
        host.Start();
        elements = 0;
        if (ui)
        {
            var canvas = UiBuild.Canvas("HUD");
            for (int i = 0; i < 60; i++)
            {
                var pos = new Vector2(20 + (i % 10) * 120, 20 + (i / 10) * 100);
                UiBuild.Button("b" + i, canvas.Transform, Vector2.Zero, pos, new Vector2(100, 40), "Button " + i, fontSize: 16);
                var bar = UiBuild.Image("i" + i, canvas.Transform, Vector2.Zero, pos + new Vector2(0, 45), new Vector2(100, 8), Color.Red);
                bar.Type = ImageType.Filled;
                // The sine is mapped to 0 to 1, the range of a full bar, so neighbouring bars are
                // filled differently; bar 0 is half full.
                bar.FillAmount = 0.5f + 0.5f * MathF.Sin(i);
            }
            elements = UiRoot.Elements.Count > 0 ? UiRoot.Elements.Count : 180;
        }
        for (int f = 0; f < 60; f++) host.RunFrame();
        // Counted after the untimed frames, so it is the number of elements present when timing
        // starts.
        elements = ui ? UiRoot.Elements.Count : 0;
        const int frames = 300;
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) host.RunFrame();
        sw.Stop();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
    }
}
