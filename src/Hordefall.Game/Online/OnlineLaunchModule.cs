using System.Diagnostics;
using System.Globalization;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;
using Hordefall.Game.Level;

namespace Hordefall.Game.Online;

/// <summary>
/// Online play from the command line: "--server HOST:PORT" picks the room server, and "--online" with
/// "--scene MAP [--sector N]" plays that map in a quick-match room. A headless online client runs its
/// frames at the pace of real time (its stream ticks follow its frame clock, the other players' do not),
/// and "--wait-players N" holds its second frame until the room has N members. "--wait-end" holds
/// the last frame until every member reached its own, then a moment more, so that no player's report
/// is made after another one already left.
/// </summary>
public sealed class OnlineLaunchModule : HostModule
{
    /// <summary>How long the start gate waits for the other players, in real seconds.</summary>
    public const double WaitSeconds = 30;

    // After the level launch module, which prepared the map start offline.
    public override int Order => 95;

    /// <summary>The room property a player sets when it reached its last frame ("done." + actor).</summary>
    public const string DonePrefix = "done.";

    /// <summary>Real seconds a client stays after everyone is done, so the others see it too before it leaves.</summary>
    public const double EndGraceSeconds = 1;

    int waitPlayers;
    bool pace, waitEnd, endWaited;
    readonly Stopwatch paceClock = new();
    int paceFrame;

    public QuickMatch? Match { get; private set; }

    protected override void Initialize()
    {
        MasterHandover.Install();
        var o = Host.Options;
        if (o.Extra.TryGetValue(OnlineOptions.ServerKey, out var server)) NetSettings.ServerAddress = server;
        waitEnd = o.Extra.ContainsKey(OnlineOptions.WaitEndKey);
        if (!o.Extra.ContainsKey(OnlineOptions.OnlineKey) || o.Scene == null) return;
        if (!MapCatalog.IsMap(o.Scene))
        {
            Log.Warning($"--online: \"{o.Scene}\" is not a map; playing it offline");
            return;
        }
        Network.OfflineMode = false;
        int sector = Prefs.GetInt("locationNum", 0);
        Match = QuickMatch.Start(o.Scene, sector);
        if (o.Extra.TryGetValue(OnlineOptions.WaitPlayersKey, out var n)) waitPlayers = int.Parse(n, CultureInfo.InvariantCulture);
        pace = Host.Headless;
        paceClock.Restart();
    }

    protected override void BeginFrame()
    {
        // The second frame: the scene's objects have started and can take the room's calls.
        if (waitPlayers > 0 && Clock.FrameCount == 2) WaitForPlayers(waitPlayers);
    }

    protected override void EndFrame()
    {
        if (waitEnd && !endWaited && Host.IsFinalFrame)
        {
            endWaited = true;
            WaitForEnd();
        }
        if (!pace) return;
        paceFrame++;
        double due = paceFrame * Host.Options.FixedFrameTime;
        double ahead = due - paceClock.Elapsed.TotalSeconds;
        if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }

    void WaitForEnd()
    {
        var c = Network.Client;
        if (c.CurrentRoom is not { } room) return;
        room.SetCustomProperties(new Dictionary<string, object?> { [DonePrefix + c.LocalActor.ToString(CultureInfo.InvariantCulture)] = true });
        var watch = Stopwatch.StartNew();
        bool AllDone() => c.CurrentRoom is not { } r || r.Players.All(p => r.CustomProperties.ContainsKey(DonePrefix + p.ActorNumber.ToString(CultureInfo.InvariantCulture)));
        Pump(c, () => AllDone(), WaitSeconds);
        if (!AllDone()) Log.Warning($"--wait-end: not every player reached its last frame after {WaitSeconds:0} s; ending.");
        else Log.Info($"Every player reached its last frame after {watch.Elapsed.TotalSeconds:0.0} s.");
        Pump(c, () => false, EndGraceSeconds);
    }

    static void Pump(NetClient c, Func<bool> until, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds && !until())
        {
            c.Poll();
            c.Dispatch();
            c.Flush();
            Thread.Sleep(2);
        }
    }

    void WaitForPlayers(int count)
    {
        var c = Network.Client;
        var watch = Stopwatch.StartNew();
        Pump(c, () => c.CurrentRoom is { } r && r.PlayerCount >= count, WaitSeconds);
        if (c.CurrentRoom is { } room && room.PlayerCount >= count)
            Log.Info($"All {count} players are in room \"{room.Name}\" after {watch.Elapsed.TotalSeconds:0.0} s.");
        else
            Log.Warning($"--wait-players {count}: only {c.CurrentRoom?.PlayerCount ?? 0} in the room after {WaitSeconds:0} s; going on.");
        // Pace from here: the wait is not time the level should catch up on.
        paceClock.Restart();
        paceFrame = 0;
    }
}
