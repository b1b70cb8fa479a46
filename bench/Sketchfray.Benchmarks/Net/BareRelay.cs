/*
 * Loads a plain message relay in a child process from client threads in this one, and returns the
 * deliveries with the CPU time they cost. RunAsChild is the child's side: it prints its port,
 * relays on one thread, and prints its CPU seconds once its input closes. Measure is the parent's
 * side: it starts the child, connects the clients, releases all threads together, then stops the
 * child and parses its report with CpuSeconds. A client has to join a group before its messages
 * are passed on.
 */
using System.Diagnostics;
using System.Net;
using Sketchfray.Net.Client;
using Sketchfray.Net.Transport;

namespace Sketchfray.Benchmarks.Net;

/// <summary>The fan-out baseline: the same LiteNetLib transport with the same settings (manual mode, paced updates,
/// the same socket buffers), and a relay that does nothing but pass each message to the other members of its group.
/// The clients send what the load run's clients send (stream frames 25/s unreliable, events 2/s reliable), so
/// delivered messages per second of server CPU compare the room service with bare fan-out.</summary>
static class BareRelay
{
    /// <summary>
    /// The first byte of a message. The relay tests only for Join; the other two are forwarded
    /// alike.
    /// </summary>
    const byte Join = 0, Stream = 1, Event = 2;

    sealed class Relay(ITransport transport) : ITransportListener
    {
        /// <summary>
        /// A peer appears here only after its join, which also makes the group's list, so a group
        /// found here has its entry in _groups.
        /// </summary>
        readonly Dictionary<int, int> _groupOf = [];
        readonly Dictionary<int, List<int>> _groups = [];
        public long Handled;
        public void OnPeerConnected(int peer) { }

        public void OnReceive(int peer, ReadOnlySpan<byte> data, Delivery delivery)
        {
            // Joins and empty messages count too, because the child's loop compares this number to
            // see whether a poll brought any work.
            Handled++;
            if (data.Length == 0) return;
            if (data[0] == Join)
            {
                var group = BitConverter.ToInt32(data[1..]);
                _groupOf[peer] = group;
                if (!_groups.TryGetValue(group, out var members)) _groups[group] = members = [];
                members.Add(peer);
                return;
            }
            if (!_groupOf.TryGetValue(peer, out var g)) return;
            // In a group of 7, one message becomes 6 sends, each with the delivery it arrived by.
            foreach (var other in _groups[g])
                if (other != peer) transport.Send(other, data, delivery);
        }

        public void OnPeerDisconnected(int peer, TransportCloseReason reason)
        {
            // A peer that never joined has nothing to remove. An emptied list stays in _groups,
            // and the next join to that group reuses it.
            if (_groupOf.Remove(peer, out var g)) _groups[g].Remove(peer);
        }
    }

