/*
 * Holds the server to its configured limits on property size, room lifetimes, room creation,
 * connections, web forwards and log lines. Most tests follow one path: build a Rig with small
 * limits, put an ordinary host in a room, push past a limit, then check the refusal, the server's
 * counters and the host's room. Raw peers send protocol messages directly, without a RoomClient in
 * between. RunUntil drives both ends until its condition holds, so the order of waits decides what
 * the later asserts prove. The last test needs no server: it feeds the log route with a clock of
 * its own.
 */
using System.Net;
using Sketchfray.Net.Protocol;
using Sketchfray.Net.Server;
using Sketchfray.Net.Tests.Support;
using Sketchfray.Net.Transport;

namespace Sketchfray.Net.Tests.Server;

/// <summary>Each bound of the service against the attack it stops: what the attacker gets, and that honest players in
/// the same room and in other rooms see no change. Over loopback UDP; 127.0.0.2 stands for the attacker's machine.</summary>
public class LimitTests
{
    /// <summary>
    /// A second loopback address, so that limits kept per address count these peers apart from the
    /// rig's ordinary players.
    /// </summary>
    static readonly IPAddress Elsewhere = IPAddress.Parse("127.0.0.2");

    /// <summary>
    /// Returns a peer that has passed both stages: the transport connection, then a ConnectMessage
    /// answered by a ConnectedMessage. The pump is added before the first wait, since the rig moves
    /// the peer's traffic through it while waiting.
    /// </summary>
    static RawPeer RawConnected(Rig rig, IPAddress? from = null, string user = "raw-user")
    {
        var raw = RawPeer.Open(rig, from);
        rig.AddPump(raw.Pump);
        rig.RunUntil("raw peer connected", () => raw.Connected);
        raw.Send(new ConnectMessage("1", user, "Raw"));
        rig.RunUntil("raw peer accepted", () => raw.Received.OfType<ConnectedMessage>().Any());
        return raw;
    }

    /// <summary>
    /// Builds keys k0, k1 and so on, each holding a string of bytesEach characters. Keys(4096)
    /// overfills by number of keys with one character each; Keys(3, 7_000) overfills by size, with
    /// 21,000 characters under three keys.
    /// </summary>
    static Dictionary<string, object?> Keys(int count, int bytesEach = 1) =>
        Enumerable.Range(0, count).ToDictionary(i => $"k{i}", object? (_) => new string('x', bytesEach));

    /// <summary>
    /// Each row holds a label, a change to the configuration and a function that builds the write.
    /// It is a function because the actor number is known only after the raw peer has joined. In
    /// the rows with a room budget of 20,000, the 3 x 7,000 = 21,000 characters go past it.
    /// </summary>
    public static TheoryData<string, Action<ServerConfig>, Func<int, Message>> OverfillingWrites => new()
    {
        { "4,096 new player keys", _ => { }, actor => new PlayerPropertiesMessage(actor, Keys(4096), null, 0) },
        { "player bytes", _ => { }, actor => new PlayerPropertiesMessage(actor, Keys(3, 12_000), null, 0) },
        { "4,096 new room keys", _ => { }, _ => new RoomPropertiesMessage(Keys(4096), 0) },
        { "room bytes", _ => { }, _ => new RoomPropertiesMessage(Keys(5, 14_000), 0) },
        { "player write past the room's budget", c => c.MaxRoomCacheBytes = 20_000, actor => new PlayerPropertiesMessage(actor, Keys(3, 7_000), null, 0) },
        { "room write past the room's budget", c => c.MaxRoomCacheBytes = 20_000, _ => new RoomPropertiesMessage(Keys(3, 7_000), 0) },
    };

