/*
 * Drives the real menu in a headless host through simulated clicks, keys and typing, then checks
 * screens, stored preferences and network state. Start clears shared static state and waits for
 * the menu; Restart does the same over the same data folder, which shows what survives to the next
 * launch. The online tests run a local server with peers, and Pump steps the menu and those peers
 * together until a condition holds. Input, Prefs, NetSettings, Screen and the audio volumes are
 * static, so what one test leaves there can reach the next.
 */
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Input;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Content.Frontend;
using Hordefall.Game.Content.SceneBuilders;
using Hordefall.Game.Frontend;
using Hordefall.TestSupport;
using KeyCode = Hordefall.Engine.Input.Key;

namespace Hordefall.Game.Tests.Frontend;

/// <summary>The menu as a desktop player uses it: text fields, the room list screen, the player name, key rebinding.</summary>
public sealed class FrontEndTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test object keeps stored settings from leaking between tests, while
    /// Restart reuses it on purpose.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "hordefall-frontend-" + Guid.NewGuid().ToString("N"));
    GameHost host;

    public FrontEndTests() => host = Start();

    /// <summary>
    /// Statics are cleared before the host is built, so an address or setting seen afterwards was
    /// loaded by the launch itself. Audio volumes are not among them. It returns once the menu
    /// scene is active and has its MenuFlow, and fails if that takes more than 600 frames.
    /// </summary>
    GameHost Start()
    {
        Scenes.ResetAll();
        Log.ClearCapture();
        Clock.TimeScale = 1f;
        Input.Simulate.Reset();
        NetSettings.ServerAddress = "";
        var h = StandardModules.CreateHost(new HostOptions { Headless = true, DataDir = dataDir, Scene = MainMenuScene.SceneName });
        GameSetup.Register(h);
        h.Start();
        Assert.True(h.RunUntil(() => Scenes.Active.Name == MainMenuScene.SceneName && Scenes.Active.FindComponent<MenuFlow>() != null, 600));
        h.RunFrames(3);
        return h;
    }

    /// <summary>Ends the host and starts another over the same data folder (the next launch).</summary>
    void Restart()
    {
        // The old host goes first, so that two hosts never share the data folder.
        host.Dispose();
        host = Start();
    }

    /// <summary>
    /// The host is closed and Prefs moved to memory before the folder is deleted, so neither still
    /// works on it. A folder that cannot be deleted is left behind and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        Input.Simulate.Reset();
        Scenes.ResetAll();
        Prefs.UseMemory();
        NetSettings.ServerAddress = "";
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // Laid out for the screen as it is now: a click before may have resized the window.
    void Click(string name) => host.Click(name, relayout: true);

    /// <summary>
    /// A frame runs while the key is down and another after its release, so the menu sees both
    /// changes and two taps in a row stay separate.
    /// </summary>
    void Tap(KeyCode key)
    {
        Input.Simulate.Press(key);
        host.RunFrame();
        Input.Simulate.Release(key);
        host.RunFrame();
    }

    /// <summary>
    /// Counts on Find passing over inactive objects: a hidden screen reads as not there.
    /// </summary>
    bool Active(string name) => Scenes.Active.Find(name) != null;

    /// <summary>
    /// For objects that are showing now; a hidden or misspelt name ends in a null reference.
    /// </summary>
    T Get<T>(string name) where T : Component => Scenes.Active.Find(name)!.GetComponent<T>()!;

    [Fact]
    public void A_focused_text_field_swallows_every_key_the_menu_and_the_music_would_take()
    {
        Click("Btn_Online");
        // A dead address: nothing here may reach a real server.
        NetSettings.ServerAddress = "127.0.0.1:1";
        // Opens the room list directly. The search must include inactive objects, because the list
        // is still hidden.
        Scenes.Active.AllObjects(includeInactive: true).First(o => o.Name == "JoinList").SetActive(true);
        host.RunFrames(2);
        var field = Get<TextField>("ServerField");
        Click("ServerField");
        Assert.True(field.IsFocused);
        // Volume and clip are noted before the keys are tapped, to prove at the end that none of
        // them reached the music player.
        var music = MusicPlayer.musicSource!;
        float volume = music.Volume;
        var clip = music.Clip;
        foreach (var key in new[] { KeyCode.Minus, KeyCode.Equals, KeyCode.M, KeyCode.N, KeyCode.A, KeyCode.DownArrow, KeyCode.Tab, KeyCode.Space })
        {
            Tap(key);
            Assert.True(field.IsFocused, $"{key} ended the edit");
        }
        // Puts text into the field so that Escape has an edit to throw away.
        Input.Simulate.Type("-=mn");
        host.RunFrame();
        Tap(KeyCode.Escape);
        Assert.False(field.IsFocused);
        Assert.Equal("127.0.0.1:1", field.Value);     // Escape went back to the address it had
        Assert.True(Active("JoinList"), "Escape closed the room list too");
        Assert.True(Active("LevelsContainer"));
        Assert.Equal(volume, music.Volume);
        Assert.Same(clip, music.Clip);

        Click("ServerField");
        Input.Simulate.Press(KeyCode.LeftControl);
        host.RunFrame();
        Tap(KeyCode.Backspace);                          // Ctrl+Backspace takes the port's digits
        Input.Simulate.Release(KeyCode.LeftControl);
        Input.Simulate.Type("5099");
        host.RunFrame();
        Tap(KeyCode.Enter);
        Assert.False(field.IsFocused);
        Assert.True(Active("JoinList"), "Enter pressed something else too");
        Assert.Equal("127.0.0.1:5099", NetSettings.ServerAddress);
        Assert.Equal("127.0.0.1:5099", Prefs.GetString(ServerAddressField.StoreKey, ""));

        // The next launch connects to the same server.
        NetSettings.ServerAddress = "";
        // With the static address empty, the value found after the restart can only come from the
        // store.
        Restart();
        Assert.Equal("127.0.0.1:5099", NetSettings.ServerAddress);
    }

    /// <summary>
    /// The three properties are also named in the lobby list, so that they are published to clients
    /// that have not joined the room.
    /// </summary>
    static RoomOptions RoomOf(string map, int sector, string caption, int maxPlayers = 4) => new()
    {
        MaxPlayers = maxPlayers,
        CustomRoomProperties = new() { ["mapName"] = map, ["sectorID"] = sector, ["playerName"] = caption },
        CustomRoomPropertiesForLobby = ["mapName", "sectorID", "playerName"],
    };

    /// <summary>Runs menu frames and services the peers until the condition holds (real time: the server answers in it).</summary>
    void Pump(Func<bool> condition, string what, params TestPeer[] peers)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            // Checked inside the loop, so a wait that never ends fails after 15 seconds and says
            // what it was waiting for.
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            host.RunFrame();
            foreach (var p in peers) p.Client.Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>Tab moves the keyboard focus until it rests on a control of this name.</summary>
    void TabTo(string name)
    {
        var flow = Scenes.Active.FindComponent<MenuFlow>()!;
        // Presses nothing if the focus is already there and gives up after 40 presses, leaving the
        // assertion below to report a control that cannot be reached.
        for (int i = 0; i < 40 && flow.Focus?.Name != name; i++) Tap(KeyCode.Tab);
        Assert.Equal(name, flow.Focus?.Name);
    }

    string RoomStatus => Get<Text>("RoomStatus").Content;

    [Fact]
    public void The_room_list_is_a_screen_reached_and_left_by_keyboard_and_a_failed_join_says_why_and_stays()
    {
        using var pump = new NetPump();
        NetSettings.ServerAddress = "127.0.0.1:" + pump.Server.Port;
        // Kim's room holds one player and Kim is in it, so it is listed but full. Both peers are
        // declared after the pump and so are disposed before it.
        using var full = pump.Host("Kim", "kims-room", RoomOf("map1", 1, "Kim's room", maxPlayers: 1));
        using var gone = pump.Host("Lou", "lous-room", RoomOf("map2", 0, "Lou's room"));

        Tap(KeyCode.DownArrow);
        TabTo("Btn_Online");
        Tap(KeyCode.Enter);
        TabTo("Btn_Rooms");
        Tap(KeyCode.Enter);
        Assert.True(Active("JoinList"));
        Assert.False(Active("LevelsContainer"));             // the list takes the level choice's place
        Assert.False(Active("MainScreen"));
        var listing = Scenes.Active.FindComponent<RoomListing>()!;
        Pump(() => listing.rows.Count == 2, "the two rooms listed", full, gone);
        Assert.Contains("2 rooms", RoomStatus);

        // The full room: the class select first, START asks to join, the server says no.
        TabTo("RoomRow");
        var row = Scenes.Active.FindComponent<MenuFlow>()!.Focus!;
        // Both rows are called RoomRow and their order is not fixed. If the first one reached is
        // not Kim's, one more Tab gets to it.
        if (!row.GetComponentInChildren<Text>()!.Content.Contains("Kim", StringComparison.Ordinal)) Tap(KeyCode.Tab);
        Assert.Contains("Kim's room", Scenes.Active.FindComponent<MenuFlow>()!.Focus!.GetComponentInChildren<Text>()!.Content);
        Tap(KeyCode.Enter);
        Assert.True(Active("SelectScreen"));
        Assert.Contains("map1-1", Get<Text>("SelectSector").Content);
        Click("Btn_Start");
        // The list showing again is the sign that the refusal has arrived; until then the answer
        // is still on its way.
        Pump(() => Active("JoinList"), "the list back after the refused join", full, gone);
        Assert.Equal(MainMenuScene.SceneName, Scenes.Active.Name);
        Assert.False(Active("SelectScreen"));
        Assert.False(Active("LoadingScreen"));
        Assert.Contains("full", RoomStatus);

        // A room whose players left while this player chose a class.
        var lou = listing.rows.First(r => r.GetComponentInChildren<Text>()!.Content.Contains("Lou", StringComparison.Ordinal));
        lou.Press();
        host.RunFrames(2);
        Assert.True(Active("SelectScreen"));
        gone.Client.LeaveRoom();
        // Waits until the server has dropped the room. Pressing START earlier could still join it,
        // and the test would depend on timing.
        Pump(() => listing.rows.Count == 1, "the room gone from the list", full, gone);
        Click("Btn_Start");
        Pump(() => Active("JoinList"), "the list back after the join to a gone room", full, gone);
        Assert.Contains("gone", RoomStatus);
        Assert.Equal(MainMenuScene.SceneName, Scenes.Active.Name);

        // Escape walks back out: the list, the level choice, the main screen.
        Tap(KeyCode.Escape);
        Assert.True(Active("LevelsContainer"));
        Assert.False(Active("JoinList"));
        Tap(KeyCode.Escape);
        Assert.True(Active("MainScreen"));
    }

    [Fact]
    public void The_players_name_is_kept_and_names_the_room_the_sector_opens_in_the_listing()
    {
        using var pump = new NetPump();
        Click("Btn_Settings");
        Click("Field_PlayerName");
        Input.Simulate.Type("Zed the 2nd, of Hordefall");      // the comma is not taken, the rest is cut to 16
        host.RunFrame();
        Tap(KeyCode.Enter);
        // Without the comma the text is "Zed the 2nd of Hordefall", and its first 16 characters
        // end at the H.
        Assert.Equal("Zed the 2nd of H", Prefs.GetString(PlayerName.StoreKey, ""));
        Restart();
        Assert.Equal("Zed the 2nd of H", Network.NickName);

        // Set after the restart, because Start empties the address.
        NetSettings.ServerAddress = "127.0.0.1:" + pump.Server.Port;
        Click("Btn_Online");
        Click("Sector_map1_0");
        Click("Btn_Start");
        // A separate client reads the lobby, so the name is checked as other players receive it
        // and not as the menu holds it.
        var watcher = pump.Peer("Watcher");
        Assert.True(watcher.Client.JoinLobby());
        Pump(() => watcher.Rec.LastList.Length == 1, "the created room in the lobby", watcher);
        Assert.Equal("Zed the 2nd of H's room", watcher.Rec.LastList[0].CustomProperties["playerName"]);
        // Closes the connection while the server still runs: the pump ends with this method, the
        // host only later in Dispose.
        Network.Shutdown();
    }

    [Fact]
    public void Display_and_volume_settings_are_kept_applied_at_once_and_again_at_the_next_start()
    {
        Click("Btn_Settings");
        Click("Btn_WindowSizePrev");                          // from 1280 x 720 to the size below it
        Assert.Equal((1024, 576), (Screen.Width, Screen.Height));
        Assert.Equal("1024 x 576", Get<Text>("WindowSizeValue").Content);
        Click("Btn_FrameCapNext");
        Click("Btn_FrameCapNext");
        Assert.Equal(60, Screen.FrameRateCap);
        Click("Toggle_VSync");
        Assert.False(Screen.VSync);
        Click("Toggle_Borderless");
        Assert.Equal(DisplayMode.Fullscreen, Screen.FullScreenMode);
        Click("Toggle_FullScreen");
        // FullScreenMode is the kind of full screen chosen, and Mode is what the screen uses now,
        // so Mode is checked only after full screen is switched on.
        Assert.Equal(DisplayMode.Fullscreen, Screen.Mode);

        var music = Get<Slider>("Slider_MusicVolume");
        // Sliders run in percent and the audio volumes from 0 to 1, so 40 must arrive as 0.4.
        music.Value = 40;
        Get<Slider>("Slider_SoundVolume").Value = 75;
        host.RunFrame();
        Assert.Equal(0.4f, Engine.Audio.Audio.MusicVolume, 3);
        Assert.Equal(0.75f, Engine.Audio.Audio.EffectsVolume, 3);
        Assert.Contains("40", Get<Text>("Slider_MusicVolumeLabel").Content);
        Assert.True(Prefs.GetBool("musicON", true));              // the switch keeps its own meaning
        Assert.Equal(Engine.Audio.AudioGroup.Music, MusicPlayer.musicSource!.Group);

        // The volumes are static and outlive the host. Putting them back to 1 means the 0.4 and
        // 0.75 found after the restart were read from the store.
        Engine.Audio.Audio.MusicVolume = Engine.Audio.Audio.EffectsVolume = 1f;
        Restart();
        Assert.Equal((1024, 576), (Screen.Width, Screen.Height));
        Assert.Equal(60, Screen.FrameRateCap);
        Assert.False(Screen.VSync);
        Assert.Equal(DisplayMode.Fullscreen, Screen.FullScreenMode);
        Assert.Equal(0.4f, Engine.Audio.Audio.MusicVolume, 3);
        Assert.Equal(0.75f, Engine.Audio.Audio.EffectsVolume, 3);
        Click("Btn_Settings");
        Assert.Equal(40f, Get<Slider>("Slider_MusicVolume").Value);
        Assert.Equal("60 fps", Get<Text>("FrameCapValue").Content);
        // Dispose does not touch the volumes, so they are restored here for the tests that follow.
        Engine.Audio.Audio.MusicVolume = Engine.Audio.Audio.EffectsVolume = 1f;
    }
}
