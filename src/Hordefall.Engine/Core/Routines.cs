/*
 * Runs iterator methods as timed routines that pause at each yield and resume in a later phase of
 * the frame. Start runs the body at once up to its first wait; Advance turns the yielded value
 * into resume fields on the Routine and puts it in one of three lists. Scene holds one runner,
 * whose RunFrame, RunFixed and RunEndOfFrame each empty their own list and advance what is due.
 * Stopping only clears IsRunning, and the next pass over the list drops the entry. All deadlines
 * come from the shared Clock, so a routine can change runners in the middle of a wait.
 */
using System.Collections;

namespace Hordefall.Engine.Core;

/// <summary>What a timed routine yields to wait. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
    /// <summary>Game seconds, stretched by the time scale.</summary>
    public static Wait Seconds(float seconds) => new GameSeconds(seconds);

    /// <summary>Real seconds, ignoring the time scale.</summary>
    public static Wait Realtime(float seconds) => new RealSeconds(seconds);

    /// <summary>The end of this frame, after rendering.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>The next physics step.</summary>
    public static readonly Wait FixedStep = new FixedStepWait();

    /// <summary>A number of frames (1 is the next frame).</summary>
    public static Wait Frames(int frames) => new FrameCount(frames);

    /// <summary>Until the condition is true (checked once a frame).</summary>
    public static Wait Until(Func<bool> condition) => new Condition(condition, true);

    /// <summary>While the condition is true (checked once a frame).</summary>
    public static Wait While(Func<bool> condition) => new Condition(condition, false);

    /// <summary>
    /// Holds only the length; Advance computes the deadline and stores it in the Routine, so one
    /// instance can be yielded repeatedly or by several routines.
    /// </summary>
    internal sealed class GameSeconds(float s) : Wait { public readonly float Duration = s; }
    internal sealed class RealSeconds(float s) : Wait { public readonly float Duration = s; }
    internal sealed class EndOfFrameWait : Wait;
    internal sealed class FixedStepWait : Wait;
    /// <summary>
    /// Zero and negative counts become 1, so this wait always lasts until a later frame.
    /// </summary>
    internal sealed class FrameCount(int n) : Wait { public readonly int Count = Math.Max(1, n); }
    internal sealed class Condition(Func<bool> f, bool until) : Wait { public readonly Func<bool> Check = f; public readonly bool WaitsUntil = until; }
}

/// <summary>A running timed routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine
{
    /// <summary>
    /// The body is at the bottom and the innermost nested iterator on top; only the top one is
    /// stepped.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component? Owner;
    internal int Bucket; // 0 frame, 1 fixed, 2 end of frame
    /// <summary>
    /// Negative infinity, like frame 0 below, means no such wait, so Ready needs no separate flag
    /// for which wait is set.
    /// </summary>
    internal double ResumeGameTime = double.NegativeInfinity;
    internal double ResumeRealTime = double.NegativeInfinity;
    internal int ResumeFrame;
    internal Wait.Condition? Condition;
    internal Routine? Awaited;

    public bool IsRunning { get; internal set; } = true;

    /// <summary>
    /// Already ended, so a routine that yields it carries on without a pause.
    /// </summary>
    internal static readonly Routine Finished = new() { IsRunning = false };
}

/// <summary>Schedules the routines of one scene across the frame's phases.</summary>
internal sealed class RoutineRunner(Scene scene)
{
    readonly List<Routine> frame = new(), fixedStep = new(), endOfFrame = new();
    readonly Scene scene = scene;

