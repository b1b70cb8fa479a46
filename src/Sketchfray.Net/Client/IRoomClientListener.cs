using Sketchfray.Net.Protocol;

namespace Sketchfray.Net.Client;

/// <summary>Callbacks of a <see cref="RoomClient"/>, all made on the thread that calls <see cref="RoomClient.Dispatch"/>, in arrival order.
/// Every member has an empty default, so a listener implements only what it needs.</summary>
public interface IRoomClientListener
{
    /// <summary>The connection is up and the server accepted the app version; rooms can be created or joined.</summary>
    void OnConnectedToMaster() { }

    /// <summary>The connection ended (also when it never came up).</summary>
    void OnDisconnected(DisconnectCause cause) { }

    /// <summary>This client is in a room now (created or joined); <see cref="JoinedRoom.Created"/> tells which.</summary>
    void OnJoinedRoom(JoinedRoom joined) { }

    /// <summary>Creating a room failed, for example with <see cref="ErrorCode.GameIdAlreadyExists"/>.</summary>
    void OnCreateRoomFailed(short code, string message) { }

    /// <summary>Joining a room failed: <see cref="ErrorCode.GameFull"/>, <see cref="ErrorCode.GameClosed"/> or <see cref="ErrorCode.GameDoesNotExist"/>.</summary>
    void OnJoinRoomFailed(short code, string message) { }

    /// <summary>Another operation was refused (a kick or master change by a non-master, a view id outside the sender's block...).</summary>
    void OnOperationFailed(OperationCode operation, short code, string message) { }

    /// <summary>This client is no longer in its room.</summary>
    void OnLeftRoom(LeaveReason reason) { }

    /// <summary>A player joined the room, or an inactive one came back.</summary>
    void OnPlayerEntered(PlayerInfo player) { }

    /// <summary>A player left; <see cref="PlayerInfo.IsInactive"/> is true while it may still rejoin.</summary>
    void OnPlayerLeft(PlayerInfo player) { }

    /// <summary>The master client changed.</summary>
    void OnMasterClientSwitched(PlayerInfo newMaster) { }

    /// <summary>Some properties of a player changed; a null value means the key was deleted.</summary>
    /// <remarks><paramref name="writer"/> is the actor whose change it is, as the service stamped it.</remarks>
    void OnPlayerPropertiesChanged(PlayerInfo player, IReadOnlyDictionary<string, object?> changed, int writer) { }

    /// <summary>Some room properties changed; a null value means the key was deleted.</summary>
    void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed, int writer) { }

    /// <summary>The room's open or visible flag changed.</summary>
    void OnRoomFlagsChanged(bool isOpen, bool isVisible) { }

    /// <summary>A room event arrived; <paramref name="sender"/> is the server's stamp, never a payload field.</summary>
    void OnEvent(byte code, object?[] payload, int sender) { }

    /// <summary>A remote call arrived for a networked view.</summary>
    void OnRpc(RpcData call) { }

    /// <summary>A serialisation frame of a view arrived (older frames than one already delivered are dropped).</summary>
    void OnStream(int viewId, object?[] values, int sender, double sentServerTime) { }

    /// <summary>A networked object was created (by anyone, this client included).</summary>
    void OnInstantiate(InstantiateData data) { }

    /// <summary>A networked object was destroyed, named by its main view id.</summary>
    void OnDestroy(int viewId, int sender) { }

    /// <summary>A player asks the owner of a view (this client) for it.</summary>
    void OnOwnershipRequest(int viewId, int requester) { }

    /// <summary>A view changed owner.</summary>
    void OnOwnershipChanged(int viewId, int newOwner, int previousOwner) { }

    /// <summary>The master client loaded a scene that every client should load.</summary>
    void OnSceneLoad(string scene, int sender) { }

    /// <summary>The answer to a forwarded web request.</summary>
    void OnWebResponse(WebResponse response) { }

    /// <summary>A voice frame of another player of the room; the span is only valid during the call.</summary>
    void OnVoice(int sender, ReadOnlySpan<byte> frame) { }
}
