using System.Numerics;
using Hordefall.Engine.Core;
using static Hordefall.Game.Content.Maps.MapKit;

namespace Hordefall.Game.Content.Maps;

/// <summary>What a sector builder gets: its zone, the lamp factory of the map, and where the player starts.</summary>
internal sealed class SectorContext
{
    /// <summary>
    /// Parent of what the builders make. The later placement steps look only at its direct
    /// children, so a mark, crate or lamp nested deeper would not be found by them.
    /// </summary>
    public required Transform Zone { get; init; }
    /// <summary>
    /// Called with the empty object that is to carry a light, once for each Lamp or Glow, and
    /// expected to add the light components to it.
    /// </summary>
    public required Action<SceneObject> AddLampLight { get; init; }
    public required bool Night { get; init; }

    /// <summary>Spawn points (local to the zone), all facing the map's forward (+Z).</summary>
    public List<Vector3> SpawnPoints { get; } = new();

    /// <summary>The centre of the action (tagged "LocationCenter").</summary>
    public Vector3 Center { get; set; }

    /// <summary>Where the scene's camera looks from before a player character takes it over.</summary>
    public Vector3 CameraPosition { get; set; }
    /// <summary>
    /// A point to look at, in the same space as CameraPosition, not a direction.
    /// </summary>
    public Vector3 CameraTarget { get; set; }

    /// <summary>
    /// Short form of Zone for the builders.
    /// </summary>
    public Transform T => Zone;

    /// <summary>The way the player makes headway through the sector: along the lane (+X) or up the field (+Z).</summary>
    public Vector3 Forward { get; set; } = Vector3.UnitX;

    /// <summary>How wide a barrier wall stands across the way (a lane's width; a field's whole width).</summary>
    public float BarrierWidth { get; set; } = 6.8f;

    /// <summary>
    /// Every spawner of the sector counts against its first barrier and wakes at the start: a place
    /// the player holds while the zombies come (the wall falls once they are all on their way).
    /// </summary>
    public bool HoldAll { get; set; }

    /// <summary>
    /// The open ground (local X and Z) where zombies may climb out of the drains: a lane's road, a
    /// field inside its borders.
    /// </summary>
    public Vector2 GroundMin { get; set; }
    public Vector2 GroundMax { get; set; }

    /// <summary>The sector's restricted edges: where the edge is, which way is in, and how wide it runs.</summary>
    public List<(Vector3 Edge, Vector3 Inward, float Width)> Limits { get; } = new();

    /// <summary>
    /// One counter shared by all kinds, so that names stay unique within the sector. Lane alone
    /// yields SpawnerPlace_0 to _2, BarrierPlace_3, LootPlace_4 and _5, and LimiterPlace_6. Readers
    /// match the prefix, not the number.
    /// </summary>
    int places;

    /// <summary>Marks where a later system stands: "Spawner", "Barrier", "Loot".</summary>
    public void Mark(string kind, Vector3 position, float yaw = 0f) => Place(Zone, $"{kind}Place_{places++}", position, yaw);

    /// <summary>
    /// The fixed name "Lamp" is what PropPlacement looks for when it makes lamps breakable.
    /// </summary>
    public void Lamp(Vector3 position) => MapKit.Lamp(Zone, "Lamp", position, AddLampLight);

    /// <summary>A bare night light (a fire, a lit window) without a lamp post.</summary>
    public void Glow(Vector3 position)
    {
        // Not named "Lamp", so PropPlacement leaves it alone and the light cannot be shot out the
        // way a lamp's can.
        var o = new SceneObject("Glow", Zone);
        o.Transform.LocalPosition = position;
        AddLampLight(o);
    }
}

/// <summary>The fifteen playable sectors and the spare ones, one builder each.</summary>
internal static class Sectors
{
    // ---- the side-view lane: the player walks along X, the camera looks along +Z, depth is z in [-3, 3] ----

