using Hordefall.Engine.Core;

namespace Hordefall.Game.Combat;

/// <summary>What a surface is made of, for the impact effect and sound of a bullet that strikes it.</summary>
public class MaterialType : Component
{
    public enum MaterialTypeEnum
    {
        Plaster = 0,
        Metall = 1,
        Folliage = 2,
        Rock = 3,
        Wood = 4,
        Brick = 5,
        Concrete = 6,
        Dirt = 7,
        Glass = 8,
        Water = 9,
    }

    public MaterialTypeEnum TypeOfMaterial = MaterialTypeEnum.Dirt;
}
