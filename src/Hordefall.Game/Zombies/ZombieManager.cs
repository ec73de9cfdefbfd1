using System.Collections;
using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Navigation;
using Hordefall.Engine.Net;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Game.Combat;
using Hordefall.Game.Hud;
using Corvel;
using Hordefall.Game.Level;

namespace Hordefall.Game.Zombies;

/// <summary>What the zombie's voice says: idle, walking or sprinting.</summary>
public enum ZombieState { idle = 0, walking = 1, sprint = 2 }

/// <summary>The name hashes of the sixteen ragdoll bodies, in the fixed body order.</summary>
public sealed class Body
{
    public int head, leftArm, leftShoulder, rightArm, rightShoulder, leftLeg, leftUpLeg, rightLeg, rightUpLeg,
        upTorso, lowTorso, hips, leftPalm, leftElbow, rightPalm, rightElbow;
}

/// <summary>The last streamed state of a zombie.</summary>
public sealed class ZombieSyncData
{
    public Vector3 pos;
    public Quaternion qu = Quaternion.Identity;
    public float animatorSpeed = 1f;
    public bool isAware;
    public bool sprint;
    public bool attack;
    public float speed;
    /// <summary>A state has been read from the owner (until then a copy stays where it was created).</summary>
    public bool received;
}

/// <summary>
/// A zombie's state on every client: set-up, voice, decisions on the owning client, death and the
/// damage model. Other subsystems reach it through the calls below.
/// </summary>
public partial class ZombieManager : Component, IZombieState, INetStreamed
{
    // --- references from the template ---
    public Animator? animator;
    public List<AnimatorOverrideController> animVariants = new();
    public Transform? forwardSensor;
    public NavAgent? navAgent;
    /// <summary>Effect template names by the effect index (at least 9).</summary>
    public List<string> bloods = new();
    public List<Rigidbody> bodies = new();
    public List<SceneObject> liver = new();
    public List<SceneObject> bodySkins = new();
    /// <summary>The one-piece skin (its pieces hang on the bones, so it is a list of objects).</summary>
    public List<SceneObject> fullSkin = new();
    public SceneObject? flame;
    public SceneObject? RightElbow_Phys, RightPalm_Phys, LeftElbow_Phys, LeftPalm_Phys, RightDownLeg_Phys, LeftDownLeg_Phys;
    public SceneObject? hair_Skin;
    public BlobShadow? fs_shadow;
    public Transform? headForSound;
    public List<string> fleshImpact = new(), idleSFX = new(), attackSFX = new(), pursuitSFX = new(), rageSFX = new(), hurtSFX = new(), onFireSFX = new();
    /// <summary>The kind's voice pitch, multiplied into the per-zombie pitch.</summary>
    public float voicePitch = 1f;
    /// <summary>Loot template dropped at death; empty or null for none.</summary>
    public string? ammoLut;

    // --- skin references filled at creation ---
    public SceneObject? head_Skin, LeftShoulder_Skin, LeftElbow_Skin, LeftArm_Skin, LeftPalm_Skin,
        RightShoulder_Skin, RightElbow_Skin, RightArm_Skin, RightPalm_Skin,
        LeftFoot_Skin, LeftDownLeg_Skin, LeftUpLeg_Skin, RightFoot_Skin, RightDownLeg_Skin, RightUpLeg_Skin;

    // --- health ---
    public float health = 100f;
    public float health_Body = 0.05f, health_upBody = 0.05f, health_hips = 0.05f;
    public float health_LeftShoulder = 0.01f, health_RightShoulder = 0.01f;
    public float health_LeftArm = 0.01f, health_RightArm = 0.01f;
    public float health_LeftUpLeg = 0.01f, health_RightUpLeg = 0.01f;
    public float health_LeftDownLeg = 0.01f, health_RightDownLeg = 0.01f;

