using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Navigation;
using Hordefall.Engine.Net;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Store;
using Hordefall.Game.Combat;
using Hordefall.Game.Content.Zombies;
using Hordefall.Game.Level;
using Hordefall.Game.Player;
using Hordefall.Game.Zombies;

namespace Hordefall.Bench;

/// <summary>
/// A horde around four players in map1 sector 0, headless, as the game runs it: the local player and
/// three bots in the middle, the real zombie templates (bodies, joints, hit shapes) spawned on the
/// walkable grid in a ring around them, the sector's own spawners off so the count is the one asked
/// for. Physics, navigation, animation and the zombies' senses and decisions all run. Prints the
/// frame's distribution and mean at 0, 10, 50, 200, 400 and 800 zombies (the runs interleaved over
/// the repeats), the cost per zombie over the empty sector, where the time goes (physics step and
/// the rest), and the frames where 20 zombies die at once from a grenade blast against the median.
/// Every count runs the same number of frames, after a warm-up that lasts until the JIT has stopped
/// compiling (its tiers reached: no method compiled for 120 frames); the blast's timing holds the
/// damage model and the frames only, the victims are picked before the clock starts.
/// Arguments: "frames=N" per count and repeat (600), "repeats=N" (3), "counts=0,10,50,200,400,800",
/// "verbose" (each run's zombies, bodies and agents at its end); with "--json FILE" the figures are
/// written there too (per count: count, meanMs, p99Ms, perZombieUs; deathFrameRatio, blastExtraMs).
/// </summary>
public sealed class HordeBench : IBenchmark
{
    public string Name => "horde";

    const int Main = 200, Dying = 20, Warm = 300;
    static int blasts = 3;

    /// <summary>
    /// The timings of one Measure call, in milliseconds except MassDeath, which holds ratios. Each
    /// completed blast adds one value to DeathFrames and one to MassDeath, but 174 frames to
    /// AfterDeaths. Frame never receives blast frames, so its median stays a clean baseline for the
    /// ratio.
    /// </summary>
    sealed class Sample
    {
        public readonly Distribution Frame = new(), Physics = new(), DeathFrames = new(), AfterDeaths = new(), MassDeath = new("x");
        public double Mean => Frame.Mean;
    }

