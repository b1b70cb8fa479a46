namespace Sketchfray.Engine.Networking;

/// <summary>
/// One player of the room this client is in, the local one included. One instance per actor number per
/// session, so references compare as expected; properties follow the room's updates.
/// </summary>
public sealed class Player
{
    readonly NetworkSession _session;

    internal Player(NetworkSession session, int actorNumber, string nickName, string? userId, bool isLocal)
    {
        _session = session;
        ActorNumber = actorNumber;
        NickName = nickName;
        UserId = userId;
        IsLocal = isLocal;
    }

    /// <summary>The room's number for this player, unique for the room's lifetime (1, 2, ...).</summary>
    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; }
    /// <summary>The service's user id; other players see it only in rooms that publish user ids.</summary>
    public string? UserId { get; internal set; }
    public bool IsLocal { get; }
    public bool IsMasterClient => _session.MasterActorNumber == ActorNumber && ActorNumber != 0;
    /// <summary>Lost the connection but is kept in the room for its time-to-live.</summary>
    public bool IsInactive { get; internal set; }
    public Dictionary<string, object?> CustomProperties { get; } = new(StringComparer.Ordinal);

    /// <summary>Sets properties for everyone in the room; a null value removes the key.</summary>
    public bool SetCustomProperties(Dictionary<string, object?> properties) => _session.SetPlayerProperties(this, properties);

    internal void ApplyProperties(Dictionary<string, object?> changed)
    {
        foreach (var (key, value) in changed)
        {
            if (value is null) CustomProperties.Remove(key);
            else CustomProperties[key] = value;
        }
    }

    public override string ToString() => $"#{ActorNumber:00} '{NickName}'";
}
