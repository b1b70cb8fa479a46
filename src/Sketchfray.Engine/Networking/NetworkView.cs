using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Networking;

/// <summary>
/// Makes an object networked: a view id that is the same on every client, an owner who writes its streams,
/// remote calls addressed to its components' [Rpc] methods by name, and the components it streams.
/// Scene builders give scene objects a fixed id below 1000; networked templates get ids from the instantiating
/// client (its actor number × 1000 + n).
/// </summary>
public sealed class NetworkView : Behaviour
{
    int _viewId;
    internal int _ownerActorNr;
    List<Component>? _autoObserved;

    /// <summary>Ids of scene views stay below this; allocated ids are actor number × this + n.</summary>
    public const int MaxViewsPerActor = 1000;

    /// <summary>The id every copy of this object shares; 0 until set. Setting it registers the view with the world's session.</summary>
    public int ViewID
    {
        get => _viewId;
        set
        {
            if (_viewId == value) return;
            var session = NetworkSession.Of(world);
            var old = _viewId;
            _viewId = value;
            session.ReregisterView(this, old);
        }
    }

    /// <summary>The owning player's actor number; 0 for a scene object, which the master client controls.</summary>
    public int OwnerActorNr => _ownerActorNr;

    /// <summary>The actor that made the object (from the id), 0 for scene objects.</summary>
    public int CreatorActorNr => _viewId / MaxViewsPerActor;

    public bool IsSceneView => CreatorActorNr == 0;

    /// <summary>The owner, or for a scene object the master client; null outside a room.</summary>
    public Player? Owner
    {
        get
        {
            var s = world.Get<NetworkSession>();
            if (s is null || !s.InRoom) return null;
            return _ownerActorNr == 0 ? s.MasterClient : s.GetPlayer(_ownerActorNr);
        }
    }

    /// <summary>
    /// Whether this client controls the object: it owns it, or it is a scene object and this is the master
    /// client. Outside a room every object is local and so controlled here.
    /// </summary>
    public bool IsMine
    {
        get
        {
            var s = world.Get<NetworkSession>();
            // An owner who left hands control to the master until someone takes it over.
            return s is null || !s.InRoom || s.Controls(this, s.LocalPlayer.ActorNumber);
        }
    }

    /// <summary>
    /// The components whose <see cref="IOnSerialize.OnSerialize"/> runs on every serialisation tick, in order.
    /// Left empty, every <see cref="IOnSerialize"/> component of the object is streamed.
    /// </summary>
    public List<Component> ObservedComponents { get; } = [];

    /// <summary>The data handed to Network.Instantiate, on every copy; null for scene objects.</summary>
    public object?[]? InstantiationData { get; internal set; }

    internal List<Component> Observed
    {
        get
        {
            if (ObservedComponents.Count > 0) return ObservedComponents;
            if (_autoObserved is null)
            {
                _autoObserved = [];
                foreach (var c in gameObject.components)
                    if (c is IOnSerialize) _autoObserved.Add(c);
            }
            return _autoObserved;
        }
    }

    /// <summary>Streams components added after the first tick too.</summary>
    public void RefreshObserved() => _autoObserved = null;

    /// <summary>
    /// Calls a [Rpc] method by name on this object's components on the targeted clients. All and AllBuffered run
    /// here at once; buffered calls are replayed to players who join later, after the object exists for them.
    /// </summary>
    public void RPC(string methodName, RpcTarget target, params object?[] parameters) =>
        NetworkSession.Of(world).SendRpc(this, methodName, target, null, parameters ?? [null]);

    /// <summary>Calls a [Rpc] method on one player's copy of this object.</summary>
    public void RPC(string methodName, Player targetPlayer, params object?[] parameters) =>
        NetworkSession.Of(world).SendRpc(this, methodName, RpcTarget.Others, targetPlayer, parameters ?? [null]);

    /// <summary>Hands the object to another player (the owner or the master client may).</summary>
    public void TransferOwnership(Player newOwner) => NetworkSession.Of(world).TransferOwnership(this, newOwner);

    public void TransferOwnership(int actorNumber) => NetworkSession.Of(world).TransferOwnership(this, actorNumber);

    /// <summary>Asks the owner to hand the object to the local player.</summary>
    public void RequestOwnership() => NetworkSession.Of(world).RequestOwnership(this);

    /// <summary>Whether the owner hands the object over when another player asks for it.</summary>
    public OwnershipOption OwnershipTransfer { get; set; } = OwnershipOption.Fixed;

    internal override void OnDestroyInternal()
    {
        world.Get<NetworkSession>()?.UnregisterView(this);
        base.OnDestroyInternal();
    }

    /// <summary>The view on this object or its nearest parent.</summary>
    public static NetworkView? Get(Component component) =>
        component.GetComponent<NetworkView>() ?? component.GetComponentInParent<NetworkView>(true);

    public override string ToString() => $"view {_viewId} of {base.ToString()}";
}
