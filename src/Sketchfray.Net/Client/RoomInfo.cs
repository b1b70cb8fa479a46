using Sketchfray.Net.Protocol;

namespace Sketchfray.Net.Client;

/// <summary>The room this client is in, kept current by the server's notices.</summary>
public sealed class RoomInfo
{
    internal readonly Dictionary<int, PlayerInfo> MutablePlayers = [];
    internal readonly Dictionary<string, object?> MutableProperties;

    internal RoomInfo(string name, RoomOptions options, Dictionary<string, object?> properties)
    {
        Name = name;
        MaxPlayers = options.MaxPlayers;
        IsOpen = options.IsOpen;
        IsVisible = options.IsVisible;
        PublishUserId = options.PublishUserId;
        PlayerTtl = options.PlayerTtl;
        EmptyRoomTtl = options.EmptyRoomTtl;
        MutableProperties = new Dictionary<string, object?>(properties);
    }

    /// <summary>The room's name (the game's four-letter room code).</summary>
    public string Name { get; }
    /// <summary>Most players; 0 means no limit.</summary>
    public byte MaxPlayers { get; }
    /// <summary>Whether newcomers may join.</summary>
    public bool IsOpen { get; internal set; }
    /// <summary>Whether the room is listed on the service's page.</summary>
    public bool IsVisible { get; internal set; }
    /// <summary>Whether user ids are visible to every player.</summary>
    public bool PublishUserId { get; }
    /// <summary>Milliseconds an inactive player stays listed.</summary>
    public int PlayerTtl { get; }
    /// <summary>Milliseconds the room outlives its last player.</summary>
    public int EmptyRoomTtl { get; }
    /// <summary>Actor number of the master client.</summary>
    public int MasterClientActorNumber { get; internal set; }
    /// <summary>The scene the master client loaded last, for automatic scene synchronisation; null before any.</summary>
    public string? Scene { get; internal set; }
    /// <summary>Every listed player by actor number, inactive ones included.</summary>
    public IReadOnlyDictionary<int, PlayerInfo> Players => MutablePlayers;
    /// <summary>Custom room properties.</summary>
    public IReadOnlyDictionary<string, object?> Properties => MutableProperties;

    /// <summary>Number of active (not inactive) players.</summary>
    public int PlayerCount
    {
        get
        {
            var count = 0;
            foreach (var p in MutablePlayers.Values) if (!p.IsInactive) count++;
            return count;
        }
    }

    /// <summary>The master client, or null while the room has none.</summary>
    public PlayerInfo? MasterClient => MutablePlayers.GetValueOrDefault(MasterClientActorNumber);

    /// <summary>A player by actor number, or null.</summary>
    public PlayerInfo? GetPlayer(int actorNumber) => MutablePlayers.GetValueOrDefault(actorNumber);
}
