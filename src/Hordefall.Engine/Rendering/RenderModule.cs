using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Hordefall.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Hordefall.Engine.Rendering;

/// <summary>
/// The window and the drawing of the active scene: the 3D pass from the main camera, post effects,
/// overlays (the UI draws there), screenshots. F11 toggles fullscreen and F3 the debug lines;
/// closing the window quits the host.
/// </summary>
public sealed class RenderModule : HostModule
{
    sealed class Overlay
    {
        public int Order;
        public long Sequence;
        public Action Draw = null!;
        public bool Faulted;
    }

    static readonly List<Overlay> Overlays = new();
    static Overlay[] overlaySnapshot = Array.Empty<Overlay>();
    static long overlaySequence;
    static RenderModule? current;

    readonly SceneRenderer scene = new();
    readonly MsaaTarget msaa = new();
    bool open;
    bool sceneReady;
    RenderTexture2D target;
    bool hasTarget;
    string? pendingScreenshot;
    bool firstFrameLogged;

    public override int Order => 50;

    /// <summary>True while a window with a GL context is open (other modules check it before calling the window).</summary>
    public static bool WindowOpen => current?.open ?? false;

    /// <summary>The GL driver of the open window, as it names itself ("llvmpipe (LLVM 15.0.6, 256 bits) (Mesa)"), or null.</summary>
    public static string? GpuRenderer { get; private set; }

    /// <summary>GL version, driver and multisampling of the open window, for logs and benchmarks.</summary>
    public static string GpuDescription => $"GL {Rlgl.GetVersion()}, {GpuRenderer ?? "unknown renderer"}, {MsaaDescription}";

    static string MsaaDescription
    {
        get
        {
            int n = current?.MsaaSamples ?? 0;
            return n > 1 ? $"MSAA {n}x" : $"no MSAA ({(RenderSettings.Msaa == null ? "chosen for this GPU" : "set")})";
        }
    }

    /// <summary>Samples per pixel the last frame's 3D pass was drawn with (0 without multisampling).</summary>
    public int MsaaSamples { get; private set; }

    /// <summary>The module drawing the window, if any.</summary>
    public static RenderModule? Current => current;

    /// <summary>Renderers drawn and draw calls of the last frame.</summary>
    public int DrawnRenderers => scene.DrawnRenderers;
    public int DrawCalls => scene.DrawCalls;

    /// <summary>Triangles of the last frame's opaque pass.</summary>
    public int DrawnTriangles => scene.DrawnTriangles;

    /// <summary>Static renderers drawn through merged meshes now, and the merged meshes.</summary>
    public int MergedRenderers => scene.MergedRenderers;
    public int MergedMeshes => scene.MergedMeshes;

    /// <summary>Renderers drawn into the sun's shadow map, and its draw calls, in the last frame.</summary>
    public int ShadowCasters => scene.ShadowCasters;
    public int ShadowDrawCalls => scene.ShadowDrawCalls;

    /// <summary>
    /// Milliseconds the last frame's drawing took on this thread, up to the end-of-frame swap
    /// (culling, batching, GL calls, the UI), and the swap itself, where the thread waits for the
    /// rasteriser to finish the frame.
    /// </summary>
    public double RenderMilliseconds { get; private set; }
    public double SwapMilliseconds { get; private set; }

    /// <summary>
    /// Adds a drawing step that runs every frame after the 3D pass and the post effects, in order
    /// (lower first). Draw in screen pixels with the window's 2D calls. Dispose the handle to remove it.
    /// </summary>
    public static IDisposable AddOverlay(int order, Action draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var o = new Overlay { Order = order, Sequence = ++overlaySequence, Draw = draw };
        Overlays.Add(o);
        Overlays.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        overlaySnapshot = Overlays.ToArray();
        return new OverlayHandle(o);
    }

    public static void RemoveOverlay(Action draw)
    {
        if (Overlays.RemoveAll(o => o.Draw == draw) > 0) overlaySnapshot = Overlays.ToArray();
    }

    sealed class OverlayHandle(Overlay overlay) : IDisposable
    {
        public void Dispose()
        {
            if (Overlays.Remove(overlay)) overlaySnapshot = Overlays.ToArray();
        }
    }

