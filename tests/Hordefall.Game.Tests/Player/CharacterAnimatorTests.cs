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
    [GeneratedRegex(@"anim\??\.(SetFloat|SetBool|SetTrigger|ResetTrigger|SetInteger|GetBool|GetFloat|CrossFade|CrossFadeInFixedTime)\(""([^""]+)""")]
    private static partial Regex AnimatorCall();

    const string SourcePrefix = "GameSources/Player/";

    /// <summary>The player code's source files, embedded in this assembly at build time.</summary>
    static IEnumerable<(string File, string Text)> PlayerSources()
    {
        var asm = typeof(CharacterAnimatorTests).Assembly;
        foreach (var name in asm.GetManifestResourceNames().Where(n => n.Replace('\\', '/').StartsWith(SourcePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var reader = new StreamReader(asm.GetManifestResourceStream(name)!);
            yield return (name[SourcePrefix.Length..], reader.ReadToEnd());
        }
    }

    [Fact]
    public void Every_parameter_and_state_the_player_code_uses_exists()
    {
        var c = CharacterAnimator.Build();
        var missing = new List<string>();
        int found = 0;
        foreach (var (file, text) in PlayerSources())
            foreach (Match m in AnimatorCall().Matches(text))
            {
                found++;
                string kind = m.Groups[1].Value, name = m.Groups[2].Value;
                bool ok = kind.StartsWith("CrossFade", StringComparison.Ordinal) ? c.FindState(name) != null : c.HasParameter(name);
                if (!ok) missing.Add($"{file}: {kind}(\"{name}\")");
            }
        Assert.True(found > 20, "the scan found the animator calls");
        Assert.Empty(missing);
    }

    [Fact]
    public void Layers_and_states_later_parts_need_exist()
    {
        var c = CharacterAnimator.Build();
        Assert.Equal(["Base", "UpperBody", "Shoot", "Reload"], c.Layers.Select(l => l.Name));
        Assert.True(c.Layers[0].RootMotion && c.Layers[0].IKPass);
        Assert.NotNull(c.FindState("Rifle_Reload_2", 3));
        Assert.NotNull(c.FindState("Rifle_ShootLoop_Additive", c.LayerIndex("Shoot")));
        Assert.NotNull(c.FindState("SprintLoop", 0));
        Assert.NotNull(c.FindState("Rifle_FallingLoop", 0));
        foreach (var p in new[] { "SwitchWeapon", "WeaponNumber", "PistolNumber", "IsShoot", "IsReload", "IsDead", "HitVariant" })
            Assert.True(c.HasParameter(p), p);
        Assert.Equal(AnimatorParameterType.Trigger, c.FindParameter("IsMelee")!.Type);
        Assert.Equal(AnimatorParameterType.Trigger, c.FindParameter("SprintEnd")!.Type);
    }

    [Theory]
    [InlineData(0.3f, 1.3f)] // a walk
    [InlineData(0.6f, 3.5f)] // a run
    public void The_stick_sets_a_walking_or_running_pace(float inches, float metresPerSecond)
    {
        using var f = new PlayerFixture("map1", 1).Spawn();
        f.Zi.tm.L.delta = new Vector2(0, inches * f.Zi.screenDpi);
        f.Frame(90);
        float z0 = f.Pm.animatorObj.Position.Z;
        f.Frame(60);
        float speed = f.Pm.animatorObj.Position.Z - z0;
        Assert.InRange(speed, metresPerSecond * 0.9f, metresPerSecond * 1.1f);
    }

    [Fact]
    public void Sprint_runs_faster_than_the_run()
    {
        using var f = new PlayerFixture("map1", 1).Spawn();
        f.Zi.tm.L.delta = new Vector2(0, 0.6f * f.Zi.screenDpi);
        f.Frame(60);
        Input.Simulate.Press(Key.LeftShift);
        f.Frame(40);
        float z0 = f.Pm.animatorObj.Position.Z;
        f.Frame(60);
        Input.Simulate.Release(Key.LeftShift);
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
            looks.Add(string.Join(",", f.Pm.SkinGroup1.Select(r => r.Material.Color.ToString())));
            Engine.Core.SceneObject.Destroy(root);
            f.Frame();
        }
        Assert.Equal(3, looks.Count);
    }
}
