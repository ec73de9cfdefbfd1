using Hordefall.Engine.Core;
using Hordefall.Engine.Net;

namespace Hordefall.Game.Online;

/// <summary>
/// When the master client leaves mid-level, the room's server names the next member master and hands
/// it the leaver's objects; the zombies follow their view's owner, so the new master drives them at
/// once. This wakes the spawners that a non-master switched off at their start (those of the shown
/// sector; they spawn from their own count, the old master's count went with it) and raises
/// <see cref="BecameMaster"/> for anything else that runs only on the master.
/// </summary>
public sealed class MasterHandover : INetCallbacks
{
    /// <summary>Raised on the client that just became the master client mid-room.</summary>
    public static event Action? BecameMaster;

    static MasterHandover? installed;

    /// <summary>Listens on the current client (once per client).</summary>
    public static void Install()
    {
        installed ??= new MasterHandover();
        Network.Client.AddListener(installed);
    }

    /// <summary>
    /// On the master client: a member left, so its characters go for everyone (living or dead; a
    /// late joiner would otherwise be handed a departed player's body from the room's buffer). Bots
    /// stay: they pass to the master with the zombies.
    /// </summary>
    public void OnPlayerLeftRoom(NetPlayer player)
    {
        if (!Network.IsMasterClient || !Network.InRoom) return;
        foreach (var input in Scenes.Active.FindComponents<Player.ZPlayerInput>(includeInactive: true))
        {
            if (input.isAI) continue;
            var view = input.GetComponent<NetView>() ?? input.GetComponentInParent<NetView>();
            if (view == null || !view.IsInstantiated || view.CreatorActor != player.ActorNumber || view.IsDestroyed) continue;
            if (!Network.Client.Views.ContainsKey(view.ViewId)) continue;
            Log.Info($"Player {player.ActorNumber} left: removing their character{(input.isDead ? " (dead)" : "")}.");
            Network.Destroy(view.SceneObject);
        }
    }

    public void OnMasterClientSwitched(NetPlayer newMaster)
    {
        if (!newMaster.IsLocal) return;
        int owned = 0;
        foreach (var v in Network.Client.Views.Values) if (v.IsInstantiated && v.IsMine) owned++;
        int woken = 0;
        foreach (var spawner in Scenes.Active.FindComponents<Zombies.ZSpawner>(includeInactive: true))
        {
            var o = spawner.SceneObject;
            if (o.ActiveSelf || o.Transform.Parent is { } p && !p.SceneObject.ActiveInHierarchy) continue;
            o.SetActive(true);
            woken++;
        }
        Log.Info($"The master client left: this client runs the level now ({owned} networked objects are its own, {woken} spawners woken).");
        BecameMaster?.Invoke();
    }
}
