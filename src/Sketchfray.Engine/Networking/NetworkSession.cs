using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Networking;

/// <summary>
/// One world's connection to the room service: the client (or the offline room), the local player, the room,
/// the networked views and the send clock. It hooks the frame at <see cref="FramePhase.Dispatch"/> (incoming
/// messages, one at a time in arrival order) and <see cref="FramePhase.Send"/> (streams, then the flush).
/// Reach it with <see cref="Of"/>; the static <see cref="Network"/> facade resolves through the world being stepped.
/// </summary>
public sealed partial class NetworkSession : IFrameSystem
{
    readonly World _world;
    RoomLink? _link;
    bool _offlineMode;
    readonly List<NetworkBehaviour> _listeners = [];
    readonly List<NetworkBehaviour> _listenerSnapshot = [];
    readonly Dictionary<int, NetworkView> _views = [];
    readonly List<NetworkView> _viewList = [];
    readonly List<NetworkView> _viewSnapshot = [];
    readonly Dictionary<int, GameObject> _instantiated = [];
    readonly NetStream _writeStream = new(writing: true);
    readonly NetStream _readStream = new(writing: false);
    readonly List<Action> _deferred = [];
    bool _holdForScene;
    int _lastViewNumber;
    double _nextSerialize, _nextFlush;
    string? _connectAfterDisconnect;
    Player[] _playerList = [];
    Player[] _playerListOthers = [];

    NetworkSession(World world)
    {
        _world = world;
        LocalPlayer = new Player(this, -1, "", null, isLocal: true);
        world.AddSystem(FramePhase.Dispatch, this);
        world.AddSystem(FramePhase.Send, this);
        world.Scenes.Loaded += OnSceneLoaded;
    }

    /// <summary>The session of a world, made (and hooked into its frame) on first use.</summary>
    public static NetworkSession Of(World world) => world.GetOrAdd(static w => new NetworkSession(w));

    /// <summary>The session of the world being stepped.</summary>
    public static NetworkSession Current => Of(World.Current);

    public World World => _world;

    /// <summary>The room service client while connected (not in offline mode): counters, voice, diagnostics.</summary>
    public Sketchfray.Net.Client.RoomClient? Client => (_link as ClientLink)?.Client;

    /// <summary>This world's connection settings (server, regions, version, user id).</summary>
    public NetworkSettings Settings => _world.GetOrAdd(static _ => new NetworkSettings());

    /// <summary>
    /// Makes the link to the service for a region; null means the region is not in the table. Defaults to the
    /// UDP client on the settings' region table; <see cref="NetworkTestBed"/> points it at an in-memory server.
    /// </summary>
    internal Func<NetworkSession, string, RoomLink?>? LinkFactory { get; set; }

    public ClientState State { get; private set; }
    public Player LocalPlayer { get; private set; }

    /// <summary>Whether this client watches its room as audience (joined with the watcher property): it is in no player list.</summary>
    public bool IsWatcher { get; private set; }
    public Room? CurrentRoom { get; private set; }
    internal int MasterActorNumber { get; private set; }
    public string CloudRegion { get; private set; } = "";
    public string GameVersion { get; set; } = "";
    public int SendRate { get; set; } = 20;
    public int SerializationRate { get; set; } = 10;
    public bool AutomaticallySyncScene { get; set; }
    public bool InLobby { get; private set; }

    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.InRoom;
    public bool InRoom => State == ClientState.InRoom && CurrentRoom != null;
    public bool IsMasterClient => InRoom && MasterActorNumber == LocalPlayer.ActorNumber;
    public Player? MasterClient => CurrentRoom?.GetPlayer(MasterActorNumber);

    /// <summary>Every player of the room by actor number, the local one included; empty outside a room. Shared: do not modify.</summary>
    public Player[] PlayerList => _playerList;
    public Player[] PlayerListOthers => _playerListOthers;

    public string NickName
    {
        get => LocalPlayer.NickName;
        set
        {
            value ??= "";
            if (LocalPlayer.NickName == value) return;
            LocalPlayer.NickName = value;
            _link?.SetNickName(value); // in a room everyone is told; before, it goes with the join
        }
    }

    /// <summary>The user id the service knows this client by; set before connecting to choose one.</summary>
    public string AuthUserId { get; set; } = "";

