namespace Hordefall.Game.Level;

/// <summary>
/// The playable maps and their sector counts, as the content registered them: the level flow and
/// online play ask here whether a scene is a map and how many sectors it has.
/// </summary>
public static class MapCatalog
{
    static readonly List<(string Map, int Sectors)> maps = new();

    /// <summary>The maps in the order they were registered.</summary>
    public static IReadOnlyList<(string Map, int Sectors)> Maps => maps;

    /// <summary>Adds a map (or replaces its sector count when it is known already).</summary>
    public static void Register(string map, int sectors)
    {
        int i = maps.FindIndex(m => m.Map == map);
        if (i >= 0) maps[i] = (map, sectors);
        else maps.Add((map, sectors));
    }

    public static bool IsMap(string? scene) => scene != null && maps.Exists(m => m.Map == scene);

    /// <summary>The map's sector count; 0 for a scene that is no map.</summary>
    public static int SectorCount(string map) => maps.Find(m => m.Map == map).Sectors;
}
