using System.Collections;
using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Core;
using Hordefall.Engine.Navigation;
using Hordefall.Engine.Physics;
using Hordefall.Game.Level;

namespace Hordefall.Game.Zombies;

/// <summary>
/// A zombie's senses and walking: the nearest player every 3 s, a look twice a second (always
/// known within 50 m, seen within 100 m inside the view and with a clear line), the chase, the
/// walk to the last shot heard, fear, and the distance fed to the sprint and attack decisions.
/// The guns move the shot lure through the class-wide values below.
/// </summary>
public partial class ZombiePlayMakerAction : Component
{
    /// <summary>Where the last shot of any gun was fired.</summary>
    public static Vector3 lastShootPlace { get => LevelState.Zombies.lastShootPlace; set => LevelState.Zombies.lastShootPlace = value; }

    /// <summary>Real time since start of the application of the last shot.</summary>
    public static float lastShootTime { get => LevelState.Zombies.lastShootTime; set => LevelState.Zombies.lastShootTime = value; }

    /// <summary>Zombies back away from their player (the fear perk).</summary>
    public static bool isFear { get => LevelState.Zombies.isFear; set => LevelState.Zombies.isFear = value; }

    public Transform? forwardSource;
    public Transform? ragdoll_root;
    public Transform? navCompass;
    public NavAgent? navAgent;
    public Animator? anim;
    public ZombieManager? zm;
    public Transform? player;
    public SceneObject[] allPlayers = Array.Empty<SceneObject>();
    public float distanceToPlayer = 999f;
    public float visionAngle;
    public Vector3 dirToPlayer;
    public int lmask;
    public int playerLayer;
    public RaycastHit hitInfo;
    public float bornTime;
    public bool pathToShootTriggered;
    public Vector3 lookVector;
    public Quaternion q = Quaternion.Identity;
    public Vector3 euler;

    static readonly Wait ThreeSeconds = Wait.Seconds(3f), HalfSecond = Wait.Seconds(0.5f), OneSecond = Wait.Seconds(1f);

    protected override void Start()
    {
        pathToShootTriggered = false;
        bornTime = Clock.RealtimeSinceStartup;
        zm ??= GetComponent<ZombieManager>();
        anim ??= ragdoll_root?.SceneObject.GetComponent<Animator>();
        navAgent ??= ragdoll_root?.SceneObject.GetComponent<NavAgent>();
        if (navAgent != null) navAgent.Enabled = false;
        lmask = 0;
        for (int i = 0; i <= 30; i++) lmask |= 1 << i;
        lmask &= ~(1 << Layers.Water) & ~(1 << Layers.IgnoreRaycast);
        playerLayer = Layers.Player;
        distanceToPlayer = 999f;
        StartRoutine(CheckSight());
        StartRoutine(CheckPlayers());
    }

    bool Dead => zm == null || zm.isDead;

    protected override void Update()
    {
        if (Dead || ragdoll_root == null || navCompass == null) return;
        navCompass.Position = ragdoll_root.Position;
        zm!.SetDistance(distanceToPlayer, player?.SceneObject);
        // The one writer of the body's heading (the agent does not turn it); a copy takes its owner's.
        if (!zm.IsOwnerCopy) return;
        float k = MathF.Min(1f, 2f * Clock.DeltaTime);
        ragdoll_root.Rotation = Quaternion.Normalize(Quaternion.Lerp(ragdoll_root.Rotation, navCompass.Rotation, k));
    }

    IEnumerator CheckPlayers()
    {
        yield return ThreeSeconds;
        while (!Dead)
        {
            allPlayers = Players();
            float best = 999f;
            if (ragdoll_root != null)
                foreach (var p in allPlayers)
                {
                    if (!p.IsAlive) continue;
                    float d = Vector3.Distance(p.Transform.Position, ragdoll_root.Position);
                    if (d < best) { best = d; player = p.Transform; }
                }
            yield return ThreeSeconds;
        }
    }

    static SceneObject[] sharedPlayers = Array.Empty<SceneObject>();
    static Scene? sharedScene;
    static double sharedAt = double.NegativeInfinity;

