/*
 * Runs a real server and client together under three ways of driving them: polled by hand on the
 * test thread, served by the server's RunAsync loop, and through the Rig with ThreadedUdp set. In
 * the first two the test must service the client itself, under a ten-second deadline, so a failure
 * ends in an assert and not in a hang. In the third the rig's RunUntil does the waiting.
 */
using Sketchfray.Net.Client;
using Sketchfray.Net.Protocol;
using Sketchfray.Net.Server;
using Sketchfray.Net.Tests.Support;

namespace Sketchfray.Net.Tests.Server;

/// <summary>Ways the service is hosted and reached: region codes, the background loop, LiteNetLib's own threads.</summary>
public class HostingTests
{
    [Fact]
    public void A_client_reaches_a_region_by_code_and_an_unknown_code_fails_cleanly()
    {
        using var server = new RoomServer(ServerConfig.ForTests("us", "eu"), log: (_, _) => { });
        server.Start();
        var heard = new Recorder();
        using var client = new RoomClient(new ClientSettings { Regions = server.RegionTable(), Log = (_, _) => { } }) { Listener = heard };

        // The failure shows twice: in the return value, and as a cause at the listener once
        // Dispatch has run. The same client connects below, so a failed try must leave it usable.
        Assert.False(client.ConnectToRegion("asia"));
        client.Dispatch();
        Assert.Equal([DisconnectCause.InvalidAddress], heard.Disconnects);

        Assert.True(client.ConnectToRegion("eu", "1", "user-eu"));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Both ends share this thread; without either call the handshake would stall until the
        // deadline.
        while (heard.ConnectedCount == 0 && DateTime.UtcNow < deadline)
        {
            client.Service();
            server.Poll();
            Thread.Sleep(1);
        }
        Assert.Equal(1, heard.ConnectedCount);
        Assert.Equal("eu", client.Region);
        Assert.Equal("user-eu", client.UserId);
    }

    [Fact]
    public async Task The_background_loop_serves_until_cancelled()
    {
        using var server = new RoomServer(ServerConfig.ForTests("us"), log: (_, _) => { });
        server.Start();
        using var stop = new CancellationTokenSource();
        var loop = server.RunAsync(stop.Token);
        var heard = new Recorder();
        using var client = new RoomClient(new ClientSettings { Log = (_, _) => { } }) { Listener = heard };
        client.Connect($"127.0.0.1:{server.Ports["us"]}");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!client.InRoom && DateTime.UtcNow < deadline)
        {
            client.Service();
            if (client.IsConnectedAndReady && !client.InRoom) client.CreateRoom("BACK");
            await Task.Delay(1);
        }
        Assert.True(client.InRoom);
        stop.Cancel();
        // A loop that ended as cancelled or faulted would throw here, and one that ran on would
        // time out.
        await loop.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(loop.IsCompleted);
    }

    [Fact]
    public void Rooms_work_the_same_with_LiteNetLibs_own_threads_on_the_server()
    {
        using var rig = Rig.Udp(c => c.ThreadedUdp = true);
        var host = rig.Host("Host", "THRD");
        var guest = rig.Guest("Guest", "THRD");
        guest.Client.RaiseEvent(13, ["Guest", 9], Receivers.All);
        rig.RunUntil("both hear it", () => host.Heard.Events.Count == 1 && guest.Heard.Events.Count == 1);
        Assert.Equal(2, host.Heard.Events[0].Sender);
    }
}
