using Hordefall.Engine.Core;

namespace Hordefall.Game.Combat;

/// <summary>The common base of the guns: ammunition, the hit-scan shot, sounds, the lure and hit routing.</summary>
public partial class GunShootingBase : Component
{
    /// <summary>This client's shooting switch for the local human's guns (sprint and falling write it).</summary>
    public static bool forbidShoot;
}
