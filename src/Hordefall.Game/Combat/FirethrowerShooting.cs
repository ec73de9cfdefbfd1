/*
 * Runs a held weapon that burns fuel from a tank and changes tanks when one runs dry. Awake and
 * OnEnable both go through SetUp, which does its work once. After that Update decides each frame
 * whether the flame is on or a tank change starts, and FixedUpdate spends fuel and moves the sound
 * level according to the burning flag that Flame sets. The Reloading routine holds isReloading
 * true during a change, which keeps Update from lighting the flame. HUD figures are written only
 * for the local human player.
 */
using System.Collections;
using Corvel;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Hud;
using Hordefall.Game.Player;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Combat;

/// <summary>
/// The flamethrower: while "Fire1" is held it throws a particle flame and burns fuel every physics
/// step, humming with a looping sound; the zombie parts the flame touches catch fire. An empty tank
/// is changed in 2 s for a spare one. It traces no rays and its kills count under code 666.
/// </summary>
public class FirethrowerShooting : Component, IAmmoReadout
{
    /// <summary>
    /// Fuel goes per physics step, not per second: a full tank of 40 lasts 40 / 0.02 = 2000 burning
    /// steps.
    /// </summary>
    public const float FuelPerStep = 0.02f, TankChangeSeconds = 2f, AimingFov = 60f;

    public float ammoInCartidge = 40f;
    public float currentAmmo;
    public int cartridges = 2;
    public int defaultCartdidges = 2;
    public bool isReloading;
    public ParticleSystem? ps;
    public Transform? raycasterBullets, aimTarget;
    public System.Numerics.Vector3 aimingOffset;
    public AudioClip? ejectionSound;
    /// <summary>Sound bank name that fills <see cref="ejectionSound"/> when it is empty.</summary>
    public string ejectionSoundName = "shot_flamethrower";
    public AudioSource? throwSource;
    public Animator? animatorObj;
    public ZPlayerInput? zInput;
    public PlayerMovement? pm;
    public HUDProcessing? hud;
    /// <summary>
    /// Index into GunShootingBase.ammoPicked; a value outside 0 to 2 means waiting pickups are
    /// ignored.
    /// </summary>
    public int weaponSlot = 2;

    NetView? view;
    bool setUp;

    /// <summary>True while the flame is on.</summary>
    public bool burning { get; private set; }

    /// <summary>Tank changes started (reports, tests).</summary>
    public int reloadsStarted { get; private set; }

    public bool IsLocalHuman => zInput != null && zInput.isLocal && !zInput.isAI;

    /// <summary>
    /// Before SetUp has run, currentAmmo is not filled and cartridges still counts the tank in use,
    /// so both readouts work out what SetUp will leave: 2 cartridges read as 40 fuel and 1 spare.
    /// </summary>
    int IAmmoReadout.Clip => setUp ? (int)currentAmmo : (int)ammoInCartidge;
    int IAmmoReadout.Spare => setUp ? cartridges : cartridges - 1;

    protected override void Awake() => SetUp();

    void SetUp()
    {
        // A second pass would take another cartridge for the tank in use and refill the fuel, and
        // OnEnable calls this each time the weapon comes to hand.
        if (setUp) return;
        setUp = true;
        var root = Transform.Root.SceneObject;
        animatorObj ??= root.GetComponentInChildren<Animator>(includeInactive: true);
        zInput ??= root.GetComponentInChildren<ZPlayerInput>(includeInactive: true);
        view = root.GetComponent<NetView>();
        pm ??= root.GetComponent<PlayerMovement>();
        hud ??= HUDProcessing.Of(SceneObject);
        ejectionSound ??= SoundBank.Get(ejectionSoundName);
        throwSource ??= GetComponent<AudioSource>();
        if (throwSource != null)
        {
            // The loop plays all the time and is heard only through its volume, which FixedUpdate
            // raises and lowers.
            throwSource.Clip = ejectionSound;
            throwSource.Volume = 0f;
            throwSource.Loop = true;
            SoundManager.AdjustSound(throwSource);
            throwSource.Play();
        }
        animatorObj?.SetBool("IsShoot", false);
        Flame(false);
        cartridges -= 1;
        currentAmmo = ammoInCartidge;
        if (IsLocalHuman && hud != null)
        {
            hud.i_currentCartridges = cartridges;
            hud.i_currentAmmo = (int)currentAmmo;
        }
    }

    protected override void OnEnable()
    {
        SetUp();
        // Left true from an earlier change, this flag would make Update keep the flame off.
        isReloading = false;
        throwSource?.Play();
        // Ammunition picked up while another weapon was in hand: one spare tank per pickup.
        int s = weaponSlot is >= 0 and < 3 ? weaponSlot : -1;
        while (IsLocalHuman && s >= 0 && GunShootingBase.ammoPicked[s] > 0) MSG_AmmoPicked();
        if (!IsLocalHuman) return;
        if (hud != null)
        {
            hud.i_currentCartridges = cartridges;
            hud.i_currentAmmo = (int)currentAmmo;
            hud.i_ammoInCartridge = (int)ammoInCartidge;
        }
        if (pm != null)
        {
            pm.currentAimingFOV = AimingFov;
            pm.currentAimingOffset = aimingOffset;
            pm.vignetteAmount = 0f;
        }
    }

