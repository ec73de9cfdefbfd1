using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;

namespace Hordefall.Game.Combat;

/// <summary>A faint streak along a shot's path that fades within a moment.</summary>
public sealed class TracerEffect : PooledEffect
{
    public MeshRenderer? streak;
    public float width = 0.012f;
    public float fadeSeconds = 0.08f;
    public Color color = new(1f, 0.88f, 0.6f, 0.4f);

    /// <summary>Stretches the streak from the muzzle to where the shot ended.</summary>
    public void Set(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-3f || streak == null) return;
        // Start a little ahead of the muzzle so the streak never covers the flash.
        float skip = MathF.Min(0.6f, len * 0.5f);
        var start = from + d / len * skip;
        len -= skip;
        Transform.SetPositionAndRotation(start + d / d.Length() * (len * 0.5f), MathUtil.LookRotation(d / d.Length(), MathF.Abs(d.Y) > 0.99f * d.Length() ? Vector3.UnitX : Vector3.UnitY));
        streak.Transform.LocalScale = new Vector3(width, width, len);
        streak.Material.Color = color;
    }

    protected override void Update()
    {
        base.Update();
        if (streak == null || IsAsleep) return;
        float k = Math.Clamp(1f - Age / fadeSeconds, 0f, 1f);
        streak.Material.Color = color.WithAlpha(color.a * k);
    }
}
