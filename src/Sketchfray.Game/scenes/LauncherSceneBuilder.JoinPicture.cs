using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Scenes.LobbyUi;

namespace Sketchfray.Game.Scenes;

public static partial class LauncherSceneBuilder
{
    /// <summary>Side of the headset's join picture: 0.44 m reads from a phone held 2 m away.</summary>
    public const float SignQrSize = 440f;

    /// <summary>The join picture on a sign beside the headset's room board and, behind a button, in the phone's lobby.</summary>
    private static partial void BuildJoinPicture(Launcher launcher, GameObject boardCanvas, bool headset)
    {
        if (headset)
        {
            // A sign of its own to the board's right: the room code keeps the whole board.
            var sign = WorldCanvas("JoinSign", new Vector3(1.06f, 0.04f, 0f), new Vector2(520, 640), 1000f, boardCanvas.transform.parent ?? boardCanvas.transform);
            var face = Panel(Stretch(sign, "Face"), Paper, 30f);
            face.outlineWidth = 10f;
            face.outlineColor = Accent2;
            JoinPictureBlock(Stretch(sign, "Code"), SignQrSize, 40f, 22f, launcher);
            return;
        }

        var pick = launcher.avatarSelection;
        if (pick == null) return;
        var top = pick.transform.Find("TopBar")!.gameObject;
        // On the room code's line, under the settings menu button of the top right corner.
        var open = Button(top, "ShowJoinPicture", "QR", new Vector2(1f, 0.3f), new Vector2(64, 44), new Vector2(-44, 0), Accent2);
        // Last child of the canvas: painted over the picker while open.
        var overlay = Stretch(pick, "JoinPictureOverlay");
        Panel(overlay, new Color(0.13f, 0.12f, 0.22f, 0.8f), 0f);
        var card = Rect(overlay, "Card", new Vector2(0.5f, 0.55f), new Vector2(480, 620));
        Panel(card, Paper, 28f);
        JoinPictureBlock(Stretch(card, "Code"), 420f, 30f, 16f, launcher);
        var close = overlay.Add<Button>();
        close.onClick.AddListener(() => overlay.SetActive(false));
        open.onClick.AddListener(() => overlay.SetActive(true));
        overlay.SetActive(false);
    }

    /// <summary>The picture at the top of the holder, "SCAN TO JOIN" and the link under it.</summary>
    static void JoinPictureBlock(GameObject holder, float side, float captionSize, float linkSize, Launcher launcher)
    {
        var display = holder.Add<RoomQrDisplay>();
        display.launcher = launcher;
        var shown = Stretch(holder, "Shown");
        display.shown = shown;
        var width = side + 40f;
        var picture = Rect(shown, "Picture", new Vector2(0.5f, 1f), new Vector2(side, side), new Vector2(0, -30f));
        display.picture = picture.Add<Image>();
        display.picture.raycastTarget = false;
        Label(shown, "Caption", "SCAN TO JOIN", captionSize, Ink, new Vector2(0.5f, 0f), new Vector2(width, captionSize * 1.4f),
            new Vector2(0, linkSize * 2.2f + 14f), bold: true);
        var link = Label(shown, "Link", "", linkSize, Muted, new Vector2(0.5f, 0f), new Vector2(width, linkSize * 1.4f), new Vector2(0, 16f));
        link.overflowMode = TextOverflowMode.Ellipsis;
        display.caption = link;
        shown.SetActive(false);
    }
}
