using System.Collections;
using System.Numerics;
using Corvel;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Hud;
using Hordefall.Game.Level;
using Hordefall.Game.Player;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Combat;

/// <summary>
/// A player character's health and armour: zombie strikes, bullets and blasts hurt it through its
/// armour, pickups heal it, a dead zone counts it down, and it dies once, on every client.
/// </summary>
public partial class AttackHandler : Component
{
    public float hp = 100f;
    public float armor = 100f;
    public float maxHealth = 100f;
    public float maxArmor = 100f;

    /// <summary>Set once at death, never cleared.</summary>
    public bool isDead;

    /// <summary>A zombie strike is being played out; no other lands meanwhile.</summary>
    public bool attackInProgress;

    /// <summary>Pause after a zombie strike before the next can land (s).</summary>
    public float attackRelaxingTime = 2f;

    /// <summary>The last hit-animation variant (never drawn twice in a row).</summary>
    public int lastRnd;

    public bool inDeadzone;

    /// <summary>Seconds left of the dead-zone countdown.</summary>
    public int seconds = 10;

    /// <summary>Set by the first blast this character took.</summary>
    public bool grenadeOnce;

    /// <summary>
    /// The character's class (index into the player classes), set by its template. The maxima come
    /// from the character's own class, so every client gives a character the same maxima.
    /// </summary>
    public int classIndex = -1;

    public Animator? ac;

    /// <summary>A trigger of the character, enabled only while it sprints.</summary>
    public Collider? hullTrigger;

    public List<AudioClip> hurtSounds = new();
    public List<AudioClip> deathSounds = new();
    public AudioSource? hurtSource;

    /// <summary>The bars above the character (shown for bots and other players' characters).</summary>
    public Transform? canvas2;

    public Image? healthBar, armorBar;

    /// <summary>Blood effect templates, 0 to 5: small, medium, large, heavy spray, sniper burst, gush on a dead body.</summary>
    public List<string> Bloods = new();

    public ZPlayerInput? zInput;

    /// <summary>The HUD, for the local human only (other characters write no HUD values).</summary>
    public HUDProcessing? hud;

    public PlayerMovement? pm;

    /// <summary>Set by the undead perk while it lasts.</summary>
    public static bool undead { get => LevelState.Combat.undead; set => LevelState.Combat.undead = value; }

    /// <summary>Raised on this client whenever a character's health or armour changed (after the clamp).</summary>
    public static event Action<AttackHandler>? HealthChanged;

    /// <summary>Raised on this client when a character died here (by its own health or by the remote call).</summary>
    public static event Action<AttackHandler>? Died;

    NetView? view;
    bool started;
    int lastBlastFrame = -1;
    Vector3 lastBlastPosition;

    /// <summary>This client runs the character (its owner: the local human or one of its bots).</summary>
    public bool IsLocal => zInput == null || zInput.isLocal;

    public bool IsBot => zInput != null && zInput.isAI;

    /// <summary>The local human: owned here and not a bot.</summary>
    public bool IsLocalHuman => IsLocal && !IsBot;

    /// <summary>Where the last damage came from (world position), for the HUD's damage direction.</summary>
    public Vector3 lastDamageSource { get; private set; }

    /// <summary>Game time of the last damage taken here (negative before any).</summary>
    public double lastDamageTime { get; private set; } = double.NegativeInfinity;

    // --- creation ---

    protected override void Start()
    {
        if (started) return;   // a call or pickup before the first frame set it up already
        view ??= GetComponent<NetView>();
        zInput ??= GetComponent<ZPlayerInput>();
        pm ??= GetComponent<PlayerMovement>();
        ac ??= GetComponentInChildren<Animator>(includeInactive: true);
        if (IsLocalHuman) hud ??= HUDProcessing.Of(SceneObject);
        else hud = null;

        // 1. The character's own class.
        int cls = classIndex;
        if (cls < 0)
        {
            cls = Prefs.GetInt("currentModel", 0);
            Log.OnceFor("AttackHandler.classIndex", LogLevel.Warning, $"AttackHandler on \"{Name}\" has no class; using this device's \"currentModel\" ({cls}).");
        }
        var stats = Constants.GetPlayerStats(cls);
        maxHealth = stats.health;
        maxArmor = stats.armor;
        hp = maxHealth;
        armor = maxArmor;

        // 2. Tutorial levels start at half (the maxima stay).
        if (Prefs.GetString("locationName", "").Contains("tutor", StringComparison.Ordinal))
        {
            hp *= 0.5f;
            armor *= 0.5f;
        }

        // 3. Bars for bots and other players' characters only.
        canvas2?.SceneObject.SetActive(!IsLocalHuman);
        SetBars();

        // 4. The sprint hull.
        if (hullTrigger != null) hullTrigger.Enabled = false;

        // 5. The local human's HUD and screen blood.
        if (IsLocalHuman)
        {
            if (hud != null)
            {
                hud.f_armor = armor;
                hud.f_max_armor = maxArmor;
                hud.f_health = hp;
                hud.f_max_health = maxHealth;
                hud.attackHandler = this;
            }
            BleedBehavior.BloodAmount = 0f;
            BleedBehavior.minBloodAmount = 0f;
            BleedBehavior.EnsureOnMainCamera();
        }
        started = true;
    }