    // --- state ---
    public bool isDead;
    public bool isFastZombie;
    public bool isAware, isAttacking, isSprint;
    public ZombieState zState = ZombieState.idle;
    public bool notOnFire = true;
    public bool grenadeOnce;
    public bool optCanceled;
    public float impactGain = 1f;
    public int lastWeaponType;
    public float lastHitTime = -100f;
    public Vector3 sunDirection;
    public readonly Body body = new();
    public Dictionary<Rigidbody, float> bodyAccels = new(ReferenceEqualityComparer.Instance);
    public Material? upMat;
    public float omniSpurtLastTime = -100f;
    public AudioSource? currentSound;
    public NetView? pView;
    public RagdollControl_Lite? ragdollControl;
    public readonly ZombieSyncData syncData = new();

    // --- class-wide flags ---
    /// <summary>Every hit also sets the zombie on fire (the fire-bullets perk).</summary>
    public static bool fireBullets { get => LevelState.Zombies.fireBullets; set => LevelState.Zombies.fireBullets = value; }
    /// <summary>The redeemer strike is under way: every living zombie dies.</summary>
    public static bool redeemed { get => LevelState.Zombies.redeemed; set => LevelState.Zombies.redeemed = value; }
    /// <summary>A loot drop has been made for the current out-of-ammunition spell.</summary>
    public static bool hasGivenLut { get => LevelState.Zombies.hasGivenLut; set => LevelState.Zombies.hasGivenLut = value; }
    /// <summary>Where the redeemer strikes (the perks set it; read while <see cref="redeemed"/> is set).</summary>
    public static Vector3 redeemerPos { get => LevelState.Zombies.redeemerPos; set => LevelState.Zombies.redeemerPos = value; }

    bool IZombieState.IsDead => isDead;
    public bool IsDead => isDead;

    bool created;

    /// <summary>Tests make a copy act as another client's (null: the networked view decides).</summary>
    internal bool? ownerOverride;

    /// <summary>This client owns the zombie (or it has no networked identity, as offline or in a test scene).</summary>
    public bool IsOwnerCopy => ownerOverride ?? (pView == null || pView.ViewId == 0 || pView.IsMine);
    MeshRenderer[] tinted = Array.Empty<MeshRenderer>();
    Color[] baseColors = Array.Empty<Color>();
    Color tint = Color.White;
    bool blobShadowOn;

    /// <summary>The body-part name hash: FNV-1a over the name's characters (stable across runs and clients).</summary>
    public static int NameHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    // --- creation ---

    protected override void Start() => Create();

