namespace Sketchfray.Engine.Networking;

/// <summary>How a room is created: its size, visibility and lifetime rules.</summary>
public sealed class RoomOptions
{
    /// <summary>Most players at once; 0 means no limit.</summary>
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    /// <summary>Every player sees the others' user ids (needed to ban by id).</summary>
    public bool PublishUserId { get; set; }
    /// <summary>Milliseconds a player who lost the connection stays in the room as inactive; 0 removes at once.</summary>
    public int PlayerTtl { get; set; }
    /// <summary>Milliseconds an empty room is kept before it is closed.</summary>
    public int EmptyRoomTtl { get; set; }
    /// <summary>When a player leaves, its networked objects and buffered calls go with it.</summary>
    public bool CleanupCacheOnLeave { get; set; } = true;
    public Dictionary<string, object?>? CustomRoomProperties { get; set; }
}
