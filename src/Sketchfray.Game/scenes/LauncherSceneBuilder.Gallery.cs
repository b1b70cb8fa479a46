/*
 * Builds the viewer for a finished match's drawings in one of two shapes. BuildGallery picks a
 * world board for the headset or a screen canvas for the phone, puts a GalleryBrowser on it and
 * lets GalleryPanel lay out the contents. GalleryPanel hands the browser its picture, labels and
 * panel and connects the buttons to the browser's methods. The panel ends up inactive, while the
 * browser sits outside it and can still be reached by the reopen button.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Recording;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Scenes.LobbyUi;

namespace Sketchfray.Game.Scenes;

public static partial class LauncherSceneBuilder
{
    /// <summary>
    /// The gallery of the match just played: a board in front of the headset player, an overlay on the phone; each
    /// opens by itself back in the lobby, and a GALLERY button reopens it.
    /// </summary>
    private static partial void BuildGallery(Launcher launcher, bool headset)
    {
        if (headset)
        {
            var holder = new GameObject("GalleryBoard");
            holder.transform.position = new Vector3(0f, 1.55f, 1.0f);
            var canvas = WorldCanvas("GalleryCanvas", Vector3.Zero, new Vector2(1100, 860), 1000f, holder.transform);
            var browser = holder.Add<GalleryBrowser>();
            GalleryPanel(browser, canvas, new Vector2(1100, 860), pictureHeight: 500f, textSize: 30f);
            // Reopened from the room board's sign column, under the join picture.
            var open = WorldCanvas("GalleryOpen", new Vector3(1.06f, -0.38f, 0f), new Vector2(360, 90), 1000f,
                launcher.roomCodeDisplayVR?.transform.parent?.parent);
            Button(open, "OpenGallery", "GALLERY", new Vector2(0.5f, 0.5f), new Vector2(340, 80), default, Accent2).onClick.AddListener(browser.Open);
            browser.openButton = open;
            return;
        }

        var screen = ScreenCanvas("Gallery", 30);
        var phone = screen.Add<GalleryBrowser>();
        GalleryPanel(phone, screen, new Vector2(540, 960), pictureHeight: 560f, textSize: 20f);
        // Without a picker or its "TopBar" the gallery is still complete; only the reopen button
        // is left out, and openButton stays unset.
        var top = launcher.avatarSelection?.transform.Find("TopBar")?.gameObject;
        if (top == null) return;
        var reopen = Button(top, "OpenGallery", "GALLERY", new Vector2(0f, 0.68f), new Vector2(120, 44), new Vector2(72, 0), Accent2);
        reopen.onClick.AddListener(phone.Open);
        phone.openButton = reopen.gameObject;
    }

    /// <summary>The panel: picture on top, caption and counter, arrows either side, save and close below.</summary>
    static void GalleryPanel(GalleryBrowser browser, GameObject canvas, Vector2 size, float pictureHeight, float textSize)
    {
        // Sizes derive from textSize, so one layout serves both canvases. Offsets from the top
        // edge are negative, those from the bottom edge positive.
        var panel = Stretch(canvas, "GalleryPanel");
        var face = Panel(panel, Paper, 24f);
        face.outlineWidth = 6f;
        face.outlineColor = Accent;
        browser.panel = panel;
        // Multiplying by the float height first keeps the division in floating point, and the
        // frame keeps the picture's proportions.
        var pictureWidth = pictureHeight * GalleryBrowser.PictureWidth / GalleryBrowser.PictureHeight;
        Label(panel, "Title", "THE MATCH'S DRAWINGS", textSize * 1.2f, Accent, new Vector2(0.5f, 1f),
            new Vector2(size.X - 40, textSize * 1.8f), new Vector2(0, -12), bold: true);
        // The title's height plus 12 units above and below it: 78 on the headset, 60 on the phone.
        var top = textSize * 1.8f + 24f;
        var frame = Rect(panel, "Picture", new Vector2(0.5f, 1f), new Vector2(pictureWidth, pictureHeight), new Vector2(0, -top));
        browser.picture = frame.Add<Image>();
        browser.picture.cornerRadius = 0f;
        frame.Add<GallerySwipe>().browser = browser;
        // The first free line under the picture: 78 + 500 + 10 = 588 on the headset, 60 + 560 + 10
        // = 630 on the phone.
        var below = top + pictureHeight + 10f;
        browser.counter = Label(panel, "Counter", "", textSize, Muted, new Vector2(0.5f, 1f),
            new Vector2(200, textSize * 1.4f), new Vector2(0, -below), bold: true);
        // Starts 1.5 text sizes down, just clear of the counter, which is 1.4 tall. On the headset
        // it ends at 717 of 860, only 7 units above the buttons, so a taller picture there would
        // make them overlap.
        browser.caption = Label(panel, "Caption", "", textSize, Ink, new Vector2(0.5f, 1f),
            new Vector2(size.X - 40, textSize * 2.8f), new Vector2(0, -below - textSize * 1.5f));
        browser.caption.overflowMode = TextOverflowMode.Ellipsis;
        var arrow = textSize * 3f;
        // Half the arrow's height is added back to centre it on the picture: on the phone it spans
        // 310 to 370 below the top, around the picture's middle at 340.
        Button(panel, "Previous", "<", new Vector2(0f, 1f), new Vector2(arrow, arrow), new Vector2(16 + arrow / 2f, -top - pictureHeight / 2f + arrow / 2f), Accent2)
            .onClick.AddListener(browser.Previous);
        Button(panel, "Next", ">", new Vector2(1f, 1f), new Vector2(arrow, arrow), new Vector2(-16 - arrow / 2f, -top - pictureHeight / 2f + arrow / 2f), Accent2)
            .onClick.AddListener(browser.Next);
        var buttonH = textSize * 2.4f;
        // Leaves room for the status line beneath: on the phone that line spans 8 to 32 and the
        // buttons start at 48.
        var buttonsY = 16f + textSize * 1.6f;
        Button(panel, "SaveGallery", "SAVE PICTURES", new Vector2(0.3f, 0f), new Vector2(textSize * 10f, buttonH), new Vector2(0, buttonsY), Accent)
            .onClick.AddListener(browser.SaveButton);
        Button(panel, "CloseGallery", "CLOSE", new Vector2(0.75f, 0f), new Vector2(textSize * 6f, buttonH), new Vector2(0, buttonsY), Muted)
            .onClick.AddListener(browser.Close);
        // The floor of 14 applies only to text sizes below about 18.7; the two callers get 22.5
        // and 15.
        browser.status = Label(panel, "Status", "", Math.Max(14f, textSize * 0.75f), Muted, new Vector2(0.5f, 0f),
            new Vector2(size.X - 40, textSize * 1.2f), new Vector2(0, 8));
        browser.status.overflowMode = TextOverflowMode.Ellipsis;
        // Hides just the panel, not the object that carries the browser.
        panel.SetActive(false);
    }
}