    /// <summary>
    /// Refused whole means that no key of the write is stored or relayed, even those that would
    /// have fitted on their own.
    /// </summary>
    [Theory, MemberData(nameof(OverfillingWrites))]
    public void A_property_write_that_overfills_is_refused_whole_and_the_room_stays_joinable(string attack, Action<ServerConfig> configure, Func<int, Message> write)
    {
        using var rig = Rig.Udp(configure);
        // The attacker hosts, so it is allowed to write both its own and the room's properties.
        var raw = RawConnected(rig);
        // One room property and one player property are stored beforehand, so a write applied in
        // part would show beside them in the comparisons below.
        raw.Send(new CreateRoomMessage("FILL", new RoomOptions { CustomRoomProperties = new() { ["round"] = 1 } }, "Raw",
            new() { ["score"] = 5 }));
        rig.RunUntil("raw peer in the room", () => raw.Received.OfType<JoinedRoomMessage>().Any());
        var rawActor = raw.Received.OfType<JoinedRoomMessage>().Single().LocalActor;
        var guest = rig.Guest("Guest", "FILL");
        var elsewhere = rig.Host("Other", "ELSE");

        raw.Send(write(rawActor));
        // Sent after the write by the same peer, so when the guest hears it the server has already
        // dealt with the write. Without this marker the empty checks below could pass just because
        // they ran too early.
        raw.Send(new RaiseEventMessage(13, ["after"], Receivers.Others, true, null, 0));
        rig.RunUntil($"the guest hears the event after the {attack}", () => guest.Heard.Events.Count == 1);

        var refusal = raw.Received.OfType<OperationFailedMessage>().Single();
        Assert.Equal((OperationCode.Properties, ErrorCode.OverLimit), (refusal.Operation, refusal.Code));
        Assert.Empty(guest.Heard.PlayerProps);
        Assert.Empty(guest.Heard.RoomProps);
        // Late joins after the refusal, so its view of the room comes from what the server stored
        // and not from messages relayed earlier.
        var late = rig.Guest("Late", "FILL");
        var room = late.Client.CurrentRoom!;
        Assert.Equal(new Dictionary<string, object?> { ["round"] = 1 }, room.Properties);
        Assert.Equal(new Dictionary<string, object?> { ["score"] = 5 }, room.GetPlayer(rawActor)!.Properties);

        // A small write by another player must still fit, which shows that the refused one was not
        // charged to the room.
        guest.Client.SetPlayerProperties(guest.Actor, new() { ["score"] = 7 });
        rig.RunUntil("a small write still lands", () => late.Heard.PlayerProps.Count == 1);
        Assert.Empty(elsewhere.Heard.PlayerProps);
        Assert.Single(rig.Warnings, w => w.Contains("refused"));
    }

    /// <summary>
    /// The limits are 3000 ms for players and 2000 ms for the empty room, and the two treat
    /// negative values differently. A player TTL of -1 counts as endless and becomes 3000, while an
    /// empty-room TTL of -5 becomes 0. In the last row 1000 and 1500 lie within the limits and stay
    /// as they are.
    /// </summary>
    [Theory]
    [InlineData(-1, int.MaxValue, 3000, 2000)]      // "forever" and 25 days
    [InlineData(int.MaxValue, -5, 3000, 0)]
    [InlineData(1000, 1500, 1000, 1500)]            // within bounds: kept as asked
    public void Time_to_lives_are_clamped_to_the_configured_maxima(int playerTtl, int emptyTtl, int expectedPlayerTtl, int expectedEmptyTtl)
    {
        using var rig = Rig.InMemory(configure: c => { c.MaxPlayerTtlMs = 3000; c.MaxEmptyRoomTtlMs = 2000; });
        var host = rig.Host("Host", "TTLS", new RoomOptions { PlayerTtl = playerTtl, EmptyRoomTtl = emptyTtl });
        Assert.Equal((expectedPlayerTtl, expectedEmptyTtl), (host.Client.CurrentRoom!.PlayerTtl, host.Client.CurrentRoom.EmptyRoomTtl));

        host.Client.LeaveRoom(becomeInactive: true);
        rig.RunUntil("the host is out", () => !host.Client.InRoom);
        // Waits for the longer TTL plus 300 ms: 3.3 s in the first row. That is less than 3000 +
        // 2000 ms, so the test counts on the two periods overlapping, not on one starting after
        // the other.
        rig.RunFor((Math.Max(expectedPlayerTtl, expectedEmptyTtl) + 300) / 1000.0);
        var prober = rig.Connect("Prober");
        prober.Client.JoinRoom("TTLS");
        rig.RunUntil("the join is answered", () => prober.Heard.Failures.Count == 1);
        Assert.Equal(ErrorCode.GameDoesNotExist, prober.Heard.Failures[0].Code);
    }

