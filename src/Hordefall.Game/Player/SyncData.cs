using System.Numerics;

namespace Hordefall.Game.Player;

/// <summary>The streamed state of a character: body and camera holder poses and the sprint edges of the last tick.</summary>
public sealed class SyncData
{
    public bool sprintDown;
    public bool sprintUp;
    public Vector3 pos;
    public Quaternion qu = Quaternion.Identity;
    public Vector3 campos;
    public Quaternion camqu = Quaternion.Identity;
}

/// <summary>What the aim code needs to know of a zombie body part's owner (the zombie state implements it).</summary>
public interface IZombieState
{
    bool IsDead { get; }
}

/// <summary>
/// The guns' shared shooting switch of this client (sprint and falling write it; the guns read it).
/// </summary>
public static class ShootGate
{
    public static bool forbidShoot;
}
