using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Game.Combat;
using Hordefall.Game.Content;
using Hordefall.Game.Content.Sounds;
using Hordefall.Game.Content.TemplateBuilders;
using Hordefall.Game.Hud;
using Hordefall.Game.Player;
using Hordefall.Game.Tests.Support;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Combat;

/// <summary>A zombie stand-in that records the hits handed to it.</summary>
public sealed class RecordingZombie : ZombieManager
{
    public readonly List<(int weaponType, SceneObject part)> Hits = new();

    public override void BulletImpact(Vector3 hitSource, Vector3 hitPoint, SceneObject hitTarget, int weaponType, Vector3 hitNormal) =>
        Hits.Add((weaponType, hitTarget));
}

/// <summary>A player character's health stand-in that records bullets and reports a kill when told to.</summary>
public sealed class RecordingHealth : AttackHandler
{
    public int Bullets;
    public bool Kills;

    public override bool BulletImpact(Vector3 hitSource, Vector3 hitPoint, SceneObject hitTarget, int weaponType, Vector3 hitNormal)
    {
        Bullets++;
        return Kills;
    }
}

/// <summary>Receives the shooter's kill report.</summary>
public sealed class KillListener : Component
{
    public int Reports;
    public void KilledReport(SceneObject victim) { _ = victim; Reports++; }
}

/// <summary>
/// A headless host with the standard modules over a small range: ground (dirt), a concrete wall 12 m
/// ahead and a metal plate beside it. A bare shooter (input, HUD, aim point) carries any of the ten
/// weapon objects of the character templates, so a gun runs exactly as it does in a character's hand.
/// </summary>
public sealed class CombatFixture : IDisposable
{
    public const string SceneName = "combat_fixture";
    public static readonly Vector3 AimPoint = new(0f, 1.2f, 12f);

    public readonly TestHost Host;
    public SceneObject Shooter = null!;
    public ZPlayerInput Input = null!;
    public HUDProcessing Hud = null!;
    public Transform Aim = null!;
    public Transform Holder = null!;
    public readonly List<SceneObject> Weapons = new();

    static SimulatedInput Sim => Engine.Input.Input.Simulate;

    public CombatFixture(Action? extra = null)
    {
        Host = new TestHost(standardModules: true);
        SoundLibrary.RegisterAll();
        PlayerTemplates.RegisterAll();
        Scenes.Register(SceneName, _ =>
        {
            var cam = SceneObject.Create("Main Camera", new Vector3(0, 2, -4), Quaternion.Identity);
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            var ground = Box("Ground", new Vector3(0, -0.25f, 0), new Vector3(100, 0.5f, 100));
            ground.AddComponent<MaterialType>(m => m.TypeOfMaterial = MaterialType.MaterialTypeEnum.Dirt);
            var wall = Box("Wall", new Vector3(0, 2f, 12.2f), new Vector3(20, 4, 0.4f));
            wall.AddComponent<MaterialType>(m => m.TypeOfMaterial = MaterialType.MaterialTypeEnum.Concrete);
            extra?.Invoke();
        });
        Scenes.LoadNow(SceneName);
        Host.Frame();
    }

    public static SceneObject Box(string name, Vector3 center, Vector3 size)
    {
        var o = SceneObject.Create(name, center, Quaternion.Identity);
        o.Transform.LocalScale = size;
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>Builds the shooter with the weapon objects of the given record rows (all inactive).</summary>
    public CombatFixture Arm(params int[] rows)
    {
        Shooter = new SceneObject("Shooter") { Tag = "Player", Layer = Layers.Player };
        Shooter.Transform.Position = new Vector3(0, 0, 0);
        Input = Shooter.AddComponent<ZPlayerInput>();
        var hudObject = new SceneObject("HUD", Shooter.Transform);
        Hud = hudObject.AddComponent<HUDProcessing>();
        Aim = new SceneObject("AimTarget", Shooter.Transform).Transform;
        Aim.Position = AimPoint;
        Holder = new SceneObject("Holder", Shooter.Transform).Transform;
        Holder.LocalPosition = new Vector3(0.3f, 1.2f, 0.4f);
        foreach (int row in rows)
            Weapons.Add(WeaponTemplates.BuildWeapon(WeaponTemplates.Rows[row], row, Holder, Aim));
        Host.Frame();
        return this;
    }

    public T Gun<T>(int index = 0) where T : GunShootingBase => Weapons[index].GetComponent<T>()!;

    public void Frame(int n = 1) => Host.Frame(n);

    public bool Until(Func<bool> condition, int maxFrames = 600) => Host.Until(condition, maxFrames);

    /// <summary>Seconds of game time as frames of the headless host (1/60 s each).</summary>
    public void Seconds(float s) => Host.Frame((int)MathF.Ceiling(s * 60f));

    /// <summary>One press and release of the fire button (left mouse), a frame each.</summary>
    public void Click()
    {
        Sim.SetMouseButton(0, true);
        Frame();
        Sim.SetMouseButton(0, false);
        Frame();
    }

    public void HoldFire(bool down) => Sim.SetMouseButton(0, down);

    /// <summary>One press and release of a key, a frame each.</summary>
    public void PressKey(Key key)
    {
        Sim.Press(key);
        Frame();
        Sim.Release(key);
        Frame();
    }

    public void Dispose()
    {
        Sim.ReleaseAll();
        Host.Dispose();
        Prefs.UseMemory();
    }
}
