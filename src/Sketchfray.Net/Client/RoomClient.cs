using System.Diagnostics;
using System.Numerics;
using Sketchfray.Net.Protocol;
using Sketchfray.Net.Transport;

namespace Sketchfray.Net.Client;

/// <summary>One connection to the room service, kept for the life of the app. Nothing happens on another thread:
/// <see cref="Dispatch"/> reads what arrived and calls the listener; <see cref="Flush"/> sends what was queued.</summary>
public sealed class RoomClient : IDisposable, ITransportListener
{
    /// <summary>Key every connection presents; a peer without it is refused before any message.</summary>
    public const string ConnectionKey = "sketchfray";

    /// <summary>View ids each actor may allocate: actor n owns n × 1000 + 1 up to n × 1000 + 999; below 1000 are scene views.</summary>
    public const int ViewIdsPerActor = 1000;

    // Fast pings right after connecting, so the clock settles within the first second.
    const int QuickPings = 5;
    const double QuickPingInterval = 0.1;

    readonly ClientSettings _settings;
    readonly Func<double> _clock;
    readonly ITransportConnector _connector;
    readonly PacketWriter _writer = new(1024);
    readonly Queue<Message> _inbox = new();
    // Voice frames wait in pooled buffers, each marked in the inbox by VoiceArrived so order with other messages holds.
    readonly Queue<PendingVoice> _voiceInbox = new();
    readonly Stack<byte[]> _voiceBuffers = new();
    // One packet's parts, held until the whole packet has read cleanly: a malformed batch delivers none of them.
    readonly List<Message> _arrived = [];
    readonly List<PendingVoice> _arrivedVoice = [];
    readonly ClockSync _sync = new();

    ITransport? _transport;
    ITransport? _deadTransport;
    int _serverPeer;
    bool _transportUp;
    double _nextPing;
    int _pingsSent;
    int _nextRequestId;
    int _nextViewId;
    bool _disposed;

    /// <summary>Makes a client; it does nothing until <see cref="Connect"/>.</summary>
    public RoomClient(ClientSettings? settings = null)
    {
        _settings = settings ?? new ClientSettings();
        if (_settings.Clock != null) _clock = _settings.Clock;
        else
        {
            var watch = Stopwatch.StartNew();
            _clock = () => watch.Elapsed.TotalSeconds;
        }
        _connector = _settings.Connector ?? new LiteNetConnector();
    }

    /// <summary>Receives the callbacks; set before connecting.</summary>
    public IRoomClientListener? Listener { get; set; }

    /// <summary>Where the client stands.</summary>
    public ClientState State { get; private set; }

    /// <summary>Whether the server has accepted this client (in a room or not).</summary>
    public bool IsConnected => State is ClientState.ConnectedToMaster or ClientState.Joining or ClientState.InRoom or ClientState.Leaving;

    /// <summary>Whether operations can be sent now: connected and not in the middle of joining or leaving.</summary>
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.InRoom;

    /// <summary>Whether the client is in a room.</summary>
    public bool InRoom => State == ClientState.InRoom;

    /// <summary>The user id the server confirmed (the one asked for, or one it assigned).</summary>
    public string? UserId { get; private set; }

    /// <summary>The application version rooms are keyed by.</summary>
    public string AppVersion { get; private set; } = "1";

    /// <summary>The region code connected to, or null when connected by address.</summary>
    public string? Region { get; private set; }

    /// <summary>The server address connected to.</summary>
    public string? Address { get; private set; }

    /// <summary>Why the last connection ended.</summary>
    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <summary>The local player's name; setting it in a room tells everyone.</summary>
    public string NickName
    {
        get => _nickName;
        set
        {
            _nickName = value ?? "";
            if (InRoom && LocalPlayer != null)
                Send(new PlayerPropertiesMessage(LocalPlayer.ActorNumber, [], _nickName, 0), Delivery.ReliableOrdered);
        }
    }
    string _nickName = "";

    /// <summary>The room the client is in, or null.</summary>
    public RoomInfo? CurrentRoom { get; private set; }

