using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Input;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Content.Frontend;
using Hordefall.Game.Content.SceneBuilders;
using Hordefall.Game.Frontend;
using KeyCode = Hordefall.Engine.Input.Key;

namespace Hordefall.Game.Tests.Frontend;

/// <summary>The menu as a desktop player uses it: text fields, the room list screen, the player name, key rebinding.</summary>
public sealed class FrontEndTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "hordefall-frontend-" + Guid.NewGuid().ToString("N"));
    GameHost host;

    public FrontEndTests() => host = Start();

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
        host.Dispose();
        host = Start();
    }

    public void Dispose()
    {
        host.Dispose();
        Input.Simulate.Reset();
        Scenes.ResetAll();
        Prefs.UseMemory();
        NetSettings.ServerAddress = "";
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    void Click(string name)
    {
        SceneObject? target = null;
        Assert.True(host.RunUntil(() => (target = Scenes.Active.Find(name)) != null
            && target.GetComponent<Selectable>() is { IsInteractable: true } s && s.RectTransform.LayoutFrame >= 0, 120), $"no active \"{name}\" to click");
        var rect = target!.GetComponent<Selectable>()!.RectTransform.ScreenRect;
        Input.Simulate.MoveMouseTo(rect.Center);
        host.RunFrame();
        Input.Simulate.SetMouseButton(0, true);
        host.RunFrame();
        Input.Simulate.SetMouseButton(0, false);
        host.RunFrame();
    }

    void Tap(KeyCode key)
    {
        Input.Simulate.Press(key);
        host.RunFrame();
        Input.Simulate.Release(key);
        host.RunFrame();
    }

    bool Active(string name) => Scenes.Active.Find(name) != null;

    T Get<T>(string name) where T : Component => Scenes.Active.Find(name)!.GetComponent<T>()!;

    [Fact]
    public void A_focused_text_field_swallows_every_key_the_menu_and_the_music_would_take()
    {
        Click("Btn_Online");
        // A dead address: nothing here may reach a real server.
        NetSettings.ServerAddress = "127.0.0.1:1";
        Scenes.Active.AllObjects(includeInactive: true).First(o => o.Name == "JoinList").SetActive(true);
        host.RunFrames(2);
        var field = Get<TextField>("ServerField");
        Click("ServerField");
        Assert.True(field.IsFocused);
        var music = MusicPlayer.musicSource!;
        float volume = music.Volume;
        var clip = music.Clip;
        foreach (var key in new[] { KeyCode.Minus, KeyCode.Equals, KeyCode.M, KeyCode.N, KeyCode.A, KeyCode.DownArrow, KeyCode.Tab, KeyCode.Space })
        {
            Tap(key);
            Assert.True(field.IsFocused, $"{key} ended the edit");
        }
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
        Restart();
        Assert.Equal("127.0.0.1:5099", NetSettings.ServerAddress);
    }
}
