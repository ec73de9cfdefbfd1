using System.Numerics;
using Hordefall.Engine.Navigation;
using Hordefall.Engine.Tests.Support;

namespace Hordefall.Engine.Tests.Navigation;

public class NavPathTests
{
    [Fact]
    public void A_path_goes_round_a_wall_with_smoothed_corners_that_all_see_each_other()
    {
        using var host = new TestHost();
        var world = NavFixtures.Bake(NavFixtures.WallLevel());
        Assert.True(world.CalculatePath(new Vector3(0, 0, -4), new Vector3(0, 0, 4), out var path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.InRange(path.CornerCount, 3, 5);          // start, one or two corners round an end, goal
        for (int i = 1; i < path.CornerCount; i++) Assert.True(world.LineOfSight(path.Corners[i - 1], path.Corners[i]));
        Assert.InRange(path.Length, 2 * MathF.Sqrt(25 + 16), 2 * MathF.Sqrt(36 + 16) + 1);   // round an end, not much longer
        Assert.True(MathF.Abs(path.Corners[1].X) > 5f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4), path.Corners[^1]) < 1e-3f);
    }

    [Fact]
    public void The_path_is_the_shortest_even_when_a_gap_on_the_straight_line_leads_into_a_detour()
    {
        using var host = new TestHost();
        // A wall across x = 0 (z from -16 to 10) with a gap on the straight line from start to goal.
        // Behind the gap a closed channel runs down to z = -7 and along under a roof to x = 8, then up
        // to the goal. Known answer: round the wall's top end, (-8,0) -> (0,10) -> (8,0), about 26.7 m
        // with the agent's clearance. Through the gap and the channel: about 29.4 m; round the bottom
        // end: over 35 m. A search whose guess overestimates (Manhattan on this 8-connected grid, or
        // an overweighted guess) takes the gap.
        var level = NavFixtures.Floor()
            .Wall(new Vector3(0, 0, 5.375f), new Vector3(0.5f, 2, 9.25f))
            .Wall(new Vector3(0, 0, -8.375f), new Vector3(0.5f, 2, 15.25f))
            .Wall(new Vector3(1.125f, 0, 1f), new Vector3(2.25f, 2, 0.5f))
            .Wall(new Vector3(2, 0, -2.625f), new Vector3(0.5f, 2, 7.75f))
            .Wall(new Vector3(4.75f, 0, -6.5f), new Vector3(5.5f, 2, 0.5f));
        var world = NavFixtures.Bake(level);
        Assert.True(world.CalculatePath(new Vector3(-8, 0, 0), new Vector3(8, 0, 0), out var path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.InRange(path.Length, 26f, 27.5f);
        Assert.True(path.Corners.Skip(1).SkipLast(1).All(c => c.Z > 9.5f), "round the top end, not through the gap");
    }

    [Fact]
    public void Unreachable_and_off_area_destinations_give_defined_paths()
    {
        using var host = new TestHost();
        // A closed 4 m box room in the corner of the floor.
        var level = NavFixtures.Floor()
            .Wall(new Vector3(10, 0, 8), new Vector3(4.5f, 2, 0.5f)).Wall(new Vector3(10, 0, 12), new Vector3(4.5f, 2, 0.5f))
            .Wall(new Vector3(8, 0, 10), new Vector3(0.5f, 2, 4.5f)).Wall(new Vector3(12, 0, 10), new Vector3(0.5f, 2, 4.5f));
        var world = NavFixtures.Bake(level);
        var from = new Vector3(0, 0, 0);

        // Inside the closed room: partial, ending just outside its wall.
        Assert.True(world.CalculatePath(from, new Vector3(10, 0, 10), out var partial));
        Assert.Equal(NavPathStatus.Partial, partial.Status);
        Assert.InRange(Vector3.Distance(partial.Corners[^1], new Vector3(10, 0, 10)), 2f, 3.5f);

        // Far off the grid or high above it: the nearest walkable point.
        Assert.True(world.CalculatePath(from, new Vector3(0, 0, 5000), out var far));
        Assert.Equal(NavPathStatus.Complete, far.Status);
        Assert.InRange(far.Corners[^1].Z, 19f, 20f);
        Assert.True(world.CalculatePath(from, new Vector3(3.1f, 30, 3.1f), out var high));
        Assert.True(Vector3.Distance(new Vector3(3.1f, 0, 3.1f), high.Corners[^1]) < 1e-3f, $"ended at {high.Corners[^1]}");

        // Bad input: invalid, no exception.
        foreach (var bad in new[] { new Vector3(float.NaN, 0, 0), new Vector3(float.PositiveInfinity, 0, 0) })
        {
            Assert.False(world.CalculatePath(from, bad, out var p1));
            Assert.Equal(NavPathStatus.Invalid, p1.Status);
            Assert.False(world.CalculatePath(bad, from, out _));
        }
        Assert.False(world.CalculatePath(new Vector3(500, 0, 500), from, out var offStart));
        Assert.Equal(0, offStart.CornerCount);
    }

    [Fact]
    public void SamplePosition_finds_the_nearest_walkable_point_within_the_distance()
    {
        using var host = new TestHost();
        var world = NavFixtures.Bake(NavFixtures.WallLevel());
        // A point on the wall's centre line: the nearest walkable point is off its face, on the floor.
        Assert.True(world.SamplePosition(new Vector3(2, 1, 0.1f), 3f, out var hit));
        Assert.True(hit.Hit);
        Assert.Equal(0f, hit.Position.Y, 3);
        Assert.InRange(hit.Position.Z, 0.45f, 0.8f);
        Assert.Equal(2f, hit.Position.X, 1);
        Assert.True(world.Grid!.IsWalkable(hit.Position));
        Assert.Equal(Vector3.Distance(new Vector3(2, 1, 0.1f), hit.Position), hit.Distance, 3);

        Assert.False(world.SamplePosition(new Vector3(2, 0, 0.1f), 0.2f, out var none));
        Assert.False(none.Hit);
        Assert.False(world.SamplePosition(new Vector3(float.NaN, 0, 0), 10f, out _));
        Assert.False(NavWorld.Active.SamplePosition(new Vector3(0, 0, 300), 50f, out _));
    }

    [Fact]
    public void Without_a_bake_every_query_answers_no()
    {
        using var host = new TestHost();
        var world = NavWorld.Active;
        Assert.False(world.IsBaked);
        Assert.False(world.CalculatePath(Vector3.Zero, Vector3.One, out var p));
        Assert.Equal(NavPathStatus.Invalid, p.Status);
        Assert.False(world.SamplePosition(Vector3.Zero, 10, out _));
        var agent = NavFixtures.Agent("a", Vector3.Zero);
        host.Frame(2);
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(Vector3.One));
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
    }
}