    /// <summary>The local player in the current room, or null.</summary>
    public PlayerInfo? LocalPlayer { get; private set; }

    /// <summary>Whether the local player is the room's master client.</summary>
    public bool IsMasterClient => LocalPlayer != null && LocalPlayer.IsMasterClient;

    /// <summary>Whether the server clock estimate has at least one sample.</summary>
    public bool HasServerTime => _sync.HasSample;

    /// <summary>The server's clock in seconds, estimated from round trips (median of recent pings).</summary>
    public double ServerTime => _clock() + _sync.Offset;

    /// <summary>Median round trip of recent pings, in seconds.</summary>
    public double RoundTripTime => _sync.RoundTrip;

    /// <summary>Largest encoded stream frame or unreliable event; bigger unreliable events go reliable.</summary>
    public int MaxUnreliableSize => _transport?.MaxUnreliableSize ?? 1100;

    /// <summary>Connects to a server address ("host:port"); the answer comes as OnConnectedToMaster or OnDisconnected.</summary>
    public bool Connect(string address, string appVersion = "1", string? userId = null)
    {
        if (State != ClientState.Disconnected)
        {
            LogLine(NetLogLevel.Error, $"connect to {address} refused: already {State}");
            return false;
        }
        AppVersion = appVersion;
        UserId = string.IsNullOrEmpty(userId) ? null : userId;
        Address = address;
        _inbox.Clear();
        _sync.Reset();
        _transportUp = false;
        _pingsSent = 0;
        try
        {
            _transport = _connector.Connect(address, ConnectionKey, out _serverPeer);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or System.Net.Sockets.SocketException)
        {
            LogLine(NetLogLevel.Error, $"cannot connect to '{address}': {e.Message}");
            _inbox.Enqueue(new LocalDisconnect(DisconnectCause.InvalidAddress));
            return false;
        }
        State = ClientState.Connecting;
        return true;
    }

    /// <summary>Connects to a region of the region table by code ("us", "usw", "eu").</summary>
    public bool ConnectToRegion(string region, string appVersion = "1", string? userId = null)
    {
        var address = _settings.Regions.AddressOf(region);
        if (address == null)
        {
            LogLine(NetLogLevel.Error, $"unknown region '{region}'");
            if (State == ClientState.Disconnected) _inbox.Enqueue(new LocalDisconnect(DisconnectCause.InvalidAddress));
            return false;
        }
        if (!Connect(address, appVersion, userId)) return false;
        Region = region;
        return true;
    }

    /// <summary>Closes the connection; OnLeftRoom (when in a room) and OnDisconnected(ClientDisconnect) follow in the next Dispatch.</summary>
    public void Disconnect() => Close(DisconnectCause.ClientDisconnect);

    void Close(DisconnectCause cause)
    {
        if (State == ClientState.Disconnected) return;
        var transport = _transport;
        _transport = null;
        if (transport != null)
        {
            try
            {
                transport.Disconnect(_serverPeer);
                transport.Flush();
            }
            finally { transport.Dispose(); }
        }
        _inbox.Enqueue(new LocalDisconnect(cause));
        State = ClientState.Disconnected;
    }

    /// <summary>Creates a room of that name; OnJoinedRoom or OnCreateRoomFailed follows.</summary>
    public bool CreateRoom(string name, RoomOptions? options = null, Dictionary<string, object?>? playerProperties = null) =>
        BeginJoin(new CreateRoomMessage(name, options?.Clone() ?? new RoomOptions(), _nickName, playerProperties ?? []));

    /// <summary>Joins an existing room; OnJoinedRoom or OnJoinRoomFailed follows.</summary>
    public bool JoinRoom(string name, Dictionary<string, object?>? playerProperties = null) =>
        BeginJoin(new JoinRoomMessage(name, false, _nickName, playerProperties ?? []));

    /// <summary>Returns to a room this user left as inactive, under the same actor number.</summary>
    public bool RejoinRoom(string name) => BeginJoin(new JoinRoomMessage(name, true, _nickName, []));

