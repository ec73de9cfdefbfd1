using System.Collections;
using Hordefall.Engine.Core;

namespace Hordefall.Game.Combat;

/// <summary>
/// The single-shot rhythm shared by the pistols, the shotgun and the sniper rifle: one shot per press
/// of "Fire1", presses ignored while a shot or reload is under way, and a reload when the trigger is
/// pulled on an empty clip (the clip fills at once, the next shot waits for the reload time).
/// </summary>
public abstract class SingleShotGun : GunShootingBase
{
    /// <summary>A shot or reload is under way; presses are ignored.</summary>
    public bool isBusy;

    /// <summary>Rays a shot traces.</summary>
    protected virtual int RaysPerShot => 1;

    /// <summary>Whether the firing pose bool goes on at the shot.</summary>
    protected virtual bool ShowsShootPose => true;

    /// <summary>Seconds between a shot and the next.</summary>
    protected virtual float WaitAfterShot => fireRate;

    /// <summary>Whether the end of the local human's reload frees the trigger.</summary>
    protected virtual bool ReloadEndAllowsShooting => false;

    protected override void OnEnable() => Activate();

    protected override void OnDisable()
    {
        isBusy = false;
        SetReloadAnim(false);
    }

    protected override void Update()
    {
        if (isBusy) return;
        if (ReloadPressed() && currentAmmo < ammoInCartidge && cartridges > 0)
        {
            // A clip that is not full changes for a fresh one; the rounds left in it go with it.
            StartRoutine(Reload());
            SendReloading();
            return;
        }
        if (!forbidShoot && zInput != null && zInput.GetButtonDown("Fire1")) StartRoutine(Shot());
    }

    /// <summary>The owner's copy reloads on the other members: the same reload from this copy's spare clips.</summary>
    public void MSG_Reloading()
    {
        Log.Info("MSG_Reloading");
        if (!SceneObject.ActiveInHierarchy || isBusy || cartridges <= 0) return;
        StartRoutine(Reload());
    }

    /// <summary>A reload from a spare clip: the clip is full at once, the gun busy for the reload time.</summary>
    IEnumerator Reload()
    {
        isBusy = true;
        SetAnimBool(isShootAnim, false);
        PlayReload();
        currentAmmo = ammoInCartidge;
        cartridges -= 1;
        SetReloadAnim(true);
        yield return Wait.Seconds(reloadTime);
        SetReloadAnim(false);
        RefreshHudAmmo();
        if (ReloadEndAllowsShooting && IsLocalHuman) forbidShoot = false;
        isBusy = false;
    }

    IEnumerator Shot()
    {
        isBusy = true;
        if (currentAmmo <= 0)
        {
            if (cartridges > 0)
            {
                yield return Reload();
                isBusy = false;
                yield break;
            }
            SetAnimBool(isShootAnim, false);
            yield return Wait.Seconds(reloadTime);
        }
        else
        {
            PlayShootSound();
            if (ShowsShootPose) SetAnimBool(isShootAnim, true);
            for (int i = 0; i < RaysPerShot; i++) ShootCast();
            FlashMuzzle();
            yield return Wait.Seconds(WaitAfterShot);
        }
        SetAnimBool(isShootAnim, false);
        isBusy = false;
    }
}

/// <summary>The pistols: one ray, at the player's semi-automatic rate.</summary>
public class PistoleShooting : SingleShotGun
{
    protected override bool ShowsShootPose => false;
    protected override float WaitAfterShot => zInput?.semiAutoRate ?? fireRate;
}

/// <summary>The shotgun: fourteen rays of their own spread for one round and one sound.</summary>
public class ShotgunShooting : SingleShotGun
{
    public const int Pellets = 14;
    protected override int RaysPerShot => Pellets;
    protected override bool ReloadEndAllowsShooting => true;
}

/// <summary>The sniper rifle: one ray, a long wait between shots.</summary>
public class SniperShooting : SingleShotGun;