    /// <summary>Ground, lane ends and a backdrop for a side-view sector of the given length.</summary>
    static void Lane(SectorContext s, float length, Color ground, Color lane, Color backdrop)
    {
        var z = s.T;
        float half = length / 2f;
        Ground(z, "Ground", new Vector3(0, 0, 6), new Vector2(length + 20f, 36f), ground);
        Decal(z, "LaneStrip", Vector3.Zero, new Vector2(length, 6.4f), lane);
        Box(z, "EndWallLeft", new Vector3(-half - 1f, 2.5f, 0), new Vector3(2f, 5f, 14f), backdrop);
        Box(z, "EndWallRight", new Vector3(half + 1f, 2.5f, 0), new Vector3(2f, 5f, 14f), backdrop);
        // Tall enough to fill the side camera's view to its top edge, even zoomed out: a lower one left
        // a band of bare sky colour across the top of the picture.
        Box(z, "Backdrop", new Vector3(0, 30f, 24f), new Vector3(length + 20f, 60f, 1f), backdrop, solid: false);
        float left = -half + 10f;
        for (int i = 0; i < 3; i++) s.SpawnPoints.Add(new Vector3(left + i * 2.5f, 0, (i - 1) * 1.2f));
        s.Center = Vector3.Zero;
        s.CameraPosition = new Vector3(left + 2.5f, 2.2f, -7f);
        s.CameraTarget = new Vector3(left + 6f, 1.2f, 2f);
        s.Mark("Spawner", new Vector3(half - 6f, 0, 0));
        s.Mark("Spawner", new Vector3(-half + 3f, 0, 1f));
        // In front of the houses, not inside them: a zombie made inside a wall never walks out.
        s.Mark("Spawner", new Vector3(0, 0, 6.5f));
        s.Mark("Barrier", new Vector3(length / 6f, 0, 0), 90f);
        s.Mark("Loot", new Vector3(-length / 5f, 0, -1.5f));
        s.Mark("Loot", new Vector3(length / 4f, 0, 1.5f));
        s.GroundMin = new Vector2(-half + 2f, -2.5f);
        s.GroundMax = new Vector2(half - 2f, 2.5f);
        // Past the last spawner the road is closed: the lane's far end.
        s.Limits.Add((new Vector3(half, 0, 0), -Vector3.UnitX, 8f));
    }

    /// <summary>An open area for the third-person view, with the player starting at its south side.</summary>
    static void Field(SectorContext s, Vector2 size, Color ground, Vector3 spawn)
    {
        var z = s.T;
        Ground(z, "Ground", Vector3.Zero, size + new Vector2(20f, 20f), ground);
        float hx = size.X / 2f + 3f, hz = size.Y / 2f + 3f;
        Box(z, "BorderN", new Vector3(0, 2f, hz), new Vector3(size.X + 8f, 4f, 2f), Shade(Concrete, 0.6f));
        Box(z, "BorderS", new Vector3(0, 2f, -hz), new Vector3(size.X + 8f, 4f, 2f), Shade(Concrete, 0.6f));
        Box(z, "BorderE", new Vector3(hx, 2f, 0), new Vector3(2f, 4f, size.Y + 8f), Shade(Concrete, 0.6f));
        Box(z, "BorderW", new Vector3(-hx, 2f, 0), new Vector3(2f, 4f, size.Y + 8f), Shade(Concrete, 0.6f));
        for (int i = 0; i < 4; i++) s.SpawnPoints.Add(spawn + new Vector3((i - 1.5f) * 2.5f, 0, (i % 2) * 2f));
        s.Forward = Vector3.UnitZ;
        s.BarrierWidth = size.X + 6f;
        s.Center = Vector3.Zero;
        s.CameraPosition = spawn + new Vector3(1.2f, 2.4f, -5f);
        s.CameraTarget = spawn + new Vector3(0, 1.2f, 10f);
        s.Mark("Spawner", new Vector3(size.X / 2f - 4f, 0, size.Y / 2f - 4f));
        s.Mark("Spawner", new Vector3(-size.X / 2f + 4f, 0, size.Y / 2f - 4f));
        s.Mark("Spawner", new Vector3(size.X / 2f - 4f, 0, -size.Y / 4f));
        s.Mark("Spawner", new Vector3(-size.X / 2f + 4f, 0, -size.Y / 4f));
        s.Mark("Loot", new Vector3(4f, 0, 0));
        s.Mark("Loot", new Vector3(-6f, 0, 8f));
        s.GroundMin = new Vector2(-size.X / 2f + 2f, -size.Y / 2f + 2f);
        s.GroundMax = new Vector2(size.X / 2f - 2f, size.Y / 2f - 2f);
        // The far side of the field is closed ground.
        s.Limits.Add((new Vector3(0, 0, size.Y / 2f + 2f), -Vector3.UnitZ, size.X + 4f));
    }

    // ---- map1: a city in daylight ----

