/*
 * Turns hits, blasts and fire on a zombie into lost limbs, wounds and death. Bullets enter through
 * BulletImpact, which stores the weapon's gain and code in impactGain and lastWeaponType and then
 * calls BloodSpurt, which picks a branch by the hash of the struck part's name. Torso damage leads
 * to checkDeath, while head hits, blasts and burning can call SetDead themselves. Pushes, sniper
 * blasts and burning run as routines over later frames, so they read the shared fields as they
 * stand by then. Fire starts once per zombie, and the owner's copy passes it on to the others.
 */
using System.Collections;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Hud;
using Corvel;
using Hordefall.Game.Level;

namespace Hordefall.Game.Zombies;

/// <summary>The damage model: hits by body part and weapon code, headshots, the death test, blasts and fire.</summary>
public partial class ZombieManager
{
    /// <summary>The damage (impact gain) and fatal flag of a weapon code; false for a code the zombie does not know.</summary>
    public static bool LookupWeapon(int code, out float gain, out bool fatal)
    {
        (gain, fatal) = code switch
        {
            38 => (3f, false),
            44 => (8f, false),
            50 => (16f, true),
            99 => (22f, true),
            380 => (3f, false),
            440 => (10f, false),
            442 => (12f, false),
            556 => (1f, false),
            1000 => (999f, true),
            _ => (float.NaN, false),
        };
        // NaN marks a code missing from the table. BulletImpact then leaves impactGain as the
        // previous hit set it and treats the hit as not fatal.
        return !float.IsNaN(gain);
    }

    /// <summary>Fires when a head comes off (the notice sounds listen).</summary>
    public static event Action<ZombieManager>? HeadshotTaken;

    /// <summary>
    /// Reused by the sniper's torso search, so its contents mean something only right after the
    /// RaycastAll that fills it.
    /// </summary>
    readonly List<RaycastHit> auxHit = new();

    /// <summary>Hits taken (each bullet, kick, pass-through or blast hit counts one).</summary>
    public int BulletHits { get; private set; }

    /// <summary>One bullet (or kick, pass-through, blast) hit on one body part of this zombie.</summary>
    public virtual void BulletImpact(Vector3 hitSource, Vector3 hitPoint, SceneObject hitTarget, int weaponType, Vector3 hitNormal)
    {
        // A point that is not finite would spread through the direction into effects and forces,
        // so such a hit is dropped before it is counted.
        if (hitTarget == null || !MathUtil.IsFinite(hitPoint) || !MathUtil.IsFinite(hitSource)) return;
        if (!created) Create();
        BulletHits++;
        NoteAttacker();
        if (fireBullets) MSG_AttackedByFire();
        // Must be set before BloodSpurt: checkDeath and AddForceToLimb3 read it, and code 99
        // changes the result in both.
        lastWeaponType = weaponType;
        bool fatal = false;
        if (LookupWeapon(weaponType, out float gain, out bool f)) { impactGain = gain; fatal = f; }
        var d = hitPoint - hitSource;
        // When source and hit point coincide there is no direction to normalise, so the shot is
        // taken to come from the zombie's front, or along -Z without a sensor.
        var hitDir = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : (forwardSensor != null ? -forwardSensor.Forward : -Vector3.UnitZ);

        // A sniper round does three things: it starts a blast if it meets the torso, schedules its
        // flight on to the next zombie, and still does the ordinary fatal hit on the struck part
        // below.
        if (weaponType == 50)
        {
            int h = NameHash(hitTarget.Name);
            Vector3? torso = null;
            if (h == body.upTorso || h == body.lowTorso || h == body.hips) torso = hitPoint;
            else
            {
                // The round struck a limb or the head, so look for a torso part on its path. The
                // ray starts half a metre before the hit and is one metre long, covering half a
                // metre on each side.
                Engine.Physics.Physics.RaycastAll(hitPoint - 0.5f * hitDir, hitDir, auxHit, 1f);
                foreach (var hit in auxHit)
                {
                    if (!hit.SceneObject.CompareTag("Enemy")) continue;
                    int hh = NameHash(hit.SceneObject.Name);
                    if (hh == body.upTorso || hh == body.lowTorso || hh == body.hips) { torso = hit.Point; break; }
                }
            }
            if (torso is Vector3 p) StartRoutine(SniperProcessing(p, hitDir, 50f, 0f));
            var from = hitPoint;
            var by = Attacker;
            // The attacker is captured now and restored around the later call, because Attacker
            // may have changed 0.2 s from now. The next zombie's BulletImpact schedules its own
            // pass, so the round moves down the line one zombie per 0.2 s.
            Invoke(() => { using (AttackBy(by)) PassThrough(from, hitDir); }, 0.2f);
            fatal = true;
        }
        // Drops by one per hit whatever the weapon or part. checkDeath does not read it; it tests
        // the three torso values. AddToStateHash does read it, so every copy should count the same
        // hits.
        health -= 1f;
        BloodSpurt(hitTarget, hitPoint, hitDir, hitNormal, hitSource, fatal, false);
    }

