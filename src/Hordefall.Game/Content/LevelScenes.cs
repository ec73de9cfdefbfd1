using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Level;
using Hordefall.Game.Content.Maps;

namespace Hordefall.Game.Content;

/// <summary>
/// The map scenes. Each map is one scene whose sectors are zones far apart; every zone is a place of
/// its own with its spawn manager, spawn points, centre marker and camera, and only the chosen one
/// is shown. Sectors that start in the side view are lanes along +X (the spawn looks along +Z, the
/// camera from the side); the others are open yards for the third-person view.
/// </summary>
public static class LevelScenes
{
    /// <summary>The maps and their sector counts.</summary>
    public static readonly IReadOnlyList<(string Map, int Sectors)> Maps =
    [
        ("map_tutor", 2), ("map1", 3), ("map2", 3), ("map3", 3), ("map_template", 3), ("map_survive", 1),
    ];

    /// <summary>Maps played at night (lamps lit).</summary>
    public static bool IsNight(string map) => map is "map2" or "map3";

    /// <summary>Distance between sector zones along X.</summary>
    public const float ZoneSpacing = 400f;

    /// <summary>Scene view id of sector i's spawn manager (one per zone; only the shown zone's wakes).</summary>
    public static int SpawnViewId(int sector) => 100 + sector;

    public static void Register()
    {
        foreach (var (map, sectors) in Maps)
        {
            var name = map;
            int count = sectors;
            Scenes.RegisterStepped(name, _ => Build(name, count));
        }
    }

    /// <summary>Builds the map a zone a step, so an asynchronous load shows its progress.</summary>
    static IEnumerable<float> Build(string map, int sectors)
    {
        bool night = IsNight(map);
        RenderSettings.AmbientColor = night ? new Color(0.38f, 0.4f, 0.54f) : new Color(0.42f, 0.42f, 0.46f);
        RenderSettings.SkyColor = night ? new Color(0.04f, 0.05f, 0.1f) : map == "map_survive" ? new Color(0.75f, 0.45f, 0.3f) : new Color(0.55f, 0.65f, 0.78f);
        RenderSettings.FogColor = RenderSettings.SkyColor;
        RenderSettings.FogEnabled = true;
        RenderSettings.FogDensity = night ? 0.014f : 0.008f;

        // The manager first: it hides the zones before anything inside them wakes.
        var managerObject = new SceneObject("LevelManager");
        var zones = new List<SceneObject>();
        var sunObject = new SceneObject("Sun") { Tag = "MainLight" };
        sunObject.Transform.Rotation = MathUtil.Euler(night ? 35 : 50, -35, 0);
        var sun = sunObject.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = night ? new Color(0.55f, 0.62f, 0.9f) : new Color(1f, 0.95f, 0.85f);
            l.Intensity = night ? 0.7f : 1.1f;
        });
        managerObject.AddComponent<LevelManager>(m => { m.zones = zones; m.isNight = night; m.theSun = sun; });

        for (int s = 0; s < sectors; s++)
        {
            var zone = new SceneObject("Zone_" + s);
            zone.Transform.Position = new Vector3(s * ZoneSpacing, 0, 0);
            zones.Add(zone);
            BuildSector(map, s, zone.Transform, night);
            yield return (s + 1f) / sectors;
        }
    }

    static void BuildSector(string map, int sector, Transform zone, bool night)
    {
        var ctx = new SectorContext { Zone = zone, AddLampLight = MapWiring.AddLampLight, Night = night };
        SectorBuilder(map, sector)(ctx);
        Hordefall.Game.Content.Maps.PropPlacement.Populate(ctx, sector + map.Length * 7);
        Hordefall.Game.Content.Maps.BarrierPlacement.Populate(ctx, sector);

        // Spawn manager with its points (all facing the map's forward, +Z).
        var spawnObject = new SceneObject("PlayerSpawn", zone);
        for (int i = 0; i < ctx.SpawnPoints.Count; i++)
        {
            var p = new SceneObject("SpawnPoint_" + i, spawnObject.Transform);
            p.Transform.LocalPosition = ctx.SpawnPoints[i] + new Vector3(0, 0.05f, 0);
            p.Transform.LocalScale = new Vector3(0.6f, 0.1f, 0.6f);
            MeshRenderer.Add(p, PrimitiveShape.Cylinder, new Color(0.2f, 0.8f, 1f));
        }
        spawnObject.AddComponent<NetView>(v => v.SceneViewId = SpawnViewId(sector));
        spawnObject.AddComponent<PlayerSpawn>(p => p.fwdVector = Vector3.UnitZ);

        var center = new SceneObject("LocationCenter", zone) { Tag = "LocationCenter" };
        center.Transform.LocalPosition = ctx.Center;

        // The view a player gets at the start (the player camera replaces it once characters have one).
        var cam = new SceneObject("Main Camera", zone) { Tag = Camera.MainCameraTag };
        cam.Transform.LocalPosition = ctx.CameraPosition;
        cam.Transform.LookAt(zone.TransformPoint(ctx.CameraTarget));
        cam.AddComponent<Camera>(c => { c.FieldOfView = 60; c.Far = 400; });
    }

    /// <summary>The place each sector is: its objective text says what happens there.</summary>
    static Action<SectorContext> SectorBuilder(string map, int sector) => (map, sector) switch
    {
        ("map_tutor", 0) => Sectors.TrainingLane,
        ("map_tutor", _) => Sectors.TrainingField,
        ("map1", 0) => Sectors.Streets,
        ("map1", 1) => Sectors.SurvivorsBase,
        ("map1", _) => Sectors.Settlement,
        ("map2", 0) => Sectors.Village,
        ("map2", 1) => Sectors.BurntVillage,
        ("map2", _) => Sectors.HeliBase,
        ("map3", 0) => Sectors.InfectedApproach,
        ("map3", 1) => Sectors.LabRoad,
        ("map3", _) => Sectors.LabYard,
        ("map_template", _) => s => Sectors.Template(s, sector),
        _ => Sectors.Survive,
    };
}
