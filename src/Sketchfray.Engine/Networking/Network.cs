using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Networking;

/// <summary>
/// The room service as game code sees it: connection, rooms, players, events, remote calls and networked
/// objects of the world being stepped (its <see cref="NetworkSession"/>), never of the process.
/// </summary>
public static class Network
{
    static NetworkSession S => NetworkSession.Current;

    public static NetworkSession Session => S;
    public static NetworkSettings Settings => S.Settings;
    public static ClientState State => S.State;

    public static bool IsConnected => S.IsConnected;
    public static bool IsConnectedAndReady => S.IsConnectedAndReady;
    public static bool InRoom => S.InRoom;
    public static bool InLobby => S.InLobby;

    /// <summary>A local one-player room for the tutorial and practice; no service needed.</summary>
    public static bool OfflineMode { get => S.OfflineMode; set => S.OfflineMode = value; }

    public static bool IsMasterClient => S.IsMasterClient;
    public static Player LocalPlayer => S.LocalPlayer;

    /// <summary>Whether this client watches its room as audience rather than playing in it.</summary>
    public static bool IsWatcher => S.IsWatcher;
    public static Player? MasterClient => S.MasterClient;
    public static Room? CurrentRoom => S.CurrentRoom;
    public static Player[] PlayerList => S.PlayerList;
    public static Player[] PlayerListOthers => S.PlayerListOthers;
    public static string NickName { get => S.NickName; set => S.NickName = value; }
    public static string AuthUserId { get => S.AuthUserId; set => S.AuthUserId = value; }

    /// <summary>The version rooms are matched by; empty uses the settings' AppVersion.</summary>
    public static string GameVersion { get => S.GameVersion; set => S.GameVersion = value; }

    public static string CloudRegion => S.CloudRegion;

    /// <summary>The room service's clock in seconds, the same on every client of the room.</summary>
    public static double Time => S.Time;

    /// <summary>The service clock in milliseconds, wrapping around like an int.</summary>
    public static int ServerTimestamp => S.ServerTimestamp;

    public static int GetPing() => S.RoundTripMs;

    /// <summary>Outgoing messages are flushed this many times a second.</summary>
    public static int SendRate { get => S.SendRate; set => S.SendRate = value; }

    /// <summary>Owned views stream their observed components this many times a second.</summary>
    public static int SerializationRate { get => S.SerializationRate; set => S.SerializationRate = value; }

    /// <summary>The master client's LoadLevel loads the scene for the whole room, late joiners included.</summary>
    public static bool AutomaticallySyncScene { get => S.AutomaticallySyncScene; set => S.AutomaticallySyncScene = value; }

    public static bool ConnectUsingSettings() => S.ConnectUsingSettings();
    public static bool ConnectToRegion(string region) => S.ConnectToRegion(region);
    public static void Disconnect() => S.Disconnect();
    public static bool JoinLobby() => S.JoinLobby();
    public static bool LeaveLobby() => S.LeaveLobby();

    public static bool CreateRoom(string? name, RoomOptions? options = null) => S.CreateRoom(name, options);
    public static bool JoinRoom(string name) => S.JoinRoom(name);
    public static bool JoinOrCreateRoom(string name, RoomOptions? options = null) => S.JoinOrCreateRoom(name, options);
    public static bool RejoinRoom(string name) => S.RejoinRoom(name);
    public static bool LeaveRoom(bool becomeInactive = true) => S.LeaveRoom(becomeInactive);

    /// <summary>Sends a room event; it reaches the receivers' NetworkBehaviour.OnEvent on their next frame.</summary>
    public static bool RaiseEvent(byte code, object?[] payload, Receivers receivers, bool reliable = true) =>
        S.RaiseEvent(code, payload, receivers, reliable);

    /// <summary>Builds a registered template on every client with the same view ids; the local player owns it.</summary>
    public static GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, object?[]? data = null) =>
        S.Instantiate(template, position, rotation, data);

    public static void Destroy(GameObject obj) => S.Destroy(obj);
    public static void Destroy(NetworkView view) { if (view != null) S.Destroy(view.gameObject); }

    public static void LoadLevel(string scene) => S.LoadLevel(scene);
    public static void LoadLevel(int index) => S.LoadLevel(index);

    public static bool SetMasterClient(Player player) => S.SetMasterClient(player);

    /// <summary>Drops another player's connection (master client only): the kick.</summary>
    public static bool CloseConnection(Player player) => S.CloseConnection(player);

    /// <summary>A named request the service forwards to its web endpoint; the answer comes as OnWebRpcResponse.</summary>
    public static bool WebRpc(string name, object? parameters) => S.WebRpc(name, parameters);

    /// <summary>Sends what is queued now instead of at the next send tick (before a scene load or a quit).</summary>
    public static void SendAllOutgoingCommands() => S.SendAllOutgoingCommands();

    public static int AllocateViewID() => S.AllocateViewID();

    public static NetworkView? GetView(int viewId) => S.GetView(viewId);
}
