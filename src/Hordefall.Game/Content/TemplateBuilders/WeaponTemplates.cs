using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Combat;
using Hordefall.Game.Content.Effects;
using Hordefall.Game.Content.Sounds;
using Hordefall.Game.Player;

namespace Hordefall.Game.Content.TemplateBuilders;

/// <summary>
/// The ten weapon objects every character carries, in the weapon record's row order, authored
/// inactive under a holder in the right hand: model, "LHandIK" grip point, muzzle with its own flash,
/// two audio sources, the gun component with its values and the impact handler.
/// </summary>
public static class WeaponTemplates
{
    public enum Kind { Sniper, Auto, Flamer, Shotgun, Pistol }

    /// <summary>One weapon's values (row order of the record).</summary>
    public sealed record WeaponRow(string Name, int Slot, Kind Kind, int Code, int Clip, int Cartridges, float FireRate, float ReloadTime,
        float Precision, float AimingFov, float Vignette = 0.2f, float PistolNumber = 0f)
    {
        /// <summary>How hard a shot kicks the gun back in the hands.</summary>
        public float Recoil => Kind switch { Kind.Shotgun => 1.2f, Kind.Sniper => 1.4f, Kind.Pistol => 0.7f, _ => Name == "minigun" ? 0.25f : 0.4f };
    }

    public static readonly IReadOnlyList<WeaponRow> Rows =
    [
        new("sniper", 2, Kind.Sniper, 50, 5, 4, 1.2f, 2.5f, 0f, 18f, Vignette: 0.6f),
        new("minigun", 1, Kind.Auto, 440, 100, 3, 0.06f, 3.0f, 0.05f, 45f),
        new("flamer", 2, Kind.Flamer, 666, 40, 2, 0f, 2f, 0f, 60f, Vignette: 0f),
        new("shotgun", 2, Kind.Shotgun, 442, 8, 4, 0.9f, 2.0f, 0.08f, 45f),
        new("rifle", 1, Kind.Auto, 380, 30, 4, 0.1f, 1.8f, 0.02f, 35f),
        new("pp90", 1, Kind.Auto, 556, 35, 4, 0.08f, 1.5f, 0.04f, 40f),
        new("revolver", 0, Kind.Pistol, 44, 6, 8, 0.1f, 2.0f, 0.01f, 40f, PistolNumber: 1f),
        new("pistole", 0, Kind.Pistol, 38, 12, 6, 0.1f, 1.2f, 0.02f, 40f),
        new("desert", 0, Kind.Pistol, 44, 7, 6, 0.1f, 1.6f, 0.015f, 40f),
        new("trusty44", 0, Kind.Pistol, 44, 6, 8, 0.1f, 1.8f, 0.01f, 40f, PistolNumber: 1f),
    ];

    public const string HolderName = "WeaponHolder";

    /// <summary>The effect templates the guns spawn.</summary>
    public static void RegisterAll() => ImpactEffects.RegisterAll();

    /// <summary>
    /// Gives a built character its ten weapon objects (in the right hand), its inventory and the grip
    /// that holds the gun toward the aim and puts the left hand on it.
    /// </summary>
    public static void Attach(SceneObject root, SceneObject body, Skeleton skeleton, Transform aimTarget)
    {
        var hand = skeleton[HumanBone.RightHand] ?? body.Transform;
        var holder = new SceneObject(HolderName, hand);
        var weapons = new List<SceneObject>(Rows.Count);
        for (int row = 0; row < Rows.Count; row++)
            weapons.Add(BuildWeapon(Rows[row], row, holder.Transform, aimTarget));
        body.AddComponent<WeaponGrip>(g =>
        {
            g.holder = holder.Transform;
            g.rightHand = hand;
        });
        root.AddComponent<WeaponManager>(m => m.weapons = weapons);
        // The sprinting character's hull bumps the zombies it runs into.
        body.Transform.FindDeep("HullTrigger")?.SceneObject.AddComponent<BullHandler>();
    }

