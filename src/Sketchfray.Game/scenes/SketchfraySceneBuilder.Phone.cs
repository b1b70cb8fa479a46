using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Mobile;
using Sketchfray.Game.Round;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scenes;

// The phone's own additions to the game scene: flat sound without a headset, the pause menu with the settings,
// and the private sketch pad.
public static partial class SketchfraySceneBuilder
{
    public const string SketchLine = "SketchLine";

    private static partial void BuildPhoneExtras(Transform mobileUI, VariableHolder vars)
    {
        // Checks for an XR device itself, so it sits in both builds and only a phone flattens its sounds.
        mobileUI.gameObject.Add<MobileMakeMono>();
        BuildPauseMenu(mobileUI);
        BuildSketchPad(mobileUI);
        BuildPhoneViews(mobileUI, vars);
    }

    [TemplateSource]
    public static void RegisterPhoneTemplates(World world) =>
        world.Templates.Register(SketchLine, go =>
        {
            var line = go.Add<UiLine>();
            line.color = Ink;
            line.width = 6f;
        });

    /// <summary>
    /// The sketch pad between the hint line and timer above and the guess field below, so both stay in view, and
    /// its button on the left above the emote button.
    /// </summary>
    static Sketchfray.Game.Drawing.MobileDrawingManager BuildSketchPad(Transform mobileUI)
    {
        var pad = mobileUI.gameObject.Add<Sketchfray.Game.Drawing.MobileDrawingManager>();
        var panel = Ui.Panel(mobileUI, "DrawingPanel", new Color(1f, 1f, 1f, 0.94f), 24f, 6f);
        // The same rectangle the pad tests touches against: its scale of the screen, centred.
        panel.rectTransform.anchorMin = new Vector2(0.5f - pad.panelScale.X / 2f, 0.5f - pad.panelScale.Y / 2f);
        panel.rectTransform.anchorMax = new Vector2(0.5f + pad.panelScale.X / 2f, 0.5f + pad.panelScale.Y / 2f);
        panel.rectTransform.sizeDelta = Vector2.Zero;
        panel.rectTransform.anchoredPosition = Vector2.Zero;
        panel.outlineWidth = 4f;
        panel.outlineColor = Grape;
        var strokes = Ui.Element(mobileUI, "SketchStrokes").Stretch();
        var button = Ui.Button(mobileUI, "CreateDrawingButton", Sketchfray.Game.Drawing.MobileDrawingManager.OpenLabel, Grape, 26f);
        button.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(230f, 64f), new Vector2(20f, 305f), new Vector2(0f, 0f));
        pad.drawingPanel = panel.gameObject;
        pad.UICanvas = strokes.gameObject;
        pad.createDrawingButton = button;
        pad.lineTemplate = SketchLine;
        panel.gameObject.SetActive(false);
        return pad;
    }

    /// <summary>The pause button (bottom right, above the send and powerup buttons, below the sketch pad) and the settings card it opens.</summary>
    static PauseMenu BuildPauseMenu(Transform mobileUI)
    {
        var button = Ui.Button(mobileUI, "PauseButton", "II", Night, 34f);
        button.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(70f, 70f), new Vector2(-20f, 305f), new Vector2(1f, 0f));
        // The menu hides itself, and so its button, in the headset build.
        var pause = button.gameObject.Add<PauseMenu>();

        // Named so the curtain wall opens it with its settings clip; the settings object stays active in every build.
        var canvas = LobbyUi.ScreenCanvas("PauseCanvas", 40);
        var settings = new GameObject("MobileSettingsPanel").Add<Settings>();
        LauncherSceneBuilder.BuildPhoneSettingsPanel(canvas, settings, pause);
        canvas.SetActive(false);
        pause.pausePanel = canvas;
        button.onClick.AddListener(pause.EnableMenu);
        return pause;
    }
}
