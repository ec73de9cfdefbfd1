using Hordefall.Engine.Core;
using Hordefall.Protocol;

namespace Hordefall.Engine.Net;

/// <summary>
/// The networked identity of an object: its view id, its owner, remote calls by method name and the
/// per-tick stream of its <see cref="INetStreamed"/> components. Objects made by
/// <see cref="Network.Instantiate"/> get theirs set before their components wake; a scene object gets
/// one by a fixed <see cref="SceneViewId"/> (1 to 999999), owned by the room's master client.
/// </summary>
public sealed class NetView : Component
{
    internal NetClient? client;
    internal INetStreamed[]? streamed;
    internal bool registered;

    /// <summary>The fixed id of a view that is part of the scene (set by the scene data).</summary>
    public int SceneViewId { get; set; }

    public int ViewId { get; internal set; }

    /// <summary>Actor number of the owner; 0 for a scene view (the master client acts as owner).</summary>
    public int OwnerActor { get; internal set; }

    /// <summary>The creator's data given to <see cref="Network.Instantiate"/>.</summary>
    public object?[]? InstantiationData { get; internal set; }

    public byte Group { get; internal set; }

    /// <summary>The actor that created the object (0 for a scene view).</summary>
    public int CreatorActor { get; internal set; }

    /// <summary>Created through the network (removed with the room), not part of the scene.</summary>
    public bool IsInstantiated { get; internal set; }

    NetClient Client => client ?? Network.Client;

    /// <summary>This client owns the object (for a scene view: this client is the master client, or offline).</summary>
    public bool IsMine
    {
        get
        {
            var c = Client;
            if (OwnerActor == 0) return c.IsMasterClient || !c.InRoom;
            return OwnerActor == c.LocalActor;
        }
    }

    /// <summary>The actor that acts as owner now (a scene view's is the master client).</summary>
    public int EffectiveOwner => OwnerActor != 0 ? OwnerActor : Client.CurrentRoom?.MasterClientId ?? 0;

    public NetPlayer? Owner => Client.CurrentRoom?.GetPlayer(EffectiveOwner);

    protected internal override void Awake()
    {
        if (ViewId == 0 && SceneViewId > 0)
        {
            if (SceneViewId >= NetProtocol.ViewIdBlock)
            {
                Log.Error($"Scene view id {SceneViewId} on \"{SceneObject.Name}\" is out of range (1 to {NetProtocol.ViewIdBlock - 1}).");
                return;
            }
            ViewId = SceneViewId;
        }
        if (ViewId != 0) Client.Register(this);
    }

    protected internal override void OnDestroy()
    {
        if (registered) (client ?? Network.Client).Unregister(this);
    }

    /// <summary>Calls the method of that name (marked <see cref="NetRpcAttribute"/>) on this object's components on the target members.</summary>
    public void RPC(string methodName, RpcTarget target, params object?[] args) => Client.SendViewRpc(this, methodName, target, args ?? Array.Empty<object?>());

    /// <summary>The components whose state this view streams; by default the object's own <see cref="INetStreamed"/> components.</summary>
    public INetStreamed[]? Observed { get; set; }

    internal INetStreamed[] Streamed => Observed ?? (streamed ??= SceneObject.GetComponents<INetStreamed>());

    /// <summary>Forgets the cached list of streamed components (after adding one at run time).</summary>
    public void RefreshStreamed() => streamed = null;

    public override string ToString() => $"NetView {ViewId} of \"{SceneObject?.Name}\" (owner {OwnerActor})";
}