    protected override void OnDisable()
    {
        Flame(false);
        animatorObj?.SetBool("IsShoot", false);
        animatorObj?.SetBool("IsReload", false);
        // FixedUpdate no longer fades the sound once the weapon is disabled, so it is cut at once.
        if (throwSource != null) throwSource.Volume = 0f;
    }

    protected override void Update()
    {
        if (GunShootingBase.forbidShoot) return;
        if (!isReloading && IsLocalHuman && currentAmmo < ammoInCartidge && cartridges > 0 && zInput!.GetButtonDown(GunShootingBase.ReloadButton))
        {
            // R changes a tank that is not full (the fuel left in it goes with it).
            Flame(false);
            StartRoutine(Reloading());
            SendReloading();
            return;
        }
        var nozzle = raycasterBullets ?? Transform;
        // Closer than 0.001 units (1e-6 squared) the target gives no usable direction, so the
        // nozzle keeps its last one.
        if (aimTarget != null && (aimTarget.Position - nozzle.Position).LengthSquared() > 1e-6f) nozzle.LookAt(aimTarget.Position);
        if (zInput == null || !zInput.GetButton("Fire1") || isReloading)
        {
            Flame(false);
            return;
        }
        if (currentAmmo > 0f)
        {
            Flame(true);
            return;
        }
        Flame(false);
        StartRoutine(Reloading());
        SendReloading();
    }

    void SendReloading()
    {
        // Update can start a change on copies this client does not own; only the owner tells the
        // others.
        if (view != null && view.IsMine && Network.InRoom && !Network.OfflineMode)
            view.RPC("RPC_Reloading", RpcTarget.Others, cartridges);
    }

    protected override void FixedUpdate()
    {
        if (throwSource != null)
        {
            // Each step covers a fixed share of the way: 1, 0.8, 0.64 when fading out, but 0, 0.5,
            // 0.75 when lighting up, so the sound starts faster than it dies.
            if (!burning) throwSource.Volume = Mathf.Lerp(throwSource.Volume, 0f, 0.2f);
            else
            {
                throwSource.Volume = Mathf.Lerp(throwSource.Volume, 1f, 0.5f);
                throwSource.Pitch = 0.9f + Rng.Range(0f, 0.2f);
            }
        }
        if (!burning) return;
        // The clamp stops the fuel at exactly 0, which Update then takes as the sign to change
        // tanks.
        currentAmmo = Math.Clamp(currentAmmo - FuelPerStep, 0f, 999f);
        if (IsLocalHuman && hud != null) hud.i_currentAmmo = (int)currentAmmo;
        ZombiePlayMakerAction.lastShootPlace = Transform.Position;
        ZombiePlayMakerAction.lastShootTime = Clock.RealtimeSinceStartup;
    }

    /// <summary>Turns the flame (and the firing pose) on or off.</summary>
    void Flame(bool on)
    {
        // Skips only when the flag and the particle system agree, so a system that stopped by
        // itself is started again while the flame should be on.
        if (burning == on && ps != null && ps.IsPlaying == on) return;
        burning = on;
        if (ps != null)
        {
            if (on) ps.Play();
            else ps.Stop();
        }
        animatorObj?.SetBool("IsShoot", on);
    }

    /// <summary>The 2 s tank change; with no spare tank the tank stays empty.</summary>
    public IEnumerator Reloading()
    {
        reloadsStarted++;
        currentAmmo = 0f;
        isReloading = true;
        Flame(false);
        if (cartridges > 0)
        {
            // The spare is spent before the wait, while the fuel and the HUD follow only after it.
            cartridges -= 1;
            animatorObj?.SetBool("IsReload", true);
            yield return Wait.Seconds(TankChangeSeconds);
            animatorObj?.SetBool("IsReload", false);
            currentAmmo = ammoInCartidge;
            if (IsLocalHuman && hud != null)
            {
                hud.i_currentCartridges = cartridges;
                hud.i_currentAmmo = (int)currentAmmo;
            }
        }
        else yield return Wait.Seconds(TankChangeSeconds);
        // Without a spare the wait still runs, so holding the trigger on an empty tank makes one
        // attempt per 2 s instead of one per frame.
        isReloading = false;
    }

    public void MSG_AmmoPicked()
    {
        Log.Info("MSG_FirethrowerAmmoPicked");
        int s = weaponSlot is >= 0 and < 3 ? weaponSlot : -1;
        // The loop in OnEnable ends only because this count goes down by one per call.
        if (IsLocalHuman && s >= 0 && GunShootingBase.ammoPicked[s] > 0) GunShootingBase.ammoPicked[s] -= 1;
        cartridges += 1;
        if (IsLocalHuman && hud != null) hud.i_currentCartridges = cartridges;
    }

    public void MSG_Reloading()
    {
        Log.Info("MSG_Reloading");
        // Starts the change without SendReloading, so the message is not passed on again.
        StartRoutine(Reloading());
    }

    public void MSG_RefreshHUD()
    {
        if (IsLocalHuman && hud != null) hud.i_currentCartridges = cartridges;
    }
}
