/*
 * Drives simulated clients against a room server and prints event latency, delivery rates, CPU
 * cost and memory per room. Run reads the options into static fields that the later steps use, so
 * it has to set them before calling Measure, first for one idle room and then for the full load.
 * In Measure each worker thread owns whole rooms and takes its bots through connect, create and
 * join, then waits at a gate so that all threads start the timed part together. Bots stamp events
 * with the shared clock and receiving bots subtract that stamp. ServerBytesPerRoom stands apart:
 * it feeds a server by hand, without a network.
 */
using System.Diagnostics;
using System.Numerics;
using Sketchfray.Net.Client;
using Sketchfray.Net.Protocol;
using Sketchfray.Net.Server;
using Sketchfray.Net.Transport;

namespace Sketchfray.Benchmarks.Net;

/// <summary>The room-service load run: many rooms of seven clients over loopback UDP, every client streaming at
/// 25 ticks/s and raising 2 events/s, against the same clients' event latency in one idle room. Clients run in
/// LiteNetLib's manual mode on a few threads; the server polls on its own thread as `sketchfray server` does.
/// Goal: p99 event latency under load ≤ 3 × idle. Also prints the server's memory per room.
/// The server runs in a process of its own, as it would in play, so the clients' garbage collections do not pause it
/// (`--in-process-server` puts it beside the clients).
/// `dotnet run -c Release -- net-load [--rooms 200] [--clients 7] [--seconds 20] [--threads 8]`</summary>
public static class LoadDriver
{
    const byte LatencyEvent = 120;
    const double StreamInterval = 1.0 / 25;
    const double EventInterval = 1.0 / 2;

    static ServerSetup Setup = new(0, false, 2);
    static bool SeedRates;
    static readonly byte[] VoiceFrame = new byte[80];
    static bool SeparateServer = true;
    static readonly Stopwatch Clock = Stopwatch.StartNew();
    /// <summary>
    /// Seconds on one clock shared by all bots. Sender and receiver live in this process, so the
    /// difference of two readings is a one-way latency with no clock synchronisation.
    /// </summary>
    static double Now => Clock.Elapsed.TotalSeconds;

    public static int Run(string[] args)
    {
        // Falls back when the option is absent, is the last argument, or is followed by something
        // that is not an integer: "--rooms abc" gives 200.
        int Arg(string name, int fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
        }
        var rooms = Arg("--rooms", 200);
        var clients = Arg("--clients", 7);
        var seconds = Arg("--seconds", 20);
        // No more threads than rooms, so no worker is left without a room: 3 rooms with 8 threads
        // asked for run on 3. The lower bound keeps at least one thread.
        var threads = Math.Max(1, Math.Min(Arg("--threads", 8), rooms));
        Setup = ServerSetup.FromArgs(args);
        SeparateServer = !args.Contains("--in-process-server");
        // The game's own rates: the artist streams its pen 25/s, one player talks (voice 50/s), everyone raises 2 events/s.
        SeedRates = args.Contains("--seed-rates");
        Console.WriteLine($"server: {Setup}");

        Console.WriteLine($"server memory per room (7 players, buffered calls, objects): {ServerBytesPerRoom(clients) / 1024.0:F1} KiB");

        // The idle run takes half the time but at least 5 seconds, so that its p99 rests on more
        // than a handful of events: 20 seconds gives 10, and 6 gives 5.
        var idle = Measure(rooms: 1, clients, seconds: Math.Max(5, seconds / 2), threads: 1, stream: false);
        Report("idle: 1 room, events only", idle);
        var load = Measure(rooms, clients, seconds, threads, stream: true);
        Report(SeedRates ? $"load: {rooms} rooms × {clients}, one stream 25/s, one voice 50/s, events 2/s each" : $"load: {rooms} rooms × {clients}, streams 25/s, events 2/s", load);
        var streamers = SeedRates ? 1 : clients;
        // Each frame should reach the sender's clients - 1 room mates, and sending covers the two
        // warm-up seconds as well. The defaults give 200 × 7 × 6 × 25 × 22 = 4,620,000 frames, or
        // 660,000 when one client per room streams.
        var expectedStreams = (double)rooms * streamers * (clients - 1) * 25 * (seconds + 2);
        Console.WriteLine($"  delivered of sent: stream frames {load.Streams / expectedStreams:P2}"
            + (SeedRates ? $", voice frames {load.Voice / ((double)rooms * (clients - 1) * 50 * (seconds + 2)):P2}" : ""));
        var p99Ratio = Quantile(load.Latencies, 0.99) / Quantile(idle.Latencies, 0.99);
        Console.WriteLine($"p99 event latency under load / idle: {p99Ratio:F2} (goal <= 3); absolute p99 {Quantile(load.Latencies, 0.99) * 1000:F1} ms");
        if (args.Contains("--bare"))
        {
            // CPU time is counted per process, so the comparison needs a server process that holds
            // no clients.
            if (!SeparateServer) throw new ArgumentException("--bare compares server processes: leave out --in-process-server");
            var (bareDelivered, bareCpu) = BareRelay.Measure(rooms, clients, seconds, threads, Setup);
            var ours = (load.Events + load.Streams + load.Voice) / load.CpuSeconds;
            var bare = bareDelivered / bareCpu;
            Console.WriteLine($"delivered messages per server CPU second: room service {ours:F0} ({Setup}), bare LiteNetLib fan-out relay {bare:F0}; "
                + $"ratio {ours / bare:F2} (goal >= 0.6)");
        }
        return 0;
    }

