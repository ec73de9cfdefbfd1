using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Navigation;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Tests.Support;

namespace Hordefall.Engine.Tests.Navigation;

public class NavPhysicsBakeTests
{
    static SceneObject Box(string name, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(center, rotation ?? Quaternion.Identity);
        o.AddComponent<BoxCollider>(c => c.Size = size);
        return o;
    }

    [Fact]
    public void A_loaded_scene_bakes_its_static_colliders_and_agents_walk_on_them()
    {
        using var host = new TestHost();
        NavAgent? agent = null;
        Scenes.Register("nav-level", scene =>
        {
            scene.GetOrAddSystem<NavWorld>().Settings = NavFixtures.Settings();
            // The agent comes first: the bake must still see everything built after it.
            agent = NavFixtures.Agent("walker", new Vector3(0, 0.2f, -8), a => a.StoppingDistance = 0.1f);
            Box("floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
            Box("wall", new Vector3(0, 1, -3), new Vector3(12, 2, 0.5f));
            // A 25 degree ramp up to a 1.5 m platform (platform z 3..9).
            float rad = 25f * MathF.PI / 180f, len = 1.5f / MathF.Sin(rad);
            Box("platform", new Vector3(0, 0.75f, 6), new Vector3(6, 1.5f, 6));
            var mid = new Vector3(0, 0.75f, 3 - MathF.Cos(rad) * len * 0.5f);
            var n = new Vector3(0, MathF.Cos(rad), -MathF.Sin(rad));
            Box("ramp", mid - n * 0.05f, new Vector3(3, 0.1f, len), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -rad));
            // A thin bar at head height that no cell's centre ray meets: the clearance test finds it.
            Box("bar", new Vector3(0, 1f, -12), new Vector3(4, 0.1f, 0.1f));
            // A loose crate is not part of the level.
            var crate = Box("crate", new Vector3(8, 0.5f, 8), Vector3.One);
            crate.AddComponent<Rigidbody>();
        });
        Assert.True(Scenes.LoadNow("nav-level"));
        host.Frame();
        var world = NavWorld.Active;
        Assert.True(world.IsBaked);
        var g = world.Grid!;
        Assert.False(g.IsWalkable(new Vector3(0, 0, -3)));          // the wall
        Assert.False(g.IsWalkable(new Vector3(0, 0, -12)));         // under the bar
        Assert.True(g.IsWalkable(new Vector3(3, 0, -12)));          // past its end
        Assert.True(g.IsWalkable(new Vector3(0, 0, -13)));
        Assert.True(g.IsWalkable(new Vector3(8, 0, 8)));            // under the loose crate
        Assert.True(g.IsWalkable(new Vector3(0, 1.5f, 6)));         // the platform top
        Assert.InRange(g.HeightAt(0, 3 - MathF.Cos(25f * MathF.PI / 180f) * 1.6f), 0.6f, 0.9f);   // half way up the ramp
        Assert.True(Log.Contains("Navigation baked"));

        Assert.NotNull(agent);
        Assert.True(agent!.IsOnNavMesh);
        Assert.Equal(0f, agent.Transform.Position.Y, 2);            // placed on the floor
        var goal = new Vector3(0, 1.5f, 7);
        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(host.Until(() => Vector3.Distance(agent.Transform.Position, goal) < 0.2f, 900), $"stopped at {agent.Transform.Position}");
        Assert.Equal(1.5f, agent.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_scene_without_static_colliders_has_no_grid_and_says_no()
    {
        using var host = new TestHost();
        Scenes.Register("empty", _ => NavFixtures.Agent("a", Vector3.Zero));
        Assert.True(Scenes.LoadNow("empty"));
        host.Frame(2);
        Assert.False(NavWorld.Active.IsBaked);
        Assert.False(NavWorld.Active.Agents[0].SetDestination(Vector3.One));
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }
}
