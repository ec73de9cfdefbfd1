using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Game.Combat;
using Hordefall.Game.Content.Effects;

namespace Hordefall.Game.Content.TemplateBuilders;

/// <summary>The flamethrower's own parts on its weapon object: the humming source, the flame and the flame's collisions.</summary>
public static class ExplosivesFlamer
{
    /// <summary>What the flame touches: zombie parts and the level (it stops at walls), never characters.</summary>
    public static int FlameMask => (1 << Layers.Water) | (1 << Layers.Default) | (1 << Layers.Ground);

    public static FirethrowerShooting Arm(SceneObject weapon, Transform nozzle, Transform? aimTarget, WeaponTemplates.WeaponRow wr)
    {
        weapon.AddComponent<AudioSource>(s =>
        {
            s.SpatialBlend = 1f;
            s.MinDistance = 3f;
            s.MaxDistance = 80f;
        });
        var flame = BlastEffects.Flame(nozzle);
        flame.SceneObject.AddComponent<ParticleCollision>(c =>
        {
            c.CollidesWith = FlameMask;
            c.Radius = 0f;
            c.KillOnCollision = true;
        });
        return weapon.AddComponent<FirethrowerShooting>(f =>
        {
            f.ammoInCartidge = wr.Clip;
            f.cartridges = wr.Cartridges;
            f.defaultCartdidges = wr.Cartridges;
            f.weaponSlot = wr.Slot;
            f.raycasterBullets = nozzle;
            f.aimTarget = aimTarget;
            f.ps = flame;
        });
    }
}
