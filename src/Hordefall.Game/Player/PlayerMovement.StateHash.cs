using Hordefall.Engine.Hosting;

namespace Hordefall.Game.Player;

/// <summary>A character's part of the state hash: the streamed body pose and whether it is dead.</summary>
public partial class PlayerMovement : IStateHashContributor
{
    public void AddToStateHash(ref StateHasher hash)
    {
        hash.Field("dead"); hash.Add(zInput != null && zInput.isDead);
        if (animatorObj == null) return;
        hash.Field("body.pos"); hash.AddPosition(animatorObj.Position);
        hash.Field("body.rot"); hash.AddRotation(animatorObj.Rotation);
    }
}
