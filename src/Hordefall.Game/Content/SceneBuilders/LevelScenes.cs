using System.Numerics;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Content.Maps;
using Hordefall.Game.Frontend;
using Hordefall.Game.Level;

namespace Hordefall.Game.Content.SceneBuilders;

/// <summary>One map: its scene name, its sector count, and how the level choice shows it (no caption: not in the menu).</summary>
public sealed record MapEntry(string Map, int Sectors, string? Caption = null, string? Blurb = null);

/// <summary>
/// The map scenes. Each map is one scene whose sectors are zones far apart; every zone is a place of
/// its own with its spawn manager, spawn points, zombie spawners, centre marker and camera, and only
/// the chosen one is shown. Sectors that start in the side view are lanes along +X (the spawn looks
/// along +Z, the camera from the side); the others are open yards for the third-person view.
/// </summary>
public static class LevelScenes
{
    /// <summary>
    /// Every map, once. The level choice shows those with a caption in this order (the unlock
    /// chain, then the always-open training ground last).
    /// </summary>
    public static readonly IReadOnlyList<MapEntry> All =
    [
        new("map1", 3, "MAP 1", "The outskirts. Clear the streets, hold the survivors' base, take back the settlement."),
        new("map2", 3, "MAP 2", "The villages at night. Avenge the fallen and reach the helicopter."),
        new("map3", 3, "MAP 3", "The road to the lab where it all began. Sweep the area, cleanse the road."),
        new("map_tutor", 2, "TRAINING", "Learn to move, aim and shoot. Always open."),
        new("map_template", 3),
        new("map_survive", 1),
    ];

    /// <summary>The maps and their sector counts.</summary>
    public static readonly IReadOnlyList<(string Map, int Sectors)> Maps = All.Select(m => (m.Map, m.Sectors)).ToArray();

    /// <summary>The maps of the level choice in its order.</summary>
    public static readonly IReadOnlyList<MapEntry> MenuMaps = All.Where(m => m.Caption != null).ToArray();

    /// <summary>Maps played at night (lamps lit).</summary>
    public static bool IsNight(string map) => map is "map2" or "map3";

    /// <summary>Distance between sector zones along X.</summary>
    public const float ZoneSpacing = 400f;

    /// <summary>Scene view id of sector i's spawn manager (one per zone; only the shown zone's wakes).</summary>
    public static int SpawnViewId(int sector) => 100 + sector;

    /// <summary>The level music tracks, played in turn.</summary>
    public static readonly string[] MusicTracks = ["music_level", "music_level_2"];

    /// <summary>Builds the map a zone a step, so an asynchronous load shows its progress.</summary>
    public static IEnumerable<float> Build(string map, int sectors)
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
        BuildSoundAndLabels();
    }

    /// <summary>The level tracks, the advertising pause, the notice sounds and the settings' frame-rate label.</summary>
    static void BuildSoundAndLabels()
    {
        var music = new SceneObject("Music");
        var tracks = new List<AudioClip>();
        foreach (var name in MusicTracks)
            if (SoundBank.Contains(name) && SoundBank.Get(name) is { } clip) tracks.Add(clip);
        music.AddComponent<MusicPlayer>(p => p.musics = tracks);
        music.AddComponent<PauseMusic>();
        var notice = new SceneObject("NoticeSounds");
        notice.AddComponent<AudioSource>(s => s.SpatialBlend = 0f);
        notice.AddComponent<NoticeSounds>();
        // It counts; the HUD's own label shows the rate (beside the gauges, clear of the compass), so one label shows.
        new SceneObject("FpsCounter").AddComponent<fpsCounter>(c => c.drawLabel = false);
    }

    static void BuildSector(string map, int sector, Transform zone, bool night)
    {
        var ctx = new SectorContext { Zone = zone, AddLampLight = MapWiring.AddLampLight, Night = night };
        SectorBuilder(map, sector)(ctx);
        PropPlacement.Populate(ctx, sector + map.Length * 7);
        BarrierPlacement.Populate(ctx, sector);
        SpawnerPlacement.Populate(ctx, tutorial: map == "map_tutor");
        SpawnPointPlacement.Populate(ctx);
        BotPlacement.Populate(ctx, map, sector);
        EffectPlacement.Populate(ctx);
        LimiterPlacement.Populate(ctx);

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
