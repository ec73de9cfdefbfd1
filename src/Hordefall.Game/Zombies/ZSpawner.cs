using Hordefall.Engine.Core;

namespace Hordefall.Game.Zombies;

/// <summary>A zombie spawner of the level. The class-wide count below is the level's zombie budget in use.</summary>
public partial class ZSpawner : Component
{
    /// <summary>Zombies on the scene now (a removed body frees its place).</summary>
    public static int zombiesTotalOnScene;
}