    /// <summary>Saves the next drawn frame as a PNG at this path (its folder is created).</summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        pendingScreenshot = Path.GetFullPath(path);
    }

    protected internal override void Initialize()
    {
        var o = Host.Options;
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (Platform.WindowProblem() is string displayProblem)
        {
            Log.Error($"Cannot open the game window: {displayProblem}. Run with --headless, or under xvfb-run.");
            Host.Quit(1);
            return;
        }
        var flags = ConfigFlags.ResizableWindow; // multisampling is the 3D pass's own target (a setting)
        if (o.Vsync) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        using (DisplayTurn())
            InitWindow(Math.Max(320, o.Width), Math.Max(240, o.Height), o.Title);
        if (!IsWindowReady())
        {
            Log.Error("Cannot open the game window (the display refused a GL window). Run with --headless, or under xvfb-run.");
            Host.Quit(1);
            return;
        }
        open = true;
        current = this;
        GpuResources.Available = true;
        SetWindowMinSize(320, 240);
        SetExitKey(KeyboardKey.Null);
        if (!o.Vsync) SetTargetFPS(0);
        sceneReady = scene.Load();
        Camera.SetViewport(GetScreenWidth(), GetScreenHeight());
        GlDirect.Resolve();
        GpuRenderer = GlDirect.RendererDescription();
        MsaaSamples = GlDirect.Available ? RenderSettings.MsaaSamplesFor(GpuRenderer) : 0;
        Log.Info($"Window open: {GetScreenWidth()}x{GetScreenHeight()}, {GpuDescription}");
    }

    /// <summary>
    /// Holds this display's window-opening turn. Two processes opening a GL window on one X server at
    /// the same moment can leave the second without GL entry points (seen under Xvfb with Mesa: a call
    /// through a null pointer inside InitWindow while several test processes opened windows at once),
    /// so processes of this game that share a display open their windows one at a time. Opening a
    /// window is rare and quick; after a few seconds without the turn the window opens anyway.
    /// </summary>
    static FileStream? DisplayTurn()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? "";
        var name = new string(display.Where(char.IsAsciiLetterOrDigit).ToArray());
        var path = Path.Combine(Path.GetTempPath(), $"hordefall-window-{name}.lock");
        var deadline = Environment.TickCount64 + 8000;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (Environment.TickCount64 < deadline)
            {
                Thread.Sleep(20);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info($"Opening the window without waiting for the display's turn ({e.Message}).");
                return null;
            }
        }
    }

    protected internal override void BeginFrame()
    {
        if (!open) return;
        if (WindowShouldClose())
        {
            Log.Info("Window closed; quitting.");
            Host.Quit(0);
        }
        // A text field or a key prompt that owns the keyboard takes these keys too.
        bool keys = !Hordefall.Engine.Input.Input.KeyboardCaptured;
        if (keys && IsKeyPressed(KeyboardKey.F11)) Hordefall.Engine.Input.Screen.FullScreen = !Hordefall.Engine.Input.Screen.FullScreen;
        // A minimised window is the desktop's background.
        Application.SetPaused(IsWindowMinimized());
        if (keys && IsKeyPressed(KeyboardKey.F3)) DebugDraw.Enabled = !DebugDraw.Enabled;
        Camera.SetViewport(GetScreenWidth(), GetScreenHeight());
    }

    protected internal override void Render()
    {
        if (!open)
        {
            DebugDraw.Clear();
            return;
        }
        long start = Stopwatch.GetTimestamp();
        int w = Math.Max(1, GetScreenWidth()), h = Math.Max(1, GetScreenHeight());
        Camera.SetViewport(w, h);
        var sky = RenderSettings.SkyColor;
        var skyRl = new RlColor(sky.R8, sky.G8, sky.B8, (byte)255);

        var cam = Camera.Main;
        if (sceneReady) scene.DrawShadowMap(cam, (float)w / h);
        BeginDrawing();
        if (sceneReady) Draw3D(cam, w, h, skyRl);
        else ClearBackground(skyRl);
        DrawPostEffects(w, h);
        DrawOverlays();

        string? shot = pendingScreenshot;
        if (shot == null && Host.IsFinalFrame && Host.Options.ScreenshotPath is { } p) shot = Path.GetFullPath(p);
        if (shot != null)
        {
            pendingScreenshot = null;
            WriteScreenshot(shot);
        }
        long drawn = Stopwatch.GetTimestamp();
        EndDrawing();
        long swapped = Stopwatch.GetTimestamp();
        RenderMilliseconds = Stopwatch.GetElapsedTime(start, drawn).TotalMilliseconds;
        SwapMilliseconds = Stopwatch.GetElapsedTime(drawn, swapped).TotalMilliseconds;
        Host.Stats.AddRender(drawn - start, swapped - drawn);
        if (!firstFrameLogged)
        {
            firstFrameLogged = true;
            Log.Info($"First frame shown {Platform.MillisecondsSinceProcessStart():F0} ms after the process started.");
        }
        DebugDraw.Clear();
    }

    /// <summary>
    /// The 3D pass into the window, or into the smaller render-scale target that is then stretched
    /// over it, through the multisampled target when multisampling is on. Only the surface the
    /// scene is drawn into is cleared.
    /// </summary>
    void Draw3D(Camera? cam, int w, int h, RlColor sky)
    {
        float scale = RenderSettings.RenderScale;
        int tw = w, th = h;
        bool scaled = false;
        if (scale < 0.999f)
        {
            tw = Math.Max(1, (int)(w * scale));
            th = Math.Max(1, (int)(h * scale));
            scaled = EnsureTarget(tw, th);
            if (!scaled) { tw = w; th = h; }
        }
        else DropTarget();
        MsaaSamples = RenderSettings.MsaaSamplesFor(GpuRenderer);
        bool multi = MsaaSamples > 1 && msaa.Ensure(tw, th, MsaaSamples);
        if (!multi) msaa.Release();
        if (multi)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(msaa.Framebuffer);
            Rlgl.Viewport(0, 0, tw, th);
            ClearBackground(sky);
            scene.Draw(cam, tw, th);
            Rlgl.DrawRenderBatchActive();
            msaa.ResolveInto(scaled ? target.Id : 0);
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        }
        else if (scaled)
        {
            BeginTextureMode(target);
            ClearBackground(sky);
            scene.Draw(cam, tw, th);
            EndTextureMode();
        }
        else
        {
            ClearBackground(sky);
            scene.Draw(cam, w, h);
        }
        if (scaled) DrawTexturePro(target.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RlColor.White);
        else if (!multi) MsaaSamples = 0;
    }

    bool EnsureTarget(int w, int h)
    {
        if (hasTarget && target.Texture.Width == w && target.Texture.Height == h) return true;
        DropTarget();
        target = LoadRenderTexture(w, h);
        hasTarget = IsRenderTextureValid(target);
        if (hasTarget) SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        else
        {
            Log.OnceFor("render-target", LogLevel.Warning, $"Could not make a {w}x{h} render target; drawing at full size.");
            RenderSettings.RenderScale = 1f;
        }
        return hasTarget;
    }

    void DropTarget()
    {
        if (!hasTarget) return;
        UnloadRenderTexture(target);
        hasTarget = false;
    }

    static void DrawPostEffects(int w, int h)
    {
        float vi = Mathf.Clamp01(PostEffects.VignetteIntensity);
        if (vi > 0f) Vignette.Draw(w, h, PostEffects.VignetteColor, vi);
        var oc = PostEffects.OverlayColor;
        if (oc.a > 0f)
        {
            var tint = new RlColor(oc.R8, oc.G8, oc.B8, oc.A8);
            var tex = PostEffects.OverlayTexture;
            if (tex != null && tex.Upload())
                DrawTexturePro(tex.Gpu, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, tint);
            else if (tex == null) DrawRectangle(0, 0, w, h, tint);
        }
    }

    static void DrawOverlays()
    {
        foreach (var o in overlaySnapshot)
        {
            try { o.Draw(); }
            catch (Exception e)
            {
                if (!o.Faulted)
                {
                    o.Faulted = true;
                    Log.Error($"Exception in a screen overlay (order {o.Order}): {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                }
            }
        }
    }

    static void WriteScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = LoadImageFromScreen();
            bool ok = ExportImage(img, path);
            UnloadImage(img);
            if (ok) Log.Info($"Screenshot saved to {path}");
            else Log.Error($"Could not write the screenshot to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the screenshot to {path}: {e.Message}");
        }
    }

    protected internal override void Shutdown()
    {
        if (!open) return;
        DropTarget();
        msaa.Release();
        scene.Unload();
        GpuResources.ReleaseAll();
        GpuResources.Available = false;
        CloseWindow();
        open = false;
        if (current == this) current = null;
        Camera.SetViewport(0, 0);
    }
}
