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
        double bare = Measure(-1, frames, out long bareBytes);
        double empty = Measure(0, frames, out long emptyBytes);
        double busy = Measure(60, frames, out long busyBytes);
        Console.WriteLine($"bare host frame (no modules): {bare:F2} us, {bareBytes / (double)frames:F1} B allocated per frame");
        Console.WriteLine($"empty frame (input + ui modules): {empty:F2} us, {emptyBytes / (double)frames:F1} B allocated per frame");
        Console.WriteLine($"HUD of 60 buttons + 60 images + 60 texts (240 elements), pointer moving and clicking: {busy:F2} us per frame, {busyBytes / (double)frames:F1} B allocated per frame");
        Console.WriteLine($"UI cost per element per frame: {(busy - empty) / 240.0 * 1000.0:F0} ns; ratio busy/empty {busy / Math.Max(0.001, empty):F1}x");
    }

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
                var pos = new Vector2(20 + (i % 10) * 120, 20 + (i / 10) * 100);
                UiBuild.Button("b" + i, canvas.Transform, Vector2.Zero, pos, new Vector2(100, 40), "Button " + i, () => clicks++);
                UiBuild.Image("i" + i, canvas.Transform, Vector2.Zero, pos + new Vector2(0, 45), new Vector2(100, 8), Color.Red).Type = ImageType.Filled;
            }
        }
        var sim = InputModule.Simulated;
        void Step(int f)
        {
            sim.MoveMouseTo(30 + f * 7 % 1200, 30 + f * 3 % 600);
            sim.SetMouseButton(0, f % 20 < 10);
            host.RunFrame();
        }
        for (int f = 0; f < 300; f++) Step(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) Step(f);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
    }
}
