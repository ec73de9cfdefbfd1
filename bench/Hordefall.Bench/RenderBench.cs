/*
 * Measures the cost of a frame in three settings: engine scenes, hand-written raylib loops, and
 * optionally the first map. Run reads the arguments, then calls BoxGrid, and goes on to MapShadows
 * only if a window opened and shadows were asked for. BoxGrid times the engine first and then
 * hands the same positions to RaylibLoop, which draws in the window the host still holds open. The
 * timings share one pattern: some unmeasured frames, then the mean over the requested number.
 * BuildScene and RaylibLoop describe the same lights and colours separately, so a change to one
 * has to be made in the other for the ratio to mean anything.
 */
using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Rendering;
using Raylib_cs;
using EColor = Hordefall.Engine.Core.Color;

namespace Hordefall.Bench;

/// <summary>
/// 1,000 lit boxes drawn through the engine (scene objects, renderers, the frame loop), then the same
/// boxes with the same shader in a plain raylib loop in the same window; prints ms/frame and the ratio.
/// Arguments: "frames=N" (default 300); "shadows" adds rows with the sun's real-time shadows on:
/// the boxes again, and the first map's second sector with shadows off and on ("shadowmap=N" sets the
/// depth map's edge, default 2048).
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";
    public bool NeedsWindow => true;

    const int Side = 32; // 32 x 32 grid, the last 24 left out: 1,000 boxes
    const int Boxes = 1000;

    public void Run(string[] args)
    {
        int frames = 300;
        bool shadows = false;
        foreach (var a in args)
        {
            // A value that does not parse, or is not above zero, leaves the default in place; the
            // count is later a divisor.
            if (a.StartsWith("frames=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(7), out int f) && f > 0) frames = f;
            if (a == "shadows") shadows = true;
            // A static setting, stored here before either host is created, so it holds for both
            // the box grid and the map.
            if (a.StartsWith("shadowmap=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(10), out int m)) RenderSettings.ShadowMapSize = m;
        }
        if (!BoxGrid(frames, shadows)) return;
        if (shadows) MapShadows(frames);
    }

    /// <summary>The box grid through the engine, then through plain raylib loops; false without a window.</summary>
    static bool BoxGrid(int frames, bool shadows)
    {

        // Fills the grid row by row, 1.6 apart, and stops at 1,000. Index 0 lands at (-25.6, 0.5,
        // -25.6); the last, 999, is column 7 of row 31, at (-14.4, 0.5, 24). A height of 0.5 rests
        // a unit cube on y = 0.
        var positions = new List<Vector3>();
        for (int i = 0; i < Side * Side && positions.Count < Boxes; i++)
            positions.Add(new Vector3((i % Side - Side / 2) * 1.6f, 0.5f, (i / Side - Side / 2) * 1.6f));

        var dir = Path.Combine(Path.GetTempPath(), "hordefall-bench-" + Guid.NewGuid().ToString("N"));
        Scenes.ResetAll();
        Scenes.Register("bench-boxes", _ => BuildScene(positions));
        // With vsync on, frame times would be held to the display's refresh rate and the ratios
        // would say little.
        var options = new HostOptions { DataDir = dir, Vsync = false, Scene = "bench-boxes" };
        using var host = new GameHost(options);
        var render = new RenderModule();
        host.AddModule(render);
        host.Start();
        if (!RenderModule.WindowOpen)
        {
            Console.WriteLine("  no window; skipped");
            return false;
        }

        // Unmeasured frames, so that start-up work and first-time compilation do not count towards
        // the mean.
        host.RunFrames(30);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.RunFrame();
        double engineMs = sw.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"  engine: {engineMs:F2} ms/frame ({render.DrawnRenderers} renderers in {render.DrawCalls} draw calls)");
        if (shadows)
        {
            double shadowMs = WithShadows(host, render, frames);
            Console.WriteLine($"  engine, sun shadows on: {shadowMs:F2} ms/frame ({render.ShadowCasters} casters in {render.ShadowDrawCalls} depth draw calls); "
                + $"{shadowMs - engineMs:F2} ms more, {shadowMs / engineMs:F2}x");
        }

        // Must run before this method returns: the raylib calls need an open window, and the host
        // that owns it is disposed on return.
        var (loopMs, instancedMs) = RaylibLoop(positions, frames);
        Console.WriteLine($"  raylib loop, DrawMesh per box: {loopMs:F2} ms/frame");
        Console.WriteLine($"  raylib loop, DrawMeshInstanced: {instancedMs:F2} ms/frame");
        // Below 1 means the engine is faster. For example, 3 ms against 2 ms gives 1.50x, which
        // just meets the target.
        Console.WriteLine($"  ratio engine / raylib loop: {engineMs / loopMs:F2}x (target <= 1.5x); engine / instanced loop: {engineMs / instancedMs:F2}x");
        // The folder is temporary, so a failed delete is let pass; a folder that does not exist
        // also raises an IOException.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return true;
    }

    /// <summary>Turns the sun's shadows on, measures, and turns them off again.</summary>
    static double WithShadows(GameHost host, RenderModule render, int frames)
    {
        var sun = Light.Sun;
        // NaN passes through the callers' subtraction and division without throwing, so a scene
        // with no sun prints NaN figures instead of stopping the run.
        if (sun == null) return double.NaN;
        sun.Shadows = LightShadows.Hard;
        // The frames right after the switch are left out, so any one-time cost of turning shadows
        // on is not spread over the mean.
        host.RunFrames(30);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.RunFrame();
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        // Leaves shadows off whatever they were before; both callers measure with them off first.
        sun.Shadows = LightShadows.None;
        return ms;
    }

    /// <summary>The real game on the first map, second sector: frame cost with the sun's shadows off, then on.</summary>
    static void MapShadows(int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-bench-" + Guid.NewGuid().ToString("N"));
        Scenes.ResetAll();
        var options = new HostOptions { DataDir = dir, Vsync = false, Scene = "map1" };
        // Sectors count from zero, so "1" is the second one.
        options.Extra["sector"] = "1";
        using var host = StandardModules.CreateHost(options);
        Hordefall.Game.GameSetup.Register(host);
        host.Start();
        var render = RenderModule.Current;
        if (render == null)
        {
            Console.WriteLine("  map1: no window; skipped");
            return;
        }
        host.RunFrames(120);
        // The map may bring its own shadow setting, so it is forced off to make the first figure a
        // true baseline; the 30 frames after it let the change settle.
        if (Light.Sun is { } sun) sun.Shadows = LightShadows.None;
        host.RunFrames(30);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.RunFrame();
        double offMs = sw.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"  map1 sector 1, shadows off: {offMs:F2} ms/frame ({render.DrawnRenderers} renderers in {render.DrawCalls} draw calls)");
        double onMs = WithShadows(host, render, frames);
        Console.WriteLine($"  map1 sector 1, shadows on: {onMs:F2} ms/frame ({render.ShadowCasters} casters in {render.ShadowDrawCalls} depth draw calls); "
            + $"{onMs - offMs:F2} ms more, {onMs / offMs:F2}x");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Twin of the constants in RaylibLoop: the same fog density of 0.02, four lamps at x = -12,
    /// -4, 4 and 12, and a sun of strength 0.9. The camera stands at z = -40 here and at z = 40
    /// there.
    /// </summary>
    static void BuildScene(List<Vector3> positions)
    {
        RenderSettings.FogEnabled = true;
        RenderSettings.FogDensity = 0.02f;
        var cam = SceneObject.Create("Camera", new Vector3(0, 25, -40), Quaternion.Identity);
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.Transform.LookAt(Vector3.Zero);
        var sun = SceneObject.Create("Sun", Vector3.Zero, MathUtil.Euler(50, 30, 0));
        sun.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Intensity = 0.9f; });
        for (int i = 0; i < 4; i++)
        {
            var pl = SceneObject.Create("Lamp", new Vector3(-12 + i * 8, 2, 0), Quaternion.Identity);
            pl.AddComponent<Light>(l => { l.Color = new EColor(1, 0.6f, 0.3f); l.Range = 10f; l.Intensity = 1.5f; });
        }
        foreach (var p in positions)
        {
            var o = SceneObject.Create("Box", p, Quaternion.Identity);
            MeshRenderer.Add(o, PrimitiveShape.Cube, new EColor(0.7f, 0.6f, 0.5f));
        }
    }

    /// <summary>The same boxes, lights and shader, drawn by a hand-written raylib loop.</summary>
    static unsafe (double PerBox, double Instanced) RaylibLoop(List<Vector3> positions, int frames)
    {
        // Index 0 serves the loop with one DrawMesh per box, index 1 the instanced loop; Measure
        // relies on that order.
        var shaders = new Shader[2];
        var materials = new Raylib_cs.Material[2];
        for (int k = 0; k < 2; k++)
        {
            string head = Shaders.Header(k == 1 ? Shaders.Instanced : 0); // the game's untextured variants
            var sh = Raylib.LoadShaderFromMemory(head + Shaders.Vertex, head + Shaders.Fragment);
            // DrawMeshInstanced feeds the model matrices as a per-instance vertex attribute, so
            // this slot must hold an attribute location; DrawMesh sets a uniform, so the other
            // variant looks up a uniform location.
            if (k == 1) sh.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(sh, "instanceTransform");
            else sh.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(sh, "matModel");
            // The uniforms are set once, since neither camera nor lights move. This must equal the
            // position given to Camera3D below.
            Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "viewPos"), new Vector3(0, 25, 40), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "ambient"), new Vector3(0.35f, 0.37f, 0.42f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "sunDir"), Vector3.Normalize(new Vector3(0.4f, -0.77f, -0.5f)), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "sunColor"), new Vector3(0.9f), ShaderUniformDataType.Vec3);
            var pp = new Vector3[4]; var pc = new Vector3[4]; var pr = new float[4];
            // Colour and intensity are multiplied in advance: a lamp of (1, 0.6, 0.3) at 1.5
            // becomes (1.5, 0.9, 0.45). The range of 10 is the scene's too.
            for (int i = 0; i < 4; i++) { pp[i] = new Vector3(-12 + i * 8, 2, 0); pc[i] = new Vector3(1.5f, 0.9f, 0.45f); pr[i] = 10f; }
            Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "pointCount"), 4, ShaderUniformDataType.Int);
            Raylib.SetShaderValueV(sh, Raylib.GetShaderLocation(sh, "pointPos"), pp, ShaderUniformDataType.Vec3, 4);
            Raylib.SetShaderValueV(sh, Raylib.GetShaderLocation(sh, "pointColor"), pc, ShaderUniformDataType.Vec3, 4);
            Raylib.SetShaderValueV(sh, Raylib.GetShaderLocation(sh, "pointRange"), pr, ShaderUniformDataType.Float, 4);
            Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "fogColor"), new Vector3(0.45f, 0.55f, 0.68f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "fogDensity"), 0.02f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "uvScale"), Vector2.One, ShaderUniformDataType.Vec2);
            shaders[k] = sh;
            var m = Raylib.LoadMaterialDefault();
            m.Shader = sh;
            // The scene's box colour in bytes: 0.7, 0.6 and 0.5 times 255 round to 179, 153 and
            // 128.
            m.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(179, 153, 128, 255);
            materials[k] = m;
        }
        var cube = Raylib.GenMeshCube(1, 1, 1);
        // System.Numerics keeps the translation in M41 to M43, while raylib expects it in the last
        // column, M14 to M34. Without the transpose the boxes would not land at their positions.
        var transforms = positions.Select(p => Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p))).ToArray();
        var camera = new Camera3D(new Vector3(0, 25, 40), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);

        double Measure(bool instanced)
        {
            // Counts up from -30, so 30 frames pass before the watch restarts at 0: with 300
            // frames the loop turns 330 times and divides by 300.
            for (int warm = -30; warm < frames; warm++)
            {
                if (warm == 0) swLocal.Restart();
                Raylib.BeginDrawing();
                // The fog colour in bytes: 0.45, 0.55 and 0.68 times 255 give 115, 140 and 173.
                Raylib.ClearBackground(new Raylib_cs.Color(115, 140, 173, 255));
                Raylib.BeginMode3D(camera);
                if (instanced)
                {
                    Shaders.DefaultInstanceColorWhite(); // one colour for all, in the uniform
                    Raylib.DrawMeshInstanced(cube, materials[1], transforms, transforms.Length);
                }
                else for (int i = 0; i < transforms.Length; i++) Raylib.DrawMesh(cube, materials[0], transforms[i]);
                Raylib.EndMode3D();
                Raylib.EndDrawing();
            }
            return swLocal.Elapsed.TotalMilliseconds / frames;
        }

        var perBox = Measure(false);
        var inst = Measure(true);
        Raylib.UnloadMesh(cube);
        foreach (var s in shaders) Raylib.UnloadShader(s);
        return (perBox, inst);
    }

    /// <summary>
    /// Shared by both Measure calls, which run one after the other; Restart clears the time left by
    /// the first.
    /// </summary>
    static readonly Stopwatch swLocal = new();
}
