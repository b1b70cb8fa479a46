/*
 * Builds the audience window's overlay canvas in one call and returns the AudienceView on it,
 * whose fields point at the pieces just made.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scenes;

/// <summary>The audience window's own panel (a 1920×1080 layout): the room line along the top and, in the game, the scores at the right.</summary>
internal static class AudienceScreens
{
    public static readonly Vector2 Resolution = new(1920f, 1080f);

    /// <summary>
    /// Without withScores no board is made and the view's scores field is not assigned here, so
    /// code that writes score lines has to allow for a missing label.
    /// </summary>
    public static AudienceView Build(World world, bool withScores)
    {
        var canvas = Ui.Canvas(world, "Audience", RenderMode.ScreenSpaceOverlay, Resolution, sortingOrder: 40);
        var view = canvas.gameObject.AddComponent<AudienceView>();
        var panel = Ui.Element(canvas.transform, "AudiencePanel");
        panel.Stretch();
        // Points at the panel and not at the canvas, so switching it off hides the bar and the
        // scores while the view component on the canvas stays active.
        view.shown = panel.gameObject;
        var bar = Ui.Panel(panel, "StatusBar", new Color(0.13f, 0.12f, 0.22f, 0.8f), 20f);
        bar.rectTransform.Place(new Vector2(0f, 1f), new Vector2(760f, 64f), new Vector2(20f, -20f));
        view.status = Ui.Label(bar, "Status", "Joining the room...", 30f, TextAlignment.Center, Color.white);
        view.status.rectTransform.Stretch();
        view.status.bold = true;
        if (withScores)
        {
            var board = Ui.Panel(panel, "Scores", new Color(1f, 0.98f, 0.94f, 0.92f), 24f);
            // Bottom right, under the phone's timer.
            board.rectTransform.Place(new Vector2(1f, 0f), new Vector2(420f, 500f), new Vector2(-24f, 24f));
            view.scores = Ui.Label(board, "ScoreLines", "", 36f, TextAlignment.Top, new Color(0.13f, 0.12f, 0.22f, 1f));
            view.scores.rectTransform.Stretch(20, 20, 24, 20);
            view.scores.richText = true;
        }
        return view;
    }
}
