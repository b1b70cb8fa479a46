/*
 * Keeps the scoreboard as a sorted list of rows whose cells sit in four parallel columns. Start
 * registers the board with the GameManager and adds a row per player in the room. During a round
 * addToPlayerScore raises the round points and the match total, then sorts again. finishRound
 * copies the points to lastRoundScores, credits one round win and zeroes the points. UpdateSpot
 * draws the best and worst player from that copy, and sortPlayersRounds puts the match totals in
 * the points cells. Rows are found by nickname.
 */
using System.Globalization;
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scoring;

/// <summary>
/// The scores of a match and their display: one row per player (name, avatar, round points, rounds won) sorted
/// by points, the match totals, and the best and worst player of the last finished round. Every client keeps
/// its own copy and applies the same changes from the same events, so all copies agree.
/// </summary>
public sealed class DisplayScoreboard : NetworkBehaviour
{
    /// <summary>One row: the cells at the same index in the four columns.</summary>
    public sealed class Listing
    {
        public required string player;
        public required TextLabel nameCell;
        public required TextLabel pointsCell;
        public required GameObject avatarCell;
        public required TextLabel roundsCell;

        // Kept apart from the cell: while the score text animates, the cell shows an older value or hidden digits.
        public int points;
        public int Points => points;

        /// <summary>
        /// Sets the number and its text together, so sorting reads the new value at once whatever
        /// an animation later writes into the cell.
        /// </summary>
        public void SetPoints(int value)
        {
            points = value;
            pointsCell.text = value.ToString(CultureInfo.InvariantCulture);
        }
        /// <summary>
        /// The label text is the only store of rounds won: finishRound reads it here and writes it
        /// back one higher. Text that is no whole number counts as 0.
        /// </summary>
        public int RoundsWon => int.TryParse(roundsCell.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 0;
    }

    /// <summary>A row as plain values, for comparing boards across clients.</summary>
    public readonly record struct RowValues(string Name, int Points, int RoundsWon, int Total);

    public Transform? PlayerListing, AvatarListing, PointsListing, RoundsListing;
    public Transform? hotAvatarPos, hotNamePos, saltyAvatarPos, saltyNamePos;
    public TextLabel? hotLabel, saltyLabel;
    public TextLabel? roundNotifText;
    public GameObject? scoreBoard, scoreTag, walls;
    public bool mobileScoreboard;
    /// <summary>
    /// Only read in this class: while true, rows past the fifth are shown too and sortPlayers hides
    /// the hot and salty labels.
    /// </summary>
    public bool endOfRound;
    /// <summary>Avatar colours by mascot number; the last one for players without a mascot (the artist).</summary>
    public Color[] avatarImages =
    [
        new(0.95f, 0.45f, 0.45f), new(0.98f, 0.7f, 0.3f), new(0.95f, 0.9f, 0.35f), new(0.5f, 0.85f, 0.45f),
        new(0.4f, 0.75f, 0.95f), new(0.6f, 0.5f, 0.95f), new(0.95f, 0.55f, 0.85f), new(0.6f, 0.45f, 0.35f),
        new(0.3f, 0.3f, 0.35f),
    ];
    public float rowHeight = 44f;
    public float fontSize = 28f;
    public Color textColor = new(0.12f, 0.12f, 0.16f);

    /// <summary>
    /// Kept in display order, so index 0 is the top row and also gives the cells their position in
    /// Place.
    /// </summary>
    public List<Listing> listPlayers = [];
    /// <summary>
    /// Match totals by nickname, apart from the rows: finishRound and removePlayer leave them
    /// alone, and a missing name reads as 0.
    /// </summary>
    public Dictionary<string, int> cumulativeScores = [];
    public GameObject?[] hotGrumbo = new GameObject?[3], saltyGrumbo = new GameObject?[3];
    public GameManager? gm;
    public Dictionary<string, TextLabel> inSpaceNameTags = [];
    /// <summary>
    /// Round points by nickname as they stood when finishRound last ran; empty until then, which
    /// keeps UpdateSpot from drawing anything.
    /// </summary>
    public Dictionary<string, int> lastRoundScores = [];
    public Dictionary<string, string> arabicHandlingNames = [];

    const int MaxRowsDuringPlay = 5;

