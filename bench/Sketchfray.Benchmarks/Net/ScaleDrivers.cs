/*
 * Measures the room service in two ways: how long a join takes when the room holds many buffered
 * calls, and how much server memory an idle room costs. LateJoin runs the server inside this
 * process and puts the delaying proxy on the joiner's path only. IdleMemory runs it as a child
 * process, so the measured working set holds none of the clients. Both drive their clients by
 * calling Service, mostly through Pump, whose conditions watch the client's state or what its
 * Heard listener recorded.
 */
using System.Diagnostics;
using System.Numerics;
using Sketchfray.Net.Client;
using Sketchfray.Net.Protocol;

namespace Sketchfray.Benchmarks.Net;

/// <summary>Two measurements of the room service at scale, each against a baseline of the same run.
/// `net-late-join [--calls 1000] [--rtt 100] [--shards 1]`: a player joining a room that holds that many buffered calls,
/// through a delaying relay, against one reliable round trip on the same path (goal ≤ 5).
/// `net-idle-memory [--rooms 1000]`: the whole server process's resident memory per idle room, each with its host
/// connected and then with nobody (goal ≤ 64 KiB), against the same process before the rooms.</summary>
static class ScaleDrivers
{
    /// <summary>
    /// The fallback applies when the name is absent, is the last argument, or is followed by
    /// something that is not an integer, so "--rtt 12.5" gives 100.
    /// </summary>
    static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    sealed class Heard : IRoomClientListener
    {
        public int Connected;
        public int Rpcs;
        public JoinedRoom? Joined;
        /// <summary>
        /// Seconds on this listener's own Clock, so it compares only with times read from that same
        /// Clock; zero until an event arrives.
        /// </summary>
        public double LastEventAt;
        public readonly Stopwatch Clock = Stopwatch.StartNew();
        public void OnConnectedToMaster() => Connected++;
        public void OnJoinedRoom(JoinedRoom joined) => Joined = joined;
        public void OnRpc(RpcData call) => Rpcs++;
        public void OnEvent(byte code, object?[] payload, int sender) => LastEventAt = Clock.Elapsed.TotalSeconds;
    }

    static (RoomClient Client, Heard Heard) Client(string name)
    {
        var heard = new Heard();
        var client = new RoomClient(new ClientSettings { Log = (_, _) => { } }) { Listener = heard, NickName = name };
        return (client, heard);
    }

