/*
 * Flips a local ready flag on each button click, recolours the button and raises an event carrying
 * the player and the new state. Awake hooks up the click and remembers the label's colour, which
 * ClickLocal puts back when ready is taken away. Enabling or disabling the object clears the flag
 * and the look without raising an event, and on a headset the object switches itself off.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Game;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>The phones' ready toggle in the game scene; it reports readiness to the round manager.</summary>
public sealed class ReadyNet : Behaviour
{
    /// <summary>
    /// An alias of the round manager's constant, so both sides use the same event code.
    /// </summary>
    [SameEventAs(typeof(Sketchfray.Game.Round.PictionaryManager), nameof(Sketchfray.Game.Round.PictionaryManager.UPDATE_READY_PLAYERS))]
    public const byte UPDATE_READY_PLAYERS = Sketchfray.Game.Round.PictionaryManager.UPDATE_READY_PLAYERS;

    public Button? btn;
    public bool ready;
    public TextLabel? textIn;
    public Color origTextCol = new(1f, 1f, 1f, 1f);
    public Color lightgrey = new(0.56f, 0.56f, 0.56f, 1f);
    public Image? imgBG;
    public GameObject? waiting;
    /// <summary>The round manager's object, found by name.</summary>
    public GameObject? pm;

    public override void Awake()
    {
        if (GameManager.Instance is { newVRPlug: true })
        {
            gameObject.SetActive(false);
            return;
        }
        btn ??= GetComponent<Button>();
        btn?.onClick.AddListener(ClickLocal);
        if (textIn != null) origTextCol = textIn.color;
        lightgrey = new Color(0.56f, 0.56f, 0.56f, 1f);
        pm = world.FindByName("PictionaryManager");
    }

    public override void OnEnable() => ResetLook(restoreText: false);

    public override void OnDisable() => ResetLook(restoreText: true);

    void ResetLook(bool restoreText)
    {
        if (imgBG != null) imgBG.color = new Color(1f, 1f, 1f, 1f);
        ready = false;
        if (waiting != null) waiting.SetActive(false);
        if (restoreText && textIn != null) textIn.color = new Color(1f, 1f, 1f, 1f);
    }

    public void ClickLocal()
    {
        // Flipped first, so the colours and the event below carry the new state: from a fresh
        // reset, the first click sends true, the second false.
        ready = !ready;
        if (imgBG != null) imgBG.color = ready ? lightgrey : new Color(1f, 1f, 1f, 1f);
        if (textIn != null) textIn.color = ready ? lightgrey : origTextCol;
        if (waiting != null) waiting.SetActive(ready);
        Network.RaiseEvent(UPDATE_READY_PLAYERS, [Network.LocalPlayer, ready], Receivers.All);
    }
}
