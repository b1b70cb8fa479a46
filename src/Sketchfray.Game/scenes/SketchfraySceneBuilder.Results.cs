/*
 * Sets up what the phones show and play around a round's result, plus the emote buttons.
 * RegisterResultTemplates registers the floating sticker pair, which is built later when the
 * template is used, and starts the mascot and podium watchers. BuildResults runs per scene: it
 * adds the awards counter, then turns the winner and loser images already on the phone wall into
 * working cards, then lays the emote panel over the mobile UI. The last two steps depend on
 * references in VariableHolder and do nothing when theirs is missing.
 */
using System.Numerics;
using Sketchfray.Engine.Animation;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;
using Anim = Sketchfray.Engine.Animation.Animation;

namespace Sketchfray.Game.Scenes;

// The awards counter, the round-result cards on the phone wall, the emote panel and the mascots' reactions.
public static partial class SketchfraySceneBuilder
{
    [TemplateSource]
    public static void RegisterResultTemplates(World world)
    {
        // Only the method is handed over here; BuildStickerPair receives the root object of each
        // pair when the template is built.
        world.Templates.Register(StickersFloating.TemplateName, BuildStickerPair);
        // Registered with the templates because this runs once for every world, before its first scene.
        MascotReactions.WatchScenes(world);
        LobbyPodium.Watch(world);
    }

    private static partial void BuildResults(Scene scene, VariableHolder vars)
    {
        var world = World.Current;
        new GameObject(world, "AwardsManager").Add<AwardsManager>();
        BuildResultCards(vars);
        BuildEmotePanel(world, vars);
    }

