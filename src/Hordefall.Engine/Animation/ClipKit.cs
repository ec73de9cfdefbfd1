using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Animation;

/// <summary>Shapes of a gait: how the legs, arms and trunk move over one cycle.</summary>
public sealed record GaitStyle
{
    /// <summary>Share of the cycle a foot is on the ground (above 0.5: walking, below: running with a flight phase).</summary>
    public float Stance { get; init; } = 0.6f;
    /// <summary>Height the swinging foot is lifted to, metres.</summary>
    public float FootLift { get; init; } = 0.1f;
    /// <summary>How far the hips sit below their standing height, metres (bends the knees).</summary>
    public float HipDrop { get; init; } = 0.035f;
    /// <summary>Up-down travel of the hips over a step, metres.</summary>
    public float Bob { get; init; } = 0.04f;
    /// <summary>Forward lean of the trunk, degrees.</summary>
    public float Lean { get; init; } = 3f;
    /// <summary>Arm swing, degrees at the shoulder for a full stride.</summary>
    public float ArmSwing { get; init; } = 22f;
    /// <summary>Elbow bend, degrees.</summary>
    public float Elbow { get; init; } = 18f;
    /// <summary>Counter twist of the chest against the hips, degrees.</summary>
    public float Twist { get; init; } = 6f;
    /// <summary>Hip joint to ankle when standing, metres; the thigh takes 51 % of it.</summary>
    public float LegLength { get; init; } = 0.86f;
    /// <summary>0..1: one leg drags (stance lengthens, swing shortens and stays low).</summary>
    public float Limp { get; init; }
    /// <summary>Arms held forward (zombie reach), degrees at the shoulder; 0 lets them swing by the sides.</summary>
    public float ArmsForward { get; init; }

    public static readonly GaitStyle Walk = new();
    public static readonly GaitStyle Run = new() { Stance = 0.36f, FootLift = 0.3f, HipDrop = 0.07f, Bob = 0.05f, Lean = 9f, ArmSwing = 40f, Elbow = 80f, Twist = 8f };
    public static readonly GaitStyle Sprint = new() { Stance = 0.3f, FootLift = 0.42f, HipDrop = 0.08f, Bob = 0.06f, Lean = 16f, ArmSwing = 60f, Elbow = 90f, Twist = 10f };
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
    /// A locomotion cycle at normalized time <paramref name="t"/>: while a foot is down it moves backward
    /// under the body at exactly the root speed (the leg is solved to reach it, so it does not slide),
    /// then it swings forward, lifted. <paramref name="direction"/> is the local direction of travel
    /// (x sideways, y forward).
    /// </summary>
    public static void Gait(Pose p, float t, Vector2 direction, float speed, float cycleSeconds, GaitStyle s)
    {
        if (direction.LengthSquared() < 1e-8f) direction = Vector2.UnitY;
        direction = Vector2.Normalize(direction);
        float L = s.LegLength, thigh = L * 0.512f, shin = L - thigh;
        t -= MathF.Floor(t);

        // Hips: walking vaults over the planted leg (highest at mid-stance); running sinks into it.
        float wave = 0.5f + 0.5f * MathF.Cos(4f * MathF.PI * (t - s.Stance * 0.5f));
        float drop = s.HipDrop + s.Bob * (s.Stance >= 0.5f ? 1f - wave : wave);
        float height = L - drop;

        for (int side = 0; side < 2; side++)
        {
            bool left = side == 0;
            float phase = t + (left ? 0f : 0.5f);
            phase -= MathF.Floor(phase);
            bool lame = s.Limp > 0f && !left;
            float stance = lame ? MathF.Min(0.85f, s.Stance + 0.15f * s.Limp) : s.Stance;
            float span = speed * stance * cycleSeconds;
            float off, lift = 0f, toe = 0f;
            if (phase < stance)
            {
                float u = phase / stance;
                off = span * (0.5f - u);
                toe = Ramp(u, 0.8f, 1f);
            }
            else
            {
                float u = (phase - stance) / (1f - stance);
                off = span * (Smooth(u) - 0.5f);
                lift = MathF.Sin(MathF.PI * u) * s.FootLift * (lame ? 1f - 0.7f * s.Limp : 1f);
            }
            var o = direction * off;
            float h = height - lift;
            float reach = MathF.Sqrt(o.X * o.X + o.Y * o.Y + h * h);
            reach = Math.Clamp(reach, MathF.Abs(thigh - shin) + 1e-3f, thigh + shin - 1e-4f);
            // Two-bone solve in the leg's plane: the knee bends back, the thigh leans ahead of the hip-ankle line.
            float knee = MathF.PI - MathF.Acos(Math.Clamp((thigh * thigh + shin * shin - reach * reach) / (2f * thigh * shin), -1f, 1f));
            float lean = MathF.Asin(Math.Clamp(shin * MathF.Sin(knee) / reach, -1f, 1f));
            float pitch = MathF.Atan2(o.Y, h), roll = MathF.Atan2(o.X, h);
            float thighX = -(pitch + lean) * Mathf.Rad2Deg;
            float kneeX = knee * Mathf.Rad2Deg;
            var upper = left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg;
            var lower = left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg;
            var foot = left ? HumanBone.LeftFoot : HumanBone.RightFoot;
            p.Set(upper, thighX, 0f, roll * Mathf.Rad2Deg + (left ? -2f : 2f));
            p.Set(lower, kneeX);
            p.Set(foot, -(thighX + kneeX) + 18f * toe);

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
        p.HipsOffset = new Vector3(0f, -drop, 0f);
        float twist = Wave(t) * s.Twist * direction.Y;
        float sway = Wave(t) * (s.Limp > 0f ? 6f * s.Limp : 2f);
        float trunk = s.Lean * (direction.Y >= 0f ? 1f : 0.3f);
        p.Set(HumanBone.Hips, 0f, twist, sway);
        p.Set(HumanBone.Spine, trunk * 0.5f, -twist * 0.6f, -sway * 0.5f);
        p.Set(HumanBone.Chest, trunk * 0.5f, -twist * 0.6f, -sway * 0.3f);
        p.Set(HumanBone.Neck, -trunk * 0.4f, 0f, 0f);
        p.Set(HumanBone.Head, -trunk * 0.4f, 0f, sway * 0.3f);
    }
}
