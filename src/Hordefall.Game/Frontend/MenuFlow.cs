using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Input;
using Hordefall.Engine.Ui;
using Hordefall.Game.Level;

namespace Hordefall.Game.Frontend;

/// <summary>Marks a control the keyboard does not move to (the hidden god mode button).</summary>
public sealed class HiddenControl : Component;

/// <summary>
/// The menu's screens on the desktop: which one is open, Escape for back (at the top it asks to leave,
/// so quitting always passes the leave window), and keyboard navigation of the open screen's
/// controls (arrows or Tab to move, Enter or Space to press, left and right on a slider).
/// </summary>
public sealed class MenuFlow : Component
{
    public MainMenu? menu;
    public SelectPlayer? selectPlayer;
    public SceneObject? mainScreen, selectScreen, loadingScreen;

    /// <summary>The online room list, a screen of its own in place of the level choice.</summary>
    public SceneObject? roomsScreen;
    public RoomListing? roomListing;
    public SceneObject? classModels, weaponStand, standLight;
    public Text? selectTitle;

    /// <summary>The focus frame's object (its RectTransform is placed in screen pixels).</summary>
    public RectTransform? focusFrame;

    LevelStart? chosenPanel;
    int chosenSector = -1;
    RoomChoice? chosenRoom;
    Selectable? focus;
    bool keyboard;
    Vector2 lastMouse;
    readonly List<Selectable> candidates = new();
    readonly List<Selectable> found = new();
    SceneObject? candidatesOf;
    int candidatesFrame = -100;

    /// <summary>The map panel and sector waiting on the character select.</summary>
    public (LevelStart? panel, int sector) Chosen => (chosenPanel, chosenSector);

    public Selectable? Focus => focus;

    int startFrame;

    protected override void Start()
    {
        startFrame = Clock.FrameCount;
        if (menu != null) menu.ScreenOpened += _ => { focus = null; };
        if (roomListing != null)
        {
            roomListing.RoomChosen += ChooseRoom;
            roomListing.JoinFailed += _ => BackToRooms();
            roomListing.Joined += () => loadingScreen?.SetActive(true);
        }
        ShowMain();
    }

    SceneObject? Store => menu?.storeContainer;
    SceneObject? Levels => menu?.levelsContainer;
    SceneObject? Settings => menu?.SettingsWindow;
    SceneObject? Leave => menu?.leaveADS;

    static bool Open(SceneObject? o) => o != null && o.ActiveSelf;

    /// <summary>The screen on top, whose controls the keyboard moves between.</summary>
    public SceneObject? TopScreen =>
        Open(loadingScreen) ? loadingScreen : Open(Leave) ? Leave : Open(Settings) ? Settings : Open(Store) ? Store
        : Open(selectScreen) ? selectScreen : Open(roomsScreen) ? roomsScreen : Open(Levels) ? Levels : mainScreen;

    public void ShowMain()
    {
        selectScreen?.SetActive(false);
        mainScreen?.SetActive(true);
        classModels?.SetActive(true);
        weaponStand?.SetActive(false);
        standLight?.SetActive(false);
    }

    public void OpenShop()
    {
        menu?.OpenStoreContainer(true);
        classModels?.SetActive(false);
        weaponStand?.SetActive(true);
        standLight?.SetActive(true);
    }

    public void CloseShop()
    {
        menu?.OpenStoreContainer(false);
        classModels?.SetActive(true);
        weaponStand?.SetActive(false);
        standLight?.SetActive(false);
    }

    public void OpenLevels(bool online)
    {
        mainScreen?.SetActive(false);
        menu?.OpenLevelsContainer(online);
    }

    public void CloseLevels()
    {
        menu?.CloseLevelsContainer();
        ShowMain();
    }

    /// <summary>ROOMS: the room list takes the level choice's place and asks the server for its rooms.</summary>
    public void OpenRooms()
    {
        Levels?.SetActive(false);
        roomsScreen?.SetActive(true);
        roomListing?.JoinPressed();
        focus = null;
    }

    public void CloseRooms()
    {
        roomsScreen?.SetActive(false);
        Levels?.SetActive(true);
        focus = null;
    }

    /// <summary>A room of the list: the player chooses the class, START joins it.</summary>
    public void ChooseRoom(RoomChoice room)
    {
        chosenRoom = room;
        chosenPanel = null;
        chosenSector = -1;
        roomsScreen?.SetActive(false);
        OpenSelect(room.Caption);
    }

    /// <summary>A failed join: back on the room list, which says why.</summary>
    void BackToRooms()
    {
        selectScreen?.SetActive(false);
        loadingScreen?.SetActive(false);
        Levels?.SetActive(false);
        roomsScreen?.SetActive(true);
        focus = null;
    }

    void OpenSelect(string caption)
    {
        Levels?.SetActive(false);
        selectScreen?.SetActive(true);
        if (selectTitle != null) selectTitle.Content = caption;
        if (selectPlayer is { IsActiveAndEnabled: true } sp)
        {
            sp.UpdateData();
            sp.UpdateCamera();
        }
        focus = null;
    }

    /// <summary>A sector button: remember the sector and let the player choose the class first.</summary>
    public void ChooseSector(LevelStart panel, int sector, string caption)
    {
        chosenPanel = panel;
        chosenSector = sector;
        chosenRoom = null;
        OpenSelect(caption);
    }

