using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;

namespace Hordefall.Game.Zombies;

/// <summary>
/// The trigger on a character's kicking foot: a zombie part it meets while the kick's striking part
/// plays takes a code-50 hit, once per contact (the foot must leave before it lands again). A foot
/// that brushes a zombie outside the kick does nothing.
/// </summary>
public class ZKickHandler : Component
{
    public Transform? rootBone;
    public bool runOnce;
    /// <summary>The kick state and the share of it in which the foot can land.</summary>
    public string kickState = "Kick";
    public float liveFrom = 0.3f, liveTo = 0.62f;

    Animator? animator;
    ZombieManager? lastKicked;
    float lastKickTime = -100f;

    /// <summary>
    /// One kick lands once on a zombie even when the foot meets several of its parts, or its parts turn
    /// from animated into ragdoll bodies under the foot.
    /// </summary>
    public const float SameZombieGap = 0.5f;

    Player.ZPlayerInput? kicker;

    protected override void Start()
    {
        rootBone ??= Transform.Parent?.Parent?.Parent ?? Transform.Root;
        animator = GetComponentInParent<Animator>();
        kicker = Transform.Root.SceneObject.GetComponent<Player.ZPlayerInput>();
    }

    /// <summary>
    /// A kick is an attack on every client that plays it, but it lands only where the kicking
    /// character is owned: that client's copy takes the hit, and a death there is told to the
    /// zombie's owner, who takes it from a character standing within a kick of the zombie.
    /// </summary>
    bool Lands => kicker == null || kicker.isLocal;

    protected override void Update()
    {
        if (kicker != null && animator != null && Live) kicker.NoteAttack();
    }

    /// <summary>The foot can land now (always, on a body without an animator).</summary>
    public bool Live
    {
        get
        {
            if (animator == null) return true;
            if (!animator.IsActiveAndEnabled) return false;
            var s = animator.GetCurrentStateInfo(0);
            if (!s.IsName(kickState)) return false;
            float t = s.NormalizedTime - MathF.Floor(s.NormalizedTime);
            return t >= liveFrom && t <= liveTo;
        }
    }

    protected override void OnTriggerEnter(Collider other) => Touch(other);

    protected override void OnTriggerStay(Collider other) => Touch(other);

    protected override void OnTriggerExit(Collider other) => runOnce = false;

    void Touch(Collider other)
    {
        if (runOnce || other.SceneObject.Layer != Layers.Water || !Live || !Lands) return;
        var zm = other.SceneObject.GetComponentInParent<ZombieManager>();
        if (zm == null) return;
        float now = Clock.RealtimeSinceStartup;
        if (zm == lastKicked && now - lastKickTime < SameZombieGap) return;
        lastKicked = zm;
        lastKickTime = now;
        var from = rootBone?.Position ?? Transform.Position;
        using (ZombieManager.AttackBy(kicker)) zm.BulletImpact(from, other.Transform.Position, other.SceneObject, 50, Vector3.UnitY);
        runOnce = true;
    }
}