    /// <summary>
    /// Latencies are in seconds and must be sorted ascending, as Quantile indexes straight into
    /// them. The message counts cover the whole run including warm-up, while Seconds is the
    /// measured window alone. CpuSeconds is NaN when the server's report does not state it.
    /// </summary>
    sealed record Result(double[] Latencies, long Events, long Streams, long Voice, long Missing, double Seconds, double CpuSeconds);

    static void Report(string what, Result r)
    {
        Console.WriteLine($"{what}: {r.Events} events, {r.Streams} stream frames and {r.Voice} voice frames received in {r.Seconds:F0} s; {r.Missing} expected events missing");
        Console.WriteLine($"  event latency ms: median {Quantile(r.Latencies, 0.5) * 1000:F2}, p99 {Quantile(r.Latencies, 0.99) * 1000:F2}, max {Quantile(r.Latencies, 1) * 1000:F2}");
    }

    /// <summary>
    /// Takes the element at q × length, rounded down: with 1000 samples the median is element 500.
    /// For q = 1 that index would be 1000, one past the end, so it is held to 999. No samples give
    /// NaN.
    /// </summary>
    static double Quantile(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    /// <summary>
    /// One simulated player. The worker thread that creates a bot also dispatches it and decides
    /// when it sends; the bot itself only counts what arrives and records latencies.
    /// </summary>
    sealed class Bot : IRoomClientListener
    {
        public required RoomClient Client;
        /// <summary>
        /// Shared by all bots of one worker thread and by no other thread's bots, so the samples
        /// need merging only at the end.
        /// </summary>
        public required List<double> Latencies;
        public bool Connected;
        public long Events;
        public long Streams;
        public double NextStream;
        public double NextEvent;
        public int View;
        public bool Measuring;

        public void OnConnectedToMaster() => Connected = true;

        public void OnEvent(byte code, object?[] payload, int sender)
        {
            // Accepts only this run's own event with exactly one double in it; anything else would
            // spoil both the count and the latency.
            if (code != LatencyEvent || payload is not [double sentAt]) return;
            Events++;
            // Events are counted during warm-up too, matching the expected total, but latencies
            // are kept only inside the measured window.
            if (Measuring) Latencies.Add(Now - sentAt);
        }

        public void OnStream(int viewId, object?[] values, int sender, double sentServerTime) => Streams++;

        public long Voice;
        public double NextVoice;
        public int Seat;
        public void OnVoice(int sender, ReadOnlySpan<byte> frame) => Voice++;
    }

    static Result Measure(int rooms, int clients, int seconds, int threads, bool stream)
    {
        using var server = SeparateServer ? (IServerUnderLoad)ChildServer.Start(Setup) : InProcessServer.Start(Setup);
        var address = $"127.0.0.1:{server.Port}";

        var perThread = new List<int>[threads];
        for (var t = 0; t < threads; t++) perThread[t] = [];
        // Deals rooms out in turn, so the threads' shares differ by at most one room, and all
        // players of a room run on the same thread.
        for (var r = 0; r < rooms; r++) perThread[r % threads].Add(r);
        var latencies = new List<double>[threads];
        var bots = new List<Bot>[threads];
        var ready = new CountdownEvent(threads);
        var go = new ManualResetEventSlim();
        var measureFrom = 0.0;
        var measureUntil = 0.0;
        var workers = new Thread[threads];
        var loopTimes = new List<double>();
        for (var t = 0; t < threads; t++)
        {
            // A for loop has one t for all its closures, so a thread starting late would see a
            // changed value; the copy gives each lambda its own.
            var index = t;
            // Room for 65,536 samples up front, to avoid regrowing mid-run: 25 rooms of 7 on a
            // thread receive 25 × 7 × 6 × 2 = 2,100 events a second, about 43,000 in 20.5 seconds.
            latencies[t] = new List<double>(1 << 16);
            bots[t] = [];
            workers[t] = new Thread(() =>
            {
                var mine = bots[index];
                foreach (var room in perThread[index])
                    for (var c = 0; c < clients; c++)
                    {
                        var bot = new Bot { Client = new RoomClient(new ClientSettings { Log = (_, _) => { } }), Latencies = latencies[index] };
                        bot.Client.Listener = bot;
                        bot.Client.NickName = $"p{room}-{c}";
                        bot.Seat = c;
                        bot.Client.Connect(address);
                        mine.Add(bot);
                    }
                // Connect, create and join are separate stages because a room must exist before
                // anyone joins it. Each stage keeps pumping all bots of the thread until the last
                // one is through.
                Pump(mine, () => mine.All(b => b.Connected), "connect");
                // Bots lie in blocks of one room each, and the first of a block creates the room.
                // With 7 clients, bot 15 is in the block of the thread's third room (15 / 7 = 2)
                // and joins it, as 15 % 7 is 1.
                for (var i = 0; i < mine.Count; i += clients) mine[i].Client.CreateRoom($"R{perThread[index][i / clients]}");
                Pump(mine, () => Enumerable.Range(0, mine.Count / clients).All(k => mine[k * clients].Client.InRoom), "create");
                for (var i = 0; i < mine.Count; i++)
                    if (i % clients != 0) mine[i].Client.JoinRoom($"R{perThread[index][i / clients]}");
                Pump(mine, () => mine.All(b => b.Client.InRoom), "join");
                foreach (var b in mine) b.View = b.Client.AllocateViewId();
                ready.Signal();
                // Holds this worker until every thread's bots have joined and the measuring times
                // are set.
                go.Wait();
                var rng = new Random(index);
                foreach (var b in mine)
                {
                    // Spread the clients' ticks so they do not all fire in the same loop.
                    b.NextStream = Now + rng.NextDouble() * StreamInterval;
                    b.NextVoice = b.NextStream;
                    b.NextEvent = Now + rng.NextDouble() * EventInterval;
                }
                var loops = 0;
                var loopStart = Now;
                // The last second sends nothing and only dispatches, so messages in flight still
                // reach the counters.
                while (Now < measureUntil + 1)
                {
                    var now = Now;
                    loops++;
                    var sending = now < measureUntil;
                    foreach (var b in mine)
                    {
                        // Goes by arrival time. The half second past the end lets in slow answers
                        // to the last events, which would otherwise drop out and flatter the p99.
                        b.Measuring = now >= measureFrom && now < measureUntil + 0.5;
                        b.Client.Dispatch();
                        // At the game's own rates seat 1 alone talks and seat 0, the room's
                        // creator, alone streams. Without that option every seat streams and no
                        // voice is sent.
                        if (sending && stream && SeedRates && b.Seat == 1 && now >= b.NextVoice)
                        {
                            b.NextVoice += 1.0 / 50;
                            b.Client.SendVoice(VoiceFrame);
                        }
                        if (sending && stream && (!SeedRates || b.Seat == 0) && now >= b.NextStream)
                        {
                            b.NextStream += StreamInterval;
                            b.Client.SendStream(b.View, [true, false, new Vector3((float)now, 1, 2), Vector3.One]);
                        }
                        if (sending && now >= b.NextEvent)
                        {
                            // Steps from the due time, not from now, so lateness does not lower
                            // the rate: an event due at 3.00 and sent at 3.02 is followed by one
                            // due at 3.50.
                            b.NextEvent += EventInterval;
                            // Reads the clock again instead of using now, so the time this pass
                            // spent on earlier bots is not counted as latency.
                            b.Client.RaiseEvent(LatencyEvent, [Now], Receivers.Others);
                        }
                        b.Client.Flush();
                    }
                    Thread.Sleep(1);
                }
                // The workers finish at about the same time and List is not thread-safe, hence the
                // lock. A long mean loop means the clients themselves add latency, since a bot is
                // dispatched once per loop.
                lock (loopTimes) loopTimes.Add((Now - loopStart) / Math.Max(1, loops));
                foreach (var b in mine) b.Client.Dispose();
            }) { IsBackground = true, Name = $"load-{t}" };
            workers[t].Start();
        }
        if (!ready.Wait(TimeSpan.FromSeconds(120))) throw new TimeoutException("the load clients did not all join in two minutes");
        var dropsBefore = UdpReceiveBufferDrops();
        // Warm up for two seconds, then measure.
        measureFrom = Now + 2;
        measureUntil = measureFrom + seconds;
        go.Set();
        foreach (var w in workers) w.Join();
        // Stopped only after every worker has ended, so the report covers the whole load.
        var serverReport = server.Stop();
        var drops = UdpReceiveBufferDrops() - dropsBefore;
        if (drops >= 0) Console.WriteLine($"  UDP datagrams the kernel dropped for full receive buffers during the run: {drops}");
        Console.WriteLine($"  client threads: {threads}, mean loop {loopTimes.Average() * 1000:F2} ms (slowest thread {loopTimes.Max() * 1000:F2} ms)");
        Console.WriteLine($"  server ({(SeparateServer ? "own process" : "in this process")}): {serverReport}");

        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        var events = bots.Sum(list => list.Sum(b => b.Events));
        var streams = bots.Sum(list => list.Sum(b => b.Streams));
        // Each event should reach everyone else in the room, warm-up included: an idle room of 7
        // over 10 seconds expects 7 × 6 × 12 × 2 = 1,008.
        var expected = (long)(rooms * clients * (clients - 1) * (seconds + 2) * (1 / EventInterval));
        var voice = bots.Sum(list => list.Sum(b => b.Voice));
        return new Result(all, events, streams, voice, Math.Max(0, expected - events), seconds, BareRelay.CpuSeconds(serverReport));
    }

    /// <summary>The kernel's count of UDP datagrams dropped on full socket buffers (Linux), or -1.</summary>
    static long UdpReceiveBufferDrops()
    {
        try
        {
            // The file has two lines starting with "Udp:", first the column names and then the
            // values. Both begin with that label, so a name's position is also its value's
            // position. The counter runs on from boot, so a caller needs the difference of two
            // readings.
            var lines = File.ReadAllLines("/proc/net/snmp").Where(l => l.StartsWith("Udp:", StringComparison.Ordinal)).ToArray();
            var names = lines[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var values = lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return long.Parse(values[Array.IndexOf(names, "RcvbufErrors")]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException or FormatException) { return -1; }
    }

    /// <summary>
    /// Brings bots to a common state during set-up: dispatches and flushes them all until done
    /// holds, or throws after 60 seconds naming the stage that hung.
    /// </summary>
    static void Pump(List<Bot> bots, Func<bool> done, string what)
    {
        var deadline = Now + 60;
        while (!done())
        {
            if (Now > deadline) throw new TimeoutException($"load clients stuck at {what}");
            foreach (var b in bots) { b.Client.Dispatch(); b.Client.Flush(); }
            Thread.Sleep(1);
        }
    }

    /// <summary>Managed bytes the server holds per room: rooms built through a transport that keeps nothing, so only server state is counted.</summary>
    public static double ServerBytesPerRoom(int clients, int rooms = 200)
    {
        using var server = new RoomServer(ServerConfig.ForTests("us"), log: (_, _) => { });
        var probe = new ProbeTransport();
        server.AddRegion("us", probe);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Server, region and probe exist before this reading, so their fixed cost stays out of the
        // per-room figure. The forced collections here and below leave only reachable objects in
        // the difference.
        var before = GC.GetTotalMemory(true);
        var peer = 0;
        for (var r = 0; r < rooms; r++)
        {
            var name = $"R{r:D3}";
            for (var c = 0; c < clients; c++)
            {
                // Peer ids run on across rooms while actor numbers restart at 1 in each: with 7
                // clients, the second room's first player is peer 8 and actor 1.
                var id = ++peer;
                var actor = c + 1;
                probe.Connect(id);
                probe.Receive(id, new ConnectMessage("1", null, null));
                Dictionary<string, object?> props = new() { ["AppVersion"] = 42, ["NetworkVersion"] = 3 };
                // The first player creates the room and the rest join it. The probe hands messages
                // over in the order they were queued, so the create comes first.
                probe.Receive(id, c == 0
                    ? new CreateRoomMessage(name, new RoomOptions { MaxPlayers = 8, PublishUserId = true }, "The Artist", props)
                    : new JoinRoomMessage(name, false, $"Player {c}", props));
                // View ids come from the actor number: actor 3 gets 3001 and 3002, and the
                // UpdateColor call below addresses 3001.
                probe.Receive(id, new InstantiateMessage(new InstantiateData("VRPlayerXR", Vector3.Zero, Quaternion.Identity,
                    [actor * 1000 + 1, actor * 1000 + 2], actor, null, 0, 0)));
                var avatars = new Dictionary<string, int>();
                // The map grows with each arrival, so the seventh player's call carries 7 entries
                // and a full room's calls carry 1 + 2 + … + 7 = 28.
                for (var k = 0; k <= c; k++) avatars[$"Player {k}"] = k;
                probe.Receive(id, new RpcMessage(new RpcData(5, "updateAvatars", [avatars], RpcTarget.OthersBuffered, 0, 0, 0)));
                probe.Receive(id, new RpcMessage(new RpcData(actor * 1000 + 1, "UpdateColor", [1f, 0.5f, 0f, false], RpcTarget.AllBuffered, 0, 0, 0)));
            }
            server.Poll();
        }
        server.Poll();
        // Clearing the probe's list keeps its grown array, which would be counted as server
        // memory; this lets go of it before the second reading.
        probe.Trim();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var after = GC.GetTotalMemory(true);
        // If creates had failed, dividing by the intended number of rooms would give a figure that
        // is too small, so a wrong count stops the run.
        if (server.RoomCount != rooms) throw new InvalidOperationException($"expected {rooms} rooms, the server holds {server.RoomCount}");
        GC.KeepAlive(server);
        return (after - before) / (double)rooms;
    }

    /// <summary>A server transport fed by hand whose sends go nowhere.</summary>
    sealed class ProbeTransport : ITransport
    {
        /// <summary>
        /// Null data stands for a connection, anything else for an encoded message. Messages go
        /// through the codec, so the server gets bytes as it would from a network.
        /// </summary>
        List<(int Peer, byte[]? Data)> _pending = [];
        public int MaxUnreliableSize => 1150;
        public void Connect(int peer) => _pending.Add((peer, null));
        public void Receive(int peer, Message message) => _pending.Add((peer, MessageCodec.Encode(message)));
        public void Trim() => _pending = [];

        public void Poll(ITransportListener listener)
        {
            foreach (var (peer, data) in _pending)
            {
                if (data == null) listener.OnPeerConnected(peer);
                else listener.OnReceive(peer, data, Delivery.ReliableOrdered);
            }
            // Cleared after the loop, so a listener must not queue more during Poll: changing the
            // list would break the enumeration.
            _pending.Clear();
        }

        /// <summary>
        /// Reports success and keeps nothing, so outgoing messages add nothing to the memory being
        /// measured.
        /// </summary>
        public bool Send(int peer, ReadOnlySpan<byte> data, Delivery delivery) => true;
        public void Flush() { }
        public void Disconnect(int peer) { }
        public void Dispose() { }
    }
}
