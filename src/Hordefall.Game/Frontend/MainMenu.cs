using System.Collections;
using System.Globalization;
using Corvel;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Input;
using Hordefall.Engine.Net;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Level;
using Screen = Hordefall.Engine.Input.Screen;

namespace Hordefall.Game.Frontend;

/// <summary>
/// The main menu: prepares the program on every entry (store layout, render resolution), credits the
/// level just left, runs the weapon shop, sells grenades and the all-perks pass, opens the level
/// containers offline or online, holds the settings and the hidden god mode.
/// </summary>
public partial class MainMenu : Component
{
    /// <summary>The store layout this program writes; any other "Version" erases the store.</summary>
    public const int StoreLayoutVersion = 1004;

    /// <summary>More taps than this on the hidden button within one 3 s window switch god mode.</summary>
    public const int GodTapThreshold = 5;

    /// <summary>Grenades one purchase adds.</summary>
    public const int GrenadesPerPurchase = 5;

    /// <summary>Seconds a purchase waits for its confirming second press.</summary>
    public const int ConfirmSeconds = 5;

    /// <summary>The shop's view of one weapon (scene data), in the order of the weapon record's rows.</summary>
    public sealed class WeaponStruct
    {
        public Image? Img;
        public Texture? texEn;
        public Texture? texDis;
        public Image? Selector;
        /// <summary>The buy overlay; its first child holds the caption text.</summary>
        public SceneObject? buyTint;
        public SceneObject? weaponModel;
        public Text? price;
    }

    public List<WeaponStruct> weapons = new();

    /// <summary>The weapon record (created with its defaults, replaced by the stored one at start).</summary>
    public Constants.WeaponsClass wpClass = new();

    public bool buyArmed;
    public int numArmed = -1;
    public int godCounter;
    public int playerSkin;
    public float resolGain;
    public bool isMultiplayer;

    public Text? totalFrags;
    public List<Text> totalFunds = new();
    public List<Text> grenadeTexts = new();
    public Text? Version;
    public AudioClip? godClip;
    public SceneObject? SettingsWindow;
    public SceneObject? restartButton;
    public List<Toggle> resolSettings = new();
    public Toggle? rtShadows;
    public Toggle? showFPS;
    public Toggle? musicToggle;
    public Toggle? soundToggle;
    public SceneObject? storeContainer;
    public SceneObject? levelsContainer;
    public SceneObject? singleIndy;
    public SceneObject? joinBtn;
    public SceneObject? joinList;
    public SceneObject? leaveADS;

    /// <summary>Says plainly why a purchase did not happen or what it did (desktop addition).</summary>
    public Text? shopMessage;

    /// <summary>The skin number label (desktop addition).</summary>
    public Text? skinText;

    /// <summary>The interface's sound source and the shop's two answers (desktop addition).</summary>
    public AudioSource? uiSource;
    public AudioClip? buyClip;
    public AudioClip? deniedClip;

    /// <summary>The scene's sun, whose shadows follow the setting at once.</summary>
    public Light? sun;

    /// <summary>The result credited at the latest start (0 for none, -1 for a loss).</summary>
    public int CreditedResult { get; private set; }

    // --- wake and start ---

    protected override void Awake()
    {
        sceneName = Scenes.Active.Name;
        CheckStoreVersion();
        resolGain = Prefs.GetFloat("resolGain", 1f);
        ApplyResolution(resolGain);
        Log.Info("ResolGain (Menu): " + resolGain.ToString(CultureInfo.InvariantCulture));
        ApplyDesktopSettings();
        ServerAddressField.LoadStored();

        rtShadows?.OnValueChanged.AddListener(SetRTShadows);
        showFPS?.OnValueChanged.AddListener(SetShowFPS);
        if (musicToggle != null)
        {
            musicToggle.SetIsOnWithoutNotify(SoundManager.getMusicON());
            musicToggle.OnValueChanged.AddListener(SetMusic);
        }
        if (soundToggle != null)
        {
            soundToggle.SetIsOnWithoutNotify(SoundManager.GetSoundON());
            soundToggle.OnValueChanged.AddListener(SetSound);
        }

        godMode = Prefs.GetInt("godmode", 0) >= 1;
        if (godMode && Version != null) Version.Content = "GOD mode ON";
    }

