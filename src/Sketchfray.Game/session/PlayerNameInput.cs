/*
 * Loads or makes up the nickname in Start, then passes each finished edit to SetPlayerName. The
 * name lives in two places that Persist keeps equal, the stored preferences and Network.NickName.
 * When connected, the session manager's avatars table, keyed by nickname, has to move with it, so
 * a rename also re-keys the player's entry and sends the result to the room.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Storage;
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>The player-name field: a persisted nickname, made up on first start, renamed in the room.</summary>
public sealed class PlayerNameInput : Behaviour
{
    public const int MaxNameLength = 17;

    public string playerNameKey = "PlayerName";
    public GameManager? gameManager;
    public InputField? field;

    public override void Start()
    {
        field ??= GetComponent<InputField>();
        if (PlayerPrefs.HasKey(playerNameKey))
        {
            if (field != null) field.SetTextWithoutNotify(PlayerPrefs.GetString(playerNameKey, ""));
        }
        else
        {
            var made = "Grumbo" + SessionRandom.Range(0, 1000);
            PlayerPrefs.SetString(playerNameKey, made);
            PlayerPrefs.Save();
            if (field != null) field.SetTextWithoutNotify(made);
        }
        Network.NickName = PlayerPrefs.GetString(playerNameKey, "");
        gameManager = GameManager.Instance;
        field?.onEndEdit.AddListener(SetPlayerName);
    }

    /// <summary>Persists a new name; in a room it stays unique and carries the mascot over to the new name.</summary>
    public void SetPlayerName(string name)
    {
        name = name.Trim();
        // A blank entry is ignored and the previous name stays in use.
        if (name.Length == 0) return;
        var gm = gameManager ?? GameManager.Instance;
        if (gm == null || !Network.IsConnectedAndReady)
        {
            Persist(name);
            return;
        }
        if (name.Length > MaxNameLength)
        {
            name = name[..MaxNameLength];
            field?.SetTextWithoutNotify(name);
        }
        var room = Network.CurrentRoom;
        if (room != null)
        {
            foreach (var player in room.Players.Values)
            {
                if (player.IsLocal) continue;
                // With another player called Ann in the room, Ann becomes Ann (1).
                if (player.NickName == name) name += " (1)";
            }
        }
        // Read before Persist overwrites it: the old nickname is the key of this player's mascot
        // entry.
        var old = Network.NickName;
        if (!gm.avatars.TryGetValue(old, out var index))
        {
            Persist(name);
            return;
        }
        gm.avatars.Remove(old);
        gm.avatars[name] = index;
        Persist(name);
        // The whole table shows that the old key is gone; the call after it names only the new
        // pair.
        gm.networkView?.RPC(nameof(GameManager.updateAvatars), RpcTarget.All, new Dictionary<string, int>(gm.avatars));
        gm.networkView?.RPC(nameof(GameManager.updateAvatar), RpcTarget.All, name, index);
    }

    void Persist(string name)
    {
        PlayerPrefs.SetString(playerNameKey, name);
        PlayerPrefs.Save();
        Network.NickName = name;
    }
}