    /// <summary>The child process: relay until standard input closes, then report CPU seconds.</summary>
    public static int RunAsChild(string[] args)
    {
        var setup = ServerSetup.FromArgs(args);
        using var transport = LiteNetTransport.Listen(IPAddress.Loopback, 0, RoomClient.ConnectionKey);
        transport.UpdatePacing = setup.Pacing;
        transport.MinUpdateIntervalMs = setup.TickMs;
        var relay = new Relay(transport);
        Console.WriteLine($"PORT {transport.LocalPort}");
        Console.Out.Flush();
        var stop = false;
        // Read before the loop starts, so process start-up is left out while the clients'
        // connecting and joining are included.
        var cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        var loop = new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                var before = relay.Handled;
                transport.Poll(relay);
                transport.Flush();
                // Sleeps only after a poll that handled nothing, so a backlog is worked off
                // without pauses.
                if (relay.Handled == before) Thread.Sleep(1);
            }
        }) { IsBackground = true };
        loop.Start();
        Console.In.ReadToEnd();
        Volatile.Write(ref stop, true);
        // Handled is written by the loop thread without a lock; joining first makes the count
        // below final.
        loop.Join();
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalSeconds;
        // CpuSeconds parses with the invariant culture, so the number is written the same way: a
        // comma locale's "1,25" would be read back as 125.
        Console.WriteLine($"REPORT bare relay: {relay.Handled} messages handled; CPUSECONDS {cpu.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return 0;
    }

    sealed class Client(ITransport transport, int server, int group) : ITransportListener
    {
        public readonly ITransport Transport = transport;
        public bool Up;
        public long Delivered;
        public double NextStream, NextEvent;
        public void OnPeerConnected(int peer)
        {
            Up = true;
            Span<byte> join = stackalloc byte[5];
            join[0] = Join;
            // One tag byte and four for the group, in the machine's byte order. The relay reads
            // them with BitConverter on the same machine, so the orders agree.
            BitConverter.TryWriteBytes(join[1..], group);
            Transport.Send(server, join, Delivery.ReliableOrdered);
        }
        public void OnReceive(int peer, ReadOnlySpan<byte> data, Delivery delivery) => Delivered++;
        public void OnPeerDisconnected(int peer, TransportCloseReason reason) => Up = false;
        public void Send(byte[] data, Delivery delivery) => Transport.Send(server, data, delivery);
    }

    /// <summary>Runs the clients against a relay child for the given seconds; returns messages delivered and relay CPU seconds.</summary>
    public static (long Delivered, double CpuSeconds) Measure(int rooms, int clients, int seconds, int threads, ServerSetup setup)
    {
        // Of this setup, RunAsChild reads only the pacing and the tick.
        using var relay = ChildServer.Start(setup with { Shards = 1, Threaded = false }, "net-bare-relay");
        var connector = new LiteNetConnector();
        var stream = new byte[44];
        stream[0] = Stream;
        var evt = new byte[12];
        evt[0] = Event;
        var clock = Stopwatch.StartNew();
        var until = 0.0;
        var ready = new CountdownEvent(threads);
        var go = new ManualResetEventSlim();
        var lists = new List<Client>[threads];
        var delivered = new long[threads];
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var mine = lists[t] = [];
            // Deals out whole rooms: with 5 rooms and 2 threads, thread 0 takes 0, 2 and 4, and
            // thread 1 takes 1 and 3.
            for (var r = t; r < rooms; r += threads)
                for (var c = 0; c < clients; c++)
                {
                    var transport = connector.Connect($"127.0.0.1:{relay.Port}", RoomClient.ConnectionKey, out var server);
                    mine.Add(new Client(transport, server, r));
                }
            var deadline = clock.Elapsed.TotalSeconds + 60;
            while (!mine.All(c => c.Up))
            {
                if (clock.Elapsed.TotalSeconds > deadline) throw new TimeoutException("bare clients did not connect");
                foreach (var c in mine) { c.Transport.Poll(c); c.Transport.Flush(); }
                Thread.Sleep(1);
            }
            ready.Signal();
            go.Wait();
            var rng = new Random(t);
            foreach (var c in mine)
            {
                // A random first due time within one interval spreads the sends; seeding by thread
                // number repeats the same spread each run.
                c.NextStream = clock.Elapsed.TotalSeconds + rng.NextDouble() / 25;
                c.NextEvent = clock.Elapsed.TotalSeconds + rng.NextDouble() / 2;
            }
            // Sending ends at until; the extra second only polls, to collect messages still on
            // their way.
            while (clock.Elapsed.TotalSeconds < until + 1)
            {
                var now = clock.Elapsed.TotalSeconds;
                foreach (var c in mine)
                {
                    c.Transport.Poll(c);
                    // Advancing the due time by the interval, not from now, keeps the average at
                    // 25 a second: a late pass is caught up one frame per pass.
                    if (now < until && now >= c.NextStream) { c.NextStream += 1.0 / 25; c.Send(stream, Delivery.UnreliableSequenced); }
                    if (now < until && now >= c.NextEvent) { c.NextEvent += 0.5; c.Send(evt, Delivery.ReliableOrdered); }
                    c.Transport.Flush();
                }
                Thread.Sleep(1);
            }
            delivered[t] = mine.Sum(c => c.Delivered);
            foreach (var c in mine) c.Transport.Dispose();
        }) { IsBackground = true }).ToArray();
        foreach (var w in workers) w.Start();
        if (!ready.Wait(TimeSpan.FromSeconds(120))) throw new TimeoutException("bare clients not ready");
        // Has to be set before go opens, since the workers read it as soon as they are released.
        until = clock.Elapsed.TotalSeconds + seconds;
        go.Set();
        foreach (var w in workers) w.Join();
        var report = relay.Stop();
        return (delivered.Sum(), CpuSeconds(report));
    }

    /// <summary>The CPU seconds a child server's report ends with.</summary>
    public static double CpuSeconds(string report)
    {
        // The marker is 11 characters long and the number must be the last thing in the report:
        // "CPUSECONDS 1.25" gives 1.25. A report without the marker gives NaN, which carries
        // through into any ratio.
        var at = report.LastIndexOf("CPUSECONDS ", StringComparison.Ordinal);
        return at < 0 ? double.NaN : double.Parse(report[(at + 11)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
