/*
 * Checks that the static count of zombies in view follows the camera and drops a destroyed zombie,
 * using one zombie 8 m ahead of the camera and one 12 m behind it.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Zombies;

public class ZVisibilityDetectTests
{
    [Fact]
    public void Zombies_on_screen_are_counted_and_leave_the_count_when_out_of_view_or_removed()
    {
        using var s = new ZombieScene();
        var cam = SceneObject.Create("Main Camera", new Vector3(0f, 1.5f, -8f), Quaternion.Identity);
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        var ahead = s.Zombie(at: new Vector3(0f, 0f, 0f));
        var behind = s.Zombie(at: new Vector3(0f, 0f, -20f));
        s.Host.Frame(3);
        Assert.Equal(1, ZSpawner.zombiesTotalInViewport);
        Assert.Contains(Log.Lines, l => l.Text == "Zombies visible: (++)1");

        cam.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
        s.Host.Frame(3);
        // A count of 1 alone can't tell a swap from no change. Destroying the zombie now in view
        // settles it: had the first still been counted, 1 would remain.
        Assert.Equal(1, ZSpawner.zombiesTotalInViewport);
        SceneObject.Destroy(behind.SceneObject);
        s.Host.Frame(3);
        Assert.Equal(0, ZSpawner.zombiesTotalInViewport);
        GC.KeepAlive(ahead);
    }
}