    /// <summary>
    /// Erases a store written by another layout and records the native resolution and the render
    /// factor. True when it erased.
    /// </summary>
    public static bool CheckStoreVersion()
    {
        if (Prefs.GetInt("Version", 0) == StoreLayoutVersion) return false;
        Prefs.DeleteAll();
        Prefs.SetInt("Version", StoreLayoutVersion);
        int w = Screen.Width, h = Screen.Height;
        Prefs.SetInt("nativeWidth", w);
        Prefs.SetInt("nativeHeight", h);
        Prefs.SetFloat("resolGain", DefaultResolGain(Platform.IsIPhone, Platform.IsMobile));
        Log.Info($"Settings flushed. Native res: {w}x{h}");
        return true;
    }

    /// <summary>
    /// The render factor a fresh store starts with: full on an iPhone and on the desktop (whose
    /// graphics carry the full size), half on every other phone.
    /// </summary>
    public static float DefaultResolGain(bool iPhone, bool mobile) => iPhone || !mobile ? 1f : 0.5f;

    /// <summary>Applies a render factor to the 3D pass (the interface stays sharp at the window's size).</summary>
    public static void ApplyResolution(float gain)
    {
        if (!float.IsFinite(gain) || gain <= 0f)
        {
            Log.Warning($"resolGain {gain} is not a usable factor; using 1");
            gain = 1f;
        }
        RenderSettings.RenderScale = gain;
    }

    protected override void Start()
    {
        Clock.TimeScale = 1f;
        StartRoutine(GodModeWatch());

        int r = CreditLastLevel();
        CreditedResult = r;
        RefreshTexts();
        // Nothing in the menu asks for the pointer: it is free and shown.
        PointerCapture.Requested = false;

        wpClass = Constants.LoadWeaponsClass(wpClass);
        for (int i = 0; i < weapons.Count; i++)
        {
            var w = weapons[i];
            if (w.Selector != null) w.Selector.Enabled = false;
            if (w.Img != null) w.Img.Texture = w.texDis;
            RefreshWeaponState(i);
        }
        RefreshVisual(Prefs.GetInt("lastWeapon", 5));

        // The stored skin is the start point of the skin buttons.
        playerSkin = Math.Clamp(Prefs.GetInt("playerSkin", 0), 0, 9);
        RefreshSkin();

        string zone = r >= 0 ? "WinZone" : "LoseZone";
        Log.Info("Interstitial request: " + zone);
        GetComponent<LumenADS>()?.ShowVideo(SceneObject, r >= 0);
        Prefs.SetInt("currentLocationResult", 0);
        RefreshTexts();
        RateManager.TryToShowRate(null);
    }

    /// <summary>
    /// Adds the result of the level just left: after a win (a result above 0) to the frags and the
    /// funds, and into the map's result record at the sector played. A loss (-1) or a plain start (0)
    /// credits nothing. Returns the result read.
    /// </summary>
    public static int CreditLastLevel()
    {
        int r = Prefs.GetInt("currentLocationResult", 0);
        if (r <= 0) return r;
        Prefs.SetInt("totalFrags", Prefs.GetInt("totalFrags", 0) + r);
        Prefs.SetInt("totalFunds", Prefs.GetInt("totalFunds", 0) + r);
        var map = Prefs.GetString("locationName", "null");
        var key = "result_" + map;
        var entries = Prefs.GetString(key, "").Split(';');
        int num = Prefs.GetInt("locationNum", 0);
        if (num >= 0 && num < entries.Length) entries[num] = r.ToString(CultureInfo.InvariantCulture);
        else Log.Warning($"Level passed, but sector {num} has no entry in \"{key}\"; the record stays as it is");
        var record = string.Join(";", entries).TrimEnd(';');
        Prefs.SetString(key, record);
        Log.Info("Level passed: " + record + " mapName: result_" + map);
        return r;
    }

