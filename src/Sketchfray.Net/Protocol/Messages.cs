using System.Numerics;

namespace Sketchfray.Net.Protocol;

/// <summary>The kind byte at the start of every message. Values are fixed: they are the wire format.</summary>
public enum MessageKind : byte
{
    Connect = 1,
    Connected = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    JoinOrCreateRoom = 5,
    LeaveRoom = 6,
    JoinedRoom = 7,
    OperationFailed = 8,
    LeftRoom = 9,
    PlayerEntered = 10,
    PlayerLeft = 11,
    SetMaster = 12,
    MasterChanged = 13,
    RaiseEvent = 14,
    Rpc = 15,
    Stream = 16,
    PlayerProperties = 17,
    RoomProperties = 18,
    RoomFlags = 19,
    Instantiate = 20,
    Destroy = 21,
    OwnershipRequest = 22,
    OwnershipTransfer = 23,
    OwnershipChanged = 24,
    Kick = 25,
    LoadScene = 26,
    Ping = 27,
    Pong = 28,
    WebRequest = 29,
    WebResponse = 30,
    Voice = 31,
    Batch = 32,
    Redirect = 33,
}

/// <summary>One message of the room protocol. Fields named Sender are set by the server; what a client puts there is overwritten.</summary>
public abstract record Message
{
    public abstract MessageKind Kind { get; }
}

/// <summary>A player as the room lists it.</summary>
public sealed record PlayerRecord(int ActorNumber, string NickName, string? UserId, bool IsInactive, Dictionary<string, object?> Properties);

/// <summary>A remote call: on the wire, in the room's buffer, and as delivered.</summary>
public sealed record RpcData(int ViewId, string Method, object?[] Args, RpcTarget Target, int TargetActor, int Sender, double SentServerTime);

/// <summary>A networked object's creation, as relayed and as kept for later joiners.</summary>
public sealed record InstantiateData(string Template, Vector3 Position, Quaternion Rotation, int[] ViewIds, int Owner, object?[]? Data, int Sender, double SentServerTime)
{
    /// <summary>The view id that names the object (its first).</summary>
    public int MainViewId => ViewIds.Length > 0 ? ViewIds[0] : 0;
}

/// <summary>The answer to a web request forwarded by the service.</summary>
public sealed record WebResponse(int RequestId, string Name, int Code, string Body);

public sealed record ConnectMessage(string AppVersion, string? UserId, string? NickName) : Message
{ public override MessageKind Kind => MessageKind.Connect; }

public sealed record ConnectedMessage(string UserId, double ServerTime) : Message
{ public override MessageKind Kind => MessageKind.Connected; }

public sealed record CreateRoomMessage(string Name, RoomOptions Options, string NickName, Dictionary<string, object?> PlayerProperties) : Message
{ public override MessageKind Kind => MessageKind.CreateRoom; }

public sealed record JoinRoomMessage(string Name, bool Rejoin, string NickName, Dictionary<string, object?> PlayerProperties) : Message
{ public override MessageKind Kind => MessageKind.JoinRoom; }

public sealed record JoinOrCreateRoomMessage(string Name, RoomOptions Options, string NickName, Dictionary<string, object?> PlayerProperties) : Message
{ public override MessageKind Kind => MessageKind.JoinOrCreateRoom; }

public sealed record LeaveRoomMessage(bool BecomeInactive) : Message
{ public override MessageKind Kind => MessageKind.LeaveRoom; }

/// <summary>Everything a joining player needs: the room, its players, its objects, its buffered calls and its scene.</summary>
public sealed record JoinedRoomMessage(
    string Name, bool Created, RoomOptions Options, int LocalActor, int MasterActor,
    PlayerRecord[] Players, Dictionary<string, object?> RoomProperties, string? Scene,
    InstantiateData[] Instantiations, RpcData[] BufferedRpcs, int[] Ownership, double ServerTime) : Message
{ public override MessageKind Kind => MessageKind.JoinedRoom; }

/// <summary>From the server: the room asked for lives at another address (another shard or node); connect there and
/// send the same operation again. The address is "host:port", or ":port" on the host already connected to.</summary>
public sealed record RedirectMessage(OperationCode Operation, string Address) : Message
{ public override MessageKind Kind => MessageKind.Redirect; }