    protected override void Update()
    {
        if (isDead || zInput == null) return;
        if (hullTrigger != null)
        {
            bool sprint = zInput.GetButton("Sprint");
            if (hullTrigger.Enabled != sprint) hullTrigger.Enabled = sprint;
        }
    }

    // --- armour rules ---

    /// <summary>Bullets and blasts: armour of 50 or more takes it all, above 10 takes half, else health takes it all.</summary>
    public static void ApplyBulletRule(ref float hp, ref float armor, float d)
    {
        if (armor >= 50f) armor -= d;
        else if (armor > 10f)
        {
            armor -= d / 2f;
            hp -= d / 2f;
        }
        else
        {
            armor = 0f;
            hp -= d;
        }
    }

    /// <summary>A zombie strike: the same armour bands with fixed amounts.</summary>
    public static void ApplyZombieRule(ref float hp, ref float armor)
    {
        if (armor >= 50f) armor -= 20f;
        else if (armor > 10f)
        {
            armor -= 15f;
            hp -= 5f;
        }
        else
        {
            armor = 0f;
            hp -= 20f;
        }
    }

    public void damageByBullet(float d) => ApplyBulletRule(ref hp, ref armor, d);

    public void damageByZombie() => ApplyZombieRule(ref hp, ref armor);

    /// <summary>Clamps the values, feeds the screen blood and the HUD, lets the character die at 0, and sets the bars.</summary>
    public void refreshArmorHealth() => Refresh(hurt: true);

    /// <summary>The refresh; a pickup (<paramref name="hurt"/> false) leaves the screen blood alone.</summary>
    void Refresh(bool hurt)
    {
        EnsureStarted();
        hp = Math.Clamp(float.IsFinite(hp) ? hp : 0f, 0f, maxHealth);
        armor = Math.Clamp(float.IsFinite(armor) ? armor : 0f, 0f, maxArmor);
        if (IsLocalHuman)
        {
            float missing = maxHealth > 0f ? (maxHealth - hp) / maxHealth : 0f;
            if (hurt) BleedBehavior.BloodAmount += missing * 0.5f + 0.5f;
            BleedBehavior.minBloodAmount = missing * 0.3f;
            if (hud != null)
            {
                hud.f_armor = armor;
                hud.f_health = hp;
            }
        }
        if (hp == 0f && !isDead)
        {
            // A death is the owner's to decide and to tell. Another client's copy that reached 0 here waits
            // for that word: its health may stand higher on its owner (hits and strikes reach the copies in
            // another order), and a copy that died here alone would lie dead while its player fights on.
            if (IsOwnerCopy)
            {
                Die();
                view?.RPC("RPC_SetPlayerDead", RpcTarget.OthersBuffered);
            }
        }
        // The owner's values are the character's: the other clients' copies take them after every change.
        if (IsOwnerCopy && !isDead && view != null && view.ViewId != 0 && Network.InRoom && !Network.OfflineMode)
            view.RPC(nameof(RPC_SetHealth), RpcTarget.Others, hp, armor);
        SetBars();
        HealthChanged?.Invoke(this);
    }

    /// <summary>This client holds the character's own copy (offline, or its owner online).</summary>
    bool IsOwnerCopy => view == null || view.ViewId == 0 || view.IsMine;

