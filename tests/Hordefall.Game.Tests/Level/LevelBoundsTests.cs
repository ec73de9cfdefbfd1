using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Game.Level;
using Hordefall.Game.Tests.Support;

namespace Hordefall.Game.Tests.Level;

/// <summary>The level's box for positions from the network: its static geometry, widened, and growing with it.</summary>
public sealed class LevelBoundsTests : IDisposable
{
    readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    static void Ground(Vector3 at, Vector3 size)
    {
        var o = SceneObject.Create("Ground", at, Quaternion.Identity);
        o.AddComponent<BoxCollider>(b => b.Size = size);
    }

    [Fact]
    public void Positions_inside_the_widened_geometry_pass_and_others_do_not()
    {
        // Without static geometry yet only absurd places are refused.
        Assert.True(LevelBounds.Contains(new Vector3(0f, -5000f, 0f)));
        Assert.False(LevelBounds.Contains(new Vector3(1e30f, 0f, 0f)));

        Ground(new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 20f));
        var thrown = SceneObject.Create("Crate", new Vector3(0f, 500f, 0f), Quaternion.Identity);
        thrown.AddComponent<BoxCollider>();
        thrown.AddComponent<Rigidbody>();          // a moving body is not the level
        host.Frame(3);                             // a physics step puts the colliders in the world

        foreach (var inside in new[] { Vector3.Zero, new Vector3(99f, 49f, -59f), new Vector3(-99f, -50f, 0f) })
            Assert.True(LevelBounds.Contains(inside), $"{inside} is in the level");
        foreach (var outside in new[] { new Vector3(101f, 0f, 0f), new Vector3(0f, 60f, 0f), new Vector3(0f, 0f, -61f), new Vector3(float.NaN, 0f, 0f), new Vector3(0f, -5000f, 0f) })
            Assert.False(LevelBounds.Contains(outside), $"{outside} is not in the level");

        // Geometry built later widens the box (measured again at most once a second).
        Ground(new Vector3(300f, -0.5f, 0f), new Vector3(100f, 1f, 20f));
        host.Frame(3);
        var far = new Vector3(330f, 0f, 0f);
        Assert.False(LevelBounds.Contains(far));
        host.Frame(90);
        Thread.Sleep(1100);
        Assert.True(LevelBounds.Contains(far));
    }
}
