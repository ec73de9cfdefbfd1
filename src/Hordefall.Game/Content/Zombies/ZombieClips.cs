/*
 * Defines every zombie clip as a function that writes joint angles for a time t running from 0 to
 * 1 over the clip. Most poses are layered: a gait or base pose is written first, Set then replaces
 * a bone's angles and Add offsets them, so the order of calls inside a clip matters. Clips that
 * travel also carry a root velocity, taken from the shared speed constants where the animator
 * needs the same figure. The static fields depend on their textual order, since styles are read
 * while the walk clips are being created and the final list reads all the clips.
 */
using System.Numerics;
using Hordefall.Engine.Animation;
using static Hordefall.Engine.Animation.ClipKit;
using B = Hordefall.Engine.Animation.HumanBone;

namespace Hordefall.Game.Content.Zombies;

/// <summary>
/// The procedural clips of a zombie: idle sway, walks (shamble, limp, lurch), run, three attacks, hit
/// reactions, crawling and burning. Walk about 1 m/s, run about 4 m/s, crawl about 0.4 m/s.
/// </summary>
public static class ZombieClips
{
    /// <summary>
    /// Used for the gait, for the root velocity and for the animator's speed table. Feet stay
    /// matched to the ground only while all three agree.
    /// </summary>
    public const float WalkSpeed = 1f, RunSpeed = 4f, CrawlSpeed = 0.4f;

    static readonly GaitStyle Shamble = new() { Stance = 0.66f, FootLift = 0.06f, HipDrop = 0.05f, Bob = 0.03f, Lean = 14f, ArmSwing = 10f, Elbow = 20f, ArmsForward = 75f, Twist = 10f };
    /// <summary>
    /// Copies Shamble and changes a few values, so it must be declared after it, and a change to
    /// Shamble also alters Limp and Lurch wherever they do not override it.
    /// </summary>
    static readonly GaitStyle Limp = Shamble with { Limp = 1f, ArmsForward = 60f, Lean = 18f };
    static readonly GaitStyle Lurch = Shamble with { Lean = 30f, FootLift = 0.09f, ArmsForward = 40f, ArmSwing = 25f, Elbow = 35f };
    static readonly GaitStyle Lope = new() { Stance = 0.36f, FootLift = 0.28f, HipDrop = 0.09f, Bob = 0.05f, Lean = 24f, ArmSwing = 45f, Elbow = 55f, Twist = 14f };

    /// <summary>
    /// Only adds to the pose, so it has to run after the gait; a later Set on the head or chest
    /// would wipe it out. The amount scales the constant droop but not the sway.
    /// </summary>
    static void Slump(Pose p, float t, float amount)
    {
        float sway = Wave(t);
        p.Add(B.Head, 14f * amount + Wave(t, 1f, 0.3f) * 6f, Wave(t, 1f, 0.6f) * 8f, 12f * amount + sway * 6f);
        p.Add(B.Chest, 6f * amount, 0f, sway * 3f);
    }

    /// <summary>
    /// The cycle is both the clip length and the gait period, so one pass is one full gait cycle
    /// and the loop closes. At 1 m/s the shamble covers 1.6 m per cycle, the limp 1.8 m and the
    /// lurch 1.4 m.
    /// </summary>
    static AnimationClip Walk(string name, GaitStyle style, float cycle) =>
        new(name, cycle, true, (t, p) => { Gait(p, t, Vector2.UnitY, WalkSpeed, cycle, style); Slump(p, t, 1f); })
        { RootVelocity = new Vector3(0f, 0f, WalkSpeed) };

    public static readonly AnimationClip Idle = new("ZombieIdle", 3.5f, true, (t, p) =>
    {
        float s = Wave(t);
        p.HipsOffset = new Vector3(0f, -0.03f, 0f);
        p.Set(B.Hips, 0f, s * 4f, s * 3f);
        p.Set(B.Spine, 10f, -s * 3f, -s * 2f);
        p.Set(B.Chest, 8f + Wave(t, 2f) * 2f, 0f, -s * 2f);
        p.Set(B.Head, 18f + Wave(t, 1f, 0.25f) * 8f, Wave(t, 1f, 0.5f) * 15f, 15f + s * 8f);
        p.Set(B.LeftUpperArm, -12f + s * 5f, 0f, -4f);
        p.Set(B.RightUpperArm, -6f - s * 5f, 0f, 6f);
        p.Set(B.LeftLowerArm, -25f);
        p.Set(B.RightLowerArm, -15f);
        p.Set(B.LeftUpperLeg, -4f, 0f, -5f);
        p.Set(B.RightUpperLeg, 3f, 10f, 6f);
        p.Set(B.LeftLowerLeg, 10f);
        p.Set(B.RightLowerLeg, 6f);
    });

