/*
 * Answers a lone player's room requests by calling back into the session's own Handle* methods.
 * The answers go through session.Queue, so the code that made a request finishes before its result
 * arrives; room flags are the exception and are applied at once. Requests that only matter to
 * other players do nothing. The local player is actor 1 and also the master client, and events,
 * calls and property changes come back stamped with that number.
 */
using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Networking;

/// <summary>
/// The one-player room of offline mode: everything a room service would answer is answered here, on the next
/// dispatch, so code runs the same alone as in a real room.
/// </summary>
internal sealed class OfflineLink(NetworkSession session) : RoomLink
{
    const int LocalActor = 1;
    string _scene = "";

    public override double ServerTime => session.World.Clock.Now;
    public override bool IsOffline => true;

    public override void Connect(string region, string appVersion, string userId, string nickName) { }
    public override void Disconnect() { }

    public override void CreateRoom(string name, RoomOptions options, bool joinIfExists)
    {
        // The two LocalActor values make this player both the local actor and the master. Property
        // dictionaries are copied now because the snapshot is read only when the queue runs, and
        // the caller may have changed its own by then. joinIfExists plays no part, as there is no
        // other room to join.
        var info = new RoomSnapshot(name, options.MaxPlayers, options.IsOpen, options.IsVisible, options.PublishUserId,
            options.PlayerTtl, options.CleanupCacheOnLeave, Copy(options.CustomRoomProperties),
            [new PlayerSnapshot(LocalActor, session.NickName, session.AuthUserId, false, Copy(session.LocalPlayer.CustomProperties))],
            LocalActor, LocalActor, null, Created: true);
        session.Queue(s => s.HandleJoined(info));
    }

    // Offline there is only the room this client makes, so joining any name makes it.
    public override void JoinRoom(string name) => CreateRoom(name, new RoomOptions { MaxPlayers = 1 }, true);

    public override void LeaveRoom(bool becomeInactive) => session.Queue(static s => s.HandleLeftRoom(stillConnected: true));
    public override void SetNickName(string nickName) { }

    public override void RaiseEvent(byte code, object?[] payload, Receivers receivers, bool reliable)
    {
        // An event for the others has no receiver here. All and MasterClient both come back to the
        // sender, who is the master.
        if (receivers == Receivers.Others) return;
        var copy = (object?[])payload.Clone(); // the sender may reuse its array before the event arrives
        session.Queue(s => s.HandleEvent(code, copy, LocalActor));
    }

    public override void SendRpc(int viewId, string method, object?[] args, RpcTarget target)
    {
        if (target != RpcTarget.AllViaServer) return; // no other players; All and AllBuffered already ran here
        var copy = (object?[])args.Clone();
        // Read here and not inside the lambda, so the handler gets the time of sending, not of
        // delivery.
        var sent = ServerTime;
        session.Queue(s => s.HandleRpc(viewId, method, copy, LocalActor, sent));
    }

    public override void SendRpcTo(int viewId, string method, object?[] args, int actorNumber) { }
    public override void SendStream(int viewId, object?[] values) { }

    public override void SetPlayerProperties(int actorNumber, Dictionary<string, object?> properties) =>
        session.Queue(s => s.HandlePlayerProperties(actorNumber, properties, LocalActor));

    public override void SetRoomProperties(Dictionary<string, object?> properties) =>
        session.Queue(s => s.HandleRoomProperties(properties, LocalActor));

    public override void SetRoomFlags(bool open, bool visible) => session.HandleRoomFlags(open, visible);
    public override void Instantiate(string template, int[] viewIds, Vector3 position, Quaternion rotation, object?[]? data) { }
    public override void Destroy(int viewId) { }
    public override void TransferOwnership(int viewId, int actorNumber) { }
    public override void LoadScene(string scene) => _scene = scene;
    public override void SetMasterClient(int actorNumber) { }
    public override void CloseConnection(int actorNumber) { }

    public override void WebRpc(string name, object? parameters)
    {
        Log.Info($"Web request {name} not sent: offline mode has no service to forward it");
        // A response is queued although nothing was sent, so code waiting for one still gets its
        // callback.
        session.Queue(s => s.HandleWebRpcResponse(name, -1, null));
    }

    /// <summary>
    /// Nothing to hand out: answers wait in the session's queue, not in the link.
    /// </summary>
    public override void Dispatch() { }
    public override void Flush() { }

    /// <summary>
    /// Null stays null. The dictionary is new but its values are shared; keys compare ordinally, as
    /// in the CustomProperties of Player and Room.
    /// </summary>
    static Dictionary<string, object?>? Copy(Dictionary<string, object?>? d) =>
        d is null ? null : new Dictionary<string, object?>(d, StringComparer.Ordinal);

    public override string ToString() => $"offline room (scene {_scene})";
}
