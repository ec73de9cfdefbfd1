using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Hud;
using Hordefall.Game.Player;
using Hordefall.Game.Zombies;
using Hordefall.Game.Level;

namespace Hordefall.Game.Combat;

/// <summary>
/// The common base of the guns: the ammunition model, the hit-scan shot with spread, the shot and
/// reload sounds, the shot lure, hit routing through the gun's <see cref="ImpactHandler"/>, ammunition
/// pickups and the gun's millisecond clock. When and how often a gun shoots is its kind's own.
/// </summary>
public partial class GunShootingBase : Component, IAmmoReadout
{
    /// <summary>This client's shooting switch: while true no gun fires and the flamethrower does not burn.</summary>
    public static bool forbidShoot { get => LevelState.Combat.forbidShoot; set => LevelState.Combat.forbidShoot = value; }

    /// <summary>Ammunition pickups not yet applied, per slot.</summary>
    public static int[] ammoPicked => LevelState.Combat.ammoPicked;

    /// <summary>1 when the gun that last computed it had no round left at all, else 0.</summary>
    public static float lutPossibility { get => LevelState.Combat.lutPossibility; set => LevelState.Combat.lutPossibility = value; }

    /// <summary>Real time since start at the last gun set-up or ammunition drop.</summary>
    public static float lastLutTime { get => LevelState.Combat.lastLutTime; set => LevelState.Combat.lastLutTime = value; }

    public const float MaxShotDistance = 300f;
    public const float ReloadShotDelay = 0.3f;
    public const string ShootStateName = "Rifle_ShootLoop_Additive";

    /// <summary>What a shot can hit unless the weapon data says otherwise: scenery, zombie parts and characters.</summary>
    public static int DefaultShotMask => Layers.GetMask("Default", "Water", "Player", "Enemy", "Ground");

    // --- scene values ---
    public int weaponSlot;
    public int weaponType = 10;
    public float fireRate = 0.1f;
    public float reloadTime = 1.5f;
    public int ammoInCartidge = 30;
    public int cartridges = 3;
    public int defaultCartdidges = 3;
    public int currentAmmo;
    public int pickCartridges = 1;
    public float weaponPrecision;
    public int lmask = DefaultShotMask;
    public Transform? raycasterBullets;
    public Transform? aimTarget;
    /// <summary>The gun's own muzzle flash (a child of the muzzle); its particle systems replay at each shot.</summary>
    public SceneObject? muzzleFlash;
    public float aimingFOV = 40f;
    public Vector3 aimingOffset;
    public float aimingVignette = 0.2f;
    public string isShootAnim = "IsShoot";
    public float pistolNumber;
    public List<AudioClip> shootSounds = new();
    public AudioClip? reloadShot;
    public AudioClip? reloadLong;
    /// <summary>Sound bank names that fill the clip fields at set-up when those are empty.</summary>
    public string[] shootSoundNames = [];
    /// <summary>How hard a shot kicks the gun back in the character's hands (0 for none).</summary>
    public float recoil = 0.5f;
    public string? reloadShotName, reloadLongName;

    // --- found at set-up ---
    public AudioSource[] shootSource = [];
    public int shootNum;
    public ImpactHandler? ih;
    public Animator? animatorObj;
    public ZPlayerInput? zInput;
    public PlayerMovement? pm;
    public HUDProcessing? hud;
    public NetView? view;
    public RaycastHit rHit;
    public bool isNotInit = true;

    /// <summary>Shots fired (one per trigger pull) and reloads started, for reports and tests.</summary>
    public int shotsFired, raysCast, reloadsStarted;

    GunClock? apThread;
    ParticleSystem[] flashSystems = [];
    FlashGlow? flashGlow;
    WeaponGrip? grip;
    SceneObject? ownRoot;
    int shootLayer = -2;

    /// <summary>The clock thread, while the gun is set up and not destroyed.</summary>
    public GunClock? ClockThread => apThread;

    /// <summary>Milliseconds counted by the clock thread.</summary>
    public int tickCounter => apThread?.Ticks ?? 0;

    /// <summary>The clock thread's reading in seconds (ticks / 1000).</summary>
    public float realtimeSinceStartup => apThread?.Seconds ?? 0f;

    /// <summary>The character of this device's player: owned here and not a bot.</summary>
    public bool IsLocalHuman => zInput != null && zInput.isLocal && !zInput.isAI;

    // Before its set-up a gun shows what it will hold when first taken in hand.
    int IAmmoReadout.Clip => isNotInit ? ammoInCartidge : currentAmmo;
    int IAmmoReadout.Spare => isNotInit ? cartridges - 1 : cartridges;