    // --- funds ---

    public int GetFunds() => Prefs.GetInt("totalFunds", 0);

    /// <summary>Adds funds (negative to spend) and refreshes every funds text.</summary>
    public void AddFunds(int amount)
    {
        Prefs.SetInt("totalFunds", Prefs.GetInt("totalFunds", 0) + amount);
        RefreshTexts();
    }

    /// <summary>Shows frags, funds and grenades in their texts.</summary>
    public void RefreshTexts()
    {
        if (totalFrags != null) totalFrags.Content = Prefs.GetInt("totalFrags", 0).ToString(CultureInfo.InvariantCulture);
        var funds = GetFunds().ToString(CultureInfo.InvariantCulture);
        foreach (var t in totalFunds) if (t != null) t.Content = funds;
        var grenades = GetGrenadeCount().ToString(CultureInfo.InvariantCulture);
        foreach (var t in grenadeTexts) if (t != null) t.Content = grenades;
    }

    void Say(string message)
    {
        if (shopMessage != null) shopMessage.Content = message;
        Log.Info("Shop: " + message);
    }

    /// <summary>Says it and sounds the shop's answer: a till for a sale, a buzz for too few funds.</summary>
    void Answer(string message, bool sold)
    {
        Say(message);
        PlayUi(sold ? buyClip : deniedClip);
    }

    /// <summary>Plays an interface sound under the sound switch.</summary>
    public void PlayUi(AudioClip? clip)
    {
        if (uiSource == null || clip == null || !uiSource.IsActiveAndEnabled) return;
        SoundManager.AdjustSound(uiSource);
        uiSource.PlayOneShot(clip);
    }

    // --- grenades, the all-perks pass, skins ---

    /// <summary>Sells five grenades for the price, when the funds cover it.</summary>
    public void AddGrenades(int price)
    {
        if (GetFunds() < price)
        {
            Answer($"Not enough funds for grenades: they cost {price}, you have {GetFunds()}.", false);
            return;
        }
        AddFunds(-price);
        Prefs.SetInt("grenadesBought", Prefs.GetInt("grenadesBought", 0) + GrenadesPerPurchase);
        RefreshTexts();
        Answer($"Bought {GrenadesPerPurchase} grenades for {price}.", true);
    }

    /// <summary>Sells the all-perks pass for the next level, when the funds cover it and none is held.</summary>
    public void ActivateAllPerks(int price)
    {
        if (Prefs.GetInt("allPerks", 0) != 0)
        {
            Say("You already hold the all-perks pass for your next level.");
            return;
        }
        if (GetFunds() < price)
        {
            Answer($"Not enough funds for the all-perks pass: it costs {price}, you have {GetFunds()}.", false);
            return;
        }
        AddFunds(-price);
        Prefs.SetInt("allPerks", 1);
        Answer("All six perks are yours for the next level.", true);
    }

    /// <summary>
    /// The level's perk panel asks for the all-perks pass as it sets up: only the local human
    /// player's own character takes it (and clears it); a remote copy or a bot never does, so the
    /// pass is not spent on someone else's character.
    /// </summary>
    public static bool TakeAllPerksPass(bool localHumanCharacter)
    {
        if (!localHumanCharacter || Prefs.GetInt("allPerks", 0) == 0) return false;
        Prefs.SetInt("allPerks", 0);
        return true;
    }

    public void skinPlus()
    {
        playerSkin = playerSkin >= 9 ? 0 : playerSkin + 1;
        Prefs.SetInt("playerSkin", playerSkin);
        RefreshSkin();
    }

    public void skinMinus()
    {
        playerSkin = playerSkin <= 0 ? 9 : playerSkin - 1;
        Prefs.SetInt("playerSkin", playerSkin);
        RefreshSkin();
    }

    void RefreshSkin()
    {
        if (skinText != null) skinText.Content = "SKIN " + (playerSkin + 1).ToString(CultureInfo.InvariantCulture);
        SkinPreview.DressAll(Scene, playerSkin);
    }

