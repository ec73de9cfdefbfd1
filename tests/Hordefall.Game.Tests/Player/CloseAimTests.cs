/*
 * Puts a real zombie close in front of the third-person character, turns the view onto its chest
 * and checks that the aim point lands there and that the automatic fire notices it. The cases vary
 * the distance and whether the player is aiming, which moves the camera.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Game.Content.Zombies;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Player;

/// <summary>The third-person crosshair on a zombie at arm's length, with the real character and zombie templates.</summary>
public sealed class CloseAimTests
{
    [Theory]
    [InlineData(false, 1.2f)]
    [InlineData(true, 1.2f)]   // aiming: the camera comes up to the shoulder
    [InlineData(true, 0.7f)]
    [InlineData(true, 4f)]
    public void The_aim_point_is_on_a_zombie_under_the_crosshair_however_close(bool aiming, float distance)
    {
        using var f = new PlayerFixture("map1", 1, ZombieTemplates.RegisterAll).Spawn();
        var sim = Input.Simulate;
        try
        {
            sim.SetMouseButton(1, aiming);
            f.Frame(60);
            var p = f.Pm.cameraHolder.Position;
            var d = f.Pm.cameraHolder.Forward;
            // In front of the character's head by the distance, on the crosshair's line.
            var at = p + d * (Vector3.Dot(f.Pm.gimbalPivot.Position - p, d) + distance);
            at.Y = 0f;
            var zombie = Templates.Create(ZombieTemplates.ZMan, at, Quaternion.Identity)!.GetComponent<ZombieManager>()!;
            zombie.Transform.LookAt(f.Pm.animatorObj.Position);
            f.Frame(3);
            var chest = zombie.bodies.OrderBy(b => MathF.Abs(b.Transform.Position.Y - 1.3f)).First();
            // Turning the view also moves the camera holder, which shifts the direction to the
            // chest, so the angles are worked out again over ten frames until they settle.
            for (int k = 0; k < 10; k++)
            {
                var to = chest.Transform.Position - f.Pm.cameraHolder.Position;
                f.Pm.rotationX = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
                // Positive pitch looks down, hence the minus: a chest below the camera has a
                // negative Y and gives a positive angle.
                f.Pm.rotationY = MathF.Asin(-to.Y / to.Length()) * Mathf.Rad2Deg;
                f.Frame();
            }
            float off = Vector3.Distance(f.Pm.aimTarget!.Position, chest.Transform.Position);
            Assert.True(off < 0.6f, $"aim {f.Pm.aimTarget.Position}, chest {chest.Transform.Position} ({off:0.00} m off)");
            Assert.True(f.Pm.primaryFire, "the automatic fire sees the zombie");
        }
        finally { sim.SetMouseButton(1, false); }
    }
}