    /// <summary>
    /// The sniper bullet goes on through the line. The ray leaves this zombie out, so a thick body is
    /// not hit twice by the same bullet.
    /// </summary>
    void PassThrough(Vector3 hitPoint, Vector3 hitDir)
    {
        var from = hitPoint + 0.5f * hitDir;
        if (!Engine.Physics.Physics.Raycast(from, hitDir, out var hit, 50f, ignore: SceneObject)) return;
        if (!hit.SceneObject.CompareTag("Enemy")) return;
        // Colliders sit on body parts, so the manager is looked up from the root of the hierarchy.
        var next = hit.Transform.Root.SceneObject.GetComponent<ZombieManager>();
        if (next == null || next == this) return;
        next.BulletImpact(from, hit.Point, hit.SceneObject, 50, hit.Normal);
    }

    /// <summary>Damage to one body part.</summary>
    public void BloodSpurt(SceneObject bodyPart, Vector3 hitPoint, Vector3 hitDir, Vector3 hitNormal, Vector3 hitSource, bool fatal, bool hole)
    {
        _ = hole; _ = hitNormal;
        PlayAt(fleshImpact, hitPoint);
        int h = NameHash(bodyPart.Name);
        var rg = bodyPart.GetComponent<Rigidbody>();

        if (h == body.head)
        {
            Headshot(hitPoint, hitDir, fatal);
            return;
        }
        // Chest and hips lose impactGain: a gain of 16 takes 20 down to 4, and another such hit
        // takes it to 0. The fatal flag is not used here, and a part already at 0 returns before
        // the death test.
        if (h == body.upTorso || h == body.hips)
        {
            TorsoHitSpurt(hitPoint, hitDir);
            AnimatorProcessing(hitDir, false);
            if (h == body.upTorso)
            {
                if (health_upBody <= 0f) return;
                health_upBody = Math.Clamp(health_upBody - impactGain, 0f, 99f);
            }
            else
            {
                if (health_hips <= 0f) return;
                health_hips = Math.Clamp(health_hips - impactGain, 0f, 99f);
            }
            checkDeath(hitDir, hitPoint, rg, hitSource);
            return;
        }
        // The hit that empties the belly opens it and sets death 1 to 6 s ahead. A further belly
        // hit finds it at 0 and goes to checkDeath, which kills at once.
        if (h == body.lowTorso)
        {
            TorsoHitSpurt(hitPoint, hitDir);
            AnimatorProcessing(hitDir, false);
            if (health_Body > 0f)
            {
                health_Body = Math.Clamp(health_Body - impactGain, 0f, 99f);
                if (fatal) health_Body = 0f;
                if (health_Body <= 0f)
                {
                    CancelOptimizationOnHit(true);
                    OmniSpurtLimited(hitPoint, hitDir);
                    Gutting(hitPoint);
                    SetDeadAfter(1f + Rng.Range(0f, 5f));
                }
            }
            else checkDeath(hitDir, hitPoint, rg, hitSource);
            return;
        }
        if (h == body.leftShoulder || h == body.rightShoulder)
        {
            bool left = h == body.leftShoulder;
            AnimatorProcessing(hitDir, false);
            LegAndShoulderSpurt(hitPoint, hitDir, bodyPart, false);
            if (left) LegAndShoulderSpurt(hitPoint, hitDir, bodyPart, false);
            // A ref local, so the writes below land in the chosen side's field. Limbs lose one
            // point per hit, not impactGain, and a fatal hit empties them.
            ref float hp = ref left ? ref health_LeftShoulder : ref health_RightShoulder;
            if (hp <= 0f) return;
            hp = fatal ? 0f : hp - 1f;
            if (hp > 0f) return;
            CancelOptimizationOnHit(true);
            ShoulderDestruction(left);
            OmniSpurtLimited(hitPoint, hitDir);
            if (rg != null) rg.Drag = 0.2f;
            return;
        }
        if (h == body.leftUpLeg || h == body.rightUpLeg)
        {
            bool left = h == body.leftUpLeg;
            LegAndShoulderSpurt(hitPoint, hitDir, bodyPart, true);
            AnimatorProcessing(hitDir, false);
            ref float hp = ref left ? ref health_LeftUpLeg : ref health_RightUpLeg;
            if (hp <= 0f) return;
            hp = fatal ? 0f : hp - 1f;
            if (hp > 0f) return;
            CancelOptimizationOnHit(true);
            UpLegDestruction(bodyPart, left ? LeftUpLeg_Skin : RightUpLeg_Skin, left ? -1 : 1, false);
            OmniSpurtLimited(hitPoint, hitDir);
            if (rg != null) rg.Drag = 0.2f;
            return;
        }
        if (h == body.leftLeg || h == body.rightLeg)
        {
            bool left = h == body.leftLeg;
            LiteHit(hitPoint, hitDir);
            AnimatorProcessing(hitDir, false);
            ref float hp = ref left ? ref health_LeftDownLeg : ref health_RightDownLeg;
            var skin = left ? LeftDownLeg_Skin : RightDownLeg_Skin;
            var foot = left ? LeftFoot_Skin : RightFoot_Skin;
            var phys = left ? LeftDownLeg_Phys : RightDownLeg_Phys;
            int sign = left ? -1 : 1;
            // Reaching 0 only wounds the leg, even on a fatal hit. Severing takes a later hit.
            if (hp > 0f)
            {
                hp = fatal ? 0f : hp - 1f;
                if (hp > 0f) return;
                // The pieces go on first, so the wound shows on a zombie still drawn in one piece.
                CancelOptimizationOnHit(true);
                DownLegDestruction(bodyPart, skin, foot, phys, hitDir, sign, false);
                OmniSpurtLimited(hitPoint, hitDir);
                if (rg != null) rg.Drag = 0.2f;
                return;
            }
            CancelOptimizationOnHit(true);
            // Below the wound the value counts on down: from 0, three ordinary hits take it to -1,
            // -2 and -3, and the fourth severs the leg. A fatal hit skips the count.
            if (!fatal && hp > -3f) { hp -= 1f; return; }
            if (fatal) hp = -3f;
            DownLegDestruction(bodyPart, skin, foot, phys, hitDir, sign, true);
            if (rg != null) rg.Drag = 0.2f;
            return;
        }
        if (h == body.leftArm || h == body.rightArm)
        {
            bool left = h == body.leftArm;
            LiteHit(hitPoint, hitDir);
            ref float hp = ref left ? ref health_LeftArm : ref health_RightArm;
            if (hp <= 0f) return;
            hp = fatal ? 0f : hp - 1f;
            if (hp > 0f) return;
            CancelOptimizationOnHit(true);
            PalmHalfDestruction(left);
            OmniSpurtLimited(hitPoint, hitDir);
            if (rg != null) rg.Drag = 0.2f;
            return;
        }
        // Any other part gives just a light spray; the point of health was already taken in
        // BulletImpact.
        LiteHit(hitPoint, hitDir);
    }

