/*
 * Runs GameLauncher inside the test process with a small game of two scenes and one option, and
 * checks the exit status, the console text and the files left behind. Launch builds the launcher,
 * runs it to its end and returns a Run that holds both writers, the status and the number of times
 * the yard was built. The statuses expected are 0 for success, 2 for bad arguments or replay
 * input, 1 for an output path or window that cannot be opened, and FaultStatus for a run that
 * logged errors. A SessionFolder gives each test its own place for files.
 */
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;

namespace Hordefall.Engine.Tests.Hosting;

public class LauncherTests
{
    /// <summary>A component whose update throws from its third frame on.</summary>
    sealed class Mine : Component
    {
        /// <summary>
        /// Counts from 1, so a run of five frames throws in frames 3, 4 and 5: the three faults the
        /// last test reads from the report.
        /// </summary>
        int frames;
        protected internal override void Update()
        {
            if (++frames >= 3) throw new InvalidOperationException("the mine went off");
        }
    }

    sealed class Run
    {
        public readonly StringWriter Out = new(), Err = new();
        public int YardBuilds;
        public int Code;
        /// <summary>
        /// Filled in after construction, because the launcher's scene builder captures this Run to
        /// count the yard builds.
        /// </summary>
        public GameLauncher Launcher = null!;
    }

    // A game with one scene and one option of its own; the window probe answers what the test says.
    static Run Launch(SessionFolder f, string? windowProblem, params string[] args)
    {
        var r = new Run();
        r.Launcher = new GameLauncher
        {
            RegisterOptions = () => CommandLine.AddOption("--zone", "N", "the zone to start in",
                validate: v => int.TryParse(v, out _) ? null : "--zone needs a number",
                check: o => o.Extra.ContainsKey("zone") && o.Scene == null ? "--zone is ignored without --scene" : null),
            RegisterGame = host =>
            {
                // The count tells whether a run got as far as building a scene; rejected input
                // must leave it at 0.
                Scenes.Register("yard", s => { r.YardBuilds++; _ = new SceneObject("Ground"); });
                Scenes.Register("minefield", s => new SceneObject("Mine").AddComponent<Mine>());
            },
            Out = r.Out,
            Err = r.Err,
            WindowProbe = () => windowProblem,
        };
        // Attribute arguments must be constants, so the rows write {dir} for the folder. It is
        // replaced after the line was split at spaces, so a folder path with a space in it stays
        // one argument.
        r.Code = r.Launcher.Run(args.Select(a => a.Replace("{dir}", f.Dir)).ToArray());
        return r;
    }

    [Theory]
    [InlineData("--bogus", 2, "unknown option --bogus")]
    [InlineData("--headless --scene moon", 2, "unknown scene \"moon\"; the scenes are: minefield, yard")]
    [InlineData("--headless --data-dir {dir}/afile", 2, "is a file, not a folder")]
    [InlineData("--headless --data-dir {dir}/afile/sub", 2, "cannot be created or written")]
    [InlineData("--headless --data-dir {dir}/d --screenshot {dir}/afile/shot.png", 1, "--screenshot {dir}/afile/shot.png cannot be written")]
    [InlineData("--headless --data-dir {dir}/d --screenshot {dir}", 1, "it is a folder")]
    [InlineData("--headless --data-dir {dir}/d --record {dir}/afile/rec.txt", 1, "--record {dir}/afile/rec.txt cannot be written")]
    [InlineData("--headless --data-dir {dir}/d --report {dir}", 1, "--report {dir} cannot be written: it is a folder")]
    [InlineData("--headless --data-dir {dir}/d --replay {dir}/bad.txt", 2, "bad.txt, line 3: unknown action \"hop\"")]
    [InlineData("--headless --data-dir {dir}/d --replay {dir}/missing.txt", 2, "missing.txt cannot be read")]
    [InlineData("--data-dir {dir}/d --scene yard", 1, "Cannot open the game window: no display here.")]
    [InlineData("--headless --zone x", 2, "--zone needs a number")]
    public void Bad_input_exits_with_one_line_before_anything_runs(string args, int code, string message)
    {
        using var f = new SessionFolder();
        // A plain file where a folder is needed: paths below it cannot be created, which makes the
        // output options fail.
        File.WriteAllText(f.PathOf("afile"), "not a folder");
        File.WriteAllText(f.PathOf("bad.txt"), "scene yard\n5 down key:A\n9 hop\n");
        // A frame limit, so a check that let the run through would end it rather than hang.
        var r = Launch(f, "no display here", [.. args.Split(' '), "--frames", "3"]);
        Assert.Equal(code, r.Code);
        var err = r.Err.ToString();
        Assert.Contains(message.Replace("{dir}", f.Dir), err);
        Assert.DoesNotContain("   at ", err);   // no stack trace
        // Neither a scene nor a log file in the data folder may exist, which shows that the checks
        // come before the host starts.
        Assert.Equal(0, r.YardBuilds);
        Assert.False(File.Exists(Path.Combine(f.Dir, "d", "hordefall.log")));
    }

