namespace Sketchfray.Engine.Networking;

/// <summary>Who runs a remote call, and whether the room keeps it for players who join later.</summary>
public enum RpcTarget
{
    /// <summary>Everyone; the sender runs it at once.</summary>
    All,
    /// <summary>Everyone but the sender.</summary>
    Others,
    /// <summary>The master client only; the sender runs it at once when it is the master.</summary>
    MasterClient,
    /// <summary>Everyone, the sender at once; kept by the room and replayed to later joiners in sending order.</summary>
    AllBuffered,
    /// <summary>Everyone but the sender; kept and replayed like <see cref="AllBuffered"/>.</summary>
    OthersBuffered,
    /// <summary>Everyone, the sender included, in the order the room service delivers it.</summary>
    AllViaServer,
}
