using System.Numerics;

namespace Hordefall.Engine.Animation;

/// <summary>What a state plays: a clip, or a blend tree of motions weighted by float parameters.</summary>
public abstract class Motion
{
    public string Name { get; init; } = "";

    /// <summary>Adds the leaf clips with their weights (the weights of one call sum to <paramref name="weight"/>).</summary>
    internal abstract void Collect(Animator animator, float weight, List<ClipWeight> leaves);

    public override string ToString() => $"{GetType().Name}({Name})";
}

internal readonly record struct ClipWeight(AnimationClip Clip, float Weight);

/// <summary>Writes a pose for a normalized time in [0, 1].</summary>
public delegate void PoseFunction(float t, Pose pose);

/// <summary>A moment of a clip at which a message is sent to the animator's object.</summary>
public readonly record struct AnimationEvent(float Time, string Function, object? Argument);

/// <summary>
/// A procedural clip: a pose function of normalized time, a length, a loop flag, the body's own
/// motion (root velocity in local metres per second, X sideways and Z forward, and a turn rate in
/// degrees per second, positive to the right) and events at normalized times.
/// </summary>
public sealed class AnimationClip : Motion
{
    readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length, bool loop, PoseFunction pose)
    {
        Name = name;
        Length = length > 1e-4f && float.IsFinite(length) ? length : 1e-4f;
        Loop = loop;
        PoseFunction = pose;
    }

    public float Length { get; }
    public bool Loop { get; }
    public PoseFunction PoseFunction { get; }
    public Vector3 RootVelocity { get; init; }
    public float TurnRate { get; init; }

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    internal List<AnimationEvent> EventList => events;

    public AnimationClip AddEvent(float normalizedTime, string function, object? argument = null)
    {
        events.Add(new AnimationEvent(Math.Clamp(normalizedTime, 0f, 1f), function, argument));
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>Writes the pose at normalized time <paramref name="t"/> (wrapped when looping, clamped otherwise).</summary>
    public void Sample(float t, Pose pose)
    {
        pose.Clear();
        PoseFunction(Wrap(t), pose);
    }

    internal float Wrap(float t)
    {
        if (!float.IsFinite(t)) return 0f;
        if (Loop) return t - MathF.Floor(t);
        return Math.Clamp(t, 0f, 1f);
    }

    internal override void Collect(Animator animator, float weight, List<ClipWeight> leaves) =>
        leaves.Add(new ClipWeight(animator.Resolve(this), weight));
}

public enum BlendTreeType
{
    /// <summary>One float parameter; children by threshold.</summary>
    Simple1D,
    /// <summary>Two float parameters; children at positions that are directions and speeds (one may sit at the centre).</summary>
    FreeformDirectional2D,
    /// <summary>Two float parameters; children anywhere on the plane.</summary>
    FreeformCartesian2D,
}

/// <summary>A child of a blend tree.</summary>
public sealed record BlendChild(Motion Motion, float Threshold, Vector2 Position);

/// <summary>Blends child motions by one or two float parameters; children share the normalized time.</summary>
public sealed class BlendTree : Motion
{
    readonly List<BlendChild> children = new();
    float[] scratch = Array.Empty<float>();

    public BlendTree(string name, BlendTreeType type, string parameterX, string? parameterY = null)
    {
        Name = name;
        Type = type;
        ParameterX = parameterX;
        ParameterY = parameterY ?? parameterX;
    }

    public BlendTreeType Type { get; }
    public string ParameterX { get; }
    public string ParameterY { get; }
    public IReadOnlyList<BlendChild> Children => children;

    /// <summary>Adds a child of a 1D tree at a threshold of the parameter.</summary>
    public BlendTree Add(Motion motion, float threshold)
    {
        children.Add(new BlendChild(motion, threshold, new Vector2(threshold, 0f)));
        if (Type == BlendTreeType.Simple1D) children.Sort((a, b) => a.Threshold.CompareTo(b.Threshold));
        scratch = new float[children.Count];
        return this;
    }

    /// <summary>Adds a child of a 2D tree at a position (x = the first parameter, y = the second).</summary>
    public BlendTree Add(Motion motion, float x, float y)
    {
        children.Add(new BlendChild(motion, 0f, new Vector2(x, y)));
        scratch = new float[children.Count];
        return this;
    }

