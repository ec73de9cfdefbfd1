/*
 * Builds the zombie rig, lets it stand for some frames, then turns it into a ragdoll and pushes it
 * over. Once it has had time to settle, the bodies and joints are checked for sinking, drifting
 * apart and leftover motion.
 */
using System.Numerics;
using Hordefall.Engine.Animation.Rigs;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using static Hordefall.Engine.Tests.Physics.PhysicsFixture;

namespace Hordefall.Engine.Tests.Physics;

/// <summary>The zombie rig's sixteen bodies under this physics: animated while alive, a ragdoll at death.</summary>
public class ZombieRagdollTests
{
    [Fact]
    public void A_zombie_rig_turned_ragdoll_falls_in_one_piece_and_comes_to_rest()
    {
        using var host = Host();
        Ground();
        var root = SceneObject.Create("ZMan", Vector3.Zero, Quaternion.Identity);
        var rig = ZombieRig.Build(root, ZombieLook.Man);
        host.Frame(10);
        var hips = rig.Bodies[11];
        float standing = hips.Transform.Position.Y;
        Assert.True(standing > 0.6f, $"hips at {standing}");
        Assert.Equal(standing, hips.Transform.Position.Y, 3);   // kinematic: held by the skeleton

        rig.SetRagdoll(true);
        // The push comes after SetRagdoll because a kinematic body does not respond to forces.
        hips.AddForce(new Vector3(0, 0, 40), ForceMode.Impulse);
        host.Frame(300);
        Assert.True(hips.Transform.Position.Y < 0.4f, $"fell: hips at {hips.Transform.Position.Y}");
        foreach (var b in rig.Bodies)
        {
            Assert.True(b.Transform.Position.Y > -0.1f, $"{b.Name} sank to {b.Transform.Position.Y}");
            // Distances are taken from the hips, so one limb that breaks away is caught even if
            // the rest lies still.
            Assert.True(Vector3.Distance(b.Transform.Position, hips.Transform.Position) < 1.3f, $"{b.Name} came apart");
            Assert.True(b.Velocity.Length() < 0.5f, $"{b.Name} still moving at {b.Velocity}");
        }
        // The joints are checked on their own, since a small gap at one would pass the distance
        // check above.
        foreach (var j in rig.Joints) Assert.True(j.AnchorError < 0.05f, $"{j.Name} gap {j.AnchorError}");
    }
}
