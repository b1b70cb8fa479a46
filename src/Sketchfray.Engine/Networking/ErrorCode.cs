namespace Sketchfray.Engine.Networking;

/// <summary>Return codes of room operations, as the room service sends them.</summary>
public static class ErrorCode
{
    public const short Ok = 0;
    /// <summary>The room has as many players as it allows.</summary>
    public const short GameFull = 32765;
    /// <summary>The room is closed to newcomers.</summary>
    public const short GameClosed = 32764;
    /// <summary>No room of that name exists in this region and version.</summary>
    public const short GameDoesNotExist = 32758;
    /// <summary>A room of that name already exists.</summary>
    public const short GameIdAlreadyExists = 32766;
    /// <summary>Another player of the room already goes by that nickname.</summary>
    public const short NickNameTaken = Sketchfray.Net.Protocol.ErrorCode.NickNameTaken;
    /// <summary>The operation is not possible in the client's state (not connected, already in a room).</summary>
    public const short InvalidOperation = -2;
    /// <summary>The operation could not be sent or got no answer.</summary>
    public const short OperationFailed = -1;
}
