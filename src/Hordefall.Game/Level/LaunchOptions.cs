using System.Globalization;
using Hordefall.Engine.Hosting;

namespace Hordefall.Game.Level;

/// <summary>The level flow's command-line option "--sector N" (the engine lists it in its usage).</summary>
public static class LaunchOptions
{
    /// <summary>Key of "--sector N" in the host options' game values.</summary>
    public const string SectorKey = "sector";

    public static void Register()
    {
        CommandLine.AddOption("--" + SectorKey, "N", "the sector a map started with --scene begins in (default 0)",
            validate: v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out _) ? null : "--sector needs a number",
            check: o => o.Extra.ContainsKey(SectorKey) && o.Scene == null ? "--sector is ignored without --scene (it picks the sector of the map that --scene starts)" : null);
    }
}
