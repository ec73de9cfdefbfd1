using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Input;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Content;
using Hordefall.Game.Content.SceneBuilders;
using Hordefall.Game.Content.TemplateBuilders;
using Hordefall.Game.Player;

namespace Hordefall.Bench;

/// <summary>
/// Per-frame cost of player characters (input, movement, cameras, animator, body mover): four
/// characters walking in the character test scene, one local player and three bots, against the
/// same scene without them. Prints microseconds per character per frame.
/// </summary>
public sealed class PlayerBench : IBenchmark
{
    public string Name => "player";

    public void Run(string[] args)
    {
        int frames = 2000;
        foreach (var a in args)
            if (a.StartsWith("frames=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(7), out int f) && f > 0) frames = f;

        // One untimed pass with the characters first: the code the characters run is compiled in tiers
        // as it gets hot, and the first configuration measured would otherwise carry that cost. Then
        // every configuration is measured three times, interleaved, and the fastest run counts, so a
        // burst of other work on the machine does not land on one configuration only.
        int warmFrames = Math.Max(frames, 8000);
        double cold = Measure(4, warmFrames, Off.None, out _);
        double empty = double.MaxValue, full = double.MaxValue, noMover = double.MaxValue, noAnimator = double.MaxValue;
        long alloc = 0, allocOwn = 0, allocEmpty = 0;
        for (int rep = 0; rep < 3; rep++)
        {
            empty = Math.Min(empty, Measure(0, frames, Off.None, out allocEmpty));
            full = Math.Min(full, Measure(4, frames, Off.None, out alloc));
            noMover = Math.Min(noMover, Measure(4, frames, Off.Mover, out _));
            noAnimator = Math.Min(noAnimator, Measure(4, frames, Off.Mover | Off.Animator, out allocOwn));
        }
        double Per(double ms) => (ms - empty) / 4.0 * 1000.0;
        Console.WriteLine($"  scene without characters: {empty * 1000.0:F1} us/frame; with 4 characters: {full * 1000.0:F1} us/frame");
        Console.WriteLine($"  per character: {Per(full):F1} us/frame (target < 50)");
        Console.WriteLine($"    (the untimed first {warmFrames} frames, code still being compiled: {Per(cold):F1} us per character)");
        Console.WriteLine($"    body mover (collide, slide, physics step): {Per(full) - Per(noMover):F1} us");
        Console.WriteLine($"    animator (states, blends, pose): {Per(noMover) - Per(noAnimator):F1} us");
        Console.WriteLine($"    input, movement, cameras, aim: {Per(noAnimator):F1} us (the characters keep steering, standing still)");
        Console.WriteLine($"  allocated per frame with 4 characters: {alloc / (double)frames:F0} bytes ({allocOwn / (double)frames:F0} without mover and animator, {allocEmpty / (double)frames:F0} in the scene without characters)");
    }

    [Flags]
    enum Off { None = 0, Mover = 1, Animator = 2 }

    /// <summary>Open ground with a few crates and walls around, a camera and a sun; the characters stand 4 m apart.</summary>
    static void BuildScene(int characters)
    {
        var cam = SceneObject.Create("Main Camera", new Vector3(0f, 3f, -6f), Quaternion.Identity);
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        var sun = SceneObject.Create("Sun", Vector3.Zero, MathUtil.Euler(50f, -30f, 0f));
        sun.AddComponent<Light>(l => l.Type = LightType.Directional);
        Box(new Vector3(0f, -0.25f, 0f), new Vector3(120f, 0.5f, 120f));
        var rng = new Random(7);
        for (int i = 0; i < 24; i++)
        {
            float a = i / 24f * MathF.Tau, r = 25f + (float)rng.NextDouble() * 20f;
            Box(new Vector3(MathF.Cos(a) * r, 1f, MathF.Sin(a) * r), new Vector3(2f + (float)rng.NextDouble() * 4f, 2f, 1f));
        }
        for (int i = 0; i < characters; i++)
        {
            var c = Templates.Create(PlayerTemplates.CharacterNames[i % 3], new Vector3(-6f + 4f * i, 0f, 0f), Quaternion.Identity);
            if (i > 0 && c?.GetComponent<ZPlayerInput>() is { } zi) zi.isAI = true;
        }
    }

    static void Box(Vector3 center, Vector3 size)
    {
        var o = SceneObject.Create("Box", center, Quaternion.Identity);
        o.Transform.LocalScale = size;
        MeshRenderer.Add(o, PrimitiveShape.Cube, Color.Gray);
        o.AddComponent<Hordefall.Engine.Physics.BoxCollider>();
    }

    /// <summary>Pushes a character's movement: the local player's left stick (in stick units, 1 = full), a bot's axes.</summary>
    internal static void Stick(ZPlayerInput zi, float x, float y)
    {
        if (zi.isAI)
        {
            zi.updateAxis("Horizontal", x);
            zi.updateAxis("Vertical", y);
        }
        else zi.tm.L.delta = new Vector2(x, y) * 0.5f * zi.screenDpi;
    }

    static double Measure(int characters, int frames, Off off, out long allocatedBytes)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-bench-" + Guid.NewGuid().ToString("N"));
        Scenes.ResetAll();
        PlayerTemplates.RegisterAll();
        Hordefall.Game.Content.InputBindings.Register();
        Scenes.Register("bench-player", _ => BuildScene(characters));
        var options = new HostOptions { Headless = true, DataDir = dir, Scene = "bench-player" };
        using var host = StandardModules.CreateHost(options);
        host.Start();
        host.RunFrames(30);
        var inputs = Scenes.Active.FindComponents<ZPlayerInput>().ToArray();
        foreach (var zi in inputs)
        {
            var pm = zi.GetComponent<PlayerMovement>()!;
            if ((off & Off.Mover) != 0) pm.mover!.Enabled = false;
            if ((off & Off.Animator) != 0) pm.anim!.Enabled = false;
        }
        int frame = 0;
        void Steer()
        {
            // Strafe and walk in slow ellipses, each character in its own phase, over open ground.
            float t = frame++ * 0.01f;
            for (int i = 0; i < inputs.Length; i++)
                Stick(inputs[i], MathF.Sin(t + i), MathF.Cos(t + i));
        }
        for (int i = 0; i < 120; i++) { Steer(); host.RunFrame(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { Steer(); host.RunFrame(); }
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        allocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Dispose();
        Scenes.ResetAll();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return ms;
    }
}

/// <summary>
/// Opens the character test scene in a window, walks, turns and falls off the ledge, and saves
/// screenshots of the side view and the third-person view (folder as the first free argument,
/// default docs/screenshots).
/// </summary>
public sealed class PlayerShots : IBenchmark
{
    public string Name => "player_shots";
    public bool NeedsWindow => true;

    public void Run(string[] args)
    {
        string outDir = args.FirstOrDefault(a => a.StartsWith("out=", StringComparison.Ordinal))?[4..] ?? "docs/screenshots";
        Directory.CreateDirectory(outDir);
        Shoot(thirdPerson: false, Path.Combine(outDir, "player_side.png"), outDir);
        Shoot(thirdPerson: true, Path.Combine(outDir, "player_tps.png"), outDir);
        ShootMap("map1", 0, outDir, touch: false);
        ShootMap("map1", 1, outDir, touch: false);
        ShootMap("map1", 0, outDir, touch: true);
    }

    /// <summary>Starts a map sector as the executable does, then walks the local character a little in it.</summary>
    static void ShootMap(string map, int sector, string outDir, bool touch)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-shots-" + Guid.NewGuid().ToString("N"));
        Scenes.ResetAll();
        var options = new HostOptions { DataDir = dir, Scene = map, Vsync = false, Touch = touch };
        options.Extra["sector"] = sector.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var host = StandardModules.CreateHost(options);
        Hordefall.Game.GameSetup.Register(host);
        PlayerTemplates.RegisterAll();
        Hordefall.Game.Content.InputBindings.Register();
        host.Start();
        if (RenderModule.Current is not { } render || !RenderModule.WindowOpen)
        {
            Console.WriteLine("  no window; skipped");
            return;
        }
        if (!host.RunUntil(() => Scenes.Active.Name == map && Scenes.Active.FindComponent<PlayerMovement>() is { isReady: true }, 600))
        {
            Console.WriteLine($"  {map} sector {sector}: no character appeared");
            return;
        }
        var pm = Scenes.Active.FindComponent<PlayerMovement>()!;
        host.RunFrames(30);
        PlayerBench.Stick(pm.zInput, 0.5f, 1f);
        host.RunFrames(70);
        PlayerBench.Stick(pm.zInput, 0f, 0f);
        host.RunFrames(40);
        string name = $"player_{map}_{sector}_{pm.camType}{(touch ? "_touch" : "")}.png";
        render.SaveScreenshot(Path.Combine(outDir, name));
        host.RunFrames(2);
        Console.WriteLine($"  {name}: body at {pm.animatorObj.Position}");
        Scenes.ResetAll();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static void Shoot(bool thirdPerson, string path, string outDir)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-shots-" + Guid.NewGuid().ToString("N"));
        Scenes.ResetAll();
        PlayerTemplates.RegisterAll();
        Hordefall.Game.Content.InputBindings.Register();
        string scene = thirdPerson ? PlayerTestScene.TpsName : PlayerTestScene.Name;
        using var host = StandardModules.CreateHost(new HostOptions { DataDir = dir, Scene = scene, Vsync = false });
        host.Start();
        if (RenderModule.Current is not { } render || !RenderModule.WindowOpen)
        {
            Console.WriteLine("  no window; skipped");
            return;
        }
        host.RunFrames(20);
        var zi = PlayerTestScene.Character!.GetComponent<ZPlayerInput>()!;
        var pm = PlayerTestScene.Character!.GetComponent<PlayerMovement>()!;
        // Walk forward, then run diagonally, then stand and look.
        PlayerBench.Stick(zi, 0f, 0.6f);
        host.RunFrames(60);
        render.SaveScreenshot(Path.Combine(outDir, thirdPerson ? "player_tps_walk.png" : "player_side_walk.png"));
        PlayerBench.Stick(zi, 1f, 1f);
        host.RunFrames(50);
        render.SaveScreenshot(Path.Combine(outDir, thirdPerson ? "player_tps_run.png" : "player_side_run.png"));
        PlayerBench.Stick(zi, 0f, 0f);
        host.RunFrames(60);
        render.SaveScreenshot(path);
        host.RunFrames(2);
        string view = thirdPerson ? "tps" : "side";

        // Off the ledge: stand on its top, walk over the edge.
        pm.animatorObj.SetPositionAndRotation(new Vector3(7f, 1.55f, 0f), Quaternion.Identity);
        host.RunFrames(10);
        if (thirdPerson) PlayerBench.Stick(zi, 0f, 1f); // forward over the front edge
        else PlayerBench.Stick(zi, 1f, 0f);             // along the lane over the side edge
        host.RunUntil(() => pm.isFallingTrig, 120);
        host.RunFrames(8);
        render.SaveScreenshot(Path.Combine(outDir, $"player_{view}_fall.png"));
        host.RunFrames(2);
        host.RunFrames(60); // on, away from the ledge
        PlayerBench.Stick(zi, 0f, 0f);
        host.RunFrames(60);
        bool fell = pm.animatorObj.Position.Y < 0.2f;

        // A grenade, then a kick.
        zi.GrenadeThrow(true);
        host.RunFrames(2);
        zi.GrenadeThrow(false);
        host.RunFrames(44);
        render.SaveScreenshot(Path.Combine(outDir, $"player_{view}_throw.png"));
        host.RunFrames(60);
        zi.MeleeKick(true);
        host.RunFrames(2);
        zi.MeleeKick(false);
        host.RunFrames(14);
        render.SaveScreenshot(Path.Combine(outDir, $"player_{view}_kick.png"));
        host.RunFrames(2);
        Console.WriteLine($"  {view}: fell off the ledge {fell}, grenades left {pm.grenadeCount}");
        Console.WriteLine($"  {path}: view {pm.camType}, body at {pm.animatorObj.Position}, falling {pm.isFallingTrig}");
        Scenes.ResetAll();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
