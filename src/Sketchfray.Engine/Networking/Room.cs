namespace Sketchfray.Engine.Networking;

/// <summary>The room this client is in: its name (the room code), size, flags, players and properties.</summary>
public sealed class Room
{
    readonly NetworkSession _session;
    internal readonly SortedDictionary<int, Player> _players = [];
    bool _isOpen = true, _isVisible = true;

    internal Room(NetworkSession session, string name)
    {
        _session = session;
        Name = name;
    }

    public string Name { get; }
    public int MaxPlayers { get; internal set; }
    public int PlayerCount => _players.Count;

    /// <summary>Whether newcomers may join; the master client changes it for everyone.</summary>
    public bool IsOpen
    {
        get => _isOpen;
        set
        {
            if (_isOpen == value) return;
            if (_session.SetRoomFlags(value, _isVisible)) _isOpen = value;
        }
    }

    public bool IsVisible
    {
        get => _isVisible;
        set
        {
            if (_isVisible == value) return;
            if (_session.SetRoomFlags(_isOpen, value)) _isVisible = value;
        }
    }

    public bool PublishUserId { get; internal set; }
    public int PlayerTtl { get; internal set; }
    public bool CleanupCacheOnLeave { get; internal set; } = true;

    /// <summary>Players by actor number.</summary>
    public IReadOnlyDictionary<int, Player> Players => _players;

    public Dictionary<string, object?> CustomProperties { get; } = new(StringComparer.Ordinal);

    public Player? GetPlayer(int actorNumber) => _players.GetValueOrDefault(actorNumber);

    /// <summary>Sets room properties for everyone; a null value removes the key.</summary>
    public bool SetCustomProperties(Dictionary<string, object?> properties) => _session.SetRoomProperties(properties);

    /// <summary>Shorthand for <see cref="Network.RaiseEvent"/> in the room of the world being stepped.</summary>
    public static bool RaiseEvent(byte code, object?[] payload, Receivers receivers, bool reliable = true) =>
        Network.RaiseEvent(code, payload, receivers, reliable);

    internal void SetFlags(bool open, bool visible)
    {
        _isOpen = open;
        _isVisible = visible;
    }

    internal void ApplyProperties(Dictionary<string, object?> changed)
    {
        foreach (var (key, value) in changed)
        {
            if (value is null) CustomProperties.Remove(key);
            else CustomProperties[key] = value;
        }
    }

    public override string ToString() => $"room '{Name}' ({PlayerCount}/{(MaxPlayers == 0 ? "-" : MaxPlayers.ToString())})";
}
