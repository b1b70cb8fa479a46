/*
 * Draws the results kept in GameManager: PopulatePodium fills up to three ready-made slots, while
 * PopulateBoard fills a single winner entry and adds one row per place from a template. Both walk
 * lastGamePlaces in its key order, which therefore has to be place order, and both get a name's
 * picture and colour from PictureOf. LobbyPodium assigns podium after adding the component and
 * then calls PopulatePodium.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scoring;

/// <summary>The lobby's board of the last match: a podium of the top three, or the full list of places.</summary>
public sealed class LastGameBoard : Behaviour
{
    public const string EntryTemplate = "LastGameEntry";

    public GameManager? gm;
    public AvatarChoose? avatarChoose;
    public Transform? podium;
    public List<LastWinner> winnersTable = [];
    public LastWinner? lastWinner;
    public Transform? playerList;
    public string entryTemplate = EntryTemplate;
    public Sprite? ffTexture;
    public Sprite? genericGrumbo;

    public override void Awake()
    {
        gm ??= GameManager.Instance;
        GatherPodium();
    }

    void GatherPodium()
    {
        winnersTable.Clear();
        if (podium == null) return;
        // Child order becomes place order, so the first child with a LastWinner is the winner's
        // slot.
        for (var i = 0; i < podium.childCount; i++)
            if (podium.GetChild(i).GetComponent<LastWinner>() is { } entry) winnersTable.Add(entry);
    }

    public void PopulatePodium()
    {
        var g = gm ?? GameManager.Instance;
        // The podium may have been assigned after Awake ran, so an empty table is gathered again
        // here.
        if (winnersTable.Count == 0) GatherPodium();
        if (g == null) return;
        var places = g.lastGamePlaces;
        // With two places and three slots, the third slot is hidden.
        for (var i = 0; i < winnersTable.Count; i++) winnersTable[i].gameObject.SetActive(i < places.Count);
        var n = 0;
        foreach (var name in places.Keys)
        {
            if (n >= 3 || n >= winnersTable.Count) break;
            var (picture, color) = PictureOf(g, name, orGeneric: true);
            winnersTable[n].Show(name, picture, color);
            n++;
        }
    }

    public void PopulateBoard()
    {
        var g = gm ?? GameManager.Instance;
        if (g == null) return;
        if (lastWinner != null && g.lastWinner.Length > 0)
        {
            var (picture, color) = PictureOf(g, g.lastWinner, orGeneric: false);
            lastWinner.Show(g.lastWinner, picture, color);
        }
        if (playerList == null || !world.Templates.Contains(entryTemplate)) return;
        var n = 0;
        foreach (var name in g.lastGamePlaces.Keys)
        {
            var entry = Instantiate(entryTemplate, playerList);
            var shown = entry.GetComponent<LastWinner>();
            var (picture, color) = PictureOf(g, name, orGeneric: false);
            shown?.Show(name, picture, color);
            // Each place down the list is drawn a step smaller than the one above it.
            var height = MathF.Max(20f, 120f - 20f * n);
            // Heights run 120, 100, 80, 60, 40 and 20; from the sixth place on they stay at 20.
            RectTransform.Of(entry).sizeDelta = new Vector2(100f, height);
            if (shown?.playerImage != null) shown.playerImage.rectTransform.sizeDelta = new Vector2(height, height);
            n++;
        }
    }

    (Sprite? Picture, Color Color) PictureOf(GameManager g, string name, bool orGeneric)
    {
        if (name == GameManager.ArtistName) return (ffTexture, Mascots.ArtistColor);
        // The index is range-checked because Mascots.Colors is indexed with it directly; a missing
        // image falls back to genericGrumbo but keeps the mascot's colour.
        if (g.avatars.TryGetValue(name, out var index) && index >= 0 && index < AvatarChoose.MascotCount)
        {
            var images = avatarChoose != null ? avatarChoose.images : null;
            var picture = images != null && index < images.Length ? images[index] : null;
            return (picture ?? genericGrumbo, Mascots.Colors[index]);
        }
        // A name without a valid mascot gets the grey generic picture on the podium, but no
        // picture on the board.
        return orGeneric ? (genericGrumbo, new Color(0.7f, 0.7f, 0.72f, 1f)) : (null, new Color(1f, 1f, 1f, 1f));
    }
}
