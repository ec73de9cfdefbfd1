using Hordefall.Engine.Core;

namespace Hordefall.Game.Content.Zombies;

/// <summary>How one kind of zombie looks and how big it is; the four kinds differ in silhouette, size and colour.</summary>
public sealed record ZombieLook
{
    public Color Skin { get; init; } = new(0.55f, 0.62f, 0.47f);
    public Color Shirt { get; init; } = new(0.56f, 0.33f, 0.18f);
    public Color Trousers { get; init; } = new(0.2f, 0.26f, 0.46f);
    public Color Shoes { get; init; } = new(0.16f, 0.13f, 0.1f);
    public Color Hair { get; init; } = new(0.14f, 0.11f, 0.08f);
    public Color Blood { get; init; } = new(0.42f, 0.04f, 0.03f);
    public Color Eyes { get; init; } = new(0.95f, 0.9f, 0.6f);
    /// <summary>Height relative to a 1.8 m man.</summary>
    public float Scale { get; init; } = 1f;
    /// <summary>Width of trunk and limbs relative to an average build.</summary>
    public float Bulk { get; init; } = 1f;
    /// <summary>Extra belly, metres forward; 0 for none.</summary>
    public float Belly { get; init; }
    public bool Helmet { get; init; }
    public bool Bald { get; init; }
    public bool LongHair { get; init; }
    /// <summary>A skirt over the thighs instead of trousers (the thighs then show skin).</summary>
    public bool Dress { get; init; }
    /// <summary>Whole-zombie health scale (the part healths are multiplied by it).</summary>
    public float Health { get; init; } = 100f;
    public float AgentRadius { get; init; } = 0.35f;

    public static readonly ZombieLook Man = new();

    public static readonly ZombieLook Fat = new()
    {
        Skin = new(0.66f, 0.62f, 0.5f),
        Shirt = new(0.86f, 0.84f, 0.76f),
        Trousers = new(0.36f, 0.27f, 0.18f),
        Bulk = 1.38f,
        Belly = 0.17f,
        Bald = true,
        Health = 170f,
        AgentRadius = 0.5f,
    };

    public static readonly ZombieLook Soldier = new()
    {
        Skin = new(0.5f, 0.56f, 0.45f),
        Shirt = new(0.3f, 0.37f, 0.19f),
        Trousers = new(0.27f, 0.32f, 0.17f),
        Shoes = new(0.07f, 0.07f, 0.07f),
        Hair = new(0.2f, 0.25f, 0.12f),
        Helmet = true,
        Scale = 1.03f,
        Bulk = 1.08f,
        Health = 120f,
    };

    public static readonly ZombieLook Woman = new()
    {
        Skin = new(0.7f, 0.7f, 0.6f),
        Shirt = new(0.72f, 0.1f, 0.16f),
        Trousers = new(0.72f, 0.1f, 0.16f),
        Shoes = new(0.1f, 0.05f, 0.05f),
        Hair = new(0.78f, 0.6f, 0.25f),
        LongHair = true,
        Dress = true,
        Scale = 0.92f,
        Bulk = 0.82f,
    };

    /// <summary>The look of a zombie template by name; ZMan for an unknown name.</summary>
    public static ZombieLook Of(string template) => template switch
    {
        ZombieTemplates.ZFat => Fat,
        ZombieTemplates.ZSoldier => Soldier,
        ZombieTemplates.ZWoman => Woman,
        _ => Man,
    };

    internal static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a);
    internal static Color Shade(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a);
}