    /// <summary>
    /// The players, found at most every half second for the whole crowd: the search walks every
    /// object of the scene, so one search per zombie cost a horde the square of its size.
    /// </summary>
    static SceneObject[] Players()
    {
        var scene = Scenes.Active;
        double now = Clock.Time;
        if (scene != sharedScene || now - sharedAt >= 0.5f || now < sharedAt)
        {
            sharedPlayers = SceneObject.FindAllWithTag("Player");
            sharedScene = scene;
            sharedAt = now;
        }
        return sharedPlayers;
    }

    IEnumerator CheckSight()
    {
        yield return OneSecond;
        if (navAgent != null && zm != null && zm.IsOwnerCopy)
        {
            navAgent.Enabled = true;
            navAgent.UpdateRotation = false;
        }
        while (!Dead)
        {
            Look();
            yield return HalfSecond;
        }
    }

    /// <summary>One look for the player (twice a second).</summary>
    public void Look()
    {
        if (player == null || !player.SceneObject.IsAlive || forwardSource == null || ragdoll_root == null) return;
        dirToPlayer = player.Position - forwardSource.Position;
        dirToPlayer = dirToPlayer.LengthSquared() > 1e-10f ? Vector3.Normalize(dirToPlayer) : forwardSource.Forward;
        visionAngle = Vector3.Dot(forwardSource.Forward, dirToPlayer);
        distanceToPlayer = Vector3.Distance(ragdoll_root.Position, player.Position);
        // Another client's copy follows its owner's stream; it only measures.
        if (zm != null && !zm.IsOwnerCopy) return;
        if (isFear)
        {
            navToPoint(forwardSource.Position - 5f * dirToPlayer, false);
            lastShootPlace = player.Position;
            return;
        }
        bool chase = distanceToPlayer < 50f;
        if (!chase && distanceToPlayer < 100f && visionAngle > -0.2f
            && Physics.Raycast(forwardSource.Position, dirToPlayer, out hitInfo, 100f, lmask, QueryTriggers.Ignore)
            && hitInfo.SceneObject.Layer == playerLayer)
            chase = true;
        if (chase)
        {
            navToPoint(player.Position, false);
            lastShootPlace = player.Position;
            return;
        }
        if (bornTime < lastShootTime)
        {
            navToPoint(lastShootPlace, false);
            pathToShootTriggered = true;
        }
        checkStopCondition();
    }

    /// <summary>Sends the zombie to a place: the heading toward the path, the destination, walking.</summary>
    public void navToPoint(Vector3 pos, bool bypass)
    {
        if (bypass || navAgent == null || ragdoll_root == null) return;
        var toSteer = navAgent.SteeringTarget - ragdoll_root.Position;
        toSteer.Y = 0f;
        lookVector = toSteer.LengthSquared() > 1e-8f ? Vector3.Normalize(toSteer) : Vector3.Zero;
        if (lookVector != Vector3.Zero)
        {
            q = MathUtil.LookRotation(lookVector, Vector3.UnitY);
            euler = new Vector3(0f, MathUtil.ToEuler(q).Y, 0f);
            q = MathUtil.Euler(euler);
            if (navCompass != null) navCompass.Rotation = q;
        }
        if (navAgent.IsActiveAndEnabled) navAgent.SetDestination(pos);
        anim?.SetFloat("Speed", 1f);
    }

    /// <summary>Stops the zombie when it has nothing to do, or has come within 4 m of the shot place.</summary>
    public void checkStopCondition()
    {
        if (pathToShootTriggered)
        {
            if (navAgent == null || ragdoll_root == null) return;
            if (Vector3.DistanceSquared(ragdoll_root.Position, navAgent.Destination) < 16f)
            {
                pathToShootTriggered = false;
                bornTime = lastShootTime;
                anim?.SetFloat("Speed", 0f);
            }
            return;
        }
        bornTime = lastShootTime;
        anim?.SetBool("IsAware", false);
        anim?.SetFloat("Speed", 0f);
    }
}
