using Hordefall.Engine.Core;

namespace Hordefall.Engine.Rendering;

public enum LightType { Directional, Point }

/// <summary>Whether a light casts real-time shadows. Only the sun's switch is drawn.</summary>
public enum LightShadows { None, Hard }

/// <summary>
/// A light. Directional lights shine along their transform's forward (+Z); the first enabled one is the
/// sun. Point lights fade to nothing at their range.
/// </summary>
public sealed class Light : Component
{
    internal static readonly Registry<Light> Active = new(l => l.slot, (l, s) => l.slot = s);
    int slot = -1;

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance in metres where a point light's contribution reaches zero.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>
    /// Real-time shadows. When the sun has them on, the scene is first drawn into a depth map from
    /// the sun and lit surfaces in its reach are darkened where something stands between.
    /// </summary>
    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>The sun: the first enabled directional light, or null.</summary>
    public static Light? Sun
    {
        get
        {
            Light? best = null;
            for (int i = 0; i < Active.Count; i++)
            {
                var l = Active[i];
                if (l.Type != LightType.Directional) continue;
                if (best == null || l.order < best.order) best = l;
            }
            return best;
        }
    }

    static long counter;
    long order;

    protected internal override void OnEnable()
    {
        order = ++counter;
        Active.Add(this);
    }

    protected internal override void OnDisable() => Active.Remove(this);
}
