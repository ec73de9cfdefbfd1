using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Net;

namespace Hordefall.Game.Zombies;

public partial class ZSpawnerBarrier : IStateHashContributor
{
    bool cleared;

    /// <summary>Whether the wall stands and holds its section (a cleared wall is inactive: the hash then sees only that).</summary>
    public void AddToStateHash(ref StateHasher hash)
    {
        hash.Field("cleared"); hash.Add(cleared);
        hash.Field("holding"); hash.Add(activeBarrier);
    }

    /// <summary>The wall has been cleared on this client.</summary>
    public bool IsCleared => cleared;

    void TellTheRoom()
    {
        if (!Network.InRoom || !Network.IsMasterClient) return;
        var view = GetComponent<NetView>();
        if (view == null || view.ViewId == 0)
        {
            Log.Warning($"Barrier \"{SceneObject.Name}\" has no scene network view: only this client sees it fall.");
            return;
        }
        view.RPC(nameof(RPC_BarrierCleared), RpcTarget.OthersBuffered);
    }

    /// <summary>The master client's spawners have spent this barrier: clear it here too.</summary>
    [NetRpc(RpcSender.MasterClient)]
    public void RPC_BarrierCleared() => Clear();
}
