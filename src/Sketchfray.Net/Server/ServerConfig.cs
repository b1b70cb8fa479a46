using System.Text.Json;
using System.Text.Json.Serialization;
using Sketchfray.Net.Client;
using Sketchfray.Net.Protocol;

namespace Sketchfray.Net.Server;

/// <summary>One region the server serves: a code clients name and the UDP port it listens on (0 picks a free port).</summary>
public sealed class RegionConfig
{
    public string Code { get; set; } = "";
    public int Port { get; set; }
}

/// <summary>Everything the room service can be told: regions and ports, limits, and the web endpoints' settings.</summary>
public sealed class ServerConfig
{
    /// <summary>Regions to serve; the default is the embedded table "us", "usw" and "eu".</summary>
    public List<RegionConfig> Regions { get; set; } = RegionTable.DefaultPorts.Select(r => new RegionConfig { Code = r.Code, Port = r.Port }).ToList();

    /// <summary>Address the UDP sockets bind to; "0.0.0.0" lets phones on the same network join.</summary>
    public string BindAddress { get; set; } = "0.0.0.0";

    /// <summary>Messages per second one peer may send on average; excess is dropped without affecting others.</summary>
    public double MaxMessagesPerSecond { get; set; } = 500;

    /// <summary>Messages one peer may send at once above the average rate.</summary>
    public double MessageBurst { get; set; } = 1000;

    /// <summary>Buffered remote calls one room keeps at most; more are refused with a log line.</summary>
    public int MaxBufferedRpcsPerRoom { get; set; } = 10_000;

    /// <summary>Encoded bytes of buffered calls and networked objects one room keeps at most, so a joiner's snapshot always fits one message.</summary>
    public int MaxRoomCacheBytes { get; set; } = 512 * 1024;

    /// <summary>Networked objects one room keeps at most.</summary>
    public int MaxObjectsPerRoom { get; set; } = 5_000;

    /// <summary>Watchers (audience windows) one room admits at most; a further watcher is refused as "room full".</summary>
    public int MaxWatchersPerRoom { get; set; } = 8;

    /// <summary>Rooms one region holds at most.</summary>
    public int MaxRoomsPerRegion { get; set; } = 20_000;

    /// <summary>Whether the UDP regions run LiteNetLib's own receive and update threads beside the polling thread
    /// (the standalone server under load) instead of manual mode (embedded and test servers pumped by Poll).</summary>
    public bool ThreadedUdp { get; set; }

    /// <summary>In manual mode, idle time after a transport update as a multiple of its duration before the next may
    /// start (bounds the share of a shard's loop spent walking its peers).</summary>
    public double UdpUpdatePacing { get; set; } = 2;

    /// <summary>In manual mode, milliseconds at least between two transport updates of a shard (a short fixed tick).</summary>
    public double UdpMinUpdateMs { get; set; }

    /// <summary>Milliseconds without traffic before a peer counts as gone.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Seconds a kicked client has to close its connection before the server closes it.</summary>
    public double KickGraceSeconds { get; set; } = 2;

    /// <summary>Seconds an empty room with forever-inactive players (player TTL −1) is kept at most.</summary>
    public double MaxEmptyRoomSeconds { get; set; } = 600;

    /// <summary>Properties one player carries at most; a write that would pass it is refused whole.</summary>
    public int MaxPropertiesPerPlayer { get; set; } = 256;

    /// <summary>Encoded bytes of one player's properties at most (they also count against the room's cache budget).</summary>
    public int MaxPlayerPropertyBytes { get; set; } = 32 * 1024;

    /// <summary>Room properties one room carries at most.</summary>
    public int MaxPropertiesPerRoom { get; set; } = 256;

    /// <summary>Encoded bytes of one room's properties at most (they also count against the room's cache budget).</summary>
    public int MaxRoomPropertyBytes { get; set; } = 64 * 1024;

    /// <summary>Longest player time-to-live a client may ask for, in milliseconds; longer asks (and -1, forever) are clamped.</summary>
    public int MaxPlayerTtlMs { get; set; } = 5 * 60 * 1000;

