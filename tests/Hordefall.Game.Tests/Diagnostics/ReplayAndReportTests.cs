/*
 * Plays whole game sessions from command lines and checks the JSON report each leaves, chiefly its
 * state hash, frame count and field types. Most tests go through a SessionRun, which owns a new
 * folder, puts its path in place of {dir} and runs the launcher inside the test process. The
 * recording test first drives a host by hand and then replays its file through the launcher, while
 * the fight test starts separate dotnet processes. A report can be read only after the run that
 * writes it, so Clean comes before Report.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Input;
using Hordefall.Game.Player;

namespace Hordefall.Game.Tests.Diagnostics;

public class ReplayAndReportTests
{
    /// <summary>
    /// {dir} is plain text here and is filled in by SessionRun.Run. The string ends inside the data
    /// path, so a test can add "/idle" to get a store of its own, or a space and further options.
    /// </summary>
    const string Map = "--headless --scene map1 --data-dir {dir}/data";

    /// <summary>
    /// Splitting happens before {dir} is replaced, so a temp path with spaces in it still arrives
    /// as one argument.
    /// </summary>
    static string[] Args(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    static double X(JsonObject report) => report["players"]![0]!["position"]![0]!.GetValue<double>();

    /// <summary>
    /// The idle run is the yardstick: both scripts close the same windows at the same frames and
    /// quit at 300, so the held axis is the only input that differs.
    /// </summary>
    [Fact]
    public void A_replay_walking_right_for_two_seconds_moves_the_character_and_changes_the_hash()
    {
        using var run = new SessionRun();
        // A first launch shows the help over the objective window, which holds the level until closed.
        const string Windows = "150 tap CloseHelp\n155 tap ObjectiveClose\n";
        run.Write("idle.txt", "# stand still\nscene map1\n" + Windows + "300 quit\n");
        // The axis is held from frame 160, after the objective window closes at 155, to frame 280:
        // 120 frames, or two seconds at 60 a second.
        run.Write("walk.txt", "# walk right for two seconds\nscene map1\n" + Windows + "160 axis Horizontal 1\n280 axis Horizontal 0\n300 quit\n");
        // Each over a fresh store, so both open on a first launch.
        run.Clean(Args(Map + "/idle --replay {dir}/idle.txt --report {dir}/idle.json"));
        run.Clean(Args(Map + "/walk --replay {dir}/walk.txt --report {dir}/walk.json"));
        var idle = run.Report("idle.json");
        var walk = run.Report("walk.json");
        Assert.Equal(300, walk["frames"]!.GetValue<int>());
        // Measuring against the idle run rather than the spawn point cancels whatever shift both
        // runs share.
        Assert.True(X(walk) - X(idle) > 2, $"walked from {X(idle)} to {X(walk)}");
        Assert.NotEqual(idle["stateHash"]!.GetValue<string>(), walk["stateHash"]!.GetValue<string>());
    }

    [Fact]
    public void A_recorded_headless_session_replays_to_the_same_state_hash()
    {
        using var run = new SessionRun();
        var record = new HostOptions { Headless = true, Scene = "map1", DataDir = run.PathOf("rec"), Seed = 5, RecordPath = run.PathOf("session.txt") };
        string recorded;
        // The hash has to be taken inside this block, while the host's scene is still alive; the
        // recording is read after the host is disposed.
        using (var host = StandardModules.CreateHost(record))
        {
            GameSetup.Register(host);
            Hordefall.Game.GameSetup.RegisterOptions();
            host.Start();
            var sim = Input.Simulate;
            // One frame runs before the player is looked up, and it counts as the first of the
            // recorded frames.
            host.RunFrame();
            var body = Scenes.Active.FindComponent<PlayerMovement>()!.animatorObj;
            var from = body.Position;
            // Starting at 1 accounts for the frame already run: 1 + 159 = 160, the count the
            // replay must report.
            for (int i = 1; i < 160; i++)
            {
                // Input is set before RunFrame, so it belongs to the frame about to run. D is held
                // for frames 20 to 89 and W for 60 to 119, so both are down for 30 frames.
                if (i == 20) sim.Press(Key.D);
                if (i == 40) sim.MoveMouse(new System.Numerics.Vector2(40, 5));
                if (i == 60) sim.Press(Key.W);
                if (i == 90) sim.Release(Key.D);
                if (i == 100) sim.Tap(Key.PageUp);
                if (i == 120) sim.Release(Key.W);
                host.RunFrame();
            }
            Assert.True(System.Numerics.Vector3.Distance(from, body.Position) > 1f, "the recorded input moved the character");
            recorded = StateHash.Format(StateHash.Compute());
        }
        var text = File.ReadAllText(record.RecordPath);
        Assert.Contains("seed 5\n", text);
        Assert.Contains("down key:PageUp", text);

        // No scene, seed or frame count is passed, so these have to come from the recording. The
        // data folder is a new one, which keeps the first session's store out of the replay.
        run.Clean(Args("--headless --data-dir {dir}/play --replay {dir}/session.txt --report {dir}/r.json --hash-every 40"));
        var report = run.Report("r.json");
        Assert.Equal(160, report["frames"]!.GetValue<int>());
        Assert.Equal(recorded, report["stateHash"]!.GetValue<string>());
        // One hash line every 40 frames over 160 frames makes four.
        Assert.Equal(4, File.ReadAllLines(Path.Combine(run.Dir, "play", "hordefall.log")).Count(l => l.Contains(" state hash ")));
    }

    [Fact]
    public void A_seeded_fight_ends_in_the_same_state_in_every_process()
    {
        // Zombies fall and their bodies tumble on the ground and on each other: the contacts between
        // them once came out differently in every process (never twice in one), so this runs the
        // built game twice side by side, each in its own process.
        using var run = new SessionRun();
        // ToList starts both processes at once. Left lazy, the Select would start the second only
        // when the loop below had finished with the first.
        var runs = new[] { "a", "b" }.Select(name =>
        {
            var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            // These arguments bypass SessionRun.Run, so {dir} would not be replaced and the paths
            // are built with PathOf.
            foreach (var a in new[] { Online.GameClients.GameDll, "--headless", "--seed", "7", "--scene", "map2", "--sector", "1", "--autopilot", "--frames", "2400", "--data-dir", run.PathOf(name), "--report", run.PathOf(name + ".json") })
                info.ArgumentList.Add(a);
            return System.Diagnostics.Process.Start(info)!;
        }).ToList();
        foreach (var p in runs)
        {
            string err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"exit status {p.ExitCode}: {err}");
        }
        var a = run.Report("a.json");
        var b = run.Report("b.json");
        // Without some kills the two runs could agree simply because nothing happened, so the
        // fight must yield at least three frags.
        Assert.True(a["level"]!["frags"]!.GetValue<int>() >= 3, a["level"]!.ToJsonString());
        // The player entries are compared before the hash because their text shows which value
        // differs, while a hash shows only that something does.
        Assert.Equal(a["players"]![0]!.ToJsonString(), b["players"]![0]!.ToJsonString());
        Assert.Equal(a["stateHash"]!.GetValue<string>(), b["stateHash"]!.GetValue<string>());
    }

    [Fact]
    public void The_report_of_a_map_run_has_every_field_with_its_type()
    {
        using var run = new SessionRun();
        // SessionRun creates only its top folder, so the run itself has to make "out" for the
        // report.
        run.Clean(Args(Map + " --frames 90 --sector 1 --report {dir}/out/report.json"));
        var r = run.Report("out/report.json");

        // A missing field and a JSON null both read as Null here. A field whose list includes Nul
        // may therefore be absent; one without it must be present with a value.
        void Is(JsonNode? node, string path, params JsonValueKind[] kinds)
        {
            var kind = node?.GetValueKind() ?? JsonValueKind.Null;
            Assert.True(kinds.Contains(kind), $"{path} is {kind}, expected {string.Join(" or ", kinds)}");
        }
        // JSON has separate kinds for true and false, so a field that may be either lists T and F,
        // while F alone demands false.
        const JsonValueKind S = JsonValueKind.String, N = JsonValueKind.Number, Nul = JsonValueKind.Null,
            A = JsonValueKind.Array, T = JsonValueKind.True, F = JsonValueKind.False;

        Is(r["version"], "version", S);
        Assert.Equal("map1", r["scene"]!.GetValue<string>());
        Assert.Equal(1, r["sector"]!.GetValue<int>());
        Assert.Equal(90, r["frames"]!.GetValue<int>());
        // Game time runs at the frame time until the objective window holds it a second in.
        Assert.InRange(r["gameSeconds"]!.GetValue<double>(), 1.0, 1.5);
        foreach (var k in new[] { "median", "p95", "max", "simMedian", "drawMedian" }) Is(r["frameMs"]![k], "frameMs." + k, N);
        foreach (var k in new[] { "peakManagedBytes", "peakWorkingSetBytes", "gen0", "gen1", "gen2" }) Is(r["memory"]![k], "memory." + k, N);
        Assert.True(r["memory"]!["peakManagedBytes"]!.GetValue<long>() > 0);

        var players = r["players"]!.AsArray();
        var p = Assert.Single(players)!;
        Assert.Equal(1, p["actor"]!.GetValue<int>());
        Is(p["bot"], "bot", F);
        Is(p["class"], "class", N);
        foreach (var k in new[] { "health", "armour" }) Is(p[k], k, N, Nul);
        Is(p["dead"], "dead", T, F);
        Assert.Equal(3, p["position"]!.AsArray().Count);
        Is(p["position"]![0], "position[0]", N);
        Is(p["weaponInHand"], "weaponInHand", S, Nul);
        Is(p["slots"], "slots", A, Nul);
        foreach (var k in new[] { "grenades", "frags", "headshots" }) Is(p[k], k, N, Nul);
        // Tighter than the loop above, which also lets null through: on this map the grenade count
        // must be a number.
        Is(p["grenades"], "grenades", N);

        foreach (var k in new[] { "alive", "spawned", "killed", "headshots", "ragdolls" }) Is(r["zombies"]![k], "zombies." + k, N, Nul);
        Is(r["zombies"]!["killed"], "zombies.killed", N);
        Is(r["level"]!["objective"], "level.objective", S);
        foreach (var k in new[] { "goal", "fragsToGo", "result" }) Is(r["level"]![k], "level." + k, N, Nul);
        Is(r["level"]!["finished"], "level.finished", T, F, Nul);
        foreach (var k in new[] { "info", "warning", "error" }) Is(r["log"]![k], "log." + k, N);
        Assert.Matches("^[0-9a-f]{16}$", r["stateHash"]!.GetValue<string>());

        // Filtering by the listed names lets other top-level fields stand anywhere between them,
        // yet still fails when a listed one is missing or out of order.
        var order = r.Select(kv => kv.Key).ToList();
        string[] listed = ["version", "scene", "sector", "frames", "gameSeconds", "frameMs", "memory", "players", "zombies", "level", "log", "stateHash"];
        Assert.Equal(listed, order.Where(listed.Contains));
    }

    [Fact]
    public void The_game_options_and_scene_names_reach_the_usage_and_the_checks()
    {
        using var run = new SessionRun();
        run.Clean("--help");
        Assert.Contains("--sector N", run.Out.ToString());

        // Run replaces Out and Err on each call, so every check below sees the text of the latest
        // run only. Status 2 is what refused arguments return.
        Assert.Equal(2, run.Run("--headless", "--scene", "map9"));
        Assert.Contains("unknown scene \"map9\"; the scenes are: ", run.Err.ToString());
        Assert.Contains("map1, map2, map3", run.Err.ToString());

        Assert.Equal(2, run.Run("--headless", "--sector", "two"));
        Assert.Contains("--sector needs a number", run.Err.ToString());

        // A sector the map does not have stops the run before it starts, from the command line or a replay's header.
        Assert.Equal(2, run.Run(Args("--headless --scene map1 --sector 99 --data-dir {dir}/s")));
        // An exact match, so the refusal must be the only thing written to the error output.
        Assert.Equal("--sector 99: map \"map1\" has sectors 0 to 2", run.Err.ToString().Trim());
        Assert.Equal(2, run.Run(Args("--headless --scene map_tutor --sector 2 --data-dir {dir}/s")));
        Assert.Contains("map \"map_tutor\" has sectors 0 to 1", run.Err.ToString());
        // The sector comes from the replay's header this time, and the same range message must
        // come back with the file and header named in front of it.
        run.Write("far.txt", "scene map2\nsector 3\n10 quit\n");
        Assert.Equal(2, run.Run(Args("--headless --replay {dir}/far.txt --data-dir {dir}/s")));
        Assert.Equal($"replay {run.PathOf("far.txt")}: header \"sector\": --sector 3: map \"map2\" has sectors 0 to 2", run.Err.ToString().Trim());

        // Clean demands status 0, so a sector without a scene is only warned about and the run
        // goes on.
        run.Clean(Args("--headless --frames 3 --sector 1 --data-dir {dir}/s"));
        Assert.Contains("[Warning] --sector is ignored without --scene", run.Err.ToString());
    }
}