    internal override void Collect(Animator animator, float weight, List<ClipWeight> leaves)
    {
        int n = children.Count;
        if (n == 0) return;
        var w = scratch;
        float x = animator.ReadFloatForBlend(ParameterX);
        if (Type == BlendTreeType.Simple1D) Weights1D(x, w);
        else Weights2D(new Vector2(x, animator.ReadFloatForBlend(ParameterY)), w, Type == BlendTreeType.FreeformDirectional2D);
        for (int i = 0; i < n; i++)
            if (w[i] > 1e-5f) children[i].Motion.Collect(animator, weight * w[i], leaves);
    }

    internal void Weights1D(float x, float[] w)
    {
        int n = children.Count;
        Array.Clear(w, 0, n);
        if (!float.IsFinite(x)) x = 0f;
        if (n == 1 || x <= children[0].Threshold) { w[0] = 1f; return; }
        if (x >= children[n - 1].Threshold) { w[n - 1] = 1f; return; }
        for (int i = 0; i < n - 1; i++)
        {
            float a = children[i].Threshold, b = children[i + 1].Threshold;
            if (x >= a && x <= b)
            {
                float t = b - a < 1e-6f ? 0f : (x - a) / (b - a);
                w[i] = 1f - t;
                w[i + 1] = t;
                return;
            }
        }
    }

    // Pair terms of the gradient bands depend only on the children's positions: computed once.
    float[]? pairX, pairY, pairInvLen2, pairInvMean, childLen;
    int pairsFor = -1;
    bool pairsDirectional;

    void PreparePairs(bool directional)
    {
        int n = children.Count;
        if (pairsFor == n && pairsDirectional == directional && pairX != null) return;
        pairX = new float[n * n]; pairY = new float[n * n]; pairInvLen2 = new float[n * n]; pairInvMean = new float[n * n];
        childLen = new float[n];
        for (int i = 0; i < n; i++) childLen[i] = children[i].Position.Length();
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                int k = i * n + j;
                if (i == j) continue;
                var pi = children[i].Position;
                var pj = children[j].Position;
                Vector2 v;
                if (directional)
                {
                    float li = childLen[i], lj = childLen[j];
                    float mean = (li + lj) * 0.5f;
                    if (mean < 1e-6f) continue;
                    float aij = li < 1e-6f || lj < 1e-6f ? 0f : SignedAngle(pi, pj);
                    v = new Vector2((lj - li) / mean, aij * AngleWeight);
                    pairInvMean[k] = 1f / mean;
                }
                else v = pj - pi;
                float len2 = v.LengthSquared();
                if (len2 < 1e-10f) continue;
                pairX[k] = v.X; pairY[k] = v.Y; pairInvLen2[k] = 1f / len2;
            }
        pairsFor = n;
        pairsDirectional = directional;
    }

    const float AngleWeight = 2f;

    /// <summary>Gradient-band interpolation; the directional form measures differences in (radius, angle) space.</summary>
    internal void Weights2D(Vector2 p, float[] w, bool directional)
    {
        int n = children.Count;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) p = Vector2.Zero;
        PreparePairs(directional);
        float lp = p.Length();
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            var pi = children[i].Position;
            float li = childLen![i];
            // From the centre the angle does not count (the band's angle term is zero).
            float aip = directional && li >= 1e-6f && lp >= 1e-6f ? SignedAngle(pi, p) * AngleWeight : 0f;
            float h = 1f;
            for (int j = 0; j < n && h > 0f; j++)
            {
                int k = i * n + j;
                float inv = pairInvLen2![k];
                if (j == i || inv == 0f) continue;
                float vx, vy;
                if (directional) { vx = (lp - li) * pairInvMean![k]; vy = aip; }
                else { vx = p.X - pi.X; vy = p.Y - pi.Y; }
                h = MathF.Min(h, 1f - (vx * pairX![k] + vy * pairY![k]) * inv);
            }
            w[i] = h > 0f ? h : 0f;
            total += w[i];
        }
        if (total > 1e-6f)
        {
            float invTotal = 1f / total;
            for (int i = 0; i < n; i++) w[i] *= invTotal;
            return;
        }
        // Outside every band: the nearest child takes it all.
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float d = Vector2.DistanceSquared(p, children[i].Position);
            w[i] = 0f;
            if (d < bestD) { bestD = d; best = i; }
        }
        w[best] = 1f;
    }

    static float SignedAngle(Vector2 a, Vector2 b) => MathF.Atan2(a.X * b.Y - a.Y * b.X, a.X * b.X + a.Y * b.Y);
}
