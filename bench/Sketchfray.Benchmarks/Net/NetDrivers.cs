/*
 * Binds the network benchmarks' command names to their entry points when the module loads, so they
 * are in place before Program calls Drivers.TryRun with the command line.
 */
using System.Runtime.CompilerServices;

namespace Sketchfray.Benchmarks.Net;

static class NetDrivers
{
    [ModuleInitializer]
    internal static void Register()
    {
        Drivers.Register("net-roundtrip", RoundTripDriver.Run);
        Drivers.Register("net-load", LoadDriver.Run);
        Drivers.Register("net-load-server", InProcessServer.RunAsChild);
        Drivers.Register("net-bare-relay", BareRelay.RunAsChild);
        Drivers.Register("net-late-join", ScaleDrivers.LateJoin);
        Drivers.Register("net-idle-memory", ScaleDrivers.IdleMemory);
    }
}