    /// <summary>Streets with buildings, cars and barricades, on the way to the survivors' base.</summary>
    public static void Streets(SectorContext s)
    {
        Lane(s, 140f, Shade(Concrete, 0.85f), Asphalt, new Color(0.45f, 0.47f, 0.5f));
        var z = s.T;
        Decal(z, "Sidewalk", new Vector3(0, 0, 5f), new Vector2(140f, 3f), Concrete);
        // Lifted 0.005 above the lane strip, so that the two flat strips do not flicker against
        // each other.
        for (float x = -60f; x < 62f; x += 8f) Decal(z, "RoadMark", new Vector3(x, 0.005f, -0.1f), new Vector2(3f, 0.18f), new Color(0.85f, 0.8f, 0.5f));
        var walls = new[] { Brick, Plaster, new Color(0.4f, 0.42f, 0.46f), new Color(0.6f, 0.5f, 0.36f) };
        int n = 0;
        for (float x = -64f; x < 64f; x += 11f)
        {
            // 37 leaves 1 when divided by 4, so this steps through 7, 10, 13 and 16 and starts
            // again. The four wall colours repeat in the same step, so each colour keeps its own
            // height: brick buildings are 7 high.
            float h = 7f + ((n * 37) % 4) * 3f;
            // Buildings are 9.5 wide in steps of 11, which leaves alleys of 1.5. Their fronts
            // stand at z = 8, clear of the spawner mark at z = 6.5.
            Building(z, "Building", new Vector3(x + 5f, 0, 12f), new Vector3(9.5f, h, 8f), walls[n % walls.Length]);
            n++;
        }
        // Cars and barricades keep to one side of the lane, so there is a way past on the other.
        Car(z, "Car", new Vector3(-30f, 0, 1.6f), 4f, new Color(0.55f, 0.1f, 0.08f), wrecked: true);
        Car(z, "Car", new Vector3(-8f, 0, -1.8f), -8f, new Color(0.15f, 0.25f, 0.45f));
        Car(z, "Car", new Vector3(16f, 0, 1.7f), 175f, new Color(0.75f, 0.72f, 0.66f), wrecked: true);
        Car(z, "Car", new Vector3(44f, 0, -1.5f), 12f, new Color(0.2f, 0.35f, 0.2f), wrecked: true);
        Barricade(z, "Barricade", new Vector3(-18f, 0, -1.8f), 0f, 3f);
        Barricade(z, "Barricade", new Vector3(30f, 0, 1.8f), 0f, 3.5f, planks: true);
        // Turned across the lane in the middle: its 2.6 length fills z from -1.3 to 1.3 and leaves
        // 1.7 free on both sides.
        Barricade(z, "Barricade", new Vector3(56f, 0, 0f), 90f, 2.6f);
        for (float x = -50f; x <= 50f; x += 25f) s.Lamp(new Vector3(x, 0, 4.2f));
        // Both drums become explosive ones in PropPlacement, since it goes by the name "Barrel"
        // and not by the colour.
        Barrel(z, "Barrel", new Vector3(5f, 0, 2.6f));
        Barrel(z, "Barrel", new Vector3(5.8f, 0, 2.2f), Metal);
    }

    /// <summary>The survivors' base: walls with a gate, towers, tents and sandbag posts.</summary>
    public static void SurvivorsBase(SectorContext s)
    {
        Field(s, new Vector2(90f, 90f), Dirt, new Vector3(0, 0, -8f));
        var z = s.T;
        float h = 3.2f;
        Wall(z, "BaseWallN", new Vector3(-20, 0, 20), new Vector3(20, 0, 20), h, 0.6f, Concrete);
        Wall(z, "BaseWallE", new Vector3(20, 0, 20), new Vector3(20, 0, -20), h, 0.6f, Concrete);
        Wall(z, "BaseWallW", new Vector3(-20, 0, -20), new Vector3(-20, 0, 20), h, 0.6f, Concrete);
        Wall(z, "BaseWallSW", new Vector3(-20, 0, -20), new Vector3(-4, 0, -20), h, 0.6f, Concrete);
        Wall(z, "BaseWallSE", new Vector3(4, 0, -20), new Vector3(20, 0, -20), h, 0.6f, Concrete);
        Box(z, "GateLeft", new Vector3(-3f, 1.6f, -21.5f), new Vector3(2.6f, 3.2f, 0.2f), Metal, yaw: 40f);
        Box(z, "GateRight", new Vector3(3f, 1.6f, -21.5f), new Vector3(2.6f, 3.2f, 0.2f), Metal, yaw: -40f);
        Box(z, "GateBeam", new Vector3(0, 3.6f, -20f), new Vector3(9f, 0.5f, 0.7f), Rust, solid: false);
        foreach (var (x, zz) in new[] { (-20f, -20f), (20f, -20f), (-20f, 20f), (20f, 20f) }) Tower(z, "Tower", new Vector3(x, 0, zz));
        for (int i = 0; i < 3; i++)
        {
            var tent = Box(z, "Tent", new Vector3(-12f + i * 8f, 1.1f, 12f), new Vector3(4f, 2.2f, 5f), Olive);
            Box(tent.Transform.Parent!, "TentRoof", new Vector3(-12f + i * 8f, 2.5f, 12f), new Vector3(4.4f, 0.3f, 5.4f), Shade(Olive, 0.8f), solid: false);
        }
        Barricade(z, "SandbagPost", new Vector3(-6f, 0, -14f), 0f, 4f);
        Barricade(z, "SandbagPost", new Vector3(8f, 0, -12f), 20f, 3f);
        Barricade(z, "SandbagPost", new Vector3(-12f, 0, 0f), 90f, 3f);
        Car(z, "Truck", new Vector3(12f, 0, 4f), 90f, Olive);
        for (int i = 0; i < 5; i++) Crate(z, "Crate", new Vector3(-15f + i * 1.3f, 0, 4f), 1.1f, i * 13f);
        Cylinder(z, "WaterTank", new Vector3(14f, 0, 14f), 3f, 4f, Metal);
        // The gate holds the defenders in until every zombie is on its way; it is as wide as the gateway.
        s.Mark("Barrier", new Vector3(0, 0, -22f));
        s.BarrierWidth = 8f;
        s.HoldAll = true;
        s.Center = new Vector3(0, 0, 0);
    }