    /// <summary>
    /// From the character's owner: its health and armour after a change there. The copy shows them
    /// (bars and any HUD) and stays alive; its death comes with the owner's own call.
    /// </summary>
    [NetRpc(RpcSender.Owner)]
    public void RPC_SetHealth(float health, float armour, RpcInfo info = default)
    {
        if (isDead) return;
        EnsureStarted();
        if (!NetGuard.InRange(nameof(RPC_SetHealth), info, "health", health, 0f, maxHealth)) return;
        if (!NetGuard.InRange(nameof(RPC_SetHealth), info, "armour", armour, 0f, maxArmor)) return;
        hp = health;
        armor = armour;
        SetBars();
        HealthChanged?.Invoke(this);
    }

    /// <summary>Pickups and a refresh before the first frame still see the class values.</summary>
    void EnsureStarted()
    {
        if (!started && !IsDestroyed) Start();
    }

    void SetBars()
    {
        if (healthBar != null) healthBar.FillAmount = maxHealth > 0f ? hp / maxHealth : 0f;
        if (armorBar != null) armorBar.FillAmount = maxArmor > 0f ? armor / maxArmor : 0f;
    }

    void Die()
    {
        isDead = true;
        if (zInput != null) zInput.isDead = true;
        if (ac != null)
        {
            ac.SetBool("IsDead", true);
            ac.SetLayerWeight(1, 0f);
        }
        PlayRandom(deathSounds);
        if (hullTrigger != null) hullTrigger.Enabled = false;
        Log.Info($"Player \"{Name}\" died");
        Died?.Invoke(this);
    }

    /// <summary>From the character's owner, where its health reached 0: it is dead here too.</summary>
    [NetRpc(RpcSender.Owner)]
    public void RPC_SetPlayerDead()
    {
        if (isDead) return;
        EnsureStarted();
        hp = 0f;
        Die();
        SetBars();
        HealthChanged?.Invoke(this);
    }

    void PlayRandom(List<AudioClip> clips)
    {
        if (hurtSource == null || clips.Count == 0) return;
        var clip = clips[Rng.Range(0, clips.Count)];
        if (clip == null) return;
        SoundManager.AdjustSound(hurtSource);
        hurtSource.PlayOneShot(clip);
    }

    void NoteDamage(Vector3 from)
    {
        lastDamageSource = from;
        lastDamageTime = Clock.Time;
    }

    // --- zombie strikes ---

    /// <summary>A zombie's strike reached this character; <paramref name="source"/> is the zombie's animated body.</summary>
    public virtual void toGetHit(Transform? source)
    {
        // While the undead perk lasts the dead take the characters for their own and their strikes do no harm.
        if (isDead || undead) return;
        // A character that arrived this frame may be struck before its first frame: know whose it is first.
        EnsureStarted();
        var zombie = source?.SceneObject.GetComponentInParent<IZombieState>();
        if ((zombie != null && zombie.IsDead) || attackInProgress) return;
        // Only the local human's strike holds this client's guns (the switch is shared by every character here).
        if (IsLocalHuman) GunShootingBase.forbidShoot = true;
        StartRoutine(AttackRoutine(source));
    }

    IEnumerator AttackRoutine(Transform? source)
    {
        attackInProgress = true;
        if (source != null) NoteDamage(source.Position);
        if (IsLocal && (view == null || view.IsMine))
        {
            // The owner decides a strike and tells the copies, which show it; its amounts reach them with
            // the owner's health and armour (sent by the refresh).
            view?.RPC(nameof(RPC_ZombieStrikeLanded), RpcTarget.Others);
            damageByZombie();
            refreshArmorHealth();
            StrikeBlood(source);
            PlayRandom(hurtSounds);
        }
        // A copy here plays the hit, but its sound and blood come once, with the owner's word of the strike.
        yield return Wait.Seconds(0.1f);
        lastRnd = NRandom(lastRnd);
        ac?.SetFloat("HitVariant", lastRnd);
        pm?.toGetHit(source, hp);
        yield return Wait.Seconds(attackRelaxingTime);
        attackInProgress = false;
        if (IsLocalHuman) GunShootingBase.forbidShoot = false;
    }

    /// <summary>
    /// From the character's owner: a zombie's strike landed there. The copy shows it (blood, a hurt
    /// sound); the health and armour it leaves come with the owner's <see cref="RPC_SetHealth"/>.
    /// </summary>
    [NetRpc(RpcSender.Owner)]
    public void RPC_ZombieStrikeLanded()
    {
        if (isDead) return;
        EnsureStarted();
        PlayRandom(hurtSounds);
        StrikeBlood(null);
    }

    /// <summary>Strikes drawn (for tests and reports).</summary>
    public int strikesShown;

