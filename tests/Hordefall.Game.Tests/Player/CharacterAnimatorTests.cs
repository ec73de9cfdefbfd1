/*
 * Checks the character's animation controller by itself, then the spawned character whose body it
 * moves. The pace tests push the virtual stick, let the motion settle and measure the way along z
 * over 60 frames, which is one second, so metres covered equal metres per second. The template
 * test spawns the characters one after another in a single fixture.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Input;
using Hordefall.Game.Content;
using Hordefall.Game.Content.Animators;
using Hordefall.Game.Content.TemplateBuilders;

namespace Hordefall.Game.Tests.Player;

/// <summary>The character's controller holds everything the code drives, and its motion moves the body at walking and running pace.</summary>
public partial class CharacterAnimatorTests
{
    [Fact]
    public void The_layers_stand_where_the_code_addresses_them()
    {
        // The names the code uses are the content check's; here the layer order the code counts on.
        var c = CharacterAnimator.Build();
        // The order matters because the movement code addresses the reload layer by a fixed index:
        // a layer inserted before it would send reloads to the wrong one.
        Assert.Equal(["Base", "UpperBody", "Shoot", "Reload"], c.Layers.Select(l => l.Name));
        Assert.Equal(Hordefall.Game.Player.PlayerMovement.ReloadLayer, c.LayerIndex("Reload"));
        Assert.True(c.Layers[0].RootMotion && c.Layers[0].IKPass);
        Assert.NotNull(c.FindState("Rifle_ShootLoop_Additive", c.LayerIndex("Shoot")));
    }

    [Theory]
    [InlineData(0.3f, 1.3f)] // a walk
    [InlineData(0.6f, 3.5f)] // a run
    public void The_stick_sets_a_walking_or_running_pace(float inches, float metresPerSecond)
    {
        using var f = new PlayerFixture("map1", 1).Spawn();
        // The stick's delta is in pixels; multiplying inches by the screen's dpi gives the same
        // thumb travel on any screen density.
        f.Zi.tm.L.delta = new Vector2(0, inches * f.Zi.screenDpi);
        f.Frame(90);
        float z0 = f.Pm.animatorObj.Position.Z;
        f.Frame(60);
        float speed = f.Pm.animatorObj.Position.Z - z0;
        // Ten percent either way: 1.17 to 1.43 for the walk and 3.15 to 3.85 for the run.
        Assert.InRange(speed, metresPerSecond * 0.9f, metresPerSecond * 1.1f);
    }

    [Fact]
    public void Sprint_runs_faster_than_the_run()
    {
        using var f = new PlayerFixture("map1", 1).Spawn();
        f.Zi.tm.L.delta = new Vector2(0, 0.6f * f.Zi.screenDpi);
        f.Frame(60);
        Input.Simulate.Press(Key.LeftShift);
        // The run is already up to pace; these frames let the sprint build up before the measured
        // second starts.
        f.Frame(40);
        float z0 = f.Pm.animatorObj.Position.Z;
        f.Frame(60);
        Input.Simulate.Release(Key.LeftShift);
        // The lower limit of 5 lies clear of the 3.85 the run may reach with the same stick
        // travel, so a sprint without effect fails.
        Assert.InRange(f.Pm.animatorObj.Position.Z - z0, 5f, 6.5f);
    }

    [Fact]
    public void Each_template_has_the_rig_layout_and_its_own_look()
    {
        using var f = new PlayerFixture("map1", 1);
        var looks = new HashSet<string>();
        foreach (var name in PlayerTemplates.CharacterNames)
        {
            f.Spawn(template: name);
            var root = f.Character;
            Assert.Equal("Player", root.Tag);
            Assert.Equal(Engine.Physics.Layers.Player, root.Layer);
            foreach (var path in new[] { "Body", "Body/CommonRaycaster", "Body/GrenadeSpawnPoint", "Body/MeleeCam", "GimbalPivot/CameraHolder",
                         "GimbalPivot/CameraHolder/AimTarget/Crosshair", "GimbalPivot/CameraHolder/AimTarget/LaserCrosshair", "HUD" })
                Assert.True(root.Transform.Find(path) != null, name + ": " + path);
            Assert.NotNull(root.GetComponent<Engine.Net.NetView>());
            Assert.NotNull(root.Transform.Find("Body")!.SceneObject.GetComponent<Animator>());
            Assert.Equal(3, f.Pm.multiplayerTurnOffObj.Count);
            // The colours of the first skin group, joined into one string, stand for the look. Two
            // templates with equal colours would share an entry in the set and leave the final
            // count at 2.
            looks.Add(string.Join(",", f.Pm.SkinGroup1.Select(r => r.Material.Color.ToString())));
            // The old character goes, and a frame passes, before the next one is spawned.
            Engine.Core.SceneObject.Destroy(root);
            f.Frame();
        }
        Assert.Equal(3, looks.Count);
    }
}
