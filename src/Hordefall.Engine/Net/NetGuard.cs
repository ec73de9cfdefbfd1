using Hordefall.Engine.Core;

namespace Hordefall.Engine.Net;

/// <summary>
/// The one way a remote call or stream from a peer is refused: a warning line, at most one per call
/// and sender every half minute (a peer can repeat a bad call at will), and the call is not acted on.
/// </summary>
public static class NetGuard
{
    /// <summary>Seconds between two lines about the same call from the same sender.</summary>
    public const double LinePeriod = 30;

    /// <summary>Logs that <paramref name="call"/> (on view <paramref name="viewId"/>, when known) from actor <paramref name="sender"/> was dropped, and why.</summary>
    public static void Drop(string call, int sender, string reason, int viewId = 0) =>
        Log.Limited($"net.drop.{call}.{sender}", LogLevel.Warning,
            viewId != 0 ? $"Dropped {call} on view {viewId} from actor {sender}: {reason}." : $"Dropped {call} from actor {sender}: {reason}.",
            LinePeriod);

    /// <summary>Drops the call unless <paramref name="value"/> is a finite number in [<paramref name="min"/>, <paramref name="max"/>]; true when it is.</summary>
    public static bool InRange(string call, in RpcInfo info, string what, float value, float min, float max)
    {
        if (float.IsFinite(value) && value >= min && value <= max) return true;
        Drop(call, info.SenderActor, $"{what} {value} is outside {min} to {max}", info.View?.ViewId ?? 0);
        return false;
    }
}