    /// <summary>
    /// Services the given clients until the condition holds, and throws after 60 seconds so a lost
    /// reply ends the run instead of hanging it. A client left out of the list is not serviced
    /// during the wait.
    /// </summary>
    static void Pump(Func<bool> done, string what, params RoomClient[] clients)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"stuck at {what}");
            foreach (var c in clients) c.Service();
            Thread.Sleep(0);
        }
    }

    public static int LateJoin(string[] args)
    {
        var calls = Arg(args, "--calls", 1000);
        var rtt = Arg(args, "--rtt", 100);
        var shards = Arg(args, "--shards", 1);
        using var server = InProcessServer.Start(new ServerSetup(shards, false, 2));
        // Half the round trip is passed as the delay, so 100 ms becomes 50 ms; dividing by 2.0
        // keeps the fraction of an odd value, 25 giving 12.5.
        using var proxy = new DelayProxy(server.Port, TimeSpan.FromMilliseconds(rtt / 2.0));

        var (host, hostHeard) = Client("The Artist");
        host.Connect($"127.0.0.1:{server.Port}");
        Pump(() => hostHeard.Connected > 0, "host connect", host);
        host.CreateRoom("LATE");
        Pump(() => host.InRoom, "host create", host);
        for (var i = 0; i < calls; i++)
            host.Rpc(5, "New3DDraw", RpcTarget.AllBuffered, i, new Vector3(i, 1, 2), 0.2f, 0.4f, 0.6f, 0.01f);
        // The joiner must not start until the host's listener has counted all the calls, or it
        // could join a room whose buffer is still filling.
        Pump(() => hostHeard.Rpcs == calls, "host's calls buffered", host);

        var (late, lateHeard) = Client("Late");
        // The joiner reaches the room's shard through the relay; a redirect would point past it, so with shards the
        // room's own shard port is what the relay must front: one shard keeps the path the same for both timings.
        late.Connect($"127.0.0.1:{proxy.Port}");
        Pump(() => lateHeard.Connected > 0, "late connect", host, late);
        // The connection is already up here, so the join time leaves out connecting.
        var joinStart = lateHeard.Clock.Elapsed.TotalSeconds;
        late.JoinRoom("LATE");
        Pump(() => lateHeard.Joined != null, "late join", host, late);
        var join = lateHeard.Clock.Elapsed.TotalSeconds - joinStart;
        // The buffered calls come with the join result, so the join time includes their delivery.
        // A wrong count fails the run, since its time would describe a different amount of work.
        if (lateHeard.Joined!.BufferedRpcs.Count != calls) throw new InvalidOperationException($"the joiner got {lateHeard.Joined.BufferedRpcs.Count} of {calls} calls");

        var trips = new List<double>();
        for (var i = 0; i < 7; i++)
        {
            // The send time and LastEventAt share one clock, so an event from an earlier trip
            // cannot satisfy the wait below. The end time is taken inside the callback, not after
            // Pump returns.
            var sent = lateHeard.Clock.Elapsed.TotalSeconds;
            late.RaiseEvent(13, [i], Receivers.All);
            Pump(() => lateHeard.LastEventAt > sent, "round trip", host, late);
            trips.Add(lateHeard.LastEventAt - sent);
        }
        trips.Sort();
        // With seven sorted trips this is index 3, the true median, so one slow trip does not
        // shift the baseline much.
        var trip = trips[trips.Count / 2];
        Console.WriteLine($"late joiner of a room with {calls} buffered calls at {rtt} ms RTT ({shards} shard): join {join * 1000:F0} ms; "
            + $"one reliable round trip {trip * 1000:F0} ms (median of {trips.Count}); ratio {join / trip:F2} (goal <= 5)");
        host.Dispose();
        late.Dispose();
        return 0;
    }

    public static int IdleMemory(string[] args)
    {
        var rooms = Arg(args, "--rooms", 1000);
        using var server = ChildServer.Start(new ServerSetup(1, false, 2));
        using var process = Process.GetProcessById(server.ProcessId);
        // Waits 1.5 seconds for memory to settle, then refreshes, because Process caches its
        // figures and would otherwise repeat the previous reading.
        long Resident()
        {
            Thread.Sleep(1500);
            process.Refresh();
            return process.WorkingSet64;
        }
        var clients = new List<(RoomClient Client, Heard Heard)>();
        for (var i = 0; i < rooms; i++) clients.Add(Client($"Host {i}"));
        var before = Resident();
        const int batch = 100;
        // Connects and creates in groups of at most 100, so each group gets its own 60-second
        // limits; 250 rooms run as 100, 100 and 50.
        for (var from = 0; from < rooms; from += batch)
        {
            var group = clients.Skip(from).Take(batch).ToArray();
            foreach (var (c, _) in group) c.Connect($"127.0.0.1:{server.Port}");
            Pump(() => group.All(g => g.Heard.Connected > 0), "connect", group.Select(g => g.Client).ToArray());
            // EmptyRoomTtl keeps the rooms after their hosts leave, which the last reading depends
            // on. Names come from the overall index, so they stay distinct across batches.
            for (var k = 0; k < group.Length; k++)
                group[k].Client.CreateRoom($"M{from + k:D5}", new RoomOptions { MaxPlayers = 8, PublishUserId = true, EmptyRoomTtl = 300_000 },
                    new() { ["AppVersion"] = 42, ["NetworkVersion"] = 3 });
            Pump(() => group.All(g => g.Client.InRoom), "create", group.Select(g => g.Client).ToArray());
        }
        var all = clients.Select(c => c.Client).ToArray();
        // Services all the clients for at least half a second, so traffic left over from creating
        // rooms is handled before the reading.
        for (var i = 0; i < 100; i++) { foreach (var c in all) c.Service(); Thread.Sleep(5); }
        var withHosts = Resident();
        foreach (var c in all) c.Dispose();
        var empty = Resident();
        Console.WriteLine($"server process resident memory: {before / 1048576.0:F1} MiB before, {withHosts / 1048576.0:F1} MiB with {rooms} idle rooms "
            + $"and their hosts connected, {empty / 1048576.0:F1} MiB once the hosts left (rooms kept for their TTL)");
        // Both figures are growth over the reading taken before any room existed: 50 MiB more for
        // 1000 rooms prints as 51.2 KiB each.
        Console.WriteLine($"per idle room: {(withHosts - before) / 1024.0 / rooms:F1} KiB with its host's connection, "
            + $"{(empty - before) / 1024.0 / rooms:F1} KiB empty (goal <= 64 KiB)");
        return 0;
    }
}
