using StackExchange.Redis;

namespace Sketchfray.Net.Server;

/// <summary>The fleet's room-code directory in Redis: a code is `SET key owner NX EX ttl`, refreshed by its node while
/// the room lives and deleted when it closes; a node that dies stops refreshing and its codes expire. Release and
/// refresh only touch keys the node still owns, so a node that was cut off cannot take back a code another claimed.</summary>
public sealed class RedisRoomDirectory : IRoomDirectory, IDisposable
{
    const string ReleaseScript = "if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) else return 0 end";
    const string RefreshScript = "if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('EXPIRE', KEYS[1], ARGV[2]) else return 0 end";

    readonly ConnectionMultiplexer _redis;
    readonly IDatabase _db;
    readonly int _ttlSeconds;

    RedisRoomDirectory(ConnectionMultiplexer redis, int ttlSeconds)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _ttlSeconds = ttlSeconds;
    }

    /// <summary>Where it connected, without any password.</summary>
    public string Endpoint { get; private init; } = "";

    /// <summary>Connects to "redis://[:PASSWORD@]HOST:PORT" (or "HOST:PORT"); fails with a clear message when Redis
    /// cannot be reached, so a node never runs believing its codes are unique when they are not.</summary>
    public static RedisRoomDirectory Connect(string url, int ttlSeconds)
    {
        var (endpoint, password) = Parse(url);
        var options = new ConfigurationOptions
        {
            EndPoints = { endpoint },
            Password = password,
            AbortOnConnectFail = true,
            ConnectTimeout = 5000,
            SyncTimeout = 2000,
            ClientName = "sketchfray",
        };
        ConnectionMultiplexer redis;
        try { redis = ConnectionMultiplexer.Connect(options); }
        catch (RedisConnectionException e) { throw new IOException($"cannot reach the room directory at {endpoint}: is redis-server running there, and the password right?", e); }
        return new RedisRoomDirectory(redis, ttlSeconds) { Endpoint = endpoint };
    }

    /// <summary>The "HOST:PORT" and password of a directory URL; a bad one throws <see cref="ArgumentException"/>.</summary>
    public static (string Endpoint, string? Password) Parse(string url)
    {
        var text = url.Contains("://", StringComparison.Ordinal) ? url : "redis://" + url;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != "redis" || uri.Host.Length == 0)
            throw new ArgumentException($"the directory must be redis://HOST:PORT, not '{Redact(url)}'");
        var port = uri.IsDefaultPort || uri.Port <= 0 ? 6379 : uri.Port;
        string? password = null;
        if (uri.UserInfo.Length > 0)
        {
            var info = Uri.UnescapeDataString(uri.UserInfo);
            password = info.Contains(':') ? info[(info.IndexOf(':') + 1)..] : info;
        }
        return ($"{uri.Host}:{port}", password);
    }

    static string Redact(string url)
    {
        var at = url.LastIndexOf('@');
        var scheme = url.IndexOf("://", StringComparison.Ordinal);
        return at < 0 ? url : url[..(scheme < 0 ? 0 : scheme + 3)] + "***@" + url[(at + 1)..];
    }

    public string Claim(string key, string owner)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            if (_db.StringSet(key, owner, TimeSpan.FromSeconds(_ttlSeconds), When.NotExists)) return owner;
            var holder = _db.StringGet(key);
            // Expired between the two calls: try again.
            if (holder.HasValue) return holder.ToString();
        }
        throw new IOException($"the code '{key}' neither could be claimed nor has an owner");
    }

    public string? OwnerOf(string key)
    {
        var holder = _db.StringGet(key);
        return holder.HasValue ? holder.ToString() : null;
    }

    public void Release(string key, string owner) =>
        _db.ScriptEvaluate(ReleaseScript, [key], [owner], CommandFlags.FireAndForget);

    public void Refresh(IReadOnlyCollection<string> keys, string owner)
    {
        var batch = _db.CreateBatch();
        foreach (var key in keys) batch.ScriptEvaluateAsync(RefreshScript, [key], [owner, _ttlSeconds], CommandFlags.FireAndForget);
        batch.Execute();
    }

    public double RefreshSeconds => _ttlSeconds / 3.0;

    public void Dispose() => _redis.Dispose();
}