    public void Run(string[] args)
    {
        int frames = 600, repeats = 3;
        int[] counts = [0, 10, 50, 200, 400, 800];
        bool verbose = args.Contains("verbose");
        foreach (var a in args)
        {
            if (a.StartsWith("frames=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(7), out int f) && f > 0) frames = f;
            if (a.StartsWith("repeats=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(8), out int r) && r > 0) repeats = r;
            if (a.StartsWith("blasts=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(7), out int b) && b >= 0) blasts = b;
            if (a.StartsWith("counts=", StringComparison.Ordinal))
                counts = a[7..].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        }
        if (!counts.Contains(0)) counts = [0, .. counts];

        int machine = MachineCores();
        Console.WriteLine($"  map1 sector 0, 4 players, headless; load average {LoadAverage()} on {machine} cores; "
            + (Environment.ProcessorCount == 1 ? "pinned to one core" : $"not pinned ({Environment.ProcessorCount} cores usable; taskset -c N pins it to one)"));
        // Untimed: the code is compiled in tiers as it gets hot; each run's own warm-up then waits for the JIT to go quiet.
        Measure(200, 300, massDeath: true, verbose: false);
        var runs = counts.ToDictionary(c => c, _ => new List<Sample>());
        for (int r = 0; r < repeats; r++)
        {
            var line = new List<string>();
            foreach (int c in counts)
            {
                var run = Measure(c, frames, massDeath: c == Main, verbose);
                runs[c].Add(run);
                line.Add(string.Create(CultureInfo.InvariantCulture, $"{c}: {run.Mean:F2}"));
            }
            Console.WriteLine($"  repeat {r + 1}: mean ms {string.Join(", ", line)}; load average {LoadAverage()}");
        }

        Console.WriteLine("  zombies   mean ms (spread of the repeats)   frame distribution                              physics step   us/zombie over 0");
        var emptyMeans = new Distribution();
        foreach (var x in runs[0]) emptyMeans.Add(x.Mean);
        double empty = emptyMeans.Median;
        var perZombie = new Dictionary<int, double>();
        foreach (int c in counts)
        {
            var means = new Distribution();
            var all = new Distribution();
            var phys = new Distribution();
            foreach (var x in runs[c]) { means.Add(x.Mean); all.AddRange(x.Frame); phys.AddRange(x.Physics); }
            string per = "";
            if (c > 0)
            {
                perZombie[c] = (means.Median - empty) * 1000.0 / c;
                per = perZombie[c].ToString("F1", CultureInfo.InvariantCulture);
            }
            Console.WriteLine($"  {c,7}   {means.Spread(),-32}  {all,-46}  {phys.Median,6:F2} med   {per}");
        }
        var countsJson = new System.Text.Json.Nodes.JsonArray();
        foreach (int c in counts)
        {
            var all = new Distribution();
            foreach (var x in runs[c]) all.AddRange(x.Frame);
            countsJson.Add(new System.Text.Json.Nodes.JsonObject
            {
                ["count"] = c,
                ["meanMs"] = BenchJson.Round(all.Mean),
                ["medianMs"] = BenchJson.Round(all.Median),
                ["p99Ms"] = BenchJson.Round(all.P99),
                ["perZombieUs"] = perZombie.TryGetValue(c, out var pz) ? BenchJson.Round(pz, 2) : null,
            });
        }
        BenchJson.Set("counts", countsJson);
        BenchJson.Set("loadAverage", LoadAverage());
        BenchJson.Set("pinned", Environment.ProcessorCount == 1);
        if (perZombie.Count > 1)
        {
            double lo = perZombie.Values.Min(), hi = perZombie.Values.Max();
            Console.WriteLine($"  per-zombie cost from {perZombie.Keys.Min()} to {perZombie.Keys.Max()}: {lo:F1} to {hi:F1} us, max / min {hi / Math.Max(lo, 1e-9):F2} (target within 1.5)");
        }
        if (runs.TryGetValue(Main, out var main))
        {
            var all = new Distribution();
            var ratios = new Distribution("x");
            var deaths = new Distribution();
            var after = new Distribution();
            foreach (var x in main) { all.AddRange(x.Frame); ratios.AddRange(x.MassDeath); deaths.AddRange(x.DeathFrames); after.AddRange(x.AfterDeaths); }
            Console.WriteLine($"  {Main} zombies: mean {all.Mean:F2} ms, {all} (target mean under 5, p99 under 8 on one core)");
            Console.WriteLine($"  {Dying} zombies dying in one frame (grenade blast through the damage model), worst of that frame and the next 5 "
                + $"against the median: {ratios.Spread()}x in {ratios.Count} blasts (target under 2); those frames {deaths}");
            Console.WriteLine($"  the 3 s after each blast (the bodies falling and settling as ragdolls): {after}");
            var extra = new Distribution();
            foreach (var x in main) foreach (var d in x.DeathFrames.Values) extra.Add(d - x.Frame.Median);
            Console.WriteLine($"  the blast's frames over the median: {extra.Median:F2} ms extra (median of {extra.Count})");
            BenchJson.Set("deathFrameRatio", BenchJson.Round(ratios.Median));
            BenchJson.Set("blastExtraMs", BenchJson.Round(extra.Median));
            BenchJson.Set("p99OverMean200", BenchJson.Round(all.P99 / Math.Max(all.Mean, 1e-9)));
        }
        Console.WriteLine($"  load average after: {LoadAverage()}");
    }

    static Sample Measure(int zombies, int frames, bool massDeath, bool verbose)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-bench-horde-" + Guid.NewGuid().ToString("N"));
        Scenes.ResetAll();
        var options = new HostOptions { Headless = true, DataDir = dir, Scene = "map1" };
        options.Extra["sector"] = "0";
        var host = StandardModules.CreateHost(options);
        Hordefall.Game.GameSetup.Register(host);
        var run = new Sample();
        try
        {
            host.Start();
            Prefs.SetInt("FirstTimeLaunch", 1);
            // The blasts' kills must not finish the sector's mission (and leave the level) mid-run.
            Hordefall.Game.Hud.HUDProcessing.GoalSource = () => 1_000_000;
            var spawn = Scenes.Active.FindComponent<PlayerSpawn>();
            if (!host.RunUntil(() => spawn?.LocalCharacter != null, 900) || spawn?.LocalCharacter is not { } me)
                throw new InvalidOperationException("map1 sector 0: no local character");
            foreach (var s in Scenes.Active.FindComponents<ZSpawner>().ToArray()) s.SceneObject.SetActive(false);
            foreach (var z in Scenes.Active.FindComponents<ZombieManager>().ToArray()) SceneObject.Destroy(z.Transform.Root.SceneObject);
            // The objective window holds the mission (and time) until it is closed.
            if (host.RunUntil(() => Hordefall.Game.Hud.HUDProcessing.Current is { } c && c.startMenu is { ActiveSelf: true }, 900))
                Hordefall.Game.Hud.HUDProcessing.Current!.CloseObjectives();
            host.RunFrames(10);

            var centre = me.Transform.Position;
            var players = new List<SceneObject> { me };
            for (int i = 0; i < 3; i++)
            {
                var at = OnGrid(centre + new Vector3(2f * (i + 1) - 4f, 0f, 2f)) ?? centre;
                string name = "Mult_MainPlayerLocal_" + (i % 2 == 0 ? "M" : "F");
                var bot = Network.InRoom ? Network.Instantiate(name, at, Quaternion.Identity) : Templates.Create(name, at, Quaternion.Identity);
                if (bot == null) continue;
                if (bot.GetComponent<ZPlayerInput>() is { } input) input.isAI = true;
                bot.SetActive(true);
                players.Add(bot);
            }
            var handlers = players.Select(p => p.GetComponentInChildren<AttackHandler>(true)).OfType<AttackHandler>().ToArray();

            var rng = new Random(zombies * 31 + 7);
            var sun = new Vector3(0.3f, -1f, 0.2f);
            for (int i = 0; i < zombies; i++)
            {
                // A ring 8 to 40 m out, on the walkable grid (a few tries, then a bit nearer).
                Vector3? at = null;
                for (int t = 0; t < 8 && at == null; t++)
                {
                    float a = rng.NextSingle() * MathF.Tau, d = 8f + rng.NextSingle() * (32f - t * 3f);
                    at = OnGrid(centre + new Vector3(MathF.Cos(a) * d, 0f, MathF.Sin(a) * d));
                }
                var pos = at ?? centre + new Vector3(rng.NextSingle() * 10f - 5f, 0f, 10f);
                var toward = centre - pos;
                toward.Y = 0f;
                var heading = toward.LengthSquared() > 1e-6f ? MathUtil.LookRotation(Vector3.Normalize(toward), Vector3.UnitY) : Quaternion.Identity;
                var data = ZombieManager.SpawnData(false, 0f, 0f, 0f, i % 5 == 0, sun);
                string name = ZombieTemplates.Names[i % 4];
                var z = Network.InRoom ? Network.Instantiate(name, pos, heading, 0, data) : null;
                if (z == null)
                {
                    z = Templates.Create(name, pos, heading);
                    if (z?.GetComponent<ZombieManager>() is { } local) local.pendingSpawnData = data;
                }
            }

            void Heal()
            {
                foreach (var h in handlers)
                {
                    if (h.isDead) continue;
                    h.hp = h.maxHealth;
                    h.armor = h.maxArmor;
                }
            }
            for (int i = 0; i < Warm; i++) { Heal(); host.RunFrame(); }
            // Past the JIT's tiers: until no method has been compiled for 120 frames (at most 1500 more).
            long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
            for (int i = 0, quiet = 0; i < 1500 && quiet < 120; i++)
            {
                Heal();
                host.RunFrame();
                long now = System.Runtime.JitInfo.GetCompiledMethodCount();
                quiet = now == jitted ? quiet + 1 : 0;
                jitted = now;
            }

            var world = PhysicsWorld.Of(Scenes.Active);
            int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                Heal();
                int collections = GC.CollectionCount(0);
                long t0 = Stopwatch.GetTimestamp();
                host.RunFrame();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                run.Frame.Add(ms);
                run.Physics.Add(world?.LastStepMilliseconds ?? 0);
                if (verbose && ms > 4 * run.Frame.Median && i > 10)
                    Console.WriteLine($"    frame {i}: {ms:F1} ms (physics step {world?.LastStepMilliseconds:F1}{(GC.CollectionCount(0) != collections ? ", a garbage collection" : "")})");
            }
            if (verbose)
            {
                Console.WriteLine($"    {zombies} zombies: {(GC.GetAllocatedBytesForCurrentThread() - allocated) / frames / 1024.0:F1} KB allocated a frame; collections gen0 {GC.CollectionCount(0) - gc0}, gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2} in {frames} frames");
                Report(zombies, centre, world, players.Count);
            }

            // Then the mass deaths, apart from the horde's frames: a blast kills 20 at once, and the
            // worst of its frame and the next 5 is read against the horde's median; 3 s pass between blasts.
            for (int blast = 0; massDeath && blast < blasts; blast++)
            {
                var victims = Victims(centre);
                if (victims == null) break;
                long b0 = Stopwatch.GetTimestamp();
                Blast(victims);
                // The damage model's work belongs to the frame the grenade goes off in.
                double damage = Stopwatch.GetElapsedTime(b0).TotalMilliseconds;
                double worst = 0;
                for (int i = 0; i < 180; i++)
                {
                    Heal();
                    long t0 = Stopwatch.GetTimestamp();
                    if (i == 1) BlastFirstStep(host); else if (i <= 5) BlastFrame(host); else host.RunFrame();
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    if (i == 0) ms += damage;
                    if (i <= 5) worst = Math.Max(worst, ms);
                    else run.AfterDeaths.Add(ms);
                    if (verbose && i <= 5) Console.WriteLine($"    blast {blast + 1}, frame {i}: {ms:F2} ms (damage model {(i == 0 ? damage : 0):F2}, physics step {world?.LastStepMilliseconds:F2}, {world?.MovingBodyCount} moving bodies)");
                }
                run.DeathFrames.Add(worst);
                run.MassDeath.Add(worst / run.Frame.Median);
            }
            if (verbose && massDeath) Report(zombies, centre, world, players.Count);
            return run;
        }
        finally
        {
            Hordefall.Game.Hud.HUDProcessing.GoalSource = null;
            host.Dispose();
            Scenes.ResetAll();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>One of the frames right after a blast (a method of its own, so a profile tells them apart).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void BlastFrame(GameHost host) => host.RunFrame();

    /// <summary>The frame after the blast's: the first physics step of the fallen bodies.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void BlastFirstStep(GameHost host) => host.RunFrame();

    /// <summary>The 20 living zombies nearest to the players (the bench's own search, outside the timing), or null.</summary>
    static List<ZombieManager>? Victims(Vector3 centre)
    {
        var living = Scenes.Active.FindComponents<ZombieManager>().Where(z => !z.isDead && z.animator != null)
            .OrderBy(z => Vector3.DistanceSquared(z.animator!.Transform.Position, centre)).Take(Dying).ToList();
        return living.Count < Dying ? null : living;
    }

    /// <summary>A grenade among the victims: they die in one frame.</summary>
    static void Blast(List<ZombieManager> victims)
    {
        foreach (var z in victims)
        {
            var at = z.animator!.Transform.Position;
            z.GrenadeExplosion(at + new Vector3(0.5f, 0.2f, 0.5f));
        }
    }

    /// <summary>
    /// Prints the state of the scene for "verbose". The mean distance covers every ZombieManager
    /// that has an animator, dead ones included, while the alive figure comes from ZombieCounters,
    /// so the two may describe different sets.
    /// </summary>
    static void Report(int zombies, Vector3 centre, PhysicsWorld? world, int players)
    {
        var zs = Scenes.Active.FindComponents<ZombieManager>().Where(z => z.animator != null).ToList();
        // Average throws on an empty sequence, so an empty sector reports 0.
        double dist = zs.Count == 0 ? 0 : zs.Average(z => Vector3.Distance(z.animator!.Transform.Position, centre));
        Console.WriteLine($"    {zombies} zombies: {ZombieCounters.Alive} alive, mean distance to the players {dist:F1} m, "
            + $"{world?.MovingBodyCount} moving bodies, {world?.JointCount} joints, {NavWorld.Active.Agents.Count(a => a.IsActiveAndEnabled)} agents walking, {players} players");
    }

    /// <summary>
    /// Moves a point onto the navigation grid, or gives null when the sample finds nothing; each
    /// caller picks its own fallback.
    /// </summary>
    static Vector3? OnGrid(Vector3 point) =>
        NavWorld.Active.SamplePosition(point, 3f, out var hit) && hit.Hit ? hit.Position : null;

    /// <summary>
    /// Counts the "processor" entries in /proc/cpuinfo. Where that file is missing or unreadable it
    /// falls back to ProcessorCount, which may be smaller under pinning.
    /// </summary>
    static int MachineCores()
    {
        try { return File.ReadLines("/proc/cpuinfo").Count(l => l.StartsWith("processor", StringComparison.Ordinal)); }
        catch (IOException) { return Environment.ProcessorCount; }
        catch (UnauthorizedAccessException) { return Environment.ProcessorCount; }
    }

    /// <summary>
    /// The first three fields are the 1, 5 and 15 minute averages. They are printed so that a
    /// reader can tell whether other work disturbed the timings; without the file a "?" appears and
    /// the bench carries on.
    /// </summary>
    static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }
}
