/*
 * Runs a service of several shards through ServiceRig and checks that players cannot tell it from
 * a single server. ShardTests covers placement of rooms, refusals, rooms outliving their host, the
 * connection allowance shared between shards, and the loss of the room directory, which
 * FlakyDirectory simulates. NodeEndpointTests reads the same service over HTTP. Shard counts reach
 * the service with a delay, so tests wait for the total before they compare counts or scrape
 * metrics.
 */
using Sketchfray.Net.Protocol;
using Sketchfray.Net.Server;
using Sketchfray.Net.Tests.Support;

namespace Sketchfray.Net.Tests.Server;

/// <summary>A region spread over shards, each on its own socket and thread: rooms land on every shard, a join always
/// reaches its room's shard, and codes and return codes behave as on one server.</summary>
public class ShardTests
{
    /// <summary>
    /// Twelve codes over four shards average three rooms each, and the spread test accepts two to
    /// four. Editing this list can change the spread, and the test that takes the first six uses it
    /// as well.
    /// </summary>
    static readonly string[] Codes = ["ABCD", "BCDE", "CDEF", "DEFG", "EFGH", "FGHJ", "GHJK", "HJKL", "JKLM", "KLMN", "LMNO", "MNOP"];

    [Fact]
    public void Rooms_spread_over_the_shards_and_every_join_reaches_its_room()
    {
        using var rig = new ServiceRig(shards: 4);
        var ports = rig.Service.Shards.Select(s => s.Ports["us"]).ToArray();
        // Distinct ports show that each shard listens on a socket of its own.
        Assert.Equal(4, ports.Distinct().Count());

        var hosts = Codes.Select(code => rig.Host($"Host {code}", code)).ToArray();
        var guests = Codes.Select(code => rig.Guest($"Guest {code}", code)).ToArray();
        // The per-shard figures below are snapshots that may lag, so wait until their total has
        // reached twelve.
        rig.RunUntil("every shard's count is current", () => rig.Service.RoomCount == Codes.Length);
        Assert.All(rig.Service.Shards, shard => Assert.InRange(shard.RoomCountSnapshot, 2, 4));

        for (var i = 0; i < Codes.Length; i++)
        {
            Assert.Equal(2, guests[i].Client.CurrentRoom!.PlayerCount);
            // The guest moved to the room's shard; the host was placed there when it created the room.
            Assert.Equal(hosts[i].Client.Address, guests[i].Client.Address);
            // The payload carries the room's own code, so an event delivered to the wrong room
            // would show up as a mismatch and not just as a count.
            guests[i].Client.RaiseEvent(13, [Codes[i]], Receivers.Others);
        }
        rig.RunUntil("every host hears its own guest", () => hosts.All(h => h.Heard.Events.Count == 1));
        for (var i = 0; i < Codes.Length; i++) Assert.Equal(Codes[i], hosts[i].Heard.Events[0].Payload[0]);
        // Being moved to another shard must not look like a second connect to the player, so the
        // one distinct value allowed is 1.
        Assert.Equal([1], hosts.Select(h => h.Heard.ConnectedCount).Distinct());
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Each row holds a delegate because the rig does not exist yet when the data is built. The
    /// delegate runs after the test has set up its rooms: ABCD is taken, FULL holds two of two,
    /// SHUT is closed, and ZZZZ is not created. It returns without waiting for the answer.
    /// </summary>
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
        // The close must have taken effect before the attempt, or the late joiner could still be
        // let in.
        rig.RunUntil("the room is closed", () => !closer.Client.CurrentRoom!.IsOpen);

        var player = attempt(rig);
        rig.RunUntil($"the answer to {why}", () => player.Heard.Failures.Count == 1);
        Assert.Equal(expected, player.Heard.Failures[0].Code);
        // A refusal must leave the client outside a room yet still connected and able to try
        // again.
        Assert.False(player.Client.InRoom);
        Assert.True(player.Client.IsConnectedAndReady);
    }

