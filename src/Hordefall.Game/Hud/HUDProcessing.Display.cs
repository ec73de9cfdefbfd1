using System.Globalization;
using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Player;

namespace Hordefall.Game.Hud;

public partial class HUDProcessing
{
    // --- scene references (the HUD layout sets them) ---

    public Text? health, armor, cartridges, ammo, frags, fragsLeft, grenades, fireRate, missionObjectives;
    public Image? healthSld, armorSld;
    public RectTransform? decor1, decor2;
    public RectTransform? compassScale, compassMarker, compassBack1, compassBack2;

    /// <summary>The map's north direction (the compass scale turns to it).</summary>
    public Vector3 nordVector = Vector3.UnitZ;

    public SceneObject? emptyEffect;
    public List<AudioClip> winSounds = new(), failSounds = new();

    /// <summary>Full widths of the two bars (canvas units); height is 14.</summary>
    public const float BarWidth = 380f, BarHeight = 14f;

    // --- own state ---

    /// <summary>Zombie and player frags of this level, recomputed every frame.</summary>
    public int i_frags;

    /// <summary>Rotation of the decorative rings (degrees; grows 0.4 a frame).</summary>
    public float angle1;

    /// <summary>The compass target: the level centre's x and z.</summary>
    public Vector3 targetPosition;

    /// <summary>The HUD of the local human in the running level (null when there is none).</summary>
    public static HUDProcessing? Current { get; private set; }

    Animator? playerAnimator;
    ZPlayerInput? zInput;
    PlayerMovement? movement;
    Transform? cameraTransform;
    bool hudStarted;
    bool touchLaidOut, touchLayout;

    /// <summary>The HUD runs a level's flow (its character came from the level's player spawn).</summary>
    public bool inLevel { get; private set; }

    // What each text shows now, so a text is made again only when its value changes.
    int shownAmmo = int.MinValue, shownTotal = int.MinValue, shownFrags = int.MinValue, shownLeft = int.MinValue, shownGrenades = int.MinValue;
    int shownHealth = int.MinValue, shownArmor = int.MinValue;
    bool shownFast;
    bool fireRateShown;

    /// <summary>Whether this HUD belongs to the local human (a copy's or a bot's HUD stays idle).</summary>
    public bool IsLocalHud => zInput != null && zInput.isLocal && !zInput.isAI;

    protected override void Start()
    {
        zInput = Transform.Root.SceneObject.GetComponent<ZPlayerInput>();
        // Other players' and bots' HUDs (and a HUD without its player's input) stay hidden and idle.
        if (zInput == null || !IsLocalHud) return;
        hudStarted = true;
        InstallReport();
        // The level flow (help at the first launch, objective, finish) runs for a character that the
        // level's player spawn made; a character tried out in a plain scene only shows its values.
        inLevel = playerSpawner != null;
        Current = this;

        // 1. The camera.
        cameraTransform = Camera.Main?.Transform;

        // 2. The compass target.
        var center = SceneObject.FindWithTag("LocationCenter");
        if (center != null) targetPosition = new Vector3(center.Transform.Position.X, 0f, center.Transform.Position.Z);
        else Log.OnceFor("HUDProcessing.LocationCenter", LogLevel.Warning, "HUD: no object tagged \"LocationCenter\"; the compass points at the origin");

        // 3. Alarms hidden.
        proximityAlarm?.SceneObject.SetActive(false);
        deadzoneAlarm?.SceneObject.SetActive(false);

        // 4. The player's model and input.
        playerAnimator = Transform.Root.SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        movement = Transform.Root.SceneObject.GetComponent<PlayerMovement>();

        // 5. The HUD's 2D sound source.
        var source = HudAudio();
        if (source != null)
        {
            source.PlayOnAwake = false;
            source.Loop = false;
            Corvel.SoundManager.AdjustSound(source);
        }

        // 6. Counters.
        i_currentAmmo = 0;
        i_currentCartridges = 0;
        i_frags = 0;

        // 7. Help on the first launch.
        if (inLevel && Prefs.GetInt("FirstTimeLaunch", 0) == 0)
        {
            if (helpMenu != null) OpenHelp();
            Prefs.SetInt("FirstTimeLaunch", 1);
        }

        // 8. Pickups by kind; 9. the statistics start at zero with the level (LevelState).
        CollectPickups();

        // 10. The look settings follow the window's controls.
        if (movement != null)
        {
            sensX?.OnValueChanged.AddListener(movement.SensitivityXChanged);
            sensY?.OnValueChanged.AddListener(movement.SensitivityYChanged);
            invertY?.OnValueChanged.AddListener(movement.InvertYChanged);
            autoFire?.OnValueChanged.AddListener(movement.AutoFireChanged);
        }
        refreshSettingsWindow();

        // 11. The objective comes a second into the level.
        if (inLevel)
        {
            Invoke(ShowObjective, 1f);
            Invoke(CloseStartMenu, 10f);
        }

        fpsOn = Prefs.GetInt("showFPS", 0) >= 1;
        fpsLabel?.SceneObject.SetActive(fpsOn);
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
        if (hudStarted) SetPointerWanted(false);
    }

    protected override void Update()
    {
        if (!hudStarted) return;
        bool touch = zInput != null && zInput.isTouch;
        if (!touchLaidOut || touch != touchLayout)
        {
            ApplyTouchLayout(touch);
            touchLayout = touch;
            touchLaidOut = true;
        }
        ShowValues();
        CompassProcessing();
        ReadKeys();
        UpdateWindowsPointer();
        if (inLevel) CheckFinish();
        UpdateEffects();
        UpdatePickupNotice();
    }