    // --- set-up and activation ---

    /// <summary>Set-up: runs once, at the first activation (the automatic gun's at its creation).</summary>
    public void Init()
    {
        if (!isNotInit) return;
        var root = Transform.Root.SceneObject;
        ownRoot = root;
        zInput = root.GetComponentInChildren<ZPlayerInput>(includeInactive: true);
        view = root.GetComponent<NetView>();
        pm = root.GetComponent<PlayerMovement>();
        hud = HUDProcessing.Of(SceneObject);
        animatorObj = root.GetComponentInChildren<Animator>(includeInactive: true);
        grip = root.GetComponentInChildren<WeaponGrip>(includeInactive: true);

        // This client's switch: a remote player's gun setting up must not open it.
        if (IsLocalHuman) forbidShoot = false;
        lastLutTime = Clock.RealtimeSinceStartup;
        SetAnimBool(isShootAnim, false);

        shootSource = GetComponents<AudioSource>();
        foreach (var s in shootSource) ApplySoundSettings(s);
        if (shootSounds.Count == 0)
            foreach (var n in shootSoundNames)
                if (SoundBank.Get(n) is { } clip) shootSounds.Add(clip);
        if (reloadShot == null && reloadShotName != null) reloadShot = SoundBank.Get(reloadShotName);
        if (reloadLong == null && reloadLongName != null) reloadLong = SoundBank.Get(reloadLongName);

        if (muzzleFlash != null)
        {
            // The gun's own instance: guns sharing a look never overwrite each other's duration.
            flashSystems = muzzleFlash.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
            foreach (var p in flashSystems) p.Duration = fireRate;
            flashGlow = muzzleFlash.GetComponentInChildren<FlashGlow>(includeInactive: true);
        }
        ih = GetComponent<ImpactHandler>();

        cartridges -= 1;
        currentAmmo = ammoInCartidge;
        if (IsLocalHuman && hud != null)
        {
            hud.i_currentCartridges = cartridges;
            hud.i_currentAmmo = currentAmmo;
        }

        apThread = new GunClock($"GunClock {Transform.Path}");
        apThread.Start();
        isNotInit = false;
    }

    /// <summary>Activation: hands the gun's values to the HUD and camera, applies pending pickups, rechecks the loot flag.</summary>
    protected void Activate()
    {
        if (isNotInit) Init();
        if (IsLocalHuman)
        {
            if (hud != null)
            {
                hud.i_currentCartridges = cartridges;
                hud.i_currentAmmo = currentAmmo;
                hud.i_ammoInCartridge = ammoInCartidge;
            }
            if (pm != null)
            {
                pm.currentAimingFOV = aimingFOV;
                pm.currentAimingOffset = aimingOffset;
                pm.vignetteAmount = aimingVignette;
            }
        }
        // The pending pickups are this client's own player's: another character's gun never takes them.
        int slot = SlotIndex;
        while (IsLocalHuman && slot >= 0 && ammoPicked[slot] > 0) MSG_AmmoPicked();
        GetLutPossibility();
        animatorObj?.SetFloat("PistolNumber", pistolNumber);
    }

    protected override void OnDestroy()
    {
        // The pending pickups are this client's: only the local human's gun going clears them.
        if (IsLocalHuman) Array.Clear(ammoPicked);
        apThread?.Stop();
        apThread = null;
    }

    int SlotIndex => weaponSlot is >= 0 and < 3 ? weaponSlot : -1;

    // --- ammunition ---

    public void GetLutPossibility() => lutPossibility = currentAmmo + cartridges * ammoInCartidge <= 0 ? 1f : 0f;

    public void MSG_AmmoPicked()
    {
        // Only the local player's pickups are counted as pending, so only his guns take one back.
        int slot = SlotIndex;
        if (IsLocalHuman && slot >= 0 && ammoPicked[slot] > 0) ammoPicked[slot] -= 1;
        cartridges += pickCartridges;
        if (IsLocalHuman && hud != null) hud.i_currentCartridges = cartridges;
    }

    public void MSG_RefreshHUD()
    {
        if (IsLocalHuman && hud != null) hud.i_currentCartridges = cartridges;
    }

    /// <summary>Name of the button that reloads a clip that is not full (R at the desk).</summary>
    public const string ReloadButton = "Reload";

    /// <summary>
    /// The local human pressed the reload button while the guns may work. Each gun kind decides whether
    /// its clip and spare clips allow a reload.
    /// </summary>
    protected bool ReloadPressed() => IsLocalHuman && !forbidShoot && zInput!.GetButtonDown(ReloadButton);

