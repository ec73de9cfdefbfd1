/*
 * Checks how stored results open maps and stored frags open classes, and also the application
 * callbacks, the audio source's output and the extras of a loaded level. The tests create a
 * TestHost first, write the store, build small scene objects by hand and run a frame so that the
 * components work out their state. The host owns the running game, so it is disposed at the end of
 * a test, and in the callback test that disposal is itself the step that sends the quit.
 */
using System.Numerics;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Frontend;
using Hordefall.Game.Level;
using Hordefall.Game.Tests.Support;

namespace Hordefall.Game.Tests.Frontend;

/// <summary>
/// Both screens derive their locks from the store: maps from the "result_" records, classes from
/// totalFrags. The values are therefore written before the first frame, or followed by an explicit
/// UpdateData.
/// </summary>
public class LevelChoiceTests
{
    /// <summary>
    /// Panels and tabs are parallel lists: index i in both stands for the same map. The Text under
    /// a tab is needed because a locked tab has its text recoloured.
    /// </summary>
    static LevelChoose BuildChooser(params string[] maps)
    {
        var root = new SceneObject("Levels");
        var panels = new List<SceneObject>();
        var tabs = new List<Button>();
        foreach (var map in maps)
        {
            var panel = new SceneObject("Panel_" + map, root.Transform);
            panel.AddComponent<LevelStart>(s => s.mapName = map);
            panels.Add(panel);
            var tab = new SceneObject("Tab_" + map, root.Transform).AddComponent<Button>();
            new SceneObject("Text", tab.Transform).AddComponent<Text>();
            tabs.Add(tab);
        }
        return root.AddComponent<LevelChoose>(c => { c.maps = panels; c.buttons = tabs; });
    }

    [Fact]
    public void A_map_opens_once_every_sector_of_the_map_before_it_has_a_result()
    {
        using var host = new TestHost(standardModules: true);
        // Map a has a result in all three sectors and so opens b; b still has zeros, so c stays
        // locked.
        Prefs.SetString("result_a", "5;3;7");
        Prefs.SetString("result_b", "4;0;0");
        var chooser = BuildChooser("a", "b", "c");
        host.Frame();
        Assert.Equal(new[] { true, true, false }, chooser.buttons.Select(b => b.Interactable));
        Assert.Equal(LevelChoose.LockedTextColor, chooser.buttons[2].GetComponentInChildren<Text>()!.Color);
        // Index 1 is the furthest map that is open, and its panel is the one shown.
        Assert.Equal(1, chooser.lastActiveMap);
        Assert.Equal(new[] { false, true, false }, chooser.maps.Select(m => m.ActiveSelf));
    }

    /// <summary>
    /// One missing sector is enough to fail the whole record, while a negative entry still counts
    /// as a result.
    /// </summary>
    [Theory]
    [InlineData("5;-1;7", true)]    // only 0 and empty entries lock
    [InlineData("5;0;7", false)]
    [InlineData("", false)]         // a map never played is not passed
    [InlineData("5;;7", false)]
    public void Which_records_count_as_passed(string record, bool passed) => Assert.Equal(passed, LevelChoose.Passed(record));

    [Fact]
    public void An_always_open_map_neither_locks_nor_unlocks_the_others()
    {
        using var host = new TestHost(standardModules: true);
        var chooser = BuildChooser("a", "b", "training");
        // Set before the first frame, which is when the locks are worked out. No results are
        // stored, so b stays locked, and the open map at index 2 does not become the last active
        // one.
        chooser.alwaysOpen = [2];
        host.Frame();
        Assert.Equal(new[] { true, false, true }, chooser.buttons.Select(b => b.Interactable));
        Assert.Equal(0, chooser.lastActiveMap);
    }

    /// <summary>
    /// Builds a selector with one model per entry of activation, the entry being the frags that
    /// class needs. The lists share their index, and the camera stop for model i is at X = 3 * i,
    /// so a camera position tells which model is in view.
    /// </summary>
    static SelectPlayer BuildSelect(TestHost host, int[] activation)
    {
        // The tag is what makes this camera the one Camera.Main returns.
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1.5f, -4);
        var play = new SceneObject("Play").AddComponent<Button>();
        var models = activation.Select((_, i) => new SceneObject("Model_" + i)).ToList();
        var data = new SceneObject("AvatarData");
        var select = new SceneObject("Select").AddComponent<SelectPlayer>(s =>
        {
            s.models = models;
            s.playButton = play;
            s.cameraPositions = activation.Select((_, i) => i * 3f).ToList();
            s.avatarNames = activation.Select((_, i) => "C" + i).ToList();
            s.avatarActivation = [.. activation];
            s.AvatarData = data;
        });
        host.Frame();
        return select;
    }

    [Fact]
    public void Classes_unlock_by_total_frags_and_a_locked_one_is_stored_but_cannot_be_played()
    {
        using var host = new TestHost(standardModules: true);
        Prefs.SetInt("totalFrags", 0);
        var select = BuildSelect(host, [0, 500, 900]);
        Assert.True(select.playButton!.Interactable);
        select.SelectNextModel();
        Assert.Equal(1, Prefs.GetInt("currentModel"));              // stored at once, locked or not
        Assert.False(select.playButton.Interactable);
        Prefs.SetInt("totalFrags", 500);
        // The store was changed from outside the selector, so it is told to read the frags again;
        // exactly 500 is enough.
        select.UpdateData();
        Assert.True(select.playButton.Interactable);

        // The camera moves to the model in half a second; the info panel is hidden meanwhile.
        Assert.False(select.AvatarData!.ActiveSelf);
        host.Frame(40);
        // Model 1 stands at 1 * 3 = 3, and 40 frames are more than the move needs.
        Assert.Equal(3f, Camera.Main!.Transform.Position.X, 3);
        Assert.True(select.AvatarData.ActiveSelf);

        select.SelectNextModel();
        // Index 2 is the last, so this call leaves the selection there and the camera ends at 2 *
        // 3 = 6.
        select.SelectNextModel();                                    // at the end: nothing moves on
        Assert.Equal(2, select.currentModel);
        host.Frame(40);
        Assert.Equal(6f, Camera.Main.Transform.Position.X, 3);
    }
}

