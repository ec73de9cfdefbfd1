using System.Collections;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Navigation;
using Hordefall.Engine.Net;
using Hordefall.Engine.Physics;
using Hordefall.Game.Combat;
using Hordefall.Game.Diagnostics;
using Hordefall.Game.Hud;
using Hordefall.Game.Player;

namespace Hordefall.Game.Bots;

/// <summary>
/// The bot's brain, on every player character. On a bot (its input's <c>isAI</c> set by its creator)
/// it notices the other player characters within 20 m through a trigger sphere, turns to the nearest,
/// keeps a fighting distance, strafes and fires in bursts when its view ray meets a player; with no
/// one near it walks to the level's centre and then wanders. It acts only through the character's
/// ordinary controls: the input axes and buttons, the look angles and the camera holder, so movement,
/// guns and health treat it as any player. On a human it only takes the kill report.
/// </summary>
public sealed class AIProcessor : Component, IPlayerReportSource
{
    /// <summary>Radius of the detection sphere (m).</summary>
    public const float DetectionRadius = 20f;

    /// <summary>Squared distances of the fighting band: farther than the first closes in, nearer than the second backs away.</summary>
    public const float FarSqr = 100f, NearSqr = 80f;

    /// <summary>Forward input while closing in and while wandering, and the strafe's size.</summary>
    public const float SlowForward = 0.2f, Strafe = 0.2f;

    /// <summary>Cosine of the largest angle between the body's facing and the look point at which the bot fires.</summary>
    public const float FacingCosine = 0.7f;

    /// <summary>Reach of the fire check's ray (m).</summary>
    public const float FireRayLength = 50f;

    /// <summary>Both routines start this long after the bot's creation (s).</summary>
    public const float StartDelay = 5f;

    /// <summary>How far from the world's origin the wander points lie (m); a bot closer than 30 m to the origin picks a new one.</summary>
    public const float WanderRadius = 23f, WanderPickSqr = 900f;

    /// <summary>First entry of a bot's creation data; the second is its number.</summary>
    public const string BotDataKey = "bot";

    /// <summary>Highest bot number a creation may carry.</summary>
    public const int MaxBotNumber = 9999;

    public ZPlayerInput? zInput;
    public PlayerMovement? pm;
    public AttackHandler? ac;
    public Transform? animatorObj;
    public NavAgent? nvm;

    /// <summary>Player colliders inside the detection sphere (never the bot's own).</summary>
    public readonly List<Collider> targets = new();
    public Collider? currentTarget;
    public float distanceToTargetSqr = float.MaxValue;
    public bool firstTimeEnter = true;
    public int iteratorMax;
    public Vector3 destinationPos;
    public Vector3 lookAtPos;
    public float alpha1, asin2, alpha2;

    /// <summary>The bot's number on every copy (0: a human's character).</summary>
    public int botNumber;

    /// <summary>Presses of "Fire1" so far, and player characters this character killed (as its owner saw it).</summary>
    public int firePresses, kills;

    /// <summary>The detection sphere (bots only, on their owner).</summary>
    public SphereCollider? sphere;

    int playerLayer = Layers.Player;
    bool running;

    /// <summary>A bot's character, on every copy: its owner's (input marked as a bot) or another client's (marked at its creation).</summary>
    public bool IsBot => botNumber > 0 || (zInput != null && zInput.isAI);

    /// <summary>"BOT" and the bot's number; empty for a human's character.</summary>
    public string BotName => IsBot ? "BOT " + Math.Max(botNumber, 1) : "";

    bool Dead => ac != null && ac.isDead;

    /// <summary>The bot's number from a creation's data, or 0 when the data marks no bot (bad data is logged and ignored).</summary>
    public static int NumberFrom(object?[]? data, string who)
    {
        if (data is not { Length: > 0 } || data[0] is not string key || key != BotDataKey) return 0;
        if (data.Length >= 2 && data[1] is int n && n is >= 1 and <= MaxBotNumber) return n;
        Log.OnceFor("bot.data", LogLevel.Warning, $"Character \"{who}\" was created as a bot with an unreadable number; it shows as BOT 1");
        return 1;
    }

    protected override void Awake()
    {
        var view = GetComponent<NetView>();
        if (botNumber == 0) botNumber = NumberFrom(view?.InstantiationData, SceneObject.Name);
    }