    public static readonly AnimationClip IdleHunched = new("ZombieIdleHunched", 4f, true, (t, p) =>
    {
        // Idle's pose is sampled at the same fraction t, so its 3.5 s sway stretches to 4 s here.
        // The offsets come afterwards because Idle sets these bones outright; the spine goes from
        // 10 to 26 degrees.
        Idle.PoseFunction(t, p);
        p.Add(B.Spine, 16f);
        p.Add(B.Head, -12f);
        p.Add(B.LeftUpperArm, 10f);
        p.Add(B.RightUpperArm, 10f);
    });

    public static readonly AnimationClip ShambleWalk = Walk("ZombieWalk", Shamble, 1.6f);
    public static readonly AnimationClip LimpWalk = Walk("ZombieLimpWalk", Limp, 1.8f);
    public static readonly AnimationClip LurchWalk = Walk("ZombieLurchWalk", Lurch, 1.4f);

    public static readonly AnimationClip Run = new("ZombieRun", 0.7f, true, (t, p) =>
    {
        // The 0.7 here must equal the clip length above, or the stride would not close at the
        // loop. At 4 m/s one cycle covers 2.8 m.
        Gait(p, t, Vector2.UnitY, RunSpeed, 0.7f, Lope);
        float f = Wave(t, 2f);
        p.Add(B.LeftUpperArm, -45f + f * 20f, 0f, -15f);
        p.Add(B.RightUpperArm, -50f - f * 20f, 0f, 15f);
        Slump(p, t, 0.6f);
    })
    { RootVelocity = new Vector3(0f, 0f, RunSpeed) };

    /// <summary>
    /// The kind picks the arm movement and also travels as the event's argument. The clip loops, so
    /// it repeats with a strike event on each pass for as long as the state lasts.
    /// </summary>
    static AnimationClip Attack(string name, int kind) => new AnimationClip(name, 1.1f, true, (t, p) =>
    {
        // Two overlapping-free phases drive everything: the wind-up lasts until 0.5 at most and
        // the strike spans 0.35 to 0.85, with the event at 0.45 inside it.
        float wind = Bump(t, 0f, 0.35f, 0.5f);
        float strike = Bump(t, 0.35f, 0.5f, 0.85f);
        p.Set(B.Spine, 10f + 14f * strike - 6f * wind);
        p.Set(B.Chest, 6f + 8f * strike);
        p.Set(B.Head, 10f - 10f * strike);
        p.Set(B.LeftUpperLeg, -18f * strike, 0f, -5f);
        p.Set(B.LeftLowerLeg, 20f * strike + 8f);
        p.Set(B.RightUpperLeg, 10f * strike, 0f, 5f);
        p.Set(B.RightLowerLeg, 15f);
        p.HipsOffset = new Vector3(0f, -0.05f - 0.04f * strike, 0.1f * strike);
        switch (kind)
        {
            case 0: // right-hand swipe
                // Adds a turn to the chest angles set above. With wind at 1 and strike at 0 the
                // chest is turned -25 degrees, and with the values swapped it is turned 30, a
                // sweep of 55 degrees behind the arm.
                p.Add(B.Chest, 0f, -25f * wind + 30f * strike);
                p.Set(B.RightUpperArm, -110f * wind - 80f * strike, 0f, 45f * wind - 10f * strike);
                p.Set(B.RightLowerArm, -70f * wind - 10f * strike);
                p.Set(B.LeftUpperArm, -60f, 0f, -10f);
                p.Set(B.LeftLowerArm, -30f);
                break;
            case 1: // left-hand swipe
                // Mirrors the right-hand swipe: the arms swap roles and the sideways and turning
                // angles change sign, while the forward angles stay the same. Tuning one side
                // means tuning the other.
                p.Add(B.Chest, 0f, 25f * wind - 30f * strike);
                p.Set(B.LeftUpperArm, -110f * wind - 80f * strike, 0f, -45f * wind + 10f * strike);
                p.Set(B.LeftLowerArm, -70f * wind - 10f * strike);
                p.Set(B.RightUpperArm, -60f, 0f, 10f);
                p.Set(B.RightLowerArm, -30f);
                break;
            default: // two-handed grab and bite
                p.Set(B.LeftUpperArm, -80f - 20f * wind, 0f, -30f * wind + 15f * strike);
                p.Set(B.RightUpperArm, -80f - 20f * wind, 0f, 30f * wind - 15f * strike);
                p.Set(B.LeftLowerArm, -20f - 40f * strike);
                p.Set(B.RightLowerArm, -20f - 40f * strike);
                p.Add(B.Head, 25f * strike, 0f, 0f);
                break;
        }
    }).AddEvent(0.45f, "OnAttackStrike", kind);

