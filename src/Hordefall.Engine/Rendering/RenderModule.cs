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
    bool open;
    bool sceneReady;
    RenderTexture2D target;
    bool hasTarget;
    Texture? vignette;
    string? pendingScreenshot;

    public override int Order => 50;

    /// <summary>True while a window with a GL context is open (other modules check it before calling the window).</summary>
    public static bool WindowOpen => current?.open ?? false;

    /// <summary>The module drawing the window, if any.</summary>
    public static RenderModule? Current => current;

    /// <summary>Renderers drawn and draw calls of the last frame.</summary>
    public int DrawnRenderers => scene.DrawnRenderers;
    public int DrawCalls => scene.DrawCalls;

    /// <summary>Renderers drawn into the sun's shadow map, and its draw calls, in the last frame.</summary>
    public int ShadowCasters => scene.ShadowCasters;
    public int ShadowDrawCalls => scene.ShadowDrawCalls;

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
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!hasDisplay)
        {
            Log.Error("Cannot open the game window: no display (DISPLAY is not set). Run with --headless, or under xvfb-run.");
            Host.Quit(1);
            return;
        }
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (o.Vsync) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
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
        vignette = Texture.Generate(128, 128, (x, y) =>
        {
            float dx = x - 0.5f, dy = y - 0.5f;
            float d = MathF.Sqrt(dx * dx + dy * dy) / 0.7071f;
            float a = Mathf.Clamp01((d - 0.45f) / 0.55f);
            return new Color(1, 1, 1, a * a);
        });
        Camera.SetViewport(GetScreenWidth(), GetScreenHeight());
        Log.Info($"Window open: {GetScreenWidth()}x{GetScreenHeight()}, {Rlgl.GetVersion()}");
    }

    protected internal override void BeginFrame()
    {
        if (!open) return;
        if (WindowShouldClose())
        {
            Log.Info("Window closed; quitting.");
            Host.Quit(0);
        }
        if (IsKeyPressed(KeyboardKey.F11)) ToggleBorderlessWindowed();
        // A minimised window is the desktop's background.
        Application.SetPaused(IsWindowMinimized());
        if (IsKeyPressed(KeyboardKey.F3)) DebugDraw.Enabled = !DebugDraw.Enabled;
        Camera.SetViewport(GetScreenWidth(), GetScreenHeight());
    }

    protected internal override void Render()
    {
        if (!open)
        {
            DebugDraw.Clear();
            return;
        }
        int w = Math.Max(1, GetScreenWidth()), h = Math.Max(1, GetScreenHeight());
        Camera.SetViewport(w, h);
        var sky = RenderSettings.SkyColor;
        var skyRl = new RlColor(sky.R8, sky.G8, sky.B8, (byte)255);

        var cam = Camera.Main;
        if (sceneReady) scene.DrawShadowMap(cam, (float)w / h);
        BeginDrawing();
        ClearBackground(skyRl);
        float scale = RenderSettings.RenderScale;
        if (sceneReady)
        {
            if (scale < 0.999f)
            {
                int tw = Math.Max(1, (int)(w * scale)), th = Math.Max(1, (int)(h * scale));
                EnsureTarget(tw, th);
                BeginTextureMode(target);
                ClearBackground(skyRl);
                scene.Draw(cam, tw, th);
                EndTextureMode();
                DrawTexturePro(target.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RlColor.White);
            }
            else
            {
                DropTarget();
                scene.Draw(cam, w, h);
            }
        }
        DrawPostEffects(w, h);
        DrawOverlays();

        string? shot = pendingScreenshot;
        if (shot == null && Host.IsFinalFrame && Host.Options.ScreenshotPath is { } p) shot = Path.GetFullPath(p);
        if (shot != null)
        {
            pendingScreenshot = null;
            WriteScreenshot(shot);
        }
        EndDrawing();
        DebugDraw.Clear();
    }

    void EnsureTarget(int w, int h)
    {
        if (hasTarget && target.Texture.Width == w && target.Texture.Height == h) return;
        DropTarget();
        target = LoadRenderTexture(w, h);
        hasTarget = IsRenderTextureValid(target);
        if (hasTarget) SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        else
        {
            Log.OnceFor("render-target", LogLevel.Warning, $"Could not make a {w}x{h} render target; drawing at full size.");
            RenderSettings.RenderScale = 1f;
        }
    }

    void DropTarget()
    {
        if (!hasTarget) return;
        UnloadRenderTexture(target);
        hasTarget = false;
    }

    void DrawPostEffects(int w, int h)
    {
        float vi = Mathf.Clamp01(PostEffects.VignetteIntensity);
        if (vi > 0f && vignette != null && vignette.Upload())
        {
            var c = PostEffects.VignetteColor;
            DrawTexturePro(vignette.Gpu, new Rectangle(0, 0, vignette.Width, vignette.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f,
                new RlColor(c.R8, c.G8, c.B8, (byte)(vi * c.a * 255f)));
        }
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
        scene.Unload();
        GpuResources.ReleaseAll();
        GpuResources.Available = false;
        CloseWindow();
        open = false;
        if (current == this) current = null;
        Camera.SetViewport(0, 0);
    }
}
