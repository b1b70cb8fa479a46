using Sketchfray.Net.Protocol;
using Sketchfray.Net.Tests.Support;

namespace Sketchfray.Net.Tests.Server;

/// <summary>A region spread over shards, each on its own socket and thread: rooms land on every shard, a join always
/// reaches its room's shard, and codes and return codes behave as on one server.</summary>
public class ShardTests
{
    static readonly string[] Codes = ["ABCD", "BCDE", "CDEF", "DEFG", "EFGH", "FGHJ", "GHJK", "HJKL", "JKLM", "KLMN", "LMNO", "MNOP"];

    [Fact]
    public void Rooms_spread_over_the_shards_and_every_join_reaches_its_room()
    {
        using var rig = new ServiceRig(shards: 4);
        var ports = rig.Service.Shards.Select(s => s.Ports["us"]).ToArray();
        Assert.Equal(4, ports.Distinct().Count());

        var hosts = Codes.Select(code => rig.Host($"Host {code}", code)).ToArray();
        var guests = Codes.Select(code => rig.Guest($"Guest {code}", code)).ToArray();
        rig.RunUntil("every shard's count is current", () => rig.Service.RoomCount == Codes.Length);
        Assert.All(rig.Service.Shards, shard => Assert.InRange(shard.RoomCountSnapshot, 2, 4));

        for (var i = 0; i < Codes.Length; i++)
        {
            Assert.Equal(2, guests[i].Client.CurrentRoom!.PlayerCount);
            // The guest moved to the room's shard; the host was placed there when it created the room.
            Assert.Equal(hosts[i].Client.Address, guests[i].Client.Address);
            guests[i].Client.RaiseEvent(13, [Codes[i]], Receivers.Others);
        }
        rig.RunUntil("every host hears its own guest", () => hosts.All(h => h.Heard.Events.Count == 1));
        for (var i = 0; i < Codes.Length; i++) Assert.Equal(Codes[i], hosts[i].Heard.Events[0].Payload[0]);
        Assert.Equal([1], hosts.Select(h => h.Heard.ConnectedCount).Distinct());
        Assert.Empty(rig.Errors);
    }

    public static TheoryData<string, Func<ServiceRig, Player>, short> Refusals => new()
    {
        { "a taken code", rig => { var p = rig.Connect("Twin"); p.Client.CreateRoom("ABCD"); return p; }, ErrorCode.GameIdAlreadyExists },
        { "no such room", rig => { var p = rig.Connect("Lost"); p.Client.JoinRoom("ZZZZ"); return p; }, ErrorCode.GameDoesNotExist },
        { "a full room", rig => { var p = rig.Connect("Third"); p.Client.JoinRoom("FULL"); return p; }, ErrorCode.GameFull },
        { "a closed room", rig => { var p = rig.Connect("Late"); p.Client.JoinRoom("SHUT"); return p; }, ErrorCode.GameClosed },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void Return_codes_are_those_of_one_server_wherever_the_room_lives(string why, Func<ServiceRig, Player> attempt, short expected)
    {
        using var rig = new ServiceRig(shards: 3);
        rig.Host("Host", "ABCD");
        rig.Host("Owner", "FULL", new RoomOptions { MaxPlayers = 2 });
        rig.Guest("Second", "FULL");
        var closer = rig.Host("Closer", "SHUT");
        closer.Client.SetRoomFlags(isOpen: false);
        rig.RunUntil("the room is closed", () => !closer.Client.CurrentRoom!.IsOpen);

        var player = attempt(rig);
        rig.RunUntil($"the answer to {why}", () => player.Heard.Failures.Count == 1);
        Assert.Equal(expected, player.Heard.Failures[0].Code);
        Assert.False(player.Client.InRoom);
        Assert.True(player.Client.IsConnectedAndReady);
    }

    [Fact]
    public void A_guest_of_a_room_whose_host_left_still_finds_it_on_its_shard()
    {
        using var rig = new ServiceRig(shards: 4);
        var hosts = Codes.Take(6).Select(code => rig.Host($"Host {code}", code, new RoomOptions { EmptyRoomTtl = 2000 })).ToArray();
        foreach (var host in hosts) host.Client.LeaveRoom();
        rig.RunUntil("the hosts are out", () => hosts.All(h => !h.Client.InRoom));
        foreach (var code in Codes.Take(6))
        {
            var guest = rig.Guest($"Guest {code}", code);
            Assert.Equal(1, guest.Client.CurrentRoom!.PlayerCount);
            Assert.True(guest.Client.IsMasterClient);
        }
    }
}
