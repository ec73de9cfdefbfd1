using Hordefall.Engine.Core;

namespace Hordefall.Engine.Hosting;

/// <summary>
/// The session's diagnostics: logs "state hash FRAME HASH" every --hash-every frames and writes the
/// --report summary when the host stops (before the other modules shut down).
/// </summary>
public sealed class SessionModule : HostModule
{
    readonly long[] logAtStart = new long[3];

    public override int Order => 1000;

    protected internal override void Initialize()
    {
        logAtStart[0] = Log.CountOf(LogLevel.Info);
        logAtStart[1] = Log.CountOf(LogLevel.Warning);
        logAtStart[2] = Log.CountOf(LogLevel.Error);
    }

    protected internal override void EndFrame()
    {
        int every = Host.Options.HashEvery;
        if (every <= 0 || Clock.FrameCount % every != 0) return;
        if (!Host.Options.HashDetail)
        {
            Log.Info($"state hash {Clock.FrameCount} {StateHash.Format(StateHash.Compute())}");
            return;
        }
        var detail = new List<string>();
        ulong hash = StateHash.Compute(Engine.Net.Network.Client, detail);
        Log.Info($"state hash {Clock.FrameCount} {StateHash.Format(hash)}");
        foreach (var line in detail) Log.Info($"state detail {Clock.FrameCount} {line}");
    }

    /// <summary>The report of the session so far.</summary>
    public System.Text.Json.Nodes.JsonObject BuildReport() => SessionReport.Build(Host, logAtStart);

    protected internal override void Shutdown()
    {
        if (Host.Options.ReportPath is string path) SessionReport.Write(BuildReport(), path);
    }
}