    /// <summary>
    /// The expected count is the smaller of the address limit and what the connections may create
    /// together. Row one: one connection may create 3 of its 20. Row two: 4 x 3 = 12, cut to 6 by
    /// the address. Row three: 16 x 5 = 80, cut to 10.
    /// </summary>
    [Theory]
    [InlineData(1, 20, 3, 100, 3)]     // one connection: its own allowance
    [InlineData(4, 5, 3, 6, 6)]        // several connections of one address share the address's allowance
    [InlineData(16, 5, 100, 10, 10)]   // the flood that once filled a region
    public void Room_creation_is_held_to_its_rate_per_connection_and_per_address(int attackers, int roomsEach, int perPeer, int perAddress, int expectCreated)
    {
        using var rig = Rig.Udp(c => { c.MaxRoomsPerPeerPerMinute = perPeer; c.MaxRoomsPerAddressPerMinute = perAddress; });
        var honest = rig.Host("Host", "HOME");
        var peers = Enumerable.Range(0, attackers).Select(i => RawConnected(rig, Elsewhere, $"attacker-{i}")).ToList();
        for (var i = 0; i < attackers; i++)
            for (var k = 0; k < roomsEach; k++)
            {
                peers[i].Send(new CreateRoomMessage($"R{i}-{k}", new RoomOptions { EmptyRoomTtl = int.MaxValue, PlayerTtl = -1 }, "Raw", []));
                // Leaving after each create means the next one comes from a peer outside any room,
                // so a refusal can be put down to the rate. The long TTLs ask for the rooms to
                // stay after their creator has gone.
                peers[i].Send(new LeaveRoomMessage(false));
            }
        // A create is answered either by a join or by a failure. Failures are filtered by
        // operation so that an answer to one of the leaves is not taken for an answer to a create.
        int Answered() => peers.Sum(p => p.Received.OfType<JoinedRoomMessage>().Count()
            + p.Received.OfType<OperationFailedMessage>().Count(f => f.Operation == OperationCode.CreateRoom));
        rig.RunUntil("every create is answered", () => Answered() == attackers * roomsEach);

        var created = peers.Sum(p => p.Received.OfType<JoinedRoomMessage>().Count());
        var refused = peers.SelectMany(p => p.Received.OfType<OperationFailedMessage>()).Where(f => f.Operation == OperationCode.CreateRoom).ToList();
        Assert.Equal(expectCreated, created);
        Assert.All(refused, f => Assert.Equal(ErrorCode.OverLimit, f.Code));
        // Which of the two limits refuses a given create can depend on the order of arrival, so
        // just their sum is fixed: in row two, 20 - 6 = 14.
        Assert.Equal(attackers * roomsEach - expectCreated,
            rig.Server.Refusals.Count(Refusal.RoomsPerPeer) + rig.Server.Refusals.Count(Refusal.RoomsPerAddress));
        // One or two lines must cover all the refusals, 70 of them in the last row, so a flood of
        // requests does not become a flood of log lines.
        Assert.InRange(rig.Warnings.Count(w => w.Contains("refused (RoomsPer")), 1, 2);

        // The honest machine keeps its own allowance: its host still has its room, a friend joins, another hosts.
        var friend = rig.Guest("Friend", "HOME");
        Assert.Equal(2, friend.Client.CurrentRoom!.PlayerCount);
        var neighbour = rig.Host("Neighbour", "NEXT");
        Assert.True(neighbour.Client.InRoom);
        Assert.True(honest.Client.InRoom);
    }

