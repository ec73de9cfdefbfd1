using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Level;
using static Hordefall.Game.Content.LevelProps;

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
        RenderSettings.AmbientColor = night ? new Color(0.12f, 0.13f, 0.2f) : new Color(0.42f, 0.42f, 0.46f);
        RenderSettings.SkyColor = night ? new Color(0.04f, 0.05f, 0.1f) : map == "map_survive" ? new Color(0.75f, 0.45f, 0.3f) : new Color(0.55f, 0.65f, 0.78f);
        RenderSettings.FogColor = RenderSettings.SkyColor;
        RenderSettings.FogEnabled = true;
        RenderSettings.FogDensity = night ? 0.02f : 0.008f;

        // The manager first: it hides the zones before anything inside them wakes.
        var managerObject = new SceneObject("LevelManager");
        var zones = new List<SceneObject>();
        var sunObject = new SceneObject("Sun") { Tag = "MainLight" };
        sunObject.Transform.Rotation = MathUtil.Euler(night ? 35 : 50, -35, 0);
        var sun = sunObject.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = night ? new Color(0.55f, 0.62f, 0.9f) : new Color(1f, 0.95f, 0.85f);
            l.Intensity = night ? 0.35f : 1.1f;
        });
        managerObject.AddComponent<LevelManager>(m => { m.zones = zones; m.isNight = night; m.theSun = sun; });

        for (int s = 0; s < sectors; s++)
        {
            var zone = new SceneObject("Zone_" + s);
            zone.Transform.Position = new Vector3(s * ZoneSpacing, 0, 0);
            zones.Add(zone);
            string key = Constants.LevelKey(map, s);
            bool open = Constants.fpsCam.TryGetValue(key, out bool tps) && tps;
            BuildSector(map, s, zone.Transform, open, night);
            yield return (s + 1f) / sectors;
        }
    }

    static void BuildSector(string map, int sector, Transform zone, bool open, bool night)
    {
        var rng = new Random(StableSeed(map) + sector * 7919);
        var theme = ThemeOf(map, sector);
        Ground(zone, Vector3.Zero, open ? new Vector2(90, 90) : new Vector2(120, 40), theme.Ground);

        if (open) OpenYard(theme, zone, rng, night);
        else Lane(theme, zone, rng, night);

        // Spawn manager with its points: the start of the lane, or the middle of the yard.
        var spawnObject = new SceneObject("PlayerSpawn", zone);
        var starts = open
            ? new[] { new Vector3(-2, 0, -6), new Vector3(2, 0, -6), new Vector3(0, 0, -9) }
            : new[] { new Vector3(-40, 0, 0), new Vector3(-37, 0, 1.5f), new Vector3(-43, 0, -1.5f) };
        for (int i = 0; i < starts.Length; i++)
        {
            var p = new SceneObject("SpawnPoint_" + i, spawnObject.Transform);
            p.Transform.LocalPosition = starts[i];
            p.Transform.LocalScale = new Vector3(0.6f, 0.1f, 0.6f);
            MeshRenderer.Add(p, PrimitiveShape.Cylinder, new Color(0.2f, 0.8f, 1f));
        }
        spawnObject.AddComponent<NetView>(v => v.SceneViewId = SpawnViewId(sector));
        spawnObject.AddComponent<PlayerSpawn>(p => p.fwdVector = Vector3.UnitZ);

        var center = new SceneObject("LocationCenter", zone) { Tag = "LocationCenter" };
        center.Transform.LocalPosition = Vector3.Zero;

        // Places kept free for what later issues add (zombie spawners, barriers, loot, zone limiters).
        var marks = new SceneObject("Marks", zone);
        var spots = open
            ? new[] { new Vector3(-30, 0, 30), new Vector3(30, 0, 30), new Vector3(0, 0, 38), new Vector3(-35, 0, -10), new Vector3(35, 0, -10) }
            : new[] { new Vector3(45, 0, 0), new Vector3(55, 0, 2), new Vector3(20, 0, 10), new Vector3(0, 0, 10) };
        for (int i = 0; i < spots.Length; i++) new SceneObject("ZombieSpawnerPlace_" + i, marks.Transform).Transform.LocalPosition = spots[i];
        new SceneObject("BarrierPlace", marks.Transform).Transform.LocalPosition = open ? new Vector3(0, 0, 20) : new Vector3(10, 0, 0);
        new SceneObject("LootPlace", marks.Transform).Transform.LocalPosition = open ? new Vector3(8, 0, 4) : new Vector3(-20, 0, 0);
        new SceneObject("LimiterPlace_deadzone", marks.Transform).Transform.LocalPosition = open ? new Vector3(0, 0, 44) : new Vector3(60, 0, 0);
        new SceneObject("LimiterPlace_proximity", marks.Transform).Transform.LocalPosition = open ? new Vector3(0, 0, 40) : new Vector3(55, 0, 0);

        // The view a player gets at the start (the player camera replaces it once characters have one).
        var cam = new SceneObject("Main Camera", zone) { Tag = Camera.MainCameraTag };
        var eye = open ? new Vector3(0, 5.5f, -17) : new Vector3(-33, 5.5f, -15);
        var look = open ? new Vector3(0, 1.5f, 6) : new Vector3(-27, 0.8f, 6);
        cam.Transform.LocalPosition = eye;
        cam.Transform.LookAt(zone.TransformPoint(look));
        cam.AddComponent<Camera>(c => { c.FieldOfView = 60; c.Far = 400; });
    }

    static int StableSeed(string s)
    {
        int h = 17;
        foreach (char c in s) h = unchecked(h * 31 + c);
        return h;
    }

    readonly record struct Theme(string Kind, Color Ground, Color Wall, Color Accent);

    static Theme ThemeOf(string map, int sector) => (map, sector) switch
    {
        ("map_tutor", 0) => new("training", new(0.42f, 0.45f, 0.38f), new(0.55f, 0.55f, 0.52f), new(0.85f, 0.7f, 0.2f)),
        ("map_tutor", _) => new("yard", new(0.45f, 0.47f, 0.4f), new(0.6f, 0.58f, 0.5f), new(0.85f, 0.7f, 0.2f)),
        ("map1", 0) => new("streets", new(0.3f, 0.3f, 0.32f), new(0.58f, 0.5f, 0.42f), new(0.7f, 0.15f, 0.12f)),
        ("map1", 1) => new("base", new(0.4f, 0.38f, 0.3f), new(0.45f, 0.47f, 0.4f), new(0.3f, 0.4f, 0.25f)),
        ("map1", _) => new("settlement", new(0.45f, 0.4f, 0.3f), new(0.6f, 0.48f, 0.34f), new(0.5f, 0.3f, 0.2f)),
        ("map2", 0) => new("village", new(0.22f, 0.3f, 0.2f), new(0.68f, 0.64f, 0.55f), new(0.5f, 0.2f, 0.15f)),
        ("map2", 1) => new("ruined village", new(0.2f, 0.24f, 0.18f), new(0.35f, 0.32f, 0.3f), new(0.25f, 0.2f, 0.18f)),
        ("map2", _) => new("helipad base", new(0.28f, 0.3f, 0.28f), new(0.4f, 0.44f, 0.38f), new(0.9f, 0.85f, 0.2f)),
        ("map3", 0) => new("infected", new(0.25f, 0.27f, 0.2f), new(0.35f, 0.38f, 0.3f), new(0.3f, 0.9f, 0.25f)),
        ("map3", 1) => new("lab road", new(0.3f, 0.28f, 0.24f), new(0.55f, 0.58f, 0.6f), new(0.95f, 0.95f, 0.9f)),
        ("map3", _) => new("lab", new(0.32f, 0.33f, 0.35f), new(0.7f, 0.72f, 0.75f), new(0.3f, 0.9f, 0.25f)),
        ("map_template", _) => new("template", new(0.5f, 0.5f, 0.5f), new(0.65f, 0.65f, 0.68f), new(0.2f + sector * 0.3f, 0.4f, 0.8f - sector * 0.25f)),
        _ => new("plaza", new(0.38f, 0.33f, 0.3f), new(0.5f, 0.42f, 0.38f), new(0.8f, 0.35f, 0.15f)),
    };

    /// <summary>A side-view lane: a walkable strip along X (|z| ≤ 3 kept clear), the backdrop behind it.</summary>
    static void Lane(Theme t, Transform zone, Random rng, bool night)
    {
        // The far side of the lane is closed, the near side open to the camera.
        Block("LaneBack", zone, new Vector3(0, 0.25f, 5.2f), new Vector3(120, 0.5f, 0.4f), Dark(t.Wall, 0.7f));
        Block("LaneEndWest", zone, new Vector3(-59, 2, 0), new Vector3(1, 4, 12), Dark(t.Wall, 0.6f));
        Block("LaneEndEast", zone, new Vector3(59, 2, 0), new Vector3(1, 4, 12), Dark(t.Wall, 0.6f));
        switch (t.Kind)
        {
            case "training":
                for (int i = 0; i < 8; i++)
                {
                    Block("Target", zone, new Vector3(-30 + i * 9, 1.2f, 3.6f), new Vector3(0.8f, 1.6f, 0.1f), i % 2 == 0 ? t.Accent : new Color(0.9f, 0.9f, 0.9f));
                    Block("Crate", zone, new Vector3(-26 + i * 9, 0.5f, -2.5f), new Vector3(1, 1, 1), new Color(0.5f, 0.38f, 0.2f));
                }
                Fence(zone, new Vector3(-55, 0, 8), new Vector3(55, 0, 8), new Color(0.6f, 0.6f, 0.6f));
                break;
            case "streets":
                for (int i = 0; i < 9; i++)
                    Building(zone, new Vector3(-50 + i * 12.5f, 0, 12), new Vector3(10, 8 + rng.Next(0, 4) * 3, 10), Tint(t.Wall, rng), -1, night);
                for (int i = 0; i < 5; i++) Car(zone, new Vector3(-28 + i * 15, 0, 3.5f + (i % 2)), 80 + rng.Next(-20, 20), Tint(t.Accent, rng));
                Barricade(zone, new Vector3(5, 0, -1.5f), 90, 3);
                Barricade(zone, new Vector3(35, 0, 1.5f), 90, 3);
                Block("Curb", zone, new Vector3(0, 0.1f, 4.5f), new Vector3(120, 0.2f, 0.6f), new Color(0.5f, 0.5f, 0.5f), solid: false);
                break;
            case "settlement":
                for (int i = 0; i < 7; i++)
                {
                    Block("Hut", zone, new Vector3(-45 + i * 15, 1.4f, 10), new Vector3(5, 2.8f, 4), Tint(t.Wall, rng));
                    Block("HutRoof", zone, new Vector3(-45 + i * 15, 3.0f, 10), new Vector3(5.6f, 0.4f, 4.6f), t.Accent, solid: false);
                }
                Fence(zone, new Vector3(-55, 0, 6.5f), new Vector3(55, 0, 6.5f), new Color(0.45f, 0.33f, 0.2f));
                Car(zone, new Vector3(20, 0, 3.5f), 95, new Color(0.35f, 0.4f, 0.5f));
                Barricade(zone, new Vector3(-10, 0, 1.5f), 90, 3);
                break;
            case "village":
            case "ruined village":
                bool ruined = t.Kind == "ruined village";
                for (int i = 0; i < 6; i++)
                {
                    var foot = new Vector3(-45 + i * 18, 0, 13);
                    if (ruined && i % 2 == 1)
                    {
                        Block("Ruin", zone, foot + new Vector3(0, 1, 0), new Vector3(6, 2, 5), Dark(t.Wall, 0.7f));
                        Block("Rubble", zone, foot + new Vector3(2, 0.4f, -3), new Vector3(2, 0.8f, 1.5f), Dark(t.Wall, 0.5f), 30);
                    }
                    else House(zone, foot, 180, Tint(t.Wall, rng), t.Accent);
                    Fence(zone, foot + new Vector3(-4, 0, -4.5f), foot + new Vector3(4, 0, -4.5f), new Color(0.45f, 0.35f, 0.22f));
                }
                for (int i = 0; i < 6; i++) Tree(zone, new Vector3(-50 + i * 20 + rng.Next(-3, 3), 0, 22), 6 + rng.Next(0, 3), new Color(0.12f, 0.22f, 0.12f));
                if (ruined) Car(zone, new Vector3(10, 0, 3.5f), 60, new Color(0.2f, 0.18f, 0.16f));
                break;
            case "helipad base":
                for (int i = 0; i < 3; i++) Building(zone, new Vector3(-45 + i * 14, 0, 13), new Vector3(11, 5, 8), t.Wall, -1, night);
                Block("Helipad", zone, new Vector3(35, 0.1f, 12), new Vector3(14, 0.2f, 14), new Color(0.25f, 0.27f, 0.27f));
                Block("PadH1", zone, new Vector3(33, 0.22f, 12), new Vector3(0.6f, 0.05f, 6), t.Accent, solid: false);
                Block("PadH2", zone, new Vector3(37, 0.22f, 12), new Vector3(0.6f, 0.05f, 6), t.Accent, solid: false);
                Block("PadH3", zone, new Vector3(35, 0.22f, 12), new Vector3(4, 0.05f, 0.6f), t.Accent, solid: false);
                Shape("Copter", zone, PrimitiveShape.Capsule, new Vector3(35, 1.6f, 12), new Vector3(2.2f, 1.4f, 2.2f), new Color(0.25f, 0.32f, 0.22f)).Transform.LocalRotation = MathUtil.Euler(90, 90, 0);
                Block("Rotor", zone, new Vector3(35, 3.1f, 12), new Vector3(10, 0.08f, 0.4f), new Color(0.1f, 0.1f, 0.1f), 20, solid: false);
                Block("Fence", zone, new Vector3(0, 1.2f, 20), new Vector3(110, 2.4f, 0.2f), new Color(0.5f, 0.5f, 0.45f));
                for (int i = 0; i < 4; i++) Block("Crates", zone, new Vector3(-10 + i * 6, 0.6f, 3.8f), new Vector3(1.2f, 1.2f, 1.2f), new Color(0.35f, 0.4f, 0.25f));
                break;
            case "infected":
                for (int i = 0; i < 7; i++)
                {
                    Shape("ToxicPool", zone, PrimitiveShape.Cylinder, new Vector3(-45 + i * 15, 0.02f, 9 + rng.Next(0, 6)), new Vector3(5 + rng.Next(0, 4), 0.05f, 4), t.Accent, new Color(0.15f, 0.6f, 0.12f));
                    Tree(zone, new Vector3(-40 + i * 15, 0, 16), 5 + rng.Next(0, 3), new Color(0.18f, 0.2f, 0.12f));
                }
                for (int i = 0; i < 5; i++) Block("Barrel", zone, new Vector3(-30 + i * 13, 0.5f, 3.6f), new Vector3(0.7f, 1, 0.7f), new Color(0.75f, 0.6f, 0.1f));
                Barricade(zone, new Vector3(25, 0, -1.5f), 90, 3);
                Block("WarningSign", zone, new Vector3(-20, 2, 4.6f), new Vector3(2.4f, 1.6f, 0.1f), new Color(0.9f, 0.8f, 0.1f), solid: false);
                break;
            case "lab":
                Building(zone, new Vector3(0, 0, 16), new Vector3(60, 10, 12), t.Wall, -1, true);
                for (int i = 0; i < 6; i++) Block("Tank", zone, new Vector3(-45 + i * 18, 1.5f, 4), new Vector3(1.6f, 3, 1.6f), new Color(0.6f, 0.65f, 0.7f));
                for (int i = 0; i < 4; i++) Shape("Glow", zone, PrimitiveShape.Sphere, new Vector3(-30 + i * 20, 3.5f, 9.9f), new Vector3(0.6f), t.Accent, t.Accent);
                Barricade(zone, new Vector3(15, 0, 1.5f), 90, 3);
                break;
            case "template":
                for (int i = 0; i < 10; i++)
                    Block("Box", zone, new Vector3(-45 + i * 10, 1 + (i % 3), 8), new Vector3(3, 2 + 2 * (i % 3), 3), i % 2 == 0 ? t.Accent : t.Wall);
                break;
            default: // the plaza of the online map
                for (int i = 0; i < 6; i++) Building(zone, new Vector3(-45 + i * 18, 0, 14), new Vector3(14, 6 + (i % 3) * 4, 8), Tint(t.Wall, rng), -1, false);
                for (int i = 0; i < 4; i++) Shape("Column", zone, PrimitiveShape.Cylinder, new Vector3(-30 + i * 20, 2.5f, 4.2f), new Vector3(1, 5, 1), new Color(0.7f, 0.65f, 0.6f));
                Car(zone, new Vector3(-5, 0, 3.2f), 100, new Color(0.5f, 0.1f, 0.1f));
                Barricade(zone, new Vector3(20, 0, -1.5f), 90, 3);
                break;
        }
        if (night)
            for (int i = 0; i < 6; i++) Lamp(zone, new Vector3(-50 + i * 20, 0, 4.8f));
    }

    /// <summary>A third-person yard: open ground with cover, closed by its theme's border.</summary>
    static void OpenYard(Theme t, Transform zone, Random rng, bool night)
    {
        switch (t.Kind)
        {
            case "base":
                // Walls all round with a gate to the north.
                Block("WallWest", zone, new Vector3(-30, 2, 0), new Vector3(1, 4, 60), t.Wall);
                Block("WallEast", zone, new Vector3(30, 2, 0), new Vector3(1, 4, 60), t.Wall);
                Block("WallSouth", zone, new Vector3(0, 2, -30), new Vector3(60, 4, 1), t.Wall);
                Block("WallNorthW", zone, new Vector3(-17.5f, 2, 30), new Vector3(25, 4, 1), t.Wall);
                Block("WallNorthE", zone, new Vector3(17.5f, 2, 30), new Vector3(25, 4, 1), t.Wall);
                Block("GateLeft", zone, new Vector3(-3, 2, 30.6f), new Vector3(3, 4, 0.3f), new Color(0.35f, 0.3f, 0.2f), -35);
                Block("GateRight", zone, new Vector3(3, 2, 30.6f), new Vector3(3, 4, 0.3f), new Color(0.35f, 0.3f, 0.2f), 35);
                foreach (var (x, z) in new[] { (-28f, 28f), (28f, 28f), (-28f, -28f), (28f, -28f) })
                {
                    Block("Tower", zone, new Vector3(x, 3, z), new Vector3(3, 6, 3), Dark(t.Wall, 0.8f));
                    Block("TowerRoof", zone, new Vector3(x, 6.4f, z), new Vector3(3.6f, 0.4f, 3.6f), t.Accent, solid: false);
                }
                for (int i = 0; i < 4; i++) Block("Tent", zone, new Vector3(i < 2 ? -20 : 20, 1.2f, -8 + (i % 2) * 12), new Vector3(4, 2.4f, 5), t.Accent, 0);
                for (int i = 0; i < 6; i++) Barricade(zone, new Vector3(-15 + i * 6, 0, 22), 0, 4);
                Car(zone, new Vector3(15, 0, -5), 30, new Color(0.3f, 0.35f, 0.25f));
                break;
            case "lab road":
                Block("Road", zone, new Vector3(0, 0.02f, 0), new Vector3(10, 0.05f, 90), new Color(0.18f, 0.18f, 0.2f), solid: false);
                for (int i = 0; i < 9; i++) Block("RoadLine", zone, new Vector3(0, 0.06f, -40 + i * 10), new Vector3(0.25f, 0.02f, 4), t.Accent, solid: false);
                Block("GuardrailW", zone, new Vector3(-5.5f, 0.5f, 0), new Vector3(0.2f, 0.6f, 90), new Color(0.6f, 0.62f, 0.65f));
                Block("GuardrailE", zone, new Vector3(5.5f, 0.5f, 0), new Vector3(0.2f, 0.6f, 90), new Color(0.6f, 0.62f, 0.65f));
                Building(zone, new Vector3(0, 0, 40), new Vector3(24, 9, 8), t.Wall, -1, true);
                for (int i = 0; i < 10; i++) Tree(zone, new Vector3((i % 2 == 0 ? -1 : 1) * (12 + rng.Next(0, 15)), 0, -40 + i * 9), 6 + rng.Next(0, 4), new Color(0.12f, 0.2f, 0.12f));
                Car(zone, new Vector3(2, 0, 8), 15, new Color(0.55f, 0.55f, 0.58f));
                Car(zone, new Vector3(-2.5f, 0, 22), -20, new Color(0.2f, 0.25f, 0.4f));
                if (night) for (int i = 0; i < 5; i++) Lamp(zone, new Vector3(6.5f, 0, -30 + i * 15));
                break;
            default: // the tutorial yard
                Fence(zone, new Vector3(-35, 0, -35), new Vector3(35, 0, -35), new Color(0.6f, 0.6f, 0.6f));
                Fence(zone, new Vector3(-35, 0, 35), new Vector3(35, 0, 35), new Color(0.6f, 0.6f, 0.6f));
                Fence(zone, new Vector3(-35, 0, -35), new Vector3(-35, 0, 35), new Color(0.6f, 0.6f, 0.6f));
                Fence(zone, new Vector3(35, 0, -35), new Vector3(35, 0, 35), new Color(0.6f, 0.6f, 0.6f));
                for (int i = 0; i < 5; i++)
                {
                    Block("Cover", zone, new Vector3(-16 + i * 8, 0.6f, 8), new Vector3(3, 1.2f, 0.8f), t.Wall);
                    Block("Target", zone, new Vector3(-16 + i * 8, 1.2f, 24), new Vector3(0.9f, 1.8f, 0.1f), i % 2 == 0 ? t.Accent : new Color(0.9f, 0.9f, 0.9f));
                }
                Block("Hangar", zone, new Vector3(-20, 3, -22), new Vector3(14, 6, 10), new Color(0.45f, 0.5f, 0.45f));
                break;
        }
    }

    static Color Tint(Color c, Random rng)
    {
        float k = 0.8f + (float)rng.NextDouble() * 0.35f;
        return new Color(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * (1.6f - k * 0.6f), 0, 1), c.a);
    }
}
