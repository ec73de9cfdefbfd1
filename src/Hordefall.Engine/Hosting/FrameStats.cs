using System.Diagnostics;

namespace Hordefall.Engine.Hosting;

/// <summary>
/// Frame times of a run in fixed histograms (10 µs bins up to 250 ms), so a long session costs no
/// memory per frame; medians and percentiles are read from the bins. Also the peak managed heap.
/// </summary>
public sealed class FrameStats
{
    const double BinMs = 0.01;
    const int Bins = 25000;

    readonly int[] whole = new int[Bins + 1];
    readonly int[] sim = new int[Bins + 1];
    readonly int[] draw = new int[Bins + 1];
    readonly int[] renderCpu = new int[Bins + 1];
    readonly int[] swapWait = new int[Bins + 1];
    int rendered;

    /// <summary>Frames measured.</summary>
    public int Count { get; private set; }

    /// <summary>Longest whole frame, in ms.</summary>
    public double MaxMs { get; private set; }

    /// <summary>Largest managed heap seen at the end of a frame, in bytes.</summary>
    public long PeakManagedBytes { get; private set; }

    /// <summary>Adds one frame's times (stopwatch ticks): whole frame, simulation (everything but drawing), drawing.</summary>
    public void Add(long wholeTicks, long simTicks, long drawTicks)
    {
        double w = Ms(wholeTicks);
        whole[Bin(w)]++;
        sim[Bin(Ms(simTicks))]++;
        draw[Bin(Ms(drawTicks))]++;
        if (w > MaxMs) MaxMs = w;
        Count++;
        long heap = GC.GetTotalMemory(false);
        if (heap > PeakManagedBytes) PeakManagedBytes = heap;
    }

    /// <summary>
    /// Adds one drawn frame's split of the drawing (stopwatch ticks): the renderer's own work on this
    /// thread up to the buffer swap (culling, batching, GL calls, the UI), and the swap, where the
    /// thread waits for the rasteriser to finish the frame.
    /// </summary>
    public void AddRender(long cpuTicks, long swapTicks)
    {
        renderCpu[Bin(Ms(cpuTicks))]++;
        swapWait[Bin(Ms(swapTicks))]++;
        rendered++;
    }

    /// <summary>Frames with a drawing split (0 without a window).</summary>
    public int RenderedCount => rendered;

    public double Median => Percentile(whole, 0.5);
    public double P95 => Percentile(whole, 0.95);
    public double SimMedian => Percentile(sim, 0.5);
    public double DrawMedian => Percentile(draw, 0.5);
    public double RenderCpuMedian => Percentile(renderCpu, 0.5, rendered);
    public double RenderCpuP95 => Percentile(renderCpu, 0.95, rendered);
    public double SwapWaitMedian => Percentile(swapWait, 0.5, rendered);
    public double SwapWaitP95 => Percentile(swapWait, 0.95, rendered);

    double Percentile(int[] bins, double q) => Percentile(bins, q, Count);

    double Percentile(int[] bins, double q, int count)
    {
        if (count == 0) return 0;
        long rank = (long)Math.Ceiling(q * count);
        if (rank < 1) rank = 1;
        long seen = 0;
        for (int i = 0; i < bins.Length; i++)
        {
            seen += bins[i];
            if (seen >= rank) return i == Bins ? MaxMs : (i + 0.5) * BinMs;
        }
        return MaxMs;
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    static int Bin(double ms) => ms <= 0 ? 0 : ms >= Bins * BinMs ? Bins : (int)(ms / BinMs);
}