    /// <summary>A settlement of small houses, gardens and fences taken by zombies.</summary>
    public static void Settlement(SectorContext s)
    {
        Lane(s, 130f, Grass, Dirt, new Color(0.35f, 0.45f, 0.3f));
        var z = s.T;
        var walls = new[] { Plaster, new Color(0.65f, 0.55f, 0.42f), new Color(0.55f, 0.6f, 0.62f) };
        for (int i = 0; i < 8; i++)
        {
            float x = -56f + i * 15f;
            House(z, "House", new Vector3(x, 0, 11f), new Vector3(7f, 3.2f, 6f), walls[i % 3], new Color(0.45f, 0.16f, 0.12f));
            // Fences are 12 long in steps of 15, so openings of 3 remain between the gardens and
            // the lane. A tree stands behind every second opening, in its middle.
            Fence(z, "Fence", new Vector3(x - 6f, 0, 5.5f), new Vector3(x + 6f, 0, 5.5f), Wood);
            if (i % 2 == 0) Tree(z, "Tree", new Vector3(x + 7.5f, 0, 8f), 1.1f);
        }
        Cylinder(z, "Well", new Vector3(-10f, 0, 3.6f), 1.6f, 0.9f, Concrete);
        Car(z, "Car", new Vector3(20f, 0, 1.8f), 0f, new Color(0.62f, 0.55f, 0.2f), wrecked: true);
        // The crates alternate between z = -2 and -1 so that they do not form a straight wall.
        // PropPlacement keeps their 0.9 size when it makes them breakable.
        for (int i = 0; i < 4; i++) Crate(z, "Crate", new Vector3(36f + i, 0, -2f + (i % 2)), 0.9f, i * 20f);
        Barricade(z, "Barricade", new Vector3(-26f, 0, 1.8f), 0f, 2.5f, planks: true);
        Box(z, "HayBale", new Vector3(4f, 0.5f, -2.2f), new Vector3(1.6f, 1f, 1f), new Color(0.75f, 0.66f, 0.35f));
    }

    // ---- map2: a village at night ----

    /// <summary>A village of houses and fences, lamps along the street.</summary>
    public static void Village(SectorContext s)
    {
        Lane(s, 130f, Shade(Grass, 0.8f), Dirt, new Color(0.12f, 0.16f, 0.14f));
        var z = s.T;
        for (int i = 0; i < 7; i++)
        {
            float x = -52f + i * 17f;
            // The yaw alternates between -3 and 3 degrees, enough to break up the straight row of
            // fronts.
            House(z, "House", new Vector3(x, 0, 12f), new Vector3(8f, 3.4f, 6.5f), new Color(0.6f, 0.5f, 0.38f), new Color(0.3f, 0.2f, 0.14f), yaw: (i % 2) * 6f - 3f);
            Fence(z, "Fence", new Vector3(x - 7f, 0, 5f), new Vector3(x + 7f, 0, 5f), DarkWood);
            Tree(z, "Tree", new Vector3(x + 8.5f, 0, 9f), 1.2f);
            s.Lamp(new Vector3(x + 4f, 0, 4f));
        }
        // A second fence on the near side, between the camera and the lane. Its hidden collider
        // runs its full length, so it has no openings like those in the garden fences.
        Fence(z, "Fence", new Vector3(-60f, 0, -4.5f), new Vector3(60f, 0, -4.5f), DarkWood);
        Car(z, "Cart", new Vector3(8f, 0, 2f), 10f, Wood);
        for (int i = 0; i < 3; i++) Box(z, "HayBale", new Vector3(-30f + i * 1.7f, 0.5f, -2.3f), new Vector3(1.5f, 1f, 1f), new Color(0.7f, 0.6f, 0.32f));
    }

