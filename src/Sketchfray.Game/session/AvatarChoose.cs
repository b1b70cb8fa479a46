/*
 * Runs mascot picking in the lobby for one client, on either the host's scene buttons or a grid
 * made from a template. joinedRoom prepares the buttons and enters the player in the avatars table
 * of GameManager, which maps a player's name to a mascot index, with -1 for no pick. A click
 * reaches select, which checks that table, restyles the button and sends updateAvatar to the room;
 * updateAppearance repaints the other buttons from the same table. Child i of the panel must stand
 * for mascot i, since building, picking and repainting all rely on that order. Update watches the
 * number of picks and locks the panel through SpamPunish.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>
/// The lobby's mascot-picking panel: the host's buttons are in the scene, the phone's are built on joining.
/// It sends the local pick, greys out the others' picks and locks itself for a while against tap spam.
/// </summary>
public sealed class AvatarChoose : Behaviour
{
    public const int MascotCount = 8;
    public const float TapWindowSeconds = 5f;
    public const float LockSeconds = 5f;

    public GameManager? gameManager;
    public TextLabel? infoText;
    public GameObject? optionsGrid;
    public GameObject? optionsMaster;
    public string optionTemplate = "AvatarOption";
    /// <summary>
    /// Bind reads names and Mascots.Colors at every index below this without a bounds check, so
    /// both need at least this many entries; only images may be shorter.
    /// </summary>
    public int numOptions = MascotCount;
    /// <summary>Mascot pictures by index; index 8 is the artist's.</summary>
    public Sprite?[] images = new Sprite?[MascotCount + 1];
    public string[] names = [.. Mascots.Names];
    public GameObject? selected;
    public int selectedIndex = -1;
    public TextLabel? displaySpamTimer;
    /// <summary>
    /// The scale a phone button returns to when it stops being the pick; PlaceInGrid records it
    /// from the built button.
    /// </summary>
    public Vector3 optionScale = Vector3.One;
    public int tapCounts;
    public int tapLimit = 8;
    /// <summary>
    /// A running countdown, refilled from TapWindowSeconds whenever a window ends.
    /// </summary>
    public float intervalForTaps = TapWindowSeconds;
    public bool spamPunished;
    public float punishmentTime = LockSeconds;
    public TextLabel? roomCodeMobileDisplay;
    public LastWinner? lastWinnerObjMaster, lastWinnerObjClient;

    public override void Start()
    {
        foreach (var gm in FindObjectsOfType<GameManager>(true))
        {
            if (gm.avatarChooser == null) gm.avatarChooser = this;
            // A manager that already has players in its table replaces the assigned one; if
            // several do, the last one found stays.
            if (gm.avatars.Count > 0) gameManager = gm;
        }
        gameManager ??= GameManager.Instance;
        if (roomCodeMobileDisplay != null) roomCodeMobileDisplay.text = Network.CurrentRoom?.Name ?? "";
    }

    /// <summary>The host's own buttons when the scene has them; a phone host without them uses the phone grid.</summary>
    bool MasterPanel => Network.IsMasterClient && optionsMaster != null;

    /// <summary>
    /// Worked out afresh at each use, so a change of master client also changes which panel is
    /// styled, repainted and locked.
    /// </summary>
    GameObject? Panel => MasterPanel ? optionsMaster : optionsGrid;

    /// <summary>Builds (phone) or binds (host) the option buttons once the player is in the room.</summary>
    public void joinedRoom()
    {
        selectedIndex = -1;
        BuildOptions();
        var gm = gameManager ?? GameManager.Instance;
        if (gm == null) return;
        // Entered locally before any message goes out, so the player is in the table, without a
        // pick, from the start.
        gm.avatars[Network.NickName] = -1;
        if (Network.IsMasterClient && optionsMaster != null) return;
        gm.networkView?.RPC(nameof(GameManager.updateAvatar), RpcTarget.AllBuffered, Network.NickName, -1);
        GrumboSpawner.pS?.updateCameraPos(Network.NickName);
    }

    void BuildOptions()
    {
        if (MasterPanel)
        {
            if (optionsMaster == null) return;
            for (var i = 0; i < optionsMaster.transform.childCount && i < numOptions; i++)
                Bind(optionsMaster.transform.GetChild(i).GetComponent<AvatarOption>(), i);
            return;
        }
        // Without the grid or a registered template nothing is destroyed or built, and the panel
        // stays as it was.
        if (optionsGrid == null || !world.Templates.Contains(optionTemplate)) return;
        // Old buttons go at once and from the last to the first, so the indexes still to visit
        // stay valid and the new buttons start at child 0. Leftover children would shift the child
        // index away from the mascot index.
        for (var i = optionsGrid.transform.childCount - 1; i >= 0; i--)
            DestroyImmediate(optionsGrid.transform.GetChild(i).gameObject);
        for (var i = 0; i < numOptions; i++)
        {
            var made = Instantiate(optionTemplate, optionsGrid.transform);
            PlaceInGrid(made, i);
            var option = made.GetComponent<AvatarOption>();
            if (option?.frame != null) option.frame.color = new Color(1f, 1f, 1f, 0f);
            Bind(option, i);
        }
    }

    /// <summary>Four columns by two rows, filling the grid panel.</summary>
    void PlaceInGrid(GameObject option, int index)
    {
        var rect = RectTransform.Of(option);
        var size = rect.sizeDelta;
        // Index 5 gives column 1 and row 1, so its anchor is x = 1.5 / 4 = 0.375 and y = 1 - 1.5 /
        // 2 = 0.25; row 0 sits above it at y = 0.75.
        var column = index % 4;
        var row = index / 4;
        // Centred on its cell: a pivot at the anchor would slide each button towards the grid's middle and overlap rows.
        rect.Place(new Vector2((column + 0.5f) / 4f, 1f - (row + 0.5f) / 2f), size, default, new Vector2(0.5f, 0.5f));
        optionScale = option.transform.localScale;
    }

    void Bind(AvatarOption? option, int index)
    {
        if (option == null) return;
        option.optionNum = index;
        if (option.grumboPic != null)
        {
            option.grumboPic.sprite = index < images.Length ? images[index] : null;
            option.grumboPic.color = Mascots.Colors[index];
        }
        var button = option.btn ?? option.GetComponent<Button>();
        if (button != null)
        {
            // The host's buttons outlive a rebuild and are bound again in returningToLobby;
            // without this, one click would run select several times and count as several taps.
            button.onClick.RemoveAllListeners();
            var n = index;
            button.onClick.AddListener(() => select(n));
        }
        // The mascot's own name stands here until select writes the player's name or
        // updateAppearance blanks it.
        if (option.nameOfPlayer != null) option.nameOfPlayer.text = names[index];
        if (option.nameOfGrumbo != null) option.nameOfGrumbo.text = names[index];
    }

    /// <summary>Picks mascot <paramref name="i"/> unless another player holds it.</summary>
    public void select(int i)
    {
        // A locked panel refuses picks made from code as well as clicks, because both come through
        // here.
        if (i < 0 || i >= numOptions || spamPunished) return;
        var gm = gameManager ?? GameManager.Instance;
        if (gm == null) return;
        var me = Network.NickName;
        // The player's own entry is skipped, so picking the same mascot again is allowed and is
        // sent again.
        foreach (var (name, index) in gm.avatars)
            if (name != me && index == i) return;
        SetInfo("Pick an avatar.");
        selectedIndex = i;
        // Must run before selected is reassigned, as it restores the button that was picked until
        // now.
        ResetSelectedLook();
        var panel = Panel;
        if (panel != null && i < panel.transform.childCount)
        {
            selected = panel.transform.GetChild(i).gameObject;
            selected.transform.localScale = new Vector3(1.1f, 1.1f, 1.1f);
            var option = selected.GetComponent<AvatarOption>();
            if (option?.nameOfPlayer != null) option.nameOfPlayer.text = ShownName.Of(me);
            if (option?.frame != null) option.frame.color = new Color(150 / 255f, 150 / 255f, 150 / 255f, 200 / 255f);
            if (MasterPanel) selected.GetComponent<Sketchfray.Engine.Animation.Animation>()?.Play("AvatarHostPicking");
        }
        // Only picks that pass the checks above count towards the lock; a tap on a mascot someone
        // else holds does not.
        tapCounts++;
        gm.networkView?.RPC(nameof(GameManager.updateAvatar), RpcTarget.AllBuffered, me, i);
        GrumboSpawner.pS?.updateCameraPos(me);
    }

    void ResetSelectedLook()
    {
        if (selected == null) return;
        var option = selected.GetComponent<AvatarOption>();
        if (option?.frame != null) option.frame.color = new Color(1f, 1f, 1f, 0f);
        selected.transform.localScale = MasterPanel ? Vector3.One : optionScale;
    }

    /// <summary>Gives up the local pick after losing a clash, and tells the room.</summary>
    public void deselect()
    {
        SetInfo("Pick an avatar");
        // With no index held, the next updateAppearance repaints this button like the rest instead
        // of skipping it.
        selectedIndex = -1;
        if (selected != null) selected.transform.localScale = MasterPanel ? Vector3.One : optionScale;
        var gm = gameManager ?? GameManager.Instance;
        // Buffered, unlike a plain announcement, so that a later joiner replaying the clash ends on the same owner.
        gm?.networkView?.RPC(nameof(GameManager.updateAvatar), RpcTarget.AllBuffered, Network.NickName, -1);
    }

    /// <summary>Greys out the mascots other players hold and names their holders.</summary>
    public void updateAppearance()
    {
        var gm = gameManager ?? GameManager.Instance;
        if (gm == null || gm.newVRPlug) return;
        var panel = Panel;
        if (panel == null || panel.transform.childCount == 0) return;
        var master = MasterPanel;
        // First pass: return the buttons to the unheld look, so a mascot that was given up since
        // the last call loses its grey and its holder's name. The local pick keeps the look select
        // gave it.
        for (var i = 0; i < panel.transform.childCount; i++)
        {
            if (i == selectedIndex) continue;
            var option = panel.transform.GetChild(i).GetComponent<AvatarOption>();
            if (option == null) continue;
            if (option.frame != null) option.frame.color = new Color(0f, 0f, 0f, 0f);
            if (master)
            {
                if (option.grumboPic != null) option.grumboPic.transform.localRotation = Quaternion.Identity;
                option.GetComponent<Sketchfray.Engine.Animation.Animation>()?.Play("AvatarHostWaiting");
            }
            if (option.nameOfPlayer != null) option.nameOfPlayer.text = "";
            if (option.grumboPic != null) option.grumboPic.color = option.grumboPic.color with { a = 1f };
        }
        var me = Network.NickName;
        // Second pass: mark what the others hold. An index of -1 means no pick, and one beyond the
        // panel's children has no button to mark. Only the picture's alpha changes, to about a
        // third, so its mascot colour survives.
        foreach (var (name, index) in gm.avatars)
        {
            if (name == me || index < 0 || index >= panel.transform.childCount) continue;
            var option = panel.transform.GetChild(index).GetComponent<AvatarOption>();
            if (option == null) continue;
            if (option.frame != null) option.frame.color = new Color(0f, 0f, 0f, 100 / 255f);
            if (option.nameOfPlayer != null) option.nameOfPlayer.text = ShownName.Of(name);
            if (option.grumboPic != null) option.grumboPic.color = option.grumboPic.color with { a = 85 / 255f };
        }
    }

    /// <summary>Back in the lobby after a match: rebuild the options, show the last winner, pick the old mascot again.</summary>
    public void returningToLobby()
    {
        var gm = gameManager ?? GameManager.Instance;
        if (gm == null) return;
        var shown = MasterPanel ? lastWinnerObjMaster : lastWinnerObjClient;
        if (shown != null) shown.gameObject.SetActive(true);
        // Has to come before the select at the end: on a phone it replaces the buttons, and a look
        // applied earlier would be lost with the old ones.
        BuildOptions();
        if (shown != null)
        {
            // The winner is drawn from their current entry in the table; one who has left it or
            // has no pick falls to the artist check, which applies only to the grid panel.
            if (gm.avatars.TryGetValue(gm.lastWinner, out var winnerIndex) && winnerIndex >= 0)
                shown.Show(gm.lastWinner, images[winnerIndex], Mascots.Colors[winnerIndex]);
            else if (!MasterPanel && gm.lastWinner == GameManager.ArtistName)
                shown.Show(GameManager.ArtistName, images[MascotCount], Mascots.ArtistColor);
        }
        // Goes through the normal pick, so it is checked against the other holders, sent to the
        // room and counted as a tap.
        if (gm.avatars.TryGetValue(Network.NickName, out var mine) && mine >= 0) select(mine);
    }

    /// <summary>The lowest mascot no other player holds, picked; -1 when all are taken.</summary>
    public int selectFirstAvailable()
    {
        var gm = gameManager ?? GameManager.Instance;
        if (gm == null) return -1;
        var me = Network.NickName;
        // If others hold 0, 1 and 3, this picks 2. The player's own mascot counts as free, so the
        // result may be the one already held.
        for (var i = 0; i < numOptions; i++)
        {
            var taken = false;
            foreach (var (name, index) in gm.avatars)
                if (name != me && index == i) { taken = true; break; }
            if (taken) continue;
            select(i);
            return i;
        }
        return -1;
    }

    public override void Update()
    {
        // The window opens with the first counted pick and is judged only when it runs out: with
        // the default limit, nine picks within five seconds lock the panel and eight do not. The
        // count then starts again from zero.
        if (tapCounts > 0)
        {
            intervalForTaps -= Time.deltaTime;
            if (intervalForTaps <= 0f)
            {
                intervalForTaps = TapWindowSeconds;
                if (tapCounts > tapLimit) SpamPunish(true);
                tapCounts = 0;
            }
        }
        if (!spamPunished) return;
        punishmentTime -= Time.deltaTime;
        // The cast drops the fraction, so 4.9 seconds left shows 4 and the last second shows 0;
        // the clamp keeps a negative remainder off the label.
        if (displaySpamTimer != null) displaySpamTimer.text = Digits.Of((int)MathF.Max(0f, punishmentTime));
        if (punishmentTime <= 0f) SpamPunish(false);
    }

    /// <summary>Locks or unlocks every option of the local role's panel.</summary>
    public void SpamPunish(bool punish)
    {
        if (displaySpamTimer != null && displaySpamTimer.transform.parent != null)
            displaySpamTimer.transform.parent.gameObject.SetActive(punish);
        // The flag and timer are set before the panel check, so the lock holds and runs out even
        // when there is no panel to grey. Unlocking also refills the timer.
        spamPunished = punish;
        punishmentTime = LockSeconds;
        var panel = Panel;
        if (panel == null) return;
        foreach (var option in panel.GetComponentsInChildren<AvatarOption>(true)) option.DisableLook(punish);
    }

    public void PlayInfoAnimation() => infoText?.GetComponent<Sketchfray.Engine.Animation.Animation>()?.Play("InfoFlash");

    void SetInfo(string text) { if (infoText != null) infoText.text = text; }

    /// <summary>Small whole numbers as cached strings, so the countdown allocates nothing per frame.</summary>
    static class Digits
    {
        static readonly string[] _cache = [.. Enumerable.Range(0, 61).Select(i => i.ToString())];
        /// <summary>
        /// The cache holds 0 to 60; a number outside it is formatted on the spot.
        /// </summary>
        public static string Of(int n) => n >= 0 && n < _cache.Length ? _cache[n] : n.ToString();
    }
}
