using System.Collections;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Navigation;
using Hordefall.Engine.Net;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Level;
using Hordefall.Game.Player;

namespace Hordefall.Game.Zombies;

/// <summary>
/// A zombie spawner of the level. On the master client it creates zombies room-wide, one at a time,
/// within its own limit and the level's budget of zombies on the scene, and adds its limit to the
/// level's goal on every client. It may instead create one bot.
/// </summary>
public partial class ZSpawner : Component
{
    // Class-wide values (owned by LevelState).
    /// <summary>Zombies on the scene now (a removed body frees its place).</summary>
    public static int zombiesTotalOnScene { get => LevelState.Zombies.zombiesTotalOnScene; set => LevelState.Zombies.zombiesTotalOnScene = value; }
    public static bool spawningGranted { get => LevelState.Zombies.spawningGranted; set => LevelState.Zombies.spawningGranted = value; }
    public static int zombiesGoal { get => LevelState.Zombies.zombiesGoal; set => LevelState.Zombies.zombiesGoal = value; }
    public static int zSpawned { get => LevelState.Zombies.zSpawned; set => LevelState.Zombies.zSpawned = value; }
    public static int zombiesTotalInViewport { get => LevelState.Zombies.zombiesTotalInViewport; set => LevelState.Zombies.zombiesTotalInViewport = value; }

    /// <summary>Its length is the number of kinds drawn (2 to 4); the entries are not used.</summary>
    public List<string> zombies = new();
    public string[] zNames = Array.Empty<string>();
    public float periodOfSpawn = 5f;
    public int spawnLimit;
    public int spawnedByThis;
    public bool spawnOnce;
    public Vector3 activationCenter;
    public float activationRadius = 30f;
    public float activationRadiusSqr;
    public Vector3 thisPos;
    public bool SideScroller;
    public ZSpawnerBarrier? barrier;
    public bool spawnerVisible;
    public bool alwaysVisible;
    public bool spawnerBusy;
    public int lastSpawned = -1;
    public float lastSpawnedTime;
    public bool overrideHealth;
    public float healthTorso = 20f, healthPuzo = 50f, healthHips = 10f;
    public bool spawnHumanBot;
    public SceneObject? mainPlayer;
    public Transform? mainLight;

    /// <summary>
    /// Places out of the players' sight the spawner may use instead of its own position (scene
    /// data). While every one of them is seen, or there are none, it spawns where it stands.
    /// </summary>
    public List<ZSpawnPoint> spawnPoints = new();

    /// <summary>The zombie this spawner made last (tests and the spawn-point clearance follow it).</summary>
    public ZombieManager? LastZombie { get; private set; }

    bool stepping = true;

    protected override void Awake()
    {
        zNames = ["ZMan_mult_mob", "ZFat_mult_mob", "ZSoldier_mult_mob", "ZWoman_mult_mob"];
        lastSpawnedTime = 0f;
        spawnerVisible = !SideScroller;
        mainLight = SceneObject.FindWithTag("MainLight")?.Transform;
        activationRadiusSqr = activationRadius * activationRadius;
    }

    protected override void Start()
    {
        if (activationCenter.LengthSquared() < 0.1f) activationCenter = Transform.Position;
        thisPos = activationCenter;
        zombiesGoal += spawnLimit;
        if (SideScroller && barrier != null) barrier.AddZombies(spawnLimit);
        if (spawnLimit == 0) Log.Warning("Barrier " + SceneObject.Name + "has no spawn limit.");
        if (zombies.Count is < 2 or > 4 && !spawnHumanBot)
            Log.Warning($"Spawner \"{SceneObject.Name}\" draws from {zombies.Count} zombie kinds; it uses {Math.Clamp(zombies.Count, 2, 4)}");
        spawnerBusy = false;
        mainPlayer = Players.First;
        // Every client makes its own bot per bot spawner and runs it (the master client's spawners
        // alone make zombies): the work of the bots is shared out, and a player's bots leave with them.
        if (spawnHumanBot && LevelState.Session.noLevelBots) stepping = false;
        else if (spawnHumanBot)
        {
            // Offline the level's own room opens in the player spawn's start: the bot waits for it, so
            // it is a networked character like any other.
            if (Network.InRoom || Scenes.Active.FindComponent<PlayerSpawn>() == null) CreateAIObject();
            else StartRoutine(CreateAIObjectInRoom());
            stepping = false;
        }
        if (Network.InRoom && !Network.IsMasterClient) { SceneObject.SetActive(false); return; }
        foreach (var r in GetComponents<MeshRenderer>()) r.Visible = false;
    }