    [Fact]
    public void A_guest_of_a_room_whose_host_left_still_finds_it_on_its_shard()
    {
        using var rig = new ServiceRig(shards: 4);
        // EmptyRoomTtl keeps a room alive after its last player leaves. It has to outlast the wait
        // below and the six joins that follow one after another.
        var hosts = Codes.Take(6).Select(code => rig.Host($"Host {code}", code, new RoomOptions { EmptyRoomTtl = 2000 })).ToArray();
        foreach (var host in hosts) host.Client.LeaveRoom();
        rig.RunUntil("the hosts are out", () => hosts.All(h => !h.Client.InRoom));
        foreach (var code in Codes.Take(6))
        {
            var guest = rig.Guest($"Guest {code}", code);
            // A count of one shows the host is really gone, and as the sole player the guest must
            // have become master.
            Assert.Equal(1, guest.Client.CurrentRoom!.PlayerCount);
            Assert.True(guest.Client.IsMasterClient);
        }
    }

    [Fact]
    public void An_address_holds_one_connection_allowance_over_every_shard_of_a_region()
    {
        // Two attempts on each of two shards make four, against a cap of three. If shards counted
        // separately, each would see two and admit both, so exactly three connections prove a
        // shared count.
        using var rig = new ServiceRig(shards: 2, c => c.MaxConnectionsPerAddress = 3);
        // A second loopback address gives these peers an allowance of their own, so the ordinary
        // host can still connect afterwards.
        var from = System.Net.IPAddress.Parse("127.0.0.2");
        var raws = rig.Service.Shards.SelectMany(shard => Enumerable.Range(0, 2).Select(_ =>
            new RawPeer(new Sketchfray.Net.Transport.LiteNetConnector { LocalAddress = from }, $"127.0.0.1:{shard.Ports["us"]}"))).ToList();
        try
        {
            rig.RunUntil("every attempt is settled", () =>
            {
                // These peers are not registered with the rig, so the condition pumps them itself
                // each time it is evaluated.
                foreach (var raw in raws) raw.Pump();
                return raws.All(r => r.Connected || r.Closed);
            });
            Assert.Equal(3, raws.Count(r => r.Connected && !r.Closed));
            var host = rig.Host("Host", "ABCD");
            Assert.True(host.Client.InRoom);
        }
        finally
        {
            foreach (var raw in raws) raw.Dispose();
        }
    }

    /// <summary>
    /// Passes calls to a LocalRoomDirectory until Down is set, then makes Claim, OwnerOf and
    /// Release throw IOException. Refresh does nothing in either state, so an outage shows through
    /// those three calls alone.
    /// </summary>
    sealed class FlakyDirectory : IRoomDirectory
    {
        readonly LocalRoomDirectory _inner = new();
        /// <summary>
        /// Volatile because the test sets it while shards, running on their own threads, read it.
        /// </summary>
        public volatile bool Down;
        T Up<T>(Func<T> call) => Down ? throw new IOException("connection refused") : call();
        public string Claim(string key, string owner) => Up(() => _inner.Claim(key, owner));
        public string? OwnerOf(string key) => Up(() => _inner.OwnerOf(key));
        /// <summary>
        /// The 0 merely gives the lambda a result, since Up expects a function that returns a
        /// value.
        /// </summary>
        public void Release(string key, string owner) => Up(() => { _inner.Release(key, owner); return 0; });
        public void Refresh(IReadOnlyCollection<string> keys, string owner) { }
        public double RefreshSeconds => 0;
    }

