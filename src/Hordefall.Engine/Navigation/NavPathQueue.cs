using System.Diagnostics;
using Hordefall.Engine.Hosting;

namespace Hordefall.Engine.Navigation;

/// <summary>
/// The path requests of a navigation world, planned in arrival order within a time budget per
/// frame, so that many agents asking together spread their cost over frames. An agent asks once
/// however often it changes its mind (the plan uses its latest destination); one path is always
/// planned per frame so the queue moves on whatever the budget. A headless host counts paths instead
/// of time (<see cref="HeadlessPathsPerFrame"/>): a seeded run then plans the same paths in the same
/// frames however busy the machine is, and repeats.
/// </summary>
public sealed class NavPathQueue
{
    readonly Queue<NavAgent> waiting = new();

    /// <summary>Time source in ticks of <see cref="TicksPerSecond"/> (a test may replace it).</summary>
    internal Func<long> Now { get; set; } = Stopwatch.GetTimestamp;
    internal long TicksPerSecond { get; set; } = Stopwatch.Frequency;

    /// <summary>Planning time allowed per frame, in milliseconds.</summary>
    public double BudgetMilliseconds { get; set; } = 1.0;

    /// <summary>Paths a headless host plans per frame (about what the time budget allows on a quiet machine).</summary>
    public const int HeadlessPathsPerFrame = 6;

    /// <summary>
    /// Paths planned per frame instead of the time budget; 0 uses the budget, null decides by the
    /// host (a count when it is headless, the budget when it has a window).
    /// </summary>
    public int? FixedPathsPerFrame { get; set; }

    /// <summary>Requests waiting for their turn.</summary>
    public int Pending => waiting.Count;

    /// <summary>Paths planned in the last frame.</summary>
    public int LastFramePaths { get; private set; }

    /// <summary>Time spent planning in the last frame, in milliseconds.</summary>
    public double LastFrameMilliseconds { get; private set; }

    /// <summary>The most paths any frame has planned so far.</summary>
    public int MostPathsInAFrame { get; private set; }

    internal void Enqueue(NavAgent agent) => waiting.Enqueue(agent);

    /// <summary>Plans waiting requests until the budget is spent (at least one).</summary>
    internal void Process(NavWorld world)
    {
        LastFramePaths = 0;
        LastFrameMilliseconds = 0;
        if (waiting.Count == 0) return;
        int count = FixedPathsPerFrame ?? (GameHost.Current?.Headless == true ? HeadlessPathsPerFrame : 0);
        long start = Now();
        long budget = (long)(Math.Max(0, BudgetMilliseconds) * TicksPerSecond / 1000.0);
        long spent = 0;
        while (waiting.Count > 0 && (LastFramePaths == 0 || (count > 0 ? LastFramePaths < count : spent < budget)))
        {
            waiting.Dequeue().PlanQueued(world);
            LastFramePaths++;
            spent = Now() - start;
        }
        LastFrameMilliseconds = spent * 1000.0 / TicksPerSecond;
        if (LastFramePaths > MostPathsInAFrame) MostPathsInAFrame = LastFramePaths;
    }

    /// <summary>Drops every waiting request (the world's grid or scene went away).</summary>
    internal void Clear()
    {
        while (waiting.Count > 0) waiting.Dequeue().ForgetQueued();
    }
}
