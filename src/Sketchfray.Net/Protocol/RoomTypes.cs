namespace Sketchfray.Net.Protocol;

/// <summary>Which players of the room receive a room event.</summary>
public enum Receivers : byte
{
    /// <summary>Every active player, the sender included.</summary>
    All = 0,
    /// <summary>Every active player but the sender.</summary>
    Others = 1,
    /// <summary>The master client only (the sender too when it is the master).</summary>
    MasterClient = 2,
}

/// <summary>Who receives a remote call, and whether the room keeps it for later joiners.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every active player, the sender included (relayed by the server, so all see the same order).</summary>
    All = 0,
    /// <summary>Every active player but the sender.</summary>
    Others = 1,
    /// <summary>The master client only.</summary>
    MasterClient = 2,
    /// <summary>Like <see cref="All"/>, and replayed to every later joiner in sending order.</summary>
    AllBuffered = 3,
    /// <summary>Like <see cref="Others"/>, and replayed to every later joiner in sending order.</summary>
    OthersBuffered = 4,
    /// <summary>One player, named by actor number.</summary>
    Player = 5,
}

/// <summary>Why the connection to the room service ended.</summary>
public enum DisconnectCause : byte
{
    /// <summary>Still connected, or never connected.</summary>
    None = 0,
    /// <summary>This client called Disconnect.</summary>
    ClientDisconnect = 1,
    /// <summary>The server could not be reached.</summary>
    ConnectionFailed = 2,
    /// <summary>The server stopped answering.</summary>
    Timeout = 3,
    /// <summary>The server closed the connection (shutdown or refusal).</summary>
    ServerDisconnect = 4,
    /// <summary>The server dropped this client for a malformed or oversized message.</summary>
    ProtocolError = 5,
    /// <summary>The master client closed this player's connection.</summary>
    Kicked = 6,
    /// <summary>The address or region code could not be resolved.</summary>
    InvalidAddress = 7,
}

/// <summary>Why the local player is no longer in its room.</summary>
public enum LeaveReason : byte
{
    /// <summary>This client asked to leave.</summary>
    Requested = 0,
    /// <summary>The master client closed this player's connection.</summary>
    Kicked = 1,
    /// <summary>The connection ended while in the room.</summary>
    Disconnected = 2,
}

/// <summary>Operations that can be refused with a return code.</summary>
public enum OperationCode : byte
{
    Connect = 0,
    CreateRoom = 1,
    JoinRoom = 2,
    JoinOrCreateRoom = 3,
    LeaveRoom = 4,
    SetMasterClient = 5,
    Kick = 6,
    LoadScene = 7,
    Instantiate = 8,
    Destroy = 9,
    Ownership = 10,
    WebRequest = 11,
    Properties = 12,
    RoomFlags = 13,
    BufferedRpc = 14,
}

/// <summary>Return codes of refused operations; the numbers are the wire values the game checks.</summary>
public static class ErrorCode
{
    /// <summary>Done.</summary>
    public const short Ok = 0;
    /// <summary>The operation is not allowed for this player or in this state (for example a non-master kick).</summary>
    public const short InvalidOperation = -2;
    /// <summary>The client is not connected, or is not in a room, or is already joining.</summary>
    public const short NotReady = -3;
    /// <summary>An argument was out of range (a view id outside the sender's block, an empty name).</summary>
    public const short InvalidArguments = -6;
    /// <summary>A limit of the service was reached (too many rooms created, properties too big, too many web requests);
    /// nothing changed and the message says which.</summary>
    public const short OverLimit = -7;
    /// <summary>The service is shutting down this node: it makes no new rooms, running ones go on.</summary>
    public const short Draining = -8;
    /// <summary>The room has as many players as it allows.</summary>
    public const short GameFull = 32765;
    /// <summary>The room is closed to newcomers.</summary>
    public const short GameClosed = 32764;
    /// <summary>No room of that name exists.</summary>
    public const short GameDoesNotExist = 32758;
    /// <summary>A room of that name already exists.</summary>
    public const short GameIdAlreadyExists = 32766;
    /// <summary>Another player of the room already goes by that nickname.</summary>
    public const short NickNameTaken = 32750;
}

/// <summary>Settings of a room, chosen by the player who creates it.</summary>
public sealed class RoomOptions
{
    /// <summary>Most players, inactive ones included; 0 means no limit.</summary>
    public byte MaxPlayers { get; set; }
    /// <summary>Whether newcomers may join.</summary>
    public bool IsOpen { get; set; } = true;
    /// <summary>Whether the room is listed on the service's room page.</summary>
    public bool IsVisible { get; set; } = true;
    /// <summary>Whether every player sees the others' user ids (otherwise each sees only its own).</summary>
    public bool PublishUserId { get; set; }
    /// <summary>Milliseconds an inactive player stays listed and may rejoin; 0 removes at once, -1 keeps forever.</summary>
    public int PlayerTtl { get; set; }
    /// <summary>Milliseconds an empty room is kept before it closes.</summary>
    public int EmptyRoomTtl { get; set; }
    /// <summary>Whether a player who leaves for good takes its networked objects and buffered calls with it.</summary>
    public bool CleanupCacheOnLeave { get; set; } = true;
    /// <summary>Room properties the room starts with.</summary>
    public Dictionary<string, object?>? CustomRoomProperties { get; set; }

    /// <summary>A copy, so the server and client never share one instance.</summary>
    public RoomOptions Clone() => new()
    {
        MaxPlayers = MaxPlayers, IsOpen = IsOpen, IsVisible = IsVisible, PublishUserId = PublishUserId,
        PlayerTtl = PlayerTtl, EmptyRoomTtl = EmptyRoomTtl, CleanupCacheOnLeave = CleanupCacheOnLeave,
        CustomRoomProperties = CustomRoomProperties == null ? null : new(CustomRoomProperties),
    };
}
