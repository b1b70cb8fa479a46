using Sketchfray.Net.Protocol;

namespace Sketchfray.Net.Server;

// Every bound on what one peer, address or room may hold, checked before anything changes, so a refused write
// leaves the room exactly as it was.
public sealed partial class RoomServer
{
    RefusalLog? _refusals;

    /// <summary>Rooms created per region and address; the shards of a node share one, so an address has one allowance
    /// however its creates are spread.</summary>
    internal AddressBuckets AddressCreations { get; set; } = new();

    /// <summary>The node-wide connection count per address of a region, when the shards share one.</summary>
    internal Func<string, Transport.AddressCounter>? ConnectionCounters { get; set; }
    volatile bool _draining;

    /// <summary>Whether the server refuses new rooms (it is shutting down); rooms that run go on.</summary>
    public bool Draining => _draining;

    /// <summary>Stops making rooms, so the node can go once its matches end; joins of running rooms still work.</summary>
    public void BeginDraining()
    {
        if (_draining) return;
        _draining = true;
        Log(NetLogLevel.Info, "draining: no new rooms from now on");
    }

    /// <summary>Refusals by reason since start, with their throttled log lines.</summary>
    public RefusalLog Refusals => LazyInitializer.EnsureInitialized(ref _refusals, () => new RefusalLog(_clock, Log, _config.RefusalLogSeconds));

    void Refuse(Peer peer, OperationCode op, Refusal reason, string text)
    {
        Refusals.Note(reason, $"peer {peer.Id} ({peer.Region.Code}{(peer.Address is { } a ? ", " + a : "")}): {text}");
        Fail(peer, op, ErrorCode.OverLimit, text);
    }

    /// <summary>Whether a player's property write fits its own limits and the room's budget; refuses it when not.</summary>
    bool AdmitPlayerProperties(Peer peer, OperationCode op, Room? room, Actor? actor, Dictionary<string, object?> changes, out int delta)
    {
        var (count, change) = PropertyBudget.Preview(actor?.Properties ?? [], changes);
        delta = change;
        var bytes = (actor?.PropertyBytes ?? 0) + change;
        string? why = null;
        if (count > _config.MaxPropertiesPerPlayer) why = $"a player holds at most {_config.MaxPropertiesPerPlayer} properties ({count} asked)";
        else if (bytes > _config.MaxPlayerPropertyBytes) why = $"a player's properties take at most {_config.MaxPlayerPropertyBytes} bytes ({bytes} asked)";
        else if (change > 0 && (room?.CacheBytes ?? 0) + change > _config.MaxRoomCacheBytes) why = "the room keeps as much as it may";
        if (why == null) return true;
        Refuse(peer, op, Refusal.PlayerProperties, why);
        return false;
    }

    /// <summary>Whether a room property write fits the room's limits and budget; refuses it when not.</summary>
    bool AdmitRoomProperties(Peer peer, Room? room, Dictionary<string, object?> current, Dictionary<string, object?> changes, OperationCode op, out int delta)
    {
        var (count, change) = PropertyBudget.Preview(current, changes);
        delta = change;
        var bytes = (room?.PropertyBytes ?? 0) + change;
        string? why = null;
        if (count > _config.MaxPropertiesPerRoom) why = $"a room holds at most {_config.MaxPropertiesPerRoom} properties ({count} asked)";
        else if (bytes > _config.MaxRoomPropertyBytes) why = $"a room's properties take at most {_config.MaxRoomPropertyBytes} bytes ({bytes} asked)";
        else if (change > 0 && (room?.CacheBytes ?? 0) + change > _config.MaxRoomCacheBytes) why = "the room keeps as much as it may";
        if (why == null) return true;
        Refuse(peer, op, Refusal.RoomProperties, why);
        return false;
    }

    /// <summary>Applies an admitted player write and books its bytes.</summary>
    static void ApplyPlayerProperties(Room room, Actor actor, Dictionary<string, object?> changes, int delta)
    {
        Apply(actor.Properties, changes);
        actor.PropertyBytes += delta;
        room.CacheBytes += delta;
    }