    public override void Start()
    {
        // Must be set before the rows are added, because AvatarCell takes each player's mascot
        // number from it.
        gm = GameManager.Instance;
        if (gm != null)
        {
            // The GameManager has a separate slot for each kind of board, so a mobile board and a
            // normal one can both be registered.
            if (mobileScoreboard) gm.displayMobileScoreboard = this;
            else gm.displayScoreboard = this;
        }
        cumulativeScores = [];
        foreach (var p in Network.PlayerList)
        {
            AddListing(p.NickName);
            cumulativeScores[p.NickName] = 0;
        }
        sortPlayers();
        Show(hotLabel, false);
        Show(saltyLabel, false);
    }

    public override void OnPlayerLeftRoom(Player otherPlayer) => removePlayer(otherPlayer.NickName);

    // ---- rows ---------------------------------------------------------------------------------------------------

    public void AddListing(string name)
    {
        // A second call with the same name does nothing, so players who share a nickname share one
        // row. The new row gets its place and visibility only at the next Reattach, which
        // sortPlayers runs.
        if (FindRow(name) != null) return;
        // Shaped for display (right-to-left scripts), then escaped; the map leads the shown text back to the name.
        var shown = RichText.Escape(RtlShaper.Shape(TextSafety.Clean(name, 32)));
        var row = new Listing
        {
            player = name,
            nameCell = Cell(PlayerListing, shown, "Name"),
            pointsCell = PointsCell(),
            avatarCell = AvatarCell(AvatarListing, name, 1.1f),
            roundsCell = Cell(RoundsListing, "0", "Rounds"),
        };
        arabicHandlingNames[shown] = name;
        listPlayers.Add(row);
    }

    /// <summary>
    /// Adds to the match total even when the name has no row. With a row at 20 and an addition of
    /// 10, the animation is told 20 and 30, Points becomes 30 and the total grows by 10. The old
    /// points are read first because SetPoints overwrites them.
    /// </summary>
    public void addToPlayerScore(string name, int addition)
    {
        cumulativeScores[name] = cumulativeScores.GetValueOrDefault(name) + addition;
        var row = FindRow(name);
        if (row != null)
        {
            var a = row.Points;
            var anim = row.pointsCell.GetComponent<ScoreboardTextAnims>();
            if (anim != null)
            {
                anim.UpdateOldScore(a);
                anim.newScore = a + addition;
            }
            row.SetPoints(a + addition);
        }
        sortPlayers();
        updateHotGrumbo();
        updateSaltyGrumbo();
    }

    /// <summary>By round points, highest first; equal scores keep their order so every client lists them alike.</summary>
    public void sortPlayers()
    {
        // OrderByDescending is a stable sort, which is what keeps tied rows in their earlier
        // order. It builds a new list, so the cells must be reattached to follow it.
        listPlayers = [.. listPlayers.OrderByDescending(r => r.Points)];
        Reattach();
        if (endOfRound)
        {
            Show(hotLabel, false);
            Show(saltyLabel, false);
        }
    }