    public static readonly AnimationClip AttackRight = Attack("ZombieAttackRight", 0);
    public static readonly AnimationClip AttackLeft = Attack("ZombieAttackLeft", 1);
    public static readonly AnimationClip AttackBite = Attack("ZombieAttackBite", 2);

    /// <summary>Staggers a step back (hit variant −1).</summary>
    public static readonly AnimationClip HitStagger = new("ZombieHitStagger", 0.75f, false, (t, p) =>
    {
        float k = Bump(t, 0f, 0.2f, 1f);
        float step = Bump(t, 0.1f, 0.4f, 0.8f);
        p.Set(B.Spine, -20f * k);
        p.Set(B.Chest, -12f * k);
        p.Set(B.Head, -25f * k + 15f, 0f, 10f);
        p.Set(B.LeftUpperArm, -30f * k, 0f, -35f * k);
        p.Set(B.RightUpperArm, -20f * k, 0f, 40f * k);
        p.Set(B.LeftLowerArm, -30f);
        p.Set(B.RightLowerArm, -30f);
        p.Set(B.RightUpperLeg, 25f * step, 0f, 5f);
        p.Set(B.RightLowerLeg, 30f * step);
        p.Set(B.LeftLowerLeg, 10f * k);
        // The root velocity is negative, so a full play at normal speed moves the body 0.7 * 0.75
        // = 0.525 m backwards.
        p.HipsOffset = new Vector3(0f, -0.04f * k, 0f);
    })
    { RootVelocity = new Vector3(0f, 0f, -0.7f) };

    /// <summary>Flinches the head and trunk (hit variant 0).</summary>
    public static readonly AnimationClip HitFlinch = new("ZombieHitFlinch", 0.6f, false, (t, p) =>
    {
        // The pose starts from a slouch and is thrown back by k: the head goes from 15 degrees to
        // -20 at k = 1. There is no root velocity, so the zombie flinches on the spot.
        float k = Bump(t, 0f, 0.15f, 1f);
        p.Set(B.Spine, 10f - 15f * k, 12f * k);
        p.Set(B.Chest, 6f - 12f * k, 10f * k);
        p.Set(B.Head, 15f - 35f * k, -10f * k, 12f);
        p.Set(B.LeftUpperArm, -15f - 20f * k, 0f, -20f * k);
        p.Set(B.RightUpperArm, -15f - 25f * k, 0f, 20f * k);
        p.Set(B.LeftLowerArm, -25f);
        p.Set(B.RightLowerArm, -25f);
    });

    /// <summary>
    /// Shared by the crawling clips, which call it first and then adjust. Angles add up along the
    /// spine: 82 + 4 - 10 leaves the chest at 76 degrees, almost flat, and the head's -55 brings
    /// the face back to 21, looking ahead.
    /// </summary>
    static void CrawlBase(Pose p)
    {
        p.HipsOffset = new Vector3(0f, -0.72f, 0f);
        p.Set(B.Hips, 82f);
        p.Set(B.Spine, 4f);
        p.Set(B.Chest, -10f);
        p.Set(B.Head, -55f);
        p.Set(B.LeftUpperLeg, 6f, 0f, -8f);
        p.Set(B.RightUpperLeg, 4f, 0f, 8f);
        p.Set(B.LeftLowerLeg, 8f);
        p.Set(B.RightLowerLeg, 12f);
    }

