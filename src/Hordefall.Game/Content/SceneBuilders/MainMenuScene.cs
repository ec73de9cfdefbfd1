/*
 * Assembles the main menu in code and reports progress while it does so. Build makes the camera,
 * yard and models, then a canvas whose screens come from separate builder methods. Those screens
 * need MainMenu and MenuFlow, which are created last, so the builders leave their controls and
 * click actions in a shared MenuRefs; Build then copies the controls into the two components and
 * calls Wire to attach the actions. The small components at the end keep single lines of text on
 * the screens up to date.
 */
using Corvel;
using System.Numerics;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Ui;
using Hordefall.Game.Content.Frontend;
using Hordefall.Game.Frontend;
using Hordefall.Game.Level;
using static Hordefall.Game.Content.Frontend.MenuStyle;

namespace Hordefall.Game.Content.SceneBuilders;

/// <summary>
/// The menu scene "mainmenu_mob": a ruined yard at night with the class models, and the screens over
/// it (main, level choice with the map panels, character select, shop, settings, leave). Every
/// control has its own object name (for example "Btn_Play", "Tab_map1", "Sector_map1_0", "Btn_Start").
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// LogoSceneContent passes this name to its manager as the scene to load, so the constant ties
    /// the two scenes together.
    /// </summary>
    public const string SceneName = "mainmenu_mob";

    /// <summary>Price of five grenades and of the one-level all-perks pass (the buttons' arguments).</summary>
    public const int GrenadePrice = 60, AllPerksPrice = 200;

    /// <summary>The maps of the level choice in unlock order, then the always-open training ground.</summary>
    public static IReadOnlyList<MapEntry> Maps => LevelScenes.MenuMaps;

    /// <summary>
    /// The position is the class index: BuildSelect hands these names to SelectPlayer beside the
    /// models, camera positions and activation values, so all of them must keep the same order.
    /// </summary>
    public static readonly string[] ClassNames = ["SCOUT", "TROOPER", "JUGGERNAUT"];

    public static readonly Color PassedColor = new(0.2f, 0.42f, 0.24f, 0.95f);
    public static readonly Color CurrentColor = new(0.62f, 0.4f, 0.1f, 0.95f);

    /// <summary>
    /// An iterator: no line runs until the caller asks for the first value, and each yield gives
    /// the share of work done, rising from 0.25 to 1. The caller must run it to the end, because
    /// the menu components and the button actions are only created after the 0.75 step.
    /// </summary>
    public static IEnumerable<float> Build()
    {
        RenderSettings.AmbientColor = new Color(0.22f, 0.23f, 0.3f);
        RenderSettings.SkyColor = new Color(0.03f, 0.035f, 0.05f);
        // Fog takes the sky's colour so distant parts of the yard fade into the background without
        // an edge. SkyColor must therefore be set first.
        RenderSettings.FogColor = RenderSettings.SkyColor;
        RenderSettings.FogEnabled = true;
        RenderSettings.FogDensity = 0.035f;

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = MenuModels.CameraStart;
        cam.Transform.Rotation = MathUtil.Euler(6f, 0f, 0f);
        cam.AddComponent<Camera>(c => { c.FieldOfView = 50f; c.Far = 120f; });
        cam.AddComponent<AudioListener>();
        MenuModels.BuildYard();
        var classRoot = new SceneObject("ClassModels");
        // The list is passed on to SelectPlayer, while the parent object classRoot goes to
        // MenuFlow, which can then handle the models as one group.
        var models = MenuModels.BuildClassModels(classRoot.Transform);
        yield return 0.25f;

        // The shop's weapon stand rides with the camera, so the character select never moves it away.
        var stand = new SceneObject("WeaponStand", cam.Transform);
        stand.Transform.LocalPosition = new Vector3(0.62f, -0.02f, 1.25f);
        stand.Transform.LocalScale = new Vector3(0.9f);
        var standLight = new SceneObject("StandLight", cam.Transform);
        standLight.Transform.LocalPosition = new Vector3(0.3f, 0.6f, 0.4f);
        standLight.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.92f, 0.8f); l.Intensity = 2.5f; l.Range = 4f; });
        // The light starts switched off; MenuFlow receives it together with the stand.
        standLight.SetActive(false);
        var wrecord = new Constants.WeaponsClass();
        // Indexed like wConf, so weaponModels[i] belongs to weapon i. Rows with slot 0, which the
        // shop labels HANDGUN, get no model and stay null, which is why later code has to accept
        // null entries.
        var weaponModels = new SceneObject?[wrecord.wConf.Length];
        for (int i = 0; i < wrecord.wConf.Length; i++)
            if (wrecord.wConf[i].slot > 0) weaponModels[i] = MenuModels.BuildWeapon(wrecord.wConf[i].name, stand.Transform);
        // The models are all built at the same stand, so they start hidden; otherwise they would
        // stand inside one another.
        foreach (var m in weaponModels) m?.SetActive(false);

        var music = new SceneObject("Music");
        music.AddComponent<MusicPlayer>(p => p.musics = Clips("music_menu"));
        music.AddComponent<PauseMusic>();
        yield return 0.45f;

        var canvas = UiBuild.Canvas("MenuCanvas");
        var root = canvas.Transform;
        // A shade over the 3D yard on the left, where the screens sit, fading out to the right.
        const int bands = 16;
        for (int i = 0; i < bands; i++)
        {
            // Bands 0 to 7 keep full strength, then each loses a ninth. Band 8 gets 1 - 1/9 =
            // 0.89, an alpha of about 0.53, and band 15 gets 1 - 8/9 = 0.11, an alpha of about
            // 0.07, so the shade ends almost invisibly.
            float k = i < 8 ? 1f : 1f - (i - 7) / (float)(bands - 7);
            var band = UiBuild.Image("Shade_" + i, root, Left, new Vector2(i * 56f, 0f), new Vector2(56f, 720f), new Color(0f, 0f, 0f, 0.6f * k));
            // The anchors now span the parent's full height, so the zero height in SizeDelta means
            // "as tall as the parent". The band then covers the screen at window shapes other than
            // 1280 by 720, while its width stays 56.
            band.RectTransform.AnchorMin = new Vector2(0f, 0f);
            band.RectTransform.AnchorMax = new Vector2(0f, 1f);
            band.RectTransform.SizeDelta = new Vector2(56f, 0f);
            // The shade lies over the scene only for looks and must not catch the pointer.
            band.RaycastTarget = false;
        }

        // Created early but left empty: MainMenu, LumenADS and MenuFlow are added to it once the
        // screens they refer to exist.
        var menuObject = new SceneObject("MainMenu");
        var uiSound = new SceneObject("UiSound").AddComponent<AudioSource>(s => s.SpatialBlend = 0f);
        var menuRefs = new MenuRefs();
        BuildTopBar(root, menuRefs);
        var main = BuildMainScreen(root, menuRefs);
        yield return 0.6f;
        // Built before the level screen because every LevelStart there takes a reference to it.
        var loading = BuildLoading(root);
        var levels = BuildLevels(root, loading, menuRefs);
        // Needs OnlineIndy, which BuildLevels has just filled in. Built earlier, the room list
        // would be handed null.
        var rooms = RoomListScreen.Build(root, menuRefs.OnlineIndy);
        // The room list may come without an Open button; then there is no action to queue, while
        // Back is always wired.
        if (rooms.Open != null) menuRefs.On(rooms.Open, (_, f) => f.OpenRooms());
        menuRefs.On(rooms.Back, (_, f) => f.CloseRooms());
        var select = BuildSelect(root, models, menuRefs);
        yield return 0.75f;
        var shop = BuildShop(root, weaponModels, menuRefs);
        var settings = BuildSettings(root, menuRefs);
        var leave = BuildLeave(root, menuRefs);
        // Siblings are drawn in order, and the select, shop, settings and leave screens were added
        // after this one. Moving it to the end lets it cover them.
        loading.Transform.SetAsLastSibling();

        var fps = new SceneObject("FpsCounter");
        fps.AddComponent<fpsCounter>();

        // All the builders must have run by now: the values are read from menuRefs at this moment,
        // so a control stored there later would never reach the menu.
        var menu = menuObject.AddComponent<MainMenu>(m =>
        {
            m.weapons = menuRefs.Weapons;
            m.totalFrags = menuRefs.Frags;
            m.totalFunds = menuRefs.Funds;
            m.grenadeTexts = menuRefs.Grenades;
            m.Version = menuRefs.Version;
            m.godClip = SoundBank.Get("god_mode");
            m.SettingsWindow = settings;
            m.resolSettings = menuRefs.Resolution;
            m.rtShadows = menuRefs.Shadows;
            m.showFPS = menuRefs.ShowFps;
            m.musicToggle = menuRefs.Music;
            m.soundToggle = menuRefs.Sound;
            m.sensX = menuRefs.SensX;
            m.sensY = menuRefs.SensY;
            m.invertY = menuRefs.Invert;
            m.fullScreen = menuRefs.FullScreen;
            m.shareUsage = menuRefs.ShareUsage;
            m.autoFire = menuRefs.AutoFire;
            m.storeContainer = shop;
            m.levelsContainer = levels;
            m.singleIndy = menuRefs.SingleIndy;
            m.joinBtn = menuRefs.OnlineIndy;
            m.joinList = rooms.Screen;
            m.leaveADS = leave;
            m.shopMessage = menuRefs.ShopMessage;
            m.skinText = menuRefs.Skin;
            m.sun = Light.Sun;
            m.uiSource = uiSound;
            m.buyClip = SoundBank.Get("ui_buy");
            m.deniedClip = SoundBank.Get("ui_denied");
        });
        // Called after the settings controls have been assigned above, since those fields are what
        // the menu has to connect.
        menu.ConnectDesktopSettings();
        // Must sit on the same object as MainMenu: the video button finds it through the menu's
        // GetComponent.
        menuObject.AddComponent<LumenADS>(l => l.menu = menu);

        // The focus frame of the keyboard: a canvas of its own in screen pixels, over everything.
        var focusCanvas = UiBuild.Canvas("FocusCanvas", sortOrder: 50);
        focusCanvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        focusCanvas.ScaleFactor = 1f;
        var frame = UiBuild.Element("FocusFrame", focusCanvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        // Each edge is stretched along one side of the frame. A size of 0 follows the frame's
        // length and 3 is the thickness: Top spans x from 0 to 1 with size (0, 3), so on a frame
        // 200 wide it is 200 by 3.
        foreach (var (n, aMin, aMax, size) in new[]
        {
            ("Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 3)), ("Bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 3)),
            ("LeftEdge", new Vector2(0, 0), new Vector2(0, 1), new Vector2(3, 0)), ("RightEdge", new Vector2(1, 0), new Vector2(1, 1), new Vector2(3, 0)),
        })
        {
            var e = UiBuild.Image(n, frame.Transform, Center, Vector2.Zero, size, Gold);
            e.RectTransform.AnchorMin = aMin;
            e.RectTransform.AnchorMax = aMax;
            // Using the lower anchor as the pivot makes every strip grow inwards: Top hangs down
            // from y = 1, and RightEdge extends left from x = 1.
            e.RectTransform.Pivot = aMin;
            e.RectTransform.SizeDelta = size;
            e.RaycastTarget = false;
        }
        // Hidden at first; the four strips are its children, so switching this one object shows or
        // hides the whole frame.
        frame.SceneObject.SetActive(false);

        // Added after the menu because it holds a reference to it, and after the focus frame and
        // all screens for the same reason.
        var flow = menuObject.AddComponent<MenuFlow>(f =>
        {
            f.menu = menu;
            f.selectPlayer = menuRefs.SelectPlayer;
            f.mainScreen = main;
            f.selectScreen = select;
            f.roomsScreen = rooms.Screen;
            f.roomListing = rooms.Listing;
            f.loadingScreen = loading;
            f.classModels = classRoot;
            f.weaponStand = stand;
            f.standLight = standLight;
            f.selectTitle = menuRefs.SelectTitle;
            f.focusFrame = frame;
        });
        // Only now do both targets exist, so the queued actions can be attached. Without this call
        // the buttons set up through On would do nothing.
        menuRefs.Wire(menu, flow);
        // Runs last because it visits only the buttons that exist under the canvas at this moment;
        // one added later would stay silent.
        AddButtonSounds(canvas.Transform, menu);
        yield return 1f;
    }

    /// <summary>Every button clicks (the back buttons with their own sound) and ticks under the pointer.</summary>
    static void AddButtonSounds(Transform root, MainMenu menu)
    {
        var click = SoundBank.Get("ui_click");
        var back = SoundBank.Get("ui_back");
        var hover = SoundBank.Get("ui_hover");
        // Several screens have been switched off by now, so inactive objects have to be included
        // or their buttons would have no sound.
        foreach (var b in root.SceneObject.GetComponentsInChildren<Button>(includeInactive: true))
        {
            // The invisible button over the title carries this marker and gets no sounds, which
            // would give it away.
            if (b.SceneObject.GetComponent<HiddenControl>() != null) continue;
            // The choice goes by object name: Btn_ShopBack and Btn_LevelsBack match the ending,
            // Btn_QuitCancel is named outright, and Btn_Play gets the ordinary click. Renaming a
            // button can therefore change its sound.
            var sound = b.Name.EndsWith("Back", StringComparison.Ordinal) || b.Name == "Btn_QuitCancel" ? back : click;
            b.OnClick.AddListener(() => menu.PlayUi(sound));
            b.OnPointerEnter.AddListener(() => menu.PlayUi(hover));
        }
    }

    static List<AudioClip> Clips(params string[] names)
    {
        // Names the bank does not know are skipped, so the result holds no null clips but can be
        // shorter than the argument list, or empty.
        var list = new List<AudioClip>();
        foreach (var n in names) if (SoundBank.Get(n) is { } c) list.Add(c);
        return list;
    }

    /// <summary>What the screens hand the menu and the flow once both exist.</summary>
    sealed class MenuRefs
    {
        /// <summary>
        /// Ordered by weapon number as in wConf, not by place in the shop; see BuildShop.
        /// </summary>
        public readonly List<MainMenu.WeaponStruct> Weapons = new();
        public readonly List<Text> Funds = new(), Grenades = new();
        public readonly List<Toggle> Resolution = new();
        /// <summary>
        /// Work that needs the menu or the flow, held back until Wire runs it in the order it was
        /// added.
        /// </summary>
        public readonly List<Action<MainMenu, MenuFlow>> Wiring = new();
        /// <summary>
        /// These are null until the builder that owns the control has run, so the order of the
        /// builder calls in Build decides when they may be read.
        /// </summary>
        public Text? Frags, Version, ShopMessage, Skin, SelectTitle;
        public Toggle? Shadows, ShowFps, Music, Sound, Invert, FullScreen, ShareUsage, AutoFire;
        public Slider? SensX, SensY;
        public SceneObject? SingleIndy, OnlineIndy;
        public SelectPlayer? SelectPlayer;

        /// <summary>
        /// Queues a click action rather than attaching it: the listener is added when Wire supplies
        /// the two components. A button passed here after Wire has run gets no action.
        /// </summary>
        public void On(Button b, Action<MainMenu, MenuFlow> action) => Wiring.Add((m, f) => b.OnClick.AddListener(() => action(m, f)));

        /// <summary>
        /// Call it once. A second call would run every queued step again and add a second listener
        /// to each button, so one click would act twice.
        /// </summary>
        public void Wire(MainMenu m, MenuFlow f)
        {
            foreach (var w in Wiring) w(m, f);
        }
    }

    static void BuildTopBar(Transform root, MenuRefs refs)
    {
        var bar = PanelBox("FundsPanel", root, TopRight, new Vector2(-20, -20), new Vector2(430, 64));
        Label("FundsCaption", bar.Transform, Left, new Vector2(16, 10), new Vector2(120, 24), "FUNDS", 16, color: Muted);
        refs.Funds.Add(Label("FundsValue", bar.Transform, Left, new Vector2(16, -12), new Vector2(140, 34), "0", 30, color: Gold));
        Label("FragsCaption", bar.Transform, Left, new Vector2(170, 10), new Vector2(120, 24), "FRAGS", 16, color: Muted);
        refs.Frags = Label("FragsValue", bar.Transform, Left, new Vector2(170, -12), new Vector2(130, 34), "0", 28);
        Label("GrenadesCaption", bar.Transform, Left, new Vector2(310, 10), new Vector2(120, 24), "GRENADES", 16, color: Muted);
        refs.Grenades.Add(Label("GrenadesValue", bar.Transform, Left, new Vector2(310, -12), new Vector2(110, 34), "2", 28));
    }

    /// <summary>
    /// The only one of the main, level, select and shop screens that is returned active, so it is
    /// what the player sees first.
    /// </summary>
    static SceneObject BuildMainScreen(Transform root, MenuRefs refs)
    {
        var screen = UiBuild.Element("MainScreen", root, Center, Vector2.Zero, new Vector2(1280, 720)).SceneObject;
        screen.GetComponent<RectTransform>()!.Stretch();
        var t = screen.Transform;
        var emblem = UiBuild.Image("TitleEmblem", t, TopLeft, new Vector2(62, -56), new Vector2(96, 96), Color.White);
        emblem.Texture = Emblem.Texture;
        emblem.RaycastTarget = false;
        var title = Label("Title", t, TopLeft, new Vector2(166, -60), new Vector2(560, 90), "HORDEFALL", 78, color: Accent);
        title.SceneObject.AddComponent<logoAnim>(a => { a.scale = 0.06f; });
        Label("Subtitle", t, TopLeft, new Vector2(170, -148), new Vector2(560, 30), "THE DEAD DO NOT STOP. NEITHER DO YOU.", 20, color: Muted);
        // Tapping the title more than five times within three seconds switches the test mode.
        var god = UiBuild.Button("GodButton", t, TopLeft, new Vector2(70, -60), new Vector2(420, 90), "", background: Color.Clear);
        // Every state is made clear so that neither pointing at nor pressing the button reveals it
        // over the title.
        god.NormalColor = god.HighlightedColor = god.PressedColor = Color.Clear;
        god.SceneObject.AddComponent<HiddenControl>();
        refs.On(god, (m, _) => m.godModeEnabler());

        var items = new (string Name, string Caption, string? Key, Action<MainMenu, MenuFlow> Act)[]
        {
            ("Btn_Play", "PLAY", "PlayButtonText", (_, f) => f.OpenLevels(false)),
            ("Btn_Online", "MULT", "PlayMultButtonText", (_, f) => f.OpenLevels(true)),
            ("Btn_Shop", "SHOP", "WeaponsShopText", (_, f) => f.OpenShop()),
            ("Btn_Settings", "SETTINGS", "SettingsText", (m, _) => m.OpenSettings(true)),
            ("Btn_Quit", "QUIT", null, (m, _) => m.LeaveGame()),
        };
        // Rows are 74 apart with buttons 60 high, leaving a gap of 14: PLAY sits at -230 and QUIT,
        // the fifth, at -526. The order of the table is the order on screen.
        for (int i = 0; i < items.Length; i++)
        {
            var (name, caption, key, act) = items[i];
            var b = Button(name, t, TopLeft, new Vector2(70, -230 - i * 74), new Vector2(340, 60), caption, fontSize: 28);
            var text = Caption(b);
            text.Alignment = TextAnchor.MiddleLeft;
            text.RectTransform.Stretch(left: 26);
            if (key != null)
            {
                // The rename comes before TextL is added, so the component finds the key as its
                // object's name from the start. QUIT has no key and simply keeps its caption.
                text.SceneObject.Name = key;
                text.SceneObject.AddComponent<TextL>();
            }
            refs.On(b, act);
        }
        Label("Hint", t, BottomLeft, new Vector2(74, 64), new Vector2(640, 26), "Arrows or Tab to move, Enter to choose, Esc to go back", 17, color: Muted);
        refs.Version = Label("Version", t, BottomLeft, new Vector2(74, 30), new Vector2(400, 24), "", 17, color: Gold);
        // Attached to the root and not to this screen, so hiding the main screen leaves the build
        // label in place.
        var build = Label("BuildLabel", root, BottomRight, new Vector2(-20, 20), new Vector2(300, 24), "", 16, TextAnchor.MiddleRight, Muted);
        build.SceneObject.AddComponent<UpdateVersion>();
        // Funds for a rewarded video: the button works while one is ready. It belongs to the main
        // screen (after its menu, last in the keyboard's order), so the windows opened from it
        // never have it showing through their corner.
        var video = Button("Btn_VideoForFunds", t, TopRight, new Vector2(-20, -92), new Vector2(300, 44), "WATCH VIDEO: +50 FUNDS", fontSize: 19);
        video.SceneObject.AddComponent<RewardedAdButton>();
        // The lookup happens at the click, since LumenADS is added only after the menu exists. If
        // there is none, the click does nothing.
        refs.On(video, (m, _) => m.GetComponent<LumenADS>()?.ShowRewardedVideo());
        return screen;
    }

    static SceneObject BuildLoading(Transform root)
    {
        // One shared overlay: each LevelStart and the MenuFlow hold the same object.
        var loading = UiBuild.Image("LoadingScreen", root, Center, Vector2.Zero, new Vector2(1280, 720), new Color(0.01f, 0.01f, 0.015f, 0.97f));
        loading.RectTransform.Stretch();
        Label("Caption", loading.Transform, Center, new Vector2(0, 40), new Vector2(600, 60), "LOADING", 44, TextAnchor.MiddleCenter);
        Label("Progress", loading.Transform, Center, new Vector2(0, -30), new Vector2(400, 60), "0%", 36, TextAnchor.MiddleCenter, Gold);
        // Starts hidden, so that the menu is visible until a level is being loaded.
        loading.SceneObject.SetActive(false);
        return loading.SceneObject;
    }

    /// <summary>
    /// Builds one tab and one panel per map. Tabs, panels, captions and Maps all share one index,
    /// which is how the chooser and the lock line find what belongs together, so nothing may be
    /// skipped or reordered in just one of them.
    /// </summary>
    static SceneObject BuildLevels(Transform root, SceneObject loading, MenuRefs refs)
    {
        var box = PanelBox("LevelsContainer", root, Left, new Vector2(40, -20), new Vector2(700, 560));
        var t = box.Transform;
        var single = Label("SinglePlayerCaption", t, TopLeft, new Vector2(24, -18), new Vector2(400, 40), "SINGLE PLAYER", 30, color: Accent);
        // Occupies the same place as the single player caption, so only one of the two should be
        // visible at a time; the menu receives both objects.
        var online = Label("OnlineCaption", t, TopLeft, new Vector2(24, -18), new Vector2(640, 40), "ONLINE: YOUR SECTOR OPENS A ROOM", 26, color: Accent);
        // A child of the online caption, so it appears and disappears with it, and ServerLine
        // rewrites its text each time it is enabled.
        var server = Label("ServerLine", online.Transform, TopLeft, new Vector2(0, -32), new Vector2(640, 18), "", 14, color: Muted);
        online.SceneObject.AddComponent<ServerLine>(l => l.text = server);
        refs.SingleIndy = single.SceneObject;
        refs.OnlineIndy = online.SceneObject;

        // Created before the loop because the tab listeners capture it; its lists are filled in
        // after the loop.
        var chooser = box.SceneObject.AddComponent<LevelChoose>();
        var maps = new List<SceneObject>();
        var tabs = new List<Button>();
        for (int i = 0; i < Maps.Count; i++)
        {
            var (map, sectors, caption, blurb) = Maps[i];
            // A map without a caption shows its internal name. The captions given to the chooser
            // below use the same fallback, so the lock message and the tab agree.
            caption ??= map;
            blurb ??= "";
            // A for loop has a single i for all its rounds. Without this copy every tab would ask
            // for index Maps.Count once the loop is over.
            int index = i;
            // Tabs are 154 wide with a gap of 10. The fourth runs from 516 to 670 inside the
            // 700-wide box; a fifth would start at 680 and stick out.
            var tab = Button("Tab_" + map, t, TopLeft, new Vector2(24 + i * 164, -72), new Vector2(154, 48), caption, fontSize: 22);
            tabs.Add(tab);
            tab.OnClick.AddListener(() => chooser.SelectMap(index));

            var panel = UiBuild.Element("Panel_" + map, t, TopLeft, new Vector2(24, -158), new Vector2(652, 330)).SceneObject;
            var pt = panel.Transform;
            Label("MapName", pt, TopLeft, new Vector2(0, 0), new Vector2(652, 36), caption, 28);
            Label("Blurb", pt, TopLeft, new Vector2(0, -38), new Vector2(652, 50), blurb, 18, TextAnchor.UpperLeft, Muted).Wrap = true;
            var buttons = new List<Button>();
            for (int s = 0; s < sectors; s++)
            {
                // Rows step by 76 from -92, so three fill the 330-high panel down to -310; a
                // fourth would begin at -320 and overflow it.
                var b = Button($"Sector_{map}_{s}", pt, TopLeft, new Vector2(0, -92 - s * 76), new Vector2(652, 66), "", fontSize: 24);
                var text = Caption(b);
                text.Content = "SECTOR " + (s + 1);
                text.Alignment = TextAnchor.MiddleLeft;
                text.RectTransform.Stretch(left: 24, top: 0, bottom: 20);
                text.SceneObject.AddComponent<logoAnim>(a => a.scale = 0.08f);
                // SectorStatus looks this label up by the name "Status" directly under the button,
                // so the name and the parent must stay as they are.
                var status = Label("Status", b.Transform, BottomLeft, new Vector2(24, 6), new Vector2(600, 22), "", 16, color: new Color(0.85f, 0.85f, 0.85f));
                status.RaycastTarget = false;
                buttons.Add(b);
            }
            // The position in mapsButtons is the zero-based sector number; SectorStatus reads the
            // list back with that meaning and compares it with the results in locResult.
            var start = panel.AddComponent<LevelStart>(ls =>
            {
                ls.mapName = map;
                ls.mapsButtons = buttons;
                ls.loadingScreen = loading;
                ls.passedColor = PassedColor;
                ls.currentColor = CurrentColor;
            });
            panel.AddComponent<SectorStatus>(st => st.panel = start);
            // A second pass, because the click actions need the LevelStart, which in turn needed
            // the finished button list.
            for (int s = 0; s < sectors; s++)
            {
                // The copy keeps this round's number for the click. The number passed on counts
                // from 0 and the text from 1: the first sector of a map sends 0 with "..., SECTOR
                // 1".
                int n = s;
                string chosen = $"{caption}, SECTOR {s + 1}";
                refs.On(buttons[s], (_, f) => f.ChooseSector(start, n, chosen));
            }
            maps.Add(panel);
            // All pages share one position, so each starts hidden until the chooser shows one.
            panel.SetActive(false);
        }
        // The locked tabs say why under the tab row.
        var lockLine = Label("MapLockReason", t, TopLeft, new Vector2(24, -124), new Vector2(652, 22), "", 16, color: Gold);
        // The lists are complete only now, so no tab may be selected before this point.
        chooser.maps = maps;
        chooser.buttons = tabs;
        // Relies on the training ground being the last map: with four maps the list is [3]. Adding
        // a map after it would open the wrong tab.
        chooser.alwaysOpen = [Maps.Count - 1];
        chooser.captions = Maps.Select(m => m.Caption ?? m.Map).ToList();
        // Placed on the whole box and not on a map's panel, so it keeps updating whichever page is
        // shown.
        box.SceneObject.AddComponent<MapLockLine>(l => { l.chooser = chooser; l.line = lockLine; });

        var back = Button("Btn_LevelsBack", t, BottomLeft, new Vector2(24, 20), new Vector2(180, 50), "BACK", fontSize: 22);
        refs.On(back, (_, f) => f.CloseLevels());
        box.SceneObject.SetActive(false);
        return box.SceneObject;
    }

    /// <summary>
    /// Builds the class choice. The buttons for changing class go to SelectPlayer, while the skin
    /// buttons call the menu, and START and BACK call the flow.
    /// </summary>
    static SceneObject BuildSelect(Transform root, List<SceneObject> models, MenuRefs refs)
    {
        var box = PanelBox("SelectScreen", root, Left, new Vector2(40, -20), new Vector2(520, 560));
        var t = box.Transform;
        Label("SelectHeader", t, TopLeft, new Vector2(24, -18), new Vector2(470, 40), "CHOOSE YOUR FIGHTER", 30, color: Accent);
        refs.SelectTitle = Label("SelectSector", t, TopLeft, new Vector2(24, -60), new Vector2(470, 28), "", 20, color: Muted);

        // Groups the texts about one class under a single object, which SelectPlayer receives as
        // AvatarData.
        var data = UiBuild.Element("AvatarData", t, TopLeft, new Vector2(24, -100), new Vector2(470, 230)).SceneObject;
        var name = Label("AvatarName", data.Transform, TopLeft, Vector2.Zero, new Vector2(470, 50), "", 40);
        var stats = Label("AvatarStats", data.Transform, TopLeft, new Vector2(0, -54), new Vector2(470, 28), "", 20, color: Muted);
        Label("FragsCaption", data.Transform, TopLeft, new Vector2(0, -92), new Vector2(200, 28), "FRAGS NEEDED", 18, color: Muted);
        var need = Label("AvatarFragsNeeded", data.Transform, TopLeft, new Vector2(200, -92), new Vector2(200, 28), "0", 22, color: Gold);
        var active = Label("AvatarActive", data.Transform, TopLeft, new Vector2(0, -132), new Vector2(470, 32), "READY TO FIGHT", 24, color: new Color(0.45f, 0.9f, 0.5f));
        // Shares its place with the READY TO FIGHT line; SelectPlayer gets both objects so that
        // one can stand in for the other.
        var inactive = Label("AvatarInactive", data.Transform, TopLeft, new Vector2(0, -132), new Vector2(470, 32), "CLASS LOCKED", 24, color: Accent);
        var reason = Label("LockReason", data.Transform, TopLeft, new Vector2(0, -168), new Vector2(470, 50), "", 18, TextAnchor.UpperLeft, Gold);

        var prev = Button("Btn_PrevClass", t, TopLeft, new Vector2(24, -350), new Vector2(150, 54), "< PREV", fontSize: 22);
        var next = Button("Btn_NextClass", t, TopLeft, new Vector2(186, -350), new Vector2(150, 54), "NEXT >", fontSize: 22);
        var skinMinus = Button("Btn_SkinMinus", t, TopLeft, new Vector2(24, -418), new Vector2(60, 46), "-", fontSize: 26);
        refs.Skin = Label("SkinValue", t, TopLeft, new Vector2(96, -418), new Vector2(150, 46), "SKIN 1", 22, TextAnchor.MiddleCenter);
        var skinPlus = Button("Btn_SkinPlus", t, TopLeft, new Vector2(258, -418), new Vector2(60, 46), "+", fontSize: 26);
        refs.On(skinMinus, (m, _) => m.skinMinus());
        refs.On(skinPlus, (m, _) => m.skinPlus());
        var play = Button("Btn_Start", t, BottomRight, new Vector2(-24, 20), new Vector2(220, 60), "START", fontSize: 28, normal: new Color(0.5f, 0.14f, 0.08f, 0.95f));
        var back = Button("Btn_SelectBack", t, BottomLeft, new Vector2(24, 20), new Vector2(160, 50), "BACK", fontSize: 22);
        refs.On(play, (_, f) => f.StartChosen());
        refs.On(back, (_, f) => f.CloseSelect());

        // Its select field is still null here and is set once SelectPlayer exists; until then its
        // Update returns at once.
        var statsLine = box.SceneObject.AddComponent<ClassStatsLine>(c => c.text = stats);
        refs.SelectPlayer = box.SceneObject.AddComponent<SelectPlayer>(s =>
        {
            s.models = models;
            s.idleAnimation = MenuModels.IdleController;
            s.selectedAnimation = MenuModels.SelectedController;
            s.prevButton = prev;
            s.nextButton = next;
            s.playButton = play;
            // One camera position per model, in the same order: the model's own x plus a fixed
            // offset, which gives every class the same framing.
            s.cameraPositions = MenuModels.ModelX.Select(x => x + MenuModels.CameraOffsetX).ToList();
            // The spread makes a new collection, so changes to the component's list do not reach
            // the shared static one.
            s.avatarNames = [.. ClassNames];
            s.avatarActivation = [.. SelectPlayer.ClassActivation];
            s.AvatarData = data;
            s.AvatarNameText = name;
            s.AvatarFragsNeeded = need;
            s.AvatarActive = active.SceneObject;
            s.AvatarInactive = inactive.SceneObject;
            s.lockReason = reason;
        });
        statsLine.select = refs.SelectPlayer;
        box.SceneObject.SetActive(false);
        return box.SceneObject;
    }

    /// <summary>
    /// Builds a card for each weapon and the two purchase buttons. Two numberings meet here: k is
    /// the place on screen, i is the weapon's index in wConf, and everything handed to the menu
    /// uses i.
    /// </summary>
    static SceneObject BuildShop(Transform root, SceneObject?[] weaponModels, MenuRefs refs)
    {
        var box = PanelBox("StoreContainer", root, Left, new Vector2(40, -20), new Vector2(760, 580));
        var t = box.Transform;
        Label("ShopHeader", t, TopLeft, new Vector2(24, -16), new Vector2(400, 40), "WEAPON SHOP", 30, color: Accent);
        var record = new Constants.WeaponsClass();
        // Rifles first (they have models), then the handguns.
        int[] order = [5, 4, 1, 2, 3, 0, 7, 6, 8, 9];
        var entries = new MainMenu.WeaponStruct[record.wConf.Length];
        // The order list must name each wConf index once. A weapon left out has no card and its
        // entry stays unset, and an index past the end of wConf throws.
        for (int k = 0; k < order.Length; k++)
        {
            int i = order[k];
            var row = record.wConf[i];
            // Five cards to a row: k = 7 gives column 2 and row 1, so the card stands at x = 24 +
            // 288 = 312 and y = -70 - 176 = -246.
            int col = k % 5, line = k / 5;
            var card = Button("Weapon_" + row.name, t, TopLeft, new Vector2(24 + col * 144, -70 - line * 176), new Vector2(134, 166), "", fontSize: 16, fadeLabels: false);
            var selector = UiBuild.Image("Selector", card.Transform, Center, Vector2.Zero, new Vector2(134, 166), new Color(1f, 0.8f, 0.3f, 0.12f));
            selector.RectTransform.Stretch();
            selector.RaycastTarget = false;
            var icon = UiBuild.Image("Icon", card.Transform, Top, new Vector2(0, -14), new Vector2(120, 48), Color.White);
            icon.RaycastTarget = false;
            Label("Name", card.Transform, Top, new Vector2(0, -70), new Vector2(128, 40), WeaponNames.Display(row.name), 16, TextAnchor.MiddleCenter).Wrap = true;
            Label("Slot", card.Transform, Top, new Vector2(0, -104), new Vector2(128, 18), row.slot == 0 ? "HANDGUN" : "SLOT " + row.slot, 13, TextAnchor.MiddleCenter, Muted);
            var price = Label("Price", card.Transform, Bottom, new Vector2(0, 28), new Vector2(128, 22), row.price.ToString(System.Globalization.CultureInfo.InvariantCulture), 18, TextAnchor.MiddleCenter, Gold);
            var tint = UiBuild.Element("BuyTint", card.Transform, Bottom, new Vector2(0, 6), new Vector2(128, 20)).SceneObject;
            Label("BuyCaption", tint.Transform, Center, Vector2.Zero, new Vector2(128, 20), "BUY", 14, TextAnchor.MiddleCenter);
            // Stored at i and not at k, so the menu's list follows wConf and the number sent by a
            // click finds the right entry. The first card on screen fills entries[5].
            entries[i] = new MainMenu.WeaponStruct
            {
                Img = icon,
                texEn = WeaponIcons.Get(row.name, bright: true),
                texDis = WeaponIcons.Get(row.name, bright: false),
                Selector = selector,
                buyTint = tint,
                weaponModel = weaponModels[i],
                price = price,
            };
            int num = i;
            refs.On(card, (m, _) => m.OnWeaponPress(num));
            // On covers clicks only, so the pointer listeners are put into the same queue by hand;
            // they too need the finished menu.
            refs.Wiring.Add((m, _) =>
            {
                card.OnPointerEnter.AddListener(() => m.OnHover(num));
                card.OnPointerExit.AddListener(() => m.OnHoverExit(num));
            });
        }
        refs.Weapons.AddRange(entries);

        var grenades = Button("Btn_BuyGrenades", t, TopLeft, new Vector2(24, -436), new Vector2(340, 56), $"+{MainMenu.GrenadesPerPurchase} GRENADES   {GrenadePrice}", fontSize: 21);
        // The label, the funds limit and the purchase all use GrenadePrice, so a change of price
        // has to be made in one place only.
        grenades.SceneObject.AddComponent<ButtonActivation>(a => { a.minFunds = GrenadePrice; a.selectableTexts = [Caption(grenades)]; });
        refs.On(grenades, (m, _) => m.AddGrenades(GrenadePrice));
        var perks = Button("Btn_BuyAllPerks", t, TopLeft, new Vector2(380, -436), new Vector2(356, 56), $"ALL PERKS, NEXT LEVEL   {AllPerksPrice}", fontSize: 21);
        // Starts in the colour for a pass that is not held; the ButtonActivation below receives it
        // as its marker image.
        var held = UiBuild.Image("PassHeld", perks.Transform, Right, new Vector2(-12, 0), new Vector2(14, 14), ButtonActivation.NotHeldColor);
        held.RaycastTarget = false;
        perks.SceneObject.AddComponent<ButtonActivation>(a => { a.minFunds = AllPerksPrice; a.allPerks = true; a.selectableTexts = [Caption(perks)]; a.perkActivationImages = [held]; });
        // The purchase comes first, then the refresh of both buttons: spending on one item can
        // leave too little for the other, and the refresh must see the reduced funds.
        refs.On(perks, (m, _) => { m.ActivateAllPerks(AllPerksPrice); foreach (var a in perks.GetComponents<ButtonActivation>()) a.Refresh(); grenades.GetComponent<ButtonActivation>()?.Refresh(); });
        // Queued after the purchase action above, so its listener is added later and the buttons
        // are brought up to date once the money is spent.
        refs.Wiring.Add((m, _) => grenades.OnClick.AddListener(() => { grenades.GetComponent<ButtonActivation>()?.Refresh(); perks.GetComponent<ButtonActivation>()?.Refresh(); }));
        refs.ShopMessage = Label("ShopMessage", t, TopLeft, new Vector2(24, -500), new Vector2(712, 26), "", 18, color: Gold);
        var back = Button("Btn_ShopBack", t, BottomLeft, new Vector2(24, 14), new Vector2(160, 44), "BACK", fontSize: 22);
        refs.On(back, (_, f) => f.CloseShop());
        box.SceneObject.SetActive(false);
        return box.SceneObject;
    }

    static SceneObject BuildSettings(Transform root, MenuRefs refs)
    {
        // SettingsScreen makes the controls; they are copied into refs because Build reads
        // everything for the menu from there.
        var c = SettingsScreen.Build(root);
        refs.Resolution.AddRange(c.Resolution);
        refs.Shadows = c.Shadows;
        refs.ShowFps = c.ShowFps;
        refs.FullScreen = c.FullScreen;
        refs.Music = c.Music;
        refs.Sound = c.Sound;
        refs.SensX = c.SensX;
        refs.SensY = c.SensY;
        refs.Invert = c.Invert;
        refs.ShareUsage = c.ShareUsage;
        refs.AutoFire = c.AutoFire;
        // Closes the window through the same menu method that opens it, with false instead of
        // true.
        refs.On(c.Back, (m, _) => m.OpenSettings(false));
        return c.Window;
    }

    /// <summary>
    /// Builds the question asked before quitting. QUIT goes straight to the menu, while STAY uses
    /// the flow's general Back step.
    /// </summary>
    static SceneObject BuildLeave(Transform root, MenuRefs refs)
    {
        var dim = UiBuild.Image("LeaveWindow", root, Center, Vector2.Zero, new Vector2(1280, 720), new Color(0f, 0f, 0f, 0.6f));
        dim.RectTransform.Stretch();
        var box = PanelBox("LeaveBox", dim.Transform, Center, Vector2.Zero, new Vector2(520, 220));
        Label("LeaveText", box.Transform, Top, new Vector2(0, -30), new Vector2(480, 80), "Leave Hordefall?\nYour progress is saved.", 26, TextAnchor.MiddleCenter);
        var quit = Button("Btn_QuitConfirm", box.Transform, Bottom, new Vector2(-120, 28), new Vector2(200, 56), "QUIT", fontSize: 24);
        var stay = Button("Btn_QuitCancel", box.Transform, Bottom, new Vector2(120, 28), new Vector2(200, 56), "STAY", fontSize: 24);
        refs.On(quit, (m, _) => m.QuitGame());
        refs.On(stay, (_, f) => f.Back());
        // A popup: it hides itself when it wakes and fades in and out.
        dim.SceneObject.AddComponent<Corvel.Popup>(p => { p.animContainer = box.RectTransform; p.animDuration = 0.2f; p.animCurve = AnimationCurve.Smooth((0f, 0.6f), (0.7f, 1.05f), (1f, 1f)); });
        // Returned active, unlike the level, select and shop boxes, since the popup does its own
        // hiding when it wakes.
        return dim.SceneObject;
    }
}

