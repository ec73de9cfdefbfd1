using System.Globalization;
using Hordefall.Engine.Hosting;

namespace Hordefall.Game.Content;

/// <summary>The game's own command-line options (the engine lists them in its usage).</summary>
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
        OnlineOptions.Register();
    }

    /// <summary>A sector that the map started with --scene does not have is an error (status 2), with the map's range.</summary>
    public static string? VerifySector(HostOptions o)
    {
        if (o.Scene == null || !o.Extra.TryGetValue(SectorKey, out var text)) return null;
        if (!LevelScenes.Maps.Any(m => m.Map == o.Scene)) return null;
        var map = LevelScenes.Maps.First(m => m.Map == o.Scene);
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int sector) && sector < map.Sectors) return null;
        return $"--sector {text}: map \"{map.Map}\" has sectors 0 to {map.Sectors - 1}";
    }
}
