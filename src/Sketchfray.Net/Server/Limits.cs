using Sketchfray.Net.Protocol;

namespace Sketchfray.Net.Server;

/// <summary>Why the server refused or dropped something; one counter and one throttled log line each.</summary>
public enum Refusal
{
    RateLimited,
    PlayerProperties,
    RoomProperties,
    RoomsPerPeer,
    RoomsPerAddress,
    RoomsPerRegion,
    ConnectionsPerAddress,
    WebQueueFull,
    WebTooBig,
    WebTimeout,
    CallBuffer,
    Draining,
    ProtocolError,
}

/// <summary>Counts refusals by reason and writes at most one line per reason per interval, so an attacker who is
/// refused a million times costs a few log lines, and the count still shows how hard it tried.</summary>
public sealed class RefusalLog(Func<double> clock, Action<NetLogLevel, string> write, double intervalSeconds)
{
    static readonly int ReasonCount = Enum.GetValues<Refusal>().Length;
    readonly long[] _counts = new long[ReasonCount];
    readonly long[] _unlogged = new long[ReasonCount];
    readonly double[] _nextLine = new double[ReasonCount];
    readonly object _gate = new();

    /// <summary>Refusals of this reason since start.</summary>
    public long Count(Refusal reason)
    {
        lock (_gate) return _counts[(int)reason];
    }

    /// <summary>Counts one refusal and writes its line unless one of the same reason was written within the interval.</summary>
    public void Note(Refusal reason, string text, NetLogLevel level = NetLogLevel.Warning)
    {
        string? line = null;
        lock (_gate)
        {
            var i = (int)reason;
            _counts[i]++;
            var now = clock();
            if (now >= _nextLine[i])
            {
                _nextLine[i] = now + intervalSeconds;
                line = _unlogged[i] > 0 ? $"{text} (and {_unlogged[i]} more like it)" : text;
                _unlogged[i] = 0;
            }
            else _unlogged[i]++;
        }
        if (line != null) write(level, $"refused ({reason}): {line}");
    }
}

/// <summary>Sizes of property maps as the codec writes them, so a write is checked against its limits before it lands.</summary>
internal static class PropertyBudget
{
    [ThreadStatic] static PacketWriter? _scratch;

    /// <summary>Encoded bytes one entry takes.</summary>
    public static int SizeOf(string key, object? value)
    {
        var w = _scratch ??= new PacketWriter(256);
        w.Reset();
        ValueCodec.Write(w, key);
        ValueCodec.Write(w, value);
        return w.Length;
    }

    /// <summary>Encoded bytes of one value.</summary>
    public static int SizeOf(object? value)
    {
        var w = _scratch ??= new PacketWriter(256);
        w.Reset();
        ValueCodec.Write(w, value);
        return w.Length;
    }

    /// <summary>Encoded bytes of a whole map.</summary>
    public static int SizeOf(Dictionary<string, object?> map)
    {
        var bytes = 0;
        foreach (var pair in map) bytes += SizeOf(pair.Key, pair.Value);
        return bytes;
    }

    /// <summary>What applying <paramref name="changes"/> (null values remove) would leave: key count and byte change.</summary>
    public static (int Count, int DeltaBytes) Preview(Dictionary<string, object?> current, Dictionary<string, object?> changes)
    {
        var count = current.Count;
        var delta = 0;
        foreach (var pair in changes)
        {
            var had = current.TryGetValue(pair.Key, out var old);
            if (had) delta -= SizeOf(pair.Key, old);
            if (pair.Value == null)
            {
                if (had) count--;
                continue;
            }
            if (!had) count++;
            delta += SizeOf(pair.Key, pair.Value);
        }
        return (count, delta);
    }
}

/// <summary>Token buckets keyed by address, for limits that follow an address across its connections and across the
/// shards of a node (so they are locked); idle keys are forgotten so a spoofed-address flood cannot grow the table.</summary>
internal sealed class AddressBuckets
{
    readonly Dictionary<string, RateLimiter> _buckets = [];

    public int Count
    {
        get { lock (_buckets) return _buckets.Count; }
    }

    public bool TryTake(string address, double now, double perSecond, double burst)
    {
        lock (_buckets)
        {
            if (!_buckets.TryGetValue(address, out var bucket)) bucket = new RateLimiter(burst, now);
            var taken = bucket.TryTake(now, perSecond, burst);
            _buckets[address] = bucket;
            return taken;
        }
    }

    /// <summary>Drops buckets that have refilled completely: they hold nothing an absent entry would not.</summary>
    public void Forget(double now, double perSecond, double burst)
    {
        lock (_buckets)
        {
            List<string>? full = null;
            foreach (var (address, bucket) in _buckets)
                if (bucket.IsFull(now, perSecond, burst)) (full ??= []).Add(address);
            if (full != null) foreach (var address in full) _buckets.Remove(address);
        }
    }
}
