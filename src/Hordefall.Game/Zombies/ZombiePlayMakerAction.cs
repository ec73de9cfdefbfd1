using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Game.Zombies;

/// <summary>A zombie's senses and walking. The guns move the shot lure through the class-wide values below.</summary>
public partial class ZombiePlayMakerAction : Component
{
    /// <summary>Where the last shot of any gun was fired.</summary>
    public static Vector3 lastShootPlace;

    /// <summary>Real time since start of the application of the last shot.</summary>
    public static float lastShootTime;
}
