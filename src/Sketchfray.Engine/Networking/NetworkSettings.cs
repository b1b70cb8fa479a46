using Sketchfray.Net.Client;

namespace Sketchfray.Engine.Networking;

/// <summary>One region of the room service: its code and UDP endpoint.</summary>
public sealed record NetworkRegion(string Code, string Host, int Port);

/// <summary>
/// How a world reaches the room service: the region table, the region to use, the application version and
/// the user id. Set per world (<c>world.Set(new NetworkSettings { ... })</c>); the defaults reach a service on
/// this machine with the embedded region table.
/// </summary>
public sealed class NetworkSettings
{
    /// <summary>The default embedded table: three regions on loopback ports.</summary>
    public static IReadOnlyList<NetworkRegion> DefaultRegions { get; } =
        Array.ConvertAll(RegionTable.DefaultPorts, static r => new NetworkRegion(r.Code, "127.0.0.1", r.Port));

    public List<NetworkRegion> Regions { get; set; } = [.. DefaultRegions];

    /// <summary>The region used when no fixed region is set.</summary>
    public string DefaultRegion { get; set; } = "us";

    /// <summary>When set, ConnectUsingSettings connects to this region instead of the default one.</summary>
    public string? FixedRegion { get; set; }

    /// <summary>Rooms are kept apart per application version; a client's GameVersion overrides it when set.</summary>
    public string AppVersion { get; set; } = "1";

    /// <summary>The user id to connect with; empty lets the service assign one.</summary>
    public string UserId { get; set; } = "";

    /// <summary>Replaces the host of every region (a service on another machine).</summary>
    public void UseHost(string host)
    {
        for (var i = 0; i < Regions.Count; i++) Regions[i] = Regions[i] with { Host = host };
    }

    internal RegionTable ToRegionTable()
    {
        var table = new RegionTable();
        foreach (var r in Regions) table.Set(r.Code, $"{r.Host}:{r.Port}");
        return table;
    }

    public NetworkRegion? FindRegion(string code)
    {
        foreach (var r in Regions) if (string.Equals(r.Code, code, StringComparison.OrdinalIgnoreCase)) return r;
        return null;
    }
}