    [Fact]
    public void One_address_holds_only_its_connection_allowance_and_a_freed_slot_is_reused()
    {
        using var rig = Rig.Udp(c => c.MaxConnectionsPerAddress = 3);
        var host = rig.Host("Host", "CONN");
        var raws = Enumerable.Range(0, 6).Select(_ => RawPeer.Open(rig, Elsewhere)).ToList();
        foreach (var raw in raws) rig.AddPump(raw.Pump);
        // A peer may connect and be closed later, so the wait accepts either state and the count
        // below asks for connected and not closed.
        rig.RunUntil("every attempt is settled", () => raws.All(r => r.Connected || r.Closed));

        Assert.Equal(3, raws.Count(r => r.Connected && !r.Closed));
        // The counter has just a lower bound, while the warning must appear once however many
        // refusals were counted.
        Assert.True(rig.Server.Refusals.Count(Refusal.ConnectionsPerAddress) >= 3);
        Assert.Single(rig.Warnings, w => w.Contains("ConnectionsPerAddress"));
        var lines = new List<string>();
        var turnedAway = Player.Make("Turned away", new Sketchfray.Net.Client.ClientSettings
        {
            Connector = new LiteNetConnector { LocalAddress = Elsewhere }, Log = (_, line) => lines.Add(line),
        });
        turnedAway.Client.Connect(rig.Address);
        // This client was not made through the rig's Host, Guest or Connect, so the condition
        // services it on each check; its disconnect is delivered that way.
        rig.RunUntil("the fourth client is turned away", () =>
        {
            turnedAway.Client.Service();
            return turnedAway.Heard.Disconnects.Count == 1;
        });
        Assert.Equal(DisconnectCause.ConnectionFailed, turnedAway.Heard.Disconnects[0]);
        Assert.Contains(lines, l => l.Contains("too many connections from this address"));
        turnedAway.Client.Dispose();
        var guest = rig.Guest("Guest", "CONN");
        Assert.Equal(2, guest.Client.CurrentRoom!.PlayerCount);

        var holder = raws.First(r => r.Connected && !r.Closed);
        holder.Dispose();
        // Four peers remain: host and guest, plus two of the three held from the other address.
        // The wait is needed because a new attempt made before the slot is released would be
        // refused.
        rig.RunUntil("the server lets the holder go", () => rig.Server.PeerCount == 2 + 2);
        var next = RawPeer.Open(rig, Elsewhere);
        rig.AddPump(next.Pump);
        rig.RunUntil("a new connection from that address is accepted", () => next.Connected || next.Closed);
        Assert.False(next.Closed);
        Assert.True(host.Client.InRoom);
    }

    /// <summary>
    /// Holds each forward until the gate opens, so the test decides how long requests stay in
    /// flight. Started counts the requests that got past the server's limits.
    /// </summary>
    sealed class GatedForwarder : IWebForwarder
    {
        /// <summary>
        /// Continuations run asynchronously so that SetResult does not run the waiting forwards
        /// inline on the test thread.
        /// </summary>
        public readonly TaskCompletionSource Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Started;

        public async Task<(int Code, string Body)> ForwardAsync(WebForwardRequest request)
        {
            Interlocked.Increment(ref Started);
            await Gate.Task.ConfigureAwait(false);
            return (200, "ok " + request.RoomName);
        }
    }

    /// <summary>
    /// The limits are 2 per room and 3 for the server. Of five requests from one room two are held
    /// and three refused; the next room takes the last server slot, and the third room is refused
    /// although it has nothing in flight itself.
    /// </summary>
    [Fact]
    public void Web_forwards_queue_within_a_bound_per_room_and_per_server_and_the_excess_is_refused_at_once()
    {
        var forwarder = new GatedForwarder();
        using var rig = Rig.Udp(c => { c.MaxWebForwardsPerRoom = 2; c.MaxWebForwards = 3; c.WebRequestTimeoutMs = 60_000; });
        rig.Server.WebForwarder = forwarder;
        var attacker = rig.Host("Attacker", "SPAM");
        var honest = rig.Host("Honest", "WORD");
        var late = rig.Host("Late", "LATE");

        for (var i = 0; i < 5; i++) attacker.Client.WebRequest("newWord", null);
        rig.RunUntil("the attacker's excess is refused", () => attacker.Heard.WebResponses.Count == 3);
        Assert.All(attacker.Heard.WebResponses, r => Assert.Equal(429, r.Code));
        honest.Client.WebRequest("newWord", null);
        late.Client.WebRequest("newWord", null);
        rig.RunUntil("the server-wide bound refuses the last", () => late.Heard.WebResponses.Count == 1);
        Assert.Equal(429, late.Heard.WebResponses[0].Code);
        // No answer yet means the request was accepted and is waiting at the gate; a refusal would
        // have come back as a 429.
        Assert.Empty(honest.Heard.WebResponses);
        Assert.Equal(3, rig.Server.WebForwardsInFlight);

        // The gate stays open from here on, so the three held forwards finish and the later
        // request passes straight through.
        forwarder.Gate.SetResult();
        rig.RunUntil("the queued ones are answered", () => attacker.Heard.WebResponses.Count == 5 && honest.Heard.WebResponses.Count == 1);
        Assert.Equal("ok WORD", honest.Heard.WebResponses[0].Body);
        Assert.Equal(0, rig.Server.WebForwardsInFlight);
        late.Client.WebRequest("newWord", null);
        rig.RunUntil("room again once the queue drained", () => late.Heard.WebResponses.Count == 2);
        Assert.Equal(200, late.Heard.WebResponses[1].Code);
        // Three held forwards plus the one sent after the queue drained. The four answered with
        // 429 did not reach the forwarder.
        Assert.Equal(4, forwarder.Started);
    }

