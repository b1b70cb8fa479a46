using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Networking;

/// <summary>
/// A behaviour that hears the room service: connection and room callbacks and room events, delivered one at a
/// time in arrival order at the start of the frame, while the behaviour is active and enabled.
/// </summary>
public abstract class NetworkBehaviour : Behaviour
{
    NetworkView? _view;

    /// <summary>The networked view of this object (or of the nearest parent that has one), or null.</summary>
    public NetworkView? networkView
    {
        get
        {
            if (_view is null || _view.IsDestroyed) _view = GetComponent<NetworkView>() ?? GetComponentInParent<NetworkView>(true);
            return _view;
        }
    }

    internal override void OnAwakeInternal()
    {
        base.OnAwakeInternal();
        NetworkSession.Of(world).AddListener(this);
    }

    internal override void OnDestroyInternal()
    {
        world.Get<NetworkSession>()?.RemoveListener(this);
        base.OnDestroyInternal();
    }

    /// <summary>Connected to the service and ready to create or join rooms.</summary>
    public virtual void OnConnectedToMaster() { }
    /// <summary>The transport connection is up (before <see cref="OnConnectedToMaster"/>).</summary>
    public virtual void OnConnected() { }
    public virtual void OnDisconnected(DisconnectCause cause) { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnLeftLobby() { }
    /// <summary>This client created the room it is now in; <see cref="OnJoinedRoom"/> follows.</summary>
    public virtual void OnCreatedRoom() { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnCreateRoomFailed(short returnCode, string message) { }
    public virtual void OnJoinRoomFailed(short returnCode, string message) { }
    public virtual void OnLeftRoom() { }
    public virtual void OnPlayerEnteredRoom(Player newPlayer) { }
    public virtual void OnPlayerLeftRoom(Player otherPlayer) { }
    public virtual void OnMasterClientSwitched(Player newMasterClient) { }
    public virtual void OnPlayerPropertiesUpdate(Player targetPlayer, Dictionary<string, object?> changedProps) { }
    public virtual void OnRoomPropertiesUpdate(Dictionary<string, object?> propertiesThatChanged) { }

    /// <summary>The same change with its writer as the service stamped it (null once the writer has left); calls the two-argument form unless overridden.</summary>
    public virtual void OnPlayerPropertiesUpdate(Player targetPlayer, Dictionary<string, object?> changedProps, Player? writer) =>
        OnPlayerPropertiesUpdate(targetPlayer, changedProps);

    /// <summary>The same change with its writer as the service stamped it; calls the one-argument form unless overridden.</summary>
    public virtual void OnRoomPropertiesUpdate(Dictionary<string, object?> propertiesThatChanged, Player? writer) =>
        OnRoomPropertiesUpdate(propertiesThatChanged);
    /// <summary>A room event; <paramref name="sender"/> is the service's stamp, never a payload field.</summary>
    public virtual void OnEvent(byte code, object?[] payload, Player sender) { }
    /// <summary>The answer of a forwarded web request: the HTTP status (or a negative failure code) and body.</summary>
    public virtual void OnWebRpcResponse(string name, int code, string? body) { }
}