    /// <summary>Joins the room, or creates it when it does not exist.</summary>
    public bool JoinOrCreateRoom(string name, RoomOptions? options = null, Dictionary<string, object?>? playerProperties = null) =>
        BeginJoin(new JoinOrCreateRoomMessage(name, options?.Clone() ?? new RoomOptions(), _nickName, playerProperties ?? []));

    bool BeginJoin(Message request)
    {
        if (State != ClientState.ConnectedToMaster)
        {
            LogLine(NetLogLevel.Error, $"{request.Kind} refused: the client is {State}, not connected outside a room");
            return false;
        }
        if (!Send(request, Delivery.ReliableOrdered)) return false;
        State = ClientState.Joining;
        _pendingJoin = request;
        _redirects = 0;
        return true;
    }

    // A create or join the server sent elsewhere: kept to be sent again once connected to the room's shard or node.
    Message? _pendingJoin;
    bool _following;
    int _redirects;
    const int MaxRedirects = 3;

    /// <summary>Moves the connection to the address the room lives at, without telling the listener: to the game it is
    /// one join that took a little longer.</summary>
    void FollowRedirect(RedirectMessage m, IRoomClientListener? listener)
    {
        if (State != ClientState.Joining || _pendingJoin == null) return;
        var target = m.Address.StartsWith(':') && Address != null ? HostOf(Address) + m.Address : m.Address;
        if (++_redirects > MaxRedirects)
        {
            LogLine(NetLogLevel.Error, $"{_pendingJoin.Kind} sent on more than {MaxRedirects} times, last to {target}: given up");
            State = ClientState.ConnectedToMaster;
            var failed = _pendingJoin;
            _pendingJoin = null;
            if (failed is CreateRoomMessage) listener?.OnCreateRoomFailed(ErrorCode.InvalidOperation, "the service could not place the room");
            else listener?.OnJoinRoomFailed(ErrorCode.InvalidOperation, "the service could not find the room's server");
            return;
        }
        var old = _transport;
        _transport = null;
        if (old != null)
        {
            try { old.Disconnect(_serverPeer); old.Flush(); }
            finally { old.Dispose(); }
        }
        _transportUp = false;
        Address = target;
        _following = true;
        try { _transport = _connector.Connect(target, ConnectionKey, out _serverPeer); }
        catch (Exception e) when (e is ArgumentException or FormatException or System.Net.Sockets.SocketException)
        {
            LogLine(NetLogLevel.Error, $"cannot follow the server to '{target}': {e.Message}");
            _following = false;
            _pendingJoin = null;
            _inbox.Enqueue(new LocalDisconnect(DisconnectCause.InvalidAddress));
            State = ClientState.Disconnected;
        }
    }

    static string HostOf(string address)
    {
        var colon = address.LastIndexOf(':');
        return colon > 0 ? address[..colon] : address;
    }

