/*
 * Checks the baked grid directly, without a host, scene or agents: which cells are walkable, what
 * height they hold and which of them connect. Each test builds a box level, bakes it and asks the
 * grid at chosen points; the ramp and step tests also run a NavPathfinder, since two surfaces can
 * both be walkable and still not be linked.
 */
using System.Numerics;
using Hordefall.Engine.Navigation;

namespace Hordefall.Engine.Tests.Navigation;

public class NavGridTests
{
    static NavGrid Bake(BoxGeometrySource s, NavBakeSettings? settings = null) =>
        NavGrid.Bake(s, NavFixtures.Min, NavFixtures.Max, settings ?? NavFixtures.Settings());

    [Fact]
    public void Walls_and_the_agent_radius_around_them_are_not_walkable()
    {
        // The wall is 0.5 m thick and 10 m long, so with a radius of 0.5 the blocked zone reaches
        // about z = 0.75 and x = 5.5; the points below lie on either side of those limits.
        var g = Bake(NavFixtures.WallLevel(), NavFixtures.Settings(cell: 0.25f, radius: 0.5f));
        Assert.False(g.IsWalkable(new Vector3(0, 0, 0)));          // inside the wall
        Assert.False(g.IsWalkable(new Vector3(0, 0, 0.5f)));       // 0.25 m from its face
        Assert.False(g.IsWalkable(new Vector3(-5.3f, 0, 0)));      // past its end, within the radius
        Assert.True(g.IsWalkable(new Vector3(0, 0, 1.2f)));        // clear of it
        Assert.True(g.IsWalkable(new Vector3(-6.5f, 0, 0)));
        Assert.False(g.IsWalkable(new Vector3(19.9f, 0, 0)));      // the floor's edge is eroded too
        Assert.Equal(0f, g.HeightAt(3, 3), 3);
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(60f, false)]
    public void Ramps_are_followed_when_not_too_steep(float degrees, bool walkable)
    {
        // A ramp box rising along +Z, leaning on a platform 1.5 m high.
        float rad = degrees * MathF.PI / 180f;
        // This slope length rises exactly 1.5 m: about 3.55 m at 25 degrees and 1.73 m at 60.
        float len = 1.5f / MathF.Sin(rad);
        // Middle of the ramp's top face, whose upper end meets the platform edge at z = 0; at 25
        // degrees z is about -1.61. The box centre is set half its thickness below this point
        // along the slope's normal.
        var mid = new Vector3(0, 0.75f, -MathF.Cos(rad) * len * 0.5f);
        var s = NavFixtures.Floor()
            .Add(new Vector3(0, 0.75f, 5), new Vector3(6, 1.5f, 10))                      // platform z 0..10, top 1.5
            .Add(mid - new Vector3(0, MathF.Cos(rad) * 0.05f, -MathF.Sin(rad) * 0.05f), new Vector3(3, 0.1f, len), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -rad));
        var g = Bake(s);
        var onRamp = new Vector3(0, 0, mid.Z);
        if (walkable)
        {
            Assert.True(g.IsWalkable(onRamp));
            Assert.InRange(g.HeightAt(onRamp.X, onRamp.Z), 0.6f, 0.9f);
        }
        else Assert.False(g.IsWalkable(onRamp));
        var finder = new NavPathfinder(g);
        var path = new NavPath();
        var status = finder.Find(new Vector3(0, 0, -8), new Vector3(0, 1.5f, 6), path);
        // Without the ramp the 1.5 m platform is far above the 0.4 m step height, so the steep
        // case can only give a partial path.
        Assert.Equal(walkable ? NavPathStatus.Complete : NavPathStatus.Partial, status);
    }

    [Theory]
    [InlineData(0.3f, NavPathStatus.Complete)]
    [InlineData(1.0f, NavPathStatus.Partial)]
    public void Steps_up_to_the_step_height_connect(float step, NavPathStatus expected)
    {
        // The fixture's step height is 0.4 m, so 0.3 connects and 1.0 does not.
        var s = NavFixtures.Floor().Add(new Vector3(0, step * 0.5f, 10), new Vector3(40, step, 20));   // raised half z 0..20
        var g = Bake(s);
        var path = new NavPath();
        Assert.Equal(expected, new NavPathfinder(g).Find(new Vector3(0, 0, -5), new Vector3(0, step, 5), path));
        Assert.Equal(step, g.HeightAt(0, 5), 3);
    }

    [Fact]
    public void Bake_rejects_bounds_that_are_not_finite_and_empty_columns_stay_unwalkable()
    {
        Assert.Throws<ArgumentException>(() => NavGrid.Bake(NavFixtures.Floor(), new Vector3(float.NaN), Vector3.One));
        var g = NavGrid.Bake(new BoxGeometrySource(), new Vector3(-2, -1, -2), new Vector3(2, 1, 2));
        Assert.Equal(0, g.StaticWalkableCount);
        // The 100 m search covers the whole 4 m grid, so a miss means that no cell is walkable.
        Assert.False(g.Nearest(Vector3.Zero, 100f, out _));
    }
}
