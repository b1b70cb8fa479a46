namespace Sketchfray.Net.Client;

/// <summary>Region codes and the server address of each.</summary>
public sealed class RegionTable
{
    /// <summary>Default UDP ports of the embedded regions, in the order "us", "usw", "eu".</summary>
    public static readonly (string Code, int Port)[] DefaultPorts = [("us", 27450), ("usw", 27451), ("eu", 27452)];

    readonly Dictionary<string, string> _addresses = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The embedded service on this machine: "us", "usw" and "eu" on three loopback ports.</summary>
    public static RegionTable Default
    {
        get
        {
            var table = new RegionTable();
            foreach (var (code, port) in DefaultPorts) table.Set(code, $"127.0.0.1:{port}");
            return table;
        }
    }

    /// <summary>Sets or replaces a region's address.</summary>
    public RegionTable Set(string code, string address)
    {
        _addresses[code] = address;
        return this;
    }

    /// <summary>The address of a region, or null.</summary>
    public string? AddressOf(string code) => _addresses.GetValueOrDefault(code);

    /// <summary>The region codes.</summary>
    public IEnumerable<string> Codes => _addresses.Keys;
}
