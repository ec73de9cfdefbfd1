using System.Collections;
using System.Numerics;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Net;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Ui;
using Hordefall.Game.Combat;
using Hordefall.Game.Diagnostics;
using Hordefall.Game.Frontend;
using Hordefall.Game.Hud;
using Hordefall.Game.Level;
using Hordefall.Game.Player;
using Hordefall.Game.Zombies;
using Corvel;

namespace Hordefall.Game.Perks;

/// <summary>
/// The six one-shot perks of a level on one player character: the shared charge meter ("READY" when
/// full), the panel that slows the game to 5 % while it is open, the perk set of the level, and the
/// activation of each perk (its effect, its button hidden for the rest of the level, the recharge and
/// the remote call that replays it on the other clients). Only the character's own client opens its
/// panel; every client runs the effects of every character.
/// </summary>
public partial class PerksProcessor : Component, IPlayerReportSource
{
    /// <summary>The perks in panel order (the catalogue's perk flags use the same order).</summary>
    public static readonly IReadOnlyList<string> PerkNames = ["redeemer", "allAmmo", "fear", "airstrike", "fireBullets", "undead"];

    public const int Redeemer = 0, AllAmmo = 1, Fear = 2, Airstrike = 3, FireBullets = 4, Undead = 5;

    public const string ToggleName = "PerksToggle", ButtonPrefix = "Perk_", ReadyText = "READY", PerksButton = "Perks";
    public const float OpenTimeScale = 0.05f, ChargeStepSeconds = 0.1f, RealStepSeconds = 0.01f;
    public const int ChargeStep = 2;

    // --- scene values ---
    /// <summary>The panel's six buttons in perk order (a missing one is skipped).</summary>
    public List<Button?> perkButtons = new();
    public Transform? perksPanel;
    public PerkCircle? perkCircle;
    public Transform? perkReady;
    /// <summary>The aiming crosshair in the world, hidden while the panel is open.</summary>
    public MeshRenderer? crosshair;
    /// <summary>The crosshair drawn on the screen (the side view's), hidden likewise.</summary>
    public RectTransform? screenCrosshair;
    public Transform? player, aimObject;
    /// <summary>The glow object; its material is shared by every character.</summary>
    public MeshRenderer? ggRenderer;
    public AudioSource? sfxSource;
    public ZPlayerInput? zInput;
    public string? airStrikePrefab, redeemerRocketPrefab, redeemerExplosionPrefab;
    public AudioClip? redeemerSound, redeemerPre, undeadClip, fearClip, allAmmoClip, fireAmmoClip, readyClip;

    // --- state ---
    public bool perkArmed;
    /// <summary>The panel is open.</summary>
    public bool state;

    /// <summary>Which perks this level offers (the panel shows their buttons), in perk order.</summary>
    public readonly bool[] offered = new bool[6];

    /// <summary>The perks fired from this character, in the order fired (here and, by remote call, on the others).</summary>
    public readonly List<string> used = new();

    /// <summary>The point the camera's fly-out looks at during an airstrike or a redeemer.</summary>
    public static Vector3 redeemerPos { get => ZombieManager.redeemerPos; set => ZombieManager.redeemerPos = value; }

    /// <summary>Raised on this client whenever a character's perk is fired here or replayed here (index, character).</summary>
    public static event Action<int, PerksProcessor>? PerkFired;

    NetView? view;
    HUDProcessing? hud;
    Routine? charger, stopTime, startTime;
    bool timeHoldsGuns;
    bool setUp;

    // The one panel of this client that holds the time scale and the guns right now.
    static PerksProcessor? timeOwner;

    /// <summary>A perk panel of this client is open or time is still coming back from it: the guns hold.</summary>
    public static bool HoldsGuns => timeOwner is { IsDestroyed: false, timeHoldsGuns: true };

    /// <summary>The character is this client's own human player (the one whose panel opens here).</summary>
    public bool IsLocalHuman => zInput != null && zInput.isLocal && !zInput.isAI;

    /// <summary>This client created the character (its perks are fired here and sent to the others).</summary>
    public bool IsOwner => view == null || view.IsMine;

    /// <summary>The charge meter's value, 0 to 100.</summary>
    public int Charge => perkCircle?.fillPercent ?? chargeFallback;
    int chargeFallback;

    protected override void Awake()
    {
        zInput ??= Transform.Root.SceneObject.GetComponentInChildren<ZPlayerInput>(includeInactive: true);
        view = GetComponent<NetView>() ?? GetComponentInParent<NetView>();
        sfxSource = SceneObject.AddComponent<AudioSource>(s =>
        {
            s.SpatialBlend = 0f;
            s.Loop = false;
            s.PlayOnAwake = false;
        });
        SoundManager.AdjustSound(sfxSource);
    }

    // The perk set waits for the start: whose character this is is known only once its creator set it up.
    protected override void Start()
    {
        hud = HUDProcessing.Of(SceneObject);
        ChooseSet();
        perkReady?.SceneObject.SetActive(false);
        SetMeter(0, "0%");
        perkArmed = false;
        perksPanel?.SceneObject.SetActive(false);
        setUp = true;
        charger = StartRoutine(PerkCharger());
    }

