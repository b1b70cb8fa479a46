namespace Sketchfray.Engine.Networking;

/// <summary>Who in the room receives a room event.</summary>
public enum Receivers
{
    /// <summary>Everyone, the sender included.</summary>
    All,
    /// <summary>Everyone but the sender.</summary>
    Others,
    /// <summary>The master client only (the sender too, when it is the master).</summary>
    MasterClient,
}