    /// <summary>The select's play button: start the chosen sector with the chosen class (only an unlocked one).</summary>
    public void StartChosen()
    {
        if (selectPlayer != null && !selectPlayer.CurrentUnlocked)
        {
            Log.Warning("The chosen class is locked; the level does not start.");
            return;
        }
        if (chosenRoom != null)
        {
            if (roomListing == null || roomListing.Joining != null) return;
            if (selectTitle != null) selectTitle.Content = chosenRoom.Caption + "   JOINING...";
            roomListing.Join(chosenRoom);
            return;
        }
        if (chosenPanel == null || chosenSector < 0) return;
        // The panel runs the load from its own object: bring its container back under the loading screen.
        selectScreen?.SetActive(false);
        Levels?.SetActive(true);
        chosenPanel.StartLocation(chosenSector);
    }

    public void CloseSelect()
    {
        if (roomListing?.Joining != null) return;
        selectScreen?.SetActive(false);
        if (chosenRoom != null) roomsScreen?.SetActive(true);
        else Levels?.SetActive(true);
        focus = null;
    }

    /// <summary>Escape: closes the top screen; on the main screen it opens the leave window.</summary>
    public void Back()
    {
        var top = TopScreen;
        if (top == null || top == loadingScreen) return;
        if (top == Leave)
        {
            if (Leave!.GetComponent<Corvel.Popup>() is { } popup) popup.BackPressed();
            else Leave.SetActive(false);
        }
        else if (top == Settings) menu?.OpenSettings(false);
        else if (top == Store) CloseShop();
        else if (top == selectScreen) CloseSelect();
        else if (top == roomsScreen) CloseRooms();
        else if (top == Levels) CloseLevels();
        else menu?.LeaveGame();
        focus = null;
    }

    protected override void Update()
    {
        // From the frame after the menu's start its canvas was laid out before the frame began, so
        // pointer and keys reach its controls: the start-up time a player feels ends here.
        if (!LevelState.Session.menuInputLogged && Clock.FrameCount > startFrame)
        {
            LevelState.Session.menuInputLogged = true;
            Log.Info($"Menu takes input {Platform.MillisecondsSinceProcessStart():F0} ms after the process started (frame {Clock.FrameCount}).");
        }
        if (Input.GetKeyDown(Key.Escape)) Back();
        // The main screen shows alone (the leave window dims it); every other screen replaces it.
        bool main = !Open(Settings) && !Open(Store) && !Open(selectScreen) && !Open(roomsScreen) && !Open(Levels) && !Open(loadingScreen);
        if (mainScreen != null && mainScreen.ActiveSelf != main) mainScreen.SetActive(main);
        Navigate();
    }

    void Navigate()
    {
        var mouse = Input.MousePosition;
        if (mouse != lastMouse) { keyboard = false; lastMouse = mouse; }
        var top = TopScreen;
        Vector2 dir = default;
        if (Input.GetKeyDown(Key.UpArrow)) dir = new Vector2(0, 1);
        else if (Input.GetKeyDown(Key.DownArrow)) dir = new Vector2(0, -1);
        else if (Input.GetKeyDown(Key.LeftArrow)) dir = new Vector2(-1, 0);
        else if (Input.GetKeyDown(Key.RightArrow)) dir = new Vector2(1, 0);
        bool tab = Input.GetKeyDown(Key.Tab);
        bool press = Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetKeyDown(Key.Space);

        if (dir != default || tab || press) keyboard = true;
        // The controls of the open screen, gathered when the screen changes, on a key, or now and then.
        if (top != candidatesOf || dir != default || tab || press || Clock.FrameCount - candidatesFrame >= 15)
            GatherCandidates(top);
        if (UiRoot.Hovered is { } hovered && candidates.Contains(hovered)) focus = hovered;
        if (focus != null && !candidates.Contains(focus)) focus = null;
        if (candidates.Count > 0)
        {
            if (focus == null && (dir != default || tab)) focus = candidates[0];
            else if (tab) focus = candidates[(candidates.IndexOf(focus!) + (Input.GetKey(Key.LeftShift) ? candidates.Count - 1 : 1)) % candidates.Count];
            else if (dir != default && focus is Slider slider && dir.Y == 0)
                slider.Value += dir.X * Math.Max((slider.MaxValue - slider.MinValue) / 20f, slider.WholeNumbers ? 1f : 0f);
            else if (dir != default) focus = Nearest(focus!, dir) ?? focus;
            if (press && focus != null) Activate(focus);
        }
        PlaceFrame();
    }

    void GatherCandidates(SceneObject? top)
    {
        candidatesOf = top;
        candidatesFrame = Clock.FrameCount;
        candidates.Clear();
        if (top == null || top == loadingScreen) return;
        found.Clear();
        Collect(top.Transform, found);
        foreach (var s in found)
            if (s.IsInteractable && s.RectTransform.LayoutFrame >= 0 && s.GetComponent<HiddenControl>() == null) candidates.Add(s);
    }

    static void Collect(Transform t, List<Selectable> into)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        var s = t.SceneObject.GetComponent<Selectable>();
        if (s != null && s.IsActiveAndEnabled) into.Add(s);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    Selectable? Nearest(Selectable from, Vector2 dir)
    {
        var a = from.RectTransform.ScreenRect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == from) continue;
            var d = c.RectTransform.ScreenRect.Center - a;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    static void Activate(Selectable s)
    {
        switch (s)
        {
            case Button b: b.Press(); break;
            case TextField f: f.Focus(); break;
            case Toggle t:
                if (!(t.IsOn && t.Group != null && !t.Group.AllowSwitchOff)) t.IsOn = !t.IsOn;
                break;
        }
    }

    void PlaceFrame()
    {
        if (focusFrame == null) return;
        bool show = keyboard && focus != null;
        if (focusFrame.SceneObject.ActiveSelf != show) focusFrame.SceneObject.SetActive(show);
        if (!show) return;
        var r = focus!.RectTransform.ScreenRect;
        focusFrame.Place(Vector2.Zero, r.Min - new Vector2(4, 4), r.Size + new Vector2(8, 8), Vector2.Zero);
    }
}