    void Headshot(Vector3 hitPoint, Vector3 hitDir, bool fatal)
    {
        int n = Rng.Range(0, 10);
        HeadBurst(hitPoint);
        // No head health is kept. Any gain above 1 or a fatal hit takes the head off; a gain of 1,
        // as code 556 has, needs a draw above 2.
        if (n > 2 || fatal || impactGain > 1f)
        {
            CancelOptimizationOnHit(true);
            HUDProcessing.UpdateStat("headshots");
            ZombieCounters.Headshots++;
            HeadshotTaken?.Invoke(this);
            if (bodySkins.Count > 1) bodySkins[1]?.SetActive(true);
            OmniSpurtLimited(hitPoint, hitDir);
            head_Skin?.SetActive(false);
            hair_Skin?.SetActive(false);
            BloodAmount = MathF.Max(BloodAmount, 0.3f);
            SetBlood(BloodAmount);
            // Losing the head means death either way: at once with a push on the head, or after
            // 1.5 s.
            if (Rng.Range(0, 10) < 8)
            {
                SetDead();
                var head = BodyAt(0);
                if (head != null) StartRoutine(AddForceToLimb3(30f * Vector3.Normalize(hitDir + Vector3.UnitY), head.Transform.Position, Vector3.Zero, head, 0f, false));
            }
            else SetDeadAfter(1.5f);
        }
        NeckFlow(hitPoint);
    }

