using System.Numerics;

namespace Sketchfray.Engine.Networking;

/// <summary>
/// The session's way to a room: the room service's client, or the local one-player room of offline mode.
/// Requests go out through these methods; what comes back is handed to the session's Handle* methods during
/// <see cref="Dispatch"/>, one message at a time in arrival order.
/// </summary>
internal abstract class RoomLink
{
    /// <summary>Service clock in seconds.</summary>
    public abstract double ServerTime { get; }
    /// <summary>Last measured round trip in milliseconds.</summary>
    public virtual int RoundTripMs => 0;
    public abstract bool IsOffline { get; }

    public abstract void Connect(string region, string appVersion, string userId, string nickName);
    public abstract void Disconnect();
    public abstract void CreateRoom(string name, RoomOptions options, bool joinIfExists);
    public abstract void JoinRoom(string name);
    /// <summary>Returns to a room this user left as inactive, under the same actor number.</summary>
    public virtual void RejoinRoom(string name) => JoinRoom(name);
    public abstract void LeaveRoom(bool becomeInactive);
    public abstract void SetNickName(string nickName);

    public abstract void RaiseEvent(byte code, object?[] payload, Receivers receivers, bool reliable);
    /// <summary>Sends a call to the other players the target names; the session has already run any local part.</summary>
    public abstract void SendRpc(int viewId, string method, object?[] args, RpcTarget target);
    public abstract void SendRpcTo(int viewId, string method, object?[] args, int actorNumber);
    public abstract void SendStream(int viewId, object?[] values);
    public abstract void SetPlayerProperties(int actorNumber, Dictionary<string, object?> properties);
    public abstract void SetRoomProperties(Dictionary<string, object?> properties);
    public abstract void SetRoomFlags(bool open, bool visible);
    public abstract void Instantiate(string template, int[] viewIds, Vector3 position, Quaternion rotation, object?[]? data);
    public abstract void Destroy(int viewId);
    public abstract void TransferOwnership(int viewId, int actorNumber);
    /// <summary>Asks the owner of a view to hand it to this client.</summary>
    public virtual void RequestOwnership(int viewId) { }
    /// <summary>One encoded voice frame for the other players.</summary>
    public virtual void SendVoice(ReadOnlySpan<byte> frame) { }
    public abstract void LoadScene(string scene);
    public abstract void SetMasterClient(int actorNumber);
    public abstract void CloseConnection(int actorNumber);
    public abstract void WebRpc(string name, object? parameters);

    /// <summary>Whether every value can travel; false names the first that cannot. The offline room carries anything.</summary>
    public virtual bool CanCarry(object?[] values, out string problem)
    {
        problem = "";
        return true;
    }

    public bool CanCarry(Dictionary<string, object?> values, out string problem)
    {
        foreach (var (key, value) in values)
            if (!CanCarry([value], out problem)) { problem = $"{key}: {problem}"; return false; }
        problem = "";
        return true;
    }

    public abstract void Dispatch();
    public abstract void Flush();
    /// <summary>Releases sockets and threads; the link is not used again.</summary>
    public virtual void Close() { }
}

/// <summary>A player as a room listing reports it.</summary>
internal readonly record struct PlayerSnapshot(int ActorNumber, string NickName, string? UserId, bool IsInactive,
    Dictionary<string, object?>? Properties);

/// <summary>The room as this client finds it on joining.</summary>
internal sealed record RoomSnapshot(string Name, int MaxPlayers, bool IsOpen, bool IsVisible, bool PublishUserId,
    int PlayerTtl, bool CleanupCacheOnLeave, Dictionary<string, object?>? Properties, IReadOnlyList<PlayerSnapshot> Players,
    int LocalActorNumber, int MasterActorNumber, string? Scene, bool Created);