public class ApplicationCallbackTests
{
    /// <summary>
    /// Keeps the callbacks in the order they arrive, so the test can check both their order and
    /// that none is repeated.
    /// </summary>
    sealed class Listener : Component
    {
        public readonly List<string> heard = new();
        protected override void OnApplicationPause(bool pauseStatus) => heard.Add(pauseStatus ? "pause" : "resume");
        protected override void OnApplicationQuit() => heard.Add("quit");
    }

    /// <summary>
    /// Overrides nothing, so its callback flags must come out as None.
    /// </summary>
    sealed class Deaf : Component;

    [Fact]
    public void Components_hear_pause_resume_and_quit_only_when_they_listen()
    {
        // Disposed by hand instead of with using, because the quit is sent during disposal and the
        // list is checked after it.
        var host = new TestHost(standardModules: true);
        Listener listener;
        try
        {
            listener = new SceneObject("L").AddComponent<Listener>();
            var off = new SceneObject("Off").AddComponent<Listener>();
            off.Enabled = false;
            // The mask limits the comparison to the two flags under test.
            Assert.Equal(Callbacks.OnApplicationPause | Callbacks.OnApplicationQuit, listener.OverriddenCallbacks & (Callbacks.OnApplicationPause | Callbacks.OnApplicationQuit));
            Assert.Equal(Callbacks.None, new SceneObject("D").AddComponent<Deaf>().OverriddenCallbacks);
            host.Frame();
            Application.SetPaused(true);
            // Setting the same state again is not a change, so the list ends up with a single
            // "pause".
            Application.SetPaused(true);
            Application.SetPaused(false);
            Assert.Empty(off.heard);
        }
        finally { host.Dispose(); }
        Assert.Equal(new[] { "pause", "resume", "quit" }, listener.heard);
    }

    [Fact]
    public void A_source_reports_the_samples_it_plays_and_silence_when_muted()
    {
        using var host = new TestHost(standardModules: true);
        // A ramp that climbs by 0.01 per sample and starts over every 100 samples, so neighbouring
        // samples have a known difference.
        var data = Enumerable.Range(0, 44100).Select(i => (i % 100) / 100f).ToArray();
        var source = new SceneObject("S").AddComponent<AudioSource>(s => { s.Clip = AudioClip.FromFloats("ramp", data, 1, 44100); s.Loop = true; });
        host.Frame();
        source.Play();
        host.Frame(10);
        var buffer = new float[4];
        source.GetOutputData(buffer, 0);
        Assert.Contains(buffer, v => v > 0f);
        Assert.Equal(0.01f, buffer[3] - buffer[2], 3);                 // consecutive samples of the ramp
        source.Mute = true;
        // Muting shows in the very next read, with no frame in between.
        source.GetOutputData(buffer, 0);
        Assert.All(buffer, v => Assert.Equal(0f, v));
    }
}

public class MapExtrasTests
{
    [Fact]
    public void Every_map_plays_level_music_and_has_the_frame_label()
    {
        using var host = new TestHost(standardModules: true);
        // The level content is registered before the map that uses it is loaded.
        Hordefall.Game.Content.GameContent.RegisterLevelContent();
        Engine.Net.Network.OfflineMode = true;
        // These two keys name the map and the sector to play, so they are stored before the load.
        Prefs.SetString("locationName", "map2");
        Prefs.SetInt("locationNum", 0);
        Scenes.LoadNow("map2");
        host.Frame(2);
        Assert.Single(Scenes.Active.FindComponents<MusicPlayer>());
        Assert.NotNull(Scenes.Active.FindComponent<NoticeSounds>());
        // One frame-rate label: the counter leaves the showing to the HUD's label.
        Assert.False(Scenes.Active.FindComponent<fpsCounter>(includeInactive: true)!.drawLabel);
        Assert.NotNull(MusicPlayer.musicSource);
        Assert.True(MusicPlayer.musicSource!.Loop);
    }
}