    /// <summary>Longest empty-room time-to-live a client may ask for, in milliseconds.</summary>
    public int MaxEmptyRoomTtlMs { get; set; } = 5 * 60 * 1000;

    /// <summary>Rooms one connection may create per minute.</summary>
    public int MaxRoomsPerPeerPerMinute { get; set; } = 10;

    /// <summary>Rooms one IP address may create per minute, over all its connections.</summary>
    public int MaxRoomsPerAddressPerMinute { get; set; } = 60;

    /// <summary>Connections one IP address may hold at once per region; a household or a venue behind one NAT shares it.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>Forwarded web requests one room (or one roomless connection) may have waiting or running.</summary>
    public int MaxWebForwardsPerRoom { get; set; } = 8;

    /// <summary>Forwarded web requests the whole server may have waiting or running; more are refused at once.</summary>
    public int MaxWebForwards { get; set; } = 256;

    /// <summary>Web requests sent to the endpoint at the same time; the rest wait in the bounded queue.</summary>
    public int WebForwardConcurrency { get; set; } = 16;

    /// <summary>Encoded bytes of one web request's parameters at most.</summary>
    public int MaxWebRequestBytes { get; set; } = 16 * 1024;

    /// <summary>Seconds between two log lines of one kind of refusal; the lines in between are counted, not written.</summary>
    public double RefusalLogSeconds { get; set; } = 10;

    /// <summary>Shards per region, each with its own sockets and loop thread; 0 = one per core, up to eight. The
    /// embedded service of the headset app always runs one.</summary>
    public int Shards { get; set; }

    /// <summary>Shard n of a region with a fixed port listens on that port + n × this; 0 = free ports for shards past the first.</summary>
    public int ShardPortStride { get; set; }

    /// <summary>Host name or address other machines reach this node at, used in redirects; empty = the host the client
    /// already reached (right for one machine, required for a fleet).</summary>
    public string AdvertisedHost { get; set; } = "";

    /// <summary>Redis address ("HOST:PORT") of the fleet's room-code directory; empty = this node alone.</summary>
    public string Directory { get; set; } = "";

    /// <summary>Seconds a draining node waits for its rooms to end before it stops anyway.</summary>
    public int MaxDrainSeconds { get; set; } = 900;

    /// <summary>Seconds a room code lives in the fleet directory without a refresh from its node.</summary>
    public int DirectoryTtlSeconds { get; set; } = 30;

    /// <summary>Port of the web endpoints (remote settings, room-code page); 0 = off.</summary>
    public int WebPort { get; set; }

    /// <summary>Address the web endpoints bind to.</summary>
    public string WebBindAddress { get; set; } = "0.0.0.0";

    /// <summary>Remote setting "BuildNumber": the current build of the app.</summary>
    public int BuildNumber { get; set; }

    /// <summary>Remote setting "CodeSiteURL": base address of the room-code web page.</summary>
    public string CodeSiteURL { get; set; } = "";

    /// <summary>Remote setting "PublicWebhookURL" (a secret: never logged).</summary>
    public string PublicWebhookURL { get; set; } = "";

    /// <summary>Remote setting "PrivateWebhookURL" (a secret: never logged).</summary>
    public string PrivateWebhookURL { get; set; } = "";

    /// <summary>Base URL named web requests are POSTed to as {base}/{name}; empty = web requests answer 503.</summary>
    public string WebhookForwardUrl { get; set; } = "";

    /// <summary>Milliseconds a forwarded web request may take.</summary>
    public int WebRequestTimeoutMs { get; set; } = 5000;

    static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads a configuration file; unknown keys and bad values fail with a message naming the file.</summary>
    public static ServerConfig Load(string path)
    {
        ServerConfig? config;
        try { config = JsonSerializer.Deserialize<ServerConfig>(File.ReadAllText(path), JsonOptions); }
        catch (JsonException e) { throw new InvalidDataException($"{path}: {e.Message}"); }
        if (config == null) throw new InvalidDataException($"{path}: empty configuration");
        config.Validate(path);
        return config;
    }

