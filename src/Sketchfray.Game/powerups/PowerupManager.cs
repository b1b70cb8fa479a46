using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;

namespace Sketchfray.Game.Powerups;

/// <summary>
/// The phone's powerup inventory and panel: grants favour the players behind, spending raises event 14, and
/// every client applies a spent powerup to itself (splat, lost hints, lost seconds, mascot shower).
/// </summary>
public sealed class PowerupManager : NetworkBehaviour
{
    [GameEvent(EventRule.NamesSender, NameAt = 1)] public const byte APPLY_POWERUP = 14;
    public const int LimitTimeSeconds = 20;

    /// <summary>Powerup names by inventory slot; the order is fixed.</summary>
    public static readonly string[] Names = ["blind", "projectile", "hideHints", "grumboRain", "limitTime"];

    public readonly bool[] inventory = new bool[5];
    public GameObject? button1, button2, button3, button4, button5;
    public GameObject?[] buttons = [];
    public Vector2[] emotePositions = new Vector2[5];
    public GameObject? background;
    public float[] backgroundWidths = [0, 67, 67, 67, 134, 134];
    public float[] backgroundHeights = [0, 90, 145, 200, 200, 200];
    public int totalPups = 1;
    public TextLabel? powerupCounter;
    public bool buttonsActive;
    /// <summary>Template of the grant notification (an object with <see cref="PowerupNotif"/>).</summary>
    public string notification = "PowerupNotif";
    public GameObject? centerCanvas;
    /// <summary>Template of the splat (an object with <see cref="BlindingObject"/>).</summary>
    public string blindingObject = "BlindingObject";
    public PictionaryManager? pM;
    public MessageManager? messageManager;
    public EmoteButton? emoteButton;
    public PowerupSFX? powerupSFX;
    public GameObject? projectileManager;
    /// <summary>The panel toggle: interactive while something is owned.</summary>
    public Button? toggleButton;
    public float powerupTimer = 30;

    /// <summary>Notifications created, newest last (what a player was shown).</summary>
    public readonly List<GameObject> notifications = [];

    bool _started;

    public override void Start()
    {
        buttons = [button1, button2, button3, button4, button5];
        for (var k = 0; k < buttons.Length; k++)
            if (buttons[k] is { } b) emotePositions[k] = RectTransform.Of(b).anchoredPosition;
        pM ??= FindObjectOfType<PictionaryManager>(true);
        messageManager ??= FindObjectOfType<MessageManager>(true);
        emoteButton ??= FindObjectOfType<EmoteButton>(true);
        powerupSFX ??= GetComponent<PowerupSFX>() ?? FindObjectOfType<PowerupSFX>(true);
        _started = true;
        disableButtons();
        reorderButtons();
    }

    static string LocalName => Network.LocalPlayer?.NickName ?? Network.NickName;

    /// <summary>
    /// A grant card invites a spend during the drawing it came with; once that drawing is over (scores, match
    /// result, lobby) it would only cover the board, so it files itself into the panel as a tap would.
    /// </summary>
    public override void Update()
    {
        if (notifications.Count == 0 || pM == null || pM.state is PictionaryManagerDrawingState) return;
        foreach (var go in notifications)
            if (go != null && go.GetComponent<PowerupNotif>() is { seen: false } card) card.NotificationSaw();
    }

    public static int SlotOf(string name) => Array.IndexOf(Names, name);

    /// <summary>Grants one free slot, drawn with r^powerProb so that higher exponents favour the first slots.</summary>
    public void addRandomPowerup(float powerProb)
    {
        var free = 0;
        foreach (var owned in inventory) if (!owned) free++;
        if (free == 0) return;
        int slot;
        do slot = (int)MathF.Round(MathF.Pow(Rng.Value, powerProb) * 4f, MidpointRounding.AwayFromZero);
        while (inventory[slot]);
        inventory[slot] = true;
        Log.Info("granted powerup: " + Names[slot]);
        ShowNotification(slot);
    }

    void ShowNotification(int slot)
    {
        var parent = transform.parent?.parent ?? transform.parent;
        if (!world.Templates.Contains(notification)) { reorderButtons(); return; }
        var go = Instantiate(notification, parent);
        if (go == null) return;
        notifications.Add(go);
        var notif = go.GetComponent<PowerupNotif>();
        if (notif != null)
        {
            notif.powerUpHandler = this;
            notif.slot = slot;
        }
        var picture = go.GetComponentInChildren<Image>(true);
        var source = slot < buttons.Length ? buttons[slot]?.GetComponent<Image>() : null;
        if (picture != null && source != null)
        {
            picture.sprite = source.sprite;
            picture.color = source.color;
        }
        var label = go.GetComponentInChildren<TextLabel>(true);
        var sourceLabel = slot < buttons.Length ? buttons[slot]?.GetComponentInChildren<TextLabel>(true) : null;
        if (label != null && sourceLabel != null) label.text = sourceLabel.text;
    }

    // ---- the panel --------------------------------------------------------------------------------------------

    /// <summary>The panel toggle.</summary>
    public void enableButtons()
    {
        if (buttonsActive)
        {
            disableButtons();
            return;
        }
        buttonsActive = true;
        background?.SetActive(true);
        reorderButtons();
    }

    public void disableButtons()
    {
        buttonsActive = false;
        background?.SetActive(false);
        foreach (var b in buttons) b?.SetActive(false);
    }

