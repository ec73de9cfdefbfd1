/*
 * Plays a headless game from launch through the menu into a level, with simulated clicks and keys,
 * and checks the scenes, stored settings and network state that result. xUnit makes a new instance
 * per test, so the constructor clears the static state, registers the game on a fresh host and
 * starts it at the logo. A test then moves the game forward by running frames, and RunUntil waits
 * for a state up to a frame limit. Dispose stops the host before it resets the shared state and
 * deletes the data folder.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Input;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Frontend;
using Hordefall.Game.Level;

namespace Hordefall.Game.Tests.Frontend;

/// <summary>The game as a player starts it: no scene named, the logo first, then the menu's screens by mouse and keyboard.</summary>
public sealed class LaunchFlowTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test its own store, so settings saved by one cannot unlock or change
    /// anything in another.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "hordefall-launch-" + Guid.NewGuid().ToString("N"));
    readonly GameHost host;

    public LaunchFlowTests()
    {
        // Scenes, log, clock and input are static and outlive a test, so leftovers must go before
        // the host starts reading them.
        Scenes.ResetAll();
        Log.ClearCapture();
        Clock.TimeScale = 1f;
        Input.Simulate.Reset();
        host = StandardModules.CreateHost(new HostOptions { Headless = true, DataDir = dataDir });
        // Registration has to come before Start: the logo scene is expected to be active as soon
        // as the constructor returns.
        GameSetup.Register(host);
        host.Start();
    }

    public void Dispose()
    {
        host.Dispose();
        Input.Simulate.Reset();
        Scenes.ResetAll();
        // The store moves to memory before its folder is deleted.
        Prefs.UseMemory();
        // Cleanup is best effort: a file still held or a denied access leaves the temp folder
        // behind instead of failing the test.
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Clicks the active button (or toggle) with this object name, as the mouse would.</summary>
    void Click(string name) => host.Click(name);

    /// <summary>
    /// Press and release get a frame apiece, so the game sees the key go down and come up, and a
    /// second call with the same key counts as a new press.
    /// </summary>
    void Key(Key key)
    {
        Input.Simulate.Press(key);
        host.RunFrame();
        Input.Simulate.Release(key);
        host.RunFrame();
    }

    /// <summary>
    /// Find passes over inactive objects, so a window that exists but is hidden counts as not
    /// active here.
    /// </summary>
    bool Active(string name) => Scenes.Active.Find(name) != null;

    [Fact]
    public void From_launch_the_logo_loads_the_menu_and_single_player_map1_sector_1_starts_with_the_chosen_class()
    {
        Assert.Equal("logo", Scenes.Active.Name);
        Assert.True(Prefs.Encrypted);
        // Taken before the first frame, because the object is hidden after it and Find would no
        // longer return it.
        var progress = Scenes.Active.Find("Progress")!;
        host.RunFrame();
        Assert.False(progress.ActiveSelf);                          // hidden for the logo's time
        host.RunFrames(150);
        Assert.False(progress.ActiveSelf);
        var label = progress.GetComponent<Text>()!;
        var seen = new HashSet<string>();
        // The condition doubles as a sampler: whenever it is checked it records the label's text,
        // and the set keeps the distinct percentages for the two checks below.
        Assert.True(host.RunUntil(() => { if (progress.ActiveSelf) seen.Add(label.Content); return Scenes.Active.Name == "mainmenu_mob"; }, 600));
        Assert.Contains("Loading: 0%", seen);
        Assert.Contains(seen, t => t != "Loading: 0%" && t != "Loading: 100%");   // the percentage moves while the menu builds
        Assert.InRange(Clock.Time, 3.0, 4.0);                       // the load starts after the logo's 3 s

        Prefs.SetInt("totalFrags", 200);   // enough for the second class, not the third
        Click("Btn_Play");
        Assert.True(Network.OfflineMode);
        Assert.True(Active("Panel_map1"));
        Assert.False(Active("Panel_map2"));
        // A locked map's tab stays visible but does not respond, while its panel is hidden.
        Assert.False(Scenes.Active.Find("Tab_map2")!.GetComponent<Button>()!.IsInteractable);
        // Object names count sectors from 0 and the texts count from 1, so Sector_map1_1 is the
        // second sector and waits for "sector 1", the first.
        Assert.False(Scenes.Active.Find("Sector_map1_1")!.GetComponent<Button>()!.IsInteractable);
        Assert.Equal("LOCKED: pass sector 1 first", Scenes.Active.Find("Sector_map1_1")!.Transform.Find("Status")!.SceneObject.GetComponent<Text>()!.Content);

        Click("Sector_map1_0");
        Assert.True(Active("SelectScreen"));
        Click("Btn_NextClass");
        Click("Btn_NextClass");                                    // the third class: locked
        // Lets the half-second camera move to the chosen model finish before the screen is read.
        host.RunFrames(40);
        // Browsing stores the index even when the class is locked; the Start button is what holds
        // the player back.
        Assert.Equal(2, Prefs.GetInt("currentModel"));
        Assert.False(Scenes.Active.Find("Btn_Start")!.GetComponent<Button>()!.IsInteractable);
        Assert.Contains("needs 400 frags", Scenes.Active.Find("LockReason")!.GetComponent<Text>()!.Content);
        Click("Btn_PrevClass");
        Assert.Equal(1, Prefs.GetInt("currentModel"));
        Click("Btn_Start");

        Assert.True(host.RunUntil(() => Scenes.Active.Name == "map1", 600));
        var manager = Scenes.Active.FindComponent<LevelManager>()!;
        Assert.Equal(0, manager.ActiveZone);
        // The character appears some frames after the scene, and the null-conditional covers
        // frames in which there is no PlayerSpawn yet.
        Assert.True(host.RunUntil(() => Scenes.Active.FindComponent<PlayerSpawn>()?.LocalCharacter != null, 120));
        // The name tells which class was spawned: the one at index 1, not the locked one browsed
        // before it.
        Assert.Equal("Mult_MainPlayerLocal_F", Scenes.Active.FindComponent<PlayerSpawn>()!.LocalCharacter!.Name);
    }

    /// <summary>
    /// PlayableModel checks the stored wish against totalFrags at the time of the call and falls
    /// back to a lower class. A wish for 2 gives 0 with 10 frags, 1 with 150, and 2 with exactly
    /// 400, so reaching the threshold is enough.
    /// </summary>
    [Fact]
    public void A_locked_class_is_never_played_even_when_stored()
    {
        Prefs.SetInt("totalFrags", 10);
        Assert.Equal(0, SelectPlayer.PlayableModel(2));
        Prefs.SetInt("totalFrags", 150);
        Assert.Equal(1, SelectPlayer.PlayableModel(2));
        Prefs.SetInt("totalFrags", 400);
        Assert.Equal(2, SelectPlayer.PlayableModel(2));
    }

    [Fact]
    public void The_keyboard_walks_the_menu_and_escape_goes_back_up_to_the_leave_window()
    {
        Assert.True(host.RunUntil(() => Scenes.Active.Name == "mainmenu_mob", 600));
        host.RunFrames(3);
        var flow = Scenes.Active.FindComponent<MenuFlow>()!;
        // The first press lands on Play; two more reach Shop, so one control lies between them.
        Key(Engine.Input.Key.DownArrow);
        Assert.Equal("Btn_Play", flow.Focus?.Name);
        Key(Engine.Input.Key.DownArrow);
        Key(Engine.Input.Key.DownArrow);
        Assert.Equal("Btn_Shop", flow.Focus?.Name);
        Key(Engine.Input.Key.Enter);
        Assert.True(Active("StoreContainer"));
        Key(Engine.Input.Key.Escape);
        Assert.False(Active("StoreContainer"));
        Assert.True(Active("MainScreen"));

        Click("Btn_Settings");
        Assert.True(Active("SettingsWindow"));
        Key(Engine.Input.Key.Escape);
        Assert.False(Active("SettingsWindow"));

        Key(Engine.Input.Key.Escape);                              // the top: asks before leaving
        Assert.True(Active("LeaveWindow"));
        Assert.False(host.QuitRequested);
        // Fetched while the window is active, since the later checks need the popup after it is
        // hidden.
        var popup = Scenes.Active.Find("LeaveWindow")!.GetComponent<Corvel.Popup>()!;
        // The window opens over several frames; Escape is sent once it is fully shown.
        Assert.True(host.RunUntil(() => popup.state == Corvel.Popup.State.Shown, 60));
        Key(Engine.Input.Key.Escape);                              // and Escape there stays
        // Closing takes time too: the state changes at once, but the object stays active until the
        // hiding ends.
        Assert.Equal(Corvel.Popup.State.Hidding, popup.state);
        Assert.True(host.RunUntil(() => !Active("LeaveWindow"), 60));
        Assert.Equal(Corvel.Popup.State.Hidden, popup.state);
        Click("Btn_Quit");
        Assert.True(host.RunUntil(() => popup.state == Corvel.Popup.State.Shown, 60));
        Click("Btn_QuitConfirm");
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void Settings_are_kept_and_apply_at_once()
    {
        Assert.True(host.RunUntil(() => Scenes.Active.Name == "mainmenu_mob", 600));
        Click("Btn_Settings");
        Assert.True(Scenes.Active.Find("Toggle_Resolution_0")!.GetComponent<Toggle>()!.IsOn);
        Click("Toggle_Resolution_2");
        // Both the stored value and the live one are checked, as a setting must survive a restart
        // and also act without one.
        Assert.Equal(0.5f, Prefs.GetFloat("resolGain"));
        Assert.Equal(0.5f, Engine.Rendering.RenderSettings.RenderScale);
        Click("Toggle_Shadows");
        Assert.Equal(1, Prefs.GetInt("RTShadows"));
        Assert.Equal(Engine.Rendering.LightShadows.Hard, Engine.Rendering.Light.Sun!.Shadows);
        Click("Toggle_Music");
        // The default passed is true, so false can come only from a value the toggle really
        // stored.
        Assert.False(Prefs.GetBool("musicON", true));
        Assert.True(MusicPlayer.musicSource!.Mute);
        Click("Toggle_InvertY");
        Assert.Equal(1f, Prefs.GetFloat("InvertY"));
        Click("Toggle_FullScreen");
        Assert.Equal(1, Prefs.GetInt(MainMenu.FullScreenKey));
        // Automatic fire: off with the mouse until switched on here; the touch controls keep their own choice.
        var autoFire = Scenes.Active.Find("Toggle_AutoFire")!.GetComponent<Toggle>()!;
        Assert.False(autoFire.IsOn);
        Click("Toggle_AutoFire");
        Assert.Equal(1, Prefs.GetInt(Hordefall.Game.Level.StoreKeys.AutoFire, 0));
        Assert.False(Prefs.HasKey(Hordefall.Game.Level.StoreKeys.AutoFireTouch));
        Assert.True(Hordefall.Game.Player.AutoFireSetting.Get(touch: false));
        Click("Toggle_ShowFps");
        Assert.True(Scenes.Active.FindComponent<fpsCounter>()!.Enabled);

        // The keyboard moves a slider.
        var flow = Scenes.Active.FindComponent<MenuFlow>()!;
        var slider = Scenes.Active.Find("Slider_SensX")!.GetComponent<Slider>()!;
        // Hovering gives the slider the focus, which the arrow key then acts on.
        Input.Simulate.MoveMouseTo(slider.RectTransform.ScreenRect.Center);
        host.RunFrames(2);
        Assert.Same(slider, flow.Focus);
        Key(Engine.Input.Key.RightArrow);
        Assert.True(Prefs.GetFloat("SensX") > 2f);
        // The render scale is static and Dispose does not touch it, so it is put back for the
        // tests that follow.
        Engine.Rendering.RenderSettings.RenderScale = 1f;
    }

    [Fact]
    public void The_class_models_of_the_menu_wear_the_skin_chosen_there()
    {
        Assert.True(host.RunUntil(() => Scenes.Active.Name == "mainmenu_mob", 600));
        host.RunFrames(2);
        // The character select is not open, so its previews are found only when inactive objects
        // are included.
        var previews = Scenes.Active.FindComponents<SkinPreview>(includeInactive: true).ToList();
        Assert.Equal(3, previews.Count);
        Assert.All(previews, p => Assert.Equal(0, p.skinIndex));
        // ToList copies the colours now; a lazy query would read them after the change and compare
        // the new colours with themselves.
        var before = previews.Select(p => p.SkinGroup1[0].Material.Color).ToList();
        // The character select's "+" twice.
        var menu = Scenes.Active.FindComponent<MainMenu>()!;
        menu.skinPlus();
        menu.skinPlus();
        Assert.Equal(2, Prefs.GetInt("playerSkin"));
        for (int i = 0; i < previews.Count; i++)
        {
            var template = Hordefall.Game.Level.Constants.playerStatistics[i].prefab;
            Assert.Equal(2, previews[i].skinIndex);
            Assert.Equal(Hordefall.Game.Content.TemplateBuilders.PlayerSkins.Group1(template)[2].Color, previews[i].SkinGroup1[0].Material.Color);
            // Guards against a skin whose colour equals the first one, which would let the check
            // above pass without any change.
            Assert.NotEqual(before[i], previews[i].SkinGroup1[0].Material.Color);
        }
    }

    /// <summary>
    /// Click and Find look controls up by name, so two controls sharing one would make it unclear
    /// which is meant.
    /// </summary>
    [Fact]
    public void Every_control_of_the_menu_has_its_own_name()
    {
        Assert.True(host.RunUntil(() => Scenes.Active.Name == "mainmenu_mob", 600));
        var names = Scenes.Active.FindComponents<Selectable>(includeInactive: true).Select(s => s.Name).ToList();
        // Keeps the duplicate check from passing on a menu that was barely built.
        Assert.True(names.Count > 40);
        Assert.Empty(names.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key));
    }

    /// <summary>A loopback port no one holds now (the room server's transport is UDP).</summary>
    static int FreeUdpPort()
    {
        // Port 0 lets the system pick a free port; the probe closes on return, which frees it for
        // the room server.
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void The_online_switch_makes_the_sector_open_a_room_and_load_the_map_in_it()
    {
        int savedPort = NetSettings.ServerPort;
        // The factory and port are set before the online switch is clicked, so that they are in
        // place when the room is opened.
        Network.EmbeddedServerFactory = new RoomServer.EmbeddedServerFactory();
        NetSettings.ServerPort = FreeUdpPort();
        try
        {
            Assert.True(host.RunUntil(() => Scenes.Active.Name == "mainmenu_mob", 600));
            Click("Btn_Online");
            Assert.False(Network.OfflineMode);
            Click("Sector_map1_0");
            Click("Btn_Start");
            // The room server answers in real time: give it real seconds, not just frames (a generous
            // ceiling: the wait ends as soon as the character stands in the room's level).
            var deadline = DateTime.UtcNow.AddSeconds(120);
            while (DateTime.UtcNow < deadline && Scenes.Active.FindComponent<PlayerSpawn>()?.LocalCharacter == null)
            {
                host.RunFrame();
                // Yields real time to the server; frames alone would run through before it could
                // answer.
                Thread.Sleep(2);
            }
            Assert.Equal("map1", Scenes.Active.Name);
            Assert.NotNull(Scenes.Active.FindComponent<PlayerSpawn>()!.LocalCharacter);
            Assert.True(Network.InRoom);
            Assert.Contains("OnCreatedRoom", Log.Texts);
        }
        finally
        {
            // These network settings are static and Dispose does not restore them; the session is
            // shut down first, then the factory and port are put back.
            Network.Shutdown();
            Network.EmbeddedServerFactory = null;
            NetSettings.ServerPort = savedPort;
        }
    }
}
