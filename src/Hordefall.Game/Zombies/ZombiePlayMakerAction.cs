using System.Collections;
using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Core;
using Hordefall.Engine.Navigation;
using Hordefall.Engine.Physics;
using Hordefall.Game.Level;
using Hordefall.Game.Player;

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
        float rate = FaceTarget() ? StrikeTurnRate : 2f;
        float k = MathF.Min(1f, rate * Clock.DeltaTime);
        ragdoll_root.Rotation = Quaternion.Normalize(Quaternion.Lerp(ragdoll_root.Rotation, navCompass.Rotation, k));
    }

    /// <summary>Within this distance of its target's body a zombie faces the target itself, not its path (m).</summary>
    public const float StrikeRange = 1.9f;

    /// <summary>How fast a zombie in striking range turns to its target (share of the way per second).</summary>
    public const float StrikeTurnRate = 8f;

    /// <summary>
    /// In striking range the heading is the target's bearing: the path's next point lies on the
    /// target or behind the zombie there, and a strike lands only toward where the zombie faces.
    /// </summary>
    bool FaceTarget()
    {
        if (isFear || player == null || !player.SceneObject.IsAlive || ragdoll_root == null || navCompass == null) return false;
        var to = player.Position - ragdoll_root.Position;
        to.Y = 0f;
        float d2 = to.LengthSquared();
        if (d2 > StrikeRange * StrikeRange || d2 < 1e-6f) return false;
        navCompass.Rotation = MathUtil.LookRotation(to / MathF.Sqrt(d2), Vector3.UnitY);
        return true;
    }

    IEnumerator CheckPlayers()
    {
        yield return ThreeSeconds;
        while (!Dead)
        {
            FindPlayer();
            yield return ThreeSeconds;
        }
    }

    /// <summary>
    /// One search: the character whose body is nearest (strictly nearer than 999 m, in list order)
    /// becomes the target, its body being what the zombie chases; with none that near the target stays.
    /// </summary>
    public void FindPlayer()
    {
        var all = Players.All;
        allPlayers = all.Count == allPlayers.Length ? allPlayers : new SceneObject[all.Count];
        for (int i = 0; i < all.Count; i++) allPlayers[i] = all[i];
        if (ragdoll_root == null) return;
        if (Players.Nearest(ragdoll_root.Position, 999f) is { } nearest) player = Players.BodyOf(nearest);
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
        // The sight line aims at the body's chest; distances are measured at the feet.
        dirToPlayer = Players.ChestOf(player) - forwardSource.Position;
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