    /// <summary>
    /// Includes stopped routines that no pass has dropped yet.
    /// </summary>
    public int Count => frame.Count + fixedStep.Count + endOfFrame.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner };
        r.Stack.Push(body);
        // A body that ends without waiting is over before Start returns and enters no list.
        Advance(r);
        return r;
    }

    public void Stop(Routine r) => r.IsRunning = false;

    public void StopAll(Component c)
    {
        foreach (var list in new[] { frame, fixedStep, endOfFrame })
            foreach (var r in list) if (r.Owner == c) r.IsRunning = false;
    }

    public void StopAllOn(SceneObject o)
    {
        // Matches owners on this very object, not on its children.
        foreach (var list in new[] { frame, fixedStep, endOfFrame })
            foreach (var r in list) if (r.Owner != null && r.Owner.SceneObject == o) r.IsRunning = false;
    }

    public void Reset() { }

    /// <summary>Hands the routines of the components under a root object to another scene's runner.</summary>
    public void MoveTo(RoutineRunner other, SceneObject root)
    {
        if (ReferenceEquals(other, this)) return;
        var lists = new[] { (frame, other.frame), (fixedStep, other.fixedStep), (endOfFrame, other.endOfFrame) };
        foreach (var (mine, theirs) in lists)
        {
            // Backwards, so that RemoveAt does not shift entries still to be visited.
            for (int i = mine.Count - 1; i >= 0; i--)
            {
                var r = mine[i];
                if (r.Owner == null || !(r.Owner.SceneObject == root || r.Owner.SceneObject.Transform.IsChildOf(root.Transform))) continue;
                mine.RemoveAt(i);
                theirs.Add(r);
            }
        }
    }

    public void RunFrame() => Run(frame, 0);
    public void RunFixed() => Run(fixedStep, 1);
    public void RunEndOfFrame() => Run(endOfFrame, 2);

    // The batch being run; routines scheduled while it runs go into the (cleared) live list.
    readonly List<Routine> batch = new();

    void Run(List<Routine> list, int bucket)
    {
        if (list.Count == 0) return;
        batch.Clear();
        batch.AddRange(list);
        list.Clear();
        for (int i = 0; i < batch.Count; i++)
        {
            var r = batch[i];
            if (!r.IsRunning) continue;
            // An inactive owner ends the routine for good; it does not resume when the object is
            // activated again.
            if (r.Owner == null || r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy) { r.IsRunning = false; continue; }
            // Only the frame list has conditions to test; in the other two, reaching the phase is
            // itself the wait.
            if (bucket == 0 && !Ready(r)) { list.Add(r); continue; }
            Advance(r);
        }
        batch.Clear();
    }

    static bool Ready(Routine r)
    {
        // An awaited routine that was stopped or failed releases its waiter just as one that
        // completed does.
        if (r.Awaited != null) return !r.Awaited.IsRunning;
        if (Clock.Time < r.ResumeGameTime) return false;
        if (Clock.RealtimeSinceStartup < r.ResumeRealTime) return false;
        if (Clock.FrameCount < r.ResumeFrame) return false;
        if (r.Condition != null)
        {
            bool v;
            // The check is caller code: if it throws, the fault is reported and this routine ends,
            // without disturbing the others in the batch.
            try { v = r.Condition.Check(); }
            catch (Exception e) { r.Owner?.ReportFault("routine condition", e); r.IsRunning = false; return false; }
            return r.Condition.WaitsUntil ? v : !v;
        }
        return true;
    }

    void Advance(Routine r)
    {
        // Clears the previous wait first, since Ready tests every field and a leftover one could
        // hold back the next wait.
        r.Awaited = null; r.Condition = null;
        r.ResumeGameTime = double.NegativeInfinity; r.ResumeRealTime = double.NegativeInfinity; r.ResumeFrame = 0;
        while (true)
        {
            if (!r.IsRunning) return;
            if (r.Stack.Count == 0) { r.IsRunning = false; return; }
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                r.Owner?.ReportFault("routine " + top.GetType().Name, e);
                r.IsRunning = false;
                return;
            }
            // A finished nested iterator hands control back to its parent in the same pass;
            // popping the last one ends the routine at the top of the loop.
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.ResumeFrame = Clock.FrameCount + 1; Schedule(r, 0); return;
                case Wait.GameSeconds g:
                    // With Clock.Time at 5 and a duration of 2, the routine is due in the first
                    // frame pass where the time is at least 7.
                    r.ResumeGameTime = Clock.Time + g.Duration; Schedule(r, 0); return;
                case Wait.RealSeconds s:
                    r.ResumeRealTime = Clock.RealtimeSinceStartup + s.Duration; Schedule(r, 0); return;
                case Wait.FrameCount f:
                    r.ResumeFrame = Clock.FrameCount + f.Count; Schedule(r, 0); return;
                case Wait.Condition c:
                    r.Condition = c;
                    // A condition that already holds costs no frame: the body continues
                    // immediately.
                    if (Ready(r)) { r.Condition = null; continue; }
                    Schedule(r, 0); return;
                case Wait.EndOfFrameWait:
                    Schedule(r, 2); return;
                case Wait.FixedStepWait:
                    Schedule(r, 1); return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.Awaited = other; Schedule(r, 0); return;
                case IEnumerator nested:
                    // Loops on to step the nested iterator now, so nesting adds no frame of delay.
                    r.Stack.Push(nested); continue;
                default:
                    // Any other yielded value waits one frame, as null does.
                    r.ResumeFrame = Clock.FrameCount + 1; Schedule(r, 0); return;
            }
        }
    }

    void Schedule(Routine r, int bucket)
    {
        r.Bucket = bucket;
        (bucket == 0 ? frame : bucket == 1 ? fixedStep : endOfFrame).Add(r);
        _ = scene;
    }
}
