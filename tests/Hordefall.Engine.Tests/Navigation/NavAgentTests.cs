/*
 * Drives NavAgent through whole walks on small baked box levels and checks where the body ends up,
 * how fast it goes and what it reports on the way. A test bakes a level into the active NavWorld,
 * adds agents and obstacles, runs a frame, then sets destinations and steps the TestHost.
 * Conditions passed to host.Until often measure as well as decide, so they collect closest
 * distances or top speeds between frames. Expected distances come from the fixtures: agent radius
 * 0.3 m, speed 3 m/s and cells of 0.25 m.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Navigation;
using Hordefall.Engine.Tests.Support;

namespace Hordefall.Engine.Tests.Navigation;

public class NavAgentTests
{
    [Fact]
    public void An_agent_walks_round_a_wall_and_stops_within_its_stopping_distance()
    {
        using var host = new TestHost();
        var world = NavFixtures.Bake(NavFixtures.WallLevel());
        var agent = NavFixtures.Agent("walker", new Vector3(0, 0, -4), a => a.StoppingDistance = 0.5f);
        host.Frame();
        var target = new Vector3(0, 0, 4);
        Assert.True(agent.SetDestination(target));
        // No frame has run since SetDestination, so an agent that does not queue its requests must
        // have planned inside that call.
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        // The straight line is 8 m, but the wall ends at x = 5 and the radius adds 0.3, so each
        // half is about sqrt(5.3² + 4²) = 6.6 m and the whole about 13.3 m.
        Assert.InRange(agent.RemainingDistance, 12f, 16f);
        float maxSpeed = 0;
        // The condition is also the probe: each time it is checked it asserts that the agent
        // stands on walkable ground and records its speed, so a cut corner fails the test even if
        // the agent arrives.
        bool arrived = host.Until(() =>
        {
            var p = agent.Transform.Position;
            Assert.True(world.Grid!.IsWalkable(p), $"left the walkable area at {p}");
            maxSpeed = MathF.Max(maxSpeed, agent.Velocity.Length());
            return agent.RemainingDistance <= agent.StoppingDistance && agent.Velocity.Length() < 0.01f;
        }, 900);
        Assert.True(arrived);
        Assert.InRange(NavFixtures.Flat(agent.Transform.Position, target), 0f, 0.5f + 0.05f);
        // The top speed must come close to the fixture's 3 m/s without passing it; the lower bound
        // catches an agent that only creeps to its goal.
        Assert.InRange(maxSpeed, 2.5f, 3.01f);
        // Turned toward its last motion: facing roughly +Z once it came round the end toward the goal.
        Assert.True(agent.Transform.Forward.Z > 0.3f, $"facing {agent.Transform.Forward}");
        // It stays put.
        var rest = agent.Transform.Position;
        host.Frame(30);
        Assert.True(Vector3.Distance(rest, agent.Transform.Position) < 0.01f);
    }

    [Fact]
    public void Agents_heading_for_one_point_never_overlap()
    {
        using var host = new TestHost();
        NavFixtures.Bake(NavFixtures.Floor());
        var agents = new List<NavAgent>();
        for (int i = 0; i < 4; i++)
        {
            // Quarter turns on a 6 m circle: i = 0 gives (6, 0), i = 1 gives (0, 6) and i = 2
            // gives (-6, 0) in x and z.
            float a = i * MathF.PI / 2;
            agents.Add(NavFixtures.Agent("z" + i, new Vector3(MathF.Cos(a) * 6, 0, MathF.Sin(a) * 6), ag => ag.StoppingDistance = 0.2f));
        }
        // The start is about 0.36 m from z2, less than the two radii together, so the pair has to
        // be pushed apart before the first measurement, two frames later.
        agents.Add(NavFixtures.Agent("z4", new Vector3(-6.2f, 0, 0.3f)));   // starts beside z2, same way in
        host.Frame();
        foreach (var a in agents) Assert.True(a.SetDestination(new Vector3(0, 0, 0)));
        float closest = float.MaxValue;
        for (int f = 0; f < 400; f++)
        {
            host.Frame();
            for (int i = 0; i < agents.Count; i++)
                for (int j = i + 1; j < agents.Count; j++)
                    closest = MathF.Min(closest, NavFixtures.Flat(agents[i].Transform.Position, agents[j].Transform.Position));
        }
        // Two radii of 0.3 m make 0.6 m between centres; 0.01 m is tolerance.
        Assert.True(closest >= 0.6f - 0.01f, $"two agents came {closest} m apart");
        // They crowded in: every one is near the point.
        foreach (var a in agents) Assert.InRange(NavFixtures.Flat(a.Transform.Position, Vector3.Zero), 0f, 1.6f);
    }

    [Fact]
    public void An_obstacle_in_a_corridor_stops_the_agent_and_disabling_it_reopens_the_way()
    {
        using var host = new TestHost();
        var world = NavFixtures.Bake(NavFixtures.Corridor());
        var agent = NavFixtures.Agent("walker", new Vector3(-8, 0, 0));
        var block = new SceneObject("crate");
        block.Transform.Position = new Vector3(0, 0.5f, 0);
        // The crate is 2 m deep in z, the full width of the corridor, so no cell beside it stays
        // open and the path cannot be complete.
        var obstacle = block.AddComponent<NavObstacle>(o => o.Size = new Vector3(1, 1, 2));
        host.Frame();
        Assert.True(obstacle.CarvedCellCount > 0);
        var target = new Vector3(8, 0, 0);
        // SetDestination also returns true for a partial path; only PathStatus tells that the goal
        // itself is out of reach.
        Assert.True(agent.SetDestination(target));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        host.Frame(300);
        var stop = agent.Transform.Position;
        Assert.InRange(stop.X, -2f, -0.5f - 0.3f + 0.01f);     // before the crate, about a radius from it

        obstacle.Enabled = false;
        // Disabling gives the cells back at once, with no frame in between.
        Assert.Equal(0, obstacle.CarvedCellCount);
        // The destination is not set again: the agent keeps the goal at x = 8 and has to plan anew
        // by itself when the cells open.
        Assert.True(host.Until(() => NavFixtures.Flat(agent.Transform.Position, target) < 0.1f, 400));

        // A crate put in the way of a walking agent makes it re-plan and stop again.
        Assert.True(agent.SetDestination(new Vector3(-8, 0, 0)));
        host.Frame(20);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        block.Transform.Position = new Vector3(2, 0.5f, 0);
        obstacle.Enabled = true;
        host.Frame(300);
        // The crate's near face is at 2 + 0.5 = 2.5 and the agent comes from the +X side, so its
        // centre stops no closer than about 2.8.
        Assert.InRange(agent.Transform.Position.X, 2.5f + 0.3f - 0.01f, 4f);
        Assert.NotEqual(NavPathStatus.Complete, agent.PathStatus);

        // Moving the enabled crate re-marks its cells: the agent goes on up to its new place.
        block.Transform.Position = new Vector3(-3, 0.5f, 0);
        host.Frame(300);
        Assert.InRange(agent.Transform.Position.X, -3f + 0.5f + 0.3f - 0.01f, -1.5f);
    }

    [Fact]
    public void An_obstacle_with_a_way_round_gives_a_detour()
    {
        using var host = new TestHost();
        var world = NavFixtures.Bake(NavFixtures.Floor());
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(0, 1, 0);
        crate.AddComponent<NavObstacle>(o => { o.Shape = NavObstacleShape.Capsule; o.Radius = 1f; o.Height = 2f; });
        host.Frame();
        Assert.True(world.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), out var path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(path.CornerCount > 2);
        // The straight line is 10 m. Keeping 1.3 m from the centre takes two tangents of about
        // 4.83 m and an arc of about 0.68 m, some 10.3 m in all.
        Assert.True(path.Length > 10.2f);
        foreach (var c in path.Corners) Assert.True(NavFixtures.Flat(c, Vector3.Zero) >= 1f + 0.3f - 0.01f || MathF.Abs(c.X) >= 5);
    }

    [Fact]
    public void An_agent_caught_inside_a_new_obstacle_walks_out_and_on()
    {
        using var host = new TestHost();
        NavFixtures.Bake(NavFixtures.Floor());
        var agent = NavFixtures.Agent("a", new Vector3(0, 0, 0));
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(0.4f, 1, 0);
        player.AddComponent<NavObstacle>(o => { o.Shape = NavObstacleShape.Capsule; o.Radius = 0.4f; o.Height = 2; });
        host.Frame();
        // The agent is 0.4 m from the obstacle's centre, inside the 0.4 + 0.3 = 0.7 m that carving
        // blocks, so the next path has to start from a blocked cell.
        Assert.False(NavWorld.Active.Grid!.IsWalkable(agent.Transform.Position));
        Assert.True(agent.SetDestination(new Vector3(-6, 0, 0)));
        Assert.True(host.Until(() => NavFixtures.Flat(agent.Transform.Position, new Vector3(-6, 0, 0)) < 0.1f, 400));
        // Sent to the obstacle itself, it ends at the nearest open point beside it.
        Assert.True(agent.SetDestination(player.Transform.Position));
        // RemainingDistance is 0 without a path, so HasPath is checked too; otherwise a lost path
        // would count as arrival.
        Assert.True(host.Until(() => agent.HasPath && agent.RemainingDistance < 0.05f, 400));
        // In numbers: 0.7 m less about 0.18 m for cells of 0.25 m gives 0.52 m.
        Assert.InRange(NavFixtures.Flat(agent.Transform.Position, player.Transform.Position), 0.5f, 1.2f);   // radii less half a cell diagonal
    }

    [Fact]
    public void Agents_steer_round_an_obstacle_that_does_not_carve()
    {
        using var host = new TestHost();
        NavFixtures.Bake(NavFixtures.Floor());
        var post = new SceneObject("post");
        post.Transform.Position = new Vector3(0, 1, 0);
        // With Carve off the grid stays walkable under the post, so only local steering can keep
        // the agent away from it.
        post.AddComponent<NavObstacle>(o => { o.Shape = NavObstacleShape.Capsule; o.Radius = 0.5f; o.Height = 2; o.Carve = false; });
        var agent = NavFixtures.Agent("a", new Vector3(-5, 0, 0.05f));
        host.Frame();
        Assert.True(agent.SetDestination(new Vector3(5, 0, 0)));
        // Two corners are just the start and the goal, which shows that the planner did not see
        // the post.
        Assert.Equal(2, agent.PathCorners.Count);          // the path itself goes straight through
        float closest = float.MaxValue;
        bool arrived = host.Until(() =>
        {
            closest = MathF.Min(closest, NavFixtures.Flat(agent.Transform.Position, Vector3.Zero));
            return NavFixtures.Flat(agent.Transform.Position, new Vector3(5, 0, 0)) < 0.1f;
        }, 600);
        Assert.True(arrived, $"stuck at {agent.Transform.Position}");
        // The post's 0.5 m and the agent's 0.3 m make 0.8 m between centres.
        Assert.True(closest >= 0.8f - 0.01f, $"came {closest} m from the post's centre");
    }

    [Fact]
    public void Bad_input_gives_defined_results()
    {
        using var host = new TestHost();
        NavFixtures.Bake(NavFixtures.WallLevel());
        var agent = NavFixtures.Agent("a", new Vector3(-8, 0, -8));
        // The baked area ends at 20 m in x and z, so this agent starts far outside the grid.
        var lost = NavFixtures.Agent("lost", new Vector3(300, 0, 300));
        host.Frame();

        // NaN destination: refused, the old path kept.
        Assert.True(agent.SetDestination(new Vector3(-8, 0, 8)));
        // Destination may hold a snapped point instead of the one asked for, so the later
        // comparison uses what the agent reports.
        var kept = agent.Destination;
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 0)));
        Assert.False(agent.SetDestination(new Vector3(0, float.NegativeInfinity, 0)));
        Assert.Equal(kept, agent.Destination);
        Assert.True(agent.HasPath);

        // A destination far away: the nearest walkable point at the edge.
        Assert.True(agent.SetDestination(new Vector3(-8, 0, 1e7f)));
        // Destination now holds the snapped point. The floor ends at z = 20 and the radius takes
        // off about 0.3 m. The path reaches that point, so its status is Complete.
        Assert.InRange(agent.Destination.Z, 19f, 20f);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);

        // Warp: onto the area, or refused off it.
        Assert.True(agent.Warp(new Vector3(3.1f, 0.5f, 3.1f)));
        // Warp moves the transform at once, keeps x and z exactly and drops y from 0.5 to the
        // floor's height.
        Assert.Equal(new Vector3(3.1f, 0, 3.1f), agent.Transform.Position);
        Assert.False(agent.Warp(new Vector3(float.NaN, 0, 0)));
        Assert.False(agent.Warp(new Vector3(900, 0, 0)));

        // An agent off the grid: not on the area, no path, not moved; the frame goes on.
        Assert.False(lost.IsOnNavMesh);
        Assert.False(lost.SetDestination(Vector3.Zero));
        Assert.False(lost.HasPath);
        // No path reads as distance 0, so a caller cannot take a small RemainingDistance alone as
        // arrival.
        Assert.Equal(0f, lost.RemainingDistance);
        host.Frame(10);
        Assert.Equal(new Vector3(300, 0, 300), lost.Transform.Position);
        Assert.True(Log.Contains("not on the walkable area"));
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);

        // ResetPath and IsStopped.
        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.True(agent.SetDestination(new Vector3(3, 0, -8)));
        // Unlike ResetPath, IsStopped keeps the path. Braking from 3 m/s at 12 m/s² takes at most
        // 0.25 s.
        agent.IsStopped = true;
        host.Frame(30);                       // it brakes at its acceleration, then stands
        Assert.True(agent.Velocity.Length() < 1e-3f);
        var at = agent.Transform.Position;
        host.Frame(30);
        Assert.True(NavFixtures.Flat(at, agent.Transform.Position) < 1e-3f);
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        // The agent goes on along the path it kept, without another SetDestination.
        host.Frame(60);
        Assert.True(NavFixtures.Flat(at, agent.Transform.Position) > 1f);
    }

    [Fact]
    public void With_position_updates_off_the_agent_follows_the_transform_its_owner_moves()
    {
        using var host = new TestHost();
        NavFixtures.Bake(NavFixtures.WallLevel());
        var agent = NavFixtures.Agent("rooted", new Vector3(0, 0, -4), a => a.UpdatePosition = false);
        host.Frame();
        Assert.True(agent.SetDestination(new Vector3(0, 0, 4)));
        host.Frame(5);
        // Nobody moves the body: the transform stays, the simulated next position leads toward the path.
        Assert.Equal(new Vector3(0, 0, -4), agent.Transform.Position);
        Assert.True(NavFixtures.Flat(agent.NextPosition, new Vector3(0, 0, -4)) > 0.01f);
        // The owner moves the body to the agent's next position, like root motion would.
        Assert.True(host.Until(() =>
        {
            // The copy runs at each check, so the next frame simulates from where the owner put
            // the body. Without it the transform would stay at its start, as asserted above.
            agent.Transform.Position = agent.NextPosition;
            return agent.RemainingDistance < 0.1f;
        }, 900));
        Assert.True(NavFixtures.Flat(agent.Transform.Position, new Vector3(0, 0, 4)) < 0.2f);
    }

    [Fact]
    public void A_zero_speed_agent_plans_and_steers_while_something_else_moves_the_body()
    {
        using var host = new TestHost();
        NavFixtures.Bake(NavFixtures.WallLevel());
        // Speed 0 means the agent adds no motion of its own, yet it must still plan and move its
        // steering point along the path.
        var agent = NavFixtures.Agent("bot", new Vector3(0, 0, -4), a => { a.Speed = 0; a.AngularSpeed = 270; });
        host.Frame();
        Assert.True(agent.SetDestination(new Vector3(0, 0, 4)));
        var first = agent.SteeringTarget;
        Assert.True(MathF.Abs(first.X) > 5f);      // the end of the wall
        host.Frame(10);
        Assert.Equal(new Vector3(0, 0, -4), agent.Transform.Position);
        // The body walks toward the steering point by its own means; the agent keeps up and is not pinned.
        for (int f = 0; f < 600 && NavFixtures.Flat(agent.Transform.Position, new Vector3(0, 0, 4)) > 0.3f; f++)
        {
            var p = agent.Transform.Position;
            var dir = agent.SteeringTarget - p;
            dir.Y = 0;
            // The step is at most 0.05 m and never longer than what is left, so the body cannot
            // overshoot the steering point. The length check avoids normalising a zero vector,
            // which would give NaN.
            if (dir.Length() > 1e-4f) agent.Transform.Position = p + Vector3.Normalize(dir) * MathF.Min(dir.Length(), 0.05f);
            host.Frame();
            // The same step is worked out again from the old position: during the frame the agent
            // must neither pull the body back nor push it further.
            Assert.Equal(p + (dir.Length() > 1e-4f ? Vector3.Normalize(dir) * MathF.Min(dir.Length(), 0.05f) : Vector3.Zero), agent.Transform.Position);
        }
        // The loop also ends after 600 frames, so this tells arrival from running out of time.
        Assert.True(NavFixtures.Flat(agent.Transform.Position, new Vector3(0, 0, 4)) <= 0.3f);
    }
}