    // --- containers ---

    public void OpenLevelsContainer(bool isMult)
    {
        isMultiplayer = isMult;
        if (!isMult && Network.IsConnected) Network.Disconnect();
        Network.OfflineMode = !isMult;
        singleIndy?.SetActive(!isMult);
        joinBtn?.SetActive(isMult);
        joinList?.SetActive(false);
        Log.Info("Offline mode: " + (!isMult ? "True" : "False"));
        levelsContainer?.SetActive(true);
        ScreenOpened?.Invoke(levelsContainer);
    }

    public void CloseLevelsContainer() => levelsContainer?.SetActive(false);

    public void OpenStoreContainer(bool state)
    {
        storeContainer?.SetActive(state);
        if (state)
        {
            Say("Press a weapon to equip it; press an unowned one twice to buy it.");
            ScreenOpened?.Invoke(storeContainer);
        }
    }

    /// <summary>Raised with a screen that has just opened (the keyboard navigation focuses its first control).</summary>
    public event Action<SceneObject?>? ScreenOpened;

    // --- leaving ---

    public void LeaveGame()
    {
        if (Prefs.GetInt("adsPassed", 0) > 0)
        {
            QuitGame();
            return;
        }
        if (leaveADS?.GetComponent<Corvel.Popup>() is { } popup) popup.Show();
        else leaveADS?.SetActive(true);
        ScreenOpened?.Invoke(leaveADS);
    }

    public void QuitGame()
    {
        Log.Info("Quit from the menu");
        Prefs.Flush();
        Application.Quit();
    }

    // --- god mode and the debug chords ---

    public void godModeEnabler()
    {
        godCounter++;
        Log.Info("GodCounter: " + godCounter);
    }

    /// <summary>The god mode watch: every 3 s, too many taps switch god mode; the debug chords act.</summary>
    IEnumerator GodModeWatch()
    {
        godCounter = 0;
        while (true)
        {
            CheckGodCounter();
            CheckDebugChords();
            godCounter = 0;
            yield return Wait.Seconds(3f);
        }
    }

    /// <summary>One look of the watch at the taps counted in its window.</summary>
    public void CheckGodCounter()
    {
        if (godCounter <= GodTapThreshold) return;
        godCounter = 0;
        godMode = !godMode;
        if (godMode)
        {
            if (godClip != null && SoundManager.GetSoundON()) Audio.PlayClipAtPoint(godClip, Transform.Position, SoundManager.AdjustVolume(1f));
            if (Version != null) Version.Content = "GOD mode ON";
        }
        else if (Version != null) Version.Content = "GOD mode off";
        Prefs.SetInt("godmode", godMode ? 1 : 0);
        RefreshAfterGodMode();
    }

    /// <summary>The first chord: Ctrl+Shift+Alt+S; the second (erases the store): Ctrl+Shift+Alt+L.</summary>
    static readonly Key[] FlushStatChord = [Key.LeftControl, Key.LeftShift, Key.LeftAlt, Key.S];
    static readonly Key[] EraseChord = [Key.LeftControl, Key.LeftShift, Key.LeftAlt, Key.L];

    void CheckDebugChords()
    {
        if (Held(FlushStatChord)) Log.Error("Flush Steam stat");
        if (Held(EraseChord))
        {
            Log.Error("Flush local stat");
            Prefs.DeleteAll();
        }
    }

    static bool Held(Key[] chord)
    {
        foreach (var k in chord) if (!Input.GetKey(k)) return false;
        return true;
    }

    /// <summary>God mode changes which sectors open: the panels show it at once.</summary>
    void RefreshAfterGodMode()
    {
        foreach (var panel in Scene?.FindComponents<LevelStart>(includeInactive: true) ?? [])
        {
            // Setting the buttons up spends the panel's one open sector; it starts again from it.
            panel.maxNext = 1;
            panel.SetupButtons();
        }
    }

    // --- application pause and quit ---

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) StoreFlush.Queue();
    }

    protected override void OnApplicationQuit() => StoreFlush.Queue();
}
