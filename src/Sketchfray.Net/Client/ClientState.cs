namespace Sketchfray.Net.Client;

/// <summary>Where a <see cref="RoomClient"/> stands.</summary>
public enum ClientState
{
    /// <summary>No connection.</summary>
    Disconnected,
    /// <summary>Connecting to the server.</summary>
    Connecting,
    /// <summary>Connected, in no room.</summary>
    ConnectedToMaster,
    /// <summary>A create or join is under way.</summary>
    Joining,
    /// <summary>In a room.</summary>
    InRoom,
    /// <summary>Leaving a room.</summary>
    Leaving,
}
