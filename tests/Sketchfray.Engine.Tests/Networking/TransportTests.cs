/*
 * Plays a room of two clients, a host and a phone, first over the fixture's network with loss and
 * delay and then over UDP. Both tests join the clients with the same code, wait until two players
 * are seen, send from the host, and run the clock until the result shows on the phone. The order
 * matters, because the sends below rely on both players being in the room.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using static Sketchfray.Engine.Tests.Networking.RoomFixture;

namespace Sketchfray.Engine.Tests.Networking;

/// <summary>The same room play over a poor in-memory network and over real loopback UDP.</summary>
public sealed class TransportTests
{
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.2, 100)] // a phone on poor wi-fi
    public void Calls_stay_in_order_and_streams_catch_up_on_a_lossy_network(double loss, int delayMs)
    {
        using var f = new RoomFixture(loss, delayMs);
        var host = f.Client("The Artist");
        var phone = f.Client("Ada");
        f.Bed.Join(host, Code);
        f.Bed.Join(phone, Code);
        f.Bed.RunUntilAllSee(2, host, phone);

        var pen = In(host, () => Network.Instantiate("Pen", Vector3.Zero, Quaternion.Identity))!;
        In(host, () =>
        {
            // The twenty calls go out without a step between them, so a call lost or delivered
            // late would show as a gap or a swap in the ordered comparison below.
            for (var i = 0; i < 20; i++) View(host).RPC("Say", RpcTarget.Others, "stroke", i);
        });
        var id = pen.GetComponent<NetworkView>()!.ViewID;
        f.RunUntil("every call arrived", () => Probe(phone).calls.Count == 20);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"stroke {i}"), Probe(phone).calls);

        pen.transform.position = new Vector3(0, 1, 2);
        // Until the phone has its copy of the pen, GetView gives null, the comparison is false and
        // the wait goes on.
        f.RunUntil("the stream caught up", () => Session(phone).GetView(id)?.transform.position == new Vector3(0, 1, 2));
        Assert.Empty(f.Errors(phone));
    }

    [Fact]
    public void A_room_works_over_real_udp()
    {
        var party = new Lockstep();
        using var bed = NetworkTestBed.Udp(party, "us");
        var host = bed.AddClient("The Artist");
        var phone = bed.AddClient("Ada");
        // Each client registers and loads the scene for itself, and view ID 1 on both sides ties
        // the two managers together.
        foreach (var w in new[] { host, phone })
            w.Scenes.Register("Lobby", _ =>
            {
                var manager = new GameObject("Manager");
                manager.Add<NetworkView>().ViewID = 1;
                manager.Add<Probe>();
            });
        host.Scenes.LoadNow("Lobby");
        phone.Scenes.LoadNow("Lobby");

        bed.Join(host, Code);
        bed.Join(phone, Code);
        bed.RunUntilAllSee(2, host, phone);
        In(host, () => View(host).RPC("Say", RpcTarget.AllBuffered, "over udp", 1));
        In(phone, () => Network.RaiseEvent(13, ["Ada", 30], Receivers.MasterClient));
        party.RunUntil("both messages arrived", () => Probe(phone).calls.Count == 1 && Probe(host).heard.Any(h => h.StartsWith("event 13")), 10);
        Assert.Equal(["over udp 1"], Probe(phone).calls);
        Assert.Equal("us", Session(phone).CloudRegion);
    }
}
