/*
 * Drives a character's sprint, grenade throw, ground probe and hit reaction, largely through
 * animator parameters. The throw and the hit reaction run as routines that zero inputMagnitude and
 * hold isBusy, which keeps a new throw from starting. Sprint on the owning side raises flags in
 * syncData, and a copy that is not the owner's plays them and clears them. GroundCheck keeps
 * isFallingTrig, which stops Sprint until ground is found again.
 */
using System.Collections;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Game.Combat;
using Hordefall.Game.Frontend;
using Hordefall.Game.Level;

namespace Hordefall.Game.Player;

public partial class PlayerMovement
{
    public const float GrenadeImpulse = 15f, GrenadeReleaseDelay = 0.6f, GrenadeRecovery = 0.5f, HitReactionSeconds = 0.5f;
    const float GroundProbeRadius = 0.5f, GroundProbeHeight = 0.1f;

    /// <summary>The grenade object of the last throw (null before the first).</summary>
    public SceneObject? lastGrenade { get; private set; }

    // --- sprint ---

    void Sprint()
    {
        if (isFallingTrig || anim == null) return;
        if (IsMine)
        {
            if (zInput.GetButtonDown("Sprint") && inputMagnitude > 0.5f)
            {
                // A SprintEnd trigger still pending from an earlier release would end the new loop
                // at once.
                anim.ResetTrigger("SprintEnd");
                anim.CrossFadeInFixedTime("SprintLoop", 0.3f);
                // forbidShoot is static, so an AI character must leave it alone or it would block
                // the player's gun.
                if (!zInput.isAI) GunShootingBase.forbidShoot = true;
                syncData.sprintDown = true;
            }
            if (zInput.GetButtonUp("Sprint"))
            {
                anim.SetTrigger("SprintEnd");
                if (!zInput.isAI) GunShootingBase.forbidShoot = false;
                syncData.sprintUp = true;
            }
            return;
        }
        // Returning before the flags are read keeps them pending until the copy moves; if both are
        // set by then, the start plays before the end.
        if (inputMagnitude <= 0.5f) return;
        if (syncData.sprintDown)
        {
            anim.ResetTrigger("SprintEnd");
            anim.CrossFadeInFixedTime("SprintLoop", 0.3f);
            syncData.sprintDown = false;
        }
        if (syncData.sprintUp)
        {
            anim.SetTrigger("SprintEnd");
            syncData.sprintUp = false;
        }
    }

    // --- grenades ---

    void GrenadeButton()
    {
        if (zInput.GetButtonDown("Fire3") && !isBusy && grenadeCount > 0) StartRoutine(GrenadeThrow());
    }

    IEnumerator GrenadeThrow()
    {
        isBusy = true;
        grenadeCount--;
        if (hud != null) hud.i_currentGrenades = grenadeCount;
        if (IsLocalHuman) MainMenu.SetGrenadeCount(grenadeCount);

        float w = 1f;
        // Lowers layer 1 from 0.9 to about 0.1 in steps of 0.1 with a short wait between; the line
        // after the loop drops the remainder to 0.
        while (true)
        {
            w -= 0.1f;
            anim?.SetLayerWeight(1, w);
            if (w <= 0.1f) break;
            yield return Wait.Seconds(0.01f);
        }
        anim?.SetLayerWeight(1, 0f);

        inputMagnitude = 0f;
        // The target is fixed before the release delay, so aim moved during the wind-up does not
        // change the throw, while the spawn point is read at release.
        var throwPoint = aimTarget != null ? aimTarget.Position : animatorObj.Position + animatorObj.Forward * 10f;
        anim?.SetBool("IsGrenade", true);
        yield return Wait.Seconds(GrenadeReleaseDelay);

        anim?.SetBool("IsGrenade", false);
        var from = grenadeSpawnPoint != null ? grenadeSpawnPoint.Position : animatorObj.Position + Vector3.UnitY * 1.6f;
        lastGrenade = Templates.Create(grenade, from, Quaternion.Identity);
        if (lastGrenade != null)
        {
            // A unit direction gives the same impulse at any range; a target on the spawn point
            // gives zero, so there is no turn and no push.
            var dir = MathUtil.NormalizedOrZero(throwPoint - from);
            if (dir != Vector3.Zero) lastGrenade.Transform.LookAt(throwPoint);
            IgnoreOwnColliders(lastGrenade);
            lastGrenade.GetComponent<Rigidbody>()?.AddForce(dir * GrenadeImpulse, ForceMode.Impulse);
        }
        yield return Wait.Seconds(GrenadeRecovery);

        anim?.SetLayerWeight(1, 1f);
        isBusy = false;
    }

    /// <summary>A thrown object never bumps into its thrower.</summary>
    void IgnoreOwnColliders(SceneObject thrown)
    {
        var mine = Transform.Root.SceneObject.GetComponentsInChildren<Collider>();
        foreach (var g in thrown.GetComponentsInChildren<Collider>())
            foreach (var c in mine)
                Physics.IgnoreCollision(g, c);
    }

    // --- ground ---

    void GroundCheck()
    {
        if (zInput.isAI || anim == null) return;
        groundScratch.Clear();
        // The sphere reaches 0.4 below animatorObj's position (0.5 radius less 0.1 lift), so a
        // small drop still counts as ground.
        Physics.OverlapSphere(animatorObj.Position + Vector3.UnitY * GroundProbeHeight, GroundProbeRadius, groundScratch, lm, QueryTriggers.Ignore);
        // The character's own colliders never count as ground.
        var root = Transform.Root;
        bool grounded = false;
        for (int i = 0; i < groundScratch.Count; i++)
            if (groundScratch[i].Transform.Root != root) { grounded = true; break; }
        groundScratch.Clear();

        if (grounded)
        {
            anim.SetBool("IsFalling", false);
            isFallingTrig = false;
        }
        else if (!isFallingTrig)
        {
            Log.Info("falling");
            anim.SetBool("IsFalling", true);
            anim.CrossFadeInFixedTime("Rifle_FallingLoop", 0.2f);
            anim.ResetTrigger("SprintEnd");
            isFallingTrig = true;
            // Sprint returns early during a fall and would miss the button's release, so the block
            // on shooting is lifted here.
            if (IsLocalHuman) GunShootingBase.forbidShoot = false;
        }
    }

    // --- hit reaction ---

    /// <summary>A zombie struck the character: a short reaction, then a turn toward the attacker and a counter kick if still alive.</summary>
    public void toGetHit(Transform? source, float health) => StartRoutine(HitReaction(source, health));

    IEnumerator HitReaction(Transform? source, float health)
    {
        isBusy = true;
        inputMagnitude = 0f;
        anim?.SetBool("IsGrenade", false);
        anim?.SetBool("IsHit1", true);
        yield return Wait.Seconds(HitReactionSeconds);
        anim?.SetBool("IsHit1", false);
        isBusy = false;
        // The attacker may have been destroyed during the wait.
        if (source != null && source.SceneObject.IsAlive)
        {
            var to = source.Position - animatorObj.Position;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-6f)
            {
                animatorObj.Rotation = MathUtil.LookRotation(Vector3.Normalize(to));
                // Without the hold, TurnBodyToward would start turning the body back to the view's
                // heading.
                HoldHeading();
            }
            // Health is the value passed in with the strike, not read again after the wait.
            if (health > 0f) anim?.SetTrigger("IsMelee");
        }
    }
}
