using Sketchfray.Net.Protocol;
using Sketchfray.Net.Transport;

namespace Sketchfray.Net.Server;

// A server can be one shard of several (in one process or over many machines): a room lives on exactly one, the
// directory says which, and a create or join that reaches the wrong shard is redirected to the owner.
public sealed partial class RoomServer
{
    double _nextRefresh;
    int _liveRooms;

    /// <summary>Rooms made here through the directory and not yet closed, current at once (placement reads it).</summary>
    public int LiveRooms => Volatile.Read(ref _liveRooms);
    volatile int _roomCountSnapshot;
    volatile int _peerCountSnapshot;

    /// <summary>Rooms as of the last housekeeping; safe to read from other threads.</summary>
    public int RoomCountSnapshot { get => _roomCountSnapshot; private set => _roomCountSnapshot = value; }

    /// <summary>Peers as of the last housekeeping; safe to read from other threads.</summary>
    public int PeerCountSnapshot { get => _peerCountSnapshot; private set => _peerCountSnapshot = value; }

    /// <summary>The directory shared with the other shards and nodes; null serves alone, as before.</summary>
    public IRoomDirectory? Directory { get; set; }

    /// <summary>Where a new room of this region and name should live (an owner address), or null for here.</summary>
    public Func<string, string, string?>? Placement { get; set; }

    /// <summary>Host clients on other machines reach this server at; empty means the host they already use.</summary>
    public string AdvertisedHost { get; set; } = "";

    /// <summary>Packets handed to the transports since start (a batch of stream frames is one).</summary>
    public long Sent { get; private set; }

    /// <summary>Transport updates run so far over this server's UDP regions, and their total milliseconds.</summary>
    public (long Updates, double Milliseconds) TransportUpdates
    {
        get
        {
            long updates = 0;
            double ms = 0;
            foreach (var region in _regions)
                if (region.Transport is LiteNetTransport udp) { updates += udp.Updates; ms += udp.UpdateMilliseconds; }
            return (updates, ms);
        }
    }

    /// <summary>Joins redirected to another shard or node since start.</summary>
    public long Redirects { get; private set; }

    /// <summary>The owner address of this server's shard of a region, as the directory and redirects name it.</summary>
    public string SelfAddress(string regionCode)
    {
        var region = _regions.First(r => string.Equals(r.Code, regionCode, StringComparison.OrdinalIgnoreCase));
        return $"{AdvertisedHost}:{region.Port}";
    }

    static string DirectoryKey(Region region, string appVersion, string name) => $"room:{region.Code}:{appVersion}:{name}";

    /// <summary>Sends a create or join for a room that is not here to where it is (or should be); false when it did.</summary>
    bool RouteToOwner(Peer peer, OperationCode op, string name)
    {
        if (Directory == null) return true;
        var region = peer.Region;
        var self = SelfAddress(region.Code);
        string? owner;
        try { owner = Directory.OwnerOf(DirectoryKey(region, peer.AppVersion!, name)); }
        catch (Exception e)
        {
            Log(NetLogLevel.Error, $"room directory unreachable, '{name}' not looked up: {e.Message}");
            Fail(peer, op, ErrorCode.InvalidOperation, "the room directory cannot be reached; try again");
            return false;
        }
        if (owner != null && owner != self)
        {
            if (op == OperationCode.CreateRoom)
            {
                Fail(peer, op, ErrorCode.GameIdAlreadyExists, $"room '{name}' already exists");
                return false;
            }
            Redirect(peer, op, owner);
            return false;
        }
        if (op == OperationCode.JoinRoom) return true;
        var placed = Placement?.Invoke(region.Code, name);
        if (placed != null && placed != self)
        {
            Redirect(peer, op, placed);
            return false;
        }
        return true;
    }

    /// <summary>Claims the code of a room about to be made here; false (and the creator told) when another got it first.</summary>
    bool ClaimCode(Peer peer, OperationCode op, string name)
    {
        if (Directory == null) return true;
        var self = SelfAddress(peer.Region.Code);
        string holder;
        try { holder = Directory.Claim(DirectoryKey(peer.Region, peer.AppVersion!, name), self); }
        catch (Exception e)
        {
            // Without the directory a code cannot be known unique: refuse rather than risk two rooms of one code.
            Log(NetLogLevel.Error, $"room directory unreachable, room '{name}' not made: {e.Message}");
            Fail(peer, op, ErrorCode.InvalidOperation, "the room directory cannot be reached; try again");
            return false;
        }
        if (holder == self)
        {
            Interlocked.Increment(ref _liveRooms);
            return true;
        }
        if (op == OperationCode.CreateRoom) Fail(peer, op, ErrorCode.GameIdAlreadyExists, $"room '{name}' already exists");
        else Redirect(peer, op, holder);
        return false;
    }

    void ReleaseCode(Room room)
    {
        if (Directory == null) return;
        Interlocked.Decrement(ref _liveRooms);
        try { Directory.Release(DirectoryKey(room.Region, room.AppVersion, room.Name), SelfAddress(room.Region.Code)); }
        catch (Exception e) { Log(NetLogLevel.Error, $"room directory unreachable, {room.Describe()} left to expire: {e.Message}"); }
    }

    /// <summary>Keeps this server's codes alive in a directory whose entries expire.</summary>
    void RefreshCodes(double now)
    {
        if (Directory is not { RefreshSeconds: > 0 } directory || now < _nextRefresh) return;
        _nextRefresh = now + directory.RefreshSeconds;
        foreach (var region in _regions)
        {
            if (region.Rooms.Count == 0) continue;
            var keys = new List<string>(region.Rooms.Count);
            foreach (var room in region.Rooms.Values) keys.Add(DirectoryKey(region, room.AppVersion, room.Name));
            try { directory.Refresh(keys, SelfAddress(region.Code)); }
            catch (Exception e) { Log(NetLogLevel.Error, $"room directory refresh failed: {e.Message}"); }
        }
    }

    void Redirect(Peer peer, OperationCode op, string owner)
    {
        Redirects++;
        Send(peer, new RedirectMessage(op, owner), Delivery.ReliableOrdered);
    }
}
