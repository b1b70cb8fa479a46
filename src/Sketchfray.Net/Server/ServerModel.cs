using Sketchfray.Net.Protocol;
using Sketchfray.Net.Transport;

namespace Sketchfray.Net.Server;

/// <summary>A token bucket: refills at a rate up to a burst; each message takes one token. A default one starts full.</summary>
internal struct RateLimiter
{
    double _tokens;
    double _last;
    bool _primed;

    public RateLimiter(double burst, double now)
    {
        _tokens = burst;
        _last = now;
        _primed = true;
    }

    public readonly bool HasToken(double now, double rate) => !_primed || _tokens + (now - _last) * rate >= 1;

    public readonly bool IsFull(double now, double rate, double burst) => !_primed || _tokens + (now - _last) * rate >= burst;

    public bool TryTake(double now, double rate, double burst)
    {
        if (!_primed) this = new RateLimiter(burst, now);
        _tokens = Math.Min(burst, _tokens + (now - _last) * rate);
        _last = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}

/// <summary>One connection of one region.</summary>
internal sealed class Peer(Region region, int id, double now, double burst)
{
    public readonly Region Region = region;
    public readonly int Id = id;
    public RateLimiter Rate = new(burst, now);
    public bool Open = true;
    public string? AppVersion;
    public string UserId = "";
    public string NickName = "";
    public Room? Room;
    public Actor? Actor;
    /// <summary>This peer's watcher number while it watches <see cref="Room"/> (then <see cref="Actor"/> is null), else 0.</summary>
    public int Watcher;
    public long WatcherDrops;
    public double CloseAt = double.MaxValue;
    public long DroppedByRate;
    /// <summary>The remote IP address, when the transport knows one; limits per address key on it.</summary>
    public string? Address;
    public RateLimiter Creations;
    public double NextRateLog;
    public bool Accepted => AppVersion != null;

    /// <summary>Unreliable messages waiting to leave as one packet at the end of this poll.</summary>
    public PacketWriter? Batch;
    public int BatchCount;
    public int BatchFirstOffset;
}

/// <summary>A player of a room; stays while inactive until its TTL ends.</summary>
internal sealed class Actor(int number, string userId, string nickName, Dictionary<string, object?> properties)
{
    public readonly int Number = number;
    public readonly string UserId = userId;
    public string NickName = nickName;
    public readonly Dictionary<string, object?> Properties = properties;
    /// <summary>Encoded bytes of <see cref="Properties"/>, counted in the room's cache budget.</summary>
    public int PropertyBytes;
    public Peer? Peer;
    public double InactiveUntil;
    public bool IsActive => Peer != null;

    public PlayerRecord ToRecord(bool withUserId) => new(Number, NickName, withUserId ? UserId : null, !IsActive, new(Properties));
}

/// <summary>A networked object the room keeps for later joiners.</summary>
internal sealed class NetObject(InstantiateData data, int bytes)
{
    public InstantiateData Data = data;
    public readonly int Bytes = bytes;
    public int Creator => Data.Sender;
}

/// <summary>One room: its players, master, properties, objects, buffered calls and scene.</summary>
internal sealed class Room(Region region, string appVersion, string name, RoomOptions options, double now)
{
    public readonly Region Region = region;
    public readonly string AppVersion = appVersion;
    public readonly string Name = name;
    public readonly RoomOptions Options = options;
    public readonly SortedDictionary<int, Actor> Actors = [];
    public readonly Dictionary<string, object?> Properties = options.CustomRoomProperties ?? [];
    public readonly List<NetObject> Objects = [];
    public readonly Dictionary<int, NetObject> ObjectsByView = [];
    public readonly List<RpcData> Buffered = [];
    public readonly List<int> BufferedBytes = [];
    /// <summary>Encoded bytes of buffered calls, networked objects and every property map of the room.</summary>
    public long CacheBytes;
    /// <summary>Encoded bytes of <see cref="Properties"/>.</summary>
    public int PropertyBytes;
    public readonly Dictionary<int, int> Ownership = [];
    /// <summary>The audience: peers that receive the room's traffic without being players.</summary>
    public readonly SortedDictionary<int, Peer> Watchers = [];
    public int NextWatcher = Protocol.Watchers.FirstWatcherNumber;
    public int NextActor = 1;
    public int Master;
    public string? Scene;
    public double EmptySince = now;
    public bool Closed;

    public int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var actor in Actors.Values) if (actor.IsActive) count++;
            return count;
        }
    }

    /// <summary>The lowest-numbered active actor, or 0.</summary>
    public int LowestActive()
    {
        foreach (var actor in Actors.Values) if (actor.IsActive) return actor.Number;
        return 0;
    }

    /// <summary>The current owner of a view: a transfer, else its object's owner, else the master for scene views.</summary>
    public int OwnerOf(int viewId)
    {
        if (Ownership.TryGetValue(viewId, out var owner)) return owner;
        if (ObjectsByView.TryGetValue(viewId, out var obj)) return obj.Data.Owner;
        return viewId < Client.RoomClient.ViewIdsPerActor ? Master : 0;
    }

    /// <summary>Keeps a buffered call and its encoded size.</summary>
    public void Buffer(RpcData call, int bytes)
    {
        Buffered.Add(call);
        BufferedBytes.Add(bytes);
        CacheBytes += bytes;
    }

    /// <summary>Drops the buffered calls that match, keeping the others in order.</summary>
    public void Unbuffer(Func<RpcData, bool> match)
    {
        var kept = 0;
        for (var i = 0; i < Buffered.Count; i++)
        {
            if (match(Buffered[i]))
            {
                CacheBytes -= BufferedBytes[i];
                continue;
            }
            Buffered[kept] = Buffered[i];
            BufferedBytes[kept] = BufferedBytes[i];
            kept++;
        }
        Buffered.RemoveRange(kept, Buffered.Count - kept);
        BufferedBytes.RemoveRange(kept, BufferedBytes.Count - kept);
    }

    public string Describe() => $"room '{Name}' ({Region.Code}, v{AppVersion})";
}

/// <summary>One region: a transport, its peers and its rooms keyed by app version and name.</summary>
internal sealed class Region(string code, ITransport transport)
{
    public readonly string Code = code;
    public readonly ITransport Transport = transport;
    public readonly Dictionary<int, Peer> Peers = [];
    public readonly Dictionary<(string AppVersion, string Name), Room> Rooms = [];
    public int Port;
    public ITransportListener? Listener;
}
