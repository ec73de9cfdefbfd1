using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Input;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;
using Hordefall.Game.Frontend;
using Hordefall.Game.Level;

namespace Hordefall.Game.Pilot;

/// <summary>
/// The main menu's attract run: after a minute in the menu with no one touching a device, the
/// automatic player plays a sector (each time the next one of the level choice), and any key,
/// button, mouse motion or touch takes the game back to the menu. The run plays in the store's
/// sandbox: whatever it wins, buys or sets is thrown away when it ends, so a player who walked away
/// finds their progress, funds and settings as they left them. A run that ends by itself (won or
/// lost) goes back to the menu as any level does, and the next minute of rest starts another. A
/// run that replays a file never starts one.
/// </summary>
public sealed class AttractModule : HostModule
{
    /// <summary>Seconds of rest in the menu before the attract run starts.</summary>
    public const float IdleSeconds = 60f;

    /// <summary>A frame longer than this counts as this much rest (a stall is not a minute of rest).</summary>
    const float LongestFrame = 0.25f;

    float idle;
    int next;
    bool returning;
    bool wasOffline;
    string? level;

    /// <summary>Runs before the automatic player, so it takes the controls in the frame the run starts.</summary>
    public override int Order => 190;

    /// <summary>Seconds the menu has been at rest.</summary>
    public float IdleTime => idle;

    /// <summary>True from the start of an attract run until the menu is back.</summary>
    public bool Running { get; private set; }

    /// <summary>The map and sector of the current (or last) attract run.</summary>
    public (string Map, int Sector) Level { get; private set; }

    AutopilotModule? Pilot => Host.GetModule<AutopilotModule>();

    bool replayed;

    protected override void Initialize()
    {
        replayed = Host.Options.ReplayPath != null || Host.Options.Replay != null;
        Scenes.Unloaded += OnUnloaded;
    }

    protected override void Shutdown()
    {
        Scenes.Unloaded -= OnUnloaded;
        if (Running) End();
    }

    protected override void LateFrame()
    {
        if (Running)
        {
            if (Input.DeviceActivity && !returning) Return();
            return;
        }
        // A replayed run has no one at the devices to win back: it plays what its file says.
        if (replayed || Scenes.Active.Name != MainMenu.sceneName || Scenes.IsLoading || Input.DeviceActivity || Pilot is not { Enabled: false })
        {
            idle = 0f;
            return;
        }
        idle += Math.Clamp(Clock.UnscaledDeltaTime, 0f, LongestFrame);
        if (idle >= IdleSeconds) Begin();
    }

    /// <summary>The sectors of the menu's level choice, in its order (each map once).</summary>
    static List<(string Map, int Sector)> Sectors()
    {
        var all = new List<(string, int)>();
        var maps = new HashSet<string>(StringComparer.Ordinal);
        foreach (var panel in Scenes.Active.FindComponents<LevelStart>(includeInactive: true))
        {
            if (string.IsNullOrEmpty(panel.mapName) || !maps.Add(panel.mapName) || !Scenes.Exists(panel.mapName)) continue;
            for (int s = 0; s < panel.mapsButtons.Count; s++) all.Add((panel.mapName, s));
        }
        return all;
    }

    void Begin()
    {
        var sectors = Sectors();
        if (sectors.Count == 0 || Pilot is not { } pilot) { idle = 0f; return; }
        Level = sectors[next++ % sectors.Count];
        level = Level.Map;
        idle = 0f;
        Running = true;
        returning = false;
        Log.Info($"Attract: the menu rested {IdleSeconds:0} s; the automatic player plays {Level.Map} sector {Level.Sector}");
        // Everything the run stores (the chosen level, its result, the help seen) is thrown away at its end.
        Prefs.BeginSandbox();
        Prefs.SetString(StoreKeys.LocationName, Level.Map);
        Prefs.SetInt(StoreKeys.LocationNum, Level.Sector);
        wasOffline = Network.OfflineMode;
        Network.OfflineMode = true;
        pilot.StartAttract();
        Network.LoadLevelAsync(Level.Map);
    }

    /// <summary>Someone touched a device: back to the menu, leaving the level as a player leaves it.</summary>
    void Return()
    {
        returning = true;
        Log.Info("Attract: input; back to the menu");
        Pilot?.StopAttract();
        if (Scenes.Active.Name == MainMenu.sceneName && !Scenes.IsLoading)
        {
            End();
            return;
        }
        var spawn = Scenes.Active.FindComponent<PlayerSpawn>();
        if (spawn != null && Scenes.Active.Name == level) spawn.ExitToMainMenu(0);
        else Network.LoadLevelAsync(MainMenu.sceneName);
    }

    /// <summary>The attract level is gone (left on input, or ended by itself): the sandbox goes before the menu wakes.</summary>
    void OnUnloaded(Scene old)
    {
        if (Running && (old.Name == level || returning)) End();
    }

    void End()
    {
        Pilot?.StopAttract();
        Prefs.EndSandbox();
        Network.OfflineMode = wasOffline;
        Running = false;
        returning = false;
        idle = 0f;
        Log.Info("Attract: the run ended; the store is as it was");
    }
}