    /// <summary>
    /// Returns a task that nothing completes, so just the server's own timeout can end the request.
    /// </summary>
    sealed class SilentForwarder : IWebForwarder
    {
        public int Started;

        public Task<(int Code, string Body)> ForwardAsync(WebForwardRequest request)
        {
            Interlocked.Increment(ref Started);
            return new TaskCompletionSource<(int, string)>().Task;
        }
    }

    /// <summary>
    /// The last two columns are the response code and the number of calls to the forwarder. The
    /// silent endpoint is called once and ends in 504; the 24,000 characters of parameters are
    /// refused with 413 before any call.
    /// </summary>
    public static TheoryData<string, object?, int, int> WebRefusals => new()
    {
        { "an endpoint that never answers", new Dictionary<string, object?> { ["NewWord"] = "kite" }, 504, 1 },
        { "parameters past the bound", new object?[] { new string('x', 12_000), new string('y', 12_000) }, 413, 0 },
    };

    [Theory, MemberData(nameof(WebRefusals))]
    public void A_web_request_gets_a_code_instead_of_holding_the_queue(string why, object? parameters, int expected, int forwarded)
    {
        var forwarder = new SilentForwarder();
        using var rig = Rig.Udp(c => c.WebRequestTimeoutMs = 300);
        rig.Server.WebForwarder = forwarder;
        var master = rig.Host("The Artist", "SLOW");
        master.Client.WebRequest("newWord", parameters);
        rig.RunUntil($"an answer for {why}", () => master.Heard.WebResponses.Count == 1);
        Assert.Equal(expected, master.Heard.WebResponses[0].Code);
        Assert.Equal(forwarded, forwarder.Started);
        // In the timeout row the forwarder's task is still pending here, so the slot must be
        // released by the timeout and not by the task's end.
        Assert.Equal(0, rig.Server.WebForwardsInFlight);
    }

    [Fact]
    public void A_churn_of_misbehaving_connections_costs_one_log_line_and_is_counted_whole()
    {
        using var rig = Rig.Udp();
        var host = rig.Host("Host", "CHRN");
        var raws = Enumerable.Range(0, 20).Select(i => RawConnected(rig, Elsewhere, $"churn-{i}")).ToList();
        // The server counts these bytes as a protocol error and closes the connection. Each peer
        // was fully accepted first, so the drop comes from the bytes and not from the handshake.
        foreach (var raw in raws) raw.SendBytes([250, 1, 2, 3]);
        rig.RunUntil("every churner is dropped", () => raws.All(r => r.Closed));

        Assert.Equal(20, rig.Server.Refusals.Count(Refusal.ProtocolError));
        Assert.Single(rig.Errors, e => e.Contains("dropped"));
        host.Client.RaiseEvent(13, ["still"], Receivers.All);
        rig.RunUntil("the host's room works", () => host.Heard.Events.Count == 1);
    }

    [Fact]
    public void Transport_diagnostics_reach_our_log_a_few_lines_a_second_with_a_count_of_the_rest()
    {
        var now = 0.0;
        var lines = new List<(NetLogLevel Level, string Text)>();
        var route = new LiteNetLogRoute(() => now, (level, text) => lines.Add((level, text)));
        // The clock stands at 0 throughout, so all 10,000 lines fall in one period: five pass and
        // 9,995 are held back.
        for (var i = 0; i < 10_000; i++) route.WriteNet(LiteNetLib.NetLogLevel.Warning, "bad packet from {0}", i);
        Assert.Equal(5, lines.Count);
        Assert.Equal("transport: bad packet from 0", lines[0].Text);

        // The lambda captured this variable, so assigning it moves the route's clock. The next
        // line then passes and carries the count of those held back.
        now = 1.5;
        route.WriteNet(LiteNetLib.NetLogLevel.Error, "socket error");
        Assert.Equal((NetLogLevel.Error, "transport: socket error (9995 earlier transport lines not shown)"), lines[^1]);
    }
}
