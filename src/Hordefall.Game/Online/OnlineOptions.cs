/*
 * Declares the online options to the command line parser and holds the keys by which
 * OnlineLaunchModule later finds them in the parsed options. Each validate callback judges one
 * value, each check callback the options in combination; both return null when content and a
 * message otherwise.
 */
using System.Globalization;
using Hordefall.Engine.Hosting;

namespace Hordefall.Game.Online;

/// <summary>The options of online play from the command line: a dedicated server, the quick match, and the test harness's start gate.</summary>
public static class OnlineOptions
{
    /// <summary>
    /// Bare keys: Register puts the dashes in front, while lookups in Extra use them without.
    /// </summary>
    public const string ServerKey = "server", OnlineKey = "online", WaitPlayersKey = "wait-players", WaitEndKey = "wait-end";

    public static void Register()
    {
        CommandLine.AddOption("--" + ServerKey, "HOST:PORT", "play online on that room server instead of the one the game runs itself",
            validate: v => ParseAddress(v, out _, out _) ? null : "--server needs HOST:PORT (a port from 1 to 65535)");
        CommandLine.AddOption("--" + OnlineKey, null, "with --scene MAP [--sector N]: join or create an online room for that map and sector",
            check: o => o.Extra.ContainsKey(OnlineKey) && o.Scene == null ? "--online is ignored without --scene (it picks the map to play online)" : null);
        // NumberStyles.None takes digits only, so "+2" and " 2" are refused. The top of 4 equals
        // MaxPlayers in QuickMatch.OptionsFor; a higher count could not be met in such a room and
        // would use up the whole wait. The 30 s in the text repeats OnlineLaunchModule.WaitSeconds
        // by hand.
        CommandLine.AddOption("--" + WaitPlayersKey, "N", "with --online: hold the level until the room has N members (at most 30 s; for tests)",
            validate: v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 4 ? null : "--wait-players needs a number from 1 to 4",
            check: o => o.Extra.ContainsKey(WaitPlayersKey) && !o.Extra.ContainsKey(OnlineKey) ? "--wait-players is ignored without --online" : null);
        CommandLine.AddOption("--" + WaitEndKey, null, "with --frames, in an online room: at the last frame, wait until every player reached theirs (at most 30 s; for tests)",
            check: o => o.Extra.ContainsKey(WaitEndKey) && o.Frames == null ? "--wait-end does nothing without --frames" : null);
    }

    /// <summary>Splits "host:port"; false when the port is missing or out of range.</summary>
    public static bool ParseAddress(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        text = text.Trim();
        int colon = text.LastIndexOf(':');
        // No colon gives -1 and an empty host gives 0; a second colon, as in "::1:80", makes the
        // two searches differ.
        if (colon <= 0 || text.IndexOf(':') != colon) return false;
        // TryParse has already written port when the range test fails: "host:70000" returns false
        // with port 70000 and an empty host, so use the out values only on true.
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535) return false;
        host = text[..colon];
        return true;
    }
}