    /// <summary>Packs the owned buttons into the first positions and sizes the backdrop and counter.</summary>
    public void reorderButtons()
    {
        var next = 0;
        for (var k = 0; k < inventory.Length; k++)
        {
            var b = k < buttons.Length ? buttons[k] : null;
            if (inventory[k])
            {
                if (b != null)
                {
                    b.SetActive(buttonsActive);
                    RectTransform.Of(b).anchoredPosition = emotePositions[next];
                }
                next++;
            }
            else b?.SetActive(false);
        }
        totalPups = next;
        if (powerupCounter != null)
        {
            powerupCounter.text = totalPups.ToString();
            var c = powerupCounter.color;
            powerupCounter.color = new Color(c.r, c.g, c.b, totalPups > 0 ? 1f : 0f);
        }
        if (background != null)
            RectTransform.Of(background).sizeDelta = new Vector2(backgroundWidths[totalPups], backgroundHeights[totalPups]);
        if (toggleButton != null) toggleButton.interactable = totalPups > 0;
    }

    // ---- spending ---------------------------------------------------------------------------------------------

    /// <summary>Spends an owned powerup and tells every client; a name outside the table or not owned sends nothing.</summary>
    public void usePowerup(string name)
    {
        var slot = SlotOf(name);
        if (slot < 0 || slot == 1) return;
        // Only what the phone holds can be spent: a stale button press must not spend twice.
        if (!inventory[slot]) return;
        inventory[slot] = false;
        reorderButtons();
        Log.Info("used powerup: " + name);
        disableButtons();
        if (Network.InRoom) Network.RaiseEvent(APPLY_POWERUP, [name, LocalName], Receivers.All);
    }

    /// <summary>Arms the projectile launcher for one throw; the projectile itself is a networked object.</summary>
    public void useProjectilePowerup()
    {
        if (!inventory[1]) return;
        projectileManager?.SetActive(true);
        inventory[1] = false;
        reorderButtons();
        disableButtons();
        Log.Info("used powerup: projectile");
    }

    // ---- applying ---------------------------------------------------------------------------------------------

    public override void OnEvent(byte code, object?[] payload, Player sender)
    {
        if (code != APPLY_POWERUP || !_started) return;
        if (payload is not [string name, string spender])
        {
            Log.Error($"Powerup event from {sender}: expected a powerup name and the spender's name");
            return;
        }
        // That the event names its stamped sender is checked on arrival (the rule beside the code above).
        if (SlotOf(name) < 0)
        {
            Log.Error($"Powerup event from {sender}: no powerup called {name}");
            return;
        }
        // Projectiles travel as networked objects; an event naming one has nothing to apply.
        if (name == "projectile") return;
        applyPowerup(name, spender);
    }

    /// <summary>Whether this client suffers powerups: a guesser, or anyone when a phone hosts the room.</summary>
    static bool Affected(string spender)
    {
        return (!Network.IsMasterClient || Roles.PhoneHosted) && LocalName != spender;
    }

    PictionaryManagerDrawingState? Drawing => pM?.state as PictionaryManagerDrawingState;

    public void applyPowerup(string nameOfPowerup, string nameOfPlayer)
    {
        var self = LocalName == nameOfPlayer;
        switch (nameOfPowerup)
        {
            case "blind":
                if (self)
                {
                    ScreenMessage("Temporarily blinded the other 'rumboes.", true);
                    return;
                }
                powerupSFX?.PlaySplatterSound();
                SpawnSplat(nameOfPlayer);
                return;
            case "limitTime":
                if (self)
                {
                    ScreenMessage("You took " + LimitTimeSeconds + " seconds away from the other guessers!", true);
                    return;
                }
                if (!Affected(nameOfPlayer) || Drawing is not { } d) return;
                emoteButton?.doEmote3();
                d.timeTakenAway += LimitTimeSeconds;
                ScreenMessage(nameOfPlayer + " took " + LimitTimeSeconds + " seconds from your timer.", false);
                return;
            case "hideHints":
                if (self)
                {
                    ScreenMessage("You took away other players' hints!", true);
                    return;
                }
                if (!Affected(nameOfPlayer) || Drawing is not { } h) return;
                emoteButton?.doEmote3();
                h.hintHiderName = nameOfPlayer;
                h.hideHints = true;
                h.whenWereHintsHidden = (int)h.drawingTimer;
                ScreenMessage(nameOfPlayer + " took away your hints!", false);
                return;
            case "grumboRain":
                var rain = GetComponent<GrumboRainManager>();
                if (rain == null) return;
                rain.numGrumboes = 40;
                rain.rainTime = 3;
                rain.StartRain();
                return;
        }
    }

    /// <summary>Texts of the splats this client was shown, newest last.</summary>
    public readonly List<string> splatTexts = [];

    public static string SplatText(int choice, string spender) => choice switch
    {
        1 => "Courtesy of " + spender + ".\nWipe the paint away!",
        2 => spender + " roasted you!.\nWipe the paint away!",
        _ => spender + " says HEYOOO!.\nWipe the paint away!",
    };

    void SpawnSplat(string spender)
    {
        var text = SplatText(Rng.Range(1, 4), TextSafety.Clean(spender, 32));
        splatTexts.Add(text);
        if (centerCanvas == null || !world.Templates.Contains(blindingObject)) return;
        var go = Instantiate(blindingObject, centerCanvas.transform);
        var splat = go?.GetComponentInChildren<BlindingObject>(true);
        if (splat == null) return;
        splat.orbitCam = pM?.orbitCam;
        if (splat.text != null) splat.text.text = RichText.Escape(text);
    }

    void ScreenMessage(string text, bool good)
    {
        if (messageManager == null) return;
        if (good) messageManager.spawnScreenSpaceMessageColor(text, MessageManager.Green, "");
        else messageManager.spawnScreenSpaceMessage(text, "");
    }
}
