using Hordefall.Engine.Core;
using Hordefall.Game.Combat;
using static Hordefall.Game.Combat.MaterialType;

namespace Hordefall.Game.Content.Effects;

/// <summary>
/// Says what the maps' scenery is made of, so bullets strike it with the right effect and sound: by
/// the block's name where it tells (car bodies, crates, barrels, sandbags), else by the nearest colour
/// of the map palette (asphalt and concrete, brick, plaster, wood, metal, earth and grass).
/// </summary>
public static class SurfaceKinds
{
    static readonly (Color color, MaterialTypeEnum kind)[] Palette =
    [
        (Maps.MapKit.Asphalt, MaterialTypeEnum.Concrete),
        (Maps.MapKit.Concrete, MaterialTypeEnum.Concrete),
        (Maps.MapKit.Dirt, MaterialTypeEnum.Dirt),
        (Maps.MapKit.Grass, MaterialTypeEnum.Dirt),
        (Maps.MapKit.DryGrass, MaterialTypeEnum.Dirt),
        (Maps.MapKit.Brick, MaterialTypeEnum.Brick),
        (Maps.MapKit.Plaster, MaterialTypeEnum.Plaster),
        (Maps.MapKit.Wood, MaterialTypeEnum.Wood),
        (Maps.MapKit.DarkWood, MaterialTypeEnum.Wood),
        (Maps.MapKit.Metal, MaterialTypeEnum.Metall),
        (Maps.MapKit.Rust, MaterialTypeEnum.Metall),
        (Maps.MapKit.Sandbag, MaterialTypeEnum.Dirt),
        (Maps.MapKit.Olive, MaterialTypeEnum.Metall),
        (Maps.MapKit.Window, MaterialTypeEnum.Glass),
    ];

    /// <summary>The surface kind of a block, from its name and colour.</summary>
    public static MaterialTypeEnum KindOf(string name, Color color)
    {
        if (name is "Body" or "Cabin" || name.Contains("Barrel") || name.Contains("Fuel") || name.Contains("Container") || name.Contains("Tank"))
            return MaterialTypeEnum.Metall;
        if (name.Contains("Crate") || name.Contains("Plank") || name.Contains("Trunk") || name is "Leg" or "Frame" or "FenceBlock")
            return MaterialTypeEnum.Wood;
        if (name.Contains("Bag")) return MaterialTypeEnum.Dirt;
        if (name.Contains("Rock") || name.Contains("Boulder") || name.Contains("Cliff")) return MaterialTypeEnum.Rock;
        if (name.Contains("Bush") || name.Contains("Hedge") || name.Contains("Crown")) return MaterialTypeEnum.Folliage;
        var best = MaterialTypeEnum.Concrete;
        float bestDistance = float.MaxValue;
        foreach (var (c, kind) in Palette)
        {
            // Compare the hue (colour over brightness) more than the brightness: shaded blocks keep their kind.
            float d = Distance(color, c);
            if (d < bestDistance) { bestDistance = d; best = kind; }
        }
        return best;
    }

    /// <summary>Gives a scenery block its surface kind.</summary>
    public static void Assign(SceneObject block, Color color)
    {
        if (block.GetComponent<MaterialType>() != null) return;
        var kind = KindOf(block.Name, color);
        block.AddComponent<MaterialType>(m => m.TypeOfMaterial = kind);
    }

    static float Distance(Color a, Color b)
    {
        float la = (a.r + a.g + a.b) / 3f + 1e-4f, lb = (b.r + b.g + b.b) / 3f + 1e-4f;
        float hr = a.r / la - b.r / lb, hg = a.g / la - b.g / lb, hb = a.b / la - b.b / lb;
        float l = la - lb;
        return 10f * (hr * hr + hg * hg + hb * hb) + l * l;
    }
}
