using Hordefall.Engine.Core;
using LiteNetLib;

namespace Hordefall.Engine.Net;

/// <summary>Sends the transport library's own messages to the engine log (once per text), never to the console.</summary>
internal sealed class TransportLog : INetLogger
{
    public static void Install()
    {
        // A logger that is already set stays in place.
        if (NetDebug.Logger == null) NetDebug.Logger = new TransportLog();
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level is NetLogLevel.Trace or NetLogLevel.Info) return;
        string text = args.Length > 0 ? SafeFormat(str, args) : str;
        int cut = text.IndexOf('\n');
        if (cut > 0) text = text[..cut];
        // A port that is taken is expected (another copy of the game runs the room server there); the
        // caller says what it does about it, so the transport's own line stays out of the console.
        bool expected = text.Contains("Bind exception", StringComparison.Ordinal) || text.Contains("Address already in use", StringComparison.Ordinal);
        Log.OnceFor("transport." + text, level == NetLogLevel.Error && !expected ? LogLevel.Warning : LogLevel.Info, "Transport: " + text.Trim());
    }

    static string SafeFormat(string format, object[] args)
    {
        // Stray braces in a message yield the raw text instead of an exception.
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }
}
