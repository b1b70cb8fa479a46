using Sketchfray.Net.Protocol;

namespace Sketchfray.Net.Client;

/// <summary>A player of the current room as this client sees it.</summary>
public sealed class PlayerInfo
{
    internal readonly Dictionary<string, object?> MutableProperties;
    internal RoomInfo? Room;

    internal PlayerInfo(PlayerRecord record, bool isLocal)
    {
        ActorNumber = record.ActorNumber;
        NickName = record.NickName;
        UserId = record.UserId;
        IsInactive = record.IsInactive;
        IsLocal = isLocal;
        MutableProperties = new Dictionary<string, object?>(record.Properties);
    }

    /// <summary>The player's number in the room, from 1, never reused within a room.</summary>
    public int ActorNumber { get; }

    /// <summary>The name the player chose; may repeat across rooms.</summary>
    public string NickName { get; internal set; }

    /// <summary>The player's user id, or null when the room does not publish user ids.</summary>
    public string? UserId { get; }

    /// <summary>Whether the player left as inactive and may still rejoin within the room's player TTL.</summary>
    public bool IsInactive { get; internal set; }

    /// <summary>Whether this is the local player.</summary>
    public bool IsLocal { get; }

    /// <summary>Whether the player is the room's master client.</summary>
    public bool IsMasterClient => Room != null && Room.MasterClientActorNumber == ActorNumber;

    /// <summary>The player's custom properties, as last confirmed by the server.</summary>
    public IReadOnlyDictionary<string, object?> Properties => MutableProperties;

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}