    void ShowValues()
    {
        // 1. Fire mode: three bars for the fast pistol rhythm, one for the slow.
        bool fast = zInput != null && zInput.semiAutoRate < 0.5f;
        if (fireRate != null && (!fireRateShown || fast != shownFast))
        {
            fireRate.Content = fast ? "_\n_\n_" : "_";
            shownFast = fast;
            fireRateShown = true;
        }

        // 3. Rounds in the clip and all rounds.
        if (cartridges != null && i_currentAmmo != shownAmmo)
        {
            cartridges.Content = i_currentAmmo.ToString(CultureInfo.InvariantCulture);
            shownAmmo = i_currentAmmo;
        }
        int total = i_currentAmmo + i_currentCartridges * i_ammoInCartridge;
        if (ammo != null && total != shownTotal)
        {
            ammo.Content = total.ToString("D3", CultureInfo.InvariantCulture);
            shownTotal = total;
        }

        // 4. Frags, frags to go, grenades.
        i_frags = i_frags_zombies + i_frags_players;
        if (frags != null && i_frags != shownFrags)
        {
            frags.Content = i_frags.ToString("D3", CultureInfo.InvariantCulture);
            shownFrags = i_frags;
        }
        int left = ZombiesGoal - i_frags;
        if (fragsLeft != null && left != shownLeft)
        {
            fragsLeft.Content = left.ToString(CultureInfo.InvariantCulture);
            shownLeft = left;
        }
        if (grenades != null && i_currentGrenades != shownGrenades)
        {
            grenades.Content = i_currentGrenades.ToString(CultureInfo.InvariantCulture);
            shownGrenades = i_currentGrenades;
        }

        // 5. The decorative rings.
        angle1 += 0.4f;
        if (angle1 >= 360f) angle1 -= 360f;
        if (decor1 != null) decor1.Transform.LocalRotation = MathUtil.Euler(0f, 0f, angle1);
        if (decor2 != null) decor2.Transform.LocalRotation = MathUtil.Euler(0f, 0f, -2f * angle1);

        // 6. Bars and their numbers.
        SetBar(armorSld, f_armor, f_max_armor);
        SetBar(healthSld, f_health, f_max_health);
        int a = (int)MathF.Round(f_armor), h = (int)MathF.Round(f_health);
        if (armor != null && a != shownArmor)
        {
            armor.Content = f_armor.ToString("F0", CultureInfo.InvariantCulture);
            shownArmor = a;
        }
        if (health != null && h != shownHealth)
        {
            health.Content = f_health.ToString("F0", CultureInfo.InvariantCulture);
            shownHealth = h;
        }

        // 7. Out of ammunition.
        bool empty = i_currentAmmo + i_currentCartridges <= 0;
        if (emptyEffect != null && emptyEffect.ActiveSelf != empty) emptyEffect.SetActive(empty);
    }

    static void SetBar(Image? bar, float value, float max)
    {
        if (bar == null) return;
        float w = max > 0f ? (int)(value * BarWidth / max) : 0f;
        w = Math.Clamp(w, 0f, BarWidth);
        var size = new Vector2(w, BarHeight);
        if (bar.RectTransform.SizeDelta != size) bar.RectTransform.SizeDelta = size;
    }

    /// <summary>Turns the compass scale to the map's north and the marker toward the level centre.</summary>
    public void CompassProcessing()
    {
        var cam = cameraTransform != null && cameraTransform.SceneObject.IsAlive ? cameraTransform : (cameraTransform = Camera.Main?.Transform);
        if (cam == null) return;
        var fwd = cam.Forward;
        var f = MathUtil.NormalizedOrZero(new Vector3(fwd.X, 0f, fwd.Z));
        // The bearing is taken from where the character stands, the heading from where the view looks.
        var p = Players.PositionOf(Transform.Root.SceneObject) - targetPosition;
        var t = MathUtil.NormalizedOrZero(new Vector3(p.X, 0f, p.Z));
        if (f == Vector3.Zero) return;

        var north = MathUtil.NormalizedOrZero(new Vector3(nordVector.X, 0f, nordVector.Z));
        if (north == Vector3.Zero) north = Vector3.UnitZ;
        // The y angle of the turn from f to north (degrees, clockwise seen from above).
        float heading = MathF.Atan2(f.X * north.Z - f.Z * north.X, f.X * north.X + f.Z * north.Z) * Mathf.Rad2Deg;
        float s = Vector3.Cross(f, t).Y < 0f ? -1f : 1f;
        float a = MathF.Acos(Math.Clamp(Vector3.Dot(f, t), -1f, 1f));

        if (compassScale != null)
            compassScale.Transform.LocalRotation = Quaternion.Slerp(compassScale.Transform.LocalRotation, MathUtil.Euler(0f, 0f, -heading), 0.25f);
        if (compassMarker != null)
            compassMarker.Transform.LocalRotation = Quaternion.Slerp(compassMarker.Transform.LocalRotation, MathUtil.Euler(0f, 0f, -(a * 57.29578f * s)), 0.4f);
        float dt = Clock.DeltaTime;
        if (compassBack1 != null)
        {
            var e = compassBack1.Transform.LocalEulerAngles;
            compassBack1.Transform.LocalRotation = MathUtil.Euler(e.X, e.Y, e.Z + dt * 10f);
            if (compassBack2 != null) compassBack2.Transform.LocalRotation = MathUtil.Euler(-e.X, -e.Y, -(e.Z + dt * 10f));
        }
    }
}
