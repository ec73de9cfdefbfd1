/*
 * Follows one spawner through three camera poses to check where it puts its zombies. A point the
 * main camera does not see is preferred, and the spawner's own position serves when both points
 * are in view. Frames must run after each change of pose, because the points' Seen flags and
 * SpawnPosition are read as the scene last updated them.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Zombies;

public class ZSpawnPointTests
{
    static ZSpawnPoint Point(Vector3 at)
    {
        var o = SceneObject.Create("SpawnPoint", at, Quaternion.Identity);
        MeshRenderer.Add(o, PrimitiveShape.Cube, new Color(0.2f, 0.2f, 0.2f));
        return o.AddComponent<ZSpawnPoint>();
    }

    [Fact]
    public void A_spawner_uses_a_point_out_of_sight_and_its_own_place_when_every_point_is_seen()
    {
        using var s = new ZombieScene();
        // An unturned camera looks along +z, so from z = -8 the point at z = 4 lies ahead and the
        // one at z = -20 lies behind it.
        var cam = SceneObject.Create("Main Camera", new Vector3(0f, 1.5f, -8f), Quaternion.Identity);
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        ZombieScene.Player(new Vector3(0f, 0f, -6f));
        var seen = Point(new Vector3(2f, 0f, 4f));
        var hidden = Point(new Vector3(-3f, 0f, -20f));
        var spawner = SceneObject.Create("Spawner", new Vector3(0f, 0f, 2f), Quaternion.Identity).AddComponent<ZSpawner>(z =>
        {
            z.zombies = ["a", "b"];
            z.spawnLimit = 1;
            z.spawnPoints = [seen, hidden];
        });
        s.Seconds(2f);
        Assert.True(seen.Seen);
        Assert.False(hidden.Seen);
        var zombie = Assert.IsType<ZombieManager>(spawner.LastZombie);
        Assert.True(Vector3.Distance(zombie.Transform.Position, hidden.Transform.Position) < 0.5f, $"spawned at {zombie.Transform.Position}");

        // Turned round, the camera sees the far point and not the near one; looking down the
        // middle it sees both, and the spawner falls back on its own place.
        cam.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
        s.Host.Frame(3);
        Assert.Equal(seen.Transform.Position, spawner.SpawnPosition());
        cam.Transform.Position = new Vector3(0f, 30f, -8f);
        cam.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
        // From 30 m up, a half angle of 60 degrees reaches about 52 m to a side on the ground, and
        // each point is only 12 m away along z.
        cam.GetComponent<Camera>()!.FieldOfView = 120f;
        s.Host.Frame(3);
        Assert.True(seen.Seen && hidden.Seen);
        Assert.Equal(spawner.Transform.Position, spawner.SpawnPosition());
    }
}
