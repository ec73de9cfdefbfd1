using System.Collections;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Rendering;

namespace Hordefall.Game.Combat;

/// <summary>
/// The automatic guns: fire while "Fire1" is held, timed by the gun's millisecond clock and real-time
/// waits (so the rate holds in slowed game time), reload by themselves when the clip runs dry and tell
/// the other clients, whose copies reload from their own spare clips.
/// </summary>
public class PP90Shooting : GunShootingBase
{
    public bool isReloading;
    /// <summary>Clock reading at the start of the last shot.</summary>
    public float t;
    /// <summary>The gun's smoke; it emits while the gun fires.</summary>
    public ParticleSystem? poofSfx;

    float resumeAt;
    Wait? untilResume;

    protected override void Awake() => Init();

    protected override void OnEnable()
    {
        Activate();
        isReloading = false;
        StartRoutine(ShootingLoop());
    }

    protected override void OnDisable()
    {
        SetReloadAnim(false);
        poofSfx?.Stop();
    }

    protected override void Update()
    {
        // R changes a clip that is not full (the rounds left in it go with it).
        if (isReloading || !ReloadPressed() || currentAmmo >= ammoInCartidge || cartridges <= 0) return;
        StartRoutine(Reloading());
        SendReloading();
    }

    /// <summary>A remote reload of this character: empties the clip and refills it from the spare clips here.</summary>
    public void MSG_Reloading()
    {
        Log.Info("MSG_Reloading");
        if (!SceneObject.ActiveInHierarchy) return;
        StartRoutine(Reloading());
    }

    IEnumerator ShootingLoop()
    {
        // One wait object for the gun's life: the loop allocates nothing per shot.
        untilResume ??= Wait.Until(() => Clock.RealtimeSinceStartup >= resumeAt);
        while (true)
        {
            if (forbidShoot)
            {
                yield return Wait.FixedStep;
                continue;
            }
            if (zInput != null && zInput.GetButton("Fire1"))
            {
                t = realtimeSinceStartup;
                ShootingEnv();
                resumeAt = Clock.RealtimeSinceStartup + (fireRate - (realtimeSinceStartup - t));
                yield return untilResume;
                continue;
            }
            poofSfx?.Stop();
            SetAnimBool(isShootAnim, false);
            yield return Wait.FixedStep;
        }
    }

    /// <summary>Fires once, or starts the reload on an empty clip.</summary>
    public void ShootingEnv()
    {
        if (forbidShoot) return;
        if (currentAmmo > 0)
        {
            poofSfx?.Play();
            PlayShootSound();
            ShootCast();
            FlashMuzzle();
            SetAnimBool(isShootAnim, true);
            return;
        }
        poofSfx?.Stop();
        SetAnimBool(isShootAnim, false);
        if (isReloading) return;
        StartRoutine(Reloading());
        // Only the character's owner speaks for it (a copy that runs dry reloads quietly).
        SendReloading();
    }

    IEnumerator Reloading()
    {
        currentAmmo = 0;
        isReloading = true;
        SetAnimBool(isShootAnim, false);
        if (cartridges > 0)
        {
            PlayReload();
            cartridges -= 1;
            SetReloadAnim(true);
            yield return Wait.Seconds(reloadTime);
            SetReloadAnim(false);
            currentAmmo = ammoInCartidge;
            if (IsLocalHuman)
            {
                RefreshHudAmmo();
                forbidShoot = false;
            }
        }
        else yield return Wait.Seconds(reloadTime);
        isReloading = false;
        yield return Wait.FixedStep;
    }
}
