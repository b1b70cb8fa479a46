/*
 * Bridges a NetworkSession and a RoomClient in both directions: the overrides pass the session's
 * requests to the client, and the explicit listener methods pass the client's news to the
 * session's Handle methods. Values are translated at this border: players in payloads and
 * properties leave as ActorRef and are looked up again in the session on arrival, so the session
 * must know its players before such values come in. When the client turns down a room or web
 * request on the spot, a matching answer goes on the session's queue, so the request does not end
 * in silence. Echoes of this client's own instantiations, destroys and scene loads are dropped by
 * comparing the sender with the local actor number.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Net;
using Sketchfray.Net.Client;
using Sketchfray.Net.Protocol;
using Sketchfray.Net.Transport;
using NetReceivers = Sketchfray.Net.Protocol.Receivers;
using NetRpcTarget = Sketchfray.Net.Protocol.RpcTarget;
using NetCause = Sketchfray.Net.Protocol.DisconnectCause;

namespace Sketchfray.Engine.Networking;

/// <summary>
/// The session's link over the room service's client: requests become client operations, client callbacks
/// become session messages. Player references travel as actor numbers and come back as this session's players.
/// </summary>
internal sealed class ClientLink : RoomLink, IRoomClientListener
{
    readonly NetworkSession _session;
    readonly RoomClient _client;
    /// <summary>
    /// Null for a link that finds its server by region. When set, Connect dials this address and
    /// the region it is given appears only in the log line.
    /// </summary>
    readonly string? _address;

    ClientLink(NetworkSession session, ITransportConnector? connector, RegionTable regions, string? address)
    {
        _session = session;
        _address = address;
        var world = session.World;
        // The clock is passed as a function and read anew at each call, so the client's timing
        // follows the world's clock and not a value taken at construction.
        _client = new RoomClient(new ClientSettings
        {
            Connector = connector,
            Clock = () => world.Clock.Now,
            Regions = regions,
            Log = (level, line) =>
            {
                // Only the Error level reaches the error log; all other levels, warnings included,
                // are written as information.
                if (level == NetLogLevel.Error) Log.Error($"room client: {line}");
                else Log.Info($"room client: {line}");
            },
        }) { Listener = this };
    }

    /// <summary>A link over UDP to the settings' region table.</summary>
    public static RoomLink Udp(NetworkSession session, NetworkRegion region) =>
        new ClientLink(session, null, session.Settings.ToRegionTable(), null);

    /// <summary>A link through the given transport connector to one server address, whatever region is asked.</summary>
    public static RoomLink Through(NetworkSession session, ITransportConnector connector, string address) =>
        new ClientLink(session, connector, new RegionTable(), address);

    public RoomClient Client => _client;

    /// <summary>
    /// Until the client has a server time, the local world clock stands in. The two need not agree,
    /// so the value can jump, in either direction, when the first server time arrives.
    /// </summary>
    public override double ServerTime => _client.HasServerTime ? _client.ServerTime : _session.World.Clock.Now;
    /// <summary>
    /// The client counts in seconds; the cast cuts off the fraction, so 0.0459 s reads as 45 ms.
    /// </summary>
    public override int RoundTripMs => (int)(_client.RoundTripTime * 1000.0);
    public override bool IsOffline => false;

    public override void Connect(string region, string appVersion, string userId, string nickName)
    {
        _client.NickName = nickName;
        // The session uses an empty string for "no user id", while the client is given null for
        // it.
        var id = userId.Length == 0 ? null : userId;
        var ok = _address != null
            ? _client.Connect(_address, appVersion, id)
            : _client.ConnectToRegion(region, appVersion, id);
        // A refused start is only logged here; unlike the room requests below, nothing is queued
        // for the session.
        if (!ok) Log.Info($"Connecting to region '{region}' did not start");
    }

    public override void Disconnect() => _client.Disconnect();

    public override void CreateRoom(string name, RoomOptions options, bool joinIfExists)
    {
        // The local player's current properties travel with the request, so they are part of the
        // join itself and need no separate update afterwards.
        var props = OutgoingProperties(_session.LocalPlayer.CustomProperties);
        var net = ToNet(options);
        var ok = joinIfExists ? _client.JoinOrCreateRoom(name, net, props) : _client.CreateRoom(name, net, props);
        // The first argument says which request failed: true for creating, false for joining.
        // Join-or-create counts as creating here even when the room might already exist.
        if (!ok) _session.Queue(s => s.HandleJoinFailed(true, ErrorCode.OperationFailed, "the room service is not ready"));
    }

    public override void JoinRoom(string name)
    {
        if (!_client.JoinRoom(name, OutgoingProperties(_session.LocalPlayer.CustomProperties)))
            _session.Queue(s => s.HandleJoinFailed(false, ErrorCode.OperationFailed, "the room service is not ready"));
    }

    public override void RejoinRoom(string name)
    {
        // Unlike JoinRoom, no player properties are sent along with a rejoin.
        if (!_client.RejoinRoom(name))
            _session.Queue(s => s.HandleJoinFailed(false, ErrorCode.OperationFailed, "the room service is not ready"));
    }

    public override void LeaveRoom(bool becomeInactive)
    {
        // If the client will not start leaving, the session is still told that it left.
        // IsConnected is read when the queued action runs, not now, so it reports the connection
        // as it is at that moment.
        if (!_client.LeaveRoom(becomeInactive)) _session.Queue(s => s.HandleLeftRoom(_client.IsConnected));
    }

    public override void SetNickName(string nickName) => _client.NickName = nickName;

    /// <summary>
    /// The receivers are converted by number, not by name, so both Receivers enums must keep the
    /// same values in the same order and fit in a byte.
    /// </summary>
    public override void RaiseEvent(byte code, object?[] payload, Receivers receivers, bool reliable) =>
        _client.RaiseEvent(code, Outgoing(payload), (NetReceivers)(byte)receivers, reliable);

    /// <summary>
    /// Targets without an arm of their own are sent as All. A new RpcTarget member that should
    /// reach fewer players, or that already ran locally, needs its own arm.
    /// </summary>
    public override void SendRpc(int viewId, string method, object?[] args, RpcTarget target)
    {
        // All and AllBuffered already ran here; the service carries them to the others only.
        var net = target switch
        {
            RpcTarget.All => NetRpcTarget.Others,
            RpcTarget.AllBuffered => NetRpcTarget.OthersBuffered,
            RpcTarget.Others => NetRpcTarget.Others,
            RpcTarget.OthersBuffered => NetRpcTarget.OthersBuffered,
            RpcTarget.MasterClient => NetRpcTarget.MasterClient,
            _ => NetRpcTarget.All,
        };
        _client.Rpc(viewId, method, net, Outgoing(args));
    }

    public override void SendRpcTo(int viewId, string method, object?[] args, int actorNumber) =>
        _client.Rpc(viewId, method, actorNumber, Outgoing(args));

    public override void SendStream(int viewId, object?[] values) => _client.SendStream(viewId, Outgoing(values));

    public override void SetPlayerProperties(int actorNumber, Dictionary<string, object?> properties) =>
        _client.SetPlayerProperties(actorNumber, OutgoingProperties(properties));

    public override void SetRoomProperties(Dictionary<string, object?> properties) =>
        _client.SetRoomProperties(OutgoingProperties(properties));

    public override void SetRoomFlags(bool open, bool visible) => _client.SetRoomFlags(open, visible);

    /// <summary>
    /// Null data stays null and is not turned into an empty array, so the receiving side can tell
    /// "no data" from "no values"; Instantiate below keeps the same distinction.
    /// </summary>
    public override void Instantiate(string template, int[] viewIds, Vector3 position, Quaternion rotation, object?[]? data) =>
        _client.Instantiate(template, position, rotation, viewIds, data is null ? null : Outgoing(data));

    public override void Destroy(int viewId) => _client.Destroy(viewId);

    public override void TransferOwnership(int viewId, int actorNumber) => _client.TransferOwnership(viewId, actorNumber);
    public override void RequestOwnership(int viewId) => _client.RequestOwnership(viewId);

    public override void LoadScene(string scene) => _client.LoadScene(scene);
    public override void SetMasterClient(int actorNumber) => _client.SetMasterClient(actorNumber);
    public override void CloseConnection(int actorNumber) => _client.CloseConnection(actorNumber);

    public override void WebRpc(string name, object? parameters)
    {
        // A request number of 0 means that nothing was sent and no response will follow, so a
        // failed one is queued under the same name.
        if (_client.WebRequest(name, parameters) == 0)
            _session.Queue(s => s.HandleWebRpcResponse(name, ErrorCode.OperationFailed, null));
    }

    public override void SendVoice(ReadOnlySpan<byte> frame) => _client.SendVoice(frame);

    public override void Dispatch() => _client.Dispatch();
    public override void Flush() => _client.Flush();
    /// <summary>
    /// Disposes the client, where Disconnect only ends its connection. The field is readonly, so a
    /// closed link cannot get another client; connecting again after this takes a new link.
    /// </summary>
    public override void Close() => _client.Dispose();

    // ---- callbacks of the client -------------------------------------------------------------------------

    void IRoomClientListener.OnConnectedToMaster() => _session.HandleConnected(_client.Region ?? "", _client.UserId ?? "");

    /// <summary>
    /// Translates by name because the two enums differ. A cause without an arm becomes None, so a
    /// new client cause stays invisible to the session until it is added here.
    /// </summary>
    void IRoomClientListener.OnDisconnected(NetCause cause) => _session.HandleDisconnected(cause switch
    {
        NetCause.ClientDisconnect => DisconnectCause.DisconnectByClientLogic,
        NetCause.ConnectionFailed => DisconnectCause.ExceptionOnConnect,
        NetCause.Timeout => DisconnectCause.ClientTimeout,
        NetCause.ServerDisconnect => DisconnectCause.DisconnectByServerLogic,
        NetCause.ProtocolError => DisconnectCause.ProtocolError,
        NetCause.Kicked => DisconnectCause.Kicked,
        NetCause.InvalidAddress => DisconnectCause.InvalidRegion,
        _ => DisconnectCause.None,
    });

    void IRoomClientListener.OnJoinedRoom(JoinedRoom joined)
    {
        var room = joined.Room;
        var players = new List<PlayerSnapshot>(room.Players.Count);
        foreach (var p in room.Players.Values) players.Add(Snapshot(p));
        var local = _client.LocalPlayer?.ActorNumber ?? 0;
        // Must come before the replay below: this hands the session its players, and actor
        // references in the replayed data and arguments are resolved through the session.
        _session.HandleJoined(new RoomSnapshot(room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible, room.PublishUserId,
            room.PlayerTtl, true, IncomingProperties(room.Properties), players, local, room.MasterClientActorNumber,
            joined.Scene, joined.Created));
        // Objects first, then their owners, then the calls kept for them: each call finds its object.
        foreach (var obj in joined.Instantiations) Instantiate(obj);
        foreach (var (view, owner) in joined.Ownership) _session.HandleOwnership(view, owner);
        foreach (var call in joined.BufferedRpcs)
            _session.HandleRpc(call.ViewId, call.Method, Incoming(call.Args), call.Sender, call.SentServerTime);
    }

    void IRoomClientListener.OnCreateRoomFailed(short code, string message) => _session.HandleJoinFailed(true, code, message);
    void IRoomClientListener.OnJoinRoomFailed(short code, string message) => _session.HandleJoinFailed(false, code, message);

    void IRoomClientListener.OnOperationFailed(OperationCode operation, short code, string message) =>
        Log.Error($"The room service refused {operation} ({code}): {message}");

    /// <summary>
    /// The session counts as still connected only after a leave it asked for, and only if the
    /// connection is up; with any other reason it is told false.
    /// </summary>
    void IRoomClientListener.OnLeftRoom(LeaveReason reason) =>
        _session.HandleLeftRoom(stillConnected: reason == LeaveReason.Requested && _client.IsConnected);

    void IRoomClientListener.OnPlayerEntered(PlayerInfo player) => _session.HandlePlayerEntered(Snapshot(player));
    void IRoomClientListener.OnPlayerLeft(PlayerInfo player) => _session.HandlePlayerLeft(player.ActorNumber, player.IsInactive);
    void IRoomClientListener.OnMasterClientSwitched(PlayerInfo newMaster) => _session.HandleMasterSwitched(newMaster.ActorNumber);

    void IRoomClientListener.OnPlayerPropertiesChanged(PlayerInfo player, IReadOnlyDictionary<string, object?> changed, int writer)
    {
        // The nickname has no callback of its own here, so it is passed on with each change, even
        // when the changed set is empty and no property message follows.
        _session.HandleNickName(player.ActorNumber, player.NickName);
        if (changed.Count > 0) _session.HandlePlayerProperties(player.ActorNumber, IncomingProperties(changed), writer);
    }

    void IRoomClientListener.OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed, int writer) =>
        _session.HandleRoomProperties(IncomingProperties(changed), writer);

    void IRoomClientListener.OnRoomFlagsChanged(bool isOpen, bool isVisible) => _session.HandleRoomFlags(isOpen, isVisible);

    void IRoomClientListener.OnEvent(byte code, object?[] payload, int sender) => _session.HandleEvent(code, Incoming(payload), sender);

    void IRoomClientListener.OnRpc(RpcData call) =>
        _session.HandleRpc(call.ViewId, call.Method, Incoming(call.Args), call.Sender, call.SentServerTime);

    void IRoomClientListener.OnStream(int viewId, object?[] values, int sender, double sentServerTime) =>
        _session.HandleStream(viewId, Incoming(values), sender, sentServerTime);

    void IRoomClientListener.OnInstantiate(InstantiateData data)
    {
        // This client built its own objects when it asked for them; the service's copy of that is only news to others.
        if (data.Sender == _session.LocalPlayer.ActorNumber) return;
        Instantiate(data);
    }

    /// <summary>
    /// Shared by the live callback and the replay on joining. The sender check sits in the callback
    /// and not here, so a join builds all listed objects, including those this player made before.
    /// </summary>
    void Instantiate(InstantiateData data) =>
        _session.HandleInstantiate(data.Template, data.ViewIds, data.Position, data.Rotation, data.Owner,
            data.Data is null ? null : Incoming(data.Data));

    void IRoomClientListener.OnDestroy(int viewId, int sender)
    {
        // Only destroys by others get through. Code that asks for a destroy has to remove its own
        // copy, as no message comes back for it.
        if (sender == _session.LocalPlayer.ActorNumber) return;
        _session.HandleDestroy(viewId);
    }

    void IRoomClientListener.OnOwnershipRequest(int viewId, int requester) => _session.HandleOwnershipRequest(viewId, requester);

    void IRoomClientListener.OnOwnershipChanged(int viewId, int newOwner, int previousOwner) => _session.HandleOwnership(viewId, newOwner);

    void IRoomClientListener.OnSceneLoad(string scene, int sender)
    {
        if (sender == _session.LocalPlayer.ActorNumber) return; // the master loaded it when it asked
        _session.HandleSceneLoad(scene);
    }

    void IRoomClientListener.OnWebResponse(WebResponse response) =>
        _session.HandleWebRpcResponse(response.Name, response.Code, response.Body);

    /// <summary>
    /// The frame is a span and cannot be stored; a handler that needs the bytes after it returns
    /// must copy them.
    /// </summary>
    void IRoomClientListener.OnVoice(int sender, ReadOnlySpan<byte> frame) => _session.HandleVoice(sender, frame);

    /// <summary>
    /// Scratch space reused by each CanCarry call and never sent. Being shared, it does not allow
    /// two checks at the same time.
    /// </summary>
    readonly PacketWriter _trial = new(1024);

    /// <summary>Encodes the values once into a scratch buffer: types, string and array lengths and nesting are all checked.</summary>
    public override bool CanCarry(object?[] values, out string problem)
    {
        _trial.Reset();
        for (var i = 0; i < values.Length; i++)
        {
            // The mapped value is tested, since that is what would be sent: a Player is checked as
            // its ActorRef. Only these two exception types count as "cannot travel"; others pass
            // to the caller.
            try { ValueCodec.Write(_trial, OutgoingValue(values[i])); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                // Counted from 1 for the reader: a bad value at index 2 is reported as "value 3".
                // Checking stops there, so later bad values are not mentioned.
                problem = $"value {i + 1} ({RpcArguments.Describe(values[i])}) cannot travel: {e.Message}";
                return false;
            }
        }
        problem = "";
        return true;
    }

    // ---- values --------------------------------------------------------------------------------------------

    PlayerSnapshot Snapshot(PlayerInfo p) =>
        new(p.ActorNumber, p.NickName, p.UserId, p.IsInactive, IncomingProperties(p.Properties));

    /// <summary>The caller's options as sent: a copy, its room properties with players as actor references.</summary>
    static RoomOptions ToNet(RoomOptions o)
    {
        var copy = o.Clone();
        // Replaces the whole dictionary on the clone, so the caller's options and their properties
        // keep their Player objects.
        if (o.CustomRoomProperties is not null) copy.CustomRoomProperties = OutgoingProperties(o.CustomRoomProperties);
        return copy;
    }

    /// <summary>The payload with every Player replaced by its actor reference; the same array when there is none.</summary>
    static object?[] Outgoing(object?[] values)
    {
        object?[]? copy = null;
        for (var i = 0; i < values.Length; i++)
        {
            var v = values[i];
            var mapped = OutgoingValue(v);
            // Values needing no change come back as the same reference, boxed numbers too, so the
            // array is cloned only at the first real change. For [5, player 3, "a"] the clone is
            // made at index 1 and becomes [5, ActorRef 3, "a"]. A dictionary is always rebuilt, so
            // a payload holding one is always copied.
            if (ReferenceEquals(mapped, v)) continue;
            copy ??= (object?[])values.Clone();
            copy[i] = mapped;
        }
        return copy ?? values;
    }

    /// <summary>
    /// The Player[] arm must stay ahead of object?[], which would match it too through array
    /// covariance. Outgoing would then clone it as a Player[] and fail on storing an ActorRef in
    /// it; ConvertAll builds a true object array instead. A string[] also takes the object?[] arm
    /// and returns unchanged.
    /// </summary>
    static object? OutgoingValue(object? v) => v switch
    {
        Player p => new ActorRef(p.ActorNumber),
        Player[] ps => Array.ConvertAll(ps, static p => (object?)new ActorRef(p.ActorNumber)),
        object?[] items => Outgoing(items),
        Dictionary<string, object?> map => OutgoingProperties(map),
        _ => v,
    };

    static Dictionary<string, object?> OutgoingProperties(Dictionary<string, object?> map)
    {
        var copy = new Dictionary<string, object?>(map.Count, StringComparer.Ordinal);
        foreach (var (k, v) in map) copy[k] = OutgoingValue(v);
        return copy;
    }

    /// <summary>
    /// Mirrors Outgoing, with the same copy on first change, but needs the instance because actor
    /// numbers are looked up in the session.
    /// </summary>
    object?[] Incoming(object?[] values)
    {
        object?[]? copy = null;
        for (var i = 0; i < values.Length; i++)
        {
            var v = values[i];
            var mapped = IncomingValue(v);
            if (ReferenceEquals(mapped, v)) continue;
            copy ??= (object?[])values.Clone();
            copy[i] = mapped;
        }
        return copy ?? values;
    }

    object? IncomingValue(object? v)
    {
        switch (v)
        {
            case ActorRef a:
                var player = _session.GetPlayer(a.ActorNumber);
                // An unknown actor becomes null, for instance when a kept call names a player who
                // has since left. The number survives only in this log line, so code receiving
                // payloads must accept null where a player was sent.
                if (player is null) Log.Info($"A payload names actor {a.ActorNumber}, who is not in the room");
                return player;
            case object?[] items: return Incoming(items);
            case Dictionary<string, object?> map: return IncomingProperties(map);
            default: return v;
        }
    }

    Dictionary<string, object?> IncomingProperties(IReadOnlyDictionary<string, object?> map)
    {
        // Always a new dictionary with ordinal keys, so the session can keep and change it without
        // touching the client's own map.
        var copy = new Dictionary<string, object?>(map.Count, StringComparer.Ordinal);
        foreach (var (k, v) in map) copy[k] = IncomingValue(v);
        return copy;
    }

    public override string ToString() => $"room client ({_client.State}, {_address ?? _client.Region})";
}