    /// <summary>A strike's blood on the character's chest, toward the striking zombie (or his front when it is not known here).</summary>
    void StrikeBlood(Transform? source)
    {
        strikesShown++;
        var body = ac != null ? ac.Transform : Transform;
        var chest = body.Position + new Vector3(0f, 1.3f, 0f);
        var toward = source != null ? MathUtil.NormalizedOrZero(source.Position + new Vector3(0f, 1.3f, 0f) - chest) : body.Forward;
        if (toward.LengthSquared() < 1e-6f) toward = body.Forward;
        Spawn(BloodIndex(10), chest + 0.2f * toward, MathUtil.LookRotation(toward), 3f);
    }

    /// <summary>A hit variant in 0 to 3 that differs from the last one.</summary>
    public static int NRandom(int last)
    {
        int r;
        do r = Rng.Range(0, 4);
        while (r == last);
        return r;
    }

    // --- bullets ---

    /// <summary>The damage of a bullet of a weapon code; the blast (99) falls with the squared distance.</summary>
    public static float BulletDamage(int weaponType, Vector3 hitSource, Vector3 hitPoint) => weaponType switch
    {
        38 => 5f,
        44 => 15f,
        50 => 70f,
        99 => 50f + 2f * Math.Clamp(50f / Math.Max(Vector3.DistanceSquared(hitSource, hitPoint), 1e-6f), 1f, 50f),
        380 => 7f,
        440 => 10f,
        442 => 4f,
        556 => 2f,
        1000 => 999f,
        _ => 1f,
    };

    /// <summary>A bullet hit on this character; returns whether the character was killed.</summary>
    /// <remarks>
    /// The damage is applied here and sent to the other clients, so only one client may call this for
    /// a shot: the client that owns the shooter. Others call the overload with the shooter, which
    /// draws the blood and leaves the damage to the remote call.
    /// </remarks>
    public virtual bool BulletImpact(Vector3 hitSource, Vector3 hitPoint, SceneObject hitTarget, int weaponType, Vector3 hitNormal)
    {
        float d = BulletDamage(weaponType, hitSource, hitPoint);
        BloodSpurt(hitPoint, hitNormal, weaponType);
        NoteDamage(hitSource);
        // Without a shooter named (a blast its owner applies here) the character is its own shooter.
        return toGetHitByBullet(d, hitShooterView != 0 ? hitShooterView : view?.ViewId ?? 0, weaponType);
    }

    /// <summary>The view of the character whose shot is being applied (0: none named).</summary>
    int hitShooterView;

    /// <summary>
    /// A bullet hit traced on this client for a shot of <paramref name="shooter"/>: the damage is
    /// applied only where the shooter is owned (then sent to the others); elsewhere only the blood shows.
    /// </summary>
    public bool BulletImpact(Vector3 hitSource, Vector3 hitPoint, SceneObject hitTarget, int weaponType, Vector3 hitNormal, ZPlayerInput? shooter)
    {
        if (shooter == null || shooter.isLocal)
        {
            hitShooterView = shooter != null ? (shooter.GetComponent<NetView>() ?? shooter.GetComponentInParent<NetView>())?.ViewId ?? 0 : 0;
            try { return BulletImpact(hitSource, hitPoint, hitTarget, weaponType, hitNormal); }
            finally { hitShooterView = 0; }
        }
        BloodSpurt(hitPoint, hitNormal, weaponType);
        return false;
    }

    /// <summary>
    /// Applies a bullet's damage here and tells the other clients, naming the shooting character's
    /// view and the weapon code; returns whether the character was killed.
    /// </summary>
    public bool toGetHitByBullet(float d, int shooterView = 0, int weaponType = 1000)
    {
        if (isDead) return false;
        PlayRandom(hurtSounds);
        damageByBullet(d);
        refreshArmorHealth();
        if (view != null) view.RPC("RPC_GetHitByBullet", RpcTarget.Others, d, shooterView != 0 ? shooterView : view.ViewId, weaponType);
        return hp <= 0f;
    }

    /// <summary>The weapon codes a hit can carry (the damage tables of players and zombies).</summary>
    public static readonly IReadOnlyList<int> WeaponCodes = [10, 38, 44, 50, 99, 380, 440, 442, 556, 666, 1000];

    /// <summary>The most damage one hit can deal a character: the largest of the table (a blast at its centre included).</summary>
    public static readonly float MaxHitDamage = WeaponCodes.Max(c => BulletDamage(c, Vector3.Zero, Vector3.Zero));