    protected override void Start()
    {
        zInput ??= GetComponent<ZPlayerInput>();
        pm ??= GetComponent<PlayerMovement>();
        ac ??= GetComponent<AttackHandler>();
        if (zInput == null || !zInput.isAI) return;
        if (pm == null || pm.animatorObj == null)
        {
            Log.Warning($"Bot \"{SceneObject.Name}\" has no movement or body; it stands still");
            return;
        }
        animatorObj = pm.animatorObj;
        if (botNumber == 0) botNumber = 1;

        // 1. Path planning only: the agent follows the body, which its animation moves. The body keeps
        //    its mover, which holds it on the ground and out of walls as it holds any character.
        foreach (var o in animatorObj.SceneObject.GetComponents<NavObstacle>()) SceneObject.DestroyComponent(o);
        nvm = animatorObj.SceneObject.GetComponent<NavAgent>() ?? animatorObj.SceneObject.AddComponent<NavAgent>(a =>
        {
            a.Speed = 0f;
            a.AngularSpeed = 270f;
            a.UpdatePosition = true;
            a.UpdateRotation = true;
            a.AutoBraking = false;
            a.AutoRepath = true;
        });

        // 2. The detection sphere: a trigger riding on the body (its own kinematic body, so it meets
        //    the characters' hit colliders, which have none).
        var so = new SceneObject("RadarTrigger", animatorObj) { Layer = Layers.RadarTrigger };
        so.Transform.LocalPosition = Vector3.Zero;
        so.Transform.LocalRotation = Quaternion.Identity;
        sphere = so.AddComponent<SphereCollider>(c => { c.Radius = DetectionRadius; c.IsTrigger = true; });
        so.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        so.AddComponent<RadarTrigger>(t => { t.triggerEnter = triggerEnterProc; t.triggerExit = triggerExitProc; });

        // The buttons the bot presses are known to the input before the first press.
        zInput.GetButton("Fire1");
        playerLayer = Layers.NameToLayer("Player");
        running = true;
        StartRoutine(ChooseTarget());
        StartRoutine(MovementBehaviour());
    }

    // --- the look, every frame ---

    protected override void Update()
    {
        if (!running || animatorObj == null || pm == null) return;
        var d = lookAtPos - animatorObj.Position;
        if (d.LengthSquared() < 1e-8f) return;
        d = Vector3.Normalize(d);
        var root = Transform.Root;
        alpha1 = Vector3.Dot(animatorObj.Forward, d);
        asin2 = MathF.Asin(Math.Clamp(Vector3.Dot(root.Right, d), -1f, 1f));
        alpha2 = MathF.Acos(Math.Clamp(Vector3.Dot(root.Forward, d), -1f, 1f)) * 57.29578f;
        if (asin2 < 0f) alpha2 = -alpha2;
        if (Dead) return;
        pm.rotationX = alpha2;
        pm.rotationY = 0f;
    }

    // --- the target list ---

    public void AddTarget(Collider tgt)
    {
        if (!targets.Contains(tgt)) targets.Add(tgt);
        iteratorMax = targets.Count;
    }

    public void RemoveTarget(Collider tgt)
    {
        targets.Remove(tgt);
        iteratorMax = targets.Count;
    }

    /// <summary>Makes the nearest target (in list order on ties) the current one; false when the list is empty.</summary>
    public bool GetClosestTarget()
    {
        distanceToTargetSqr = float.MaxValue;
        // A target whose object is gone is dropped (its exit may come a step later).
        for (int i = targets.Count - 1; i >= 0; i--)
            if (!targets[i].IsAlive()) targets.RemoveAt(i);
        iteratorMax = targets.Count;
        if (animatorObj == null) return targets.Count > 0;
        var at = animatorObj.Position;
        for (int i = 0; i < targets.Count; i++)
        {
            float d = Vector3.DistanceSquared(targets[i].Transform.Position, at);
            if (d < distanceToTargetSqr)
            {
                currentTarget = targets[i];
                distanceToTargetSqr = d;
            }
        }
        return targets.Count > 0;
    }

    /// <summary>Where the bot aims at a target: the middle of its collider.</summary>
    public static Vector3 AimPoint(Collider c) => c.Transform.TransformPoint(c.Center);

    bool IsOwn(Collider other) => other.Transform.Root == Transform.Root;

    public void triggerEnterProc(Collider other)
    {
        if (other.SceneObject.CompareTag("Player"))
        {
            // The bot's own colliders are inside its sphere from the start: they clear the first-time
            // flag and are never targets. Others are taken whenever they come, even in that first step.
            if (IsOwn(other))
            {
                firstTimeEnter = false;
                return;
            }
            var health = other.Transform.Root.SceneObject.GetComponent<AttackHandler>();
            if (health != null && !health.isDead) AddTarget(other);
        }
        else if (other.SceneObject.CompareTag("weaponLut")) Log.Info("Lut picked by BOT");
    }

