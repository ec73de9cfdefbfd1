/*
 * Plays and records input through complete GameHosts and checks what the UI, the components and
 * the clock make of it. Host puts the input, UI and session modules on a new host; a test sets
 * Replay, RecordPath or Frames in the options beforehand and then drives the host to its end or
 * frame by frame. Scenes, bindings, input and clock are static, so the tests read them directly,
 * and one host is disposed before the next is made.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Input;
using Hordefall.Engine.Ui;
using InputApi = Hordefall.Engine.Input.Input;

namespace Hordefall.Engine.Tests.Hosting;

public class ReplayTests
{
    /// <summary>Counts what a component sees of a key and a virtual button each frame.</summary>
    sealed class Probe : Component
    {
        /// <summary>
        /// Down counts rise in the frame a press begins, held counts in each frame it lasts, so a
        /// press of one frame gives 1 for both.
        /// </summary>
        public int PageUpDowns, PageUpHeld, WeaponDowns, SprintHeld;

        protected internal override void Update()
        {
            if (InputApi.GetKeyDown(Key.PageUp)) PageUpDowns++;
            if (InputApi.GetKey(Key.PageUp)) PageUpHeld++;
            if (InputApi.GetButtonDown("Weapon")) WeaponDowns++;
            if (InputApi.GetButton("Sprint")) SprintHeld++;
        }
    }

    /// <summary>
    /// Returns the host unstarted: the caller either lets Run do everything or calls Start and then
    /// steps the frames itself.
    /// </summary>
    static GameHost Host(SessionFolder f, HostOptions o)
    {
        var host = new GameHost(o);
        // The engine binds no names of its own: these tests use the input tests' set.
        InputApi.ClearBindings();
        InputApi.Bind(Input.InputTestHost.Bindings);
        host.AddModule(new InputModule());
        host.AddModule(new UiModule());
        host.AddModule(new SessionModule());
        return host;
    }

    [Fact]
    public void A_replay_tap_clicks_the_named_ui_button_and_names_a_missing_one()
    {
        using var f = new SessionFolder();
        int plays = 0, quits = 0, left = 0, right = 0;
        Scenes.Register("menu", _ =>
        {
            var canvas = UiBuild.Canvas("Menu");
            UiBuild.Button("Play", canvas.Transform, new Vector2(1, 1), new Vector2(-150, -80), new Vector2(200, 60), "Play", () => plays++);
            UiBuild.Button("Quit", canvas.Transform, new Vector2(0, 0), new Vector2(150, 80), new Vector2(200, 60), "Quit", () => quits++);
            // A click on this inactive button would add 100, so it could not be mistaken for a
            // click on Quit.
            var hidden = UiBuild.Button("Settings", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60), "Settings", () => quits += 100);
            hidden.SceneObject.SetActive(false);
            // Two buttons share the name Go under different parents, so the script has to write
            // Right/Go to pick one.
            var l = UiBuild.Element("Left", canvas.Transform, new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(300, 300));
            UiBuild.Button("Go", l.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50), "Go", () => left++);
            var r = UiBuild.Element("Right", canvas.Transform, new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(300, 300));
            UiBuild.Button("Go", r.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50), "Go", () => right++);
        });
        var o = f.Options("menu");
        o.Replay = ReplayScript.Parse("4 tap Play\n7 tap Settings\n9 tap Right/Go\n20 quit\n", "menu.txt");
        using var host = Host(f, o);
        Assert.Equal(0, host.Run());
        Assert.Equal((1, 0, 0, 1), (plays, quits, left, right));
        Assert.Equal(20, Clock.FrameCount);
        Assert.Contains(Log.Texts, t => t.Contains("menu.txt line 2: no active UI element named \"Settings\" in scene \"menu\""));
    }

    [Fact]
    public void A_replay_text_line_types_into_the_focused_field_and_a_recording_writes_it_back()
    {
        using var f = new SessionFolder();
        TextField? field = null;
        Scenes.Register("form", _ =>
        {
            var canvas = UiBuild.Canvas("Form");
            var rt = UiBuild.Element("NameField", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40));
            // Kept outside the builder so that the value can still be read after the host is
            // disposed.
            field = rt.SceneObject.AddComponent<TextField>();
        });
        var o = f.Options("form");
        o.RecordPath = f.PathOf("typed.txt");
        // The tap gives the field focus before the typing at frame 8. The space after the unquoted
        // Zed is dropped, while the quoted text keeps its leading one, so the field ends up with a
        // single space between them.
        o.Replay = ReplayScript.Parse("4 tap NameField\n8 text Zed \n9 text \" the 2nd\"\n12 quit\n", "form.txt");
        // The host is disposed here, before the recording is read back.
        using (var host = Host(f, o)) Assert.Equal(0, host.Run());
        Assert.Equal("Zed the 2nd", field!.Value);
        var recorded = ReplayScript.Parse(File.ReadAllText(f.PathOf("typed.txt")), "typed.txt");
        Assert.Equal(["Zed", " the 2nd"], recorded.Events.Where(e => e.Action == ReplayAction.Text).Select(e => e.Name));
    }

    [Theory]
    [InlineData("5 axis Horizontal 1\n", null, 5)]          // no quit line: after the last line
    [InlineData("5 axis Horizontal 1\n9 quit\n", null, 9)]
    [InlineData("5 axis Horizontal 1\n9 quit\n", 7, 7)]    // --frames shorter than the replay
    [InlineData("5 axis Horizontal 1\n9 quit\n", 20, 9)]   // the quit line ends a longer --frames
    public void A_replay_ends_the_run_at_its_quit_line_or_last_line(string text, int? frames, int last)
    {
        using var f = new SessionFolder();
        var o = f.Options();
        o.Frames = frames;
        o.Replay = ReplayScript.Parse(text, "end.txt");
        using var host = Host(f, o);
        // The limit of 100 turns a replay that does not end into a failed assert instead of a
        // hang.
        Assert.True(host.RunUntil(() => host.QuitRequested, 100), "the run ends");
        // Whichever end comes first counts: --frames 7 stops before the quit line at 9, while with
        // --frames 20 the quit line does.
        Assert.Equal(last, Clock.FrameCount);
    }

    [Fact]
    public void A_key_tapped_between_two_frames_reads_as_one_press()
    {
        using var f = new SessionFolder();
        Scenes.Register("probe", _ => new SceneObject("Probe").AddComponent<Probe>());
        using var host = Host(f, f.Options("probe"));
        host.Start();
        var probe = Scenes.Active.FindComponent<Probe>()!;
        host.RunFrames(2);
        // Press and release both happen before the next frame runs, so polling the key's state
        // alone would miss them. The tap must still show for one frame, and in only one of the
        // three that follow.
        InputApi.Simulate.Tap(Key.PageUp);
        InputApi.Simulate.Tap(Key.Q);
        host.RunFrames(3);
        Assert.Equal((1, 1, 1), (probe.PageUpDowns, probe.PageUpHeld, probe.WeaponDowns));
    }

    [Fact]
    public void A_recording_replays_the_same_input_frame_by_frame()
    {
        using var f = new SessionFolder();
        var seen = new List<string>();
        Scenes.Register("probe", _ => new SceneObject("Probe").AddComponent<Probe>());

        // One line of text for all the input state after a frame. The frame's duration is part of
        // it, so the replay has to match the recording's timing as well as its keys.
        string Sample() => $"{Clock.FrameCount} {InputApi.GetAxis("Horizontal"):0.####} {InputApi.GetAxis("Mouse X"):0.####} " +
            $"{InputApi.GetButton("Sprint")} {InputApi.GetKey(Key.PageUp)} {InputApi.MousePosition} {InputApi.TouchCount} {Clock.UnscaledDeltaTime}";

        var record = f.Options("probe");
        record.RecordPath = f.PathOf("session.txt");
        var live = new List<string>();
        using (var host = Host(f, record))
        {
            host.Start();
            var sim = InputApi.Simulate;
            for (int i = 0; i < 40; i++)
            {
                if (i == 3) sim.Press(Key.D);
                if (i == 5) sim.MoveMouseTo(300, 200);
                if (i == 8) sim.Press(Key.LeftShift);
                if (i == 12) sim.Tap(Key.PageUp);
                if (i == 14) sim.TouchDown(1, new Vector2(900, 100));
                if (i == 16) sim.MoveMouse(new Vector2(12, 0));
                if (i == 20) { sim.Release(Key.D); sim.TouchUp(1); }
                if (i == 25) sim.Release(Key.LeftShift);
                // Input simulated at index i is seen by the frame run here, which is number i + 1.
                // The press of D at i == 3 is therefore recorded as "4 down key:D", and the last
                // of the 40 frames gives "40 quit".
                host.RunFrame();
                live.Add(Sample());
            }
        }
        var text = File.ReadAllText(record.RecordPath);
        Assert.Contains("\n4 down key:D\n", text);
        Assert.Contains("\n40 quit\n", text);

        var replay = f.Options();
        replay.Replay = ReplayScript.Load(record.RecordPath);
        replay.Scene = "probe";
        using (var host = Host(f, replay))
        {
            host.Start();
            // The recorded quit line ends this loop after frame 40, so both lists should hold 40
            // samples.
            while (!host.QuitRequested)
            {
                host.RunFrame();
                seen.Add(Sample());
            }
        }
        // Compares the lists entry by entry, so the first frame that differs is the one reported.
        Assert.Equal(live, seen);
    }
}
