using System.Globalization;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;

namespace Hordefall.Game.Level;

/// <summary>Prepares a map start from the command line once the store is open (it runs after the store module).</summary>
public sealed class LevelLaunchModule : HostModule
{
    public override int Order => 90;

    protected override void Initialize() => PrepareMapStart(Host.Options);

    /// <summary>
    /// For "--scene MAPNAME [--sector N]": starts the map as a single-player sector button would
    /// (offline, "locationName" and "locationNum" stored). Call after the store opened (host started)
    /// and before the map scene loads; other scenes are left alone. True when it prepared a map.
    /// </summary>
    public static bool PrepareMapStart(HostOptions options)
    {
        var scene = options.Scene;
        if (scene == null || !MapCatalog.IsMap(scene)) return false;
        int sector = 0;
        if (options.Extra.TryGetValue(LaunchOptions.SectorKey, out var text) &&
            !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out sector))
            sector = 0;
        int sectors = MapCatalog.SectorCount(scene);
        if (sector < 0 || sector >= sectors)
        {
            Log.Warning($"--sector {sector}: \"{scene}\" has sectors 0 to {sectors - 1}; starting sector 0");
            sector = 0;
        }
        Network.OfflineMode = true;
        Prefs.SetString("locationName", scene);
        Prefs.SetInt("locationNum", sector);
        return true;
    }
}
