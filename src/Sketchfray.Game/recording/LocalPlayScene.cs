/*
 * Switches a game scene to offline play and supplies the message templates that play needs.
 * Register stores two builders in the world's templates; Build turns off the networked objects,
 * then creates the screen interface, the guess feed, the round loop and the exit controls, and
 * wires them by reference. Afterwards the round loop drives the loader and the labels, while the
 * feed checks typed guesses against the loop's current word. The templates must be registered
 * before the first message, because the feed looks them up by name.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scenes;

namespace Sketchfray.Game.Recording;

/// <summary>
/// Local play in the game scene, when it opens outside a room: the networked round engine and guess feed stay
/// off, and the offline round loop, its guess input, message feed and exit control take their place.
/// </summary>
public static class LocalPlayScene
{
    /// <summary>
    /// These names link Register to the feed that Build fills in. If one is not registered, the
    /// feed returns early and the message is silently not shown.
    /// </summary>
    public const string WorldMessage = "OfflineWorldMessage";
    public const string ScreenMessage = "OfflineScreenMessage";

    static readonly Color Night = new(0.12f, 0.11f, 0.2f, 0.88f);
    static readonly Color Sun = new(1f, 0.72f, 0.2f);
    static readonly Color Coral = new(0.95f, 0.42f, 0.38f);

    /// <summary>
    /// Each template needs a TextLabel at or below its root: the feed writes the message into the
    /// one it finds, and a template without one would appear with no message.
    /// </summary>
    [TemplateSource]
    public static void Register(World world)
    {
        world.Templates.Register(WorldMessage, root =>
        {
            var canvas = Ui.WorldCanvas(world, "Canvas", new Vector2(700f, 90f), 0.0015f, root.transform);
            var bg = Ui.Panel(canvas.transform, "Bubble", Night, 40f);
            bg.rectTransform.Stretch();
            var text = Ui.Label(canvas.transform, "Text", "", 44f, TextAlignment.Center, Color.white);
            text.rectTransform.Stretch(16, 16, 6, 6);
            // Tags are parsed in this label, so message text has to be escaped first, as the feed
            // does in SetText.
            text.richText = true;
        });
        world.Templates.Register(ScreenMessage, root =>
        {
            // The feed places each screen message through this RectTransform, at a random point
            // measured from the canvas's bottom-left corner.
            var rt = RectTransform.Of(root);
            rt.sizeDelta = new Vector2(420f, 80f);
            var bg = root.AddComponent<Image>();
            bg.color = Night;
            var text = Ui.Label(rt, "Text", "", 36f, TextAlignment.Center, Color.white);
            text.rectTransform.Stretch(12, 12, 6, 6);
            text.richText = true;
        });
    }

    /// <summary>Builds local play beside the scene's fake artist; the loader's strokes go under the creative space.</summary>
    public static OfflinePictionaryManager Build(World world, VariableHolder vars, VRPlayerLoader loader, Transform creativeSpace)
    {
        // The networked match has no room to run in here.
        world.FindByName("PictionaryManager")?.SetActive(false);
        // Objects missing from the scene are skipped, so Build also works where some of these are
        // absent.
        world.FindByName("MessageManager")?.SetActive(false);
        vars.canvas?.SetActive(false);
        vars.scoreboardMobile?.SetActive(false);   // the round manager would hide it; it is off here
        vars.scoreboardCamera?.SetActive(false);
        loader.gameObject.SetActive(true);
        vars.mobileCamera?.SetActive(true);

        var canvas = Ui.Canvas(world, "LocalPlayCanvas", RenderMode.ScreenSpaceOverlay, SketchfraySceneBuilder.PhoneResolution, sortingOrder: 5);
        canvas.matchWidthOrHeight = 0.5f;

        var top = Ui.Panel(canvas, "CenterPanel", Night, 28f, 10f);
        top.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(560f, 150f), new Vector2(-60f, -16f));
        var center = Ui.Label(top, "CenterText", "", 44f, TextAlignment.Center, Color.white);
        center.rectTransform.Stretch(16, 16, 10, 10);
        center.bold = true;
        // The label shows both the waiting text and the blanks, which take two characters a
        // letter, so long prompts shrink from 44 down to 22.
        center.enableAutoSizing = true;
        center.fontSizeMin = 22f;
        center.fontSizeMax = 44f;

        var timerPanel = Ui.Panel(canvas, "TimerPanel", Sun, -1f, 6f);
        timerPanel.rectTransform.Place(new Vector2(1f, 1f), new Vector2(120f, 120f), new Vector2(-16f, -30f));
        var timer = Ui.Label(timerPanel, "TimerText", "", 56f, TextAlignment.Center, Ui.Ink);
        timer.rectTransform.Stretch();
        timer.bold = true;

        var exit = Ui.Button(canvas, "ExitLocalPlay", "Exit", Coral, 30f);
        exit.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(130f, 70f), new Vector2(16f, -190f));

        var bar = Ui.Panel(canvas, "MessagePanel", Night, 30f, 8f);
        bar.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(700f, 120f), new Vector2(0f, 24f), new Vector2(0.5f, 0f));
        var field = Ui.InputField(bar, "MessageField", "Type your guess...", 34f);
        field.GetComponent<RectTransform>()!.Stretch(16, 190, 16, 16);
        // A guess must match the whole prompt, so a limit shorter than a prompt would make it
        // impossible to guess.
        field.characterLimit = PictionaryManager.MaxWordLength;
        var send = Ui.Button(bar, "SendButton", "Guess", Sun, 34f);
        send.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(160f, 88f), new Vector2(-16f, 0f), new Vector2(1f, 0.5f));

        var feedObject = new GameObject(world, "OfflineMessageManager");
        var spawn = new GameObject(world, "MessageSpawn");
        spawn.transform.position = SketchfraySceneBuilder.DrawingCentre + new Vector3(-1.1f, -0.5f, 0.3f);
        spawn.transform.rotation = Quaternion.Identity;
        var feed = feedObject.AddComponent<OfflineMessageManager>();
        // The feed's Start attaches its listeners to this button and field, so both must be set
        // before it runs.
        feed.sendButton = send;
        feed.messageField = field;
        feed.worldMessage = WorldMessage;
        feed.screenMessage = ScreenMessage;
        feed.messageSpawn = spawn.transform;
        // Left null, this would fall back to the send button's parent, the message bar, and screen
        // messages would be placed relative to the bar.
        feed.uiCanvas = canvas.transform;
        var ding = feedObject.AddComponent<AudioSource>();
        ding.playOnAwake = false;
        ding.clip = Synth.Tone("ding", 1318.5f, 0.35f, Waveform.Sine, envelope: Envelope.Pluck);
        ding.outputAudioMixerGroup = AudioMixer.Main.sfx;
        feed.dingSource = ding;

        var managerObject = new GameObject(world, "OfflinePictionaryManager");
        // The round loop's Start fetches its sound with GetComponent, so this source must sit on
        // the same object.
        var cheer = managerObject.AddComponent<AudioSource>();
        cheer.playOnAwake = false;
        cheer.clip = Synth.Arpeggio("correct", [Synth.Midi(72), Synth.Midi(76), Synth.Midi(79), Synth.Midi(84)], 0.12f, 2, Waveform.Triangle);
        cheer.outputAudioMixerGroup = AudioMixer.Main.sfx;
        var pm = managerObject.AddComponent<OfflinePictionaryManager>();
        pm.timerText = timer;
        pm.centerText = center;
        pm.messageManager = feed;
        pm.loader = loader;
        // When a drawing ends, all children of this space except the first are destroyed, so
        // nothing lasting should be added under it.
        pm.drawingSpace = creativeSpace.gameObject;
        // The two refer to each other: the feed reads the word and reports right guesses, and the
        // loop clears alreadyCorrect so the next drawing can be guessed.
        feed.pM = pm;

        var exitControl = exit.gameObject.AddComponent<ExitLocalPlay>();
        exit.onClick.AddListener(exitControl.Exit);
        // The headset's hands reach the same control on a sign beside the drawing.
        var sign = Primitives.Create(PrimitiveType.Cube, "ExitLocalPlaySign");
        // The sign is not placed under the creative space, so clearing the drawings leaves it
        // standing.
        sign.transform.position = SketchfraySceneBuilder.DrawingCentre + new Vector3(-1.2f, -0.2f, -0.4f);
        sign.transform.localScale = new Vector3(0.25f, 0.12f, 0.04f);
        sign.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Standard", "ExitSign") { color = Coral };
        sign.AddComponent<Interactable>();
        var signExit = sign.AddComponent<ExitLocalPlay>();
        signExit.interactable = sign.GetComponent<Interactable>();
        return pm;
    }
}