public sealed record OperationFailedMessage(OperationCode Operation, short Code, string Text) : Message
{ public override MessageKind Kind => MessageKind.OperationFailed; }

public sealed record LeftRoomMessage(LeaveReason Reason) : Message
{ public override MessageKind Kind => MessageKind.LeftRoom; }

public sealed record PlayerEnteredMessage(PlayerRecord Player) : Message
{ public override MessageKind Kind => MessageKind.PlayerEntered; }

public sealed record PlayerLeftMessage(int ActorNumber, bool IsInactive) : Message
{ public override MessageKind Kind => MessageKind.PlayerLeft; }

public sealed record SetMasterMessage(int ActorNumber) : Message
{ public override MessageKind Kind => MessageKind.SetMaster; }

public sealed record MasterChangedMessage(int ActorNumber) : Message
{ public override MessageKind Kind => MessageKind.MasterChanged; }

public sealed record RaiseEventMessage(byte Code, object?[] Payload, Receivers Receivers, bool Reliable, int[]? TargetActors, int Sender) : Message
{ public override MessageKind Kind => MessageKind.RaiseEvent; }

public sealed record RpcMessage(RpcData Call) : Message
{ public override MessageKind Kind => MessageKind.Rpc; }

public sealed record StreamMessage(int ViewId, object?[] Values, int Sender, double SentServerTime) : Message
{ public override MessageKind Kind => MessageKind.Stream; }

/// <summary>Properties of one player; a null value deletes its key. NickName, when set, renames the player.</summary>
public sealed record PlayerPropertiesMessage(int ActorNumber, Dictionary<string, object?> Properties, string? NickName, int Sender) : Message
{ public override MessageKind Kind => MessageKind.PlayerProperties; }

public sealed record RoomPropertiesMessage(Dictionary<string, object?> Properties, int Sender) : Message
{ public override MessageKind Kind => MessageKind.RoomProperties; }

/// <summary>Changes the room's open and visible flags; a null leaves that flag as it is.</summary>
public sealed record RoomFlagsMessage(bool? IsOpen, bool? IsVisible, int Sender) : Message
{ public override MessageKind Kind => MessageKind.RoomFlags; }

public sealed record InstantiateMessage(InstantiateData Data) : Message
{ public override MessageKind Kind => MessageKind.Instantiate; }

public sealed record DestroyMessage(int ViewId, int Sender) : Message
{ public override MessageKind Kind => MessageKind.Destroy; }

public sealed record OwnershipRequestMessage(int ViewId, int Sender) : Message
{ public override MessageKind Kind => MessageKind.OwnershipRequest; }

public sealed record OwnershipTransferMessage(int ViewId, int NewOwner) : Message
{ public override MessageKind Kind => MessageKind.OwnershipTransfer; }

public sealed record OwnershipChangedMessage(int ViewId, int NewOwner, int PreviousOwner) : Message
{ public override MessageKind Kind => MessageKind.OwnershipChanged; }

public sealed record KickMessage(int ActorNumber) : Message
{ public override MessageKind Kind => MessageKind.Kick; }

public sealed record LoadSceneMessage(string Scene, int Sender) : Message
{ public override MessageKind Kind => MessageKind.LoadScene; }

public sealed record PingMessage(double ClientTime) : Message
{ public override MessageKind Kind => MessageKind.Ping; }

public sealed record PongMessage(double ClientTime, double ServerTime) : Message
{ public override MessageKind Kind => MessageKind.Pong; }

public sealed record WebRequestMessage(int RequestId, string Name, object? Parameters) : Message
{ public override MessageKind Kind => MessageKind.WebRequest; }

public sealed record WebResponseMessage(WebResponse Response) : Message
{ public override MessageKind Kind => MessageKind.WebResponse; }

public sealed record VoiceMessage(byte[] Frame, int Sender) : Message
{ public override MessageKind Kind => MessageKind.Voice; }

/// <summary>Several unreliable messages for one receiver in one packet (server to client): the busier the server,
/// the more each packet carries. Never nested.</summary>
public sealed record BatchMessage(Message[] Messages) : Message
{ public override MessageKind Kind => MessageKind.Batch; }
