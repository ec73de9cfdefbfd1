/*
 * Tests how NavPathQueue shares path planning out over frames. Agents with QueuePathRequests set
 * only enqueue in SetDestination, and later host frames plan the paths, limited either by a time
 * budget or by a fixed count. The tests replace the queue's clock with a counter, so the number of
 * paths per frame doesn't depend on the speed of the machine. The last test covers agents that
 * bypass the queue.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Navigation;
using Hordefall.Engine.Tests.Support;
using static Hordefall.Engine.Tests.Navigation.NavFixtures;

namespace Hordefall.Engine.Tests.Navigation;

public class NavPathQueueTests
{
    /// <summary>A clock that moves on 1 ms each time the queue reads it: every path "costs" 1 ms.</summary>
    static void MillisecondPerRead(NavPathQueue q)
    {
        // The lambda captures t, so the count runs on across frames. At 1000 ticks per second one
        // read is 1 ms; the fixed count is set to 0 so that the time budget decides.
        long t = 0;
        q.FixedPathsPerFrame = 0;
        q.TicksPerSecond = 1000;
        q.Now = () => t++;
    }

    [Fact]
    public void A_hundred_agents_replanning_together_are_spread_over_frames_within_the_budget()
    {
        using var host = new TestHost();
        var world = Bake(WallLevel());
        var q = world.PathQueue;
        MillisecondPerRead(q);
        q.BudgetMilliseconds = 3;
        var agents = new List<NavAgent>();
        for (int i = 0; i < 100; i++)
            agents.Add(Agent("a" + i, new Vector3(-15 + (i % 10) * 3f, 0, -15 + (i / 10) * 1.2f), a => a.QueuePathRequests = true));
        host.Frame();
        foreach (var a in agents) Assert.True(a.SetDestination(new Vector3(0, 0, 10)));
        // No frame has run since the requests, so all 100 are still waiting: true from
        // SetDestination means accepted here, not planned.
        Assert.Equal(100, q.Pending);
        Assert.All(agents, a => Assert.True(a.PathPending));

        int frames = 0;
        // The frame cap makes a stuck queue fail the assertion below instead of looping forever.
        while (q.Pending > 0 && frames < 100)
        {
            host.Frame();
            frames++;
            // At 1 ms a path, a 3 ms budget gives 33 frames of three and a last one with a single
            // path, hence the lower bound of 1 and about 34 frames in all.
            Assert.InRange(q.LastFramePaths, 1, 3);
            Assert.True(q.LastFrameMilliseconds <= 3, $"{q.LastFrameMilliseconds} ms in one frame");
        }
        Assert.Equal(0, q.Pending);
        Assert.InRange(frames, 33, 35);
        Assert.Equal(3, q.MostPathsInAFrame);
        Assert.All(agents, a => Assert.True(a.HasPath && !a.PathPending, a.ToString()));
    }

    [Fact]
    public void An_agent_walks_its_old_path_until_the_new_one_is_ready_then_takes_it()
    {
        using var host = new TestHost();
        var world = Bake(WallLevel());
        MillisecondPerRead(world.PathQueue);
        world.PathQueue.BudgetMilliseconds = 1;
        var a = Agent("walker", new Vector3(-8, 0, -5), x => x.QueuePathRequests = true);
        // Others ahead in the queue keep the walker's new request waiting for some frames.
        var others = new List<NavAgent>();
        // With a 1 ms budget about one path is planned per frame, so these 20 requests hold the
        // walker's back for about 20 frames.
        for (int i = 0; i < 20; i++) others.Add(Agent("o" + i, new Vector3(8, 0, -15 + i * 0.8f), x => x.QueuePathRequests = true));
        host.Frame();
        a.SetDestination(new Vector3(-8, 0, 10));
        host.Frame(30);
        Assert.True(a.HasPath);
        // Kept by value, to show later that the corners still belong to the first path.
        var oldGoal = a.PathCorners[^1];

        // Order matters: the others must ask first, so that the walker is 21st in the queue. It is
        // then still pending after 10 frames and served by frame 25.
        foreach (var o in others) o.SetDestination(new Vector3(15, 0, 15));
        a.SetDestination(new Vector3(15, 0, -15));
        var before = a.FootPosition;
        host.Frame(10);
        Assert.True(a.PathPending);
        Assert.Equal(oldGoal, a.PathCorners[^1]);
        Assert.True(Vector3.Distance(before, a.FootPosition) > 0.3f, "kept walking meanwhile");

        host.Frame(15);
        Assert.False(a.PathPending);
        // Flat ignores height, so only the horizontal distance to the new goal counts.
        Assert.True(Flat(a.PathCorners[^1], new Vector3(15, 0, -15)) < 0.5f, a.ToString());
    }

    [Fact]
    public void A_headless_host_plans_a_fixed_count_of_paths_per_frame_whatever_the_clock_says()
    {
        using var host = new TestHost();
        var world = Bake(WallLevel());
        var q = world.PathQueue;
        // A clock that says every path took a second: the time budget would allow one per frame.
        long t = 0;
        // One tick is now a whole second. FixedPathsPerFrame is left as the host set it, unlike in
        // MillisecondPerRead, because that setting is under test.
        q.TicksPerSecond = 1;
        q.Now = () => t++;
        var agents = new List<NavAgent>();
        for (int i = 0; i < 20; i++)
            agents.Add(Agent("a" + i, new Vector3(-15 + (i % 10) * 3f, 0, -15 + (i / 10) * 1.2f), a => a.QueuePathRequests = true));
        host.Frame();
        foreach (var a in agents) a.SetDestination(new Vector3(0, 0, 10));
        host.Frame();
        Assert.Equal(NavPathQueue.HeadlessPathsPerFrame, q.LastFramePaths);
        // Exactly one frame has run since the requests. Twenty agents suffice only while
        // HeadlessPathsPerFrame is no more than 20.
        Assert.Equal(20 - NavPathQueue.HeadlessPathsPerFrame, q.Pending);
    }

    [Fact]
    public void Without_the_queue_an_agent_still_plans_at_once()
    {
        using var host = new TestHost();
        Bake(WallLevel());
        // No setup is passed, so QueuePathRequests keeps its default, and the path must exist when
        // SetDestination returns, with no frame in between.
        var a = Agent("now", new Vector3(-8, 0, -5));
        host.Frame();
        Assert.True(a.SetDestination(new Vector3(0, 0, 10)));
        Assert.True(a.HasPath);
        Assert.False(a.PathPending);
    }
}