    /// <summary>Sets a freshly created zombie up (runs once, before its first frame).</summary>
    public void Create()
    {
        if (created) return;
        created = true;
        ZombieCounters.Spawned++;
        ZombieCounters.Alive++;

        // 1. Shadows.
        if (Prefs.GetInt("RTShadows", 0) <= 0)
        {
            if (fs_shadow != null) fs_shadow.Enabled = true;
            blobShadowOn = true;
            Invoke(() => { if (fs_shadow != null && sunDirection.LengthSquared() > 0f) fs_shadow.LightDirection = sunDirection; }, 0.5f);
        }
        else if (fs_shadow != null) fs_shadow.Enabled = false;

        // 2. Voice.
        currentSound = headForSound?.SceneObject.GetComponent<AudioSource>();
        SoundManager.AdjustSound(currentSound);

        // 3. Animation variant, chosen by the owner for everyone.
        int variant = Rng.Range(0, Math.Max(1, animVariants.Count));
        pView = GetComponent<NetView>();
        if (pView == null || pView.IsMine)
        {
            if (pView != null && pView.ViewId != 0) pView.RPC(nameof(RPC_SetAnimVariant), RpcTarget.AllBuffered, variant);
            else RPC_SetAnimVariant(variant);
        }

        // 4, 5.
        if (animator != null)
        {
            syncData.pos = animator.Transform.Position;
            syncData.qu = animator.Transform.Rotation;
        }
        isDead = false; isAware = false; isAttacking = false; isSprint = false;
        zState = ZombieState.idle;

        // 6. Part name hashes.
        int H(int i) => i < bodies.Count && bodies[i] != null ? NameHash(bodies[i].SceneObject.Name) : 0;
        body.head = H(0); body.leftArm = H(1); body.leftShoulder = H(2); body.rightArm = H(3); body.rightShoulder = H(4);
        body.leftLeg = H(5); body.leftUpLeg = H(6); body.rightLeg = H(7); body.rightUpLeg = H(8); body.upTorso = H(9);
        body.lowTorso = H(10); body.hips = H(11); body.leftPalm = H(12); body.leftElbow = H(13); body.rightPalm = H(14); body.rightElbow = H(15);

        // 7. Part healths scaled by the whole.
        health_Body *= health; health_upBody *= health; health_hips *= health;
        health_LeftShoulder *= health; health_RightShoulder *= health; health_LeftArm *= health; health_RightArm *= health;
        health_LeftUpLeg *= health; health_RightUpLeg *= health; health_LeftDownLeg *= health; health_RightDownLeg *= health;
        ApplyPendingSpawnerValues();

        // 8. The ragdoll controller among the children.
        ragdollControl = GetComponentInChildren<RagdollControl_Lite>(true);

        // 9. Playback speed.
        if (animator != null) animator.Speed += Rng.Range(-0.1f, 0.05f);

        // 10, 11. Shadows off on the pieces; one tint for the whole body.
        Tint();

        // 12. Skin references.
        SceneObject? S(int i) => i < bodySkins.Count ? bodySkins[i] : null;
        head_Skin = S(2);
        LeftShoulder_Skin = S(3); LeftElbow_Skin = S(4); LeftArm_Skin = S(5); LeftPalm_Skin = S(6);
        RightShoulder_Skin = S(7); RightElbow_Skin = S(8); RightArm_Skin = S(9); RightPalm_Skin = S(10);
        LeftFoot_Skin = S(13); LeftDownLeg_Skin = S(15); LeftUpLeg_Skin = S(16);
        RightFoot_Skin = S(17); RightDownLeg_Skin = S(19); RightUpLeg_Skin = S(20);

        // 13. Push counters and body damping.
        bodyAccels = new Dictionary<Rigidbody, float>(ReferenceEqualityComparer.Instance);
        foreach (var b in bodies)
        {
            if (b == null) continue;
            bodyAccels[b] = 0f;
            b.AngularDrag = 0.5f;
            b.Drag = 0.1f;
            b.MaxAngularVelocity = 7f;
        }

        // 14, 15, 16.
        CancelOptimizationOnHit(false);
        notOnFire = true;
        StartRoutine(ZombieSound());
        StartRoutine(ZombieReport());
    }

    void Tint()
    {
        // Tints come in steps of 0.05, so zombies of one kind share materials and draw in batches.
        static float Step(float v) => MathF.Round(v * 20f) / 20f;
        tint = new Color(Step(Rng.Range(0.8f, 1f)), Step(Rng.Range(0.8f, 1f)), Step(Rng.Range(0.8f, 1f)), 1f);
        var list = new List<MeshRenderer>();
        foreach (var s in bodySkins)
            if (s != null)
                foreach (var r in s.GetComponentsInChildren<MeshRenderer>(true)) { r.CastShadows = false; list.Add(r); }
        foreach (var f in fullSkin)
            if (f != null) list.AddRange(f.GetComponentsInChildren<MeshRenderer>(true));
        tinted = list.ToArray();
        baseColors = new Color[tinted.Length];
        for (int i = 0; i < tinted.Length; i++)
        {
            baseColors[i] = tinted[i].Material.Color;
            tinted[i].Material = tinted[i].Material.Clone();
            tinted[i].Material.Color = baseColors[i] * tint;
        }
        upMat = tinted.Length > 0 ? tinted[0].Material : null;
    }

    /// <summary>The "_Color" of the torso piece's material (the tint source).</summary>
    public Color BodyColor => upMat?.Color ?? tint;

    /// <summary>Multiplies every piece's colour by <paramref name="factor"/> over its tinted colour (charring).</summary>
    internal void SetBodyColorFactor(float factor)
    {
        for (int i = 0; i < tinted.Length; i++)
            if (tinted[i].IsAlive()) tinted[i].Material.Color = baseColors[i] * tint * factor;
    }

    /// <summary>How bloody the skin pieces look (0 clean, 1 soaked), through the materials' blood share.</summary>
    internal void SetBlood(float amount)
    {
        amount = Math.Clamp(MathF.Round(amount * 8f) / 8f, 0f, 0.5f);
        for (int i = 0; i < tinted.Length; i++)
            if (tinted[i].IsAlive()) tinted[i].Material.Blood = amount;
    }

