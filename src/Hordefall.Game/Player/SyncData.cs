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
