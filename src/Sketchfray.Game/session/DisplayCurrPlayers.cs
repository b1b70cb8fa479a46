/*
 * Shows who is in the room as one text label per player, plus a counter of phones against seats.
 * Enabling the object builds the list and registers it with GameManager, which forwards joins and
 * leaves to it on the master client only. Other clients catch up through the timed rebuild in
 * Update. The labels are themselves the record of names: GetCurrentPlayers reads them back, and
 * GameManager takes that result as the match's players.
 */
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>The lobby's list of players with its counter; rebuilt from the room every 15 seconds.</summary>
public sealed class DisplayCurrPlayers : Behaviour
{
    public const float RebuildSeconds = 15f;

    public GameObject? PlayerListing;
    /// <summary>Template of one entry: an object with a text label.</summary>
    public string playerText = "PlayerListingEntry";
    public List<TextLabel> listPlayers = [];
    /// <summary>
    /// Starts at 10, so the first timed rebuild comes sooner than the later ones.
    /// </summary>
    public float countDownUpdate = 10f;
    public TextLabel? numberPlayers;
    public AudioSource? aS;
    public Launcher? launch;

    public override void OnEnable()
    {
        launch = Launcher.Current;
        GetCurrentPlayers();
        var gm = GameManager.Instance;
        if (gm != null) gm.displayPlayers = gameObject;
        if (aS != null)
        {
            foreach (var settings in FindObjectsOfType<Settings>(true)) settings.AddEffect(aS);
            aS.outputAudioMixerGroup = AudioMixer.Main.sfx;
        }
        if (numberPlayers == null && launch?.topMidDisplay != null)
            numberPlayers = launch.topMidDisplay.GetComponentInChildren<TextLabel>(true);
        UpdateCounter();
    }

    /// <summary>Rebuilds the list from the room and returns the shown entries.</summary>
    public List<string> GetCurrentPlayers()
    {
        Clear();
        if (Network.InRoom)
            foreach (var player in Network.PlayerList) AddPlayerListing(player);
        // Names come from the labels, so a player whose label could not be made is missing from
        // the result.
        var names = new List<string>(listPlayers.Count);
        foreach (var entry in listPlayers) names.Add(entry.text);
        return names;
    }

    public void AddPlayerListing(Player player)
    {
        // A player without a nickname is listed under the room's current player count, such as
        // "3".
        var text = player.NickName.Length == 0 ? (Network.CurrentRoom?.PlayerCount ?? 0).ToString() : player.NickName;
        TextLabel? label = null;
        if (PlayerListing != null && world.Templates.Contains(playerText))
            label = Instantiate(playerText, PlayerListing.transform).GetComponentInChildren<TextLabel>(true);
        if (label == null) return;
        label.richText = false; // a nickname never becomes tags
        label.text = text;
        listPlayers.Add(label);
    }

    public void OnPlayerEnteredRoom(Player player)
    {
        aS?.Play();
        UpdateCounter();
        AddPlayerListing(player);
    }

    public void OnPlayerLeftRoom(Player player)
    {
        UpdateCounter();
        RemovePlayerListing(player.NickName);
    }

    public void RemovePlayerListing(string playerName)
    {
        // Matches on the shown text and stops at the first hit, so of two players with equal names
        // one entry stays.
        for (var i = 0; i < listPlayers.Count; i++)
        {
            if (listPlayers[i] == null || listPlayers[i].text != playerName) continue;
            Destroy(listPlayers[i].gameObject);
            listPlayers.RemoveAt(i);
            return;
        }
    }

    void UpdateCounter()
    {
        if (numberPlayers == null) return;
        var room = Network.CurrentRoom;
        // One player is taken off for the artist: 4 players in a room for 9 give "3/8", and no
        // room gives "0/8".
        var count = Math.Max(0, (room?.PlayerCount ?? 1) - 1);
        // Out of the seats the room has for phones (the artist holds one), not the eight mascots.
        var seats = room is { MaxPlayers: > 1 } ? room.MaxPlayers - 1 : 8;
        numberPlayers.text = count + "/" + seats + " \n grumboes";
    }

    void Clear()
    {
        foreach (var entry in listPlayers) if (entry != null) Destroy(entry.gameObject);
        listPlayers.Clear();
    }

    public override void Update()
    {
        countDownUpdate -= Time.deltaTime;
        if (countDownUpdate > 0f) return;
        // Restarted before the connection check, so a client that is offline now waits a full
        // interval before trying again.
        countDownUpdate = RebuildSeconds;
        if (!Network.IsConnectedAndReady) return;
        GetCurrentPlayers();
        UpdateCounter();
    }
}
