/*
 * Runs the server's message loop: Poll lets every region's transport deliver its packets, and
 * Receive limits, decodes and checks each one before Handle passes it to Join, LeaveRoom or
 * HandleInRoom. Messages are encoded into the one shared _writer, so each must be sent before the
 * next is encoded. Reliable messages go to the transport at once, while unreliable ones gather per
 * peer and leave as one packet shortly before the transports flush. Housekeeping runs on a timer
 * inside the same loop and expires players and rooms. Rooms and peers are kept without locks, so
 * code that changes them has to run on the polling thread.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using IPAddress = System.Net.IPAddress;
using System.Text.RegularExpressions;
using Sketchfray.Net.Client;
using Sketchfray.Net.Protocol;
using Sketchfray.Net.Transport;

namespace Sketchfray.Net.Server;

/// <summary>The room service: serves regions, keeps rooms, relays and stamps messages, buffers calls for later joiners.
/// Everything runs inside <see cref="Poll"/> on one thread; only forwarded web requests wait on other threads.</summary>
public sealed partial class RoomServer : IDisposable
{
    /// <summary>
    /// Counted in chars and used for room, template and scene names alike. A longer name is
    /// refused, whereas a longer nickname is only clipped.
    /// </summary>
    const int MaxNameLength = 64;
    const int MaxNickNameLength = 64;
    const int MaxAppVersionLength = 32;
    const int MaxUserIdLength = 128;
    /// <summary>
    /// In seconds of the server clock. Poll may run far more often, so this holds Housekeeping to
    /// about 20 passes a second.
    /// </summary>
    const double HousekeepingInterval = 0.05;

    readonly ServerConfig _config;
    readonly Func<double> _clock;
    readonly Action<NetLogLevel, string>? _log;
    readonly List<Region> _regions = [];
    /// <summary>
    /// Holds the last encoded message and nothing older: Encode resets it, and Send and Fail encode
    /// too. Code that encodes once and sends to many must not call either of them in between.
    /// </summary>
    readonly PacketWriter _writer = new(4096);
    /// <summary>
    /// Filled by the tasks that forward web requests and drained by Poll, so the counters and the
    /// peer are touched on the polling thread only. Key is the room or peer whose allowance the
    /// request used.
    /// </summary>
    readonly ConcurrentQueue<(Peer Peer, WebResponse Response, object Key)> _webAnswers = new();
    /// <summary>
    /// Reused from room to room by Housekeeping, which clears it before each use. Expired actors
    /// are noted here first and removed once the walk over the room's actors is done.
    /// </summary>
    readonly List<Actor> _scratchActors = [];
    double _nextHousekeeping;
    double _nextListing;
    bool _disposed;
    /// <summary>
    /// Replaced whole by Housekeeping rather than edited, and volatile, so a reader on another
    /// thread gets either the old complete array or the new one.
    /// </summary>
    volatile RoomListing[] _listing = [];

    /// <summary>Makes a server; call <see cref="Start"/> for the configured UDP regions or <see cref="AddRegion"/> for others.</summary>
    public RoomServer(ServerConfig? config = null, Func<double>? clock = null, Action<NetLogLevel, string>? log = null)
    {
        _config = config ?? new ServerConfig();
        _config.Validate();
        if (clock != null) _clock = clock;
        else
        {
            // The default clock counts up from zero at construction and does not follow the system
            // time, so setting the machine's clock cannot upset TTLs or timers.
            var watch = Stopwatch.StartNew();
            _clock = () => watch.Elapsed.TotalSeconds;
        }
        _log = log;
        WebForwarder = new HttpWebForwarder(_config);
    }

    /// <summary>The configuration the server runs with.</summary>
    public ServerConfig Config => _config;

    /// <summary>The server clock in seconds, as clients see it through <see cref="RoomClient.ServerTime"/>.</summary>
    public double Time => _clock();

    /// <summary>Sends forwarded web requests; tests may replace it.</summary>
    public IWebForwarder WebForwarder { get; set; }

    /// <summary>Rooms open now, over all regions.</summary>
    public int RoomCount
    {
        get
        {
            var count = 0;
            foreach (var region in _regions) count += region.Rooms.Count;
            return count;
        }
    }

    /// <summary>Connected peers, over all regions.</summary>
    public int PeerCount
    {
        get
        {
            var count = 0;
            foreach (var region in _regions) count += region.Peers.Count;
            return count;
        }
    }

    /// <summary>Messages dropped by the rate limit since start.</summary>
    public long RateLimited { get; private set; }

    /// <summary>Peers dropped for malformed or oversized messages since start.</summary>
    public long ProtocolDrops { get; private set; }

    /// <summary>Voice frames relayed so far from one actor of a named room (for tests and operators).</summary>
    public long VoiceFramesFrom(string room, int actorNumber) =>
        _voiceFrames.TryGetValue(room, out var byActor) && byActor.TryGetValue(actorNumber, out var n) ? n : 0;
    /// <summary>
    /// Room name, then actor number, to frames counted. The first voice frame adds the entry, and
    /// Housekeeping drops it when the room is removed.
    /// </summary>
    readonly Dictionary<string, Dictionary<int, long>> _voiceFrames = [];

    /// <summary>The bound UDP port of each region served over UDP.</summary>
    public IReadOnlyDictionary<string, int> Ports => _regions.Where(r => r.Port != 0).ToDictionary(r => r.Code, r => r.Port);

    /// <summary>A region table pointing clients at this server's UDP regions on <paramref name="host"/>.</summary>
    public RegionTable RegionTable(string host = "127.0.0.1")
    {
        var table = new RegionTable();
        // Port 0 marks a region added without a UDP port, which has no address to give a client.
        foreach (var region in _regions) if (region.Port != 0) table.Set(region.Code, $"{host}:{region.Port}");
        return table;
    }

    /// <summary>Visible rooms, refreshed by Poll; safe to read from the web endpoints' threads.</summary>
    public IReadOnlyList<RoomListing> Listing => _listing;

    /// <summary>Binds every configured region to its UDP port (0 picks a free one).</summary>
    public void Start()
    {
        // Parse throws on an unreadable address, which happens here before any region has been
        // opened.
        var address = IPAddress.Parse(_config.BindAddress);
        foreach (var region in _config.Regions) Listen(address, region.Code, region.Port);
    }

    /// <summary>Serves one region over UDP on a port (0 picks a free one).</summary>
    public void Listen(IPAddress address, string code, int port)
    {
        var transport = LiteNetTransport.Listen(address, port, RoomClient.ConnectionKey, _config.DisconnectTimeoutMs, _config.ThreadedUdp);
        transport.UpdatePacing = _config.UdpUpdatePacing;
        transport.MinUpdateIntervalMs = _config.UdpMinUpdateMs;
        GuardConnections(transport, code);
        // The transport's own port is stored, not the requested one: a request for port 0 is only
        // settled by binding, and Ports and RegionTable need the real number.
        AddRegion(code, transport).Port = transport.LocalPort;
        Log(NetLogLevel.Info, $"region '{code}' listening on UDP {address}:{transport.LocalPort}");
    }

    /// <summary>Serves a region over any transport (the in-memory network in tests).</summary>
    public void AddRegion(string code, ITransport transport, int port = 0) => AddRegion(code, transport).Port = port;

    Region AddRegion(string code, ITransport transport)
    {
        // Codes are compared without regard to case, so "EU" is refused once "eu" is served.
        if (_regions.Any(r => string.Equals(r.Code, code, StringComparison.OrdinalIgnoreCase)))
            throw new ArgumentException($"region '{code}' is already served");
        var region = new Region(code, transport);
        // The listener needs the region, so it is attached after construction, but before the
        // region joins the list: Poll takes it for granted that each listed region has one.
        region.Listener = new RegionListener(this, region);
        _regions.Add(region);
        return region;
    }

    /// <summary>Seconds Poll spent reading and handling messages (transport receive included), for load reports.</summary>
    public double ReceiveSeconds { get; private set; }

    /// <summary>Seconds Poll spent flushing the transports, for load reports.</summary>
    public double FlushSeconds { get; private set; }

    /// <summary>Messages handled since start (what Poll works through).</summary>
    public long Handled { get; private set; }

    /// <summary>Processes everything pending on every region, runs timers, and flushes the replies; returns the messages handled.</summary>
    public int Poll()
    {
        // After Dispose the transports are gone, so a late round does nothing and reports no
        // messages.
        if (_disposed) return 0;
        var before = Handled;
        var start = Stopwatch.GetTimestamp();
        foreach (var region in _regions)
        {
            // Caught per region, so that one failing transport neither stops the others from being
            // served nor skips the timers and the flush below.
            try { region.Transport.Poll(region.Listener!); }
            catch (Exception e) { Log(NetLogLevel.Error, $"region '{region.Code}' poll failed: {e.Message}"); }
        }
        var polled = Stopwatch.GetTimestamp();
        ReceiveSeconds += (polled - start) / (double)Stopwatch.Frequency;
        while (_webAnswers.TryDequeue(out var answer))
        {
            // The slot is given back before asking whether the peer is still there. Were it
            // released only for open peers, each departed one would use up part of the room's and
            // the server's allowance for good.
            WebForwardDone(answer.Key);
            if (answer.Peer.Open) Send(answer.Peer, new WebResponseMessage(answer.Response), Delivery.ReliableOrdered);
        }
        var now = _clock();
        if (now >= _nextHousekeeping)
        {
            // Counted from now and not from the time it was due, so a long stall is followed by
            // one pass instead of a burst of overdue ones.
            _nextHousekeeping = now + HousekeepingInterval;
            Housekeeping(now);
        }
        // Must come after everything that may queue unreliable messages and before Flush, so that
        // the flush covers this round's batches.
        SendBatches();
        var flushStart = Stopwatch.GetTimestamp();
        foreach (var region in _regions) region.Transport.Flush();
        FlushSeconds += (Stopwatch.GetTimestamp() - flushStart) / (double)Stopwatch.Frequency;
        // Includes messages that were then dropped by the rate limit or came from unknown peers.
        // Web answers do not count, so a round that only delivers those returns 0 and RunAsync
        // sleeps after it.
        return (int)(Handled - before);
    }

    /// <summary>Polls until cancelled (the standalone server's loop): straight on while messages keep coming, a
    /// millisecond's sleep when a round found nothing, so a busy server never waits on its own timer.</summary>
    public Task RunAsync(CancellationToken cancel) => Task.Factory.StartNew(() =>
    {
        // The token is tested between rounds, so a cancel lets the current Poll finish. Ending the
        // loop does not dispose the server.
        while (!cancel.IsCancellationRequested)
        {
            if (Poll() == 0) Thread.Sleep(1);
        }
    }, cancel, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// Ties one transport's callbacks to one region. Peer ids are looked up in that region only, so
    /// two transports may hand out the same id without a clash.
    /// </summary>
    sealed class RegionListener(RoomServer server, Region region) : ITransportListener
    {
        public void OnPeerConnected(int peer) =>
            region.Peers[peer] = new Peer(region, peer, server._clock(), server._config.MessageBurst) { Address = region.Transport.AddressOf(peer) };

        /// <summary>
        /// How the packet arrived is not passed on: the delivery of a relayed message is chosen by
        /// its kind and, for events, by its Reliable flag.
        /// </summary>
        public void OnReceive(int peer, ReadOnlySpan<byte> data, Delivery delivery) => server.Receive(region, peer, data);

        public void OnPeerDisconnected(int peer, TransportCloseReason reason)
        {
            // DropPeer and Housekeeping remove the peer before they disconnect it, so their
            // callback ends here and the leave is not run twice.
            if (!region.Peers.Remove(peer, out var p)) return;
            p.Open = false;
            // A lost connection asks for an inactive actor, so the user can come back within the
            // room's PlayerTtl. An error in the cleanup stays here and does not break off the
            // transport's poll.
            try { server.LeaveRoom(p, becomeInactive: true, notify: false); }
            catch (Exception e) { server.Log(NetLogLevel.Error, $"cleanup after peer {peer} failed: {e}"); }
        }
    }

    void Receive(Region region, int peerId, ReadOnlySpan<byte> data)
    {
        Handled++;
        // A peer dropped earlier in the same round may still have packets waiting; they are
        // counted as handled but go no further.
        if (!region.Peers.TryGetValue(peerId, out var peer) || !peer.Open) return;
        var now = _clock();
        // Tested before decoding, so a flood costs no decoding. Going over the limit loses the
        // message but not the connection, unlike a malformed one.
        if (!peer.Rate.TryTake(now, _config.MaxMessagesPerSecond, _config.MessageBurst))
        {
            RateLimited++;
            peer.DroppedByRate++;
            if (now >= peer.NextRateLog)
            {
                // At most one line in ten seconds per peer, while the count in it keeps running
                // over the peer's whole connection.
                peer.NextRateLog = now + 10;
                Log(NetLogLevel.Info, $"peer {peerId} ({region.Code}) over {_config.MaxMessagesPerSecond}/s: dropping its excess ({peer.DroppedByRate} so far)");
            }
            return;
        }
        Message message;
        try
        {
            message = MessageCodec.Decode(data);
            // Validate throws the same exception as the decoder, so a message in the wrong
            // direction or before connect ends the peer just as unreadable bytes do.
            Validate(peer, message);
        }
        catch (ProtocolException e)
        {
            DropPeer(peer, $"malformed message ({data.Length} bytes): {e.Message}");
            return;
        }
        try { Handle(peer, message, now); }
        catch (ProtocolException e) { DropPeer(peer, $"bad {message.Kind}: {e.Message}"); }
        catch (Exception e)
        {
            // A fault of ours must not take the loop down; the peer that triggered it goes, everyone else stays.
            DropPeer(peer, $"{message.Kind} failed on the server: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Ends a connection for a fault. Unlike a lost connection, it leaves no inactive actor behind,
    /// so the user cannot take the old place again.
    /// </summary>
    void DropPeer(Peer peer, string why)
    {
        ProtocolDrops++;
        // Throttled: a peer that reconnects and misbehaves again and again must not fill the log.
        Refusals.Note(Refusal.ProtocolError, $"peer {peer.Id} ({peer.Region.Code}) dropped: {why}", NetLogLevel.Error);
        // Taken out and closed before the leave runs, so nothing more is sent to it and the
        // transport's later callback finds no entry. Disconnect comes last and runs even when the
        // cleanup throws.
        peer.Region.Peers.Remove(peer.Id);
        peer.Open = false;
        try { LeaveRoom(peer, becomeInactive: false, notify: false); }
        catch (Exception e) { Log(NetLogLevel.Error, $"cleanup after dropping peer {peer.Id} failed: {e.Message}"); }
        peer.Region.Transport.Disconnect(peer.Id);
    }

    /// <summary>Checks what the codec cannot: message direction, state, and string sizes.</summary>
    static void Validate(Peer peer, Message message)
    {
        // Runs before Handle and changes nothing. Any throw here costs the peer its connection, so
        // only what a proper client would not send belongs here; ordinary refusals go through Fail
        // instead.
        switch (message)
        {
            case ConnectMessage m:
                if (peer.Accepted) throw new ProtocolException("connect sent twice");
                // An empty version is refused because it forms part of the key under which rooms
                // are found.
                if (m.AppVersion.Length is 0 or > MaxAppVersionLength) throw new ProtocolException("bad app version");
                // A null id passes this pattern; Handle then makes one up.
                if (m.UserId is { Length: > MaxUserIdLength }) throw new ProtocolException("user id too long");
                break;
            // Pings are let through in any state, even before connect, because this case stands
            // ahead of the default one.
            case PingMessage:
                break;
            // A new message kind that only the server sends should be added here. Otherwise it
            // falls to the default case and is stopped later, in HandleInRoom, and there only for
            // a peer with an actor.
            case ConnectedMessage or JoinedRoomMessage or OperationFailedMessage or RedirectMessage or LeftRoomMessage or PlayerEnteredMessage
                or PlayerLeftMessage or MasterChangedMessage or OwnershipChangedMessage or PongMessage or WebResponseMessage or BatchMessage:
                throw new ProtocolException($"{message.Kind} is sent by the server only");
            default:
                if (!peer.Accepted) throw new ProtocolException($"{message.Kind} before connect");
                break;
        }
    }

    void Handle(Peer peer, Message message, double now)
    {
        switch (message)
        {
            case ConnectMessage m:
                peer.AppVersion = m.AppVersion;
                // A client without an id gets a random one of 32 hex digits and learns it from the
                // reply. It has to present that id to get its inactive actor back, since Join
                // matches on it.
                peer.UserId = string.IsNullOrEmpty(m.UserId) ? Guid.NewGuid().ToString("N") : m.UserId;
                peer.NickName = Clip(m.NickName ?? "");
                Send(peer, new ConnectedMessage(peer.UserId, now), Delivery.ReliableOrdered);
                break;
            case PingMessage m:
                // The clock is read again because now dates from the start of Receive. The pong
                // then normally waits in the peer's batch until the end of the round.
                Send(peer, new PongMessage(m.ClientTime, _clock()), Delivery.UnreliableSequenced);
                break;
            case CreateRoomMessage m: Join(peer, OperationCode.CreateRoom, m.Name, m.Options, m.NickName, m.PlayerProperties, false, now); break;
            case JoinRoomMessage m: Join(peer, OperationCode.JoinRoom, m.Name, null, m.NickName, m.PlayerProperties, m.Rejoin, now); break;
            case JoinOrCreateRoomMessage m: Join(peer, OperationCode.JoinOrCreateRoom, m.Name, m.Options, m.NickName, m.PlayerProperties, false, now); break;
            case LeaveRoomMessage m:
                // A watcher has a Room as well, so its leave passes this test and LeaveRoom sorts
                // out the two roles.
                if (peer.Room == null) { Fail(peer, OperationCode.LeaveRoom, ErrorCode.NotReady, "not in a room"); break; }
                LeaveRoom(peer, m.BecomeInactive, notify: true);
                break;
            // Handled outside the room cases, so it also works for watchers and for peers in no
            // room.
            case WebRequestMessage m: ForwardWebRequest(peer, m); break;
            default:
                // Must come before the test below: a watcher has a room but no actor, so its
                // traffic would vanish there without being counted or logged.
                if (peer.Watcher != 0)
                {
                    DropWatcherTraffic(peer, message);
                    return;
                }
                if (peer.Room == null || peer.Actor == null)
                {
                    // Room traffic that raced a leave: not an attack, just late.
                    return;
                }
                HandleInRoom(peer, peer.Room, peer.Actor, message, now);
                break;
        }
    }

    void HandleInRoom(Peer peer, Room room, Actor actor, Message message, double now)
    {
        // Messages are stamped with this number in place of whatever the client wrote, so a client
        // cannot speak as another player. The cases that change the room share one order: check,
        // change, encode, send.
        var sender = actor.Number;
        switch (message)
        {
            case RaiseEventMessage m:
            {
                var stamped = m with { Sender = sender };
                var delivery = m.Reliable ? Delivery.ReliableOrdered : Delivery.UnreliableSequenced;
                Encode(stamped);
                // A list of targets takes the place of the receiver group, and watchers get no
                // copy. With targets 2, 2 and 9 and only player 2 connected, one copy goes out;
                // absent and inactive players are passed over without an error.
                if (m.TargetActors != null)
                {
                    foreach (var target in m.TargetActors.Distinct())
                        if (room.Actors.TryGetValue(target, out var a) && a.Peer != null) SendEncoded(a.Peer, delivery);
                }
                else SendToReceivers(room, sender, m.Receivers, delivery);
                break;
            }
            case RpcMessage m:
            {
                // The same stamped call is relayed and buffered, so a later joiner sees the
                // original sender and the time it was first sent.
                var call = m.Call with { Sender = sender, SentServerTime = now };
                Encode(new RpcMessage(call));
                if (call.Target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered)
                {
                    // Read before anything else is encoded, since this length is what the call is
                    // measured by against the room's cache budget.
                    var bytes = _writer.Length;
                    // Either limit alone is enough to refuse. The call then still reaches the
                    // players present and is only missing for later joiners.
                    if (room.Buffered.Count >= _config.MaxBufferedRpcsPerRoom || room.CacheBytes + bytes > _config.MaxRoomCacheBytes)
                    {
                        Refusals.Note(Refusal.CallBuffer, $"{room.Describe()}: call buffer full ({room.Buffered.Count} calls, {room.CacheBytes} bytes), '{call.Method}' from #{sender} not kept", NetLogLevel.Error);
                        Fail(peer, OperationCode.BufferedRpc, ErrorCode.InvalidOperation, "the room's call buffer is full");
                        // Fail has put its own message into _writer, so the call is encoded again
                        // before the switch below sends it.
                        Encode(new RpcMessage(call));
                    }
                    else room.Buffer(call, bytes);
                }
                switch (call.Target)
                {
                    case RpcTarget.All or RpcTarget.AllBuffered: SendToReceivers(room, sender, Receivers.All, Delivery.ReliableOrdered); break;
                    case RpcTarget.Others or RpcTarget.OthersBuffered: SendToReceivers(room, sender, Receivers.Others, Delivery.ReliableOrdered); break;
                    case RpcTarget.MasterClient: SendToReceivers(room, sender, Receivers.MasterClient, Delivery.ReliableOrdered); break;
                    case RpcTarget.Player:
                        // A target that has left or is inactive gets nothing, and the sender is
                        // not told.
                        if (room.Actors.TryGetValue(call.TargetActor, out var target) && target.Peer != null) SendEncoded(target.Peer, Delivery.ReliableOrdered);
                        break;
                }
                break;
            }
            case StreamMessage m:
                // A refused frame ends here: it is neither encoded nor relayed.
                if (!MayStream(peer, room, m.ViewId, sender)) break;
                Encode(m with { Sender = sender, SentServerTime = now });
                SendToReceivers(room, sender, Receivers.Others, Delivery.UnreliableSequenced);
                break;
            case VoiceMessage m:
                if (!_voiceFrames.TryGetValue(room.Name, out var voiceCounts)) _voiceFrames[room.Name] = voiceCounts = [];
                voiceCounts[sender] = voiceCounts.GetValueOrDefault(sender) + 1;
                Encode(m with { Sender = sender });
                SendToReceivers(room, sender, Receivers.Others, Delivery.UnreliableSequenced);
                break;
            case PlayerPropertiesMessage m:
            {
                if (!room.Actors.TryGetValue(m.ActorNumber, out var target))
                {
                    Fail(peer, OperationCode.Properties, ErrorCode.InvalidArguments, $"no player #{m.ActorNumber} in the room");
                    break;
                }
                // Null means the message does not rename anyone and stays null up to the
                // broadcast; a name that is too long is cut, not refused.
                var nick = m.NickName != null ? Clip(m.NickName) : null;
                if (PlayerPropertiesRefusal(room, m.ActorNumber, sender, nick) is { } refused)
                {
                    Fail(peer, OperationCode.Properties, ErrorCode.InvalidOperation, refused);
                    // A refused rename: the sender goes back to the name everyone else still sees.
                    if (nick != null && m.ActorNumber == sender) Send(peer, new PlayerPropertiesMessage(sender, [], target.NickName, sender), Delivery.ReliableOrdered);
                    break;
                }
                // All checks come before the first change, so a refusal leaves the name and the
                // properties as they were. The delta worked out here is handed on to the step that
                // applies the change.
                if (!AdmitPlayerProperties(peer, OperationCode.Properties, room, target, m.Properties, out var delta)) break;
                if (nick != null) target.NickName = nick;
                ApplyPlayerProperties(room, target, m.Properties, delta);
                Encode(new PlayerPropertiesMessage(target.Number, m.Properties, nick, sender));
                // Sent to the sender as well, which thereby learns that its change was accepted.
                SendToReceivers(room, sender, Receivers.All, Delivery.ReliableOrdered);
                break;
            }
            case RoomPropertiesMessage m:
                if (RoomPropertiesRefusal(room, sender) is { } refusedRoom) { Fail(peer, OperationCode.Properties, ErrorCode.InvalidOperation, refusedRoom); break; }
                if (!AdmitRoomProperties(peer, room, room.Properties, m.Properties, OperationCode.Properties, out var roomDelta)) break;
                ApplyRoomProperties(room, m.Properties, roomDelta);
                Encode(m with { Sender = sender });
                SendToReceivers(room, sender, Receivers.All, Delivery.ReliableOrdered);
                break;
            case RoomFlagsMessage m:
                if (sender != room.Master) { Fail(peer, OperationCode.RoomFlags, ErrorCode.InvalidOperation, "only the master client opens or closes the room"); break; }
                // A null flag leaves its setting alone. The broadcast carries both resulting
                // values: closing a visible room with only IsOpen set to false sends false and
                // true.
                if (m.IsOpen is { } open) room.Options.IsOpen = open;
                if (m.IsVisible is { } visible) room.Options.IsVisible = visible;
                Encode(new RoomFlagsMessage(room.Options.IsOpen, room.Options.IsVisible, sender));
                SendToReceivers(room, sender, Receivers.All, Delivery.ReliableOrdered);
                break;
            case InstantiateMessage m: Instantiate(peer, room, sender, m.Data, now); break;
            case DestroyMessage m: DestroyObject(peer, room, sender, m.ViewId); break;
            case OwnershipRequestMessage m:
            {
                // Only passes the wish on to the connected owner; nothing changes hands until a
                // transfer message arrives. An owner of 0, an absent owner or the sender itself
                // ends it without a reply.
                var owner = room.OwnerOf(m.ViewId);
                if (owner != 0 && owner != sender && room.Actors.TryGetValue(owner, out var a) && a.Peer != null)
                    Send(a.Peer, new OwnershipRequestMessage(m.ViewId, sender), Delivery.ReliableOrdered);
                break;
            }
            case OwnershipTransferMessage m:
            {
                // Read before the new owner is stored, because the broadcast names the previous
                // one too.
                var owner = room.OwnerOf(m.ViewId);
                if (sender != owner && sender != room.Master)
                {
                    Fail(peer, OperationCode.Ownership, ErrorCode.InvalidOperation, $"view {m.ViewId} belongs to #{owner}");
                    break;
                }
                // An inactive player may not receive a view, as nobody would be there to steer it.
                if (!room.Actors.TryGetValue(m.NewOwner, out var next) || !next.IsActive)
                {
                    Fail(peer, OperationCode.Ownership, ErrorCode.InvalidArguments, $"no active player #{m.NewOwner}");
                    break;
                }
                room.Ownership[m.ViewId] = m.NewOwner;
                Encode(new OwnershipChangedMessage(m.ViewId, m.NewOwner, owner));
                SendToReceivers(room, sender, Receivers.All, Delivery.ReliableOrdered);
                break;
            }
            case SetMasterMessage m:
                if (sender != room.Master) { Fail(peer, OperationCode.SetMasterClient, ErrorCode.InvalidOperation, "only the master client hands over the role"); break; }
                if (!room.Actors.TryGetValue(m.ActorNumber, out var newMaster) || !newMaster.IsActive)
                {
                    Fail(peer, OperationCode.SetMasterClient, ErrorCode.InvalidArguments, $"no active player #{m.ActorNumber}");
                    break;
                }
                SetMaster(room, m.ActorNumber);
                break;
            case KickMessage m:
            {
                if (sender != room.Master) { Fail(peer, OperationCode.Kick, ErrorCode.InvalidOperation, "only the master client closes connections"); break; }
                // The master cannot remove itself this way, and an inactive player has no
                // connection to close.
                if (m.ActorNumber == sender || !room.Actors.TryGetValue(m.ActorNumber, out var victim) || victim.Peer == null)
                {
                    Fail(peer, OperationCode.Kick, ErrorCode.InvalidArguments, $"no other active player #{m.ActorNumber}");
                    break;
                }
                // Kept in a local because RemoveFromRoom clears victim.Peer, and the peer is still
                // needed for CloseAt afterwards.
                var victimPeer = victim.Peer;
                Log(NetLogLevel.Info, $"{room.Describe()}: #{sender} closed the connection of #{victim.Number}");
                Send(victimPeer, new LeftRoomMessage(LeaveReason.Kicked), Delivery.ReliableOrdered);
                RemoveFromRoom(victimPeer, room, victim, becomeInactive: false);
                // Closing at once could cut off the message just sent, so Housekeeping disconnects
                // the peer once this time has passed.
                victimPeer.CloseAt = now + _config.KickGraceSeconds;
                break;
            }
            case LoadSceneMessage m:
                if (sender != room.Master) { Fail(peer, OperationCode.LoadScene, ErrorCode.InvalidOperation, "only the master client loads scenes for the room"); break; }
                if (m.Scene.Length is 0 or > MaxNameLength) { Fail(peer, OperationCode.LoadScene, ErrorCode.InvalidArguments, "bad scene name"); break; }
                // Kept for EncodeSnapshot, which tells later joiners the current scene.
                room.Scene = m.Scene;
                Encode(m with { Sender = sender });
                SendToReceivers(room, sender, Receivers.Others, Delivery.ReliableOrdered);
                break;
            default:
                // Receive catches this and drops the peer.
                throw new ProtocolException($"{message.Kind} is not a client message");
        }
    }

    void Join(Peer peer, OperationCode op, string name, RoomOptions? options, string nickName,
        Dictionary<string, object?> properties, bool rejoin, double now)
    {
        if (peer.Room != null) { Fail(peer, op, ErrorCode.NotReady, $"already in room '{peer.Room.Name}'"); return; }
        // Trim is only used for the test: a name of three spaces is refused, but "a " is kept as
        // written and differs from "a".
        if (name.Length is 0 or > MaxNameLength || name.Trim().Length == 0)
        {
            Fail(peer, op, ErrorCode.InvalidArguments, "a room name has 1 to 64 characters");
            return;
        }
        peer.NickName = Clip(nickName);
        var region = peer.Region;
        // The app version is part of the key, so clients of different versions that use the same
        // name get separate rooms.
        region.Rooms.TryGetValue((peer.AppVersion!, name), out var room);
        if (room == null && !RouteToOwner(peer, op, name)) return;
        // Create needs the room to be missing and join needs it to exist; JoinOrCreate passes both
        // tests and is settled further down.
        if (op == OperationCode.CreateRoom && room != null)
        {
            Fail(peer, op, ErrorCode.GameIdAlreadyExists, $"room '{name}' already exists");
            return;
        }
        if (op == OperationCode.JoinRoom && room == null)
        {
            Fail(peer, op, ErrorCode.GameDoesNotExist, $"room '{name}' does not exist");
            return;
        }
        // Decided before the closed, full and nickname tests, none of which apply to a watcher;
        // Watch has its own limit.
        if (Watchers.AsksToWatch(properties))
        {
            Watch(peer, op, name, room);
            return;
        }
        var created = false;
        if (room == null)
        {
            // The code is claimed last and only for an admitted room, since a claim has to be
            // released again if the join fails further on.
            if (!AdmitNewRoom(peer, op, options, properties, now) || !ClaimCode(peer, op, name)) return;
            // Works on a copy, because the room later changes its own options when flags are set.
            // Without options from the client the defaults apply.
            var chosen = Clamp(options?.Clone() ?? new RoomOptions());
            room = new Room(region, peer.AppVersion!, name, chosen, now);
            BookStartingProperties(room);
            region.Rooms[(room.AppVersion, name)] = room;
            created = true;
            Log(NetLogLevel.Info, $"{room.Describe()} created by '{peer.NickName}' (max {chosen.MaxPlayers}, ttl {chosen.PlayerTtl} ms)");
        }

        // A user coming back within its TTL takes its old actor, even in a closed or full room.
        Actor? actor = null;
        foreach (var candidate in room.Actors.Values)
            if (!candidate.IsActive && candidate.UserId == peer.UserId) { actor = candidate; break; }
        // A rejoin only takes back an old place and does not fall back to a fresh one.
        if (actor == null && rejoin)
        {
            Fail(peer, op, ErrorCode.GameDoesNotExist, $"no inactive player of this user in room '{name}'");
            return;
        }
        // Skipped for the creator and for returning players, whose place is already among the
        // actors.
        if (actor == null && !created)
        {
            if (!room.Options.IsOpen) { Fail(peer, op, ErrorCode.GameClosed, $"room '{name}' is closed"); return; }
            // A maximum of 0 means no limit. Inactive players count, as their places are held:
            // with a maximum of 4, three connected and one inactive player make the room full for
            // a newcomer.
            if (room.Options.MaxPlayers > 0 && room.Actors.Count >= room.Options.MaxPlayers)
            {
                Fail(peer, op, ErrorCode.GameFull, $"room '{name}' is full");
                return;
            }
        }

        if (!created)
        {
            // May give back a different name from the one asked for, and that one is used from
            // here on; null means the name is taken and refuses the join.
            if (UniqueNickName(room, peer.NickName, actor?.Number ?? 0) is not { } unique)
            {
                Fail(peer, op, ErrorCode.NickNameTaken, $"someone in room '{name}' is already called '{peer.NickName}'");
                return;
            }
            peer.NickName = unique;
        }

        // Checked before the actor exists, so a refusal has little to undo: only a room registered
        // a moment ago and its code. The actor is null here for a newcomer.
        if (!AdmitPlayerProperties(peer, op, room, actor, properties, out var delta))
        {
            if (created)
            {
                region.Rooms.Remove((room.AppVersion, name));
                ReleaseCode(room);
            }
            return;
        }
        var returning = actor != null;
        if (actor == null)
        {
            // Numbers only go up and are not given out again within a room. Objects, buffered
            // calls and view id blocks refer to them, so a reused number would inherit what an
            // earlier player left.
            actor = new Actor(room.NextActor++, peer.UserId, peer.NickName, []);
            room.Actors[actor.Number] = actor;
        }
        else actor.NickName = peer.NickName;
        ApplyPlayerProperties(room, actor, properties, delta);
        // Actor and peer point at each other from here on, and RemoveFromRoom undoes all three
        // links together.
        actor.Peer = peer;
        peer.Room = room;
        peer.Actor = actor;
        var masterChanged = false;
        // The joiner takes the role when it is vacant (0) or its holder is gone or inactive, as
        // when a player returns to a room where everyone had dropped out.
        if (room.Master == 0 || !room.Actors.TryGetValue(room.Master, out var master) || !master.IsActive)
        {
            masterChanged = room.Master != actor.Number;
            room.Master = actor.Number;
        }

        // Everyone else hears of the newcomer before it gets its snapshot, so no event is missed in between.
        Encode(new PlayerEnteredMessage(actor.ToRecord(room.Options.PublishUserId)));
        SendToReceivers(room, actor.Number, Receivers.Others, Delivery.ReliableOrdered);
        // A new room has nobody else to tell. The joiner itself learns the master from its
        // snapshot.
        if (masterChanged && !created)
        {
            Encode(new MasterChangedMessage(room.Master));
            SendToReceivers(room, actor.Number, Receivers.Others, Delivery.ReliableOrdered);
        }

        EncodeSnapshot(room, actor.Number, actor, created, now);
        if (_writer.Length > CodecLimits.MaxMessageBytes)
        {
            // Cannot happen within the cache budget unless properties ballooned; the joiner must hear, not hang.
            Log(NetLogLevel.Error, $"{room.Describe()}: snapshot of {_writer.Length} bytes is too big for #{actor.Number}");
            // The others have already heard of this player, so it leaves in the regular way and
            // they are told. A room just created stays behind empty until Housekeeping expires it.
            RemoveFromRoom(peer, room, actor, becomeInactive: false);
            Fail(peer, op, ErrorCode.InvalidOperation, "the room's state is too big to join");
            return;
        }
        SendEncoded(peer, Delivery.ReliableOrdered);
        if (returning) Log(NetLogLevel.Info, $"{room.Describe()}: #{actor.Number} rejoined");
    }

    /// <summary>Takes a peer out of its room: inactive when asked and the room keeps inactive players, else for good.</summary>
    void LeaveRoom(Peer peer, bool becomeInactive, bool notify)
    {
        // A watcher has no actor, so without this branch the test below would return and leave it
        // in the room's watcher list.
        if (peer.Watcher != 0)
        {
            StopWatching(peer, notify);
            return;
        }
        var room = peer.Room;
        var actor = peer.Actor;
        if (room == null || actor == null) return;
        // Only a requested leave is confirmed; after a lost connection or a drop there is no one
        // to tell.
        if (notify) Send(peer, new LeftRoomMessage(LeaveReason.Requested), Delivery.ReliableOrdered);
        RemoveFromRoom(peer, room, actor, becomeInactive);
    }

    void RemoveFromRoom(Peer peer, Room room, Actor actor, bool becomeInactive)
    {
        // The links are cut first, so the broadcasts below pass over the leaver and it no longer
        // counts as active when the next master is chosen.
        peer.Room = null;
        peer.Actor = null;
        actor.Peer = null;
        var now = _clock();
        // PlayerTtl is in milliseconds: 0 removes the actor at once, 30000 holds its place for 30
        // seconds, and a negative value sets no end, so that only the room's own expiry ends the
        // hold.
        var inactive = becomeInactive && room.Options.PlayerTtl != 0;
        if (inactive)
        {
            actor.InactiveUntil = room.Options.PlayerTtl < 0 ? double.MaxValue : now + room.Options.PlayerTtl / 1000.0;
            Encode(new PlayerLeftMessage(actor.Number, true));
            SendToReceivers(room, actor.Number, Receivers.Others, Delivery.ReliableOrdered);
        }
        else RemoveActor(room, actor);
        if (room.Master == actor.Number)
        {
            // The role goes to the lowest numbered active player. With none left it becomes 0, and
            // the next to join takes it.
            var next = room.LowestActive();
            if (next != 0) SetMaster(room, next);
            else room.Master = 0;
        }
        // Starts the time that Housekeeping compares with the room's TTL.
        if (room.ActiveCount == 0) room.EmptySince = now;
    }

    void RemoveActor(Room room, Actor actor)
    {
        // Removes the player for good, on leaving or when Housekeeping finds its hold run out. Its
        // property bytes go back to the room's cache budget.
        room.Actors.Remove(actor.Number);
        room.CacheBytes -= actor.PropertyBytes;
        Encode(new PlayerLeftMessage(actor.Number, false));
        SendToReceivers(room, actor.Number, Receivers.Others, Delivery.ReliableOrdered);
        // Without cleanup the player's calls and objects stay in the room and still reach later
        // joiners.
        if (!room.Options.CleanupCacheOnLeave) return;
        room.Unbuffer(c => c.Sender == actor.Number);
        // Walks backwards because ForgetObject takes entries out of this list; going forwards, the
        // entry after each removed one would be skipped.
        for (var i = room.Objects.Count - 1; i >= 0; i--)
        {
            var obj = room.Objects[i];
            // The creator decides, not the present owner, so an object handed to another player
            // still goes with the one who made it.
            if (obj.Creator != actor.Number) continue;
            ForgetObject(room, obj);
            Encode(new DestroyMessage(obj.Data.MainViewId, actor.Number));
            SendToReceivers(room, actor.Number, Receivers.Others, Delivery.ReliableOrdered);
        }
    }

    void SetMaster(Room room, int actorNumber)
    {
        room.Master = actorNumber;
        Encode(new MasterChangedMessage(actorNumber));
        // Sender 0 leaves no one out, so the old and the new master both hear of the change, and
        // watchers too.
        SendToReceivers(room, 0, Receivers.All, Delivery.ReliableOrdered);
    }

    void Instantiate(Peer peer, Room room, int sender, InstantiateData data, double now)
    {
        if (data.Template.Length is 0 or > MaxNameLength) { Fail(peer, OperationCode.Instantiate, ErrorCode.InvalidArguments, "bad template name"); return; }
        if (data.ViewIds.Length == 0) { Fail(peer, OperationCode.Instantiate, ErrorCode.InvalidArguments, "an object needs a view id"); return; }
        if (room.Objects.Count >= _config.MaxObjectsPerRoom) { Fail(peer, OperationCode.Instantiate, ErrorCode.InvalidOperation, "the room holds as many objects as it may"); return; }
        foreach (var id in data.ViewIds)
        {
            // Each actor has its own block of ids, so clients can pick them without asking. If
            // ViewIdsPerActor were 1000, actor 3 could use 3001 to 3999; 3000 is refused by the
            // remainder test and 4000 by the division.
            if (id / RoomClient.ViewIdsPerActor != sender || id % RoomClient.ViewIdsPerActor == 0)
            {
                Fail(peer, OperationCode.Instantiate, ErrorCode.InvalidArguments, $"view id {id} is outside the block of #{sender}");
                return;
            }
            if (room.ObjectsByView.ContainsKey(id))
            {
                Fail(peer, OperationCode.Instantiate, ErrorCode.InvalidArguments, $"view id {id} is in use");
                return;
            }
        }
        // The loop above only compares with objects already in the room, so an id given twice in
        // this one message has to be caught here.
        if (data.ViewIds.Distinct().Count() != data.ViewIds.Length) { Fail(peer, OperationCode.Instantiate, ErrorCode.InvalidArguments, "repeated view id"); return; }
        var stamped = data with { Owner = sender, Sender = sender, SentServerTime = now };
        Encode(new InstantiateMessage(stamped));
        // The encoded size stands for what the object costs the room. Nothing is encoded between
        // here and the broadcast, so the same bytes are measured and sent.
        if (room.CacheBytes + _writer.Length > _config.MaxRoomCacheBytes)
        {
            Fail(peer, OperationCode.Instantiate, ErrorCode.InvalidOperation, "the room keeps as much as it may");
            return;
        }
        var obj = new NetObject(stamped, _writer.Length);
        // Charged here and given back by ForgetObject, which must stay in step or the budget
        // drifts.
        room.CacheBytes += obj.Bytes;
        room.Objects.Add(obj);
        foreach (var id in stamped.ViewIds) room.ObjectsByView[id] = obj;
        SendToReceivers(room, sender, Receivers.All, Delivery.ReliableOrdered);
    }

    void DestroyObject(Peer peer, Room room, int sender, int viewId)
    {
        // Any of the object's view ids finds it, not only the main one.
        if (room.ObjectsByView.TryGetValue(viewId, out var obj))
        {
            var owner = room.OwnerOf(obj.Data.MainViewId);
            // The present owner, the creator and the master may each destroy an object.
            if (sender != owner && sender != obj.Creator && sender != room.Master)
            {
                Fail(peer, OperationCode.Destroy, ErrorCode.InvalidOperation, $"object {viewId} belongs to #{owner}");
                return;
            }
            ForgetObject(room, obj);
            // The broadcast names the main view whichever id was asked for, so clients get the
            // same id in every case.
            viewId = obj.Data.MainViewId;
        }
        else if (viewId > 0 && viewId < RoomClient.ViewIdsPerActor && sender == room.Master)
        {
            // A scene object: only its buffered calls go.
            room.Unbuffer(c => c.ViewId == viewId);
            // These ids lie below the first actor's block and so belong to no player. The
            // ownership entry goes too, which ends any earlier transfer of the view.
            room.Ownership.Remove(viewId);
        }
        else
        {
            // Two clients removing one object in the same moment: the second destroy finds it gone, and that is no fault.
            Log(NetLogLevel.Info, $"destroy of {viewId} from #{sender}: already gone");
            return;
        }
        Encode(new DestroyMessage(viewId, sender));
        SendToReceivers(room, sender, Receivers.All, Delivery.ReliableOrdered);
    }

    static void ForgetObject(Room room, NetObject obj)
    {
        // Clears every trace in the room and sends nothing; callers announce the destroy
        // themselves. The object must leave the list, the view index and the ownership table
        // together, or a lookup would still find it.
        room.Objects.Remove(obj);
        var ids = obj.Data.ViewIds;
        foreach (var id in ids)
        {
            room.ObjectsByView.Remove(id);
            room.Ownership.Remove(id);
        }
        // Calls buffered for these views would otherwise be replayed to later joiners who never
        // get the object.
        room.Unbuffer(c => Array.IndexOf(ids, c.ViewId) >= 0);
        room.CacheBytes -= obj.Bytes;
    }

    void Housekeeping(double now)
    {
        ForgetIdleAddresses(now);
        RefreshCodes(now);
        // The listing is for people reading a page: once a second is plenty, and rebuilding it every pass of a region
        // with thousands of rooms was most of an idle server's work.
        var listing = now >= _nextListing ? new List<RoomListing>() : null;
        foreach (var region in _regions)
        {
            // Due peers and rooms are gathered first and removed afterwards, which keeps removal
            // out of the walk. The lists are only made when there is something to put in them.
            List<Peer>? toClose = null;
            foreach (var peer in region.Peers.Values)
                if (peer.CloseAt <= now) (toClose ??= []).Add(peer);
            if (toClose != null)
                foreach (var peer in toClose)
                {
                    region.Peers.Remove(peer.Id);
                    peer.Open = false;
                    region.Transport.Disconnect(peer.Id);
                }

            List<Room>? toRemove = null;
            foreach (var room in region.Rooms.Values)
            {
                _scratchActors.Clear();
                foreach (var actor in room.Actors.Values)
                    if (!actor.IsActive && actor.InactiveUntil <= now) _scratchActors.Add(actor);
                // May drop the room's last held actor, so it runs before the expiry test below,
                // which looks at Actors.Count.
                foreach (var actor in _scratchActors) RemoveActor(room, actor);
                if (room.ActiveCount == 0)
                {
                    var emptyFor = now - room.EmptySince;
                    // The TTL is in milliseconds, emptyFor in seconds. With a TTL of 5000 and
                    // MaxEmptyRoomSeconds of 60, a room without actors goes after 5 seconds, but
                    // one still holding inactive players stays for 60; that bound also ends holds
                    // without a limit.
                    var expired = emptyFor * 1000 >= room.Options.EmptyRoomTtl
                        && (room.Actors.Count == 0 || emptyFor >= _config.MaxEmptyRoomSeconds);
                    if (expired) (toRemove ??= []).Add(room);
                }
                // Hidden rooms are left out. The player count covers active players only, although
                // held places still count towards a full room.
                if (listing != null && room.Options.IsVisible && !room.Closed)
                    listing.Add(new RoomListing(region.Code, room.Name, room.ActiveCount, room.Options.MaxPlayers, room.Options.IsOpen));
            }
            if (toRemove != null)
                foreach (var room in toRemove)
                {
                    room.Closed = true;
                    // Taken out of the table before the watchers are let go and the code is
                    // released, so the name can be used for a new room from then on.
                    region.Rooms.Remove((room.AppVersion, room.Name));
                    EndWatching(room);
                    _voiceFrames.Remove(room.Name);
                    ReleaseCode(room);
                    Log(NetLogLevel.Info, $"{room.Describe()} closed");
                }
        }
        if (listing != null)
        {
            _listing = listing.ToArray();
            _nextListing = now + 1;
        }
        var rooms = 0;
        var peers = 0;
        foreach (var region in _regions) { rooms += region.Rooms.Count; peers += region.Peers.Count; }
        // Totals as of this pass; between passes they can lag behind RoomCount and PeerCount.
        RoomCountSnapshot = rooms;
        PeerCountSnapshot = peers;
    }

    /// <summary>
    /// An empty name or one with a space or slash does not match, and ForwardWebRequest answers it
    /// with 400.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex WebRequestName();

    static void Apply(Dictionary<string, object?> target, Dictionary<string, object?> changes)
    {
        foreach (var pair in changes)
        {
            // A null value deletes the key, which is how a client takes a property away.
            if (pair.Value == null) target.Remove(pair.Key);
            else target[pair.Key] = pair.Value;
        }
        // Tests the result and not the number of changes, so a full set can still have values
        // replaced or keys swapped.
        if (target.Count > CodecLimits.MaxDictionaryCount) throw new ProtocolException("too many properties");
    }

    static string Clip(string nickName) => nickName.Length > MaxNickNameLength ? nickName[..MaxNickNameLength] : nickName;

    void Fail(Peer peer, OperationCode op, short code, string text)
    {
        Send(peer, new OperationFailedMessage(op, code, text), Delivery.ReliableOrdered);
    }

    void Encode(Message message)
    {
        _writer.Reset();
        MessageCodec.Write(_writer, message);
    }

    void Send(Peer peer, Message message, Delivery delivery)
    {
        Encode(message);
        SendEncoded(peer, delivery);
    }

    /// <summary>
    /// Peers that began a batch this round, so SendBatches need not go through every peer. One
    /// appears twice if its first batch was sent early and it began another.
    /// </summary>
    readonly List<Peer> _batched = [];
    /// <summary>
    /// Assembles header and body of one batch just before it is sent; shared by all peers, since
    /// its content is not needed after the send.
    /// </summary>
    readonly PacketWriter _batchWriter = new(1400);

    /// <summary>Queues the encoded message for the peer's end-of-poll packet. A busy poll relays many stream frames
    /// to each receiver; one LiteNetLib packet for all of them costs a fraction of one send each.</summary>
    void QueueUnreliable(Peer peer)
    {
        var length = _writer.Length;
        var limit = peer.Region.Transport.MaxUnreliableSize;
        // Size of the length prefix in front of each batched message, seven bits to a byte: 127
        // takes one byte, 128 two and 16384 three. It must match what WriteBytes puts there, since
        // SendBatch skips this many bytes.
        var prefix = length < 128 ? 1 : length < 16384 ? 2 : 3;
        // The header is measured for one message more, as that is what it would hold. With a limit
        // of 1000, a 3 byte header, 900 bytes waiting and a message of 100, the sum is 1004, so
        // the waiting batch goes first.
        if (peer.BatchCount > 0 && MessageCodec.BatchHeaderBytes(peer.BatchCount + 1) + peer.Batch!.Length + prefix + length > limit)
            SendBatch(peer);
        // Too big even for a batch of its own, so it travels alone. The test above has already
        // sent what was waiting, which keeps the messages in order.
        if (MessageCodec.BatchHeaderBytes(1) + prefix + length > limit)
        {
            SendNow(peer, Delivery.UnreliableSequenced);
            return;
        }
        peer.Batch ??= new PacketWriter(limit);
        if (peer.BatchCount == 0)
        {
            _batched.Add(peer);
            // Remembered in case this stays the only message, which is then sent without batch
            // header or prefix.
            peer.BatchFirstOffset = prefix;
        }
        // The bytes are put into the peer's own buffer because _writer is overwritten by the next
        // message.
        peer.Batch.WriteBytes(_writer.Span);
        peer.BatchCount++;
    }

    void SendBatch(Peer peer)
    {
        var body = peer.Batch!.Span;
        // A peer that closed during the round gets nothing, but its batch is still emptied below.
        if (peer.Open)
        {
            Sent++;
            // A lone message goes out plain: with 100 bytes and a one byte prefix, the packet is
            // everything from offset 1.
            if (peer.BatchCount == 1) peer.Region.Transport.Send(peer.Id, body[peer.BatchFirstOffset..], Delivery.UnreliableSequenced);
            else
            {
                _batchWriter.Reset();
                MessageCodec.WriteBatch(_batchWriter, peer.BatchCount, body);
                peer.Region.Transport.Send(peer.Id, _batchWriter.Span, Delivery.UnreliableSequenced);
            }
        }
        peer.Batch.Reset();
        peer.BatchCount = 0;
    }

    void SendBatches()
    {
        // A peer listed twice, or one whose batch was already sent, has a count of 0 by now and is
        // passed over.
        foreach (var peer in _batched)
            if (peer.BatchCount > 0) SendBatch(peer);
        _batched.Clear();
    }

    void SendEncoded(Peer peer, Delivery delivery)
    {
        if (!peer.Open) return;
        if (delivery == Delivery.UnreliableSequenced)
        {
            // Unreliable messages wait for the end of the round, so a reliable one encoded after
            // them reaches the transport before them.
            QueueUnreliable(peer);
            return;
        }
        SendNow(peer, delivery);
    }

    void SendNow(Peer peer, Delivery delivery)
    {
        // A relayed unreliable message that does not fit this peer's packet (the stamp adds bytes) still has to travel.
        Sent++;
        // Only an unreliable message is tried a second time. The retry uses the same bytes, as
        // nothing has been encoded in between.
        if (!peer.Region.Transport.Send(peer.Id, _writer.Span, delivery) && delivery == Delivery.UnreliableSequenced)
            peer.Region.Transport.Send(peer.Id, _writer.Span, Delivery.ReliableOrdered);
    }

    void SendToReceivers(Room room, int sender, Receivers receivers, Delivery delivery)
    {
        // Sends what is already in _writer, so one encoding serves all receivers and the caller
        // must have encoded just before.
        switch (receivers)
        {
            case Receivers.MasterClient:
                // Goes to the master alone and not to watchers; without a connected master it is
                // dropped.
                if (room.Actors.TryGetValue(room.Master, out var master) && master.Peer != null) SendEncoded(master.Peer, delivery);
                break;
            default:
                foreach (var actor in room.Actors.Values)
                {
                    // Inactive players miss live traffic; on returning they get the room's state
                    // from the snapshot.
                    if (actor.Peer == null) continue;
                    if (receivers == Receivers.Others && actor.Number == sender) continue;
                    SendEncoded(actor.Peer, delivery);
                }
                // Watchers hear whatever goes to All or Others, and no sender number can exclude
                // them.
                foreach (var watcher in room.Watchers.Values) SendEncoded(watcher, delivery);
                break;
        }
    }

    void Log(NetLogLevel level, string text) => NetLog.Write(_log, level, text);

    /// <summary>Closes every region's transport.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        // Set before the transports close, so a Poll that follows returns at once and a second
        // Dispose does nothing.
        _disposed = true;
        foreach (var region in _regions)
        {
            // A failed last flush is only logged, so this transport and the remaining ones are
            // still disposed.
            try { region.Transport.Flush(); }
            catch (Exception e) { Log(NetLogLevel.Info, $"region '{region.Code}' final flush failed: {e.Message}"); }
            region.Transport.Dispose();
        }
    }
}

/// <summary>A visible room as the room-code page lists it.</summary>
public sealed record RoomListing(string Region, string Name, int Players, int MaxPlayers, bool IsOpen);