    [Fact]
    public void Help_lists_the_engine_and_game_options()
    {
        using var f = new SessionFolder();
        var r = Launch(f, null, "--help");
        Assert.Equal(0, r.Code);
        var usage = r.Out.ToString();
        foreach (var o in new[] { "--record FILE", "--replay FILE", "--report FILE", "--hash-every N", "--verbose", "--zone N", "the zone to start in" })
            Assert.Contains(o, usage);
        // Help that was asked for goes to standard output and leaves the error stream empty; it is
        // a success, not a usage error.
        Assert.Equal("", r.Err.ToString());
    }

    [Fact]
    public void The_console_shows_warnings_and_errors_and_verbose_shows_everything()
    {
        using var f = new SessionFolder();
        // The value 3 passes the option's validate step, but without --scene its check returns a
        // message. That is only a warning, so the run goes on and exits with 0.
        var quiet = Launch(f, null, "--headless", "--frames", "2", "--zone", "3", "--data-dir", f.PathOf("q"));
        Assert.Equal(0, quiet.Code);
        var console = quiet.Err.ToString();
        Assert.Contains("[Warning] --zone is ignored without --scene", console);
        Assert.DoesNotContain("Host started", console);
        // The log file gets the line without --verbose too; the switch only widens what the
        // console shows.
        Assert.Contains("Host started", File.ReadAllText(Path.Combine(f.PathOf("q"), "hordefall.log")));
        Assert.Contains("--zone is ignored without --scene", File.ReadAllText(Path.Combine(f.PathOf("q"), "hordefall.log")));

        var verbose = Launch(f, null, "--headless", "--frames", "2", "--verbose", "--data-dir", f.PathOf("v"));
        Assert.Contains("Host started", verbose.Err.ToString());
    }

    [Fact]
    public void A_replay_header_fills_what_the_command_line_leaves_open()
    {
        using var f = new SessionFolder();
        File.WriteAllText(f.PathOf("r.txt"), "seed 99\nscene yard\nzone 4\n3 quit\n");
        var r = Launch(f, null, "--headless", "--replay", f.PathOf("r.txt"), "--zone", "1", "--data-dir", f.PathOf("d"));
        Assert.Equal(0, r.Code);
        var o = r.Launcher.Options!;
        // Seed and scene come from the header as the command line gives neither. Zone is in both,
        // and the command line's 1 wins over the header's 4.
        Assert.Equal((99, "yard", "1"), (o.Seed, o.Scene, o.Extra["zone"]));
        Assert.Equal(1, r.YardBuilds);
        // No --frames is given: the quit line at frame 3 ends the run.
        Assert.Equal(3, Clock.FrameCount);
    }

    [Theory]
    [InlineData("--scene minefield --frames 10", "caught callback exceptions (Mine.Update x", "1 error line logged; the first: Exception in Mine (Mine.Update): InvalidOperationException: the mine went off")]
    [InlineData("--replay {dir}/tap.txt", "1 error line logged; the first: Replay ", "no active UI element named \"Start\"")]
    public void A_headless_run_with_a_fault_exits_3_and_names_it_unless_errors_are_allowed(string args, string what, string names)
    {
        using var f = new SessionFolder();
        // The yard has no UI, so the tap at frame 2 finds no Start element and logs an error; the
        // quit line then ends the run normally.
        File.WriteAllText(f.PathOf("tap.txt"), "scene yard\n2 tap Start\n5 quit\n");
        var common = ("--headless --data-dir {dir}/d --report {dir}/r.json " + args).Split(' ');
        var r = Launch(f, null, common);
        // The run reaches its end in both rows, and only then do the logged errors turn into the
        // exit status.
        Assert.Equal(GameLauncher.FaultStatus, r.Code);
        var err = r.Err.ToString();
        Assert.Contains("The run failed: ", err);
        Assert.Contains(what, err);
        Assert.Contains(names, err);
        Assert.True(File.Exists(f.PathOf("r.json")), "the report is written all the same");

        // The same arguments again, so the faults occur as before; the switch changes the status
        // and drops the summary line.
        var allowed = Launch(f, null, [.. common, "--allow-errors"]);
        Assert.Equal(0, allowed.Code);
        Assert.DoesNotContain("The run failed", allowed.Err.ToString());
    }

    [Fact]
    public void A_clean_run_exits_0_with_no_error_and_no_fault_in_its_report()
    {
        using var f = new SessionFolder();
        var r = Launch(f, null, "--headless", "--scene", "yard", "--frames", "5", "--data-dir", f.PathOf("d"), "--report", f.PathOf("r.json"));
        Assert.Equal(0, r.Code);
        var report = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(f.PathOf("r.json")))!;
        Assert.Equal(0, (int)report["log"]!["error"]!);
        Assert.Equal(0, (int)report["faults"]!["callbacks"]!);

        var mined = Launch(f, null, "--headless", "--scene", "minefield", "--frames", "5", "--data-dir", f.PathOf("d"), "--report", f.PathOf("m.json"), "--allow-errors");
        var faults = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(f.PathOf("m.json")))!["faults"]!;
        // Faults are counted by component and method, and --allow-errors does not take them out of
        // the report.
        Assert.Equal(3, (int)faults["bySource"]!["Mine.Update"]!);
    }
}