    public float BloodAmount { get; private set; }

    /// <summary>
    /// Separate skin pieces: the one-piece skin is drawn until the first hit that opens the body;
    /// from then on the separate pieces are.
    /// </summary>
    public void CancelOptimizationOnHit(bool state)
    {
        if (optCanceled) return;
        if (state) optCanceled = true;
        foreach (var s in bodySkins) s?.SetActive(state);
        if (state)
            foreach (var f in fullSkin)
                if (f != null)
                    foreach (var r in f.GetComponentsInChildren<MeshRenderer>(true)) r.Visible = false;
    }

    // --- death ---

    /// <summary>A delayed death by name ("SetDead" after a delay).</summary>
    public void SetDeadAfter(float seconds) => Invoke(SetDead, seconds);

    void GiveLut()
    {
        if (string.IsNullOrEmpty(ammoLut)) return;
        if (GunShootingBase.lutPossibility >= 1f)
        {
            if (hasGivenLut) return;
            GunShootingBase.lastLutTime = Clock.RealtimeSinceStartup;
            var at = forwardSensor?.Position ?? Transform.Position;
            var loot = Templates.Create(ammoLut, at, Quaternion.Identity);
            if (loot == null) Log.OnceFor("zombie.loot." + ammoLut, LogLevel.Warning, $"Zombie loot template \"{ammoLut}\" does not exist; no loot dropped.");
            var rb = loot?.GetComponentInChildren<Rigidbody>();
            if (rb != null && forwardSensor != null) rb.AddForce(30f * (Vector3.UnitY - 0.25f * forwardSensor.Right), ForceMode.Impulse);
            hasGivenLut = true;
        }
        else hasGivenLut = false;
    }

    [NetRpc(RpcSender.Owner)]
    public void RPC_SetAnimVariant(int t)
    {
        if (animator == null) return;
        if (t < 0 || t >= animVariants.Count)
        {
            if (animVariants.Count > 0) Log.Warning($"RPC_SetAnimVariant: variant {t} of {animVariants.Count} on \"{SceneObject.Name}\"; kept the current one");
            return;
        }
        animator.RuntimeOverride = animVariants[t];
        if (animator.HasState(0, "Idle")) animator.CrossFadeInFixedTime("Idle", 0f);
    }

    // --- sprint and attack ---

    /// <summary>The distance to the target player, every frame: the owner decides sprinting and attacking.</summary>
    public void SetDistance(float dist, SceneObject? playerObj)
    {
        _ = playerObj;
        if (!IsOwnerCopy) return;
        if (animator == null || isDead) return;
        if (dist < 50f) { animator.SetBool("Sprint", isFastZombie); isSprint = isFastZombie; }
        if (dist < 3f) { animator.SetBool("Sprint", false); isSprint = false; }
        if (notOnFire)
        {
            if (dist < 1.7f && !isAttacking)
            {
                isAttacking = true;
                animator.SetFloat("AttackType", Rng.Range(0, 3));
                currentSound?.Stop();
                animator.SetBool("Attack", true);
            }
            if (dist > 1.9f)
            {
                isAttacking = false;
                animator.SetBool("Attack", false);
            }
        }
        else animator.SetBool("Attack", false);
    }

    // --- voice ---

    IEnumerator ZombieSound()
    {
        if (currentSound != null) currentSound.Pitch = voicePitch * (1f + Rng.Range(-0.3f, 0.1f));
        yield return Wait.EndOfFrame;
        while (!isDead)
        {
            yield return Wait.EndOfFrame;
            if (isDead) yield break;
            if (animator != null)
            {
                isAware = animator.GetBool("IsAware");
                if (!isSprint) zState = animator.GetFloat("Speed") > 0.1f ? ZombieState.walking : ZombieState.idle;
            }
            if (isSprint && zState != ZombieState.sprint)
            {
                zState = ZombieState.sprint;
                currentSound?.Stop();
            }
            playSound(null);
            if (redeemed) RedeemerExplosion(redeemerPos);
        }
    }

