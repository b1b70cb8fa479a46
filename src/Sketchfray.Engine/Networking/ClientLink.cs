namespace Sketchfray.Engine.Networking;

/// <summary>The session's link over the room service's client connection.</summary>
internal sealed partial class ClientLink
{
    public static RoomLink Udp(NetworkSession session, NetworkRegion region) =>
        throw new NotSupportedException($"the room service client for {region.Code} ({region.Host}:{region.Port}) is not built in yet");
}