/// <summary>Writes under each sector button whether it is passed, open, or locked and why.</summary>
public sealed class SectorStatus : Component
{
    public LevelStart? panel;

    /// <summary>
    /// Runs whenever the map's page is shown. If results change while the page stays open, Refresh
    /// has to be called for the text to follow.
    /// </summary>
    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (panel == null) return;
        var buttons = panel.mapsButtons;
        for (int i = 0; i < buttons.Count; i++)
        {
            // Every step of the lookup may come up empty; such a button is skipped and the others
            // are still updated.
            var status = buttons[i]?.Transform.Find("Status")?.SceneObject.GetComponent<Text>();
            if (status == null) continue;
            // The result list may be shorter than the button list; a sector without an entry
            // counts as 0, not passed.
            int result = i < panel.locResult.Count ? panel.locResult[i] : 0;
            // Any result from 1 up means passed and is shown as the frag count: 12 gives "PASSED
            // (12 frags)". Otherwise the button's own state decides, so LevelStart must have set
            // it beforehand. In the locked text i needs no + 1: the button at index 1 is sector 2,
            // and the sector to pass first is number 1.
            status.Content = result >= 1 ? $"PASSED  ({result} frags)"
                : buttons[i].Interactable ? "OPEN: press to fight"
                : $"LOCKED: pass sector {i} first";
        }
    }
}

