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
            check: o => o.Extra.ContainsKey(SectorKey) && o.Scene == null ? "--sector is ignored without --scene (it picks the sector of the map that --scene starts)" : null,
            verify: VerifySector);
    }

    /// <summary>A sector that the map started with --scene does not have is an error (status 2), with the map's range.</summary>
    public static string? VerifySector(HostOptions o)
    {
        if (o.Scene == null || !o.Extra.TryGetValue(SectorKey, out var text)) return null;
        if (!MapCatalog.IsMap(o.Scene)) return null;
        int sectors = MapCatalog.SectorCount(o.Scene);
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int sector) && sector < sectors) return null;
        return $"--sector {text}: map \"{o.Scene}\" has sectors 0 to {sectors - 1}";
    }
}
