using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Rendering;

/// <summary>
/// How a surface looks: base colour (multiplied with the texture and vertex colours), emission added
/// after lighting, optional texture with tiling, and the unlit and transparent switches.
/// Renderers whose materials look the same are drawn together, so giving each object its own
/// material costs nothing.
/// </summary>
public sealed class Material
{
    Color color = Color.White;
    Color emission = Color.Black;
    Texture? texture;
    bool unlit, transparent;
    Vector2 textureScale = Vector2.One;
    float blood;
    Color bloodColor = new(0.36f, 0.03f, 0.02f, 1f);
    MaterialKey? key;

    public Material() { }
    public Material(Color color) => this.color = color;

    public Color Color { get => color; set { color = value; Changed(); } }
    public Color Emission { get => emission; set { emission = value; Changed(); } }
    public Texture? Texture { get => texture; set { texture = value; Changed(); } }

    /// <summary>Ignores lights (fog still applies).</summary>
    public bool Unlit { get => unlit; set { unlit = value; Changed(); } }

    /// <summary>Blends by the colour's alpha, drawn after opaque objects, back to front.</summary>
    public bool Transparent { get => transparent; set { transparent = value; Changed(); } }

    /// <summary>Texture repeats across the surface (2, 2 tiles it twice each way).</summary>
    public Vector2 TextureScale { get => textureScale; set { textureScale = value; Changed(); } }

    /// <summary>How much of <see cref="BloodColor"/> covers the surface (0 none, 1 all); blended into the base colour.</summary>
    public float Blood { get => blood; set { blood = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; Changed(); } }

    /// <summary>The colour that <see cref="Blood"/> blends in (alpha unused).</summary>
    public Color BloodColor { get => bloodColor; set { bloodColor = value; Changed(); } }

    public Material Clone() => new()
    {
        color = color,
        blood = blood,
        bloodColor = bloodColor,
        emission = emission,
        texture = texture,
        unlit = unlit,
        transparent = transparent,
        textureScale = textureScale,
    };

    internal MaterialKey Key => key ??= new MaterialKey(blood > 0f ? Blended() : color, emission, texture, unlit, transparent, textureScale);

    Color Blended() => new(color.r + (bloodColor.r - color.r) * blood, color.g + (bloodColor.g - color.g) * blood,
        color.b + (bloodColor.b - color.b) * blood, color.a);

    /// <summary>Counts the changes of this material (merged static scenery notices its members' changes by it).</summary>
    internal int Version { get; private set; }

    void Changed()
    {
        key = null;
        Version++;
    }
}

/// <summary>What makes two materials draw alike.</summary>
internal readonly record struct MaterialKey(Color Color, Color Emission, Texture? Texture, bool Unlit, bool Transparent, Vector2 TextureScale);