    /// <summary>Applies an admitted room write and books its bytes.</summary>
    static void ApplyRoomProperties(Room room, Dictionary<string, object?> changes, int delta)
    {
        Apply(room.Properties, changes);
        room.PropertyBytes += delta;
        room.CacheBytes += delta;
    }

    /// <summary>Whether this peer may create a room now: the region's room cap, the peer's and its address's creation
    /// rates, and the room's and creator's starting properties. Takes a creation token only when everything passes.</summary>
    bool AdmitNewRoom(Peer peer, OperationCode op, RoomOptions? options, Dictionary<string, object?> playerProperties, double now)
    {
        var region = peer.Region;
        if (_draining)
        {
            Refusals.Note(Refusal.Draining, $"peer {peer.Id} ({region.Code}) asked for a room while draining");
            Fail(peer, op, ErrorCode.Draining, "this server is shutting down and makes no new rooms; try again");
            return false;
        }
        if (region.Rooms.Count >= _config.MaxRoomsPerRegion)
        {
            Refuse(peer, op, Refusal.RoomsPerRegion, $"region '{region.Code}' holds as many rooms as it may");
            return false;
        }
        if (!AdmitRoomProperties(peer, null, [], options?.CustomRoomProperties ?? [], op, out _)) return false;
        if (!AdmitPlayerProperties(peer, op, null, null, playerProperties, out _)) return false;
        var perPeer = _config.MaxRoomsPerPeerPerMinute;
        if (!peer.Creations.HasToken(now, perPeer / 60.0))
        {
            Refuse(peer, op, Refusal.RoomsPerPeer, $"one connection creates at most {perPeer} rooms a minute");
            return false;
        }
        var perAddress = _config.MaxRoomsPerAddressPerMinute;
        if (peer.Address != null && !AddressCreations.TryTake($"{region.Code}|{peer.Address}", now, perAddress / 60.0, perAddress))
        {
            Refuse(peer, op, Refusal.RoomsPerAddress, $"one address creates at most {perAddress} rooms a minute");
            return false;
        }
        // The peer's token is taken last so a refusal by address does not also cost the peer.
        peer.Creations.TryTake(now, perPeer / 60.0, perPeer);
        return true;
    }

    /// <summary>Holds each address to its connection allowance on a UDP region.</summary>
    void GuardConnections(Transport.LiteNetTransport transport, string region)
    {
        transport.MaxConnectionsPerAddress = _config.MaxConnectionsPerAddress;
        if (ConnectionCounters?.Invoke(region) is { } shared) transport.ConnectionsByAddress = shared;
        transport.OnRefusedAddress = address => Refusals.Note(Refusal.ConnectionsPerAddress,
            $"{address} ({region}) already holds {_config.MaxConnectionsPerAddress} connections");
    }

    /// <summary>The creator's options with the time-to-lives held to the configured maxima; the room and every joiner
    /// see the clamped values.</summary>
    RoomOptions Clamp(RoomOptions options)
    {
        if (options.PlayerTtl < 0 || options.PlayerTtl > _config.MaxPlayerTtlMs) options.PlayerTtl = _config.MaxPlayerTtlMs;
        options.EmptyRoomTtl = Math.Clamp(options.EmptyRoomTtl, 0, _config.MaxEmptyRoomTtlMs);
        return options;
    }

    /// <summary>Books a new room's starting property bytes.</summary>
    static void BookStartingProperties(Room room)
    {
        room.PropertyBytes = PropertyBudget.SizeOf(room.Properties);
        room.CacheBytes += room.PropertyBytes;
    }

    double _nextForget;

    /// <summary>Forgets per-address counters that hold nothing any more (every few seconds: a walk of them all).</summary>
    void ForgetIdleAddresses(double now)
    {
        if (now < _nextForget) return;
        _nextForget = now + 5;
        var perAddress = _config.MaxRoomsPerAddressPerMinute;
        AddressCreations.Forget(now, perAddress / 60.0, perAddress);
    }
}
