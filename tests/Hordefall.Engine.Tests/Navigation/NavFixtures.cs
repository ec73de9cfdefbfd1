using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Navigation;

namespace Hordefall.Engine.Tests.Navigation;

/// <summary>Small box worlds for the navigation tests.</summary>
internal static class NavFixtures
{
    public static readonly Vector3 Min = new(-20, -1, -20);
    public static readonly Vector3 Max = new(20, 6, 20);

    public static NavBakeSettings Settings(float cell = 0.25f, float radius = 0.3f) =>
        new() { CellSize = cell, AgentRadius = radius, AgentHeight = 1.8f, StepHeight = 0.4f, MaxSlope = 45f };

    /// <summary>A 40 m square floor whose top is at y = 0.</summary>
    public static BoxGeometrySource Floor() => new BoxGeometrySource().Add(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    /// <summary>A 2 m tall wall box standing on the floor.</summary>
    public static BoxGeometrySource Wall(this BoxGeometrySource s, Vector3 center, Vector3 size) =>
        s.Add(new Vector3(center.X, size.Y * 0.5f, center.Z), size);

    /// <summary>The floor with a 10 m wall across z = 0 from x = -5 to 5.</summary>
    public static BoxGeometrySource WallLevel() => Floor().Wall(Vector3.Zero, new Vector3(10, 2, 0.5f));

    /// <summary>
    /// A corridor along X from x = -10 to 10, 2 m wide (z from -1 to 1), closed at both ends.
    /// </summary>
    public static BoxGeometrySource Corridor() => Floor()
        .Wall(new Vector3(0, 0, 1.25f), new Vector3(21, 2, 0.5f))
        .Wall(new Vector3(0, 0, -1.25f), new Vector3(21, 2, 0.5f))
        .Wall(new Vector3(-10.25f, 0, 0), new Vector3(0.5f, 2, 3))
        .Wall(new Vector3(10.25f, 0, 0), new Vector3(0.5f, 2, 3));

    public static NavWorld Bake(BoxGeometrySource source, NavBakeSettings? settings = null)
    {
        var world = NavWorld.Active;
        world.Bake(source, Min, Max, settings ?? Settings());
        return world;
    }

    public static NavAgent Agent(string name, Vector3 at, Action<NavAgent>? setup = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.AddComponent<NavAgent>(a =>
        {
            a.Radius = 0.3f;
            a.Speed = 3f;
            a.Acceleration = 12f;
            a.AngularSpeed = 360f;
            setup?.Invoke(a);
        });
    }

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
