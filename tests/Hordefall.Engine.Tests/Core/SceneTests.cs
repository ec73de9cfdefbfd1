/*
 * Exercises scene loading on a headless TestHost, and with it the frame limit, command-line
 * parsing and the size limit of the log file. The load tests register a builder under a name, ask
 * for the load, run frames and then look at Scenes.Active and at what was logged. Marker and
 * Keeper count the callbacks they get, which shows which objects woke, started or went on running.
 * Clock, Log, Scenes and CommandLine hold static state, so order matters: counters are reset
 * before the load they measure, and changed settings are put back.
 */
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Tests.Support;

namespace Hordefall.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// The count is static because the builders create the markers and keep no reference to them;
    /// each test that reads it must first set it to 0.
    /// </summary>
    sealed class Marker : Component
    {
        public static int Awakes;
        protected internal override void Awake() => Awakes++;
    }

    sealed class Keeper : Component
    {
        public int Updates, Starts, Ticks, Pauses;
        protected internal override void Start() { Starts++; StartRoutine(Tick()); }
        protected internal override void Update() => Updates++;
        protected internal override void OnApplicationPause(bool pauseStatus) => Pauses++;

        System.Collections.IEnumerator Tick()
        {
            // Yielding null waits for the next frame, so Ticks grows by one a frame for as long as
            // the routine is kept running.
            while (true) { Ticks++; yield return null; }
        }
    }

    [Fact]
    public void An_object_kept_across_a_load_keeps_its_updates_routines_and_application_notifications()
    {
        using var t = new TestHost();
        Scenes.Register("next", _ => { var fresh = new SceneObject("fresh"); fresh.Tag = "Untagged"; });
        var keeper = new SceneObject("keeper") { SurvivesSceneLoad = true }.AddComponent<Keeper>();
        var late = new SceneObject("late") { SurvivesSceneLoad = true }.AddComponent<Keeper>();
        late.Enabled = false;                                   // woken, not started: it starts in the new scene
        t.Frame(3);
        // Taken before the load, so that only growth during and after it can satisfy the checks
        // below.
        int updates = keeper.Updates, ticks = keeper.Ticks;
        Assert.True(Scenes.Load("next"));
        t.Frame(3);
        Assert.Equal("next", Scenes.Active.Name);
        // The load happens within these three frames, and the kept object may not miss an update
        // in any of them.
        Assert.True(keeper.Updates >= updates + 3, $"updates {updates} -> {keeper.Updates}");
        Assert.True(keeper.Ticks >= ticks + 3, $"routine ticks {ticks} -> {keeper.Ticks}");
        Assert.Equal(1, keeper.Starts);
        Application.SetPaused(true);
        Application.SetPaused(false);
        // Pausing and resuming notify once each, which makes 2; a keeper registered again by the
        // load would count more.
        Assert.Equal(2, keeper.Pauses);
        late.Enabled = true;
        t.Frame();
        Assert.Equal(1, late.Starts);
        Assert.True(late.Updates >= 1);
    }

    [Fact]
    public void Asynchronous_load_holds_at_0_9_until_activation_then_replaces_the_scene()
    {
        using var t = new TestHost();
        Scenes.RegisterStepped("stepped", Build);
        static IEnumerable<float> Build(Scene s)
        {
            for (int i = 0; i < 4; i++)
            {
                new SceneObject("piece" + i).AddComponent<Marker>();
                // Yields 0.25, 0.5, 0.75 and 1, the share built so far; the operation's own
                // progress stays at 0.9 or below until the scene is activated.
                yield return (i + 1) / 4f;
            }
        }
        var old = new SceneObject("old");
        var keeper = new SceneObject("keeper") { SurvivesSceneLoad = true };
        Marker.Awakes = 0;

        var op = Scenes.LoadAsync("stepped");
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        // Ten frames are more than the four build steps need, so the last sample shows a scene
        // that is fully built and only waiting for activation.
        for (int i = 0; i < 10; i++) { t.Frame(); progress.Add(op.Progress); }

        Assert.Equal(0f, progress[0]);
        Assert.All(progress, p => Assert.InRange(p, 0f, 0.9f));
        Assert.Equal(0.9f, progress[^1]);
        Assert.Equal(0, Marker.Awakes);                 // nothing wakes before activation
        Assert.True(Scenes.IsLoading);
        Assert.True(old.IsAlive);

        op.AllowSceneActivation = true;
        t.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("stepped", Scenes.Active.Name);
        // All four pieces wake in the activation frame, the same one that destroys the old object
        // and carries the keeper over.
        Assert.Equal(4, Marker.Awakes);
        Assert.True(old.IsDestroyed);
        Assert.True(keeper.IsAlive);
        Assert.Same(keeper, Scenes.Active.Find("keeper"));
        Assert.False(Scenes.IsLoading);
    }

    [Fact]
    public void Unknown_scene_names_are_errors_and_the_frame_goes_on()
    {
        using var t = new TestHost();
        Assert.False(Scenes.Load("nowhere"));
        var op = Scenes.LoadAsync("nowhere");
        Assert.True(op.Failed);
        t.Frame(2);
        // Load reports the unknown name by returning false and LoadAsync by a failed operation;
        // each logs the line once, which makes 2.
        Assert.Equal(2, Log.Count("Scene \"nowhere\" does not exist."));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_builder_that_throws_leaves_the_active_scene_and_wakes_nothing_of_the_half_built_one(bool async)
    {
        using var t = new TestHost();
        Scenes.Register("home", s => _ = new SceneObject("home"));
        Scenes.RegisterStepped("broken", Broken);
        static IEnumerable<float> Broken(Scene s)
        {
            new SceneObject("first half").AddComponent<Marker>();
            yield return 0.5f;
            // Thrown only after one marker exists and one step has been yielded, so there is a
            // half-built scene to discard.
            throw new InvalidOperationException("the builder broke");
        }
        Scenes.LoadNow("home");
        var home = Scenes.Active;
        Marker.Awakes = 0;
        if (async)
        {
            var op = Scenes.LoadAsync("broken");
            t.Frame(6);
            // A failed operation also counts as done, so code that waits on IsDone must look at
            // Failed as well.
            Assert.True(op.IsDone && op.Failed);
        }
        else Assert.False(Scenes.LoadNow("broken"));
        t.Frame(2);
        Assert.Same(home, Scenes.Active);
        Assert.NotNull(Scenes.Active.Find("home"));
        Assert.Equal(0, Marker.Awakes);
        Assert.Equal(1, Log.Count("Scene \"broken\" failed to build"));
        Assert.Contains(Faults.Current.BySource, s => s.Key == "Scene \"broken\" builder");
    }

    [Fact]
    public void A_headless_run_of_n_frames_ends_by_itself()
    {
        using var t = new TestHost(configure: o => o.Frames = 25);
        // Run returns only when the host quits, so reaching this result shows that the limit of 25
        // frames ended it.
        Assert.Equal(0, t.Host.Run());
        Assert.Equal(25, Clock.FrameCount);
        Assert.True(File.Exists(Path.Combine(t.DataDir, "hordefall.log")));
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--headless", "--frames", "5", "--scene", "map1", "--zone", "2" }, true)]
    [InlineData(new[] { "--bogus" }, false)]
    [InlineData(new[] { "--frames" }, false)]
    [InlineData(new[] { "--frames", "-3" }, false)]
    [InlineData(new[] { "--scene", "--headless" }, false)]
    public void Command_line_accepts_the_known_options_only(string[] args, bool ok)
    {
        CommandLine.AddOption("--zone", "N", "a game's own option");
        var o = CommandLine.Parse(args, out var error);
        // Game options are static. They are cleared before the asserts, since a failing assert
        // would otherwise leave --zone registered for later tests.
        CommandLine.ClearGameOptions();
        Assert.Equal(ok, o != null);
        Assert.Equal(ok, error == null);
        // Only the long row is both accepted and longer than two arguments, so the values are
        // checked for that one alone.
        if (args.Length > 2 && ok)
        {
            Assert.True(o!.Headless);
            Assert.Equal(5, o.Frames);
            Assert.Equal("map1", o.Scene);
            Assert.Equal("2", o.Extra["zone"]);
        }
    }
}

public class PlainBuilderLoadTests
{
    [Fact]
    public void A_plain_builder_loaded_asynchronously_fills_the_new_scene()
    {
        using var t = new TestHost();
        Scenes.Register("plain", s => _ = new SceneObject("built"));
        var op = Scenes.LoadAsync("plain");
        // The bound makes a load that never finishes fail the test instead of hanging it.
        Assert.True(t.Until(() => op.IsDone, 10));
        Assert.Equal("plain", Scenes.Active.Name);
        Assert.NotNull(Scenes.Active.Find("built"));
    }
}

public class LogFileTests
{
    [Fact]
    public void A_large_log_file_is_moved_aside_when_opened_and_the_new_one_starts_empty()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "hordefall.log");
        long saved = Log.MaxFileBytes;
        try
        {
            // The 500 bytes written next exceed this limit of 100, so OpenFile moves the old file
            // to the same path with ".1" added.
            Log.MaxFileBytes = 100;
            File.WriteAllText(path, new string('x', 500));
            Log.OpenFile(path);
            Log.Info("fresh line");
            // Closed before the file is read back. The second CloseFile below covers a throw
            // before this point, as an open file could keep the folder from being deleted.
            Log.CloseFile();
            Assert.Equal(500, new FileInfo(path + ".1").Length);
            Assert.Contains("fresh line", File.ReadAllText(path));
            Assert.DoesNotContain("xxx", File.ReadAllText(path));
        }
        finally
        {
            Log.MaxFileBytes = saved;
            Log.CloseFile();
            Directory.Delete(dir, true);
        }
    }
}
