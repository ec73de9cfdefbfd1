using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;

namespace Hordefall.Game.Content.TemplateBuilders;

/// <summary>
/// The five skins of the player characters, in skin order: urban grey, woodland green, desert tan,
/// night black, arctic white. Group 1 dresses the torso, arms and legs; group 2 (head, helmet, vest)
/// takes a darker or lighter accent of the same colour. Each template wears its own shade of every
/// skin (the light gear brightest, the heavy armour darkest), so the classes stay apart in any skin.
/// </summary>
public static class PlayerSkins
{
    static readonly Color[] Main =
    [
        new(0.46f, 0.48f, 0.5f, 1f),
        new(0.3f, 0.4f, 0.22f, 1f),
        new(0.7f, 0.6f, 0.42f, 1f),
        new(0.13f, 0.13f, 0.15f, 1f),
        new(0.86f, 0.88f, 0.9f, 1f),
    ];

    static readonly Color[] Accent =
    [
        new(0.3f, 0.32f, 0.34f, 1f),
        new(0.2f, 0.27f, 0.14f, 1f),
        new(0.52f, 0.43f, 0.28f, 1f),
        new(0.26f, 0.26f, 0.3f, 1f),
        new(0.66f, 0.7f, 0.74f, 1f),
    ];

    /// <summary>A character's own materials for group 1 (one per skin).</summary>
    public static List<Material> Group1(string template) => Main.Select(c => new Material(Shade(c, template))).ToList();

    /// <summary>A character's own materials for group 2 (one per skin).</summary>
    public static List<Material> Group2(string template) => Accent.Select(c => new Material(Shade(c, template))).ToList();

    static Color Shade(Color c, string template)
    {
        float k = template.EndsWith("_S", StringComparison.Ordinal) ? 1.08f : template.EndsWith("_F", StringComparison.Ordinal) ? 0.94f : 0.8f;
        return new Color(Math.Min(1f, c.r * k), Math.Min(1f, c.g * k), Math.Min(1f, c.b * k), c.a);
    }
}
