namespace Sketchfray.Engine.Networking;

/// <summary>Where a client stands with the room service.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected and ready to create or join a room.</summary>
    ConnectedToMaster,
    Joining,
    InRoom,
    Leaving,
    Disconnecting,
}