/// <summary>Says under the map tabs why the locked maps are locked.</summary>
public sealed class MapLockLine : Component
{
    public LevelChoose? chooser;
    public Text? line;

    /// <summary>
    /// The reason belongs to the locked tab: it shows while the pointer is on that tab and is gone
    /// as soon as it leaves, so no other map's page carries it.
    /// </summary>
    protected override void Update()
    {
        if (chooser == null || line == null) return;
        int tab = LockedTabUnderPointer();
        // The message names the map before the locked one, so tab 0 has nothing to name and gives
        // no text, just like -1 for no tab. For tab 2 it reads captions[2] and captions[1].
        string text = tab > 0 && tab < chooser.captions.Count
            ? $"{chooser.captions[tab]} is LOCKED: pass every sector of {chooser.captions[tab - 1]} first"
            : "";
        // Writes only on a change, since this runs every frame and the text is usually the same.
        if (line.Content != text) line.Content = text;
    }

    /// <summary>
    /// Returns the index of the first locked tab under the pointer, or -1 if there is no chooser,
    /// no pointer or no such tab.
    /// </summary>
    int LockedTabUnderPointer()
    {
        if (chooser == null || !UiRoot.PointerPresent) return -1;
        var p = UiRoot.PointerPosition;
        // Stops at the shorter list, so a tab with no entry in Unlocked yet is not reported as
        // locked.
        for (int i = 0; i < chooser.buttons.Count && i < chooser.Unlocked.Count; i++)
        {
            var b = chooser.buttons[i];
            if (b != null && !chooser.Unlocked[i] && b.IsActiveAndEnabled && b.RectTransform.ContainsScreenPoint(p)) return i;
        }
        return -1;
    }
}

