using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Mobile;
using Sketchfray.Game.Round;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scenes;

// The phone's own additions to the game scene: flat sound without a headset, and the pause menu with the settings.
public static partial class SketchfraySceneBuilder
{
    private static partial void BuildPhoneExtras(Transform mobileUI, VariableHolder vars)
    {
        // Checks for an XR device itself, so it sits in both builds and only a phone flattens its sounds.
        mobileUI.gameObject.Add<MobileMakeMono>();
        BuildPauseMenu(mobileUI);
    }

    /// <summary>The pause button (left, under the round status and clear of the timer) and the settings card it opens.</summary>
    static PauseMenu BuildPauseMenu(Transform mobileUI)
    {
        var button = Ui.Button(mobileUI, "PauseButton", "II", Night, 34f);
        button.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(84f, 84f), new Vector2(20f, -360f), new Vector2(0f, 1f));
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