    /// <summary>The death test after a torso or hips hit.</summary>
    public void checkDeath(Vector3 hitDir, Vector3 hitPoint, Rigidbody? rg, Vector3 src)
    {
        if (isDead) return;
        // One empty torso value out of three is enough to kill. Code 99 kills whatever they hold.
        if (lastWeaponType != 99 && MathF.Min(health_Body, MathF.Min(health_upBody, health_hips)) > 0f) return;
        SetDead();
        if (rg == null) return;
        var toCentre = PartCentre(rg) - hitPoint;
        var dir = 0.75f * SafeNormalize(hitDir) + 1.5f * Vector3.UnitY + SafeNormalize(toCentre);
        // The length is 1.5 times the gain, capped at 80: a gain of 16 gives 24, while 999 gives
        // 80. AddForceToLimb3 multiplies this by 50 and, for code 99, weakens it with the squared
        // distance from src.
        var force = Math.Clamp(1.5f * impactGain, 0f, 80f) * SafeNormalize(dir);
        StartRoutine(AddForceToLimb3(force, hitPoint, src, rg, 0f, true));
    }

    /// <summary>
    /// Gives zero for a vector too short to have a direction, where a plain normalise would give
    /// NaN.
    /// </summary>
    static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;

    /// <summary>The world centre of a part (its collider's centre; the body's own while it simulates).</summary>
    static Vector3 PartCentre(Rigidbody rg)
    {
        var c = rg.GetComponent<Collider>();
        return c != null ? c.Transform.TransformPoint(c.Center) : rg.WorldCenterOfMass;
    }

    // --- blasts ---

    /// <summary>A grenade blast: two grenade hits on the belly (the first empties it, the second kills).</summary>
    public void GrenadeExplosion(Vector3 pos)
    {
        var belly = BodyAt(10);
        // The flag is shared with RedeemerExplosion, so a zombie takes one blast of either kind.
        if (grenadeOnce || belly == null) return;
        grenadeOnce = true;
        var at = belly.Transform.Position;
        var n = SafeNormalize(at - pos);
        BulletImpact(pos, at, belly.SceneObject, 99, n);
        BulletImpact(pos, at, belly.SceneObject, 99, n);
    }

    public void AirstrikeExplosion(Vector3 pos) => RedeemerExplosion(pos);

    /// <summary>Instant death and a push away from the blast.</summary>
    public void RedeemerExplosion(Vector3 pos)
    {
        var belly = BodyAt(10);
        if (grenadeOnce || belly == null) return;
        SetDead();
        grenadeOnce = true;
        var hips = BodyAt(11);
        if (hips == null) return;
        // The floor of 0.01 keeps the division below from failing when the blast is right on the
        // belly.
        float d = MathF.Max(Vector3.Distance(belly.Transform.Position, pos), 0.01f);
        // Full force of 30 out to 30 m, then falling: 15 at 60 m, and no less than 3 from 300 m
        // on. The push also starts 0.02 s later per metre, so 1 s at 50 m.
        var force = 30f * Math.Clamp(30f / d, 0.1f, 1f) * SafeNormalize(SafeNormalize(hips.Transform.Position - pos) + Vector3.UnitY);
        StartRoutine(AddForceToLimb3(force, pos, Vector3.Zero, hips, d * 0.02f, true));
    }

    /// <summary>Starts the sniper blast at <paramref name="pos"/> (force 50, no lift; the direction is not used).</summary>
    public void SniperExplosion(Vector3 pos, Vector3 dir) => StartRoutine(SniperProcessing(pos, dir, 50f, 0f));

    // --- fire ---

    /// <summary>Sets the zombie on fire (the flamethrower, fire bullets).</summary>
    public void MSG_AttackedByFire()
    {
        if (!notOnFire) return;
        float variant = Rng.Range(0, 2);
        Ignite(variant);
        // The variant is sent so that the other copies play the same burning animation.
        if (pView != null && pView.ViewId != 0 && IsOwnerCopy) pView.RPC(nameof(RPC_AttackedByFire), RpcTarget.Others, variant);
    }