    public static readonly AnimationClip FallToCrawl = new("ZombieFallToCrawl", 0.8f, false, (t, p) =>
    {
        float k = Ramp(t, 0f, 0.85f);
        CrawlBase(p);
        // Scales down what CrawlBase has just written, so it must follow that call. At k = 0.5 the
        // hips are 0.36 lower and tilted 41 degrees; k is full at 0.85, before the animator leaves
        // the state at 0.95.
        p.HipsOffset *= k;
        p.Set(B.Hips, 82f * k);
        p.Set(B.LeftUpperArm, -120f * k, 0f, -20f);
        p.Set(B.RightUpperArm, -120f * k, 0f, 20f);
        p.Set(B.LeftLowerArm, -20f);
        p.Set(B.RightLowerArm, -20f);
    });

    public static readonly AnimationClip CrawlIdle = new("ZombieCrawlIdle", 2.5f, true, (t, p) =>
    {
        CrawlBase(p);
        float s = Wave(t);
        p.Set(B.LeftUpperArm, -105f + s * 6f, 0f, -25f);
        p.Set(B.RightUpperArm, -110f - s * 6f, 0f, 25f);
        p.Set(B.LeftLowerArm, -35f);
        p.Set(B.RightLowerArm, -35f);
        p.Add(B.Head, s * 5f, s * 10f);
    });

    /// <summary>Drags itself forward on alternate arms; the hand that pulls stays planted.</summary>
    public static readonly AnimationClip Crawl = new("ZombieCrawl", 1.6f, true, (t, p) =>
    {
        CrawlBase(p);
        for (int side = 0; side < 2; side++)
        {
            // The right arm runs half a cycle behind the left, and dropping the whole part keeps
            // the phase within 0 to 1. Each pull lasts 0.6 of the cycle, so at every moment at
            // least one arm is pulling.
            float ph = t + side * 0.5f;
            ph -= MathF.Floor(ph);
            // Reach falls evenly from 1 to 0 during the pull and eases back to 1 while the hand is
            // lifted. The upper arm is at -140 degrees at phase 0, -110 at 0.3 and -80 at 0.6,
            // where the return begins.
            float reach = ph < 0.6f ? 1f - ph / 0.6f : Smooth((ph - 0.6f) / 0.4f);
            float lift = ph >= 0.6f ? MathF.Sin(MathF.PI * (ph - 0.6f) / 0.4f) : 0f;
            var arm = side == 0 ? B.LeftUpperArm : B.RightUpperArm;
            var fore = side == 0 ? B.LeftLowerArm : B.RightLowerArm;
            p.Set(arm, -80f - 60f * reach - 15f * lift, 0f, side == 0 ? -20f : 20f);
            p.Set(fore, -15f - 40f * lift - 20f * (1f - reach));
        }
        p.Add(B.Chest, 0f, Wave(t) * 8f, Wave(t) * 5f);
        p.Add(B.Hips, 0f, 0f, Wave(t) * 4f);
    })
    { RootVelocity = new Vector3(0f, 0f, CrawlSpeed) };

    /// <summary>
    /// Only the right arm strikes; the left keeps a fixed angle as the chest rears from -10 to -40
    /// degrees. The event argument 3 follows the upright kinds 0 to 2, so a receiver can tell this
    /// attack apart.
    /// </summary>
    public static readonly AnimationClip CrawlAttack = new AnimationClip("ZombieCrawlAttack", 1f, true, (t, p) =>
    {
        CrawlBase(p);
        float k = Bump(t, 0.1f, 0.45f, 0.8f);
        p.Set(B.Chest, -10f - 30f * k);
        p.Set(B.Head, -55f + 10f * k);
        p.Set(B.LeftUpperArm, -100f, 0f, -25f);
        p.Set(B.LeftLowerArm, -40f);
        p.Set(B.RightUpperArm, -100f - 70f * k, 0f, 20f);
        p.Set(B.RightLowerArm, -30f - 30f * k);
    }).AddEvent(0.45f, "OnAttackStrike", 3);

