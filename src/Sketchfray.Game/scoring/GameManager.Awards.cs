using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Game.Scoring;

namespace Vornix.XR.MiniGames;

// The session's emote relay counts emotes for the awards.
public sealed partial class GameManager
{
    private partial void CountEmote(string nickname)
    {
        // Only a player of this room can have emoted; a made-up name would grow the counts without bound.
        if (Network.InRoom && !IsRoomPlayer(nickname))
        {
            Log.Error($"Emote count for '{nickname}', who is not in the room: ignored");
            return;
        }
        AwardsManager.Instance?.AddEmotePlayCount(nickname);
    }

    static bool IsRoomPlayer(string nickname)
    {
        foreach (var p in Network.PlayerList)
            if (p.NickName == nickname) return true;
        return false;
    }
}