    /// <summary>Tells the other members' copies of this character that its gun reloads (the owner only).</summary>
    protected void SendReloading()
    {
        if (view != null && view.IsMine && Network.InRoom && !Network.OfflineMode)
            view.RPC("RPC_Reloading", RpcTarget.Others, cartridges);
    }

    /// <summary>The HUD follows the clip and the spare clips (the local human's only).</summary>
    protected void RefreshHudAmmo()
    {
        if (!IsLocalHuman || hud == null) return;
        hud.i_currentCartridges = cartridges;
        hud.i_currentAmmo = currentAmmo;
    }

    // --- the shot ---

    /// <summary>One ray from the muzzle toward the aim target with the gun's spread, up to 300 m; a hit goes to the impact handler.</summary>
    public void ShootCast()
    {
        if (weaponSlot == 0 && isShootAnim == "IsShoot" && animatorObj != null)
        {
            if (shootLayer == -2) shootLayer = animatorObj.GetLayerIndex("Shoot");
            if (shootLayer >= 0) animatorObj.CrossFade(ShootStateName, 0.01f, shootLayer);
        }
        GetLutPossibility();
        var muzzle = raycasterBullets ?? Transform;
        if (aimTarget != null && (aimTarget.Position - muzzle.Position).LengthSquared() > 1e-6f) muzzle.LookAt(aimTarget.Position);
        var origin = muzzle.Position;
        var direction = muzzle.Forward + weaponPrecision * Rng.InsideUnitSphere;
        raysCast++;
        if (pm != null) pm.lastShotDirection = MathUtil.NormalizedOrZero(direction);
        bool hit = Physics.Raycast(origin, direction, out rHit, MaxShotDistance, lmask, QueryTriggers.Ignore, ownRoot);
        var end = hit ? rHit.Point : origin + MathUtil.NormalizedOrZero(direction) * ImpactHandler.MissTracerLength;
        ImpactHandler.ShotTracer(origin, end);
        if (!hit) return;
        ih?.BulletImpactCaller(origin, rHit.Point, rHit.SceneObject, weaponType, rHit.Normal, true);
    }

    /// <summary>The shot sound (once per trigger pull), the lure, and one round spent by the local human.</summary>
    public void PlayShootSound()
    {
        shotsFired++;
        AudioSource? source = null;
        if (shootSource.Length > 0)
        {
            if (reloadShot != null && shootSource.Length > 1)
            {
                var pump = shootSource[1];
                pump.Clip = reloadShot;
                pump.PlayDelayed(ReloadShotDelay);
                shootNum = 0;
            }
            else shootNum = shootSource.Length > 1 ? (shootNum == 1 ? 0 : 1) : 0;
            source = shootSource[shootNum];
        }
        if (source != null)
        {
            if (shootSounds.Count > 0) source.Clip = shootSounds[Rng.Range(0, shootSounds.Count)];
            source.Play();
            source.Pitch = 1f + 0.1f * Rng.Range(-1f, 1f);
            ApplySoundSettings(source);
        }

        ZombiePlayMakerAction.lastShootPlace = Transform.Position;
        ZombiePlayMakerAction.lastShootTime = Clock.RealtimeSinceStartup;

        if (IsLocalHuman)
        {
            currentAmmo -= 1;
            if (hud != null) hud.i_currentAmmo = currentAmmo;
        }
    }

    public void PlayReload()
    {
        reloadsStarted++;
        if (reloadLong == null || shootSource.Length == 0) return;
        var source = shootSource[Math.Min(1, shootSource.Length - 1)];
        source.Clip = reloadLong;
        ApplySoundSettings(source);
        source.Play();
    }

    /// <summary>Replays the gun's muzzle flash (its own instance, at the muzzle).</summary>
    protected void FlashMuzzle()
    {
        for (int i = 0; i < flashSystems.Length; i++)
        {
            var p = flashSystems[i];
            p.Stop();
            p.Play();
        }
        flashGlow?.Flash();
        grip?.Kick(recoil);
    }

    // --- helpers ---

    static void ApplySoundSettings(AudioSource s) => Corvel.SoundManager.AdjustSound(s);

    protected void SetAnimBool(string name, bool value)
    {
        if (animatorObj != null && !string.IsNullOrEmpty(name) && animatorObj.HasParameter(name)) animatorObj.SetBool(name, value);
    }

    /// <summary>The animator's reload flag, "IsReload".</summary>
    protected void SetReloadAnim(bool value) => SetAnimBool("IsReload", value);

    /// <summary>The reload layer of the character animator (for checks).</summary>
    public const int ReloadLayer = PlayerMovement.ReloadLayer;
}