    static void BuildStickerPair(GameObject root)
    {
        RectTransform.Of(root).sizeDelta = new Vector2(260f, 130f);
        root.Add<StickersFloating>();
        // The centres are 130 apart and each picture is 110 wide, leaving a gap of 20 before the
        // tilt. Tilts are in degrees and converted below, so 12 becomes about 0.209 radians.
        foreach (var (name, x, tilt) in new[] { ("Sticker1", -65f, 12f), ("Sticker2", 65f, -10f) })
        {
            var image = Ui.Element(root.GetComponent<RectTransform>()!, name).gameObject.Add<Image>();
            image.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(110f, 110f), new Vector2(x, 0f));
            image.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt * MathF.PI / 180f);
            // The stickers are decoration, so they must not catch touches meant for controls
            // beneath them.
            image.raycastTarget = false;
        }
    }

    static void BuildResultCards(VariableHolder vars)
    {
        var wall = vars.scoreboardMobile;
        if (wall == null) return;
        // Passing true includes inactive objects, so cards that are hidden while the scene is
        // built are still found.
        foreach (var card in wall.GetComponentsInChildren<Image>(true))
        {
            var go = card.gameObject;
            // Cards are recognised by exact object name. Renaming either one on the wall makes
            // this loop pass over it silently, leaving it without texts, animation or result
            // component.
            if (go.name is not ("RoundWinner" or "RoundLoser")) continue;
            var win = go.name == "RoundWinner";
            var caption = Ui.Label(card, "RemainingText", win ? "Best this round" : "Worst this round", 22f, TextAlignment.Center, Ink);
            caption.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(280f, 34f), new Vector2(0f, -24f));
            var name = Ui.Label(card, "Name", "", 34f, TextAlignment.Center, win ? Grape : Coral);
            name.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(280f, 44f), new Vector2(0f, -64f));
            name.bold = true;
            // The name is filled in later, so markup characters in it are shown as typed instead
            // of being read as formatting. Auto sizing then fits long names into the 280 by 44
            // box.
            name.richText = false;
            name.enableAutoSizing = true;

            var emoteRect = Ui.Element(card, "Stickers");
            emoteRect.Place(new Vector2(0.5f, 0f), new Vector2(280f, 140f), new Vector2(0f, 6f));
            // The pictures keep their 140-wide size; the pair is drawn smaller so the name above stays readable.
            emoteRect.transform.localScale = new Vector3(0.6f, 0.6f, 1f);
            var emote = emoteRect.gameObject.Add<RoundWinEmote>();
            // With 140-wide pictures at -80 and 80 the pair spans 300, more than the 280-wide
            // holder; at the 0.6 scale set above that comes to 180.
            foreach (var (child, x) in new[] { ("First", -80f), ("Second", 80f) })
            {
                var image = Ui.Element(emoteRect, child).gameObject.Add<Image>();
                image.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(RoundWinEmote.StickerWidth, RoundWinEmote.StickerWidth), new Vector2(x, 0f));
                image.preserveAspect = true;
                if (child == "First") emote.firstTexture = image;
                else emote.secondTexture = image;
            }
            var sticker = emoteRect.gameObject.Add<Anim>();
            sticker.playAutomatically = false;
            // The peak decides the feel: the winner goes 0.6, 1.25, 1 and overshoots, while the
            // loser goes 0.6, 0.8, 1 and only rises.
            sticker.AddClip(Pop(win ? "RoundWinSticker" : "RoundLoseSticker", win ? 1.25f : 0.8f));

            // This animation sits on the card itself, so its scale carries the caption, name and
            // stickers along, not the text alone.
            var text = go.Add<Anim>();
            text.playAutomatically = false;
            text.AddClip(Pop(win ? "RoundWinText" : "RoundLoseText", win ? 1.12f : 0.92f));

            if (win)
            {
                var w = go.Add<RoundWinner>();
                w.RoundWinnerName = name;
                w.RoundWinnerRemainingText = caption;
                w.roundWinEmote = emote;
                w.textAnim = text;
                (w.artistWin1, w.artistWin2) = (StickerArt.ArtistWin.first, StickerArt.ArtistWin.second);
            }
            else
            {
                var l = go.Add<RoundLoser>();
                l.RoundLoserName = name;
                l.RoundLoserRemainingText = caption;
                l.roundLoseEmote = emote;
                l.textAnim = text;
                (l.artistLose1, l.artistLose2) = (StickerArt.ArtistLose.first, StickerArt.ArtistLose.second);
                // Only the losing card has a sound of its own, a tone sliding from 440 down to 180
                // over 0.6 seconds. It stays silent until something plays the source.
                var groan = go.Add<AudioSource>();
                groan.playOnAwake = false;
                groan.clip = Synth.Sweep("RoundLoser", 440f, 180f, 0.6f, Waveform.Triangle);
                l.aS = groan;
            }
        }
    }

    /// <summary>A scale pop to <paramref name="peak"/> and back, played on the object itself.</summary>
    static AnimationClip Pop(string name, float peak) =>
        new AnimationClip(name, 0.5f).SetLocalScale("", (0f, Vector3.One * 0.6f), (0.2f, Vector3.One * peak), (0.5f, Vector3.One));

    static void BuildEmotePanel(World world, VariableHolder vars)
    {
        var ui = vars.mobileUI?.GetComponent<RectTransform>();
        if (ui == null) return;
        var panelObject = new GameObject(world, "EmotePanel");
        panelObject.transform.SetParent(ui.transform, false);
        // Stretched over the whole mobile UI, so the bottom-left anchors used below are measured
        // from the screen area's corner.
        RectTransform.Of(panelObject).Stretch();
        var emotes = panelObject.Add<EmoteButton>();

        var backdrop = Ui.Panel(RectTransform.Of(panelObject), "EmoteBackdrop", Night, 30f, 8f);
        // The backdrop covers x 10 to 160 and y 310 to 730. Buttons 120 wide at x 25 leave 15 on
        // either side; moving or resizing one means adjusting the other.
        backdrop.rectTransform.Place(new Vector2(0f, 0f), new Vector2(150f, 420f), new Vector2(10f, 310f), new Vector2(0f, 0f));
        emotes.background = backdrop.gameObject;
        var faces = new[] { ("Emote1", "★", Grape), ("Emote2", "♥", Mint), ("Emote3", "!!", Coral) };
        for (var i = 0; i < faces.Length; i++)
        {
            var (name, face, color) = faces[i];
            var button = Ui.Button(RectTransform.Of(panelObject), name, face, color, 52f);
            // Each step down is 135 for a 120-high button, a gap of 15. The bottoms fall at 600,
            // 465 and 330, so the first face is on top.
            button.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(120f, 120f), new Vector2(25f, 600f - i * 135f), new Vector2(0f, 0f));
            // The order of faces decides which field each button fills. A fourth entry would
            // overwrite button3, so adding an emote needs a new field and branch too.
            if (i == 0) emotes.button1 = button;
            else if (i == 1) emotes.button2 = button;
            else emotes.button3 = button;
        }
        emotes.emote1Source = panelObject.Add<AudioSource>();
        emotes.emote2Source = panelObject.Add<AudioSource>();
        emotes.emote3Source = panelObject.Add<AudioSource>();
        // The toggle is optional: without an emote button the panel is still built, but nothing
        // here connects a control to enableButtons.
        if (vars.emoteBtn?.GetComponent<Button>() is { } toggle) toggle.onClick.AddListener(emotes.enableButtons);
    }
}
