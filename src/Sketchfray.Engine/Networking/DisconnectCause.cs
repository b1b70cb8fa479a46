namespace Sketchfray.Engine.Networking;

/// <summary>Why the connection to the room service ended.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>This client asked to disconnect.</summary>
    DisconnectByClientLogic,
    /// <summary>The service closed the connection (a kick by the master, a malformed packet, shutdown).</summary>
    DisconnectByServerLogic,
    /// <summary>The master client closed this player's connection.</summary>
    Kicked,
    /// <summary>The service dropped this client for a malformed or oversized message.</summary>
    ProtocolError,
    /// <summary>The service stopped answering.</summary>
    ClientTimeout,
    /// <summary>The service reported that it lost this client.</summary>
    ServerTimeout,
    /// <summary>The service could not be reached at all.</summary>
    ExceptionOnConnect,
    /// <summary>The region asked for is not in the region table.</summary>
    InvalidRegion,
    /// <summary>The service refused this application version.</summary>
    InvalidAuthentication,
    /// <summary>The service is full.</summary>
    MaxCcuReached,
    /// <summary>A transport failure after the connection was up.</summary>
    Exception,
}