    /// <summary>
    /// Closes the round without sorting, so the list still stands in the round's final order and
    /// getRoundWinnerName and getRoundLoserName keep answering for it after the points are zeroed.
    /// </summary>
    public void finishRound()
    {
        lastRoundScores = [];
        Listing? best = null;
        foreach (var row in listPlayers)
        {
            var points = row.Points;
            lastRoundScores[row.player] = points;
            // The strict comparison gives a tie to the row listed first: with 30, 30 and 10 the
            // first row gets the round win. If no one scored, the top row gets it.
            if (best == null || points > best.Points) best = row;
            var anim = row.pointsCell.GetComponent<ScoreboardTextAnims>();
            if (anim != null)
            {
                anim.oldScore = points;
                anim.newScore = 0;
            }
        }
        // Read every row's points before zeroing, so "best" compares real scores.
        foreach (var row in listPlayers) row.SetPoints(0);
        if (best != null) best.roundsCell.text = (best.RoundsWon + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads the top row of the current order, so after sortPlayersRounds it names the leader of
    /// the match. An empty board gives an empty string.
    /// </summary>
    public string getRoundWinnerName() => listPlayers.Count > 0 ? listPlayers[0].player : "";
    public string getRoundLoserName() => listPlayers.Count > 0 ? listPlayers[^1].player : "";
    /// <summary>
    /// Gives -1 on an empty board.
    /// </summary>
    public int lastPlaceIndex() => listPlayers.Count - 1;

    /// <summary>Match end: totals in the points cells, sorted by rounds won then totals, every row shown.</summary>
    public void sortPlayersRounds()
    {
        foreach (var row in listPlayers)
        {
            // A score animation still running would write a round's points over the totals.
            row.pointsCell.GetComponent<ScoreboardTextAnims>()?.StopAllCoroutines();
            // From here Points holds the match total and no longer the round's points.
            row.SetPoints(cumulativeScores.GetValueOrDefault(row.player));
        }
        // Rounds won outrank totals: with A at 2 rounds and 50, B at 2 and 70, C at 1 and 90, the
        // order is B, A, C.
        listPlayers = [.. listPlayers.OrderByDescending(r => r.RoundsWon).ThenByDescending(r => cumulativeScores.GetValueOrDefault(r.player))];
        Reattach(showAll: true);
        if (gm == null) return;
        gm.lastGamePlaces.Clear();
        // The stored value is the number of rounds won, not the place.
        foreach (var row in listPlayers) gm.lastGamePlaces[row.player] = row.RoundsWon;
    }

    /// <summary>
    /// Takes the row out of the list before sorting, so Reattach does not touch the destroyed cells
    /// and the rows below move up.
    /// </summary>
    public void removePlayer(string name)
    {
        var row = FindRow(name);
        if (row == null) return;
        listPlayers.Remove(row);
        Destroy(row.nameCell.gameObject);
        Destroy(row.pointsCell.gameObject);
        Destroy(row.avatarCell);
        Destroy(row.roundsCell.gameObject);
        sortPlayers();
        updateHotGrumbo();
        updateSaltyGrumbo();
    }

    /// <summary>
    /// Colours the rows present now; a row added later starts with textColor.
    /// </summary>
    public void setNameColors(Color col)
    {
        foreach (var row in listPlayers) row.nameCell.color = col;
    }

    public void setNameColor(string name, Color col)
    {
        var row = FindRow(name);
        if (row != null) row.nameCell.color = col;
    }

    public void SetRoundNotifTo(string notif)
    {
        if (roundNotifText != null) roundNotifText.text = notif;
    }

    /// <summary>
    /// Despite the name, true shows the board and false hides it. Without a scoreTag nothing
    /// changes.
    /// </summary>
    public void DisableMe(bool able)
    {
        if (scoreTag == null) return;
        scoreTag.SetActive(able);
        scoreBoard?.SetActive(able);
        walls?.SetActive(able);
    }

    public void updateHotGrumbo() => UpdateSpot(best: true);
    public void updateSaltyGrumbo() => UpdateSpot(best: false);

    /// <summary>
    /// Picks the highest or lowest score of the last finished round, not of the running one: from
    /// 30, 10 and 20 it takes 30 for best and 10 for worst. On a tie the first one met stays. If
    /// the picked player has no row, the spot keeps what it showed.
    /// </summary>
    void UpdateSpot(bool best)
    {
        if (lastRoundScores.Count == 0) return;
        string? pick = null;
        var value = 0;
        foreach (var (player, points) in lastRoundScores)
            if (pick == null || (best ? points > value : points < value))
            {
                pick = player;
                value = points;
            }
        var row = pick == null ? null : FindRow(pick);
        if (row == null) return;
        var spot = best ? hotGrumbo : saltyGrumbo;
        // The array refers to the row's own cells, while the display positions below get fresh
        // copies, so the row stays whole in its columns.
        spot[0] = row.avatarCell;
        spot[1] = row.nameCell.gameObject;
        spot[2] = row.pointsCell.gameObject;
        var avatarPos = best ? hotAvatarPos : saltyAvatarPos;
        var namePos = best ? hotNamePos : saltyNamePos;
        Clear(avatarPos);
        Clear(namePos);
        if (avatarPos != null) AvatarCell(avatarPos, row.player, 2f);
        // The cell's text is already shaped and escaped, so it is copied as it is; the raw player
        // name would skip both steps.
        if (namePos != null) Cell(namePos, row.nameCell.text, "Name");
        if (walls != null) Show(best ? hotLabel : saltyLabel, true);
    }

    // ---- reading --------------------------------------------------------------------------------------------------

    public int RowCount => listPlayers.Count;

    /// <summary>
    /// Hands out the list itself, but each sort replaces it, so a kept reference can show an old
    /// order.
    /// </summary>
    public List<Listing> Rows() => listPlayers;

    public List<string> RowNames() => [.. listPlayers.Select(r => r.player)];

    /// <summary>Every row in display order with its points, rounds won and match total.</summary>
    public List<RowValues> Snapshot() =>
        [.. listPlayers.Select(r => new RowValues(r.player, r.Points, r.RoundsWon, cumulativeScores.GetValueOrDefault(r.player)))];

    Listing? FindRow(string name)
    {
        foreach (var r in listPlayers) if (r.player == name) return r;
        return null;
    }

    // ---- cells ----------------------------------------------------------------------------------------------------

    void Reattach(bool showAll = false)
    {
        for (var k = 0; k < listPlayers.Count; k++)
        {
            var row = listPlayers[k];
            // During play a normal board shows indexes 0 to 4, the top five rows.
            var visible = showAll || k + 1 <= MaxRowsDuringPlay || mobileScoreboard || endOfRound;
            Place(row.nameCell.gameObject, PlayerListing, k, visible);
            Place(row.pointsCell.gameObject, PointsListing, k, visible);
            Place(row.avatarCell, AvatarListing, k, visible);
            Place(row.roundsCell.gameObject, RoundsListing, k, visible);
        }
    }

    void Place(GameObject cell, Transform? column, int index, bool visible)
    {
        if (column != null && cell.transform.parent != column) cell.transform.SetParent(column, false);
        cell.transform.SetSiblingIndex(index);
        var rt = RectTransform.Of(cell);
        // Cells hang from the top edge of the column, so y falls with the index: at a row height
        // of 44, index 2 sits at -88.
        rt.anchoredPosition = new Vector2(0f, -index * rowHeight);
        if (cell.activeSelf != visible) cell.SetActive(visible);
    }

    TextLabel PointsCell()
    {
        var cell = Cell(PointsListing, "0", "Points");
        // Each points cell carries its own animation, which addToPlayerScore, finishRound and
        // sortPlayersRounds look up on the cell.
        cell.gameObject.Add<ScoreboardTextAnims>().scoreText = cell;
        return cell;
    }

    TextLabel Cell(Transform? column, string text, string kind)
    {
        var go = new GameObject(world, kind + "Cell");
        if (column != null) go.transform.SetParent(column, false);
        var rt = RectTransform.Of(go);
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(0f, rowHeight);
        var label = go.Add<TextLabel>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = textColor;
        label.alignment = kind == "Name" ? TextAlignment.Left : TextAlignment.Center;
        label.overflowMode = TextOverflowMode.Ellipsis;
        label.enableWordWrapping = false;
        return label;
    }

    GameObject AvatarCell(Transform? column, string player, float scale)
    {
        var go = new GameObject(world, "AvatarCell");
        if (column != null) go.transform.SetParent(column, false);
        var rt = RectTransform.Of(go);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(rowHeight - 6f, rowHeight - 6f);
        go.transform.localScale = new Vector3(scale, scale, 1f);
        var img = go.Add<Image>();
        // With nine colours, mascot numbers 0 to 7 use their own; a missing player, a negative
        // number or 8 and above falls to index 8, the last.
        var index = gm != null && gm.avatars.TryGetValue(player, out var a) && a >= 0 && a < avatarImages.Length - 1
            ? a : avatarImages.Length - 1;
        img.color = avatarImages[index];
        img.shape = ImageShape.Circle;
        return go;
    }

    static void Clear(Transform? spot)
    {
        if (spot == null) return;
        // Goes from the last child to the first, so removing one does not shift those still to be
        // visited.
        for (var k = spot.childCount - 1; k >= 0; k--) Destroy(spot.GetChild(k).gameObject);
    }

    static void Show(Component? c, bool on)
    {
        if (c != null && c.gameObject.activeSelf != on) c.gameObject.SetActive(on);
    }
}
