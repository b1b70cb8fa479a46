using Sketchfray.Net.Protocol;
using Sketchfray.Net.Transport;

namespace Sketchfray.Net.Server;

// The audience role: watchers receive the room's traffic and send nothing into it but their leave.
public sealed partial class RoomServer
{
    /// <summary>Drop lines logged per watcher before they thin out to one in a hundred (a forging watcher cannot flood the log).</summary>
    const int WatcherDropLines = 3;

    /// <summary>
    /// Makes the peer a watcher of an existing room: allowed in a closed room (a match closes it) and beside a full
    /// player list, but only up to the configured number of watchers.
    /// </summary>
    void Watch(Peer peer, OperationCode op, string name, Room? room)
    {
        if (op != OperationCode.JoinRoom)
        {
            Fail(peer, op, ErrorCode.InvalidArguments, "a watcher joins an existing room; it cannot create one");
            return;
        }
        if (room == null)
        {
            Fail(peer, op, ErrorCode.GameDoesNotExist, $"room '{name}' does not exist");
            return;
        }
        if (room.Watchers.Count >= _config.MaxWatchersPerRoom)
        {
            Log(NetLogLevel.Info, $"{room.Describe()}: watcher '{peer.NickName}' refused, {room.Watchers.Count} watching already");
            Fail(peer, op, ErrorCode.GameFull, $"room '{name}' has as many watchers as it admits");
            return;
        }
        var number = room.NextWatcher++;
        room.Watchers[number] = peer;
        peer.Room = room;
        peer.Watcher = number;
        peer.WatcherDrops = 0;

        EncodeSnapshot(room, number, self: null, created: false, _clock());
        if (_writer.Length > CodecLimits.MaxMessageBytes)
        {
            Log(NetLogLevel.Error, $"{room.Describe()}: snapshot of {_writer.Length} bytes is too big for watcher {number}");
            StopWatching(peer, notify: false);
            Fail(peer, op, ErrorCode.InvalidOperation, "the room's state is too big to join");
            return;
        }
        SendEncoded(peer, Delivery.ReliableOrdered);
        Log(NetLogLevel.Info, $"{room.Describe()}: '{peer.NickName}' watches as {number} ({room.Watchers.Count} watching)");
    }

    /// <summary>
    /// Encodes the room as a joiner first sees it: players (user ids as the room publishes them, and the joiner's own),
    /// objects, buffered calls and ownership. <paramref name="self"/> is the joining actor, null for a watcher.
    /// </summary>
    void EncodeSnapshot(Room room, int localNumber, Actor? self, bool created, double now)
    {
        var players = new PlayerRecord[room.Actors.Count];
        var i = 0;
        foreach (var a in room.Actors.Values) players[i++] = a.ToRecord(room.Options.PublishUserId || a == self);
        var objects = new InstantiateData[room.Objects.Count];
        for (var k = 0; k < objects.Length; k++) objects[k] = room.Objects[k].Data;
        var ownership = new int[room.Ownership.Count * 2];
        i = 0;
        foreach (var pair in room.Ownership) { ownership[i++] = pair.Key; ownership[i++] = pair.Value; }
        Encode(new JoinedRoomMessage(room.Name, created, room.Options, localNumber, room.Master, players,
            new(room.Properties), room.Scene, objects, room.Buffered.ToArray(), ownership, now));
    }

    void StopWatching(Peer peer, bool notify)
    {
        var room = peer.Room;
        if (notify) Send(peer, new LeftRoomMessage(LeaveReason.Requested), Delivery.ReliableOrdered);
        room?.Watchers.Remove(peer.Watcher);
        peer.Room = null;
        peer.Watcher = 0;
    }

    /// <summary>A watcher's message into the room: dropped, changing nothing, with a log line.</summary>
    void DropWatcherTraffic(Peer peer, Message message)
    {
        peer.WatcherDrops++;
        if (peer.WatcherDrops <= WatcherDropLines || peer.WatcherDrops % 100 == 0)
            Log(NetLogLevel.Error, $"{peer.Room?.Describe() ?? "no room"}: {message.Kind} from watcher {peer.Watcher} dropped ({peer.WatcherDrops} so far): watchers only join and leave");
    }

    /// <summary>The room is gone: its watchers are told and let go.</summary>
    void EndWatching(Room room)
    {
        foreach (var watcher in room.Watchers.Values)
        {
            if (watcher.Open) Send(watcher, new LeftRoomMessage(LeaveReason.Requested), Delivery.ReliableOrdered);
            watcher.Room = null;
            watcher.Watcher = 0;
        }
        room.Watchers.Clear();
    }
}