    /// <summary>
    /// The level's perk set, or all six when this client's player holds the all-perks pass: the pass
    /// serves one level, so the player's own character takes it and clears it; no other character does.
    /// </summary>
    void ChooseSet()
    {
        var key = Constants.LevelKey();
        bool pass = MainMenu.TakeAllPerksPass(IsLocalHuman);
        var row = pass ? Constants.perksAvail[Constants.AllPerksKey] : Constants.GetPerksAvail(key);
        var flags = Constants.ParsePerkFlags(row);
        for (int i = 0; i < offered.Length; i++)
        {
            offered[i] = flags[i];
            var b = ButtonAt(i);
            b?.SceneObject.SetActive(flags[i]);
        }
        if (IsLocalHuman)
            Log.Info($"Perks: {(pass ? "the all-perks pass" : "level " + key)} offers {string.Join(", ", OfferedNames())}");
    }

    Button? ButtonAt(int i) => i < perkButtons.Count ? perkButtons[i] : null;

    /// <summary>The offered perks' names in panel order.</summary>
    public IEnumerable<string> OfferedNames()
    {
        for (int i = 0; i < offered.Length; i++) if (offered[i]) yield return PerkNames[i];
    }

    /// <summary>The perk may still be fired in this level: offered and not used yet.</summary>
    public bool Available(int perk) => perk >= 0 && perk < offered.Length && offered[perk] && !used.Contains(PerkNames[perk]);

    protected override void Update()
    {
        if (!IsLocalHuman || zInput == null) return;
        if (!setUp) return;
        // A window of the HUD (the pause, the settings, the finish) or the character's death takes the
        // screen: the panel gives way at once and leaves the time to them.
        if (state && (zInput.isDead || HudWindowOpen)) AbandonPanel();
        else if (zInput.GetButtonDown(PerksButton)) PerkButtonPress();
        if (timeHoldsGuns) GunShootingBase.forbidShoot = true;
    }

    bool HudWindowOpen => hud != null && hud.AnyWindowOpen;

    /// <summary>The panel's toggle button and the "Perks" input: opens or closes the panel on the owning client.</summary>
    public void PerkButtonPress()
    {
        if (!IsLocalHuman || !setUp) return;
        // The panel opens only over the running level, never under a window or after death.
        if (!state && (HudWindowOpen || (zInput?.isDead ?? false))) return;
        ChangeState();
    }

    /// <summary>Opens the panel (time slows to 5 %, the pointer is free) or closes it (time returns to normal).</summary>
    public void ChangeState()
    {
        state = !state;
        timeOwner = this;
        timeHoldsGuns = true;
        GunShootingBase.forbidShoot = true;
        if (state)
        {
            SetCrosshair(false);
            SetTime(1f);
            StopRoutine(startTime);
            startTime = null;
            stopTime = StartRoutine(StopTime());
        }
        else
        {
            SetCrosshair(true);
            SetTime(OpenTimeScale);
            StopRoutine(stopTime);
            stopTime = null;
            startTime = StartRoutine(StartTime());
        }
    }

    /// <summary>The routine that runs the time scale now (the slow-down or the speed-up), for tests.</summary>
    public int TimeRoutinesRunning => (stopTime?.IsRunning == true ? 1 : 0) + (startTime?.IsRunning == true ? 1 : 0);

    IEnumerator StopTime()
    {
        perksPanel?.SceneObject.SetActive(true);
        PointerCapture.Free(this);
        float scale = Clock.TimeScale;
        while (scale > OpenTimeScale)
        {
            yield return Wait.Realtime(RealStepSeconds);
            scale = Mathf.Lerp(scale, 0f, 0.1f);
            SetTime(scale);
            TimeSteps++;
        }
        SetTime(OpenTimeScale);
        stopTime = null;
    }

    IEnumerator StartTime()
    {
        perksPanel?.SceneObject.SetActive(false);
        PointerCapture.Return(this);
        float scale = Clock.TimeScale;
        while (scale < 1f)
        {
            yield return Wait.Realtime(RealStepSeconds);
            scale = Mathf.Lerp(scale, 1.1f, 0.2f);
            SetTime(Math.Min(scale, 1f));
            TimeSteps++;
        }
        SetTime(1f);
        timeHoldsGuns = false;
        GunShootingBase.forbidShoot = false;
        startTime = null;
    }

    /// <summary>The slowed game is heard too: the world's sounds drop to 60 % of their pitch at 5 % of the time.</summary>
    public const float SlowPitch = 0.6f;

    static void SetTime(float scale)
    {
        Clock.TimeScale = scale;
        Audio.WorldPitch = Mathf.Lerp(SlowPitch, 1f, (scale - OpenTimeScale) / (1f - OpenTimeScale));
    }

    /// <summary>Steps the time routines have taken since the component was made (tests count them).</summary>
    public int TimeSteps { get; private set; }