    /// <summary>Leaves the room; as inactive the player stays listed for the room's player TTL and may rejoin.</summary>
    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (State != ClientState.InRoom) return false;
        if (!Send(new LeaveRoomMessage(becomeInactive), Delivery.ReliableOrdered)) return false;
        State = ClientState.Leaving;
        return true;
    }

    /// <summary>Raises a room event; the server stamps the sender and relays it to the chosen receivers.</summary>
    public bool RaiseEvent(byte code, object?[] payload, Receivers receivers = Receivers.Others, bool reliable = true) =>
        InRoomOrLog("event") && SendSized(new RaiseEventMessage(code, payload, receivers, reliable, null, 0), reliable);

    /// <summary>Raises a room event to the listed actors only.</summary>
    public bool RaiseEvent(byte code, object?[] payload, int[] targetActors, bool reliable = true) =>
        InRoomOrLog("event") && SendSized(new RaiseEventMessage(code, payload, Receivers.All, reliable, targetActors, 0), reliable);

    /// <summary>Calls a method on a networked view for the target group; buffered targets are replayed to later joiners.
    /// All and AllBuffered come back to the sender through the server, so every client sees the same order.</summary>
    public bool Rpc(int viewId, string method, RpcTarget target, params object?[] args)
    {
        if (target == RpcTarget.Player) throw new ArgumentException("use the overload with a target actor", nameof(target));
        return InRoomOrLog("rpc") && Send(new RpcMessage(new RpcData(viewId, method, args, target, 0, 0, 0)), Delivery.ReliableOrdered);
    }

    /// <summary>Calls a method on a networked view for one player.</summary>
    public bool Rpc(int viewId, string method, int targetActor, params object?[] args) =>
        InRoomOrLog("rpc") && Send(new RpcMessage(new RpcData(viewId, method, args, RpcTarget.Player, targetActor, 0, 0)), Delivery.ReliableOrdered);

    /// <summary>Sends one serialisation frame of a view to the other players (unreliable, sequenced; must fit one packet).</summary>
    public bool SendStream(int viewId, object?[] values)
    {
        if (!InRoom) return false;
        _writer.Reset();
        MessageCodec.Write(_writer, new StreamMessage(viewId, values, 0, 0));
        if (_writer.Length > MaxUnreliableSize)
        {
            LogLine(NetLogLevel.Error, $"stream frame of view {viewId} is {_writer.Length} bytes, over the {MaxUnreliableSize} of one packet: dropped");
            return false;
        }
        return SendWritten(Delivery.UnreliableSequenced);
    }

    /// <summary>Sets properties of a player of the room (null deletes a key); everyone, this client included, is told when the server applies them.</summary>
    public bool SetPlayerProperties(int actorNumber, Dictionary<string, object?> properties) =>
        InRoomOrLog("player properties") && Send(new PlayerPropertiesMessage(actorNumber, properties, null, 0), Delivery.ReliableOrdered);

    /// <summary>Sets room properties (null deletes a key).</summary>
    public bool SetRoomProperties(Dictionary<string, object?> properties) =>
        InRoomOrLog("room properties") && Send(new RoomPropertiesMessage(properties, 0), Delivery.ReliableOrdered);

    /// <summary>Opens or closes the room to newcomers and shows or hides it; null leaves a flag as it is.</summary>
    public bool SetRoomFlags(bool? isOpen = null, bool? isVisible = null) =>
        InRoomOrLog("room flags") && Send(new RoomFlagsMessage(isOpen, isVisible, 0), Delivery.ReliableOrdered);

    /// <summary>A fresh view id from the local actor's block (1 to 999 above actor × 1000), or 0 when not in a room or the block is used up.</summary>
    public int AllocateViewId()
    {
        if (LocalPlayer == null) return 0;
        if (_nextViewId >= ViewIdsPerActor - 1)
        {
            LogLine(NetLogLevel.Error, "all view ids of the local actor are used");
            return 0;
        }
        return LocalPlayer.ActorNumber * ViewIdsPerActor + ++_nextViewId;
    }

    /// <summary>Creates a networked object on every client (this one too, through OnInstantiate); it is kept for later joiners until destroyed.</summary>
    public bool Instantiate(string template, Vector3 position, Quaternion rotation, int[] viewIds, object?[]? data = null)
    {
        if (!InRoomOrLog("instantiate")) return false;
        if (LocalPlayer == null)
        {
            // A watcher has no player to own the object.
            LogLine(NetLogLevel.Error, $"instantiate of {template} without a player of this client's own: not sent");
            return false;
        }
        return Send(new InstantiateMessage(new InstantiateData(template, position, rotation, viewIds, LocalPlayer.ActorNumber, data, 0, 0)), Delivery.ReliableOrdered);
    }

    /// <summary>Destroys a networked object by its main view id on every client, with its buffered calls (owner or master only).</summary>
    public bool Destroy(int viewId) => InRoomOrLog("destroy") && Send(new DestroyMessage(viewId, 0), Delivery.ReliableOrdered);

    /// <summary>Asks the owner of a view to hand it over (the owner decides, through OnOwnershipRequest).</summary>
    public bool RequestOwnership(int viewId) => InRoomOrLog("ownership") && Send(new OwnershipRequestMessage(viewId, 0), Delivery.ReliableOrdered);

    /// <summary>Gives a view to another player (current owner or master only).</summary>
    public bool TransferOwnership(int viewId, int newOwner) =>
        InRoomOrLog("ownership") && Send(new OwnershipTransferMessage(viewId, newOwner), Delivery.ReliableOrdered);

    /// <summary>Makes another player the master client (master only; the server checks).</summary>
    public bool SetMasterClient(int actorNumber) => InRoomOrLog("set master") && Send(new SetMasterMessage(actorNumber), Delivery.ReliableOrdered);

    /// <summary>Closes a player's connection (master only; the server checks).</summary>
    public bool CloseConnection(int actorNumber) => InRoomOrLog("kick") && Send(new KickMessage(actorNumber), Delivery.ReliableOrdered);

    /// <summary>Loads a scene for the whole room (master only): the other players get OnSceneLoad, later joiners get it on joining.</summary>
    public bool LoadScene(string scene) => InRoomOrLog("scene load") && Send(new LoadSceneMessage(scene, 0), Delivery.ReliableOrdered);

    /// <summary>Sends a named web request through the service; returns its id (0 when not connected), answered by OnWebResponse.</summary>
    public int WebRequest(string name, object? parameters)
    {
        if (!IsConnected) return 0;
        var id = ++_nextRequestId;
        return Send(new WebRequestMessage(id, name, parameters), Delivery.ReliableOrdered) ? id : 0;
    }

    /// <summary>Sends one encoded voice frame to the other players of the room (unreliable; at most 1,100 bytes).</summary>
    public bool SendVoice(ReadOnlySpan<byte> frame)
    {
        if (!InRoom) return false;
        if (frame.Length > MessageCodec.MaxVoiceFrameBytes)
        {
            LogLine(NetLogLevel.Error, $"voice frame of {frame.Length} bytes is over {MessageCodec.MaxVoiceFrameBytes}: dropped");
            return false;
        }
        if (_transport == null || !_transportUp) return false;
        _writer.Reset();
        MessageCodec.WriteVoice(_writer, frame, 0);
        return SendWritten(Delivery.UnreliableSequenced);
    }

    /// <summary>Reads what arrived and makes the callbacks, one at a time, in arrival order, on the calling thread.</summary>
    public void Dispatch()
    {
        if (_disposed) return;
        _transport?.Poll(this);
        if (_deadTransport != null)
        {
            _deadTransport.Dispose();
            _deadTransport = null;
        }
        while (_inbox.Count > 0)
        {
            var message = _inbox.Dequeue();
            if (ReferenceEquals(message, VoiceArrived.Instance))
            {
                HandleVoice();
                continue;
            }
            try { Handle(message); }
            catch (Exception e) { LogLine(NetLogLevel.Error, $"{message.Kind} handler threw: {e}"); }
        }
        if (IsConnected && _transport != null)
        {
            var now = _clock();
            if (now >= _nextPing)
            {
                _pingsSent++;
                _nextPing = now + (_pingsSent < QuickPings ? QuickPingInterval : _settings.PingInterval);
                Send(new PingMessage(now), Delivery.UnreliableSequenced);
            }
        }
    }

    /// <summary>Sends everything queued now (call after the frame's sends).</summary>
    public void Flush() => _transport?.Flush();

    /// <summary>Dispatch then Flush, for loops that have no frame of their own.</summary>
    public void Service()
    {
        Dispatch();
        Flush();
    }

    void ITransportListener.OnPeerConnected(int peer)
    {
        _transportUp = true;
        Send(new ConnectMessage(AppVersion, UserId, _nickName), Delivery.ReliableOrdered);
    }

    void ITransportListener.OnReceive(int peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        try
        {
            var parts = MessageCodec.Split(data);
            while (parts.MoveNext())
            {
                if (MessageCodec.TryReadVoice(parts.Current, out var frame, out var sender))
                {
                    var buffer = _voiceBuffers.Count > 0 ? _voiceBuffers.Pop() : new byte[MessageCodec.MaxVoiceFrameBytes];
                    frame.CopyTo(buffer);
                    _arrivedVoice.Add(new PendingVoice(sender, buffer, frame.Length));
                    _arrived.Add(VoiceArrived.Instance);
                }
                else _arrived.Add(MessageCodec.Decode(parts.Current));
            }
            foreach (var message in _arrived) _inbox.Enqueue(message);
            foreach (var voice in _arrivedVoice) _voiceInbox.Enqueue(voice);
        }
        catch (ProtocolException e)
        {
            foreach (var voice in _arrivedVoice) ReturnVoiceBuffer(voice.Buffer);
            LogLine(NetLogLevel.Error, $"malformed message from the server ignored: {e.Message}");
        }
        finally
        {
            _arrived.Clear();
            _arrivedVoice.Clear();
        }
    }

    void HandleVoice()
    {
        var voice = _voiceInbox.Dequeue();
        try
        {
            if (CurrentRoom != null) Listener?.OnVoice(voice.Sender, voice.Buffer.AsSpan(0, voice.Length));
        }
        catch (Exception e) { LogLine(NetLogLevel.Error, $"{MessageKind.Voice} handler threw: {e}"); }
        finally { ReturnVoiceBuffer(voice.Buffer); }
    }

    // Enough for a burst from a full room after a stall; a longer backlog's extra buffers go to the collector.
    const int VoiceBuffersKept = 64;

    void ReturnVoiceBuffer(byte[] buffer)
    {
        if (_voiceBuffers.Count < VoiceBuffersKept) _voiceBuffers.Push(buffer);
    }

    readonly record struct PendingVoice(int Sender, byte[] Buffer, int Length);

    /// <summary>Marks a voice frame's place in the inbox; the frame itself waits in the voice inbox.</summary>
    sealed record VoiceArrived : Message
    {
        public static readonly VoiceArrived Instance = new();
        public override MessageKind Kind => MessageKind.Voice;
    }

    void ITransportListener.OnPeerDisconnected(int peer, TransportCloseReason reason)
    {
        var cause = reason switch
        {
            TransportCloseReason.Timeout => DisconnectCause.Timeout,
            TransportCloseReason.ConnectionFailed => DisconnectCause.ConnectionFailed,
            TransportCloseReason.Local => DisconnectCause.ClientDisconnect,
            _ => _transportUp ? DisconnectCause.ServerDisconnect : DisconnectCause.ConnectionFailed,
        };
        if (_kicked) cause = DisconnectCause.Kicked;
        if (_transport?.RefusalReason is { } refused) LogLine(NetLogLevel.Error, $"the room service refused the connection: {refused}");
        // Disposed once Poll has returned: LiteNetLib must not be stopped from inside its own event loop.
        _deadTransport = _transport;
        _transport = null;
        _inbox.Enqueue(new LocalDisconnect(cause));
        State = ClientState.Disconnected;
    }

    bool _kicked;

    void Handle(Message message)
    {
        var listener = Listener;
        switch (message)
        {
            case LocalDisconnect m:
                _pendingJoin = null;
                _following = false;
                if (CurrentRoom != null)
                {
                    CurrentRoom = null;
                    LocalPlayer = null;
                    listener?.OnLeftRoom(m.Cause == DisconnectCause.Kicked ? LeaveReason.Kicked : LeaveReason.Disconnected);
                }
                LastDisconnectCause = m.Cause;
                _kicked = false;
                listener?.OnDisconnected(m.Cause);
                break;
            case ConnectedMessage m:
                UserId = m.UserId;
                if (_following) _sync.Reset();
                _sync.Seed(m.ServerTime, _clock());
                _nextPing = 0;
                if (_following && _pendingJoin != null)
                {
                    _following = false;
                    Send(_pendingJoin, Delivery.ReliableOrdered);
                    break;
                }
                State = ClientState.ConnectedToMaster;
                listener?.OnConnectedToMaster();
                break;
            case RedirectMessage m:
                FollowRedirect(m, listener);
                break;
            case PongMessage m:
                _sync.AddSample(m.ClientTime, m.ServerTime, _clock());
                break;
            case JoinedRoomMessage m:
                _pendingJoin = null;
                OnJoined(m, listener);
                break;
            case OperationFailedMessage m:
                if (m.Operation is OperationCode.CreateRoom or OperationCode.JoinRoom or OperationCode.JoinOrCreateRoom)
                {
                    _pendingJoin = null;
                    if (State == ClientState.Joining) State = ClientState.ConnectedToMaster;
                    if (m.Operation == OperationCode.CreateRoom) listener?.OnCreateRoomFailed(m.Code, m.Text);
                    else listener?.OnJoinRoomFailed(m.Code, m.Text);
                }
                else
                {
                    LogLine(NetLogLevel.Info, $"{m.Operation} refused ({m.Code}): {m.Text}");
                    listener?.OnOperationFailed(m.Operation, m.Code, m.Text);
                }
                break;
            case LeftRoomMessage m:
                CurrentRoom = null;
                LocalPlayer = null;
                if (State is ClientState.InRoom or ClientState.Leaving or ClientState.Joining) State = ClientState.ConnectedToMaster;
                listener?.OnLeftRoom(m.Reason);
                if (m.Reason == LeaveReason.Kicked)
                {
                    _kicked = true;
                    Close(DisconnectCause.Kicked);
                }
                break;
            case PlayerEnteredMessage m when CurrentRoom != null:
            {
                var player = new PlayerInfo(m.Player, false) { Room = CurrentRoom };
                CurrentRoom.MutablePlayers[player.ActorNumber] = player;
                listener?.OnPlayerEntered(player);
                break;
            }
            case PlayerLeftMessage m when CurrentRoom != null:
            {
                if (!CurrentRoom.MutablePlayers.TryGetValue(m.ActorNumber, out var player)) break;
                player.IsInactive = m.IsInactive;
                if (!m.IsInactive) CurrentRoom.MutablePlayers.Remove(m.ActorNumber);
                listener?.OnPlayerLeft(player);
                break;
            }
            case MasterChangedMessage m when CurrentRoom != null:
                CurrentRoom.MasterClientActorNumber = m.ActorNumber;
                if (CurrentRoom.GetPlayer(m.ActorNumber) is { } master) listener?.OnMasterClientSwitched(master);
                break;
            case PlayerPropertiesMessage m when CurrentRoom != null:
            {
                if (CurrentRoom.GetPlayer(m.ActorNumber) is not { } player) break;
                if (m.NickName != null)
                {
                    player.NickName = m.NickName;
                    if (player == LocalPlayer) _nickName = m.NickName; // the service may keep the old name
                }
                Merge(player.MutableProperties, m.Properties);
                listener?.OnPlayerPropertiesChanged(player, m.Properties, m.Sender);
                break;
            }
            case RoomPropertiesMessage m when CurrentRoom != null:
                Merge(CurrentRoom.MutableProperties, m.Properties);
                listener?.OnRoomPropertiesChanged(m.Properties, m.Sender);
                break;
            case RoomFlagsMessage m when CurrentRoom != null:
                CurrentRoom.IsOpen = m.IsOpen ?? CurrentRoom.IsOpen;
                CurrentRoom.IsVisible = m.IsVisible ?? CurrentRoom.IsVisible;
                listener?.OnRoomFlagsChanged(CurrentRoom.IsOpen, CurrentRoom.IsVisible);
                break;
            case RaiseEventMessage m when CurrentRoom != null:
                listener?.OnEvent(m.Code, m.Payload, m.Sender);
                break;
            case RpcMessage m when CurrentRoom != null:
                listener?.OnRpc(m.Call);
                break;
            case StreamMessage m when CurrentRoom != null:
                listener?.OnStream(m.ViewId, m.Values, m.Sender, m.SentServerTime);
                break;
            case InstantiateMessage m when CurrentRoom != null:
                listener?.OnInstantiate(m.Data);
                break;
            case DestroyMessage m when CurrentRoom != null:
                listener?.OnDestroy(m.ViewId, m.Sender);
                break;
            case OwnershipRequestMessage m when CurrentRoom != null:
                listener?.OnOwnershipRequest(m.ViewId, m.Sender);
                break;
            case OwnershipChangedMessage m when CurrentRoom != null:
                listener?.OnOwnershipChanged(m.ViewId, m.NewOwner, m.PreviousOwner);
                break;
            case LoadSceneMessage m when CurrentRoom != null:
                CurrentRoom.Scene = m.Scene;
                listener?.OnSceneLoad(m.Scene, m.Sender);
                break;
            case WebResponseMessage m:
                listener?.OnWebResponse(m.Response);
                break;
            default:
                // Room traffic that raced a leave, or a kind the server never sends to clients.
                break;
        }
    }

    void OnJoined(JoinedRoomMessage m, IRoomClientListener? listener)
    {
        var room = new RoomInfo(m.Name, m.Options, m.RoomProperties) { MasterClientActorNumber = m.MasterActor, Scene = m.Scene };
        foreach (var record in m.Players)
        {
            var player = new PlayerInfo(record, record.ActorNumber == m.LocalActor) { Room = room };
            room.MutablePlayers[player.ActorNumber] = player;
        }
        CurrentRoom = room;
        LocalPlayer = room.GetPlayer(m.LocalActor);
        _nextViewId = 0;
        State = ClientState.InRoom;
        var ownership = new Dictionary<int, int>();
        for (var i = 0; i + 1 < m.Ownership.Length; i += 2) ownership[m.Ownership[i]] = m.Ownership[i + 1];
        // A rejoining actor keeps the view ids it already handed out.
        foreach (var obj in m.Instantiations)
            foreach (var id in obj.ViewIds)
                if (id / ViewIdsPerActor == m.LocalActor) _nextViewId = Math.Max(_nextViewId, id % ViewIdsPerActor);
        listener?.OnJoinedRoom(new JoinedRoom(room, m.Created, m.Instantiations, m.BufferedRpcs, ownership));
    }

    static void Merge(Dictionary<string, object?> target, Dictionary<string, object?> changes)
    {
        foreach (var pair in changes)
        {
            if (pair.Value == null) target.Remove(pair.Key);
            else target[pair.Key] = pair.Value;
        }
    }

    bool InRoomOrLog(string what)
    {
        if (InRoom) return true;
        LogLine(NetLogLevel.Info, $"{what} not sent: the client is {State}, not in a room");
        return false;
    }

    bool SendSized(Message message, bool reliable)
    {
        if (_transport == null) return false;
        _writer.Reset();
        MessageCodec.Write(_writer, message);
        // An unreliable packet never fragments; a bigger one must go reliable or it would not travel at all.
        return SendWritten(reliable || _writer.Length > MaxUnreliableSize ? Delivery.ReliableOrdered : Delivery.UnreliableSequenced);
    }

    bool Send(Message message, Delivery delivery)
    {
        if (_transport == null || !_transportUp) return false;
        _writer.Reset();
        MessageCodec.Write(_writer, message);
        return SendWritten(delivery);
    }

    bool SendWritten(Delivery delivery)
    {
        if (_transport == null || !_transportUp) return false;
        if (_writer.Length > CodecLimits.MaxMessageBytes)
        {
            LogLine(NetLogLevel.Error, $"message of {_writer.Length} bytes is over the {CodecLimits.MaxMessageBytes} limit: not sent");
            return false;
        }
        return _transport.Send(_serverPeer, _writer.Span, delivery);
    }

    void LogLine(NetLogLevel level, string text) => NetLog.Write(_settings.Log, level, text);

    /// <summary>Closes the connection without callbacks.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var transport = _transport;
        _transport = null;
        if (transport != null)
        {
            try { transport.Disconnect(_serverPeer); transport.Flush(); }
            catch (Exception e) { LogLine(NetLogLevel.Info, $"closing the connection failed: {e.Message}"); }
            transport.Dispose();
        }
        State = ClientState.Disconnected;
    }

    /// <summary>A disconnect noticed on this side, delivered in order with server messages.</summary>
    sealed record LocalDisconnect(DisconnectCause Cause) : Message
    {
        public override MessageKind Kind => 0;
    }
}