    /// <summary>A one-player room run locally; entering it needs no service. Switching it off leaves that room.</summary>
    public bool OfflineMode
    {
        get => _offlineMode;
        set
        {
            if (_offlineMode == value) return;
            if (value && State != ClientState.Disconnected)
            {
                Log.Error("Offline mode cannot be switched on while connected; disconnect first");
                return;
            }
            _offlineMode = value;
            if (value)
            {
                _link = new OfflineLink(this);
                State = ClientState.ConnectedToMaster;
                CloudRegion = "";
                Queue(static s => s.HandleConnected("", s.AuthUserId.Length > 0 ? s.AuthUserId : "offline"));
            }
            else
            {
                if (InRoom) LeaveLocally();
                _link = null;
                State = ClientState.Disconnected;
            }
        }
    }

    /// <summary>Service clock seconds; in offline mode and before connecting, this world's clock.</summary>
    public double Time => _link?.ServerTime ?? _world.Clock.Now;

    /// <summary>Service clock milliseconds, wrapping around like an int.</summary>
    public int ServerTimestamp => unchecked((int)(long)(Time * 1000.0));

    public int RoundTripMs => _link?.RoundTripMs ?? 0;

    // ---- connecting ----------------------------------------------------------------------------------------

    /// <summary>Connects to the fixed region of the settings, or their default region.</summary>
    public bool ConnectUsingSettings()
    {
        var s = Settings;
        var region = !string.IsNullOrEmpty(s.FixedRegion) ? s.FixedRegion! : s.DefaultRegion;
        return ConnectToRegion(region);
    }

    public bool ConnectToRegion(string region)
    {
        if (_offlineMode)
        {
            Log.Error("Connect called in offline mode; switch offline mode off first");
            return false;
        }
        if (State == ClientState.Disconnecting)
        {
            // The service client takes a new connect only once the old connection is down; it follows then.
            _connectAfterDisconnect = region;
            return true;
        }
        if (State != ClientState.Disconnected)
        {
            Log.Warning($"Connect called while {State}");
            return false;
        }
        var factory = LinkFactory ?? UdpLinks.Factory;
        RoomLink? link;
        try { link = factory(this, region); }
        catch (Exception e)
        {
            Log.Error($"Could not start the connection to region '{region}': {e.Message}");
            ReportConnectFailure(DisconnectCause.ExceptionOnConnect);
            return false;
        }
        if (link is null)
        {
            Log.Error($"Region '{region}' is not in the region table");
            ReportConnectFailure(DisconnectCause.InvalidRegion);
            return false;
        }
        _link = link;
        CloudRegion = region;
        State = ClientState.Connecting;
        var version = string.IsNullOrEmpty(GameVersion) ? Settings.AppVersion : GameVersion;
        var userId = AuthUserId.Length > 0 ? AuthUserId : Settings.UserId;
        link.Connect(region, version, userId, NickName);
        return true;
    }

    /// <summary>A connect that never started is reported like a failed one, on the next dispatch.</summary>
    void ReportConnectFailure(DisconnectCause cause) => Queue(s =>
    {
        if (s.State == ClientState.Disconnected) s.Broadcast(new Callback(CallbackKind.Disconnected) { Cause = cause });
    });

    public void Disconnect()
    {
        if (_offlineMode)
        {
            if (InRoom) LeaveLocally();
            _offlineMode = false;
            State = ClientState.Disconnecting;
            Queue(static s => s.HandleDisconnected(DisconnectCause.DisconnectByClientLogic));
            return;
        }
        _connectAfterDisconnect = null;
        if (_link is null || State is ClientState.Disconnected or ClientState.Disconnecting) return;
        State = ClientState.Disconnecting;
        _link.Disconnect();
    }

    /// <summary>Drops the connection at once, without callbacks (app shutdown, test teardown).</summary>
    public void Close()
    {
        _connectAfterDisconnect = null;
        var link = _link;
        _link = null;
        try { link?.Close(); }
        catch (Exception e) { Log.Info($"Closing the connection failed: {e.Message}"); }
        CurrentRoom = null;
        MasterActorNumber = 0;
        LocalPlayer.ActorNumber = -1;
        _offlineMode = false;
        State = ClientState.Disconnected;
        InLobby = false;
        _deferred.Clear();
        _localQueue.Clear();
        _holdForScene = false;
        RefreshPlayerLists();
    }

    /// <summary>Our service has no room listing, so the lobby is only a state that the callbacks report.</summary>
    public bool JoinLobby()
    {
        if (State != ClientState.ConnectedToMaster)
        {
            Log.Warning($"JoinLobby called while {State}");
            return false;
        }
        Queue(static s =>
        {
            if (s.State != ClientState.ConnectedToMaster) return;
            s.InLobby = true;
            s.Broadcast(new Callback(CallbackKind.JoinedLobby));
        });
        return true;
    }

