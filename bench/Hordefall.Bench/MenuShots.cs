/*
 * Drives the front end by the names of its controls, once as a windowed tour that saves pictures
 * and once headless to measure frame cost. The tour keeps its host, renderer and output folder in
 * fields that Run fills before calling Tour; each step there starts from the screen the step
 * before left open, so the order matters. The headless benchmark measures the main screen, the
 * shop and an empty scene in turn on one host, so the three figures are comparable.
 */
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Level;

namespace Hordefall.Bench;

/// <summary>
/// Starts the game from launch in a window and walks a newcomer's way: logo, menu, single player,
/// map 1 sector 1, a win, the menu with more funds, the shop and a purchase, sector 2 open, the
/// settings and the leave window. Saves a screenshot of each screen (folder "out=DIR", default
/// docs/screenshots) and prints the menu's frame time.
/// </summary>
public sealed class MenuShots : IBenchmark
{
    public string Name => "menu_shots";
    public bool NeedsWindow => true;

    GameHost host = null!;
    /// <summary>
    /// Set only once a window is known to be open, so Shot must not be called before that check in
    /// Run.
    /// </summary>
    RenderModule render = null!;
    string outDir = "";

    public void Run(string[] args)
    {
        outDir = args.FirstOrDefault(a => a.StartsWith("out=", StringComparison.Ordinal))?[4..] ?? "docs/screenshots";
        Directory.CreateDirectory(outDir);
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-menu-shots-" + Guid.NewGuid().ToString("N"));
        Scenes.ResetAll();
        // No scene is named, so the host begins with its default one; the tour expects the logo
        // there.
        host = StandardModules.CreateHost(new HostOptions { DataDir = dir, Vsync = false });
        try
        {
            Hordefall.Game.GameSetup.Register(host);
            host.Start();
            if (RenderModule.Current is not { } r || !RenderModule.WindowOpen)
            {
                Console.WriteLine("  no window; skipped");
                return;
            }
            render = r;
            Tour();
        }
        finally
        {
            // The host goes first, so the scenes are reset and the data folder deleted only after
            // it has been disposed.
            host.Dispose();
            Scenes.ResetAll();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    void Shot(string name)
    {
        // Two frames let the last change reach the screen, and the two after the request let the
        // picture be taken before the next step alters anything.
        host.RunFrames(2);
        render.SaveScreenshot(Path.Combine(outDir, name));
        host.RunFrames(2);
        Console.WriteLine("  " + name);
    }

    /// <summary>
    /// Waits for the named control to exist and accept input, then activates it. On a timeout it
    /// prints the name and returns, so a missing control shows in the output without ending the
    /// tour.
    /// </summary>
    void Click(string name)
    {
        SceneObject? o = null;
        // The condition also stores what it found in o, which is why o can be used without a null
        // check once the wait succeeds.
        if (!host.RunUntil(() => (o = Scenes.Active.Find(name)) != null && o.GetComponent<Selectable>() is { IsInteractable: true }, 240))
        {
            Console.WriteLine($"  no \"{name}\" to click");
            return;
        }
        // A window reads the real mouse: press the control as the pointer would.
        if (o!.GetComponent<Button>() is { } b) b.Press();
        else if (o.GetComponent<Toggle>() is { } t) t.IsOn = !t.IsOn;
        // Gives the control's handlers and any screen change a few frames before the caller goes
        // on.
        host.RunFrames(3);
    }

    void Hover(string name) => host.RunFrames(12);

    void Tour()
    {
        host.RunFrames(80);
        Shot("frontend_logo.png");
        // While the object or its component is missing the chain yields null, so the wait ends
        // only once loading has really begun.
        host.RunUntil(() => Scenes.Active.Find("LogoSceneManager")?.GetComponent<Hordefall.Game.Frontend.LogoSceneManager>()?.asyncOperation != null, 400);
        host.RunFrames(2);
        Shot("frontend_loading.png");
        host.RunUntil(() => Scenes.Active.Name == "mainmenu_mob", 600);
        host.RunFrames(60);
        Hover("Btn_Play");
        Shot("frontend_menu.png");

        // Frame time of the menu, drawn.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // 120 frames are timed as one block and averaged, after the 60 or more that let the menu
        // settle.
        host.RunFrames(120);
        double menuMs = watch.Elapsed.TotalMilliseconds / 120;
        Console.WriteLine($"  menu frame: {menuMs:0.00} ms (window, llvmpipe)");

        Click("Btn_Play");
        Hover("Sector_map1_0");
        Shot("frontend_levels.png");
        Click("Sector_map1_0");
        host.RunFrames(40);
        Shot("frontend_select.png");
        Click("Btn_NextClass");
        Click("Btn_NextClass");
        host.RunFrames(40);
        Shot("frontend_select_locked.png");
        // Two steps back undo the two steps forward, so the level starts with the class that was
        // selected first.
        Click("Btn_PrevClass");
        Click("Btn_PrevClass");
        host.RunFrames(40);
        Click("Btn_Start");
        // Kept short so that the picture catches the loading screen before the level replaces it.
        host.RunFrames(3);
        Shot("frontend_sector_loading.png");
        // The scene's name alone is not enough: the character is created separately, and the exit
        // below needs the PlayerSpawn found here.
        host.RunUntil(() => Scenes.Active.Name == "map1" && Scenes.Active.FindComponent<PlayerSpawn>()?.LocalCharacter != null, 900);
        host.RunFrames(60);

        var levelWatch = System.Diagnostics.Stopwatch.StartNew();
        host.RunFrames(120);
        double levelMs = levelWatch.Elapsed.TotalMilliseconds / 120;
        // A menu frame of 2 ms against a level frame of 4 ms prints 0.50x.
        Console.WriteLine($"  map1 sector 0 frame: {levelMs:0.00} ms; menu / level {menuMs / levelMs:0.00}x");

        // The win: the level's finish stores the frags and returns to the menu.
        Scenes.Active.FindComponent<PlayerSpawn>()!.ExitToMainMenu(460);
        host.RunUntil(() => Scenes.Active.Name == "mainmenu_mob", 900);
        host.RunFrames(60);
        Shot("frontend_menu_after_win.png");

        Click("Btn_Shop");
        host.RunFrames(20);
        Hover("Weapon_pp90");
        Shot("frontend_shop.png");
        Click("Weapon_pp90");
        host.RunFrames(10);
        Shot("frontend_shop_confirm.png");
        // Pressed a second time to go through with what the first press put up for confirmation.
        Click("Weapon_pp90");
        host.RunFrames(10);
        Click("Weapon_rifle");
        host.RunFrames(10);
        Shot("frontend_shop_bought.png");
        Click("Btn_ShopBack");

        // Opens the level choice again, because the win should have changed which sectors are
        // open.
        Click("Btn_Play");
        Hover("Sector_map1_1");
        Shot("frontend_levels_after_win.png");
        Click("Btn_LevelsBack");
        Click("Btn_Settings");
        host.RunFrames(10);
        Shot("frontend_settings.png");
        Click("Btn_SettingsBack");
        Click("Btn_Quit");
        Shot("frontend_quit.png");
        Click("Btn_QuitConfirm");
        Console.WriteLine($"  quit requested: {host.QuitRequested}, funds {Prefs.GetInt("totalFunds", 0)}");
    }
}

/// <summary>
/// The menu's cost per frame without a window (components, layout, pointer routing, animators),
/// against an empty scene on the same host, and the bytes it allocates per frame in steady state.
/// </summary>
public sealed class MenuBench : IBenchmark
{
    public string Name => "menu";

    public void Run(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-menu-bench-" + Guid.NewGuid().ToString("N"));
        Scenes.ResetAll();
        using var host = StandardModules.CreateHost(new HostOptions { Headless = true, DataDir = dir, Scene = "mainmenu_mob" });
        Hordefall.Game.GameSetup.Register(host);
        // Done before the host starts, so registering the sounds can't fall into the measured
        // frames.
        Hordefall.Game.Content.Sounds.SoundLibrary.RegisterAllNow();
        host.Start();
        host.RunFrames(120);
        var (menuMs, menuBytes) = Measure(host, 600);
        // Open the shop and the level choice too: the screens with the most controls.
        Scenes.Active.Find("Btn_Shop")?.GetComponent<Button>()?.Press();
        // Lets the opened screen settle before it is measured.
        host.RunFrames(60);
        var (shopMs, shopBytes) = Measure(host, 600);
        Scenes.LoadNow("logo");
        host.RunFrames(5);
        // Empties the scenes while the host keeps running, which leaves the engine's own frame
        // cost as the baseline.
        Scenes.ResetAll(clearBuilders: false);
        host.RunFrames(60);
        var (emptyMs, _) = Measure(host, 600);
        Console.WriteLine($"  main screen: {menuMs:F3} ms/frame, {menuBytes:F0} bytes/frame allocated");
        Console.WriteLine($"  shop open:   {shopMs:F3} ms/frame, {shopBytes:F0} bytes/frame allocated");
        // The share is of one frame at 60 per second, so 1.67 ms gives 10 percent; the floor of
        // 1e-6 guards the division.
        Console.WriteLine($"  empty scene: {emptyMs:F3} ms/frame; menu / empty {menuMs / Math.Max(emptyMs, 1e-6):F1}x, share of a 16.7 ms frame {menuMs / 16.7:P1}");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Averages over one block of frames, so the cost of reading the clock and the counter is paid
    /// once. The bytes are those of the calling thread only.
    /// </summary>
    static (double ms, double bytes) Measure(GameHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        host.RunFrames(frames);
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        return (ms, bytes);
    }
}
