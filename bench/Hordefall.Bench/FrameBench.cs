using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Game.Content;
using Hordefall.Game.Hud;
using Hordefall.Game.Level;
using Hordefall.Game.Zombies;
using static Raylib_cs.Raylib;

namespace Hordefall.Bench;

/// <summary>
/// The real game in its window against the raw raylib program (the shared bench/raw-raylib: a city
/// block of lit boxes, `city perbox 0 4 600 60`) on the same display, in runs that alternate: a block
/// of the game's frames, then one run of the raw program, and again. Each scene runs in a host of its
/// own, started on it as the command line starts a sector; in a sector the objective window is closed
/// (the mission runs), the measuring waits until the sector's zombie budget is alive and the player is
/// kept alive. Prints each figure's distribution, the spread over the repeats, the game's frame split
/// into its logic, the renderer's own CPU time (culling, batching, GL calls, the UI) and the wait in the
/// end-of-frame swap (where the thread waits for the rasteriser), the raw program's p50 and CPU per
/// frame, and the ratio game median / raw p50 per repeat; then a level's load and unload.
/// Arguments: "frames=N" per game block (default 600), "repeats=N" (default 3),
/// "scenes=map1:0,map2:0,map_tutor:0" (the default; "menu" is the main menu), "zombies=N" (uses
/// <see cref="PopulateZombies"/>), "msaa=N" (samples per pixel; the GPU's default without it),
/// "shots=DIR" (a screenshot of each scene), "shadows" (the sun's real-time shadows on), "raw=DIR" (the
/// raw program's sources; found beside the repository when not given), "noload" (skip the load and unload).
/// </summary>
public sealed class FrameBench : IBenchmark
{
    public string Name => "frame";
    public bool NeedsWindow => true;

    /// <summary>
    /// Fills the running sector with zombies for "zombies=N" (host, count); the zombie code sets it
    /// when it exists. Without it the sectors are measured as they load.
    /// </summary>
    public static Action<GameHost, int>? PopulateZombies { get; set; }

    const string Menu = "menu";
    const int Warm = 60;

    /// <summary>The raw program's arguments the frame target is set against.</summary>
    static readonly string[] RawArgs = ["city", "perbox", "0", "4", "600", "60"];

    sealed class Block
    {
        public readonly Distribution Frame = new(), Draw = new(), Swap = new(), Logic = new(), Allocated = new("bytes");
    }

    sealed record RawResult(double P50, double P99, double Mean, double CpuPerFrame);

    sealed class SceneResult(string key, string label)
    {
        public string Key = key, Label = label;
        public readonly List<Block> Game = new();
        public readonly List<RawResult> Raw = new();
        public int Renderers, DrawCalls, Triangles;
    }