    /// <summary>The most damage one hit of a weapon code can deal a character (a blast at its centre).</summary>
    public static float MaxDamageOf(int weaponType) => BulletDamage(weaponType, Vector3.Zero, Vector3.Zero);

    /// <summary>
    /// The same damage, applied by the client that runs the shooting character (<paramref name="shooterView"/>;
    /// the character itself for a blast its owner applied): taken only from that character's owner,
    /// and up to what its weapon deals.
    /// </summary>
    [NetRpc(RpcSender.Anyone)]
    public void RPC_GetHitByBullet(float damage, int shooterView, int weaponType, RpcInfo info = default)
    {
        if (isDead) return;
        const string call = nameof(RPC_GetHitByBullet);
        if (!Network.Client.Views.TryGetValue(shooterView, out var shooter) || shooter.IsDestroyed ||
            shooter.SceneObject.GetComponentInChildren<ZPlayerInput>(includeInactive: true) == null)
        {
            NetGuard.Drop(call, info.SenderActor, $"view {shooterView} is no character", info.View?.ViewId ?? 0);
            return;
        }
        if (shooter.EffectiveOwner != info.SenderActor)
        {
            NetGuard.Drop(call, info.SenderActor, $"only the shooter's owner (actor {shooter.EffectiveOwner}) may send it", info.View?.ViewId ?? 0);
            return;
        }
        if (!WeaponCodes.Contains(weaponType))
        {
            NetGuard.Drop(call, info.SenderActor, $"weapon code {weaponType} is no weapon's", info.View?.ViewId ?? 0);
            return;
        }
        if (!NetGuard.InRange(call, info, "damage", damage, 0f, MaxDamageOf(weaponType))) return;
        PlayRandom(hurtSounds);
        damageByBullet(damage);
        refreshArmorHealth();
    }

    /// <summary>The blood effect index of a weapon code (drawn at random in its range).</summary>
    public static int BloodIndex(int weaponType) => weaponType switch
    {
        38 or 556 => Rng.Range(0, 2),
        44 or 99 or 440 or 442 => Rng.Range(1, 4),
        50 => Rng.Range(2, 4),
        380 => Rng.Range(0, 3),
        _ => 0,
    };

    public void BloodSpurt(Vector3 hitPoint, Vector3 normal, int weaponType)
    {
        if (Bloods.Count == 0) return;
        var facing = normal.LengthSquared() > 1e-8f ? MathUtil.LookRotation(Vector3.Normalize(normal)) : Quaternion.Identity;
        Spawn(BloodIndex(weaponType), hitPoint, facing, 3f);
        if (weaponType == 50) Spawn(4, hitPoint, facing, 5f);
        if (hp <= 0f) Spawn(5, hitPoint, Quaternion.Identity, 5f);
    }

    void Spawn(int index, Vector3 at, Quaternion rotation, float life)
    {
        if (index < 0 || index >= Bloods.Count || string.IsNullOrEmpty(Bloods[index])) return;
        var o = Templates.Create(Bloods[index], at, rotation);
        if (o != null) SceneObject.Destroy(o, life);
    }

    // --- blasts ---

    /// <summary>
    /// A blast at <paramref name="pos"/>: a code-99 hit on the body. An explosion messages a character
    /// once per collider in its range; it hurts once. The character's owner applies it (every client
    /// sees the same explosion) and tells the others.
    /// </summary>
    public void GrenadeExplosion(Vector3 pos)
    {
        if (isDead || !IsLocal) return;
        if (lastBlastFrame == Clock.FrameCount && Vector3.DistanceSquared(lastBlastPosition, pos) < 1e-4f) return;
        lastBlastFrame = Clock.FrameCount;
        lastBlastPosition = pos;
        grenadeOnce = true;
        var body = ac != null ? ac.Transform.Position + new Vector3(0f, 1f, 0f) : Transform.Position;
        var normal = MathUtil.NormalizedOrZero(body - pos);
        var target = ac != null ? ac.SceneObject : SceneObject;
        BulletImpact(pos, body, target, 99, normal);
    }

    // --- pickups ---

    public void LutMedical(float amount)
    {
        Log.Info("Medical picked");
        EnsureStarted();
        if (isDead) return;
        hp += amount;
        Refresh(hurt: false);
    }

    public void LutArmor(float amount)
    {
        Log.Info("Armor picked");
        EnsureStarted();
        if (isDead) return;
        armor += amount;
        Refresh(hurt: false);
    }
}