    /// <summary>The village that resisted: ruins, burnt cars, rubble and fires.</summary>
    public static void BurntVillage(SectorContext s)
    {
        Lane(s, 130f, new Color(0.2f, 0.2f, 0.17f), new Color(0.25f, 0.22f, 0.18f), new Color(0.1f, 0.1f, 0.1f));
        var z = s.T;
        for (int i = 0; i < 7; i++)
        {
            float x = -54f + i * 17f;
            // The yaw grows by 7 for each ruin, from -10 to 32 degrees, so no two stand alike. The
            // black roof colour is not drawn, because ruins have no roof halves.
            House(z, "Ruin", new Vector3(x, 0, 11.5f), new Vector3(8f, 3.4f, 6.5f), new Color(0.36f, 0.32f, 0.28f), Color.Black, yaw: i * 7f - 10f, ruined: true);
            Tree(z, "DeadTree", new Vector3(x + 8f, 0, 7f), 1.1f, dead: true);
        }
        Car(z, "BurntCar", new Vector3(-22f, 0, 1.6f), 20f, new Color(0.15f, 0.12f, 0.1f), wrecked: true);
        Car(z, "BurntCar", new Vector3(26f, 0, -1.7f), -15f, new Color(0.18f, 0.13f, 0.1f), wrecked: true);
        Barricade(z, "Barricade", new Vector3(-4f, 0, -1.8f), 0f, 3f, planks: true);
        Barricade(z, "Barricade", new Vector3(44f, 0, 1.8f), 0f, 3f);
        foreach (float x in new[] { -40f, -12f, 12f, 40f })
        {
            // "FireBarrel" is not among PropPlacement's drum names, so it stays a plain solid drum
            // under its fire and is not swapped for an explosive one.
            var fire = Barrel(z, "FireBarrel", new Vector3(x, 0, 3.5f), Shade(Rust, 0.6f));
            // The ball's lower edge is at 0.8 and the drum's top at 0.9, so the flame sits in the
            // drum's mouth.
            var glow = Sphere(z, "Fire", new Vector3(x, 1.1f, 3.5f), 0.6f, new Color(1f, 0.45f, 0.1f));
            glow.GetComponent<Hordefall.Engine.Rendering.MeshRenderer>()!.Material.Emission = new Color(1f, 0.5f, 0.15f);
            _ = fire;
            // Emission only makes the ball look bright; this separate light, a little above it, is
            // what the map's lamp factory gets to set up.
            s.Glow(new Vector3(x, 1.8f, 3.5f));
        }
        for (int i = 0; i < 10; i++) Box(z, "Rubble", new Vector3(-50f + i * 11f, 0.25f, 6.5f), new Vector3(1.2f, 0.5f, 0.9f), Shade(Concrete, 0.5f), yaw: i * 33f);
    }

    /// <summary>The survivors' last base with a helicopter pad at the far end.</summary>
    public static void HeliBase(SectorContext s)
    {
        // A concrete apron rather than asphalt: at night the lane stays readable under the lamps.
        Lane(s, 140f, Shade(Concrete, 0.55f), Shade(Concrete, 0.42f), new Color(0.16f, 0.17f, 0.2f));
        var z = s.T;
        for (int i = 0; i < 3; i++)
        {
            float x = -50f + i * 30f;
            Box(z, "Hangar", new Vector3(x, 4f, 14f), new Vector3(16f, 8f, 10f), new Color(0.32f, 0.36f, 0.34f));
            // Centred 0.05 in front of the hangar's face at z = 9, half its own thickness, so it
            // sits on the wall without sinking into it.
            Box(z, "HangarDoor", new Vector3(x, 3f, 8.95f), new Vector3(10f, 6f, 0.1f), Shade(Metal, 0.7f), solid: false);
            s.Lamp(new Vector3(x + 9f, 0, 5f));
        }
        Fence(z, "Fence", new Vector3(-66f, 0, 6.5f), new Vector3(66f, 0, 6.5f), Metal);
        var pad = new Vector3(52f, 0, 2f);
        // Not solid, so characters do not catch on the rim of the 0.1 high disc. Its top is the
        // height the painted H below is lifted to.
        Cylinder(z, "HeliPad", pad, 12f, 0.1f, Shade(Concrete, 0.8f), solid: false);
        // Two uprights and a crossbar make the H. The 0.1 in Y lifts each strip onto the pad;
        // Decal adds its own 0.01, half the strip's thickness, so the strip's underside rests
        // exactly on the pad's top.
        Decal(z, "PadH1", pad + new Vector3(-1.5f, 0.1f, 0), new Vector2(0.5f, 4f), Color.White);
        Decal(z, "PadH2", pad + new Vector3(1.5f, 0.1f, 0), new Vector2(0.5f, 4f), Color.White);
        Decal(z, "PadH3", pad + new Vector3(0, 0.1f, 0), new Vector2(3f, 0.5f), Color.White);
        // The helicopter's parts are placed relative to this group, so it can be moved as a whole.
        // Only the fuselage collides.
        var heli = Group(z, "Helicopter", pad + new Vector3(0, 0, 6f));
        Box(heli.Transform, "Fuselage", new Vector3(0, 1.6f, 0), new Vector3(6f, 2.2f, 2.4f), Olive);
        Box(heli.Transform, "Tail", new Vector3(5f, 2.1f, 0), new Vector3(5f, 0.6f, 0.6f), Olive, solid: false);
        Box(heli.Transform, "Rotor", new Vector3(0, 3.0f, 0), new Vector3(11f, 0.08f, 0.4f), Color.Black, solid: false, yaw: 30f);
        Box(heli.Transform, "Glass", new Vector3(-2.6f, 1.9f, 0), new Vector3(1f, 1.2f, 2.2f), Window, solid: false);
        // Three rows in depth, at z = -2.5, -1.6 and -0.7, used twice over as i runs from 0 to 5.
        for (int i = 0; i < 6; i++) Crate(z, "Crate", new Vector3(-20f + i * 1.2f, 0, -2.5f + (i % 3) * 0.9f), 1f, i * 17f);
        Barricade(z, "Barricade", new Vector3(10f, 0, 1.8f), 0f, 3f);
        Barricade(z, "Barricade", new Vector3(30f, 0, -1.8f), 0f, 3f);
        // Like "Barrel", the name "Fuel" has PropPlacement replace these with explosive drums.
        // They stand 0.8 apart beyond the lane's edge.
        for (int i = 0; i < 4; i++) Barrel(z, "Fuel", new Vector3(40f + i * 0.8f, 0, 4.8f), new Color(0.6f, 0.1f, 0.08f));
        // A third loot place, on top of the two from Lane. PropPlacement picks the weapon by
        // counting loot places, so each further mark moves on to the next weapon in its list.
        s.Mark("Loot", pad);
    }

