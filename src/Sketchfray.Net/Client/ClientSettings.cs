using Sketchfray.Net.Transport;

namespace Sketchfray.Net.Client;

/// <summary>How a <see cref="RoomClient"/> reaches the service and keeps time.</summary>
public sealed class ClientSettings
{
    /// <summary>Opens connections; null uses LiteNetLib UDP.</summary>
    public ITransportConnector? Connector { get; set; }

    /// <summary>Local seconds; null uses a stopwatch. Tests pass a virtual clock.</summary>
    public Func<double>? Clock { get; set; }

    /// <summary>Region codes to addresses for <see cref="RoomClient.ConnectToRegion"/>.</summary>
    public RegionTable Regions { get; set; } = RegionTable.Default;

    /// <summary>Seconds between clock pings once the clock has settled.</summary>
    public double PingInterval { get; set; } = 1.0;

    /// <summary>Receives this client's log lines; null writes to standard error.</summary>
    public Action<NetLogLevel, string>? Log { get; set; }
}