    public void Run(string[] args)
    {
        int frames = 600, repeats = 3, zombies = 0;
        string[] scenes = ["map1:0", "map2:0", "map_tutor:0"];
        string? shots = null, rawDir = null;
        bool shadows = false, loads = true;
        foreach (var a in args)
        {
            if (a.StartsWith("frames=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(7), out int f) && f > 0) frames = f;
            if (a.StartsWith("repeats=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(8), out int r) && r > 0) repeats = r;
            if (a.StartsWith("zombies=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(8), out int z) && z > 0) zombies = z;
            if (a.StartsWith("scenes=", StringComparison.Ordinal)) scenes = a[7..].Split(',', StringSplitOptions.RemoveEmptyEntries);
            if (a.StartsWith("msaa=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(5), out int m)) RenderSettings.Msaa = m;
            if (a.StartsWith("shots=", StringComparison.Ordinal)) shots = Path.GetFullPath(a[6..]);
            if (a.StartsWith("raw=", StringComparison.Ordinal)) rawDir = Path.GetFullPath(a[4..]);
            if (a == "shadows") shadows = true;
            if (a == "noload") loads = false;
        }
        var raw = RawProgram.Prepare(rawDir);
        if (raw == null) return;

        var dir = Path.Combine(Path.GetTempPath(), "hordefall-bench-" + Guid.NewGuid().ToString("N"));
        bool printed = false;
        var results = new JsonArray();
        foreach (var sceneKey in scenes)
        {
            Scenes.ResetAll();
            var options = new HostOptions { DataDir = dir, Vsync = false, Width = 1280, Height = 720 };
            SetScene(options, sceneKey);
            using var host = StandardModules.CreateHost(options);
            Hordefall.Game.GameSetup.Register(host);
            host.Start();
            var render = RenderModule.Current;
            if (render == null)
            {
                Console.WriteLine("  no window; skipped");
                return;
            }
            Prefs.SetInt("FirstTimeLaunch", 1); // no controls window over the level
            host.RunFrames(120);
            if (!printed)
            {
                printed = true;
                Console.WriteLine($"  window {GetScreenWidth()}x{GetScreenHeight()}, {RenderModule.GpuDescription}; "
                    + $"load average {LoadAverage()} on {Environment.ProcessorCount} cores; {frames} game frames a block, {repeats} repeats");
                Console.WriteLine($"  baseline: the raw raylib program, {string.Join(' ', RawArgs)}, one run after each game block");
            }
            if (shadows && Light.Sun is { } sun) sun.Shadows = LightShadows.Hard;
            string zombiesNote = sceneKey == Menu ? "" : StartMission(host);
            if (zombies > 0 && sceneKey != Menu) Populate(host, zombies);
            var result = new SceneResult(sceneKey, Label(sceneKey) + zombiesNote);
            for (int r = 0; r < repeats; r++)
            {
                result.Game.Add(MeasureGame(host, render, frames));
                if (raw.Run() is { } rr) result.Raw.Add(rr);
                else
                {
                    Console.WriteLine("  the raw program gave no result; stopping");
                    return;
                }
                host.RunFrames(5); // the game window takes the display back
            }
            if (shots != null)
            {
                render.SaveScreenshot(Path.Combine(shots, $"frame-{sceneKey.Replace(':', '_')}.png"));
                host.RunFrame();
            }
            result.Renderers = render.DrawnRenderers;
            result.DrawCalls = render.DrawCalls;
            result.Triangles = render.DrawnTriangles;
            results.Add(Print(result));
            if (loads && sceneKey == "map1:0") LoadAndUnload(host, options, zombies);
        }
        BenchJson.Set("scenes", results);
        Scenes.ResetAll();
        Console.WriteLine($"  load average after: {LoadAverage()}");
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static void SetScene(HostOptions options, string sceneKey)
    {
        if (sceneKey == Menu)
        {
            options.Scene = Hordefall.Game.Content.SceneBuilders.MainMenuScene.SceneName;
            options.Extra.Remove("sector");
            return;
        }
        var parts = sceneKey.Split(':');
        options.Scene = parts[0];
        options.Extra["sector"] = parts.Length > 1 ? parts[1] : "0";
    }

    static string Label(string sceneKey)
    {
        if (sceneKey == Menu) return "menu";
        var parts = sceneKey.Split(':');
        return $"{parts[0]} sector {(parts.Length > 1 ? parts[1] : "0")}";
    }

    /// <summary>Loads the scene as a sector button or the menu's back button would; returns the frames' times (switch, first drawn).</summary>
    static (double Switch, double First) SwitchTo(GameHost host, HostOptions options, string sceneKey, int zombies)
    {
        SetScene(options, sceneKey);
        Hordefall.Game.Level.LevelLaunchModule.PrepareMapStart(options);
        string target = options.Scene!;
        var sw = Stopwatch.StartNew();
        Scenes.Load(target);
        host.RunFrame();
        int guard = 0;
        while (Scenes.Active.Name != target && guard++ < 600) host.RunFrame();
        double switchMs = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        host.RunFrame();
        double firstMs = sw.Elapsed.TotalMilliseconds;
        host.RunFrames(60);
        if (zombies > 0 && sceneKey != Menu) Populate(host, zombies);
        return (switchMs, firstMs);
    }

    static void Populate(GameHost host, int zombies)
    {
        if (PopulateZombies == null)
        {
            Console.WriteLine($"  zombies={zombies}: no zombie factory is set; measuring without zombies");
            return;
        }
        PopulateZombies(host, zombies);
        host.RunFrames(60);
    }

    /// <summary>
    /// Closes the sector's objective window (time runs) and waits, at most 40 s of game time, for the
    /// sector's zombie budget to be alive (5 s when none comes); returns a note of the zombies alive.
    /// </summary>
    static string StartMission(GameHost host)
    {
        if (!host.RunUntil(() => HUDProcessing.Current is { } c && c.startMenu is { ActiveSelf: true }, 900))
            return " (no objective window)";
        HUDProcessing.Current!.CloseObjectives();
        int budget = Constants.GetMaxZombiesInScene(Constants.LevelKey());
        int waited = 0;
        host.RunUntil(() =>
        {
            KeepPlayerAlive();
            // a sector whose spawners make nobody in 5 s is measured as it is
            return ZombieCounters.Alive >= budget || (++waited > 300 && ZombieCounters.Spawned == 0);
        }, 2400);
        return $" with {ZombieCounters.Alive} zombies alive (budget {budget})";
    }

    /// <summary>Heals the local player each frame, so a long measurement stays in the fight.</summary>
    static void KeepPlayerAlive()
    {
        if (HUDProcessing.Current?.attackHandler is not { isDead: false } me) return;
        me.hp = me.maxHealth;
        me.armor = me.maxArmor;
    }

    static Block MeasureGame(GameHost host, RenderModule render, int frames)
    {
        var b = new Block();
        for (int i = -Warm; i < frames; i++)
        {
            KeepPlayerAlive();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (i < 0) continue;
            b.Allocated.Add(bytes);
            b.Frame.Add(ms);
            b.Draw.Add(render.RenderMilliseconds);
            b.Swap.Add(render.SwapMilliseconds);
            b.Logic.Add(ms - render.RenderMilliseconds - render.SwapMilliseconds);
        }
        return b;
    }

    static JsonObject Print(SceneResult r)
    {
        Console.WriteLine($"  {r.Label}: {r.Renderers} renderers in {r.DrawCalls} draw calls, {r.Triangles} opaque triangles");
        Console.WriteLine("    repeat   game median ms (renderer CPU + swap wait + logic)   raw p50 ms (CPU a frame)   game / raw");
        var ratios = new Distribution("x");
        var gameMedians = new Distribution();
        var rawMedians = new Distribution();
        var cpuRatios = new Distribution("x");
        for (int i = 0; i < r.Game.Count; i++)
        {
            var g = r.Game[i];
            var b = r.Raw[i];
            double ratio = g.Frame.Median / b.P50;
            ratios.Add(ratio);
            gameMedians.Add(g.Frame.Median);
            rawMedians.Add(b.P50);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {i + 1,6}   {g.Frame.Median,6:F2} ({g.Draw.Median:F2} + {g.Swap.Median:F2} + {g.Logic.Median:F2})"
                + $"                     {b.P50,6:F2} ({b.CpuPerFrame:F1})              {ratio:F2}"));
        }
        Distribution Pool(Func<Block, Distribution> pick)
        {
            var d = new Distribution(pick(r.Game[0]).Unit);
            foreach (var bl in r.Game) d.AddRange(pick(bl));
            return d;
        }
        var frame = Pool(b => b.Frame);
        var draw = Pool(b => b.Draw);
        var swap = Pool(b => b.Swap);
        var logic = Pool(b => b.Logic);
        Console.WriteLine($"    game frame       {frame}");
        Console.WriteLine($"      renderer CPU   {draw}");
        Console.WriteLine($"      swap wait      {swap}");
        Console.WriteLine($"      logic          {logic}");
        Console.WriteLine($"      allocated      {Pool(b => b.Allocated)} (main thread, per frame)");
        Console.WriteLine($"    median of the repeats: game {gameMedians.Spread()} ms, raw p50 {rawMedians.Spread()} ms; "
            + $"game / raw {ratios.Spread()} (done when <= 1.25)");
        return new JsonObject
        {
            ["scene"] = r.Key,
            ["label"] = r.Label,
            ["gameMedianMs"] = Round(gameMedians.Median),
            ["rawP50Ms"] = Round(rawMedians.Median),
            ["ratio"] = Round(ratios.Median),
            ["ratioMin"] = Round(ratios.Min),
            ["ratioMax"] = Round(ratios.Max),
            ["rendererCpuMedianMs"] = Round(draw.Median),
            ["swapWaitMedianMs"] = Round(swap.Median),
            ["logicMedianMs"] = Round(logic.Median),
            ["gameP99Ms"] = Round(frame.P99),
            ["rawCpuPerFrameMs"] = Round(r.Raw.Select(x => x.CpuPerFrame).Average()),
        };
    }

    static double Round(double v) => double.IsFinite(v) ? Math.Round(v, 3) : -1;

    /// <summary>map1 sector 0 to the menu and back, three times: the frame that switches and the first frame drawn after it.</summary>
    static void LoadAndUnload(GameHost host, HostOptions options, int zombies)
    {
        var toMap = new Distribution();
        var toMapFirst = new Distribution();
        var toMenu = new Distribution();
        var toMenuFirst = new Distribution();
        for (int i = 0; i < 3; i++)
        {
            var (s, f) = SwitchTo(host, options, Menu, zombies);
            toMenu.Add(s);
            toMenuFirst.Add(f);
            (s, f) = SwitchTo(host, options, "map1:0", zombies);
            toMap.Add(s);
            toMapFirst.Add(f);
        }
        Console.WriteLine($"  load map1 sector 0 (unloading the menu): switch frame {toMap.Spread()} ms, first drawn frame {toMapFirst.Spread()} ms");
        Console.WriteLine($"  load the menu (unloading map1 sector 0): switch frame {toMenu.Spread()} ms, first drawn frame {toMenuFirst.Spread()} ms");
    }

    static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    /// <summary>
    /// The raw raylib program: its sources copied to a scratch folder of their own (named after their
    /// contents, so a later run reuses the build), built once in Release, then run on the same display.
    /// </summary>
    sealed class RawProgram(string dll)
    {
        public static RawProgram? Prepare(string? sourceDir)
        {
            sourceDir ??= FindSources();
            if (sourceDir == null || !File.Exists(Path.Combine(sourceDir, "RawRaylib.csproj")))
            {
                Console.WriteLine("  the raw raylib program (shared/bench/raw-raylib beside the repository) was not found; give raw=DIR");
                return null;
            }
            var files = Directory.GetFiles(sourceDir).Where(f => f.EndsWith(".cs", StringComparison.Ordinal) || f.EndsWith(".csproj", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
            using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
            foreach (var f in files) hash.AppendData(File.ReadAllBytes(f));
            var work = Path.Combine(Path.GetTempPath(), "hordefall-raw-raylib-" + Convert.ToHexString(hash.GetHashAndReset())[..16]);
            var dll = Path.Combine(work, "out", "RawRaylib.dll");
            if (File.Exists(dll)) return new RawProgram(dll);
            Directory.CreateDirectory(work);
            foreach (var f in files) File.Copy(f, Path.Combine(work, Path.GetFileName(f)), overwrite: true);
            Console.WriteLine($"  building the raw raylib program in {work}");
            var (code, output) = Exec("dotnet", work, "build", "-c", "Release", "-o", "out", "-nologo", "-v", "quiet");
            if (code != 0 || !File.Exists(dll))
            {
                Console.WriteLine($"  the raw raylib program did not build (exit {code}):\n{output}");
                return null;
            }
            return new RawProgram(dll);
        }

        /// <summary>shared/bench/raw-raylib in the folder that holds the repository (or one above it).</summary>
        static string? FindSources()
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                if (!File.Exists(Path.Combine(d.FullName, "Hordefall.sln"))) continue;
                for (var up = d.Parent; up != null; up = up.Parent)
                {
                    var candidate = Path.Combine(up.FullName, "shared", "bench", "raw-raylib");
                    if (Directory.Exists(candidate)) return candidate;
                }
                return null;
            }
            return null;
        }

        public RawResult? Run()
        {
            var (code, output) = Exec("dotnet", Path.GetDirectoryName(dll)!, [dll, .. RawArgs]);
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
            if (code != 0 || line == null)
            {
                Console.WriteLine($"  the raw program failed (exit {code}): {output.Trim()}");
                return null;
            }
            double Field(string name)
            {
                var at = line.IndexOf(" " + name + "=", StringComparison.Ordinal);
                if (at < 0) return double.NaN;
                var rest = line[(at + name.Length + 2)..];
                int stop = 0;
                while (stop < rest.Length && (char.IsAsciiDigit(rest[stop]) || rest[stop] == '.')) stop++;
                return double.TryParse(rest.AsSpan(0, stop), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN;
            }
            return new RawResult(Field("p50"), Field("p99"), Field("mean"), Field("cpu/frame"));
        }

        static (int Code, string Output) Exec(string file, string cwd, params string[] args)
        {
            var psi = new ProcessStartInfo(file)
            {
                WorkingDirectory = cwd,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(300_000))
            {
                p.Kill(true);
                return (-1, output);
            }
            return (p.ExitCode, output + err.Result);
        }
    }
}