    // ---- map3: the infected area ----

    /// <summary>The approach to the infected area: quarantine fences, dead trees, army trucks.</summary>
    public static void InfectedApproach(SectorContext s)
    {
        Lane(s, 140f, Shade(DryGrass, 0.7f), Shade(Dirt, 0.9f), new Color(0.14f, 0.16f, 0.12f));
        var z = s.T;
        Fence(z, "QuarantineFence", new Vector3(-68f, 0, 6f), new Vector3(68f, 0, 6f), new Color(0.6f, 0.58f, 0.2f));
        // Seven signs from -60 to 60, hung 0.1 in front of the fence. Their weak emission keeps
        // them legible in the dark, and the trees stand behind the fence.
        for (float x = -60f; x <= 60f; x += 20f)
        {
            var sign = Box(z, "WarningSign", new Vector3(x, 1.4f, 5.9f), new Vector3(1.4f, 0.9f, 0.05f), new Color(0.9f, 0.75f, 0.1f), solid: false);
            sign.GetComponent<Hordefall.Engine.Rendering.MeshRenderer>()!.Material.Emission = new Color(0.25f, 0.2f, 0f);
            Tree(z, "DeadTree", new Vector3(x + 7f, 0, 11f), 1.3f, dead: true);
            Tree(z, "DeadTree", new Vector3(x - 4f, 0, 16f), 1.6f, dead: true);
        }
        Car(z, "ArmyTruck", new Vector3(-20f, 0, 1.7f), 0f, Olive);
        Car(z, "ArmyTruck", new Vector3(24f, 0, -1.8f), 185f, Olive, wrecked: true);
        // "Checkpoint" counts as a barricade in PropPlacement and gets a drum beside it. The bar
        // next to it is not solid, so the rest of the lane stays open.
        Barricade(z, "Checkpoint", new Vector3(2f, 0, 1.6f), 0f, 3f);
        Box(z, "CheckpointBar", new Vector3(2f, 1.1f, -1.2f), new Vector3(0.15f, 0.15f, 3.6f), new Color(0.9f, 0.2f, 0.15f), solid: false);
        Box(z, "Booth", new Vector3(6f, 1.3f, 4f), new Vector3(2.2f, 2.6f, 2.2f), Concrete);
        for (float x = -45f; x <= 45f; x += 30f) s.Lamp(new Vector3(x, 0, 4.5f));
    }