    [Fact]
    public void Without_its_directory_a_node_makes_no_rooms_but_keeps_the_ones_it_runs()
    {
        var directory = new FlakyDirectory();
        using var rig = new ServiceRig(shards: 2, directory: directory);
        var host = rig.Host("Host", "ABCD");
        var guest = rig.Guest("Guest", "ABCD");
        // Set after the host and guest are in, so their room was claimed while the directory still
        // answered.
        directory.Down = true;

        var creator = rig.Connect("Creator");
        creator.Client.CreateRoom("WXYZ");
        var joiner = rig.Connect("Joiner");
        joiner.Client.JoinRoom("QRST");
        rig.RunUntil("both are answered", () => creator.Heard.Failures.Count == 1 && joiner.Heard.Failures.Count == 1);
        // The join gets InvalidOperation and not GameDoesNotExist, because without the directory
        // nobody can tell whether the room exists.
        Assert.Equal([ErrorCode.InvalidOperation, ErrorCode.InvalidOperation], new[] { creator.Heard.Failures[0].Code, joiner.Heard.Failures[0].Code });
        Assert.True(creator.Client.IsConnectedAndReady && joiner.Client.IsConnectedAndReady);

        guest.Client.RaiseEvent(13, ["still here"], Receivers.Others);
        rig.RunUntil("the running room goes on", () => host.Heard.Events.Count == 1);
        Assert.Contains(rig.Errors, e => e.Contains("directory unreachable"));
    }
}

/// <summary>The node's web face for a fleet manager: health, readiness that follows draining, and the metrics.</summary>
public class NodeEndpointTests
{
    [Fact]
    public async Task Readiness_follows_draining_and_the_metrics_count_rooms_peers_and_refusals()
    {
        // With one room per address per minute, creating ABCD uses up the allowance and EFGH is
        // refused. The guest keeps ABCD alive when the host leaves, so the metrics should show one
        // room, two peers and one refusal.
        using var rig = new ServiceRig(shards: 2, c => { c.WebBindAddress = "127.0.0.1"; c.MaxRoomsPerAddressPerMinute = 1; });
        // Port 0 lets the system choose a free port, which is read back from web.Port.
        await using var web = await WebEndpoints.StartAsync(rig.Service, 0);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{web.Port}") };
        var host = rig.Host("Host", "ABCD");
        rig.Guest("Guest", "ABCD");
        host.Client.LeaveRoom();
        rig.RunUntil("the host is out", () => host.Client.IsConnectedAndReady);
        host.Client.CreateRoom("EFGH");
        rig.RunUntil("the address's second room in a minute is refused, whichever shard it reaches", () => host.Heard.Failures.Count == 1);
        Assert.Equal(ErrorCode.OverLimit, host.Heard.Failures[0].Code);
        rig.RunUntil("the shards' counts are current", () => rig.Service.PeerCount == 2);

        Assert.Equal("ok\n", await http.GetStringAsync("/healthz"));
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync("/readyz")).StatusCode);
        var metrics = await http.GetStringAsync("/metrics");
        Assert.Equal(1, SumOf(metrics, "sketchfray_rooms"));
        Assert.Equal(2, SumOf(metrics, "sketchfray_peers"));
        Assert.Contains("sketchfray_drops_total{reason=\"RoomsPerAddress\"} 1", metrics);
        Assert.True(SumOf(metrics, "sketchfray_messages_in_total") > 0);
        Assert.Contains("sketchfray_draining 0", metrics);

        rig.Service.BeginDraining();
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, (await http.GetAsync("/readyz")).StatusCode);
        Assert.Contains("sketchfray_draining 1", await http.GetStringAsync("/metrics"));
    }

    /// <summary>
    /// Adds up the samples of one metric across its label sets: values 1 and 2 under two shard
    /// labels give 3. Requiring a brace or space after the name keeps out metrics whose longer
    /// names start the same way. The value must be the last field on its line, and a metric that is
    /// absent sums to 0.
    /// </summary>
    static double SumOf(string metrics, string name) => metrics.Split('\n')
        .Where(line => line.StartsWith(name + "{", StringComparison.Ordinal) || line.StartsWith(name + " ", StringComparison.Ordinal))
        .Sum(line => double.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
}
