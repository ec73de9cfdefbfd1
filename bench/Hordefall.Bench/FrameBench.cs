using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Game.Content;
using Hordefall.Game.Hud;
using Hordefall.Game.Level;
using Hordefall.Game.Zombies;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Hordefall.Bench;

/// <summary>
/// The real game in its window: map sectors and the menu, each measured in blocks of frames that
/// alternate with blocks of a raw raylib loop in the same window drawing the first sector's city
/// block (its boxes, colours, sun, point lights and fog, as instanced draws with the game's lit
/// shader, no culling, no engine). Prints each figure's distribution, the spread over the repeats,
/// the game's frame split into its logic, its drawing on the CPU and the wait in the end-of-frame
/// swap, and the ratio game / baseline per repeat; then a level's load and unload. In a sector the
/// objective window is closed, so the mission runs, and the measuring waits until the sector's
/// zombie budget is alive; the player is kept alive while measured.
/// Arguments: "frames=N" per block (default 240), "repeats=N" (default 5),
/// "scenes=map1:0,map2:0,map1:1,menu" (the default), "zombies=N" (uses <see cref="PopulateZombies"/>),
/// "msaa=N" (samples per pixel; the GPU's default without it), "shots=DIR" (a screenshot of each
/// scene and of the baseline), "shadows" (the sun's real-time shadows on in the game's scenes).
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
    const int Warm = 20;

    sealed class Block
    {
        public readonly Distribution Frame = new(), Draw = new(), Swap = new(), Logic = new(), Allocated = new("bytes");
    }

    sealed class SceneResult(string label)
    {
        public string Label = label;
        public readonly List<Block> Game = new(), Baseline = new();
        public int Renderers, DrawCalls;
    }

    public void Run(string[] args)
    {
        int frames = 240, repeats = 5, zombies = 0;
        string[] scenes = ["map1:0", "map2:0", "map1:1", Menu];
        string? shots = null;
        bool shadows = false;
        foreach (var a in args)
        {
            if (a.StartsWith("frames=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(7), out int f) && f > 0) frames = f;
            if (a.StartsWith("repeats=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(8), out int r) && r > 0) repeats = r;
            if (a.StartsWith("zombies=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(8), out int z) && z > 0) zombies = z;
            if (a.StartsWith("scenes=", StringComparison.Ordinal)) scenes = a[7..].Split(',', StringSplitOptions.RemoveEmptyEntries);
            if (a.StartsWith("msaa=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(5), out int m)) RenderSettings.Msaa = m;
            if (a.StartsWith("shots=", StringComparison.Ordinal)) shots = Path.GetFullPath(a[6..]);
            if (a == "shadows") shadows = true;
        }

        var dir = Path.Combine(Path.GetTempPath(), "hordefall-bench-" + Guid.NewGuid().ToString("N"));
        // Each scene runs in a host of its own, started on it as the command line starts a sector,
        // so every sector begins as a player's does. The first host is map1 sector 0's: the
        // baseline's city block is taken from it, and it measures the loads and unloads.
        var order = new List<string> { "map1:0" };
        order.AddRange(scenes.Where(x => x != "map1:0"));
        CitySnapshot? city = null;
        bool printed = false;
        foreach (var sceneKey in order)
        {
            bool measure = scenes.Contains(sceneKey);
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
                    + $"load average {LoadAverage()} on {Environment.ProcessorCount} cores; {frames} frames a block, {repeats} repeats");
            }
            if (city == null)
            {
                city = CitySnapshot.Take();
                Console.WriteLine($"  baseline: map1 sector 0's {city.Instances} opaque renderers as {city.Groups.Count} instanced draws, {city.PointLights} point lights, raw raylib");
            }
            if (measure)
            {
                if (shadows && Light.Sun is { } sun) sun.Shadows = LightShadows.Hard;
                string zombiesNote = sceneKey == Menu ? "" : StartMission(host);
                if (zombies > 0 && sceneKey != Menu) Populate(host, zombies);
                using var block = new CityBlock(city);
                var result = new SceneResult(Label(sceneKey) + zombiesNote);
                for (int r = 0; r < repeats; r++)
                {
                    result.Game.Add(MeasureGame(host, render, frames));
                    result.Baseline.Add(MeasureBaseline(block, frames));
                }
                if (shots != null)
                {
                    render.SaveScreenshot(Path.Combine(shots, $"frame-{sceneKey.Replace(':', '_')}.png"));
                    host.RunFrame();
                    if (sceneKey == "map1:0") block.Screenshot(Path.Combine(shots, "frame-baseline.png"));
                }
                result.Renderers = render.DrawnRenderers;
                result.DrawCalls = render.DrawCalls;
                Print(result);
            }
            if (sceneKey == "map1:0") LoadAndUnload(host, options, zombies);
        }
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

    static Block MeasureBaseline(CityBlock block, int frames)
    {
        var b = new Block();
        for (int i = -Warm; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            BeginDrawing();
            block.Draw();
            long t1 = Stopwatch.GetTimestamp();
            EndDrawing();
            long t2 = Stopwatch.GetTimestamp();
            if (i < 0) continue;
            double draw = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, swap = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            b.Frame.Add(draw + swap);
            b.Draw.Add(draw);
            b.Swap.Add(swap);
            b.Logic.Add(0);
        }
        return b;
    }

    static void Print(SceneResult r)
    {
        Console.WriteLine($"  {r.Label}: {r.Renderers} renderers in {r.DrawCalls} draw calls");
        Console.WriteLine("    repeat   game ms (draw + swap + logic)      baseline ms (draw + swap)   game / baseline");
        var ratios = new Distribution("x");
        var gameMedians = new Distribution();
        var baseMedians = new Distribution();
        for (int i = 0; i < r.Game.Count; i++)
        {
            var g = r.Game[i];
            var b = r.Baseline[i];
            double ratio = g.Frame.Median / b.Frame.Median;
            ratios.Add(ratio);
            gameMedians.Add(g.Frame.Median);
            baseMedians.Add(b.Frame.Median);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {i + 1,6}   {g.Frame.Median,6:F2} ({g.Draw.Median:F2} + {g.Swap.Median:F2} + {g.Logic.Median:F2})"
                + $"       {b.Frame.Median,6:F2} ({b.Draw.Median:F2} + {b.Swap.Median:F2})        {ratio:F2}"));
        }
        Distribution Pool(List<Block> blocks, Func<Block, Distribution> pick)
        {
            var d = new Distribution(pick(blocks[0]).Unit);
            foreach (var bl in blocks) d.AddRange(pick(bl));
            return d;
        }
        Console.WriteLine($"    game frame     {Pool(r.Game, b => b.Frame)}");
        Console.WriteLine($"      drawing CPU  {Pool(r.Game, b => b.Draw)}");
        Console.WriteLine($"      swap wait    {Pool(r.Game, b => b.Swap)}");
        Console.WriteLine($"      logic        {Pool(r.Game, b => b.Logic)}");
        Console.WriteLine($"      allocated    {Pool(r.Game, b => b.Allocated)} (main thread, per frame)");
        Console.WriteLine($"    baseline frame {Pool(r.Baseline, b => b.Frame)}");
        Console.WriteLine($"    median of the repeats: game {gameMedians.Spread()} ms, baseline {baseMedians.Spread()} ms; "
            + $"game / baseline {ratios.Spread()} (done when <= 1.25 and the game <= 16.7 ms)");
    }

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
    /// The running scene's opaque renderers (mesh, colour, emission, world transforms) grouped by
    /// mesh and look, its sun, point lights, fog and camera: what the baseline draws, kept on the CPU
    /// so each new window can upload it.
    /// </summary>
    sealed class CitySnapshot
    {
        public sealed class Group
        {
            public Hordefall.Engine.Rendering.Mesh Mesh = null!;
            public RlColor Color;
            public Vector3 Emission;
            public readonly List<Matrix4x4> Transforms = new();
        }

        public readonly List<Group> Groups = new();
        public int Instances, PointLights;
        public Matrix4x4 View, Proj;
        public Vector3 Eye, Ambient, SunDir, SunColor, FogColor;
        public float FogDensity;
        public RlColor Sky;
        public Vector3[] PointPos = [], PointColor = [];
        public float[] PointRange = [];

        public static CitySnapshot Take()
        {
            var c = new CitySnapshot();
            var byKey = new Dictionary<(Hordefall.Engine.Rendering.Mesh, uint, Vector3), Group>();
            var list = MeshRenderer.Active;
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (!r.Visible || r.Mesh == null || r.Material == null || r.Material.Transparent || r.Mesh.TriangleCount == 0) continue;
                var col = r.Material.Color;
                var em = new Vector3(r.Material.Emission.r, r.Material.Emission.g, r.Material.Emission.b) * r.Material.Emission.a;
                uint packed = (uint)(col.R8 | col.G8 << 8 | col.B8 << 16 | col.A8 << 24);
                if (!byKey.TryGetValue((r.Mesh, packed, em), out var g))
                {
                    byKey[(r.Mesh, packed, em)] = g = new Group { Mesh = r.Mesh, Color = new RlColor(col.R8, col.G8, col.B8, col.A8), Emission = em };
                    c.Groups.Add(g);
                }
                g.Transforms.Add(Matrix4x4.Transpose(r.Transform.LocalToWorld));
                c.Instances++;
            }
            var cam = Camera.Main;
            float aspect = (float)GetScreenWidth() / Math.Max(1, GetScreenHeight());
            if (cam != null)
            {
                c.View = cam.GlView;
                c.Proj = cam.GlProjection(aspect);
                c.Eye = cam.Transform.Position;
            }
            else
            {
                c.Eye = new Vector3(0, 3, -10);
                c.View = Camera.GlViewFrom(c.Eye, MathUtil.LookRotation(-c.Eye));
                c.Proj = Camera.GlProjectionFrom(60f, aspect, 0.1f, 1000f);
            }
            var amb = RenderSettings.AmbientColor;
            var s = RenderSettings.SkyColor;
            c.Sky = new RlColor(s.R8, s.G8, s.B8, (byte)255);
            c.Ambient = new Vector3(amb.r, amb.g, amb.b);
            var sun = Light.Sun;
            c.SunDir = sun != null ? sun.Transform.Forward : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
            c.SunColor = sun != null ? new Vector3(sun.Color.r, sun.Color.g, sun.Color.b) * sun.Intensity : Vector3.Zero;
            var points = new List<(float Score, Vector3 Pos, Vector3 Color, float Range)>();
            for (int i = 0; i < Light.Active.Count; i++)
            {
                var l = Light.Active[i];
                if (l.Type != LightType.Point || l.Intensity <= 0f || l.Range <= 0f) continue;
                var p = l.Transform.Position;
                points.Add((Vector3.Distance(p, c.Eye) - l.Range, p, new Vector3(l.Color.r, l.Color.g, l.Color.b) * l.Intensity, l.Range));
            }
            points.Sort((a, b) => a.Score.CompareTo(b.Score));
            c.PointLights = Math.Min(points.Count, Shaders.MaxPointLights);
            c.PointPos = points.Take(c.PointLights).Select(p => p.Pos).ToArray();
            c.PointColor = points.Take(c.PointLights).Select(p => p.Color).ToArray();
            c.PointRange = points.Take(c.PointLights).Select(p => p.Range).ToArray();
            var fog = RenderSettings.FogColor;
            c.FogColor = new Vector3(fog.r, fog.g, fog.b);
            c.FogDensity = RenderSettings.FogEnabled ? RenderSettings.FogDensity : 0f;
            return c;
        }
    }

    /// <summary>
    /// The snapshot drawn by plain raylib calls in the open window: one instanced draw per mesh and
    /// colour, the same lit shader variant, the same camera, no culling.
    /// </summary>
    sealed unsafe class CityBlock : IDisposable
    {
        readonly CitySnapshot city;
        readonly List<(Raylib_cs.Mesh Mesh, CitySnapshot.Group Group, Matrix4x4[] Transforms)> draws = new();
        readonly List<Raylib_cs.Mesh> meshes = new();
        readonly Shader shader;
        Raylib_cs.Material material;
        readonly int emissionLoc;

        public CityBlock(CitySnapshot city)
        {
            this.city = city;
            var uploaded = new Dictionary<Hordefall.Engine.Rendering.Mesh, Raylib_cs.Mesh>();
            foreach (var g in city.Groups)
            {
                if (!uploaded.TryGetValue(g.Mesh, out var gpu)) uploaded[g.Mesh] = gpu = Upload(g.Mesh);
                draws.Add((gpu, g, g.Transforms.ToArray()));
            }
            string head = Shaders.Header(Shaders.Instanced); // the variant the game draws untextured instances with
            shader = LoadShaderFromMemory(head + Shaders.Vertex, head + Shaders.Fragment);
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
            material = LoadMaterialDefault();
            material.Shader = shader;
            emissionLoc = GetShaderLocation(shader, "emission");
            Set("viewPos", city.Eye);
            Set("ambient", city.Ambient);
            Set("sunDir", city.SunDir);
            Set("sunColor", city.SunColor);
            SetShaderValue(shader, GetShaderLocation(shader, "pointCount"), city.PointLights, ShaderUniformDataType.Int);
            if (city.PointLights > 0)
            {
                SetShaderValueV(shader, GetShaderLocation(shader, "pointPos"), city.PointPos, ShaderUniformDataType.Vec3, city.PointLights);
                SetShaderValueV(shader, GetShaderLocation(shader, "pointColor"), city.PointColor, ShaderUniformDataType.Vec3, city.PointLights);
                SetShaderValueV(shader, GetShaderLocation(shader, "pointRange"), city.PointRange, ShaderUniformDataType.Float, city.PointLights);
            }
            Set("fogColor", city.FogColor);
            SetShaderValue(shader, GetShaderLocation(shader, "fogDensity"), city.FogDensity, ShaderUniformDataType.Float);
        }

        void Set(string name, Vector3 v) => SetShaderValue(shader, GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec3);

        Raylib_cs.Mesh Upload(Hordefall.Engine.Rendering.Mesh source)
        {
            var idx = source.Indices;
            var m = new Raylib_cs.Mesh(idx.Length, idx.Length / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            var pv = m.VerticesAs<Vector3>();
            var pn = m.NormalsAs<Vector3>();
            var pt = m.TexCoordsAs<Vector2>();
            for (int i = 0; i < idx.Length; i++)
            {
                pv[i] = source.Vertices[idx[i]];
                pn[i] = source.Normals[idx[i]];
                pt[i] = source.Uvs[idx[i]];
            }
            UploadMesh(ref m, false);
            meshes.Add(m);
            return m;
        }

        public void Draw()
        {
            ClearBackground(city.Sky);
            Rlgl.DrawRenderBatchActive();
            var savedProj = Rlgl.GetMatrixProjection();
            var savedView = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(city.Proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(city.View));
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0); // the world is left-handed, as in the game
            Shaders.DefaultInstanceColorWhite(); // one colour per draw, in the uniform
            foreach (var (mesh, g, transforms) in draws)
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = g.Color;
                SetShaderValue(shader, emissionLoc, g.Emission, ShaderUniformDataType.Vec3);
                DrawMeshInstanced(mesh, material, transforms, transforms.Length);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedProj);
            Rlgl.SetMatrixModelView(savedView);
        }

        public void Screenshot(string path)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            BeginDrawing();
            Draw();
            Rlgl.DrawRenderBatchActive();
            var img = LoadImageFromScreen();
            ExportImage(img, path);
            UnloadImage(img);
            EndDrawing();
        }

        public void Dispose()
        {
            foreach (var m in meshes) UnloadMesh(m);
            meshes.Clear();
            material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
            UnloadShader(shader);
        }
    }
}