    /// <summary>Plays a clip on the voice, or the state's clip when none is given (a playing voice is not cut then).</summary>
    public void playSound(string? clip)
    {
        if (currentSound == null) return;
        List<string> list;
        if (!notOnFire) list = onFireSFX;
        else if (clip != null)
        {
            currentSound.Stop();
            SoundManager.AdjustSound(currentSound);
            currentSound.Clip = SoundBank.Get(clip);
            currentSound.Play();
            return;
        }
        else list = isAttacking ? attackSFX : zState switch
        {
            ZombieState.sprint => rageSFX,
            ZombieState.walking => pursuitSFX,
            _ => idleSFX,
        };
        if (currentSound.IsPlaying || list.Count == 0) return;
        SoundManager.AdjustSound(currentSound);
        currentSound.Clip = SoundBank.Get(list[Rng.Range(0, list.Count)]);
        currentSound.Play();
    }

    void PlayAt(List<string> list, Vector3 at)
    {
        if (list.Count == 0 || !SoundManager.GetSoundON()) return;
        PlayAt(list[Rng.Range(0, list.Count)], at);
    }

    static void PlayAt(string name, Vector3 at)
    {
        if (!SoundManager.GetSoundON()) return;
        var clip = SoundBank.Get(name);
        if (clip != null) Engine.Audio.Audio.PlayClipAtPoint(clip, at);
    }

    /// <summary>The zombie's position for the radar every 0.5 s until death.</summary>
    IEnumerator ZombieReport()
    {
        while (!isDead)
        {
            ReportPosition?.Invoke(this, animator?.Transform.Position ?? Transform.Position);
            yield return HalfSecond;
        }
        ReportPosition?.Invoke(this, null);
    }

    static readonly Wait HalfSecond = Wait.Seconds(0.5f);

    /// <summary>Where the radar learns of zombie positions (null: the zombie is gone).</summary>
    public static Action<ZombieManager, Vector3?>? ReportPosition;

    // --- the stream ---

    public void OnSerialize(NetStream stream, bool isWriting)
    {
        if (isWriting)
        {
            if (animator != null)
            {
                syncData.pos = animator.Transform.Position;
                syncData.qu = animator.Transform.Rotation;
                syncData.animatorSpeed = animator.Speed;
                syncData.isAware = animator.GetBool("IsAware");
                syncData.speed = animator.GetFloat("Speed");
                syncData.sprint = animator.GetBool("Sprint");
                syncData.attack = animator.GetBool("Attack");
            }
            stream.Write(syncData.pos);
            stream.Write(syncData.qu);
            stream.Write(syncData.animatorSpeed);
            stream.Write(syncData.speed);
            stream.Write(syncData.isAware);
            stream.Write(syncData.sprint);
            stream.Write(syncData.attack);
            return;
        }
        var pos = stream.ReadVector3();
        var qu = stream.ReadQuaternion();
        float aSpeed = stream.ReadFloat();
        float speed = stream.ReadFloat();
        bool aware = stream.ReadBool(), sprint = stream.ReadBool(), attack = stream.ReadBool();
        if (stream.Underflow) return;
        // The owner's playback speed is 1 plus a little (creation draws it in [0.9, 1.05]).
        if (!float.IsFinite(qu.X + qu.Y + qu.Z + qu.W) || qu.LengthSquared() < 1e-6f || !(aSpeed >= 0f && aSpeed <= MaxStreamedPlaybackSpeed) || !float.IsFinite(speed))
        {
            NetGuard.Drop("zombie stream", stream.SenderActor, "bad numbers", pView?.ViewId ?? 0);
            return;
        }
        if (!LevelBounds.Contains(pos))
        {
            NetGuard.Drop("zombie stream", stream.SenderActor, $"position {pos} is outside the level", pView?.ViewId ?? 0);
            return;
        }
        ReceiveState(pos, qu, aSpeed, speed, aware, sprint, attack);
    }

    /// <summary>The largest animator playback speed a zombie stream may carry.</summary>
    public const float MaxStreamedPlaybackSpeed = 4f;