    /// <summary>The old road to the secret lab, open ground for the third-person view.</summary>
    public static void LabRoad(SectorContext s)
    {
        Field(s, new Vector2(70f, 150f), Shade(DryGrass, 0.75f), new Vector3(0, 0, -62f));
        var z = s.T;
        Decal(z, "OldRoad", Vector3.Zero, new Vector2(9f, 150f), new Color(0.2f, 0.2f, 0.2f));
        // The road runs along Z here, so the mark's sizes are the other way round from those in
        // Streets: 0.18 wide and 3 long.
        for (float zz = -70f; zz < 72f; zz += 9f) Decal(z, "RoadMark", new Vector3(0, 0.005f, zz), new Vector2(0.18f, 3f), new Color(0.7f, 0.66f, 0.45f));
        for (int i = 0; i < 12; i++)
        {
            float zz = -65f + i * 12f;
            // Left-hand trees stand at x = -10, -14 and -18 in turn, and each third one, starting
            // with the first, is alive in spite of the name. The right-hand side alternates
            // between x = 11 and 16, with the nearer ones dead.
            Tree(z, "DeadTree", new Vector3(-10f - (i % 3) * 4f, 0, zz), 1.2f + (i % 2) * 0.4f, dead: i % 3 != 0);
            Tree(z, "Tree", new Vector3(11f + (i % 2) * 5f, 0, zz + 5f), 1.1f, dead: i % 2 == 0);
        }
        Box(z, "Rock", new Vector3(-6f, 0.8f, -30f), new Vector3(3f, 1.6f, 2.5f), new Color(0.4f, 0.4f, 0.38f), yaw: 20f);
        Box(z, "Rock", new Vector3(7f, 0.6f, 10f), new Vector3(2.4f, 1.2f, 2f), new Color(0.38f, 0.37f, 0.35f), yaw: -30f);
        Car(z, "AbandonedCar", new Vector3(2f, 0, -40f), 80f, new Color(0.3f, 0.32f, 0.5f), wrecked: true);
        Car(z, "AbandonedCar", new Vector3(-2.5f, 0, 22f), -100f, new Color(0.55f, 0.5f, 0.45f), wrecked: true);
        // Six long on a road 9 wide, so there is 1.5 of road past each end. As a "RoadBlock" it
        // also gets an explosive drum, which takes up the +X side.
        Barricade(z, "RoadBlock", new Vector3(0, 0, 40f), 0f, 6f, planks: true);
        // Wall rather than Fence, so the fence is one visible solid slab. The two pieces leave an
        // opening of 8 in front of the lab building.
        Wall(z, "LabFence", new Vector3(-30, 0, 68), new Vector3(-4, 0, 68), 3f, 0.3f, Metal);
        Wall(z, "LabFence", new Vector3(4, 0, 68), new Vector3(30, 0, 68), 3f, 0.3f, Metal);
        Box(z, "LabBuilding", new Vector3(0, 5f, 76f), new Vector3(30f, 10f, 8f), new Color(0.7f, 0.72f, 0.74f));
        for (float zz = -50f; zz <= 50f; zz += 25f) s.Lamp(new Vector3(5.5f, 0, zz));
        // Left unturned, because the player comes along Z here: the barrier's width then runs
        // across the road.
        s.Mark("Barrier", new Vector3(0, 0, 0));
    }

    /// <summary>The lab's yard: containers, tanks and green lights.</summary>
    public static void LabYard(SectorContext s)
    {
        Lane(s, 130f, Shade(Concrete, 0.6f), Shade(Concrete, 0.45f), new Color(0.2f, 0.24f, 0.22f));
        var z = s.T;
        Box(z, "LabWing", new Vector3(-30f, 5f, 15f), new Vector3(40f, 10f, 10f), new Color(0.66f, 0.7f, 0.7f));
        Box(z, "LabWing", new Vector3(25f, 4f, 15f), new Vector3(30f, 8f, 10f), new Color(0.6f, 0.64f, 0.64f));
        for (float x = -46f; x <= 40f; x += 8f)
        {
            // Set just in front of the wings' faces at z = 10, so the strips are not hidden inside
            // the wall. Their green is emission alone; no light object is made for them.
            var strip = Box(z, "LabLight", new Vector3(x, 6f, 9.94f), new Vector3(3f, 0.3f, 0.05f), new Color(0.3f, 1f, 0.5f), solid: false);
            strip.GetComponent<Hordefall.Engine.Rendering.MeshRenderer>()!.Material.Emission = new Color(0.2f, 0.9f, 0.4f);
        }
        var containers = new[] { new Color(0.6f, 0.2f, 0.15f), new Color(0.15f, 0.3f, 0.5f), new Color(0.7f, 0.55f, 0.15f) };
        // The containers reach from z = 4.8 to 7.2, which keeps them off the lane. The three
        // colours repeat in order.
        for (int i = 0; i < 5; i++) Box(z, "Container", new Vector3(-50f + i * 22f, 1.3f, 6f), new Vector3(6f, 2.6f, 2.4f), containers[i % 3]);
        for (int i = 0; i < 3; i++) Cylinder(z, "Tank", new Vector3(-10f + i * 5f, 0, 7.5f), 3f, 5f, Metal);
        Barricade(z, "Barricade", new Vector3(-14f, 0, -1.8f), 0f, 3f);
        Barricade(z, "Barricade", new Vector3(18f, 0, 1.8f), 0f, 3f);
        Car(z, "Van", new Vector3(36f, 0, -1.6f), 0f, Shade(Color.White, 0.8f), wrecked: true);
        for (float x = -40f; x <= 40f; x += 20f) s.Lamp(new Vector3(x, 0, 4.5f));
    }

    // ---- the tutorial ----

