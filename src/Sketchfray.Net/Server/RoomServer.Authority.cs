using Sketchfray.Net.Protocol;

namespace Sketchfray.Net.Server;

// Who may do what in a room, judged on the sender the server stamps, never on anything a client claims.
public sealed partial class RoomServer
{
    // Forged streams come every tick: one line per sender and view is enough, and the set stays small.
    const int MaxRefusedStreamsLogged = 1024;
    readonly HashSet<(int Peer, int View)> _refusedStreams = [];

    /// <summary>
    /// Whether the actor controls the view as the room has it on record: its owner (a transfer, else its object's
    /// creator, else the actor whose id block holds it), or the master for a scene view and for one whose owner is
    /// gone or inactive. The clients read a view's stream by the same rule.
    /// </summary>
    static bool Controls(Room room, int viewId, int actor)
    {
        var owner = room.OwnerOf(viewId);
        if (owner == 0 && viewId >= Client.RoomClient.ViewIdsPerActor) owner = viewId / Client.RoomClient.ViewIdsPerActor;
        if (owner == actor) return true;
        return actor == room.Master && (owner == 0 || !room.Actors.TryGetValue(owner, out var a) || !a.IsActive);
    }

    /// <summary>A stream goes out only from whoever controls its view; anyone else's is dropped here.</summary>
    bool MayStream(Peer peer, Room room, int viewId, int sender)
    {
        if (Controls(room, viewId, sender)) return true;
        if (_refusedStreams.Count < MaxRefusedStreamsLogged && _refusedStreams.Add((peer.Id, viewId)))
            Log(NetLogLevel.Warning, $"{room.Describe()}: stream of view {viewId} from #{sender} dropped, it belongs to #{room.OwnerOf(viewId)}");
        return false;
    }

    /// <summary>
    /// Null when the sender may write these player properties, else why not: a player writes only its own (the
    /// game has no property that one player writes for another), and takes no name another player of the room has.
    /// </summary>
    static string? PlayerPropertiesRefusal(Room room, int target, int sender, string? nickName)
    {
        if (target != sender) return $"the properties of #{target} are that player's own to write";
        if (nickName != null && NickNameTaken(room, nickName, sender)) return $"the name '{nickName}' is taken in this room";
        return null;
    }

    /// <summary>Room properties are the master's to write.</summary>
    static string? RoomPropertiesRefusal(Room room, int sender) =>
        sender == room.Master ? null : "only the master client writes the room's properties";

    /// <summary>
    /// The name a newcomer goes by: its own, or on a clash the one the game's clients pick for themselves (an
    /// "(n)" appended per clash, walking the players in number order), so the client's rename that follows its
    /// join agrees with what everyone already sees. Null when even that name is taken.
    /// </summary>
    static string? UniqueNickName(Room room, string nickName, int except)
    {
        var counter = 1;
        foreach (var a in room.Actors.Values)
        {
            if (a.Number == except || nickName.Length == 0 || !string.Equals(a.NickName, nickName, StringComparison.Ordinal)) continue;
            nickName = Clip(a.NickName + "(" + counter + ")");
            counter++;
        }
        return NickNameTaken(room, nickName, except) ? null : nickName;
    }

    /// <summary>
    /// Whether another player of the room (an inactive one included: it may come back) goes by that name. An
    /// empty name is no name and may repeat.
    /// </summary>
    static bool NickNameTaken(Room room, string nickName, int except)
    {
        if (nickName.Length == 0) return false;
        foreach (var a in room.Actors.Values)
            if (a.Number != except && string.Equals(a.NickName, nickName, StringComparison.Ordinal)) return true;
        return false;
    }
}