    protected override void Update()
    {
        if (!stepping) return;
        // Only the master spawns: a client that was master of its own room when the level started
        // and then joined another one must not keep spawning into it.
        if (Network.InRoom && !Network.IsMasterClient) return;
        if (!mainPlayer.IsAlive())
        {
            mainPlayer = Players.First;
            return;
        }
        if (!spawningGranted || spawnerBusy) return;
        if (spawnedByThis >= spawnLimit) stepping = false;
        if (!spawnerVisible)
        {
            if (alwaysVisible) spawnerVisible = true;
            if (barrier == null || barrier.activeBarrier)
            {
                spawnerVisible = Vector3.DistanceSquared(Players.PositionOf(mainPlayer!), thisPos) < activationRadiusSqr;
                if (!spawnerVisible) return;
            }
            else if (!spawnerVisible) return;
        }
        int budget = Constants.GetMaxZombiesInScene(Constants.LevelKey());
        if (zombiesGoal < zSpawned) return;
        if (Clock.RealtimeSinceStartup - lastSpawnedTime > 1f && spawnedByThis < spawnLimit && zombiesTotalOnScene < budget)
        {
            spawnerBusy = true;
            StartRoutine(SpawnMonster());
        }
    }

    /// <summary>Draws a kind that differs from the last one of this spawner.</summary>
    public int getRndZombie()
    {
        int kinds = Math.Clamp(zombies.Count, 2, 4);
        int k;
        do k = Rng.Range(0, kinds); while (k == lastSpawned);
        lastSpawned = k;
        return k;
    }

    IEnumerator SpawnMonster()
    {
        lastSpawnedTime = Clock.RealtimeSinceStartup;
        zombiesTotalOnScene++;
        spawnedByThis++;
        if (SideScroller && barrier != null) barrier.ReduceZombies();
        zSpawned++;
        var at = SpawnPosition();
        var heading = Quaternion.Identity;
        var cam = Camera.Main;
        if (cam != null)
        {
            var to = cam.Transform.Position - at;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-6f) heading = MathUtil.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        }
        var sun = mainLight?.Forward ?? new Vector3(0.3f, -1f, 0.2f);
        bool fast = Rng.Range(0f, 1.001f) < Constants.GetFastZombies(Constants.LevelKey());
        // The spawner's values travel with the creation, so every copy in the room has them.
        var data = ZombieManager.SpawnData(overrideHealth, healthTorso, healthPuzo, healthHips, fast, sun);
        int kind = getRndZombie();
        var z = Network.InRoom ? Network.Instantiate(zNames[kind], at, heading, 0, data) : null;
        if (z == null)
        {
            // Not in a room (a test scene): a local zombie, given the same values.
            z = Templates.Create(zNames[kind], at, heading);
            if (z?.GetComponent<ZombieManager>() is { } local) local.pendingSpawnData = data;
        }
        var zm = z?.GetComponent<ZombieManager>();
        LastZombie = zm;
        Log.Info("Spawner " + SceneObject.Name + ", spawnerVisible: " + spawnerVisible + ", zombiesTotalOnScene: " + zombiesTotalOnScene
            + ", zSpawned: " + zSpawned + ", zombiesGoal: " + zombiesGoal + ", spawnedByTHis: " + spawnedByThis);
        var agent = z?.GetComponentInChildren<NavAgent>(true);
        yield return Wait.Seconds(Rng.Range(periodOfSpawn / 2f, periodOfSpawn));
        while (true)
        {
            float d = agent.IsAlive() && zm != null && !zm.isDead ? Vector3.DistanceSquared(agent!.Transform.Position, at) : 10f;
            if (d >= 3f) break;
            yield return Wait.Seconds(0.5f);
        }
        spawnerBusy = false;
        if (spawnOnce || spawnedByThis >= spawnLimit) stepping = false;
    }

    /// <summary>A spawn point at least this far from the player may be used even when it is nearer him than the spawner (m).</summary>
    public const float SpawnPointClearance = 15f;

    /// <summary>
    /// The first of the spawn points no camera sees and either no nearer the player than the
    /// spawner or well away from him (a zombie out of sight must not spring up at the player's
    /// side); the spawner's own position when there is none. Online the spawner cannot tell what
    /// the other players' cameras see (they may join at any time), so it spawns where it stands.
    /// </summary>
    public Vector3 SpawnPosition()
    {
        var own = Transform.Position;
        if (Network.InRoom && !Network.OfflineMode) return own;
        var playerAt = mainPlayer.IsAlive() ? Players.PositionOf(mainPlayer!) : own;
        float ownDistance = MathF.Min(Vector3.DistanceSquared(own, playerAt), SpawnPointClearance * SpawnPointClearance);
        foreach (var p in spawnPoints)
        {
            if (!p.IsAlive() || !p.IsActiveAndEnabled || p.Seen) continue;
            if (mainPlayer.IsAlive() && Vector3.DistanceSquared(p.Transform.Position, playerAt) < ownDistance) continue;
            return p.Transform.Position;
        }
        return own;
    }

    /// <summary>Frames a bot spawner waits for the level's room before it makes its bot on this client alone.</summary>
    public const int BotRoomWaitFrames = 300;

    IEnumerator CreateAIObjectInRoom()
    {
        for (int i = 0; i < BotRoomWaitFrames && !Network.InRoom; i++) yield return Wait.Frames(1);
        CreateAIObject();
    }

    /// <summary>Creates one bot room-wide at the spawner (every client makes and owns its own).</summary>
    public void CreateAIObject()
    {
        var name = "Mult_MainPlayerLocal_" + (Rng.Range(0, 10) < 5 ? "M" : "F");
        Bots.BotFactory.Create(name, Transform.Position, $"Spawner \"{SceneObject.Name}\"");
    }
}
