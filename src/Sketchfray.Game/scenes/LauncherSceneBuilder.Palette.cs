using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Scenes.LobbyUi;

namespace Sketchfray.Game.Scenes;

public static partial class LauncherSceneBuilder
{
    public const string PaletteToggleCaption = "Colour-blind-safe colours";

    /// <summary>
    /// The colour-blind palette's switch: on the phone's settings card, and on a sign left of the headset's room
    /// board; both write the same preference, and the scene's applier repaints pots and scoreboard.
    /// </summary>
    private static partial void BuildPaletteChoice(Launcher launcher, GameObject boardCanvas, bool headset)
    {
        new GameObject("ColourBlindPalette").Add<ColourBlindPaletteApplier>();
        if (headset)
        {
            var sign = WorldCanvas("PaletteSign", new Vector3(-1.1f, -0.16f, 0f), new Vector2(640, 130), 1000f, boardCanvas.transform.parent ?? boardCanvas.transform);
            Panel(Stretch(sign, "Face"), Paper, 24f).outlineWidth = 6f;
            PaletteToggle(sign, new Vector2(600, 100), 40f);
            return;
        }
        // Between the last volume slider and the mute switch of the phone's settings card.
        var card = launcher.mobileSettings?.transform.Find("Card")?.gameObject;
        if (card == null) return;
        var toggle = PaletteToggle(card, new Vector2(380, 36), 20f);
        RectTransform.Of(toggle.gameObject).Place(new Vector2(0.5f, 0.34f), new Vector2(380, 36));
    }

    static Toggle PaletteToggle(GameObject parent, Vector2 size, float fontSize)
    {
        var toggle = Ui.Toggle(RectTransform.Of(parent), "ColourBlindToggle", PaletteToggleCaption, false, null, fontSize);
        RectTransform.Of(toggle.gameObject).Place(new Vector2(0.5f, 0.5f), size);
        toggle.gameObject.Add<ColourBlindToggle>().toggle = toggle;
        toggle.onValueChanged.AddListener(ColourBlindPalette.Set);
        return toggle;
    }
}
