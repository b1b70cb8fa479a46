/*
 * Starts server processes that share a Redis instance and plays real clients against them. One
 * test follows a room code across two nodes and past the death of its owner; the other terminates
 * a node during a match and watches it drain. Clients holds the players, and they are serviced
 * only inside RunUntil, so a request a test has made moves on only while the test waits for
 * something.
 */
using System.Net;
using Sketchfray.Net.Client;
using Sketchfray.Net.Protocol;
using Sketchfray.Net.Tests.Support;

namespace Sketchfray.Net.Tests.Server;

/// <summary>Two `sketchfray server` processes sharing one real Redis as their room-code directory.</summary>
public class FleetTests
{
    /// <summary>
    /// The short expiry keeps the dead-node test quick. The 3.5-second sleep there has to stay
    /// longer than this.
    /// </summary>
    const string FastExpiry = """{ "DirectoryTtlSeconds": 3, "WebBindAddress": "127.0.0.1" }""";
    const string Plain = """{ "WebBindAddress": "127.0.0.1" }""";

    sealed class Clients : IDisposable
    {
        readonly List<Player> _players = [];

        public Player Connect(string name, string address)
        {
            var player = Player.Make(name);
            // Added before connecting, so that RunUntil services the player and Dispose reaches it
            // even if the connection fails.
            _players.Add(player);
            Assert.True(player.Client.Connect(address));
            RunUntil($"{name} connected to {address}", () => player.Heard.ConnectedCount > 0);
            return player;
        }

        /// <summary>
        /// Uses real time because the servers are separate processes. The condition is tested
        /// before the deadline, so one that has come true passes even if the time is up. All
        /// players are serviced on each pass, since the awaited result often depends on a player
        /// other than the one being watched.
        /// </summary>
        public void RunUntil(string what, Func<bool> condition, double seconds = 15)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!condition())
            {
                if (DateTime.UtcNow > deadline) Assert.Fail($"gave up waiting for: {what}");
                foreach (var p in _players) p.Client.Service();
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            foreach (var p in _players) p.Client.Dispose();
        }
    }

    [FleetFact]
    public void Codes_are_unique_across_nodes_joins_follow_the_code_and_a_dead_nodes_codes_expire()
    {
        // Disposal runs in reverse order: the clients go first, then the nodes, and Redis last, so
        // the nodes never outlive their directory during a normal end.
        using var redis = new RedisInstance();
        using var a = new NodeProcess(redis.Url, FastExpiry);
        using var b = new NodeProcess(redis.Url, FastExpiry);
        using var clients = new Clients();

        var host = clients.Connect("Host", a.Address);
        host.Client.CreateRoom("ABCD");
        clients.RunUntil("the host is in its room on node A", () => host.Client.InRoom);

        var twin = clients.Connect("Twin", b.Address);
        twin.Client.CreateRoom("ABCD");
        clients.RunUntil("node B answers the twin", () => twin.Heard.Failures.Count == 1);
        Assert.Equal(ErrorCode.GameIdAlreadyExists, twin.Heard.Failures[0].Code);

        var guest = clients.Connect("Guest", b.Address);
        guest.Client.JoinRoom("ABCD");
        clients.RunUntil("the guest lands in node A's room", () => guest.Client.InRoom);
        Assert.Equal(2, guest.Client.CurrentRoom!.PlayerCount);
        // An event that reaches the host shows that both are in one room, and not in two rooms
        // with the same code on different nodes.
        guest.Client.RaiseEvent(13, ["hello"], Receivers.Others);
        clients.RunUntil("the host hears the guest", () => host.Heard.Events.Count == 1);
        // The guest asked node B and ended up on node A, yet must have been told only once that it
        // connected.
        Assert.Equal(1, guest.Heard.ConnectedCount);

        // Node A dies without releasing anything: its code stays taken until its entry expires, then frees.
        a.Kill();
        var next = clients.Connect("Next", b.Address);
        next.Client.CreateRoom("ABCD");
        // This answer has to come before the dead node's entry expires. If connecting took longer
        // than that, the code would be free, no failure would arrive and the wait would run out.
        clients.RunUntil("node B still sees the code taken", () => next.Heard.Failures.Count == 1);
        Assert.Equal(ErrorCode.GameIdAlreadyExists, next.Heard.Failures[0].Code);
        Thread.Sleep(TimeSpan.FromSeconds(3.5));
        next.Client.CreateRoom("ABCD");
        // Waits for either outcome, so a second refusal ends the wait at once and the next line
        // can print it. The count is 2 because the first refusal is still in the list.
        clients.RunUntil("the expired code is free", () => next.Client.InRoom || next.Heard.Failures.Count == 2, seconds: 20);
        Assert.True(next.Client.InRoom, string.Join(", ", next.Heard.Failures));
    }

    [FleetFact]
    public async Task A_terminated_node_drains_it_refuses_new_rooms_lets_its_match_finish_then_stops()
    {
        using var redis = new RedisInstance();
        using var node = new NodeProcess(redis.Url, Plain);
        using var clients = new Clients();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{node.WebPort}") };
        // Ready before the node is terminated, so the later 503 can only be a change.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/readyz")).StatusCode);

        var host = clients.Connect("Host", node.Address);
        host.Client.CreateRoom("GAME");
        clients.RunUntil("the match's room exists", () => host.Client.InRoom);
        var guest = clients.Connect("Guest", node.Address);
        guest.Client.JoinRoom("GAME");
        clients.RunUntil("the guest is in", () => guest.Client.InRoom);

        node.Terminate();
        // The request blocks inside the condition, so no client is serviced until it returns.
        clients.RunUntil("the node says it is draining", () => http.GetAsync("/readyz").GetAwaiter().GetResult().StatusCode == HttpStatusCode.ServiceUnavailable);
        var newcomer = clients.Connect("Newcomer", node.Address);
        newcomer.Client.CreateRoom("NEWR");
        clients.RunUntil("the new room is refused", () => newcomer.Heard.Failures.Count == 1);
        Assert.Equal(ErrorCode.Draining, newcomer.Heard.Failures[0].Code);

        for (var i = 0; i < 5; i++) host.Client.RaiseEvent(13, [i], Receivers.Others);
        clients.RunUntil("the running match goes on", () => guest.Heard.Events.Count == 5);
        var metrics = await http.GetStringAsync("/metrics");
        Assert.Contains("sketchfray_draining 1", metrics);
        // The single drop is the newcomer's refused room. Another refused attempt earlier in the
        // test would change this number.
        Assert.Matches(@"sketchfray_drops_total\{reason=""Draining""\} 1", metrics);
        Assert.False(node.HasExited);

        // Both players have to leave for the room to close. The newcomer is still connected but in
        // no room, and must not keep the node running.
        host.Client.LeaveRoom();
        guest.Client.LeaveRoom();
        clients.RunUntil("the node stops once its last room closed", () => node.HasExited, seconds: 20);
        Assert.Equal(0, node.ExitCode);
    }
}
