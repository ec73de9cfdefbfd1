using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Game.Perks;

/// <summary>
/// The client-wide values the perks switch and the rest of the level reads: fear, fire bullets (for
/// the zombies and for the bullet impacts), the redeemer's strike, undead, the strike point the camera
/// looks at, and the camera's fly-out request. The components that read them keep their own names for
/// them (<c>ZombiePlayMakerAction.isFear</c>, <c>ZombieManager.redeemed</c>, ...), which forward here.
/// </summary>
public static class PerkFlags
{
    public static bool fear;
    public static bool fireBulletsZombies;
    public static bool fireBulletsImpacts;
    public static bool redeemed;
    public static bool undead;
    public static Vector3 redeemerPos;
    public static bool sfxTrig;

    static Scene? resetFor;

    /// <summary>All off, the strike point at the origin, no fly-out asked for.</summary>
    public static void Reset()
    {
        fear = fireBulletsZombies = fireBulletsImpacts = redeemed = undead = sfxTrig = false;
        redeemerPos = Vector3.Zero;
    }

    /// <summary>
    /// Resets the values once per level: the first perk processor of a scene does it, one created later
    /// (a player joining) leaves the perks that are running alone. Returns whether it reset.
    /// </summary>
    public static bool ResetOnceFor(Scene? scene)
    {
        if (scene == null || ReferenceEquals(scene, resetFor)) return false;
        resetFor = scene;
        Reset();
        return true;
    }
}