    /// <summary>Burning, variant 0: flails and staggers about; ends on the ground (8.5 s, not looping).</summary>
    public static readonly AnimationClip Burning0 = new("ZombieBurning0", 8.5f, false, (t, p) =>
    {
        // Turns the fraction into seconds so the flailing and gait rates stay independent of the
        // clip length. The 8.5 repeats the length given above, and both must change together.
        float s = t * 8.5f;
        float fall = Ramp(t, 0.82f, 0.97f);
        float flail = MathF.Sin(s * 9f), flail2 = MathF.Sin(s * 7.3f + 1f);
        Gait(p, (s / 1.2f) % 1f, Vector2.UnitY, 0.5f, 1.2f, Shamble with { ArmsForward = 0f, Lean = 10f });
        p.Set(B.LeftUpperArm, -90f + flail * 60f, 0f, -40f + flail2 * 30f);
        p.Set(B.RightUpperArm, -100f - flail2 * 60f, 0f, 40f - flail * 30f);
        p.Set(B.LeftLowerArm, -60f + flail * 30f);
        p.Set(B.RightLowerArm, -60f - flail2 * 30f);
        p.Add(B.Head, -20f + flail * 15f, flail2 * 30f);
        p.Add(B.Chest, 0f, flail * 15f, flail2 * 8f);
        // Skipped until the fall begins at about 7 s, because these Set calls would replace the
        // gait's hips and legs with angles near zero.
        if (fall > 0f)
        {
            p.HipsOffset = Vector3.Lerp(p.HipsOffset, new Vector3(0f, -0.78f, 0.1f), fall);
            p.Set(B.Hips, 85f * fall, 0f, 10f * fall);
            p.Set(B.LeftUpperLeg, 10f * fall, 0f, -10f * fall);
            p.Set(B.RightUpperLeg, -30f * fall, 0f, 10f * fall);
            p.Set(B.LeftLowerLeg, 20f * fall);
            p.Set(B.RightLowerLeg, 70f * fall);
        }
    })
    { RootVelocity = new Vector3(0f, 0f, 0.4f) };

    /// <summary>Burning, variant 1: writhes, runs a few steps and collapses (8.5 s, not looping).</summary>
    public static readonly AnimationClip Burning1 = new("ZombieBurning1", 8.5f, false, (t, p) =>
    {
        float s = t * 8.5f;
        // The stages follow one another: the run from about 0.85 to 5.1 s, the drop to the knees
        // until about 6.4 s and the fall from about 6.6 to 8.1 s.
        float run = Bump(t, 0.1f, 0.3f, 0.6f);
        float knees = Ramp(t, 0.6f, 0.75f);
        float fall = Ramp(t, 0.78f, 0.95f);
        Gait(p, (s / 0.8f) % 1f, Vector2.UnitY, 2.5f * run + 0.3f, 0.8f, Lope with { ArmSwing = 10f });
        float w = MathF.Sin(s * 6f);
        p.Set(B.LeftUpperArm, -150f + w * 25f, 0f, -30f);
        p.Set(B.RightUpperArm, -140f - w * 25f, 0f, 30f);
        p.Set(B.LeftLowerArm, -90f);
        p.Set(B.RightLowerArm, -90f);
        p.Add(B.Head, -30f + w * 10f, w * 25f);
        if (knees > 0f)
        {
            p.HipsOffset = Vector3.Lerp(p.HipsOffset, new Vector3(0f, -0.45f, 0f), knees);
            p.Set(B.LeftUpperLeg, -10f * knees, 0f, -8f);
            p.Set(B.RightUpperLeg, -10f * knees, 0f, 8f);
            p.Set(B.LeftLowerLeg, 100f * knees);
            p.Set(B.RightLowerLeg, 100f * knees);
        }
        if (fall > 0f)
        {
            // The knees stage is complete by now, so this starts from hips lowered by 0.45 and
            // carries them down to 0.8 while the lower legs straighten from their kneeling bend.
            p.HipsOffset = Vector3.Lerp(p.HipsOffset, new Vector3(0f, -0.8f, 0.2f), fall);
            p.Add(B.Hips, 80f * fall);
            p.Set(B.LeftLowerLeg, 100f * (1f - fall) + 10f);
            p.Set(B.RightLowerLeg, 100f * (1f - fall) + 15f);
        }
    })
    { RootVelocity = new Vector3(0f, 0f, 0.9f) };

    /// <summary>
    /// Must stay below the clip fields: static initializers run in textual order, and a clip
    /// declared further down would be stored here as null.
    /// </summary>
    public static IReadOnlyList<AnimationClip> All { get; } = new[]
    {
        Idle, IdleHunched, ShambleWalk, LimpWalk, LurchWalk, Run, AttackRight, AttackLeft, AttackBite,
        HitStagger, HitFlinch, FallToCrawl, CrawlIdle, Crawl, CrawlAttack, Burning0, Burning1,
    };
}