    /// <summary>Checks values that would make the server misbehave.</summary>
    public void Validate(string origin = "configuration")
    {
        if (Regions.Count == 0) throw new InvalidDataException($"{origin}: no regions");
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var region in Regions)
        {
            if (string.IsNullOrWhiteSpace(region.Code)) throw new InvalidDataException($"{origin}: a region without a code");
            if (!seen.Add(region.Code)) throw new InvalidDataException($"{origin}: region '{region.Code}' twice");
            if (region.Port is < 0 or > 65535) throw new InvalidDataException($"{origin}: region '{region.Code}' port {region.Port} out of range");
        }
        if (WebPort is < 0 or > 65535) throw new InvalidDataException($"{origin}: web port {WebPort} out of range");
        if (MaxMessagesPerSecond <= 0 || MessageBurst < 1) throw new InvalidDataException($"{origin}: the message rate and burst must be positive");
        foreach (var (name, value) in new (string, double)[]
        {
            (nameof(MaxPropertiesPerPlayer), MaxPropertiesPerPlayer), (nameof(MaxPlayerPropertyBytes), MaxPlayerPropertyBytes),
            (nameof(MaxPropertiesPerRoom), MaxPropertiesPerRoom), (nameof(MaxRoomPropertyBytes), MaxRoomPropertyBytes),
            (nameof(MaxRoomsPerPeerPerMinute), MaxRoomsPerPeerPerMinute), (nameof(MaxRoomsPerAddressPerMinute), MaxRoomsPerAddressPerMinute),
            (nameof(MaxConnectionsPerAddress), MaxConnectionsPerAddress), (nameof(MaxWebForwardsPerRoom), MaxWebForwardsPerRoom),
            (nameof(MaxWebForwards), MaxWebForwards), (nameof(WebForwardConcurrency), WebForwardConcurrency),
            (nameof(MaxWebRequestBytes), MaxWebRequestBytes), (nameof(WebRequestTimeoutMs), WebRequestTimeoutMs),
        })
            if (value < 1) throw new InvalidDataException($"{origin}: {name} must be at least 1");
        if (UdpMinUpdateMs is < 0 or > 100) throw new InvalidDataException($"{origin}: UdpMinUpdateMs must be 0 to 100");
        if (UdpUpdatePacing < 0) throw new InvalidDataException($"{origin}: UdpUpdatePacing cannot be negative");
        if (Shards < 0 || Shards > 256) throw new InvalidDataException($"{origin}: Shards must be 0 (one per core) to 256");
        if (ShardPortStride < 0) throw new InvalidDataException($"{origin}: ShardPortStride cannot be negative");
        if (DirectoryTtlSeconds < 3) throw new InvalidDataException($"{origin}: DirectoryTtlSeconds must be at least 3");
        if (MaxPlayerTtlMs < 0 || MaxEmptyRoomTtlMs < 0) throw new InvalidDataException($"{origin}: the largest TTLs cannot be negative");
        if (MaxPropertiesPerPlayer > CodecLimits.MaxDictionaryCount || MaxPropertiesPerRoom > CodecLimits.MaxDictionaryCount)
            throw new InvalidDataException($"{origin}: a property map holds at most {CodecLimits.MaxDictionaryCount} keys on the wire");
        if (WebhookForwardUrl.Length > 0 && !Uri.TryCreate(WebhookForwardUrl, UriKind.Absolute, out _))
            throw new InvalidDataException($"{origin}: WebhookForwardUrl is not an absolute URL");
    }

    /// <summary>A configuration for tests: the given regions on free ports, web endpoints off.</summary>
    public static ServerConfig ForTests(params string[] regions) => new()
    {
        Regions = (regions.Length == 0 ? ["us"] : regions).Select(code => new RegionConfig { Code = code, Port = 0 }).ToList(),
        BindAddress = "127.0.0.1",
    };
}