/// <summary>Says where online rooms are hosted: the server address set, or this computer.</summary>
public sealed class ServerLine : Component
{
    public Text? text;

    /// <summary>
    /// The address is read only when the line is enabled, so a change made while it is showing
    /// appears the next time it is switched on.
    /// </summary>
    protected override void OnEnable()
    {
        if (text == null) return;
        // A null address and one made only of spaces both become empty and count as not set.
        var address = Hordefall.Engine.Net.NetSettings.ServerAddress?.Trim() ?? "";
        text.Content = address.Length > 0
            ? $"Room server: {address}:{Hordefall.Engine.Net.NetSettings.ServerPort}"
            : "Rooms are hosted on this computer (no server address set)";
    }
}

/// <summary>Shows the chosen class's health and armour.</summary>
public sealed class ClassStatsLine : Component
{
    public Text? text;
    public SelectPlayer? select;
    /// <summary>
    /// The class index last written. Starting at -1 makes class 0 count as a change, so the first
    /// Update fills in the text.
    /// </summary>
    int shown = -1;

    protected override void Update()
    {
        // Compares against the class shown last, so the stats are looked up only when the player
        // moves to another class.
        if (text == null || select == null || select.currentModel == shown) return;
        shown = select.currentModel;
        var stats = Constants.GetPlayerStats(shown);
        text.Content = $"HEALTH {stats.health}    ARMOUR {stats.armor}";
    }
}
