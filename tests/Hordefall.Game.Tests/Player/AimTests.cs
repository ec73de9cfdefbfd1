using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Combat;
using Hordefall.Game.Content.Sounds;
using Hordefall.Game.Player;

namespace Hordefall.Game.Tests.Player;

/// <summary>
/// The character aims where the player aims, in both views: the body's heading, the upper body and the
/// barrel against the aim point, and the shot's ray, for aim points on both sides.
/// </summary>
public sealed class AimTests
{
    static SimulatedInput Sim => Input.Simulate;

    /// <summary>A wall across the side view's depth, for the cursor's ray to land on.</summary>
    const float WallFront = 9.5f;

    static PlayerFixture Character(int sector)
    {
        var f = new PlayerFixture("map1", sector, () =>
            PlayerMovementTests.Box("BackWall", new Vector3(0f, 5f, WallFront + 0.5f), new Vector3(80f, 10f, 1f)));
        SoundLibrary.RegisterAll();
        f.Spawn();
        f.Frame(5);
        return f;
    }

    static SceneObject Weapon(PlayerFixture f) =>
        f.Character.GetComponent<WeaponManager>()!.weapons.Single(w => w.ActiveInHierarchy);

    /// <summary>Checks the body, the chest and the barrel against the aim point, then fires once and checks the ray.</summary>
    static void AssertAimsAt(PlayerFixture f, Vector3 aimPoint, string what)
    {
        var pm = f.Pm;
        Assert.True(Vector3.Distance(pm.aimTarget!.Position, aimPoint) < 0.6f, $"{what}: aim target {pm.aimTarget.Position}, expected {aimPoint}");
        var skeleton = pm.anim!.Skeleton!;
        var shoulder = skeleton[HumanBone.RightUpperArm]!.Position;
        var chestFwd = Vector3.Transform(Vector3.UnitZ, skeleton[HumanBone.Chest]!.Rotation);
        float chestOff = MathUtil.Angle(chestFwd, aimPoint - shoulder);
        Assert.True(chestOff < 12f, $"{what}: the chest faces {chestFwd}, {chestOff:0.0} degrees off the aim");

        var weapon = Weapon(f);
        var gun = weapon.GetComponent<GunShootingBase>()!;
        var muzzle = gun.raycasterBullets!.Position;
        float barrelOff = MathUtil.Angle(weapon.Transform.Forward, aimPoint - muzzle);
        Assert.True(barrelOff < 6f, $"{what}: the barrel points {weapon.Transform.Forward}, {barrelOff:0.0} degrees off the line to the aim");

        int shots = gun.shotsFired;
        Sim.SetMouseButton(0, true);
        f.Frame();
        Sim.SetMouseButton(0, false);
        f.Frame();
        Assert.Equal(shots + 1, gun.shotsFired);
        var shot = pm.lastShotDirection!.Value;
        float shotOff = MathUtil.Angle(shot, aimPoint - muzzle);
        Assert.True(shotOff < 4f, $"{what}: the shot went {shot}, {shotOff:0.0} degrees off");
    }

    [Theory]
    [InlineData(-6f, 2.5f)]  // left and up
    [InlineData(-5f, 0.6f)]  // left, level
    [InlineData(-3f, -1.2f)] // left and down
    [InlineData(6f, 2.5f)]   // right and up
    [InlineData(5f, 0.6f)]
    [InlineData(3f, -1.2f)]
    public void Side_view_turns_the_body_to_the_cursors_side_and_aims_the_chest_and_barrel_at_it(float x, float up)
    {
        using var f = Character(0);
        Assert.Equal(PlayerMovement.CamType.side, f.Pm.camType);
        var pm = f.Pm;
        var aimPoint = new Vector3(pm.animatorObj.Position.X + x, PlayerMovement.PivotHeight + up, WallFront);
        // The virtual cursor over that point of the wall (the camera stands still while the character does).
        for (int i = 0; i < 40; i++)
        {
            var s = f.Camera.WorldToScreenPoint(aimPoint);
            pm.mousePos = new Vector3(Screen.FlipY(new Vector2(s.X, s.Y)), 0f);
            f.Frame();
        }
        float side = Vector3.Dot(pm.animatorObj.Forward, pm.lookRightVector);
        Assert.True(x < 0 ? side < -0.98f : side > 0.98f, $"the body faces {pm.animatorObj.Forward} for an aim at x {x}");
        AssertAimsAt(f, aimPoint, $"side view, aim ({x}, {up})");
    }

    [Theory]
    [InlineData(-50f, 0f)]
    [InlineData(-20f, -15f)]
    [InlineData(0f, 25f)]
    [InlineData(20f, 15f)]
    [InlineData(60f, -10f)]
    [InlineData(150f, 0f)]   // turned right round
    public void Third_person_view_keeps_the_body_to_the_camera_and_aims_the_chest_and_barrel_at_the_crosshair(float yaw, float pitch)
    {
        using var f = Character(1);
        var pm = f.Pm;
        Assert.Equal(PlayerMovement.CamType.tps, pm.camType);
        pm.rotationX = yaw;
        pm.rotationY = pitch;
        f.Frame(50);
        var heading = pm.cameraHolder.Forward;
        heading.Y = 0f;
        float bodyOff = MathUtil.Angle(pm.animatorObj.Forward, heading);
        Assert.True(bodyOff < 3f, $"the body is {bodyOff:0.0} degrees off the camera's heading");
        // Far aim points: the holder's ray finds nothing within 70 m but the wall's ends.
        AssertAimsAt(f, pm.aimTarget!.Position, $"third-person view, yaw {yaw} pitch {pitch}");
    }
}