    /// <summary>
    /// Repeats the owner's ignition without sending it on. A value other than 0 or 1, NaN included,
    /// becomes 0, and a zombie already burning ignores the call.
    /// </summary>
    [NetRpc(RpcSender.Owner)]
    public void RPC_AttackedByFire(float deathType)
    {
        if (!notOnFire) return;
        Ignite(deathType is 0f or 1f ? deathType : 0f);
    }

    void Ignite(float variant)
    {
        // Cleared first, since both ways in test it and a second fire would start a second death
        // routine.
        notOnFire = false;
        NoteAttacker();
        flame?.SetActive(true);
        if (animator != null)
        {
            animator.SetTrigger("FireAttack");
            animator.SetFloat("FireVariation", variant);
        }
        StartRoutine(DeathByFireWait());
    }

    IEnumerator DeathByFireWait()
    {
        if (bodySkins.Count > 21) bodySkins[21]?.SetActive(true);
        var ps = flame?.GetComponentInChildren<ParticleSystem>(true);
        float emission = ps?.EmissionRate ?? 0f;
        float start = Clock.RealtimeSinceStartup;
        float delay = Rng.Range(5f, 7f);
        if (currentSound != null && onFireSFX.Count > 0)
        {
            currentSound.Stop();
            playSound(null);
        }
        int explVer = Rng.Range(0, 100);
        // A draw above 80 ends in a blast and 31 to 80 in a burst head, both once the delay is
        // over. At 30 or below there is no timed end: the loop runs until the animator goes
        // inactive or the zombie dies.
        while (animator != null && animator.IsActiveAndEnabled && !isDead)
        {
            yield return Wait.EndOfFrame;
            bool due = Clock.RealtimeSinceStartup - start >= delay;
            if (explVer > 80 && due)
            {
                var hips = BodyAt(11);
                if (hips != null) StartRoutine(SniperProcessing(hips.Transform.Position, Vector3.UnitY, 100f, 0.25f));
                break;
            }
            if (explVer >= 31 && explVer <= 80 && due)
            {
                var head = BodyAt(0);
                if (head != null)
                {
                    // Calls BloodSpurt directly, so neither BulletHits nor health changes; the
                    // fatal flag makes sure the head comes off.
                    BloodSpurt(head.SceneObject, head.Transform.Position, Vector3.UnitY, -Vector3.UnitY, Vector3.Zero, true, false);
                    if (fleshImpact.Count > 5) { PlayAt(fleshImpact[4], head.Transform.Position); PlayAt(fleshImpact[5], head.Transform.Position); }
                }
                break;
            }
        }
        lastWeaponType = 666;
        SetDead();
        SetBodyColorFactor(0.1f);
        yield return Wait.Seconds(3f);
        if (ps != null) { ps.EmissionRate = 0f; ps.Stop(); }
        _ = emission;
    }

    // --- the hit reaction ---

    /// <summary>The hit reaction animation (from the front, not while crawling), at most every 0.75 s.</summary>
    public void AnimatorProcessing(Vector3 hitDir, bool fall)
    {
        _ = fall;
        if (isDead) return;
        var head = BodyAt(0);
        PlayAt(hurtSFX, head?.Transform.Position ?? Transform.Position);
        if (forwardSensor == null || animator == null) return;
        // Above 0.6 means the shot came from within about 53 degrees of straight ahead. The hurt
        // sound has already played by then, whatever the angle.
        float d = Vector3.Dot(forwardSensor.Forward, -hitDir);
        if (d <= 0.6f || animator.GetBool("crowing")) return;
        float now = Clock.RealtimeSinceStartup;
        if (now - lastHitTime > 4f) animator.SetFloat("hitRandom", Rng.Range(-1, 1));
        // lastHitTime moves only when the animation is triggered, so hits at 0, 0.5 and 0.9 s
        // trigger it at 0 and 0.9. Under steady fire hitRandom is kept; it is redrawn after more
        // than 4 s without a reaction.
        if (now - lastHitTime > 0.75f)
        {
            animator.SetTrigger("hitFlag");
            lastHitTime = now;
        }
    }
}
