namespace Sketchfray.Engine.Networking;

/// <summary>The default way to the room service: its UDP client on the settings' region table.</summary>
internal static class UdpLinks
{
    public static RoomLink? Factory(NetworkSession session, string region)
    {
        var r = session.Settings.FindRegion(region);
        if (r is null) return null;
        return ClientLink.Udp(session, r);
    }
}
