using System.Diagnostics;
using System.Runtime;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Hosting;

/// <summary>
/// Gives the memory of a level load back: a few frames after a scene loads (once the first frames
/// have merged the static scenery and built what they build) the heap is collected, compacted and
/// its free pages returned to the system. A level load leaves far more garbage than the level keeps.
/// </summary>
internal sealed class HeapCompactor : IDisposable
{
    /// <summary>Frames after the load: the first drawn frames still build meshes and batches.</summary>
    const int FramesAfterLoad = 5;

    int countdown = -1;
    string scene = "";

    public HeapCompactor() => Scenes.Loaded += OnLoaded;

    public void Dispose() => Scenes.Loaded -= OnLoaded;

    void OnLoaded(Scene s)
    {
        countdown = FramesAfterLoad;
        scene = s.Name;
    }

    /// <summary>Called at the end of every frame.</summary>
    public void EndFrame()
    {
        if (countdown < 0 || --countdown > 0) return;
        countdown = -1;
        Compact(scene);
    }

    /// <summary>A full blocking collection that compacts the large-object heap too and decommits what is free.</summary>
    public static void Compact(string why)
    {
        long before = GC.GetTotalMemory(false);
        long t0 = Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long after = GC.GetTotalMemory(false);
        Log.Info($"Heap compacted after loading {why}: {before / 1048576.0:F0} MB to {after / 1048576.0:F0} MB in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms");
    }
}
