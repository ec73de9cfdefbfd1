/*
 * Once Install sets it as LiteNetLib's static logger, WriteNet drops trace and info messages and
 * shortens the rest for Log.
 */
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
        // Later lines are left out of the once-only key too; text starting with a newline stays
        // whole.
        if (cut > 0) text = text[..cut];
        Log.OnceFor("transport." + text, level == NetLogLevel.Error ? LogLevel.Warning : LogLevel.Info, "Transport: " + text.Trim());
    }

    static string SafeFormat(string format, object[] args)
    {
        // Stray braces in a message yield the raw text instead of an exception.
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }
}
