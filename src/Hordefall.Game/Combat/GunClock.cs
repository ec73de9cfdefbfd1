namespace Hordefall.Game.Combat;

/// <summary>
/// A gun's millisecond clock: a background thread that sleeps 1 ms at a time and counts its sleeps
/// (so it runs slow by each sleep's overshoot). The main thread reads it without a lock; a reading may
/// be one tick old. <see cref="Stop"/> ends the thread and waits for it.
/// </summary>
public sealed class GunClock
{
    static int running;

    readonly Thread thread;
    volatile bool stopRequested;
    int ticks;

    public GunClock(string name)
    {
        thread = new Thread(Run) { IsBackground = true, Name = name };
    }

    /// <summary>Clock threads running in this process (every gun's, all scenes).</summary>
    public static int Running => Volatile.Read(ref running);

    /// <summary>Sleeps counted so far (nominal milliseconds).</summary>
    public int Ticks => Volatile.Read(ref ticks);

    /// <summary>The reading in seconds.</summary>
    public float Seconds => Ticks / 1000f;

    public bool IsRunning => thread.IsAlive && !stopRequested;

    public void Start()
    {
        Interlocked.Increment(ref running);
        try { thread.Start(); }
        catch (OutOfMemoryException) { Interlocked.Decrement(ref running); throw; }
    }

    /// <summary>Ends the loop and waits briefly for the thread; safe to call more than once.</summary>
    public void Stop()
    {
        stopRequested = true;
        if (thread.IsAlive && Thread.CurrentThread != thread) thread.Join(200);
    }

    void Run()
    {
        try
        {
            while (!stopRequested)
            {
                Thread.Sleep(1);
                Interlocked.Increment(ref ticks);
            }
        }
        finally { Interlocked.Decrement(ref running); }
    }
}