    public void triggerExitProc(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) RemoveTarget(other);
    }

    // --- the target routine ---

    IEnumerator ChooseTarget()
    {
        var centre = SceneObject.FindWithTag("LocationCenter");
        if (nvm != null && centre != null) nvm.SetDestination(centre.Transform.Position);
        yield return Wait.Seconds(StartDelay);
        while (!Dead && animatorObj != null && pm != null)
        {
            if (GetClosestTarget() && currentTarget != null)
            {
                lookAtPos = currentTarget.Transform.Position;
                pm.cameraHolder.LookAt(AimPoint(currentTarget) + 0.3f * Rng.OnUnitSphere);
                yield return Wait.EndOfFrame;
                continue;
            }
            lookAtPos = nvm != null ? nvm.SteeringTarget : lookAtPos;
            pm.cameraHolder.LocalRotation = Quaternion.Identity;
            if (Vector3.DistanceSquared(animatorObj.Position, destinationPos) < WanderPickSqr)
            {
                zInput!.updateAxis("Vertical", SlowForward);
                var r = Rng.OnUnitSphere;
                destinationPos = MathUtil.NormalizedOrZero(new Vector3(r.X, 0f, r.Z));
                if (destinationPos == Vector3.Zero) destinationPos = Vector3.UnitX;
                nvm?.SetDestination(WanderRadius * destinationPos);
                yield return Wait.Seconds(10f);
                yield return Wait.Frames(1);
            }
            else yield return Wait.EndOfFrame;
        }
    }

    // --- the movement and fire routine ---

    IEnumerator MovementBehaviour()
    {
        int fireRounds = 0;
        yield return Wait.Seconds(StartDelay);
        while (!Dead && pm != null && zInput != null)
        {
            // Decide.
            if (!GetClosestTarget())
            {
                zInput.updateAxis("Horizontal", 0f);
                zInput.updateAxis("Vertical", 1f);
                yield return Wait.EndOfFrame;
                continue;
            }
            zInput.updateAxis("Vertical", ForwardInput(distanceToTargetSqr, zInput.GetAxis("Vertical")));
            zInput.updateAxis("Horizontal", Rng.Range(-1f, 1f) > 0f ? Strafe : -Strafe);
            yield return Wait.Seconds(0.3f + Rng.Range(0f, 0.2f));
            if (Dead) break;

            // Fire check.
            if (!ShouldFire())
            {
                yield return Wait.EndOfFrame;
                continue;
            }
            zInput.updateButton("Fire1", true);
            firePresses++;
            fireRounds++;
            if (pm.weaponType != 0) yield return Wait.Seconds(1f + Rng.Range(0f, 0.5f));
            else yield return Wait.Frames(3);

            // Release, and pause after a burst.
            zInput.updateButton("Fire1", false);
            if (fireRounds > Rng.Range(3, 6))
            {
                fireRounds = 0;
                yield return Wait.Seconds(Rng.Range(2.5f, 4f));
                yield return Wait.Frames(1);
            }
            else yield return Wait.EndOfFrame;
        }
        zInput?.updateButton("Fire1", false);
    }

    /// <summary>The forward input for a squared distance to the target: close in when far, back away when near, else keep it.</summary>
    public static float ForwardInput(float distanceSqr, float current) =>
        distanceSqr > FarSqr ? SlowForward : distanceSqr < NearSqr ? -1f : current;

    /// <summary>The bot faces its look point and its view ray's first hit is a player character (never its own body).</summary>
    public bool ShouldFire()
    {
        if (pm == null || alpha1 <= FacingCosine) return false;
        var holder = pm.cameraHolder;
        if (!Physics.Raycast(holder.Position, holder.Forward, out var hit, FireRayLength, Physics.DefaultRaycastLayers, QueryTriggers.Ignore, Transform.Root.SceneObject))
            return false;
        return hit.SceneObject.Layer == playerLayer;
    }

    // --- the kill report ---

    /// <summary>A bullet of this character killed a player character (called on the client that runs the shooter).</summary>
    public void KilledReport(SceneObject victim)
    {
        Log.Info("Was killed");
        kills++;
        if (currentTarget != null) RemoveTarget(currentTarget);
        // Every collider of the dead character goes: its body would hold the bot's aim otherwise.
        var root = victim.IsAlive() ? victim.Transform.Root : null;
        if (root != null) targets.RemoveAll(t => !t.IsAlive() || t.Transform.Root == root);
        iteratorMax = targets.Count;
        zInput ??= GetComponent<ZPlayerInput>();
        if (zInput == null || !zInput.isAI) HUDProcessing.i_frags_players += 1;
    }

    public void FillPlayerReport(PlayerReport report)
    {
        if (!IsBot) return;
        report.Bot = true;
        report.Frags = kills;
        report.Extra["name"] = BotName;
        report.Extra["targets"] = targets.Count;
        report.Extra["firePresses"] = firePresses;
    }
}
