/*
 * Turns a client's callbacks into a counter and lists that a test can wait on and inspect. Each
 * callback appends to the list for its kind, so order is kept within a list but not between lists.
 * Nothing here clears a list, so a test that waits for a second occurrence must allow for the
 * first. There is no locking either: callbacks and reads belong on one thread, as when the test
 * pumps the client itself.
 */
using Sketchfray.Net.Client;
using Sketchfray.Net.Protocol;

namespace Sketchfray.Net.Tests.Support;

/// <summary>Records every callback of one client, in order.</summary>
public sealed class Recorder : IRoomClientListener
{
    /// <summary>
    /// A plain count, as the callback carries no data. The rigs wait for it to rise above zero.
    /// </summary>
    public int ConnectedCount;
    public readonly List<DisconnectCause> Disconnects = [];
    public readonly List<JoinedRoom> Joins = [];
    /// <summary>
    /// Create is true for a failed creation and false for a failed join; sharing one list keeps the
    /// order between the two.
    /// </summary>
    public readonly List<(bool Create, short Code, string Message)> Failures = [];
    /// <summary>
    /// Keeps the operation and code but drops the message text.
    /// </summary>
    public readonly List<(OperationCode Op, short Code)> Refusals = [];
    public readonly List<LeaveReason> Leaves = [];
    public readonly List<(int Actor, string Name)> Entered = [];
    /// <summary>
    /// Number and flag are copied out at the time of the call, so a later change to the PlayerInfo
    /// does not alter the record.
    /// </summary>
    public readonly List<(int Actor, bool Inactive)> Left = [];
    public readonly List<int> MasterSwitches = [];
    public readonly List<(int Actor, IReadOnlyDictionary<string, object?> Changed)> PlayerProps = [];
    public readonly List<IReadOnlyDictionary<string, object?>> RoomProps = [];
    /// <summary>The stamped writer of every player or room property change, in arrival order.</summary>
    public readonly List<int> PropertyWriters = [];
    public readonly List<(byte Code, object?[] Payload, int Sender)> Events = [];
    public readonly List<RpcData> Rpcs = [];
    public readonly List<(int ViewId, object?[] Values, int Sender)> Streams = [];
    public readonly List<InstantiateData> Instantiates = [];
    public readonly List<(int ViewId, int Sender)> Destroys = [];
    public readonly List<(int ViewId, int Requester)> OwnershipRequests = [];
    /// <summary>
    /// NewOwner comes before Previous, the same order as in the callback.
    /// </summary>
    public readonly List<(int ViewId, int NewOwner, int Previous)> OwnershipChanges = [];
    public readonly List<(string Scene, int Sender)> Scenes = [];
    public readonly List<WebResponse> WebResponses = [];
    public readonly List<(int Sender, byte[] Frame)> Voice = [];

    public void OnConnectedToMaster() => ConnectedCount++;
    public void OnDisconnected(DisconnectCause cause) => Disconnects.Add(cause);
    public void OnJoinedRoom(JoinedRoom joined) => Joins.Add(joined);
    public void OnCreateRoomFailed(short code, string message) => Failures.Add((true, code, message));
    public void OnJoinRoomFailed(short code, string message) => Failures.Add((false, code, message));
    public void OnOperationFailed(OperationCode operation, short code, string message) => Refusals.Add((operation, code));
    public void OnLeftRoom(LeaveReason reason) => Leaves.Add(reason);
    public void OnPlayerEntered(PlayerInfo player) => Entered.Add((player.ActorNumber, player.NickName));
    public void OnPlayerLeft(PlayerInfo player) => Left.Add((player.ActorNumber, player.IsInactive));
    public void OnMasterClientSwitched(PlayerInfo newMaster) => MasterSwitches.Add(newMaster.ActorNumber);
    public void OnPlayerPropertiesChanged(PlayerInfo player, IReadOnlyDictionary<string, object?> changed, int writer)
    {
        // The writer goes to a list shared with room changes, so indexes do not line up once both
        // kinds occur. After a player change by 1 and a room change by 2, PropertyWriters is [1,
        // 2] and the writer of RoomProps[0] is at index 1.
        PlayerProps.Add((player.ActorNumber, changed));
        PropertyWriters.Add(writer);
    }
    public void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed, int writer)
    {
        RoomProps.Add(changed);
        PropertyWriters.Add(writer);
    }
    /// <summary>
    /// The payload array is stored as received, not copied.
    /// </summary>
    public void OnEvent(byte code, object?[] payload, int sender) => Events.Add((code, payload, sender));
    public void OnRpc(RpcData call) => Rpcs.Add(call);
    /// <summary>
    /// The send time is not recorded, so tests cannot check it through this class.
    /// </summary>
    public void OnStream(int viewId, object?[] values, int sender, double sentServerTime) => Streams.Add((viewId, values, sender));
    public void OnInstantiate(InstantiateData data) => Instantiates.Add(data);
    public void OnDestroy(int viewId, int sender) => Destroys.Add((viewId, sender));
    public void OnOwnershipRequest(int viewId, int requester) => OwnershipRequests.Add((viewId, requester));
    public void OnOwnershipChanged(int viewId, int newOwner, int previousOwner) => OwnershipChanges.Add((viewId, newOwner, previousOwner));
    public void OnSceneLoad(string scene, int sender) => Scenes.Add((scene, sender));
    public void OnWebResponse(WebResponse response) => WebResponses.Add(response);
    /// <summary>
    /// A span cannot be kept in a list or outlive the call, so the frame is copied to an array.
    /// </summary>
    public void OnVoice(int sender, ReadOnlySpan<byte> frame) => Voice.Add((sender, frame.ToArray()));
}