    public bool LeaveLobby()
    {
        if (!InLobby) return false;
        InLobby = false;
        Queue(static s => s.Broadcast(new Callback(CallbackKind.LeftLobby)));
        return true;
    }

    // ---- rooms ---------------------------------------------------------------------------------------------

    public bool CreateRoom(string? name, RoomOptions? options = null) => StartJoin(name, options ?? new RoomOptions(), create: true, joinIfExists: false);

    public bool JoinRoom(string name) => StartJoin(name, null, create: false, joinIfExists: false);

    public bool JoinOrCreateRoom(string name, RoomOptions? options = null) => StartJoin(name, options ?? new RoomOptions(), create: true, joinIfExists: true);

    /// <summary>Returns to a room this user left as inactive (within its player time-to-live), keeping the actor number.</summary>
    public bool RejoinRoom(string name) => StartJoin(name, null, create: false, joinIfExists: false, rejoin: true);

    bool StartJoin(string? name, RoomOptions? options, bool create, bool joinIfExists, bool rejoin = false)
    {
        if (State != ClientState.ConnectedToMaster || _link is null)
        {
            var why = $"{(create ? "CreateRoom" : "JoinRoom")} called while {State}";
            Log.Warning(why);
            if (create) Queue(s => s.Broadcast(new Callback(CallbackKind.CreateRoomFailed) { Code = ErrorCode.InvalidOperation, Message = why }));
            else Queue(s => s.Broadcast(new Callback(CallbackKind.JoinRoomFailed) { Code = ErrorCode.InvalidOperation, Message = why }));
            return false;
        }
        if (string.IsNullOrEmpty(name))
        {
            if (!create)
            {
                Log.Error("JoinRoom needs a room name");
                return false;
            }
            name = Guid.NewGuid().ToString("N")[..8];
        }
        State = ClientState.Joining;
        InLobby = false;
        if (create) _link.CreateRoom(name, options!, joinIfExists);
        else if (rejoin) _link.RejoinRoom(name);
        else _link.JoinRoom(name);
        return true;
    }

    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (!InRoom || _link is null)
        {
            Log.Warning("LeaveRoom called outside a room");
            return false;
        }
        if (_link.IsOffline)
        {
            LeaveLocally();
            Queue(static s => s.Broadcast(new Callback(CallbackKind.LeftRoom)));
            return true;
        }
        State = ClientState.Leaving;
        _link.LeaveRoom(becomeInactive);
        return true;
    }

    // ---- events, properties, master ------------------------------------------------------------------------

    /// <summary>Sends a room event reliably (or not); false with a log line when there is no room to send in.</summary>
    public bool RaiseEvent(byte code, object?[] payload, Receivers receivers, bool reliable = true)
    {
        if (!InRoom || _link is null)
        {
            Log.Error($"RaiseEvent {code} outside a room");
            return false;
        }
        payload ??= [];
        if (!_link.CanCarry(payload, out var problem))
        {
            Log.Error($"RaiseEvent {code} not sent: {problem}");
            return false;
        }
        _link.RaiseEvent(code, payload, receivers, reliable);
        return true;
    }

    internal bool SetPlayerProperties(Player player, Dictionary<string, object?> properties)
    {
        if (properties is null || properties.Count == 0) return false;
        if (InRoom && !player.IsLocal)
        {
            // The service takes a player's properties from that player only.
            Log.Error($"Properties of {player} not set: they are that player's own to write");
            return false;
        }
        if (!InRoom || _link is null)
        {
            // Before joining, the local player's properties are kept and go with the join.
            if (!player.IsLocal) return false;
            player.ApplyProperties(properties);
            return true;
        }
        if (!_link.CanCarry(properties, out var problem))
        {
            Log.Error($"Properties of {player} not set: {problem}");
            return false;
        }
        var copy = new Dictionary<string, object?>(properties, StringComparer.Ordinal);
        player.ApplyProperties(copy);
        _link.SetPlayerProperties(player.ActorNumber, copy);
        return true;
    }

    internal bool SetRoomProperties(Dictionary<string, object?> properties)
    {
        if (!InRoom || _link is null || CurrentRoom is null || properties is null || properties.Count == 0) return false;
        if (!IsMasterClient)
        {
            Log.Error("Room properties not set: only the master client writes them");
            return false;
        }
        if (!_link.CanCarry(properties, out var problem))
        {
            Log.Error($"Room properties not set: {problem}");
            return false;
        }
        var copy = new Dictionary<string, object?>(properties, StringComparer.Ordinal);
        CurrentRoom.ApplyProperties(copy);
        _link.SetRoomProperties(copy);
        return true;
    }

    internal bool SetRoomFlags(bool open, bool visible)
    {
        if (!InRoom || _link is null) return false;
        if (!IsMasterClient)
        {
            Log.Error("Only the master client opens, closes or hides the room");
            return false;
        }
        _link.SetRoomFlags(open, visible);
        return true;
    }

    public bool SetMasterClient(Player player)
    {
        if (!InRoom || _link is null || player is null) return false;
        if (!IsMasterClient)
        {
            Log.Error("Only the master client hands the master role on");
            return false;
        }
        if (CurrentRoom!.GetPlayer(player.ActorNumber) is null || player.IsInactive)
        {
            Log.Error($"{player} is not an active player of this room");
            return false;
        }
        if (player.ActorNumber == MasterActorNumber) return true;
        _link.SetMasterClient(player.ActorNumber);
        return true;
    }

    /// <summary>Asks the service to drop a player's connection (master client only).</summary>
    public bool CloseConnection(Player player)
    {
        if (!InRoom || _link is null || player is null) return false;
        if (!IsMasterClient)
        {
            Log.Error("Only the master client closes other players' connections");
            return false;
        }
        if (player.IsLocal)
        {
            Log.Error("The master client cannot close its own connection; use Disconnect");
            return false;
        }
        _link.CloseConnection(player.ActorNumber);
        return true;
    }

    /// <summary>Sends a named web request that the service forwards to its web endpoint; the answer arrives as OnWebRpcResponse.</summary>
    public bool WebRpc(string name, object? parameters)
    {
        if (!IsConnectedAndReady || _link is null)
        {
            Log.Error($"WebRpc {name} while {State}");
            return false;
        }
        _link.WebRpc(name, parameters);
        return true;
    }

    // ---- scenes --------------------------------------------------------------------------------------------

    /// <summary>Loads a scene; with automatic scene sync the master's load is followed by the whole room.</summary>
    public void LoadLevel(string scene)
    {
        if (_world.Scenes.IndexOf(scene) < 0)
        {
            Log.Error($"LoadLevel: scene '{scene}' is not registered");
            return;
        }
        if (AutomaticallySyncScene && IsMasterClient && _link != null) _link.LoadScene(scene);
        _world.Scenes.Load(scene);
    }

    public void LoadLevel(int index)
    {
        var name = _world.Scenes.NameOf(index);
        if (name.Length == 0)
        {
            Log.Error($"LoadLevel: scene {index} is not registered");
            return;
        }
        LoadLevel(name);
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode) => _holdForScene = false;

    /// <summary>Loads a scene the room asked for, holding later messages until its objects and views exist.</summary>
    void FollowScene(string scene)
    {
        // Already there (the game loaded it on its own signal): reloading would throw away what it built since.
        if (scene == _world.Scenes.Active.name && !_world.Scenes.IsLoading) return;
        if (_world.Scenes.IndexOf(scene) < 0)
        {
            Log.Error($"The room is in scene '{scene}', which this client does not have");
            return;
        }
        _world.Scenes.Load(scene);
        _holdForScene = _world.Scenes.IsLoading;
    }

    // ---- the frame -----------------------------------------------------------------------------------------

    public void Step(World world, FramePhase phase)
    {
        if (phase == FramePhase.Dispatch) Dispatch();
        else if (phase == FramePhase.Send) Send();
    }

    void Dispatch()
    {
        DrainEarly();
        DrainDeferred();
        _link?.Dispatch();
        DrainLocalQueue();
    }

    void Send()
    {
        var link = _link;
        if (link is null) return;
        var now = _world.Clock.Now;
        if (InRoom && !link.IsOffline && now >= _nextSerialize)
        {
            _nextSerialize = NextTick(_nextSerialize, now, SerializationRate);
            if (CurrentRoom!.PlayerCount > 1) SerializeViews(link);
        }
        if (now >= _nextFlush || SendRate <= 0)
        {
            _nextFlush = NextTick(_nextFlush, now, SendRate);
            link.Flush();
        }
    }

    /// <summary>Flushes queued messages now rather than at the next send tick.</summary>
    public void SendAllOutgoingCommands() => _link?.Flush();

    static double NextTick(double previous, double now, int rate)
    {
        if (rate <= 0) return now;
        var next = previous + 1.0 / rate;
        return next <= now ? now + 1.0 / rate : next; // after a stall, no burst of catch-up ticks
    }

    void SerializeViews(RoomLink link)
    {
        _viewSnapshot.Clear();
        _viewSnapshot.AddRange(_viewList);
        var info = new NetMessageInfo(LocalPlayer, Time, null);
        for (var i = 0; i < _viewSnapshot.Count; i++)
        {
            var view = _viewSnapshot[i];
            if (view.IsDestroyed || !view.IsMine || !view.gameObject.activeInHierarchy) continue;
            var observed = view.Observed;
            if (observed.Count == 0) continue;
            _writeStream.BeginWrite();
            var viewInfo = new NetMessageInfo(info.Sender, info.SentServerTime, view);
            for (var j = 0; j < observed.Count; j++)
            {
                if (observed[j] is not IOnSerialize s || observed[j].IsDestroyed) continue;
                if (observed[j] is Behaviour { enabled: false }) continue;
                try { s.OnSerialize(_writeStream, viewInfo); }
                catch (Exception e) { Log.Error($"{observed[j]} OnSerialize failed: {e}"); }
            }
            if (_writeStream.Count == 0) continue;
            var values = _writeStream.ToArray();
            if (link.CanCarry(values, out var problem)) link.SendStream(view.ViewID, values);
            else Log.Error($"Stream of view {view.ViewID} not sent: {problem}");
        }
    }

    // ---- local queue (offline room, failures reported on the next dispatch) --------------------------------

    readonly List<Action<NetworkSession>> _localQueue = [];
    readonly List<Action<NetworkSession>> _localRunning = [];

    internal void Queue(Action<NetworkSession> action) => _localQueue.Add(action);

    void DrainLocalQueue()
    {
        if (_localQueue.Count == 0) return;
        _localRunning.AddRange(_localQueue);
        _localQueue.Clear();
        foreach (var a in _localRunning)
        {
            try { a(this); }
            catch (Exception e) { Log.Error($"Network callback failed: {e}"); }
        }
        _localRunning.Clear();
    }

    void DrainDeferred()
    {
        if (_holdForScene || _deferred.Count == 0) return;
        var i = 0;
        for (; i < _deferred.Count && !_holdForScene; i++)
        {
            try { _deferred[i](); }
            catch (Exception e) { Log.Error($"Network message failed: {e}"); }
        }
        _deferred.RemoveRange(0, i);
    }

    bool Held(Action handle)
    {
        if (!_holdForScene) return false;
        _deferred.Add(handle);
        return true;
    }

    // ---- listeners -----------------------------------------------------------------------------------------

    internal void AddListener(NetworkBehaviour b) { if (!_listeners.Contains(b)) _listeners.Add(b); }
    internal void RemoveListener(NetworkBehaviour b)
    {
        _listeners.Remove(b);
        _early.Remove(b);
    }

    /// <summary>Events a listener may hold back before its Start: a scene's first frame can bring a few dozen.</summary>
    public const int EarlyEventLimit = 256;

    // Events that reached a listener whose Start had not run yet (its scene loaded this frame): it hears them, in
    // order, at the next dispatch after its Start, before anything newer.
    sealed class EarlyEvents
    {
        public readonly Queue<Callback> queue = new();
        public int dropped;
    }

    readonly Dictionary<NetworkBehaviour, EarlyEvents> _early = [];
    readonly List<NetworkBehaviour> _earlyReady = [];

    bool HoldEarly(NetworkBehaviour b, in Callback c)
    {
        if (b._started || c.Kind != CallbackKind.Event) return false;
        if (!_early.TryGetValue(b, out var held)) _early[b] = held = new EarlyEvents();
        if (held.queue.Count < EarlyEventLimit) held.queue.Enqueue(c);
        else if (held.dropped++ == 0)
            Log.Error($"{b} has not started and already holds {EarlyEventLimit} events: event {c.EventCode} from {c.Player} and any later ones dropped");
        return true;
    }

    void DrainEarly()
    {
        if (_early.Count == 0) return;
        _earlyReady.Clear();
        foreach (var (b, _) in _early) if (b._started || b.IsDestroyed) _earlyReady.Add(b);
        foreach (var b in _earlyReady)
        {
            var held = _early[b];
            _early.Remove(b);
            if (held.dropped > 0) Log.Error($"{b} missed {held.dropped} events that arrived before its Start");
            if (b.IsDestroyed) continue;
            while (held.queue.Count > 0)
            {
                var c = held.queue.Dequeue();
                if (!b.isActiveAndEnabled) continue;
                try { b.OnEvent(c.EventCode, c.Payload!, c.Player!); }
                catch (Exception e) { Log.Error($"{b} {c.Kind} callback failed: {e}"); }
            }
        }
    }

    enum CallbackKind
    {
        Connected, ConnectedToMaster, Disconnected, JoinedLobby, LeftLobby, CreatedRoom, JoinedRoom, CreateRoomFailed,
        JoinRoomFailed, LeftRoom, PlayerEntered, PlayerLeft, MasterSwitched, PlayerProps, RoomProps, Event, WebRpc,
    }

    readonly record struct Callback(CallbackKind Kind)
    {
        public Player? Player { get; init; }
        public Player? Writer { get; init; }
        public short Code { get; init; }
        public string? Message { get; init; }
        public byte EventCode { get; init; }
        public object?[]? Payload { get; init; }
        public Dictionary<string, object?>? Props { get; init; }
        public DisconnectCause Cause { get; init; }
        public int Status { get; init; }
        public string? Body { get; init; }
    }

    /// <summary>Hands one callback to every active listener; a failing listener is logged and the rest still hear it.</summary>
    void Broadcast(in Callback c)
    {
        _listenerSnapshot.Clear();
        _listenerSnapshot.AddRange(_listeners);
        for (var i = 0; i < _listenerSnapshot.Count; i++)
        {
            var b = _listenerSnapshot[i];
            if (!b.isActiveAndEnabled) continue;
            if (HoldEarly(b, c)) continue;
            try
            {
                switch (c.Kind)
                {
                    case CallbackKind.Connected: b.OnConnected(); break;
                    case CallbackKind.ConnectedToMaster: b.OnConnectedToMaster(); break;
                    case CallbackKind.Disconnected: b.OnDisconnected(c.Cause); break;
                    case CallbackKind.JoinedLobby: b.OnJoinedLobby(); break;
                    case CallbackKind.LeftLobby: b.OnLeftLobby(); break;
                    case CallbackKind.CreatedRoom: b.OnCreatedRoom(); break;
                    case CallbackKind.JoinedRoom: b.OnJoinedRoom(); break;
                    case CallbackKind.CreateRoomFailed: b.OnCreateRoomFailed(c.Code, c.Message ?? ""); break;
                    case CallbackKind.JoinRoomFailed: b.OnJoinRoomFailed(c.Code, c.Message ?? ""); break;
                    case CallbackKind.LeftRoom: b.OnLeftRoom(); break;
                    case CallbackKind.PlayerEntered: b.OnPlayerEnteredRoom(c.Player!); break;
                    case CallbackKind.PlayerLeft: b.OnPlayerLeftRoom(c.Player!); break;
                    case CallbackKind.MasterSwitched: b.OnMasterClientSwitched(c.Player!); break;
                    case CallbackKind.PlayerProps: b.OnPlayerPropertiesUpdate(c.Player!, c.Props!, c.Writer); break;
                    case CallbackKind.RoomProps: b.OnRoomPropertiesUpdate(c.Props!, c.Writer); break;
                    case CallbackKind.Event: b.OnEvent(c.EventCode, c.Payload!, c.Player!); break;
                    case CallbackKind.WebRpc: b.OnWebRpcResponse(c.Message ?? "", c.Status, c.Body); break;
                }
            }
            catch (Exception e) { Log.Error($"{b} {c.Kind} callback failed: {e}"); }
        }
    }

    // ---- incoming: connection and room ---------------------------------------------------------------------

    internal void HandleConnected(string region, string userId)
    {
        if (State == ClientState.Disconnecting) return; // asked to go before the answer came; the disconnect follows
        State = ClientState.ConnectedToMaster;
        if (region.Length > 0) CloudRegion = region;
        if (userId.Length > 0) { AuthUserId = userId; LocalPlayer.UserId = userId; }
        Broadcast(new Callback(CallbackKind.Connected));
        Broadcast(new Callback(CallbackKind.ConnectedToMaster));
    }

    internal void HandleDisconnected(DisconnectCause cause)
    {
        if (InRoom || CurrentRoom != null) LeaveLocally();
        _link?.Close();
        _link = null;
        State = ClientState.Disconnected;
        InLobby = false;
        _deferred.Clear();
        _holdForScene = false;
        // A connect asked for while the old connection was closing starts now, so the callback already sees it.
        if (_connectAfterDisconnect is { } next)
        {
            _connectAfterDisconnect = null;
            ConnectToRegion(next);
        }
        Broadcast(new Callback(CallbackKind.Disconnected) { Cause = cause });
    }

    internal void HandleJoined(RoomSnapshot info)
    {
        var room = new Room(this, info.Name)
        {
            MaxPlayers = info.MaxPlayers,
            PublishUserId = info.PublishUserId,
            PlayerTtl = info.PlayerTtl,
            CleanupCacheOnLeave = info.CleanupCacheOnLeave,
        };
        room.SetFlags(info.IsOpen, info.IsVisible);
        if (info.Properties != null) room.ApplyProperties(info.Properties);
        CurrentRoom = room;
        LocalPlayer.ActorNumber = info.LocalActorNumber;
        foreach (var p in info.Players)
        {
            if (p.ActorNumber == info.LocalActorNumber)
            {
                if (p.Properties != null) LocalPlayer.ApplyProperties(p.Properties);
                if (p.UserId is { Length: > 0 } id) LocalPlayer.UserId = id;
                room._players[p.ActorNumber] = LocalPlayer;
                continue;
            }
            var other = new Player(this, p.ActorNumber, p.NickName, p.UserId, isLocal: false) { IsInactive = p.IsInactive };
            if (p.Properties != null) other.ApplyProperties(p.Properties);
            room._players[p.ActorNumber] = other;
        }
        // A watcher is no player: it sees the players, never itself among them.
        IsWatcher = Sketchfray.Net.Protocol.Watchers.AsksToWatch(LocalPlayer.CustomProperties);
        if (IsWatcher) room._players.Remove(LocalPlayer.ActorNumber);
        else room._players[LocalPlayer.ActorNumber] = LocalPlayer;
        MasterActorNumber = info.MasterActorNumber;
        _lastViewNumber = 0;
        State = ClientState.InRoom;
        RefreshPlayerLists();
        Log.Info($"Joined {room} as {LocalPlayer}");
        if (info.Created) Broadcast(new Callback(CallbackKind.CreatedRoom));
        Broadcast(new Callback(CallbackKind.JoinedRoom));
        if (!AutomaticallySyncScene) return;
        var active = _world.Scenes.Active.name;
        if (IsMasterClient && string.IsNullOrEmpty(info.Scene)) _link?.LoadScene(active);
        else if (!string.IsNullOrEmpty(info.Scene) && info.Scene != active) FollowScene(info.Scene);
    }

    internal void HandleJoinFailed(bool create, short code, string message)
    {
        State = ClientState.ConnectedToMaster;
        Log.Info($"{(create ? "Creating" : "Joining")} a room failed: {code} {message}");
        Broadcast(new Callback(create ? CallbackKind.CreateRoomFailed : CallbackKind.JoinRoomFailed) { Code = code, Message = message });
    }

    internal void HandleLeftRoom(bool stillConnected)
    {
        LeaveLocally();
        // Kicked or cut off: the disconnect notice follows, and nothing may be sent meanwhile.
        State = stillConnected ? ClientState.ConnectedToMaster : ClientState.Disconnecting;
        Broadcast(new Callback(CallbackKind.LeftRoom));
    }

    void LeaveLocally()
    {
        // Networked copies belong to the room: leaving it takes them away, scene objects stay.
        using (_world.Enter())
            foreach (var go in _instantiated.Values) if (go != null) EngineObject.Destroy(go);
        _instantiated.Clear();
        CurrentRoom = null;
        MasterActorNumber = 0;
        LocalPlayer.ActorNumber = -1;
        State = _offlineMode ? ClientState.ConnectedToMaster : State;
        RefreshPlayerLists();
    }

    internal void HandlePlayerEntered(PlayerSnapshot p)
    {
        if (Held(() => HandlePlayerEntered(p))) return;
        var room = CurrentRoom;
        if (room is null) return;
        if (room._players.TryGetValue(p.ActorNumber, out var known))
        {
            // A player coming back within its time-to-live keeps its number.
            known.IsInactive = false;
            known.NickName = p.NickName;
            if (p.Properties != null) known.ApplyProperties(p.Properties);
            RefreshPlayerLists();
            Broadcast(new Callback(CallbackKind.PlayerEntered) { Player = known });
            return;
        }
        var player = new Player(this, p.ActorNumber, p.NickName, p.UserId, isLocal: false) { IsInactive = p.IsInactive };
        if (p.Properties != null) player.ApplyProperties(p.Properties);
        room._players[p.ActorNumber] = player;
        RefreshPlayerLists();
        Broadcast(new Callback(CallbackKind.PlayerEntered) { Player = player });
    }

    internal void HandlePlayerLeft(int actor, bool becameInactive)
    {
        if (Held(() => HandlePlayerLeft(actor, becameInactive))) return;
        var room = CurrentRoom;
        if (room is null || !room._players.TryGetValue(actor, out var player)) return;
        if (becameInactive) player.IsInactive = true;
        else room._players.Remove(actor); // the service destroys the leaver's objects for everyone when the room cleans up
        RefreshPlayerLists();
        Broadcast(new Callback(CallbackKind.PlayerLeft) { Player = player });
    }

    internal void HandleMasterSwitched(int actor)
    {
        if (Held(() => HandleMasterSwitched(actor))) return;
        if (CurrentRoom?.GetPlayer(actor) is not { } master) return;
        if (MasterActorNumber == actor) return;
        MasterActorNumber = actor;
        Broadcast(new Callback(CallbackKind.MasterSwitched) { Player = master });
    }

    internal void HandlePlayerProperties(int actor, Dictionary<string, object?> changed, int writer)
    {
        if (Held(() => HandlePlayerProperties(actor, changed, writer))) return;
        if (CurrentRoom?.GetPlayer(actor) is not { } player) return;
        player.ApplyProperties(changed);
        Broadcast(new Callback(CallbackKind.PlayerProps) { Player = player, Props = changed, Writer = CurrentRoom.GetPlayer(writer) });
    }

    internal void HandleNickName(int actor, string nickName)
    {
        if (Held(() => HandleNickName(actor, nickName))) return;
        if (CurrentRoom?.GetPlayer(actor) is { } player) player.NickName = nickName;
    }

    internal void HandleRoomProperties(Dictionary<string, object?> changed, int writer)
    {
        if (Held(() => HandleRoomProperties(changed, writer))) return;
        if (CurrentRoom is null) return;
        CurrentRoom.ApplyProperties(changed);
        Broadcast(new Callback(CallbackKind.RoomProps) { Props = changed, Writer = CurrentRoom.GetPlayer(writer) });
    }

    internal void HandleRoomFlags(bool open, bool visible) => CurrentRoom?.SetFlags(open, visible);

    internal void HandleEvent(byte code, object?[] payload, int senderActor)
    {
        if (_holdForScene) { Defer(code, payload, senderActor); return; }
        if (CurrentRoom?.GetPlayer(senderActor) is not { } sender)
        {
            Log.Info($"Event {code} from unknown actor {senderActor} dropped");
            return;
        }
        if (EventRules?.Invoke(code, payload, sender) is { } refusal)
        {
            Log.Error($"Event {code} from {sender} refused: {refusal}");
            return;
        }
        Broadcast(new Callback(CallbackKind.Event) { EventCode = code, Payload = payload, Player = sender });
    }

    void Defer(byte code, object?[] payload, int senderActor) => _deferred.Add(() => HandleEvent(code, payload, senderActor));

    /// <summary>Encoded voice frames of other players, as they arrive (the voice part decodes and plays them).</summary>
    public event VoiceFrameHandler? VoiceFrameReceived;

    /// <summary>Sends one encoded voice frame to the other players of the room (sent before this returns).</summary>
    public void SendVoice(ReadOnlySpan<byte> frame)
    {
        if (InRoom) _link?.SendVoice(frame);
    }

    internal void HandleVoice(int senderActor, ReadOnlySpan<byte> frame)
    {
        if (_holdForScene || CurrentRoom?.GetPlayer(senderActor) is not { } sender) return;
        try { VoiceFrameReceived?.Invoke(sender, frame); }
        catch (Exception e) { Log.Error($"Voice frame handler failed: {e}"); }
    }

    internal void HandleWebRpcResponse(string name, int status, string? body) =>
        Broadcast(new Callback(CallbackKind.WebRpc) { Message = name, Status = status, Body = body });

    internal void HandleSceneLoad(string scene)
    {
        if (Held(() => HandleSceneLoad(scene))) return;
        if (AutomaticallySyncScene) FollowScene(scene);
    }

    void RefreshPlayerLists()
    {
        if (CurrentRoom is null)
        {
            _playerList = [];
            _playerListOthers = [];
            return;
        }
        var all = new Player[CurrentRoom._players.Count];
        CurrentRoom._players.Values.CopyTo(all, 0);
        _playerList = all;
        _playerListOthers = Array.FindAll(all, static p => !p.IsLocal);
    }

    /// <summary>The room's player with that actor number, or null.</summary>
    public Player? GetPlayer(int actorNumber) => CurrentRoom?.GetPlayer(actorNumber);

    public override string ToString() => $"network session of {_world.Name}: {State}";
}
