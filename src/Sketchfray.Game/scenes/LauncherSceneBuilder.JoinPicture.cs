using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Scenes.LobbyUi;

namespace Sketchfray.Game.Scenes;

public static partial class LauncherSceneBuilder
{
    /// <summary>Side of the headset board's join picture: 0.34 m reads from a phone held 2 m away.</summary>
    public const float BoardQrSize = 340f;

    /// <summary>The join picture on the headset's room board and, behind a button, in the phone's lobby.</summary>
    private static partial void BuildJoinPicture(Launcher launcher, GameObject board, bool headset)
    {
        if (headset)
        {
            // The board's canvas, where the room code is written.
            var canvas = launcher.roomCodeDisplayVR?.transform.parent?.gameObject ?? board;
            var holder = Rect(canvas, "JoinPicture", new Vector2(0.875f, 0.45f), new Vector2(360, 470));
            JoinPictureBlock(holder, BoardQrSize, 28f, 20f, launcher, new Vector2(360, 30));
            return;
        }

        var pick = launcher.avatarSelection;
        if (pick == null) return;
        var top = pick.transform.Find("TopBar")!.gameObject;
        var open = Button(top, "ShowJoinPicture", "QR", new Vector2(1f, 0.68f), new Vector2(64, 44), new Vector2(-44, 0), Accent2);
        // Last child of the canvas: painted over the picker while open.
        var overlay = Stretch(pick, "JoinPictureOverlay");
        Panel(overlay, new Color(0.13f, 0.12f, 0.22f, 0.8f), 0f);
        var card = Rect(overlay, "Card", new Vector2(0.5f, 0.55f), new Vector2(480, 620));
        Panel(card, Paper, 28f);
        JoinPictureBlock(Rect(card, "Code", new Vector2(0.5f, 0.5f), new Vector2(440, 560)), 420f, 30f, 16f, launcher, new Vector2(440, 26));
        var close = overlay.Add<Button>();
        close.onClick.AddListener(() => overlay.SetActive(false));
        open.onClick.AddListener(() => overlay.SetActive(true));
        overlay.SetActive(false);
    }

    static void JoinPictureBlock(GameObject holder, float side, float captionSize, float linkSize, Launcher launcher, Vector2 linkBox)
    {
        var display = holder.Add<RoomQrDisplay>();
        display.launcher = launcher;
        var shown = Stretch(holder, "Shown");
        display.shown = shown;
        var picture = Rect(shown, "Picture", new Vector2(0.5f, 1f), new Vector2(side, side), new Vector2(0, -side / 2f));
        display.picture = picture.Add<Image>();
        display.picture.raycastTarget = false;
        Label(shown, "Caption", "SCAN TO JOIN", captionSize, Ink, new Vector2(0.5f, 0f), new Vector2(linkBox.X, captionSize * 1.4f),
            new Vector2(0, linkSize * 1.6f + captionSize * 0.8f), bold: true);
        var link = Label(shown, "Link", "", linkSize, Muted, new Vector2(0.5f, 0f), new Vector2(linkBox.X, linkBox.Y), new Vector2(0, linkSize * 0.8f));
        link.overflowMode = TextOverflowMode.Ellipsis;
        display.caption = link;
        shown.SetActive(false);
    }
}
