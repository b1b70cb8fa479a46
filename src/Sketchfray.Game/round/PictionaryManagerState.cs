using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Scoring;

namespace Sketchfray.Game.Round;

/// <summary>Base of every round state, with the small scene helpers they share.</summary>
public abstract class PictionaryManagerState
    : CharacterState<PictionaryManager, PictionaryManagerState, PictionaryManagerStateInput>
{
    /// <summary>Every name between drawings: RGBA (255, 177, 0, 255).</summary>
    public static readonly Color NameOrange = new(1f, 177f / 255f, 0f, 1f);

    protected static double NetTime => Network.Time;
    protected static bool IsMaster => Network.IsMasterClient;
    protected bool IsVR => character.IsVR;
    protected static int PlayerCount => Network.CurrentRoom?.PlayerCount ?? 1;
    protected static string LocalName => Network.LocalPlayer?.NickName ?? Network.NickName;
    protected static string MasterName => Network.MasterClient?.NickName ?? "";

    protected static void Show(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }

    protected static void Show(Component? c, bool on)
    {
        if (c != null) Show(c.gameObject, on);
    }

    protected static void SetText(TextLabel? label, string text)
    {
        if (label != null && !string.Equals(label.text, text, StringComparison.Ordinal)) label.text = text;
    }

    protected static void Enable(TextLabel? label, bool on)
    {
        if (label != null) label.enabled = on;
    }

    protected static string RoundLine(PictionaryManagerStateInput i) =>
        $"Round {i.currRound}/{i.maxRound}\nDrawing {i.currDrawing}/{i.maxDrawing}";

    protected static DisplayScoreboard? PhoneScoreboard(PictionaryManagerStateInput i) =>
        i.scoreboardMobile == null ? null : i.scoreboardMobile.GetComponentInChildren<DisplayScoreboard>(true);

    protected static WallAnimation? Wall(PictionaryManagerStateInput i) =>
        i.scoreboardMobile == null ? null : i.scoreboardMobile.GetComponentInChildren<WallAnimation>(true);

    /// <summary>The wall object whose animation the curtain clips play on.</summary>
    protected static GameObject? WallObject(PictionaryManagerStateInput i) => Wall(i)?.transform.parent?.gameObject;

    protected static void OpenWall(PictionaryManagerStateInput i)
    {
        var wall = Wall(i);
        if (wall == null) return;
        wall.dW = true;
        wall.PlayOpened();
    }

    /// <summary>Phones, and the master of a mobile-hosted match, watch the phone scoreboard wall.</summary>
    protected bool WatchesPhoneWall(PictionaryManagerStateInput i) => !IsVR || (IsMaster && i.mobileHosted);

    protected static void ShowVRCanvas(PictionaryManagerStateInput i, bool on) => Show(i.VRCanvas, on);

    static Vornix.XR.MiniGames.VRCanvasInSpace? InSpace(PictionaryManagerStateInput i) =>
        i.VRCanvas?.GetComponent<Vornix.XR.MiniGames.VRCanvasInSpace>();

    /// <summary>The artist's bench line, on the fixed canvas and on the panel that follows the view.</summary>
    protected static void SetBench(PictionaryManagerStateInput i, string text, bool bigPanel = false)
    {
        SetText(i.VRCanvasBenchText, text);
        var inSpace = InSpace(i);
        if (inSpace == null) return;
        inSpace.SetBenchText(text);
        if (bigPanel) inSpace.BigPanel();
    }

    /// <summary>A whiteboard message repeated for the artist (the following panel turns small).</summary>
    protected static void SetWhiteboardLine(PictionaryManagerStateInput i, string text)
    {
        SetText(i.VRCanvasBenchText, text);
        InSpace(i)?.SetWhiteboardText(text);
    }

    /// <summary>
    /// Puts the word being drawn on the artist's prompt display (with the category line in category mode). Left
    /// blank, as a literal reading would have it, the artist draws from memory of a sign that has just vanished;
    /// the display is cleared again when the drawing ends.
    /// </summary>
    protected static void ShowArtistPrompt(PictionaryManagerStateInput i)
    {
        var word = RichText.Escape(i.pictionaryManager?.currentWord ?? "");
        if (i.categoryActive)
        {
            SetText(i.VRPlayerPrompt, word + "\n");
            if (i.VRCategoryAboveWhiteboard != null)
            {
                Show(i.VRCategoryAboveWhiteboard, true);
                SetText(i.VRCategoryAboveWhiteboard, "Category: " + RichText.Escape(i.currCategoryName));
            }
        }
        else
        {
            SetText(i.VRPlayerPrompt, word);
            Show(i.VRCategoryAboveWhiteboard, false);
        }
    }

    /// <summary>Publishes the prompt being drawn in this room (or clears it) through the service's web hook.</summary>
    protected static void PublishNewWord(string word)
    {
        if (!Network.InRoom || Network.CurrentRoom is not { } room) return;
        Network.WebRpc("newWord", new Dictionary<string, object?> { ["RoomCode"] = room.Name, ["NewWord"] = word });
    }

    // The mystery text slides out 200 units up and back in by its clips; without clips it snaps to its rest.
    protected static void MoveMysteryUp(PictionaryManagerStateInput i)
    {
        if (i.mysteryText == null) return;
        var rest = RestPosition.Of(i.mysteryText.gameObject);
        rest.Place(rest.Rest + new Vector2(0f, 200f));
    }

    protected static void SlideMysteryIn(PictionaryManagerStateInput i, string clip)
    {
        if (i.mysteryText == null) return;
        var rest = RestPosition.Of(i.mysteryText.gameObject);
        if (!Anims.Play(i.mysteryText.gameObject, clip)) rest.Place(rest.Rest);
    }

    protected static void ShowTimerPanel(PictionaryManagerStateInput i)
    {
        var panel = PictionaryManager.TimerPanel(i);
        Show(panel, true);
        Anims.PlayDefault(panel);
    }

    protected static void SetTimers(PictionaryManagerStateInput i, int seconds)
    {
        var text = Digits.Of(seconds);
        SetText(i.timerText, text);
        SetText(i.VRTimerText, text);
    }
}

/// <summary>Remembers where a moving screen element rests (its anchored position when first asked).</summary>
public sealed class RestPosition : Component
{
    Vector2? _rest;

    public static RestPosition Of(GameObject go) => go.GetComponent<RestPosition>() ?? go.AddComponent<RestPosition>();

    public Vector2 Rest => _rest ??= RectTransform.Of(gameObject).anchoredPosition;

    public void Place(Vector2 at)
    {
        _ = Rest;
        RectTransform.Of(gameObject).anchoredPosition = at;
    }
}
