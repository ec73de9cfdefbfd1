using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hordefall.Engine.Rendering;

/// <summary>
/// The point lights each object gets: of the lights whose reach touches the view (at most 64, the
/// nearest first), those whose reach touches the object's bounds, at most
/// <see cref="Shaders.MaxPointLights"/> (the strongest there), as a bit set over the frame's lights.
/// Objects no light reaches are shaded without walking any.
/// </summary>
internal sealed partial class SceneRenderer
{
    /// <summary>Point lights considered in a frame.</summary>
    const int MaxFrameLights = 64;

    readonly Vector3[] framePos = new Vector3[MaxFrameLights];
    readonly Vector3[] frameColor = new Vector3[MaxFrameLights];
    readonly float[] frameRange = new float[MaxFrameLights];
    int frameLights;
    readonly List<(float Score, Light Light)> lightCandidates = new();
    static readonly Comparison<(float Score, Light Light)> ByScore = static (a, b) => a.Score.CompareTo(b.Score);

    readonly Vector3[] pointPos = new Vector3[Shaders.MaxPointLights];
    readonly Vector3[] pointColor = new Vector3[Shaders.MaxPointLights];
    readonly float[] pointRange = new float[Shaders.MaxPointLights];

    /// <summary>Point lights whose reach touches the camera's view this frame.</summary>
    public int FrameLights => frameLights;

    void PickFrameLights()
    {
        lightCandidates.Clear();
        for (int i = 0; i < Light.Active.Count; i++)
        {
            var l = Light.Active[i];
            if (l.Type != LightType.Point || l.Intensity <= 0f || l.Range <= 0f) continue;
            var pos = l.Transform.Position;
            if (!view.Contains(pos, l.Range)) continue;
            lightCandidates.Add((Vector3.Distance(pos, eye) - l.Range, l));
        }
        if (lightCandidates.Count > MaxFrameLights) lightCandidates.Sort(ByScore);
        frameLights = Math.Min(lightCandidates.Count, MaxFrameLights);
        for (int i = 0; i < frameLights; i++)
        {
            var l = lightCandidates[i].Light;
            framePos[i] = l.Transform.Position;
            frameColor[i] = new Vector3(l.Color.r, l.Color.g, l.Color.b) * l.Intensity;
            frameRange[i] = l.Range;
        }
    }

    /// <summary>The frame's lights reaching a sphere.</summary>
    ulong LightsReaching(Vector3 centre, float radius)
    {
        ulong mask = 0;
        int n = 0;
        for (int i = 0; i < frameLights; i++)
        {
            float reach = frameRange[i] + radius;
            if (Vector3.DistanceSquared(framePos[i], centre) < reach * reach) { mask |= 1UL << i; n++; }
        }
        return n > Shaders.MaxPointLights ? Strongest(mask, centre, Vector3.Zero, true) : mask;
    }

    /// <summary>The frame's lights reaching a box.</summary>
    ulong LightsReaching(Vector3 min, Vector3 max)
    {
        ulong mask = 0;
        int n = 0;
        for (int i = 0; i < frameLights; i++)
        {
            var p = framePos[i];
            var d = Vector3.Max(Vector3.Max(min - p, p - max), Vector3.Zero);
            if (d.LengthSquared() < frameRange[i] * frameRange[i]) { mask |= 1UL << i; n++; }
        }
        return n > Shaders.MaxPointLights ? Strongest(mask, min, max, false) : mask;
    }

    /// <summary>Of too many lights, the ones reaching furthest past the bounds' middle.</summary>
    ulong Strongest(ulong mask, Vector3 a, Vector3 b, bool sphere)
    {
        var centre = sphere ? a : (a + b) * 0.5f;
        Span<float> score = stackalloc float[MaxFrameLights];
        for (int i = 0; i < frameLights; i++)
            score[i] = (mask & (1UL << i)) != 0 ? Vector3.Distance(framePos[i], centre) - frameRange[i] : float.MaxValue;
        ulong kept = 0;
        for (int k = 0; k < Shaders.MaxPointLights; k++)
        {
            int best = -1;
            for (int i = 0; i < frameLights; i++)
                if ((kept & (1UL << i)) == 0 && score[i] < float.MaxValue && (best < 0 || score[i] < score[best])) best = i;
            if (best < 0) break;
            kept |= 1UL << best;
        }
        return kept;
    }

    /// <summary>Uploads a light set to a lit shader unless it holds that set already in this pass.</summary>
    void SetLights(LitShader l, ulong mask)
    {
        if (l.LightsPass == pass && l.Lights == mask) return;
        l.LightsPass = pass;
        l.Lights = mask;
        int n = 0;
        for (ulong m = mask; m != 0 && n < Shaders.MaxPointLights; m &= m - 1)
        {
            int i = BitOperations.TrailingZeroCount(m);
            pointPos[n] = framePos[i];
            pointColor[n] = frameColor[i];
            pointRange[n] = frameRange[i];
            n++;
        }
        SetShaderValue(l.Shader, l.PointCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        SetShaderValueV(l.Shader, l.PointPos, pointPos, ShaderUniformDataType.Vec3, n);
        SetShaderValueV(l.Shader, l.PointColor, pointColor, ShaderUniformDataType.Vec3, n);
        SetShaderValueV(l.Shader, l.PointRange, pointRange, ShaderUniformDataType.Float, n);
    }
}
