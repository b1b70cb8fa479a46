using System.Diagnostics;
using System.Net;
using Sketchfray.Net.Client;
using Sketchfray.Net.Transport;

namespace Sketchfray.Net.Server;

/// <summary>One node of the room service: every region's rooms spread over shards, each a <see cref="RoomServer"/> with
/// its own sockets and its own poll loop on its own thread, so no transport update walks more than one shard's peers.
/// Clients reach a region at its configured port (shard 0); a create or join for a room of another shard is redirected
/// there, and the shard of a room is fixed when it is made. With a fleet directory the same holds across nodes.</summary>
public sealed class RoomService : IDisposable
{
    readonly ServerConfig _config;
    readonly Action<NetLogLevel, string>? _log;
    readonly RoomServer[] _shards;
    readonly IRoomDirectory _directory;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    Task? _running;

    /// <summary>Makes the shards (<see cref="ServerConfig.Shards"/>, 0 = one per core up to <see cref="MaxAutoShards"/>);
    /// <paramref name="directory"/> is the fleet's, or null for this node alone.</summary>
    public RoomService(ServerConfig config, IRoomDirectory? directory = null, Action<NetLogLevel, string>? log = null)
    {
        config.Validate();
        _config = config;
        _log = log;
        _directory = directory ?? new LocalRoomDirectory();
        var count = config.Shards > 0 ? config.Shards : Math.Clamp(Environment.ProcessorCount, 1, MaxAutoShards);
        _shards = new RoomServer[count];
        var creations = new AddressBuckets();
        var connections = config.Regions.ToDictionary(r => r.Code, _ => new AddressCounter(), StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < count; i++)
        {
            var index = i;
            var shardLog = log == null ? null : new Action<NetLogLevel, string>((level, text) => log(level, count > 1 ? $"[shard {index}] {text}" : text));
            _shards[i] = new RoomServer(config, () => _clock.Elapsed.TotalSeconds, shardLog)
            {
                Directory = _directory,
                AdvertisedHost = config.AdvertisedHost,
                // Only the entry shard places rooms; a create redirected to a shard is made where it lands.
                Placement = i == 0 ? Place : null,
                AddressCreations = creations,
                ConnectionCounters = code => connections[code],
            };
        }
    }

    /// <summary>Shards made when the configuration leaves the count to the machine.</summary>
    public const int MaxAutoShards = 8;

    /// <summary>The configuration the node runs with.</summary>
    public ServerConfig Config => _config;

    /// <summary>The shards, shard 0 first (the one the region table points at).</summary>
    public IReadOnlyList<RoomServer> Shards => _shards;

    /// <summary>The directory the shards share.</summary>
    public IRoomDirectory Directory => _directory;

    /// <summary>Binds every shard's sockets: shard 0 on each region's configured port, the others on free ports (or the
    /// configured port plus the shard number times <see cref="ServerConfig.ShardPortStride"/>).</summary>
    public void Start()
    {
        var address = IPAddress.Parse(_config.BindAddress);
        for (var i = 0; i < _shards.Length; i++)
            foreach (var region in _config.Regions)
            {
                var port = i == 0 ? region.Port : region.Port != 0 && _config.ShardPortStride > 0 ? region.Port + i * _config.ShardPortStride : 0;
                _shards[i].Listen(address, region.Code, port);
            }
        Log(NetLogLevel.Info, $"{_shards.Length} shard{(_shards.Length == 1 ? "" : "s")}: "
            + string.Join("; ", _config.Regions.Select(r => $"{r.Code} on UDP {string.Join(",", _shards.Select(s => s.Ports[r.Code]))}")));
    }

    /// <summary>Runs every shard's loop on its own thread until cancelled.</summary>
    public Task RunAsync(CancellationToken cancel) => _running = Task.WhenAll(_shards.Select(s => s.RunAsync(cancel)));

    int _nextPlacement = -1;

    /// <summary>The shard a new room lives on: the one with fewest rooms, so a shard whose rooms closed fills again
    /// first; ties go round the shards in turn, so a burst of creates (counts not yet updated) still spreads.</summary>
    string? Place(string region, string name)
    {
        if (_shards.Length == 1) return null;
        var turn = (uint)Interlocked.Increment(ref _nextPlacement);
        RoomServer? best = null;
        for (var k = 0; k < _shards.Length; k++)
        {
            var shard = _shards[(turn + k) % (uint)_shards.Length];
            if (best == null || shard.LiveRooms < best.LiveRooms) best = shard;
        }
        // A shard not yet listening on a region (start-up) keeps the room where the request arrived.
        return best!.Ports.ContainsKey(region) ? best.SelfAddress(region) : null;
    }

    /// <summary>Region ports of shard 0: what the region table gives clients.</summary>
    public IReadOnlyDictionary<string, int> Ports => _shards[0].Ports;

    /// <summary>A region table pointing clients at shard 0 of each region on <paramref name="host"/>.</summary>
    public RegionTable RegionTable(string host = "127.0.0.1") => _shards[0].RegionTable(host);

    /// <summary>Rooms over all shards (each shard's count as of its last housekeeping).</summary>
    public int RoomCount => _shards.Sum(s => s.RoomCountSnapshot);

    /// <summary>Connected peers over all shards (as of each shard's last housekeeping).</summary>
    public int PeerCount => _shards.Sum(s => s.PeerCountSnapshot);

    /// <summary>Visible rooms over all shards.</summary>
    public IReadOnlyList<RoomListing> Listing => _shards.SelectMany(s => s.Listing).ToArray();

    /// <summary>Whether the node makes no new rooms.</summary>
    public bool Draining => _shards[0].Draining;

    /// <summary>Stops making rooms on every shard; running rooms go on until their players leave.</summary>
    public void BeginDraining()
    {
        foreach (var shard in _shards) shard.BeginDraining();
    }

    void Log(NetLogLevel level, string text) => NetLog.Write(_log, level, text);

    public void Dispose()
    {
        try { _running?.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        foreach (var shard in _shards) shard.Dispose();
    }
}