    /// <summary>
    /// Closes the panel without its speed-up: a window that took the screen (or the death) owns the
    /// time scale now, and the guns are released for it to hold them if it wants.
    /// </summary>
    void AbandonPanel()
    {
        state = false;
        StopRoutine(stopTime);
        StopRoutine(startTime);
        stopTime = startTime = null;
        perksPanel?.SceneObject.SetActive(false);
        PointerCapture.Return(this);
        SetCrosshair(true);
        if (timeHoldsGuns) GunShootingBase.forbidShoot = false;
        timeHoldsGuns = false;
        if (Clock.TimeScale == OpenTimeScale) Clock.TimeScale = 1f;
        Audio.WorldPitch = 1f;
    }

    bool crosshairWasShown = true, screenCrosshairWasShown = true;

    void SetCrosshair(bool show)
    {
        if (crosshair != null)
        {
            if (!show) crosshairWasShown = crosshair.Visible;
            crosshair.Visible = show && crosshairWasShown;
        }
        if (screenCrosshair != null)
        {
            if (!show) screenCrosshairWasShown = screenCrosshair.SceneObject.ActiveSelf;
            screenCrosshair.SceneObject.SetActive(show && screenCrosshairWasShown);
        }
    }

    /// <summary>Fills the meter from 0 to 100 % in 2 % steps every 0.1 s of game time, then arms the perks.</summary>
    public IEnumerator PerkCharger()
    {
        perkArmed = false;
        SetMeter(0, "0%");
        perkReady?.SceneObject.SetActive(false);
        int fill = 0;
        while (true)
        {
            if (fill >= 100)
            {
                SetMeter(100, ReadyText);
                perkArmed = true;
                perkReady?.SceneObject.SetActive(true);
                if (IsLocalHuman && readyClip != null && sfxSource != null)
                {
                    SoundManager.AdjustSound(sfxSource);
                    sfxSource.PlayOneShot(readyClip, 0.6f);
                }
                yield break;
            }
            fill += ChargeStep;
            SetMeter(fill, fill.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%");
            yield return Wait.Seconds(ChargeStepSeconds);
        }
    }

    void SetMeter(int percent, string text)
    {
        chargeFallback = Math.Clamp(percent, 0, 100);
        if (perkCircle != null) perkCircle.Set(percent, text);
    }

    /// <summary>
    /// What every activation shares: nothing unless the perk is armed and still offered; otherwise the
    /// charge is spent, the perk's effect runs, the panel closes, the perk's button hides for the rest
    /// of the level, the meter charges again and the other clients replay the perk.
    /// </summary>
    bool Activate(int perk)
    {
        if (!perkArmed || !IsOwner || !setUp || !Available(perk)) return false;
        perkArmed = false;
        used.Add(PerkNames[perk]);
        if (state) ChangeState();
        ButtonAt(perk)?.SceneObject.SetActive(false);
        StopRoutine(charger);
        charger = StartRoutine(PerkCharger());
        Log.Info($"Perks: \"{Transform.Root.SceneObject.Name}\" fires {PerkNames[perk]}");
        return true;
    }

    void Announce(int perk) => PerkFired?.Invoke(perk, this);

    void Send(string call, params object?[] args)
    {
        if (view != null && view.ViewId != 0 && !Network.OfflineMode) view.RPC(call, RpcTarget.Others, args);
    }

    void Play(AudioClip? clip)
    {
        if (clip == null || sfxSource == null) return;
        SoundManager.AdjustSound(sfxSource);
        sfxSource.PlayOneShot(clip);
    }

    /// <summary>Lets the guns fire again after a strike, unless this client's panel (or another window) holds them.</summary>
    void ReleaseGuns()
    {
        if (!IsLocalHuman || HoldsGuns || HudWindowOpen) return;
        GunShootingBase.forbidShoot = false;
    }

    /// <summary>The character's "perks" entry: offered (panel order), charge, armed, panelOpen, used (order fired).</summary>
    public void FillPlayerReport(PlayerReport report)
    {
        report.Extra["perks"] = new System.Text.Json.Nodes.JsonObject
        {
            ["offered"] = new System.Text.Json.Nodes.JsonArray(OfferedNames().Select(n => (System.Text.Json.Nodes.JsonNode?)n).ToArray()),
            ["charge"] = Charge,
            ["armed"] = perkArmed,
            ["panelOpen"] = state,
            ["used"] = new System.Text.Json.Nodes.JsonArray(used.Select(n => (System.Text.Json.Nodes.JsonNode?)n).ToArray()),
        };
    }

    protected override void OnDestroy()
    {
        EndLastingPerks();
        PointerCapture.Return(this);
        if (timeOwner != this) return;
        // The level is going with the panel open or time still coming back: time runs normally again.
        if (timeHoldsGuns)
        {
            GunShootingBase.forbidShoot = false;
            Clock.TimeScale = 1f;
        }
        Audio.WorldPitch = 1f;
        timeOwner = null;
    }
}