    /// <summary>A training ground in the side view: targets, cover and flags.</summary>
    public static void TrainingLane(SectorContext s)
    {
        Lane(s, 110f, Grass, DryGrass, new Color(0.5f, 0.6f, 0.7f));
        var z = s.T;
        for (int i = 0; i < 6; i++)
        {
            float x = -30f + i * 14f;
            Box(z, "TargetStand", new Vector3(x, 0.8f, 2.5f), new Vector3(0.1f, 1.6f, 0.1f), Wood, solid: false);
            var t = Cylinder(z, "Target", new Vector3(x, 1.2f, 2.4f), 1f, 0.08f, new Color(0.9f, 0.9f, 0.85f), solid: false);
            // Tips the finished disc over so that its round face looks at the lane. It turns about
            // its centre, so it stays at height 1.24, just in front of its stand.
            t.Transform.LocalRotation = MathUtil.Euler(90, 0, 0);
            // "Cover" is not among PropPlacement's barricade names, so no explosive drum appears
            // beside it during training.
            Barricade(z, "Cover", new Vector3(x + 6f, 0, -1.8f), 0f, 2.2f);
        }
        Box(z, "Bunker", new Vector3(-40f, 1.5f, 10f), new Vector3(10f, 3f, 6f), Olive);
        Tower(z, "Tower", new Vector3(20f, 0, 10f));
        Box(z, "Flag", new Vector3(0, 5f, 8f), new Vector3(1.6f, 1f, 0.04f), new Color(0.8f, 0.15f, 0.1f), solid: false);
        // The pole's right edge, at -0.8, touches the flag's left edge, and both end at height
        // 5.5. Move them together.
        Cylinder(z, "FlagPole", new Vector3(-0.85f, 0, 8f), 0.1f, 5.5f, Metal, solid: false);
    }

    /// <summary>An open training field for the third-person view.</summary>
    public static void TrainingField(SectorContext s)
    {
        // Neither Field nor this builder marks a barrier, so BarrierPlacement.Tie leaves these
        // spawners as they are.
        Field(s, new Vector2(60f, 60f), Grass, new Vector3(0, 0, -18f));
        var z = s.T;
        for (int i = 0; i < 5; i++) Barricade(z, "Cover", new Vector3(-16f + i * 8f, 0, -4f + (i % 2) * 6f), i * 25f, 3f);
        for (int i = 0; i < 4; i++) Crate(z, "Crate", new Vector3(10f + i * 1.2f, 0, 12f), 1.1f, i * 15f);
        Tower(z, "Tower", new Vector3(-18f, 0, 16f));
        Box(z, "Bunker", new Vector3(16f, 1.5f, 20f), new Vector3(8f, 3f, 5f), Olive);
        for (int i = 0; i < 6; i++) Tree(z, "Tree", new Vector3(-26f + i * 10f, 0, 26f), 1.2f);
    }

    /// <summary>A plain lane with the markers only, for building new levels.</summary>
    public static void Template(SectorContext s, int index)
    {
        // index must not be negative: the remainder would be negative too and fall outside the
        // array. From 3 on the tones repeat, so index 4 looks like index 1.
        var tones = new[] { new Color(0.4f, 0.45f, 0.5f), new Color(0.5f, 0.45f, 0.4f), new Color(0.42f, 0.5f, 0.42f) };
        Lane(s, 100f, tones[index % 3], Shade(tones[index % 3], 0.8f), Shade(tones[index % 3], 0.6f));
        // Named "Block" and not "Crate", so PropPlacement does not make them breakable. They
        // alternate between the two sides of the lane.
        for (int i = 0; i < 5; i++) Crate(s.T, "Block", new Vector3(-30f + i * 15f, 0, (i % 2 == 0 ? 1.8f : -1.8f)), 1.2f);
    }

    /// <summary>The online survival arena: a suburban cul-de-sac in the side view.</summary>
    public static void Survive(SectorContext s)
    {
        Lane(s, 120f, Shade(Grass, 0.9f), Asphalt, new Color(0.3f, 0.34f, 0.4f));
        var z = s.T;
        for (int i = 0; i < 6; i++)
            House(z, "House", new Vector3(-50f + i * 20f, 0, 12f), new Vector3(9f, 3.5f, 7f), i % 2 == 0 ? Plaster : new Color(0.5f, 0.55f, 0.6f), new Color(0.25f, 0.25f, 0.3f));
        Car(z, "Car", new Vector3(-12f, 0, 1.8f), 0f, new Color(0.7f, 0.7f, 0.72f));
        Car(z, "Car", new Vector3(22f, 0, -1.8f), 180f, new Color(0.25f, 0.1f, 0.35f), wrecked: true);
        Barricade(z, "Barricade", new Vector3(4f, 0, 1.8f), 0f, 3f);
        // Four lamps, at x = -45, -15, 15 and 45, behind the lane's far edge.
        for (float x = -45f; x <= 45f; x += 30f) s.Lamp(new Vector3(x, 0, 4.5f));
    }
}
