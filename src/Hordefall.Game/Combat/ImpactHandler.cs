using System.Numerics;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Game.Player;
using Hordefall.Game.Zombies;
using static Hordefall.Game.Combat.MaterialType;
using Hordefall.Game.Level;

namespace Hordefall.Game.Combat;

/// <summary>
/// Delivers a gun's hits: to the zombie hit, to the player character hit, or to the scenery, where
/// it shows the surface's effect and plays its impact sound. One sits on every gun's weapon object.
/// </summary>
public class ImpactHandler : Component
{
    /// <summary>One surface kind's effect (an effect template name).</summary>
    public struct ImpactInfo
    {
        public MaterialTypeEnum MaterialType;
        public string ImpactEffect;

        public ImpactInfo(MaterialTypeEnum kind, string effect)
        {
            MaterialType = kind;
            ImpactEffect = effect;
        }
    }

    public const int DefaultEffectEntry = 7;
    public const float SceneryEffectSeconds = 4f, ExplosionSeconds = 3f, BodySeconds = 3f, FireBulletSeconds = 4f;
    public const float DecalSeconds = 6f, TracerSeconds = 0.1f, MissTracerLength = 60f;
    public const string TracerTemplate = "Tracer", DecalTemplate = "BulletHole";

    /// <summary>Fire bullets are on (the perk).</summary>
    public static bool fireBullets { get => LevelState.Combat.impactFireBullets; set => LevelState.Combat.impactFireBullets = value; }

    /// <summary>Per surface kind; entry 7 is the default effect.</summary>
    public List<ImpactInfo> effects = new();
    public string? bulletExplosion;
    public string? bulletBodyExplosion;
    public string? fireBulletEffect;
    /// <summary>A bullet hole left on scenery (none for no hole).</summary>
    public string? bulletDecal = DecalTemplate;
    /// <summary>Impact sounds per sound group, by sound bank name.</summary>
    public List<string> metalImpact = new(), concreteImpact = new(), mudImpact = new(), rockImpact = new(), woodImpact = new();
    public int playerLayer;

    /// <summary>Hits handed on, by where they went (for reports and tests).</summary>
    public int zombieHits, playerHits, sceneryHits;

    ZPlayerInput? shooterInput;
    SceneObject? shooterRoot;
    readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        playerLayer = Layers.NameToLayer("Player");
        shooterRoot = Transform.Root.SceneObject;
        shooterInput = shooterRoot.GetComponentInChildren<ZPlayerInput>(includeInactive: true);
    }

    /// <summary>A tracer from the muzzle to where the shot ended.</summary>
    public static void ShotTracer(Vector3 from, Vector3 to)
    {
        var o = EffectPool.Spawn(TracerTemplate, from, Quaternion.Identity, TracerSeconds);
        o?.GetComponent<TracerEffect>()?.Set(from, to);
    }

    /// <summary>Hit routing: a zombie part ("Enemy"), scenery (any layer but "Player"), or a player character.</summary>
    public void BulletImpactCaller(Vector3 hitSource, Vector3 hitPoint, SceneObject hitTarget, int weaponType, Vector3 hitNormal, bool isHit)
    {
        if (!isHit || hitTarget == null) return;
        var facing = Facing(hitNormal);
        if (fireBullets) EffectPool.Spawn(fireBulletEffect, hitPoint, facing, FireBulletSeconds);

        if (hitTarget.CompareTag("Enemy"))
        {
            zombieHits++;
            EffectPool.Spawn(bulletBodyExplosion, hitPoint, facing, BodySeconds);
            var zombie = hitTarget.Transform.Root.SceneObject.GetComponent<ZombieManager>();
            using (ZombieManager.AttackBy(shooterInput)) zombie?.BulletImpact(hitSource, hitPoint, hitTarget, weaponType, hitNormal);
            if (shooterInput is { isLocal: true, isAI: false }) Hud.HUDProcessing.Current?.HitMarker();   // the shot landed
            return;
        }

        if (hitTarget.Layer != playerLayer)
        {
            sceneryHits++;
            ImpactCreator(hitTarget, hitPoint, hitNormal);
            return;
        }

        // A player character: every client traces the hit, but only the client that runs the shooter
        // applies it (and tells the others), so a hit counts once however many clients trace it; the
        // others only show its blood.
        playerHits++;
        var victimRoot = hitTarget.Transform.Root.SceneObject;
        var health = victimRoot.GetComponent<AttackHandler>();
        if (health == null) return;
        if (health.BulletImpact(hitSource, hitPoint, hitTarget, weaponType, hitNormal, shooterInput))
            shooterRoot?.SendMessage("KilledReport", victimRoot);
    }

    /// <summary>Scenery impact: the generic flash, the surface's effect, a bullet hole and the surface's sound.</summary>
    public void ImpactCreator(SceneObject target, Vector3 position, Vector3 normal)
    {
        var facing = Facing(normal);
        EffectPool.Spawn(bulletExplosion, position, facing, ExplosionSeconds);
        EffectPool.Spawn(GetImpactEffect(target, position), position, facing, SceneryEffectSeconds);
        EffectPool.Spawn(bulletDecal, position + normal * 0.01f, facing, DecalSeconds);
    }

    /// <summary>The effect of the target's surface kind (with its sound); the default entry for an object without one.</summary>
    public string? GetImpactEffect(SceneObject target, Vector3 position)
    {
        var material = target.GetComponent<MaterialType>();
        if (material == null)
        {
            PlaySound(MaterialTypeEnum.Dirt, position);
            return DefaultEffect;
        }
        for (int i = 0; i < effects.Count; i++)
        {
            if (effects[i].MaterialType != material.TypeOfMaterial) continue;
            PlaySound(material.TypeOfMaterial, position);
            return effects[i].ImpactEffect;
        }
        return DefaultEffect;
    }

    string? DefaultEffect => effects.Count > DefaultEffectEntry ? effects[DefaultEffectEntry].ImpactEffect : null;

    /// <summary>The impact sound list of a surface kind.</summary>
    public List<string> SoundGroup(MaterialTypeEnum kind) => kind switch
    {
        MaterialTypeEnum.Metall => metalImpact,
        MaterialTypeEnum.Rock => rockImpact,
        MaterialTypeEnum.Wood => woodImpact,
        MaterialTypeEnum.Brick or MaterialTypeEnum.Concrete => concreteImpact,
        _ => mudImpact,
    };

    /// <summary>Impact sounds started (for tests).</summary>
    public int soundsPlayed;

    /// <summary>One impact sound of the kind's group at the position, when sound is on.</summary>
    public void PlaySound(MaterialTypeEnum kind, Vector3 position)
    {
        var group = SoundGroup(kind);
        if (group.Count == 0) return;
        var name = group[Rng.Range(0, group.Count)];
        if (!Corvel.SoundManager.GetSoundON()) return;
        if (!clips.TryGetValue(name, out var clip)) clips[name] = clip = SoundBank.Get(name);
        soundsPlayed++;
        EffectPool.PlayAt(clip, position);
    }

    static Quaternion Facing(Vector3 normal)
    {
        if (!MathUtil.IsFinite(normal) || normal.LengthSquared() < 1e-8f) return Quaternion.Identity;
        var n = Vector3.Normalize(normal);
        return MathUtil.LookRotation(n, MathF.Abs(n.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
    }
}