    /// <summary>The owner's streamed state, read on a copy: kept for the easing, animator values applied.</summary>
    internal void ReceiveState(Vector3 pos, Quaternion qu, float aSpeed, float speed, bool aware, bool sprint, bool attack)
    {
        syncData.pos = pos;
        syncData.qu = Quaternion.Normalize(qu);
        syncData.animatorSpeed = aSpeed;
        syncData.speed = speed;
        syncData.isAware = aware;
        syncData.sprint = sprint;
        syncData.attack = attack;
        syncData.received = true;
        if (animator == null) return;
        animator.Speed = aSpeed;
        animator.SetFloat("Speed", speed);
        animator.SetBool("Sprint", sprint);
        animator.SetBool("IsAware", aware);
        animator.SetBool("Attack", attack);
    }

    /// <summary>
    /// A copy this client does not own eases toward the owner's streamed position and rotation (the
    /// copies would drift apart if each navigated on its own).
    /// </summary>
    protected override void LateUpdate()
    {
        if (pendingShooter != 0) CheckPendingClaim();
        if (isDead || !syncData.received || animator == null || IsOwnerCopy) return;
        var t = animator.Transform;
        float k = 1f - MathF.Pow(1f - SyncEase, Clock.DeltaTime * 60f);
        if (Vector3.DistanceSquared(t.Position, syncData.pos) > SnapDistance * SnapDistance) t.Position = syncData.pos;
        else t.Position = Vector3.Lerp(t.Position, syncData.pos, k);
        t.Rotation = Quaternion.Normalize(Quaternion.Slerp(t.Rotation, syncData.qu, k));
    }

    /// <summary>Share of the gap to the streamed pose closed per 60th of a second on a copy.</summary>
    public const float SyncEase = 0.1f;

    /// <summary>A copy farther than this from the streamed position jumps there.</summary>
    public const float SnapDistance = 5f;

    protected override void OnDestroy()
    {
        if (created && !isDead) ZombieCounters.Alive--;
        if (created && ragdollControl != null && ragdollControl.dead && !ragdollControl.removed) ZombieCounters.RagdollsAlive--;
        if (ReportPosition != null) ReportPosition(this, null);
    }

    /// <summary>The part's body when <paramref name="i"/> is in range.</summary>
    internal Rigidbody? BodyAt(int i) => i >= 0 && i < bodies.Count ? bodies[i] : null;

    internal string? Blood(int i) => i >= 0 && i < bloods.Count ? bloods[i] : null;

    internal bool BlobShadowOn => blobShadowOn;
}

/// <summary>Class-wide zombie counts of this process, for the session report.</summary>
public static class ZombieCounters
{
    /// <summary>Zombies set up since the counters were reset.</summary>
    public static int Spawned { get => LevelState.Session.zombiesSpawned; set => LevelState.Session.zombiesSpawned = value; }
    /// <summary>Zombies set up and not yet dead (nor removed).</summary>
    public static int Alive { get => LevelState.Session.zombiesAlive; set => LevelState.Session.zombiesAlive = value; }
    /// <summary>Deaths (each client counts every zombie it saw die).</summary>
    public static int Killed { get => LevelState.Session.zombiesKilled; set => LevelState.Session.zombiesKilled = value; }
    /// <summary>Heads taken off.</summary>
    public static int Headshots { get => LevelState.Session.zombieHeadshots; set => LevelState.Session.zombieHeadshots = value; }
    /// <summary>Dead bodies now lying as ragdolls (until their removal).</summary>
    public static int RagdollsAlive { get => LevelState.Session.ragdollsAlive; set => LevelState.Session.ragdollsAlive = value; }

    /// <summary>Puts the counts into the session report's "zombies" section.</summary>
    public static void InstallReport()
    {
        Diagnostics.GameReport.AddPlayerFiller("kills", (input, r) =>
        {
            var view = input.GetComponent<NetView>() ?? input.GetComponentInParent<NetView>();
            r.Extra["kills"] = ZombieManager.KillsOf(view?.ViewId ?? 0);
        });
        Diagnostics.GameReport.AddZombieFiller("zombies", r =>
    {
        r.Spawned = Spawned;
        r.Alive = Alive;
        r.Killed = Killed;
        r.Headshots = Headshots;
        r.Ragdolls = RagdollsAlive;
        r.Extra["replayed"] = LevelState.Zombies.deathsReplayed;
    });
    }
}