    /// <summary>One weapon object, inactive.</summary>
    public static SceneObject BuildWeapon(WeaponRow wr, int row, Transform holder, Transform? aimTarget)
    {
        var w = new SceneObject($"W{row}_{wr.Name}", holder);
        w.SetActive(false);
        var points = WeaponModels.Build(wr.Name, w.Transform);

        var grip = new SceneObject("LHandIK", w.Transform);
        grip.Transform.LocalPosition = points.LeftHand;
        var muzzle = new SceneObject("Muzzle", w.Transform);
        muzzle.Transform.LocalPosition = points.Muzzle;
        if (wr.Kind == Kind.Flamer)
        {
            ExplosivesFlamer.Arm(w, muzzle.Transform, aimTarget, wr);
            return w;
        }

        var flash = MuzzleFlash(muzzle.Transform, wr);
        for (int i = 0; i < 2; i++)
            w.AddComponent<AudioSource>(s =>
            {
                s.SpatialBlend = 1f;
                s.MinDistance = 3f;
                s.MaxDistance = 150f;
            });

        void Values(GunShootingBase g)
        {
            g.weaponSlot = wr.Slot;
            g.weaponType = wr.Code;
            g.fireRate = wr.FireRate;
            g.reloadTime = wr.ReloadTime;
            g.ammoInCartidge = wr.Clip;
            g.cartridges = wr.Cartridges;
            g.defaultCartdidges = wr.Cartridges;
            g.weaponPrecision = wr.Precision;
            g.recoil = wr.Recoil;
            g.aimingFOV = wr.AimingFov;
            g.aimingVignette = wr.Vignette;
            g.pistolNumber = wr.PistolNumber;
            g.raycasterBullets = muzzle.Transform;
            g.aimTarget = aimTarget;
            g.muzzleFlash = flash;
            g.shootSoundNames = [WeaponSounds.ShotName(wr.Name), WeaponSounds.ShotName(wr.Name) + "_2"];
            g.reloadLongName = WeaponSounds.ReloadName(wr.Name);
            g.reloadShotName = WeaponSounds.CyclingName(wr.Name);
        }
        switch (wr.Kind)
        {
            case Kind.Sniper: w.AddComponent<SniperShooting>(Values); break;
            case Kind.Shotgun: w.AddComponent<ShotgunShooting>(Values); break;
            case Kind.Pistol: w.AddComponent<PistoleShooting>(Values); break;
            default:
                var smoke = ImpactEffects.MuzzleSmoke(muzzle.Transform);
                w.AddComponent<PP90Shooting>(g => { Values(g); g.poofSfx = smoke; });
                break;
        }
        w.AddComponent<ImpactHandler>(ImpactEffects.Configure);
        return w;
    }

    /// <summary>The gun's own flash: a burst of fire and a bright star, emitted forward out of the barrel.</summary>
    static SceneObject MuzzleFlash(Transform muzzle, WeaponRow wr)
    {
        float scale = wr.Kind switch { Kind.Pistol => 0.7f, Kind.Shotgun or Kind.Sniper => 1.4f, _ => 1f };
        var flash = new SceneObject("MuzzleFlash", muzzle);
        flash.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            p.Looping = false;
            p.Duration = wr.FireRate;
            p.EmissionRate = 0f;
            p.Burst = 10;
            p.Lifetime = 0.06f;
            p.LifetimeVariation = 0.3f;
            p.StartSpeed = 5f * scale;
            p.SpeedVariation = 0.4f;
            p.ConeAngle = 14f;
            p.StartSize = 0.14f * scale;
            p.EndSize = 0.03f;
            p.StartColor = new Color(1f, 0.85f, 0.45f, 1f);
            p.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
            p.Additive = true;
            p.MaxParticles = 40;
        });
        var star = new SceneObject("Star", flash.Transform);
        star.Transform.LocalPosition = new Vector3(0, 0, 0.06f * scale);
        star.Transform.LocalScale = new Vector3(0.05f * scale, 0.05f * scale, 0.13f * scale);
        var glowColor = new Color(1f, 0.62f, 0.2f);
        var r = star.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = Mesh.Primitive(PrimitiveShape.Sphere);
            m.Material = new Material(glowColor) { Unlit = true, Emission = glowColor };
            m.CastShadows = false;
        });
        flash.AddComponent<FlashGlow>(g => g.glow = r);
        return flash;
    }
}
