using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Animation;

/// <summary>Shapes of a gait: how the legs, arms and trunk move over one cycle.</summary>
public sealed record GaitStyle
{
    /// <summary>Share of the cycle a foot is on the ground (above 0.5: walking, below: running with a flight phase).</summary>
    public float Stance { get; init; } = 0.6f;
    /// <summary>Knee bend at the middle of the swing, degrees.</summary>
    public float KneeLift { get; init; } = 55f;
    /// <summary>Knee bend under load, degrees.</summary>
    public float StanceKnee { get; init; } = 8f;
    /// <summary>Forward lean of the trunk, degrees.</summary>
    public float Lean { get; init; } = 3f;
    /// <summary>Arm swing, degrees at the shoulder for a full stride.</summary>
    public float ArmSwing { get; init; } = 22f;
    /// <summary>Elbow bend, degrees.</summary>
    public float Elbow { get; init; } = 18f;
    /// <summary>Up-down bounce of the hips in the flight phase, metres.</summary>
    public float Bounce { get; init; }
    /// <summary>Counter twist of the chest against the hips, degrees.</summary>
    public float Twist { get; init; } = 6f;
    /// <summary>Hip distance from the ground when standing, metres (hip joint to ankle).</summary>
    public float LegLength { get; init; } = 0.86f;
    /// <summary>0..1: one leg drags (stance lengthens, swing shortens and stays low).</summary>
    public float Limp { get; init; }
    /// <summary>Arms held forward (zombie reach), degrees at the shoulder; 0 lets them swing by the sides.</summary>
    public float ArmsForward { get; init; }

    public static readonly GaitStyle Walk = new();
    public static readonly GaitStyle Run = new() { Stance = 0.36f, KneeLift = 95f, StanceKnee = 18f, Lean = 9f, ArmSwing = 40f, Elbow = 80f, Bounce = 0.045f, Twist = 8f };
    public static readonly GaitStyle Sprint = new() { Stance = 0.3f, KneeLift = 115f, StanceKnee = 22f, Lean = 16f, ArmSwing = 60f, Elbow = 90f, Bounce = 0.06f, Twist = 10f };
}

/// <summary>Helpers that build poses: gaits whose feet stay planted, and easing.</summary>
public static class ClipKit
{
    public static float Smooth(float t) { t = Math.Clamp(t, 0f, 1f); return t * t * (3f - 2f * t); }

    /// <summary>0 before <paramref name="a"/>, 1 after <paramref name="b"/>, eased between.</summary>
    public static float Ramp(float t, float a, float b) => b <= a ? (t >= b ? 1f : 0f) : Smooth((t - a) / (b - a));

    /// <summary>Rises from 0 at <paramref name="a"/> to 1 at <paramref name="peak"/> and falls back to 0 at <paramref name="b"/>.</summary>
    public static float Bump(float t, float a, float peak, float b) =>
        t <= a || t >= b ? 0f : t < peak ? Smooth((t - a) / MathF.Max(peak - a, 1e-5f)) : 1f - Smooth((t - peak) / MathF.Max(b - peak, 1e-5f));

    public static float Wave(float t, float cycles = 1f, float phase = 0f) => MathF.Sin((t * cycles + phase) * MathF.Tau);

    /// <summary>
    /// A locomotion cycle at normalized time <paramref name="t"/>: the feet move backward under the body at
    /// exactly the root speed while they are down (no sliding) and swing forward with a lifted knee.
    /// <paramref name="direction"/> is the local direction of travel (x sideways, y forward).
    /// </summary>
    public static void Gait(Pose p, float t, Vector2 direction, float speed, float cycleSeconds, GaitStyle s)
    {
        if (direction.LengthSquared() < 1e-8f) direction = Vector2.UnitY;
        direction = Vector2.Normalize(direction);
        float L = s.LegLength;
        float drop = 0f;
        for (int side = 0; side < 2; side++)
        {
            bool left = side == 0;
            float phase = t + (left ? 0f : 0.5f);
            phase -= MathF.Floor(phase);
            bool lame = s.Limp > 0f && !left;
            float stance = lame ? MathF.Min(0.85f, s.Stance + 0.15f * s.Limp) : s.Stance;
            float span = speed * stance * cycleSeconds;
            float off, lift;
            if (phase < stance)
            {
                float u = phase / stance;
                off = span * (0.5f - u);
                lift = 0f;
                float o = Math.Clamp(off / L, -0.95f, 0.95f);
                drop = MathF.Max(drop, L * (1f - MathF.Sqrt(1f - o * o)));
            }
            else
            {
                float u = (phase - stance) / (1f - stance);
                off = span * (Smooth(u) - 0.5f);
                lift = MathF.Sin(MathF.PI * u) * (lame ? 1f - 0.7f * s.Limp : 1f);
            }
            var o2 = direction * off;
            float knee = lift * s.KneeLift + s.StanceKnee * (1f - lift) * (phase < stance ? MathF.Sin(MathF.PI * phase / stance) : 0f);
            // A bent knee shortens the leg; the thigh swings a little further forward to keep the foot ahead.
            float thighX = -MathF.Asin(Math.Clamp(o2.Y / L, -0.95f, 0.95f)) * Mathf.Rad2Deg - knee * 0.45f;
            float thighZ = MathF.Asin(Math.Clamp(o2.X / L, -0.95f, 0.95f)) * Mathf.Rad2Deg;
            var upper = left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg;
            var lower = left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg;
            var foot = left ? HumanBone.LeftFoot : HumanBone.RightFoot;
            p.Set(upper, thighX, 0f, thighZ + (left ? -2f : 2f));
            p.Set(lower, knee);
            p.Set(foot, -(thighX + knee) * 0.85f + (phase > stance * 0.8f && phase < stance ? 15f : 0f));

            // The arm on this side swings against the leg.
            var arm = left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm;
            var fore = left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm;
            float swing = span > 1e-4f ? off / (span * 0.5f) : 0f;
            if (s.ArmsForward > 0f)
            {
                p.Set(arm, -s.ArmsForward + swing * s.ArmSwing * 0.3f * direction.Y, 0f, left ? 6f : -6f);
                p.Set(fore, -s.Elbow);
            }
            else
            {
                p.Set(arm, swing * s.ArmSwing * 0.5f * direction.Y, 0f, left ? -8f : 8f);
                p.Set(fore, -s.Elbow - MathF.Max(0f, -swing) * 10f);
            }
        }
        float bounce = s.Bounce * MathF.Abs(MathF.Sin(MathF.Tau * t)) - s.Bounce * 0.5f;
        p.HipsOffset = new Vector3(0f, -drop + bounce, 0f);
        float twist = Wave(t) * s.Twist * direction.Y;
        float sway = Wave(t) * (s.Limp > 0f ? 6f * s.Limp : 2f);
        float lean = s.Lean * (direction.Y >= 0f ? 1f : 0.3f);
        p.Set(HumanBone.Hips, 0f, twist, sway);
        p.Set(HumanBone.Spine, lean * 0.5f, -twist * 0.6f, -sway * 0.5f);
        p.Set(HumanBone.Chest, lean * 0.5f, -twist * 0.6f, -sway * 0.3f);
        p.Set(HumanBone.Neck, -lean * 0.4f, 0f, 0f);
        p.Set(HumanBone.Head, -lean * 0.4f, 0f, sway * 0.3f);
    }
}
