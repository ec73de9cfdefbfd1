/*
 * Checks when routines resume after each kind of wait, and what stops them. A Runner component
 * owns the routines, and their bodies record a frame number, a phase or a count when they get past
 * a yield. TestHost is given a fixed frame time where a test turns seconds into frames, so resume
 * points can be predicted.
 */
using System.Collections;
using Hordefall.Engine.Core;
using Hordefall.Engine.Tests.Support;

namespace Hordefall.Engine.Tests.Core;

public class RoutineTests
{
    sealed class Runner : Component
    {
        protected internal override void FixedUpdate() => FixedSteps++;
        public int FixedSteps;
    }

    /// <summary>
    /// Waits once and then runs the action, so the action sees the frame in which the wait ended.
    /// </summary>
    static IEnumerator Mark(Wait wait, Action done)
    {
        yield return wait;
        done();
    }

    public static TheoryData<float> Scales => new() { 1f, 0.001f };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Game_seconds_stretch_with_the_time_scale_and_real_seconds_do_not(float scale)
    {
        // With 10 ms frames, 0.5 s of real time is 50 frames at either scale.
        using var t = new TestHost(configure: o => o.FixedFrameTime = 0.01f);
        var r = new SceneObject("r").AddComponent<Runner>();
        Clock.TimeScale = scale;
        int gameDone = 0, realDone = 0, frameDone = 0, condDone = 0;
        bool flag = false;
        r.StartRoutine(Mark(Wait.Seconds(0.5f), () => gameDone = Clock.FrameCount));
        r.StartRoutine(Mark(Wait.Realtime(0.5f), () => realDone = Clock.FrameCount));
        r.StartRoutine(Mark(Wait.Frames(3), () => frameDone = Clock.FrameCount));
        r.StartRoutine(Mark(Wait.Until(() => flag), () => condDone = Clock.FrameCount));
        t.Frame(10);
        // The flag changes after frame 10 has finished, so the condition is first seen true in
        // frame 11.
        flag = true;
        t.Frame(60);

        Assert.Equal(3, frameDone);
        Assert.Equal(11, condDone);
        Assert.InRange(realDone, 50, 51);
        if (scale == 1f) Assert.InRange(gameDone, 50, 51);
        else Assert.Equal(0, gameDone); // 70 frames of 10 ms at 0.001 are 0.7 ms of game time
    }

    [Fact]
    public void End_of_frame_and_physics_step_waits_resume_in_their_phase()
    {
        using var t = new TestHost(configure: o => o.FixedFrameTime = 0.05f);
        var r = new SceneObject("r").AddComponent<Runner>();
        var order = new List<string>();
        IEnumerator Body()
        {
            yield return Wait.FixedStep;
            order.Add($"fixed:{r.FixedSteps}");
            yield return Wait.EndOfFrame;
            order.Add("end");
            yield return null;
            order.Add($"next:{Clock.FrameCount}");
        }
        // The routine starts after frame 1. It passes the physics and end-of-frame waits within
        // frame 2, and the null yield then carries it to frame 3.
        t.Frame();
        r.StartRoutine(Body());
        t.Frame(3);
        // Resumes right after the first physics step following it (that step ran FixedUpdate once).
        Assert.Equal(new[] { "fixed:1", "end", "next:3" }, order);
    }

    [Fact]
    public void Routines_nest_stop_with_their_object_and_a_throwing_routine_stops_alone()
    {
        using var t = new TestHost();
        var r = new SceneObject("r").AddComponent<Runner>();
        int inner = 0, outer = 0, ticks = 0;
        IEnumerator Inner() { yield return Wait.Frames(2); inner++; }
        // Yielding another routine holds the outer one until the inner has finished, so outer can
        // only count after inner.
        IEnumerator Outer() { yield return Inner(); outer++; }
        IEnumerator Ticker() { while (true) { ticks++; yield return null; } }
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine fault"); }
        r.StartRoutine(Outer());
        var ticker = r.StartRoutine(Ticker());
        var bad = r.StartRoutine(Bad());
        t.Frame(3);
        Assert.Equal((1, 1), (inner, outer));
        // The fault ends its own routine alone: the ticker, started on the same component, is
        // still running.
        Assert.False(bad.IsRunning);
        Assert.True(ticker.IsRunning);
        Assert.Equal(1, Log.Count("routine fault"));

        SceneObject.Destroy(r.SceneObject);
        // Destruction is completed by this frame, so the tick count is taken after it and must
        // stay there.
        t.Frame();
        int seen = ticks;
        t.Frame(3);
        Assert.Equal(seen, ticks);
        Assert.False(ticker.IsRunning);
    }
}
