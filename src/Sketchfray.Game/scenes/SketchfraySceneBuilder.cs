/*
 * Assembles a playable scene in code instead of loading it from an asset. `Build` is the entry: it
 * creates a `VariableHolder` first and hands it to one building step after another, and the steps
 * store in it the labels, panels, cameras and clips that the running game will use. Order matters,
 * because later steps read what earlier ones stored: the desktop timer copies the clock's label,
 * and the partial hooks run once the managers are wired. Many displays are switched off at the end
 * of their step, so they exist and are referenced before anything shows them. `RegisterTemplates`
 * stands apart from that path and registers the message and particle objects under string names.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.Tweening;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scenes;

/// <summary>
/// The game scene "Sketchfray": the round manager with every scene reference of its record, the phone screen, the
/// phone scoreboard wall, the headset's world (whiteboard, clock, prompt holder, in-space canvas, scoreboard) and
/// the guess feed. The drawing side adds the artist's space through <see cref="BuildArtistSpace"/>.
/// </summary>
public static partial class SketchfraySceneBuilder
{
    /// <summary>
    /// Has to stay a compile-time constant, since the `SceneBuilder` attribute on `Build` takes it
    /// as an argument.
    /// </summary>
    public const string SceneName = "Sketchfray";

    /// <summary>Scene view ids of the networked objects this scene owns (the session manager has 2).</summary>
    public const int PictionaryManagerViewId = 10, MessageManagerViewId = 11;

    /// <summary>Phone canvas reference size (portrait).</summary>
    public static readonly Vector2 PhoneResolution = new(720f, 1280f);
    /// <summary>Phone canvas x where the round notice ends and the talk button's column begins.</summary>
    internal const float RoundNoticeRight = 457f;

    /// <summary>
    /// The artist's space (rig, pens, whiteboard drawing, table), built by the drawing side; called once every
    /// round reference exists and before any component starts. <paramref name="vars"/> is filled already.
    /// </summary>
    private static partial void BuildArtistSpace(Scene scene, VariableHolder vars);

    /// <summary>Lets the drawing side add hand and button choice to one prompt object (pinch, push button).</summary>
    private static partial void WirePromptObject(GameObject promptObject, WordChosen chooser);

    /// <summary>Lets the phone's other parts (powerups, emotes, sketch pad) add themselves to the phone UI.</summary>
    private static partial void BuildPhoneExtras(Transform mobileUI, VariableHolder vars);

    /// <summary>The phone's push-to-talk button.</summary>
    private static partial void BuildVoiceExtras(Scene scene, VariableHolder vars);

    /// <summary>Lets the clearing side add the table manager's networked object and the flush; after the artist's space.</summary>
    private static partial void BuildClearing(Scene scene, VariableHolder vars);

    /// <summary>The artist's undo of the last stroke, on every client.</summary>
    private static partial void BuildStrokeUndo(Scene scene, VariableHolder vars);

    /// <summary>The colour-blind palette preference applied to the paints and the scoreboard.</summary>
    private static partial void BuildPaletteApplier(Scene scene, VariableHolder vars);

    /// <summary>The match gallery's recorder of finished drawings.</summary>
    private static partial void BuildGalleryRecorder(Scene scene, VariableHolder vars);

    /// <summary>The audience window's view of the match.</summary>
    private static partial void BuildAudience(Scene scene, VariableHolder vars);

    /// <summary>Lets the powerup side add its panel, the splat layer, the mascot shower and the projectile launcher.</summary>
    private static partial void BuildPowerups(Scene scene, VariableHolder vars);

    /// <summary>Lets the recorded-drawing side add the fake artist and, outside a room, local play.</summary>
    private static partial void BuildRecordedArtist(Scene scene, VariableHolder vars);

    /// <summary>Lets the results side add the awards, the round-result cards, the emote panel and mascot reactions.</summary>
    private static partial void BuildResults(Scene scene, VariableHolder vars);

    /// <summary>The onlookers' camera, shown while spectator mode is on.</summary>
    private static partial void BuildSpectatorView(Scene scene, VariableHolder vars);

    /// <summary>
    /// The palette shared by the room, the signs and the canvases, so a change to one of these
    /// colours shows in several places at once. `Night` alone carries an alpha below 1;
    /// `BuildInSpaceCanvas` takes its red, green and blue and sets the alpha back to 1.
    /// </summary>
    static readonly Color Ink = new(0.12f, 0.12f, 0.16f);
    static readonly Color Paper = new(0.98f, 0.97f, 0.93f);
    static readonly Color Grape = new(0.42f, 0.3f, 0.75f);
    static readonly Color Sun = new(1f, 0.72f, 0.2f);
    static readonly Color Mint = new(0.3f, 0.78f, 0.6f);
    static readonly Color Coral = new(0.95f, 0.42f, 0.38f);
    static readonly Color Night = new(0.12f, 0.11f, 0.2f, 0.88f);

    /// <summary>
    /// Runs in three stages: the visible world and canvases, then the two networked managers, then
    /// the hooks that extend the result. The holder is created before everything else because
    /// nearly every step writes into it. When adding a step, place it after the steps whose holder
    /// fields it reads.
    /// </summary>
    [SceneBuilder(SceneName, 2)]
    public static void Build(Scene scene)
    {
        var world = World.Current;
        var managerObject = new GameObject(world, "PictionaryManager");
        var vars = managerObject.Add<VariableHolder>();

        BuildLightsAndRoom(world);
        BuildWhiteboard(world, vars);
        BuildClock(world, vars);
        BuildInSpaceCanvas(world, vars);
        var mainBoard = BuildMainScoreboard(world);
        BuildPromptHolder(world, vars);
        BuildFollowPanel(world, vars, Night, Sun);
        BuildFloatingButtons(world, Night, Sun);
        BuildCameras(world, vars);
        BuildSounds(world, vars);
        // The input field and the send button come back as out parameters because the holder keeps
        // only the panel around the field, while `MessageManager` below needs the two controls
        // themselves.
        BuildPhoneScreen(world, vars, out var messageField, out var sendButton);
        BuildPhoneWall(world, vars);
        // Must follow `BuildClock`, because the desktop timer bubble is given `vars.VRTimerPrompt`
        // to copy at the moment it is built.
        BuildDesktopCanvas(world, vars);

        // The view gets its fixed id before `PictionaryManager` receives it as `PV`. The feed's
        // view below takes the other id, 11. The two must stay different from each other and from
        // the session manager's 2, or a message could not be matched to one object.
        var view = managerObject.Add<NetworkView>();
        view.ViewID = PictionaryManagerViewId;
        var pm = managerObject.Add<PictionaryManager>();
        pm.holder = vars;
        pm.PV = view;

        var feedObject = new GameObject(world, "MessageManager");
        var feedView = feedObject.Add<NetworkView>();
        feedView.ViewID = MessageManagerViewId;
        var feed = feedObject.Add<MessageManager>();
        feed.pM = pm;
        feed.messageField = messageField;
        feed.sendButton = sendButton;
        var spawn = new GameObject(world, "MessageSpawn");
        // Left, between the info panel and the easel, turned to the artist and drawn small: the newest lines read
        // above the easel and the left mascot's tag, older ones slide up behind the panel (which stands a little nearer).
        spawn.transform.position = new Vector3(-1.45f, 1.61f, 1.6f);
        // The angle is in radians, so -0.3 is a turn of about 17 degrees. The in-space canvas uses
        // the same angle, which keeps the feed's lines parallel to the panel they pass behind.
        spawn.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.3f);
        spawn.transform.localScale = new Vector3(0.45f);
        feed.messageSpawn = spawn.transform;
        var ding = feedObject.Add<AudioSource>();
        ding.playOnAwake = false;
        // The ding is synthesised here, a plucked sine of 0.35 seconds at 1318.5 Hz, which is the
        // note E6. `playOnAwake` is off, so it stays silent until the feed plays it.
        ding.clip = Synth.Tone("ding", 1318.5f, 0.35f, Waveform.Sine, envelope: Envelope.Pluck);
        feed.dingSource = ding;
        feed.shakeCurve = ShakeCurve();

        // The clock was built before the manager existed, so the link from clock to manager is
        // made here, by a search through the world. If no clock is found the step is skipped and
        // the scene still builds.
        var clock = world.FindObjectOfType<ClockController>(true);
        if (clock != null) clock.pictionaryManager = pm;
        _ = mainBoard;

        // `mobileUI` cannot be null at this point, because `BuildPhoneScreen` has set it above.
        // Moving this call before that one would break the `!` assumption.
        BuildPhoneExtras(vars.mobileUI!.transform, vars);
        BuildHeadsetSettings(GameManager.Instance);
        BuildVoiceExtras(scene, vars);
        BuildArtistSpace(scene, vars);
        BuildClearing(scene, vars);
        BuildStrokeUndo(scene, vars);
        BuildPaletteApplier(scene, vars);
        BuildGalleryRecorder(scene, vars);
        BuildAudience(scene, vars);
        BuildPowerups(scene, vars);
        BuildRecordedArtist(scene, vars);
        BuildResults(scene, vars);
        BuildHeadsetHelpers(world, vars);
        // Its place in the order decides its result: it adds a camera only if it finds none
        // besides the two phone cameras. It therefore runs after the artist's space, which may
        // bring a rig camera, and before the spectator view, whose camera would otherwise be taken
        // for the headset's and suppress the fallback.
        EnsureHeadsetView(world, vars);
        BuildSpectatorView(scene, vars);
    }

    // ---- the room -------------------------------------------------------------------------------------------------

    static void BuildLightsAndRoom(World world)
    {
        var sun = new GameObject(world, "Directional Light");
        // Yaw and pitch are radians: 0.5 is about 29 degrees to the side and 0.9 about 52 degrees
        // of tilt, so the light falls on the room at a slant and not straight down.
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.9f, 0f);
        var light = sun.Add<Light>();
        light.intensity = 1.1f;
        light.color = new Color(1f, 0.97f, 0.92f);

        var floor = Primitives.Create(PrimitiveType.Plane, "Floor");
        floor.transform.localScale = new Vector3(1.4f, 1f, 1.4f);
        Paint(floor, new Color(0.55f, 0.78f, 0.62f));

        var rug = Primitives.Create(PrimitiveType.Cylinder, "Rug");
        // The centre height and the y scale are the same number here, as they are for the
        // whiteboard legs (0.4) and the prompt stands (0.64). For a cylinder two units tall that
        // puts the lower end at floor level, so change both numbers together.
        rug.transform.position = new Vector3(0f, 0.005f, 0f);
        rug.transform.localScale = new Vector3(2.6f, 0.005f, 2.6f);
        Paint(rug, new Color(0.98f, 0.86f, 0.55f));
    }

    static void BuildWhiteboard(World world, VariableHolder vars)
    {
        var board = Primitives.Create(PrimitiveType.Cube, "Whiteboard");
        board.transform.position = new Vector3(0f, 1.5f, 2.25f);
        board.transform.localScale = new Vector3(2.4f, 1.4f, 0.05f);
        Paint(board, Color.white);
        // The frame is 0.12 larger than the board in both directions, which leaves a border of
        // 0.06 on each side. Its centre lies 0.03 further back, so the board's white face stands
        // in front of it and the two surfaces don't flicker against each other.
        var frame = Primitives.Create(PrimitiveType.Cube, "WhiteboardFrame");
        frame.transform.position = new Vector3(0f, 1.5f, 2.28f);
        frame.transform.localScale = new Vector3(2.52f, 1.52f, 0.04f);
        Paint(frame, Grape);
        // Stepping by 2 from -1 gives exactly two passes, side -1 and side 1, so the legs stand at
        // x -1.1 and 1.1.
        for (var side = -1; side <= 1; side += 2)
        {
            var leg = Primitives.Create(PrimitiveType.Cylinder, "WhiteboardLeg");
            leg.transform.position = new Vector3(side * 1.1f, 0.4f, 2.28f);
            leg.transform.localScale = new Vector3(0.06f, 0.4f, 0.06f);
            Paint(leg, Grape);
        }

        // 1200 by 700 units at 0.002 make 2.4 by 1.4, the size of the board itself, so resizing
        // one means resizing the other. The board's front face is at z 2.25 - 0.025 = 2.225, and
        // the canvas at 2.215 floats 0.01 before it; on the same plane the text would fight with
        // the board's surface.
        var canvas = Ui.WorldCanvas(world, "WhiteboardCanvas", new Vector2(1200f, 700f), 0.002f);
        canvas.transform.position = new Vector3(0f, 1.5f, 2.215f);
        var msg = Ui.Label(canvas.transform, "WhiteBoardMsg", "", 64f, TextAlignment.Center, Ink);
        // The inset of 120 at the top keeps the message clear of the category heading, which
        // starts 20 below the edge and is 90 high, so it ends at 110.
        msg.rectTransform.Stretch(40, 40, 120, 40);
        msg.bold = true;
        vars.whiteBoardMsg = msg;
        var category = Ui.Label(canvas.transform, "CategoryMsgDisplay", "", 44f, TextAlignment.Center, Grape);
        category.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1100f, 90f), new Vector2(0f, -20f));
        category.gameObject.SetActive(false);
        vars.categoryMsgDisplay = category;

        // At 0.002 per unit the sign is 0.36 high around y 2.45, so its lower edge is at 2.27,
        // just above the frame's top at 1.5 + 0.76 = 2.26. Raising or enlarging the whiteboard
        // means moving this sign too.
        var promptDisplay = Ui.WorldCanvas(world, "VRPromptDisplay", new Vector2(1100f, 180f), 0.002f);
        promptDisplay.transform.position = new Vector3(0f, 2.45f, 2.2f);
        var bg = Ui.Panel(promptDisplay.transform, "Background", Night, 30f);
        bg.rectTransform.Stretch();
        var above = Ui.Label(promptDisplay.transform, "VRCategoryAboveWhiteboard", "", 44f, TextAlignment.Top, Sun);
        // The two labels share the 180 units of height: this one is inset 90 from the bottom and
        // aligned to the top, the prompt is inset 80 from the top and aligned to the bottom. The
        // category therefore reads above the word even though their boxes touch.
        above.rectTransform.Stretch(20, 20, 10, 90);
        var prompt = Ui.Label(promptDisplay.transform, "VRPlayerPrompt", "", 54f, TextAlignment.Bottom, Color.white);
        prompt.rectTransform.Stretch(20, 20, 80, 10);
        prompt.bold = true;
        vars.VRPromptDisplay = promptDisplay.gameObject;
        vars.VRPlayerPrompt = prompt;

        var banner = Ui.WorldCanvas(world, "SpecialRoundDisplay", new Vector2(900f, 140f), 0.002f);
        banner.transform.position = new Vector3(0f, 2.75f, 2.2f);
        var bannerBg = Ui.Panel(banner.transform, "Background", Coral, 40f);
        bannerBg.rectTransform.Stretch();
        var bannerText = Ui.Label(banner.transform, "Text", "", 64f, TextAlignment.Center, Color.white);
        bannerText.rectTransform.Stretch(10, 10, 10, 10);
        bannerText.bold = true;
        // The object switched off is the whole canvas, while the holder receives only the text
        // label inside it. Code that wants to show the banner has to activate the canvas above the
        // label; setting the text is not enough.
        banner.gameObject.SetActive(false);
        vars.specialRoundDisplay = bannerText;
    }

    static void BuildClock(World world, VariableHolder vars)
    {
        var clockRoot = new GameObject(world, "Clock");
        // High on the right, so the scoreboard fits below it beside the whiteboard.
        clockRoot.transform.position = new Vector3(1.75f, 2.65f, 2.15f);
        var back = Primitives.Create(PrimitiveType.Cylinder, "ClockBack");
        back.transform.SetParent(clockRoot.transform, false);
        // A quarter turn about X lays the cylinder's axis along z, so its round face looks at the
        // room instead of at the ceiling. The rim needs the same turn. Being 0.06 wider and set
        // 0.02 further back, it shows as a ring around the face.
        back.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        back.transform.localScale = new Vector3(0.5f, 0.03f, 0.5f);
        Paint(back, Color.white);
        var rim = Primitives.Create(PrimitiveType.Cylinder, "ClockRim");
        rim.transform.SetParent(clockRoot.transform, false);
        rim.transform.localPosition = new Vector3(0f, 0f, 0.02f);
        rim.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        rim.transform.localScale = new Vector3(0.56f, 0.02f, 0.56f);
        Paint(rim, Grape);
        // The hand turns about an empty pivot at the centre of the clock. The bar is 0.2 long and
        // shifted up by half of that, so one end sits on the pivot and rotating the pivot sweeps
        // the bar like a clock hand; rotating the bar itself would spin it about its own middle.
        // The pivot's z of -0.04 brings the hand in front of the face.
        var handPivot = new GameObject(world, "ClockHand");
        handPivot.transform.SetParent(clockRoot.transform, false);
        handPivot.transform.localPosition = new Vector3(0f, 0f, -0.04f);
        var hand = Primitives.Create(PrimitiveType.Cube, "HandBar");
        hand.transform.SetParent(handPivot.transform, false);
        hand.transform.localPosition = new Vector3(0f, 0.1f, 0f);
        hand.transform.localScale = new Vector3(0.025f, 0.2f, 0.01f);
        Paint(hand, Ink);
        // Same idea as the hand: an empty pivot carries the bob at a distance of 0.25 along its
        // own z axis, so turning the pivot moves the bob along an arc of that radius.
        // `ClockController` gets the pivot, not the bob.
        var pendulumPivot = new GameObject(world, "Pendulum");
        pendulumPivot.transform.SetParent(clockRoot.transform, false);
        pendulumPivot.transform.localPosition = new Vector3(0f, -0.26f, 0f);
        pendulumPivot.transform.localEulerAngles = new Vector3(-90f, 0f, 0f);
        var bob = Primitives.Create(PrimitiveType.Sphere, "PendulumBob");
        bob.transform.SetParent(pendulumPivot.transform, false);
        bob.transform.localPosition = new Vector3(0f, 0f, 0.25f);
        bob.transform.localScale = new Vector3(0.09f);
        Paint(bob, Sun);
        var clock = clockRoot.Add<ClockController>();
        clock.clockHand = handPivot.transform;
        clock.pendulum = pendulumPivot.transform;
        clock.backOfClockRenderer = back.GetComponent<MeshRenderer>();

        // The digits hang on a canvas of their own and not under the clock's root, so moving the
        // clock does not carry them along. Change both positions together; they share x 1.75 and z
        // 2.15.
        var timerCanvas = Ui.WorldCanvas(world, "VRTimerCanvas", new Vector2(300f, 120f), 0.002f);
        timerCanvas.transform.position = new Vector3(1.75f, 2.2f, 2.15f);
        var timer = Ui.Label(timerCanvas.transform, "VRTimerPrompt", "", 90f, TextAlignment.Center, Ink);
        timer.rectTransform.Stretch();
        timer.bold = true;
        vars.VRTimerPrompt = timer;
    }

    static void BuildInSpaceCanvas(World world, VariableHolder vars)
    {
        // Upper left, below the desktop round counter: whole and nearly face-on from the artist's seat.
        var canvas = Ui.WorldCanvas(world, "VRCanvas", new Vector2(900f, 440f), 0.001f);
        canvas.transform.position = new Vector3(-1.38f, 2.15f, 1.54f);
        canvas.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.3f);
        // Opaque, so the guess feed's older lines passing behind it never show through the text.
        var panel = Ui.Panel(canvas.transform, "VRCanvasInSpace", new Color(Night.r, Night.g, Night.b, 1f), 36f, 8f);
        panel.rectTransform.Stretch();
        var mystery = Ui.Label(canvas.transform, "VRMysteryText", "", 46f, TextAlignment.Top, Color.white);
        // The three labels divide a height of 440 by their top and bottom insets: this one covers
        // 24 to 210, the bench text 170 to 330 and the timer 320 to 424. The boxes overlap a
        // little, and the top, centre and bottom alignments keep short texts apart.
        mystery.rectTransform.Stretch(30, 30, 24, 230);
        var bench = Ui.Label(canvas.transform, "BenchText", "", 42f, TextAlignment.Center, Sun);
        bench.rectTransform.Stretch(30, 30, 170, 110);
        bench.bold = true;
        var timer = Ui.Label(canvas.transform, "VRTimerText", "", 70f, TextAlignment.Bottom, Color.white);
        timer.rectTransform.Stretch(30, 30, 320, 16);
        vars.VRCanvas = canvas.gameObject;
        vars.VRmysteryText = mystery;
        vars.VRCanvasBenchText = bench;
        vars.VRtimerText = timer;
        // Switched off last, after the holder has its references, because an inactive canvas can
        // still be reached through `vars.VRCanvas`.
        canvas.gameObject.SetActive(false);
    }

    static DisplayScoreboard BuildMainScoreboard(World world)
    {
        // Right of the whiteboard, under the clock and above the right mascot; turned half-way to the artist's seat
        // so the whole board, points column included, is in view.
        var canvas = Ui.WorldCanvas(world, "Scoreboard", new Vector2(720f, 500f), 0.0015f);
        canvas.transform.position = new Vector3(1.67f, 1.63f, 1.9f);
        canvas.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        canvas.gameObject.tag = "scoreManager";
        var panel = Ui.Panel(canvas.transform, "Board", Paper, 36f, 8f);
        panel.rectTransform.Stretch();
        var title = Ui.Label(canvas.transform, "Title", "Scoreboard", 48f, TextAlignment.Center, Grape);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(680f, 70f), new Vector2(0f, -12f));
        title.bold = true;
        var board = canvas.gameObject.Add<DisplayScoreboard>();
        // The rows start 130 below the top edge and stop 20 above the bottom, which leaves 500 -
        // 150 = 350 units. At the row height of 54 set below, that is room for six rows (324); a
        // larger row height or font costs a row.
        Columns(canvas.transform, board, top: 130f, width: 720f);
        board.fontSize = 34f;
        board.rowHeight = 54f;
        return board;
    }

    /// <summary>Headers and the four columns: name, avatar, round points, rounds won.</summary>
    static void Columns(Transform parent, DisplayScoreboard board, float top, float width)
    {
        (string Name, float X, float W)[] cols =
        [
            ("Players", 0.04f, 0.46f), ("Avatars", 0.5f, 0.14f), ("Points", 0.64f, 0.16f), ("Rounds", 0.8f, 0.16f),
        ];
        // Filled in the order of `cols` and handed out by index after the loop, so reordering the
        // table above without changing those four assignments would put names under points.
        var transforms = new Transform[4];
        for (var k = 0; k < cols.Length; k++)
        {
            var (name, x, w) = cols[k];
            // The object's name and the visible heading differ on purpose in two columns: the
            // avatar column has an empty heading, and "Rounds" is shown as "Wins". The name itself
            // is reused for the column element further down.
            var header = Ui.Label(parent, name + "Header", name == "Avatars" ? "" : name == "Rounds" ? "Wins" : name,
                26f, k == 0 ? TextAlignment.Left : TextAlignment.Center, new Color(0.45f, 0.45f, 0.55f));
            // The left and right anchors are fractions of the parent's width, so the same table
            // fits the 720 wide board and the 680 wide phone board. With a width delta of 0 the
            // heading fills its column exactly. It begins at `top` - 44 and is 40 high: for a
            // `top` of 130 it spans 86 to 126, four units above the first row.
            var hr = header.rectTransform;
            hr.anchorMin = new Vector2(x, 1f);
            hr.anchorMax = new Vector2(x + w, 1f);
            hr.pivot = new Vector2(0.5f, 1f);
            hr.sizeDelta = new Vector2(0f, 40f);
            hr.anchoredPosition = new Vector2(0f, -(top - 44f));
            var col = Ui.Element(parent, name);
            col.anchorMin = new Vector2(x, 0f);
            col.anchorMax = new Vector2(x + w, 1f);
            col.pivot = new Vector2(0.5f, 1f);
            col.offsetMin = new Vector2(0f, 20f);
            col.offsetMax = new Vector2(0f, -top);
            transforms[k] = col.transform;
        }
        board.PlayerListing = transforms[0];
        board.AvatarListing = transforms[1];
        board.PointsListing = transforms[2];
        board.RoundsListing = transforms[3];
        _ = width;
    }

    static void BuildPromptHolder(World world, VariableHolder vars)
    {
        // The signs stand at z -1.6, on the side away from the whiteboard, and the half turn makes
        // their fronts face the middle of the room. Because of that turn the children's local x is
        // mirrored in the world: the first sign, local -0.75, stands at world x 0.75, which is on
        // the left of someone who has turned round to read them.
        var holder = new GameObject(world, "PromptHolder");
        holder.transform.position = new Vector3(0f, 0f, -1.6f);
        holder.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Unlit, so the signs read the same whichever way the artist's light falls on them.
        var def = new Material("Standard", "PromptDefault") { color = Paper, unlit = true };
        var highlight = new Material("Standard", "PromptHighlight") { color = Sun, unlit = true };
        var roots = new Material("Standard", "PromptRootsHighlight") { color = Mint, unlit = true };
        var labels = new TextLabel[3];
        for (var k = 0; k < 3; k++)
        {
            var prompt = new GameObject(world, "Prompt" + (k + 1));
            prompt.transform.SetParent(holder.transform, false);
            prompt.transform.localPosition = new Vector3((k - 1) * 0.75f, 0f, 0f);
            var sign = Primitives.Create(PrimitiveType.Cube, "Sign");
            sign.transform.SetParent(prompt.transform, false);
            sign.transform.localPosition = new Vector3(0f, 1.45f, 0f);
            sign.transform.localScale = new Vector3(0.62f, 0.34f, 0.06f);
            var stand = Primitives.Create(PrimitiveType.Cylinder, "Cylinder");
            stand.transform.SetParent(prompt.transform, false);
            stand.transform.localPosition = new Vector3(0f, 0.64f, 0f);
            stand.transform.localScale = new Vector3(0.06f, 0.64f, 0.06f);
            var label = Ui.WorldCanvas(world, "PromptCanvas", new Vector2(600f, 300f), 0.001f, prompt.transform);
            // The sign is 0.06 thick, so its front face is at local z -0.03, and the text at
            // -0.035 sits just before it.
            label.transform.localPosition = new Vector3(0f, 1.45f, -0.035f);
            var text = Ui.Label(label.transform, "PromptText", "", 110f, TextAlignment.Center, Ink);
            text.rectTransform.Stretch(24, 24, 24, 24);
            text.bold = true;
            // Lets a long word or phrase shrink to fit the sign, from 110 down to 36 units, so the
            // text doesn't run over the edge at its normal size.
            text.enableAutoSizing = true;
            text.fontSizeMin = 36f;
            text.fontSizeMax = 110f;
            labels[k] = text;

            // The box has the sign's width and height but a depth of 0.2 against the sign's 0.06,
            // so a hand or ray meets it a little before the visible surface. As a trigger it
            // reports contact without pushing anything away.
            var box = prompt.Add<BoxCollider>();
            box.center = new Vector3(0f, 1.45f, 0f);
            box.size = new Vector3(0.62f, 0.34f, 0.2f);
            box.isTrigger = true;
            var chooser = prompt.Add<WordChosen>();
            chooser.wordPrompt = text;
            chooser.meshThis = [sign.GetComponent<MeshRenderer>()!, stand.GetComponent<MeshRenderer>()!];
            chooser.def = def;
            chooser.highlight = highlight;
            chooser.highlightRoots = roots;
            // The three signs share one set of materials, and `WordChosen` holds references to
            // them. Highlighting must swap a sign's material for another; changing the colour of
            // `def` in place would recolour the other signs as well.
            foreach (var m in chooser.meshThis) m.sharedMaterial = def;
            // The listeners capture `chooser`, which is declared inside the loop, so each sign's
            // events reach its own chooser. A variable declared outside the loop would leave the
            // three signs acting on the last one.
            var interactable = prompt.Add<XRSimpleInteractable>();
            interactable.hoverEntered.AddListener(_ => chooser.HoverBegin(false));
            interactable.hoverExited.AddListener(_ => chooser.HoverEnd());
            interactable.selectEntered.AddListener(_ => chooser.chosenWord());
            WirePromptObject(prompt, chooser);
        }
        vars.prompt1 = labels[0];
        vars.prompt2 = labels[1];
        vars.prompt3 = labels[2];
        vars.promptHolder = holder;
        // Hidden only after the loop has wired the signs and the holder has its references.
        // Switching off the parent hides the three signs together, so they are offered and
        // withdrawn as one.
        holder.SetActive(false);
    }

    /// <summary>
    /// Both cameras start inactive and are handed to the holder, so the view is changed by
    /// switching their objects on and off. The scoreboard camera has the greater depth, 2 against
    /// 1, and so draws over the room view if both are on.
    /// </summary>
    static void BuildCameras(World world, VariableHolder vars)
    {
        var phone = new GameObject(world, "MobileCamera");
        phone.transform.position = new Vector3(0f, 1.75f, -2.4f);
        phone.transform.LookAt(new Vector3(0f, 1.35f, 1.6f));
        var cam = phone.Add<Camera>();
        cam.fieldOfView = 62f;
        cam.depth = 1f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.62f, 0.8f, 0.95f);
        phone.SetActive(false);
        vars.mobileCamera = phone;

        // Tagged as the main camera: shown only when it is the phone's view (the match result), and it starts
        // after the scene's other cameras, so without the tag the window would keep a room camera on top.
        var scoreCam = new GameObject(world, "ScoreboardCamera") { tag = "MainCamera" };
        scoreCam.transform.position = new Vector3(0f, 1.2f, -1.2f);
        var sc = scoreCam.Add<Camera>();
        sc.depth = 2f;
        sc.clearFlags = CameraClearFlags.SolidColor;
        // The same colour as the phone's wall panel, so the background of the result view blends
        // with the curtain in front of it. Keep the two in step.
        sc.backgroundColor = new Color(0.98f, 0.86f, 0.55f);
        scoreCam.SetActive(false);
        vars.scoreboardCamera = scoreCam;
    }

    /// <summary>Without a rig camera from the artist's space, the headset window still sees the room.</summary>
    static void EnsureHeadsetView(World world, VariableHolder vars)
    {
        // The search passes true because the two phone cameras are inactive at this point and have
        // to be recognised and left out. The first camera that is neither of them ends the method,
        // so nothing is added when another part has supplied a view.
        foreach (var cam in world.FindObjectsOfType<Camera>(true))
            if (cam.gameObject != vars.mobileCamera && cam.gameObject != vars.scoreboardCamera) return;
        var view = new GameObject(world, "HeadsetViewCamera");
        view.transform.position = new Vector3(0f, 1.6f, -0.3f);
        view.transform.LookAt(new Vector3(0f, 1.5f, 2.2f));
        var c = view.Add<Camera>();
        c.fieldOfView = 75f;
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = new Color(0.62f, 0.8f, 0.95f);
    }

    /// <summary>
    /// Makes one audio source for the round's sounds and synthesises the clips, so no sound files
    /// are involved. Changing a tune means changing the note numbers or lengths here.
    /// </summary>
    static void BuildSounds(World world, VariableHolder vars)
    {
        var go = new GameObject(world, "EndRoundSource");
        go.transform.SetParent(vars.transform, false); // the manager's own sources take the effect volume
        var src = go.Add<AudioSource>();
        src.playOnAwake = false;
        src.volume = 0.8f;
        vars.endRoundSource = src;
        // The numbers are MIDI notes, where 60 is middle C: 72, 76 and 79 are C, E and G, a C
        // major chord. The other tunes draw on the same three notes in several octaves, so the
        // sounds fit together.
        vars.endDrawing = Synth.Chord("endDrawing", [Synth.Midi(72), Synth.Midi(76), Synth.Midi(79)], 0.6f, Waveform.Triangle, envelope: Envelope.Pluck);
        vars.endRound = Synth.Arpeggio("endRound", [Synth.Midi(67), Synth.Midi(72), Synth.Midi(76), Synth.Midi(79)], 0.14f, 1, Waveform.Triangle);
        vars.endGame = Synth.Arpeggio("endGame", [Synth.Midi(60), Synth.Midi(64), Synth.Midi(67), Synth.Midi(72), Synth.Midi(76), Synth.Midi(84)], 0.12f, 2, Waveform.Square);
        vars.jeopardyRound = Synth.Sweep("jeopardyRound", 220f, 880f, 0.8f, Waveform.Saw);
        // The same note three times makes three equal beeps, easy to tell from the rising tunes
        // and from the sweep of the jeopardy round.
        vars.limitedRound = Synth.Arpeggio("limitedRound", [Synth.Midi(79), Synth.Midi(79), Synth.Midi(79)], 0.18f, 1, Waveform.Square);
    }

    // ---- the phone screen -----------------------------------------------------------------------------------------

    static void BuildPhoneScreen(World world, VariableHolder vars, out InputField field, out Button send)
    {
        // The order of 0 puts this canvas between the scoreboard wall at -5 and the desktop canvas
        // at 5. Positions below are in units of the 720 by 1280 reference, not in device pixels.
        var canvas = Ui.Canvas(world, "Canvas", RenderMode.ScreenSpaceOverlay, PhoneResolution, sortingOrder: 0);
        canvas.matchWidthOrHeight = 0.5f;
        vars.canvas = canvas.gameObject;
        var root = Ui.Element(canvas.transform, "MobileUI").Stretch();
        vars.mobileUI = root.gameObject;
        var ui = root.transform;

        var mysteryBg = Ui.Panel(ui, "MysteryTextBackground", Night, 28f, 10f);
        mysteryBg.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(690f, 170f), new Vector2(0f, -16f));
        Clips(mysteryBg.gameObject, "MysteryBGSlideIn", new Vector2(0f, 220f), new Vector2(0f, -16f))
            .Add("MysteryBGSlideUp", null, new Vector2(0f, 220f), 0.4f, Ease.InCubic);
        vars.mysteryTextBackground = mysteryBg.gameObject;

        // A sibling of the background panel and not its child, so each needs clips of its own.
        // Both come from y 220 and leave to it; playing a clip on one without its partner would
        // part the text from its backing.
        var mystery = Ui.Label(ui, "MysteryText", "", 40f, TextAlignment.Center, Color.white);
        mystery.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(670f, 160f), new Vector2(0f, -20f));
        mystery.bold = true;
        mystery.enableAutoSizing = true;
        mystery.fontSizeMin = 20f;
        mystery.fontSizeMax = 40f;
        Clips(mystery.gameObject, "MysteryTextSlideIn", new Vector2(0f, 220f), new Vector2(0f, -20f))
            .Add("MysteryTextSlideFromTopFast", new Vector2(0f, 220f), new Vector2(0f, -20f), 0.25f)
            .Add("MysteryTextSlideUp", null, new Vector2(0f, 220f), 0.4f, Ease.InCubic);
        // The holder keeps the game object here, and likewise for the timer text, while the round
        // status below is kept as a label. Code that writes these two texts has to fetch the label
        // component first.
        vars.mysteryText = mystery.gameObject;

        var timerPanel = Ui.Panel(ui, "TimerPanel", Sun, -1f, 6f);
        timerPanel.rectTransform.Place(new Vector2(1f, 1f), new Vector2(140f, 140f), new Vector2(-20f, -200f));
        Clips(timerPanel.gameObject, "TimerSlideIn", new Vector2(200f, -200f), new Vector2(-20f, -200f))
            .Add("TimerSlideUp", null, new Vector2(-20f, 220f), 0.4f, Ease.InCubic);
        var timer = Ui.Label(timerPanel.transform, "TimerText", "", 60f, TextAlignment.Center, Ink);
        timer.rectTransform.Stretch();
        timer.bold = true;
        vars.timerText = timer.gameObject;

        var status = Ui.Panel(ui, "RoundStatus", Surface(), 22f, 6f);
        status.rectTransform.Place(new Vector2(0f, 1f), new Vector2(300f, 140f), new Vector2(20f, -200f));
        // The panel is 300 wide, so a start at x -340 puts its right edge at -40, just off the
        // screen. The exit at 760 lies beyond the 720 reference width, so it crosses the whole
        // screen on its way out.
        Clips(status.gameObject, "MessageSlideFromLeft", new Vector2(-340f, -200f), new Vector2(20f, -200f))
            .Add("MessageSlideToRight", null, new Vector2(760f, -200f), 0.4f, Ease.InCubic);
        var statusText = Ui.Label(status.transform, "MobileRoundStatus", "", 28f, TextAlignment.Left, Ink);
        statusText.rectTransform.Stretch(16, 10, 8, 8);
        // The panel is hidden, but the holder gets the label inside it, so showing a status takes
        // two steps: activate the panel and set the text.
        status.gameObject.SetActive(false);
        vars.mobileRoundStatus = statusText;

        // Opaque: it opens over the scoreboard, whose rows would show through and muddle its text.
        var info = Ui.Panel(ui, "InfoCanvas", new Color(1f, 1f, 1f, 1f), 36f, 12f);
        info.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(660f, 420f), new Vector2(0f, 60f));
        Clips(info.gameObject, "InfoPop", new Vector2(0f, -1100f), new Vector2(0f, 60f), 0.45f, Ease.OutBack);
        var infoText = Ui.Label(info.transform, "InfoText", "", 40f, TextAlignment.Center, Ink);
        infoText.rectTransform.Stretch(30, 30, 30, 30);
        infoText.bold = true;
        infoText.enableAutoSizing = true;
        infoText.fontSizeMin = 20f;
        infoText.fontSizeMax = 40f;
        info.gameObject.Add<PlayAnimationComponent>();
        info.gameObject.SetActive(false);
        vars.infoCanvas = info.gameObject;

        var panel = Ui.Panel(ui, "MessagePanel", Night, 30f, 8f);
        panel.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(700f, 120f), new Vector2(0f, 24f), new Vector2(0.5f, 0f));
        Clips(panel.gameObject, "MessageSlideFromRightFast", new Vector2(760f, 24f), new Vector2(0f, 24f), 0.25f)
            .Add("MessageSlideToRight", null, new Vector2(760f, 24f), 0.35f, Ease.InCubic);
        field = Ui.InputField(panel.transform, "MessageField", "Type your guess...", 34f);
        field.rectTransform.Stretch(16, 16, 16, 16);
        // Takes the limit from `MessageManager`, so the player cannot type a longer line than the
        // feed's own maximum, and the two can't drift apart when that constant changes.
        field.characterLimit = MessageManager.MaxLineLength;
        vars.inputField = panel.gameObject;

        send = Ui.Button(ui, "SendButton", "Send", Grape, 30f);
        send.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(150f, 90f), new Vector2(-20f, 160f));

        var power = Ui.Button(ui, "PowerupsButton", "Power", Coral, 28f);
        power.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(130f, 130f), new Vector2(-20f, 170f));
        Clips(power.gameObject, "PowerupSlideIn", new Vector2(200f, 170f), new Vector2(-20f, 170f))
            .Add("PowerupSlideToRight", null, new Vector2(200f, 170f), 0.35f, Ease.InCubic);
        power.gameObject.SetActive(false);
        vars.powerUpsBtn = power.gameObject;

        var emote = Ui.Button(ui, "EmoteButton", "Emote", Mint, 28f);
        emote.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(130f, 130f), new Vector2(20f, 170f));
        emote.gameObject.SetActive(false);
        vars.emoteBtn = emote.gameObject;

        var ready = Ui.Button(ui, "ReadyButton", "Ready!", Mint, 40f);
        ready.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(320f, 100f), new Vector2(0f, 180f), new Vector2(0.5f, 0f));
        // Beside the button rather than in it, so the match end's "Back to Menu" relabels the button's own text.
        var waiting = Ui.Label(ui, "ReadyWaiting", "Waiting for the others...", 26f, TextAlignment.Center, Color.white);
        // The button begins 180 above the bottom and is 100 high, so it ends at 280; the notice at
        // 290 sits ten units above it.
        waiting.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(380f, 50f), new Vector2(0f, 290f), new Vector2(0.5f, 0f));
        waiting.shadow = true;
        waiting.gameObject.SetActive(false);
        // `ReadyNet` sits on the button's own object and is handed the button, its label and the
        // notice. The notice is a separate object, so hiding the button does not hide it.
        var toggle = ready.gameObject.Add<ReadyNet>();
        toggle.btn = ready;
        // The label greys while ready; the mint face stays (a white face would drop the button's colour).
        toggle.textIn = ready.GetComponentInChildren<TextLabel>();
        toggle.waiting = waiting.gameObject;
        ready.gameObject.SetActive(false);
        vars.readyBtn = ready.gameObject;

        var exit = Ui.Button(ui, "ExitButton", "Leave", Coral, 30f);
        exit.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(260f, 80f), new Vector2(0f, 60f), new Vector2(0.5f, 0f));
        // The room check makes a press outside a room do nothing, where leaving would have no room
        // to act on.
        exit.onClick.AddListener(() => { if (Network.InRoom) Network.LeaveRoom(false); });
        exit.gameObject.SetActive(false);
        vars.exitVRBtn = exit.gameObject;

        // Stays active with an empty text, unlike the panels above, so setting the text is all it
        // takes to show it.
        var final = Ui.Label(ui, "MessageFinalVictory", "", 36f, TextAlignment.Center, Color.white);
        final.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(680f, 240f), new Vector2(0f, -260f));
        final.bold = true;
        final.shadow = true;
        vars.messageFinalVictory = final;

        // An empty element that marks where popups belong, just below the mystery text. No holder
        // field refers to it; the tag is its handle, so renaming the tag here would cut off code
        // that looks it up.
        var anchor = Ui.Element(ui, "PopupAnchor");
        anchor.Place(new Vector2(0.5f, 1f), new Vector2(660f, 120f), new Vector2(0f, -190f));
        anchor.gameObject.tag = "MobilePopupAnchor";
    }

    static void BuildPhoneWall(World world, VariableHolder vars)
    {
        // Below the phone's own screen: the curtain hides the 3D view, never the entry line or the timer.
        var canvas = Ui.Canvas(world, "ScoreboardMobile", RenderMode.ScreenSpaceOverlay, PhoneResolution, sortingOrder: -5);
        canvas.matchWidthOrHeight = 0.5f;
        vars.scoreboardMobile = canvas.gameObject;

        var wall = Ui.Panel(canvas.transform, "Wall", new Color(0.98f, 0.86f, 0.55f), 0f);
        wall.rectTransform.Place(new Vector2(0.5f, 0.5f), PhoneResolution, Vector2.Zero);
        // The wall is 1280 high and centred, so a shift of 1400 puts its lower edge 120 above the
        // top of the reference screen. A smaller shift than 1280 would leave part of the curtain
        // hanging in view.
        var up = new Vector2(0f, 1400f);
        // The empty name means no default clip is added, and the position and time in this call go
        // unused: the wall stays closed at zero until a named clip is played. "WallAlreadyClosed"
        // takes 0 seconds, so it is a jump. The three opening clips make the same movement under
        // different names, so each can be changed alone.
        Clips(wall.gameObject, "", null, Vector2.Zero, 0f)
            .Add("WallClosed", up, Vector2.Zero, 0.5f, Ease.OutCubic)
            .Add("WallAlreadyClosed", null, Vector2.Zero, 0f)
            .Add("ScoreboardDrop", up, Vector2.Zero, 0.6f, Ease.OutBounce)
            .Add("WallOpened", null, up, 0.5f, Ease.InCubic)
            .Add("WallOpenSettings", null, up, 0.5f, Ease.InCubic)
            .Add("JustWallOpen", null, up, 0.5f, Ease.InCubic);
        var stripes = Ui.Panel(wall.transform, "Stripe", new Color(0.95f, 0.6f, 0.35f), 0f);
        stripes.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(720f, 40f), new Vector2(0f, 0f), new Vector2(0.5f, 0f));
        var wallAnim = Ui.Element(wall.transform, "WallAnimation").gameObject.Add<WallAnimation>();
        wallAnim.dontPlay = true;

        // The heading sits below the band of the phone's status line ("The Artist is choosing a prompt." etc.).
        var tag = Ui.Label(wall.transform, "ScoreTag", "Scores", 64f, TextAlignment.Center, Grape);
        tag.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(680f, 90f), new Vector2(0f, -150f));
        tag.bold = true;
        // The notice starts at x 24 and its width is `RoundNoticeRight` - 24, which is 433, so it
        // ends exactly at 457. Longer notices shrink from 40 to 22 units to stay inside that
        // width.
        var notif = Ui.Label(wall.transform, "RoundNotif", "", 40f, TextAlignment.Center, Coral);
        // The talk button and the timer take the right of this line: the notice keeps to the span left of them.
        notif.rectTransform.Place(new Vector2(0f, 1f), new Vector2(RoundNoticeRight - 24f, 70f), new Vector2(24f, -240f), new Vector2(0f, 0.5f));
        notif.bold = true;
        notif.enableAutoSizing = true;
        notif.fontSizeMin = 22f;
        notif.fontSizeMax = 40f;

        var board = Ui.Panel(wall.transform, "Board", Paper, 34f, 10f);
        // Below the timer bubble, above the best/worst cards; tall enough for six rows.
        board.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(680f, 360f), new Vector2(0f, -335f));
        // The component sits on the canvas while the panels it fills are children of the wall, so
        // the script's own object stays put when the wall slides away. The shared `Columns` helper
        // leaves 360 - 70 - 20 = 270 units for its rows.
        var scoreboard = canvas.gameObject.Add<DisplayScoreboard>();
        scoreboard.mobileScoreboard = true;
        Columns(board.transform, scoreboard, top: 70f, width: 680f);
        scoreboard.scoreTag = tag.gameObject;
        scoreboard.scoreBoard = board.gameObject;
        scoreboard.walls = wall.gameObject;
        scoreboard.roundNotifText = notif;

        // The best/worst band sits above the bottom row of buttons (emote, power, ready), so neither covers the other.
        const float band = 320f;
        (string Name, float X, string Caption, Color Col)[] spots =
            [("Hot", -170f, "Best this round", Mint), ("Salty", 170f, "Worst this round", Coral)];
        foreach (var (name, x, caption, col) in spots)
        {
            // Each spot stacks three elements upward from the band at 320: the name at 360, the
            // avatar at 430 and the caption at 520 to 560. The board above ends 585 from the
            // bottom of the reference screen, so the stack has 25 units to spare.
            var label = Ui.Label(wall.transform, name + "Label", caption, 28f, TextAlignment.Center, col);
            label.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(300f, 40f), new Vector2(x, band + 200f));
            label.bold = true;
            var avatarPos = Ui.Element(wall.transform, name + "AvatarPos");
            avatarPos.Place(new Vector2(0.5f, 0f), new Vector2(80f, 80f), new Vector2(x, band + 110f));
            var namePos = Ui.Element(wall.transform, name + "NamePos");
            namePos.Place(new Vector2(0.5f, 0f), new Vector2(300f, 50f), new Vector2(x, band + 40f));
            if (name == "Hot")
            {
                scoreboard.hotLabel = label;
                scoreboard.hotAvatarPos = avatarPos.transform;
                scoreboard.hotNamePos = namePos.transform;
            }
            else
            {
                scoreboard.saltyLabel = label;
                scoreboard.saltyAvatarPos = avatarPos.transform;
                scoreboard.saltyNamePos = namePos.transform;
            }
        }
        // The cards use the same x of -170 and 170 as the two spots and reach from 320 to 575, so
        // a shown card covers the spot's caption, avatar and name but stays below the board. They
        // come after the spots in the wall's children, which puts them on top. They start hidden,
        // and their object names are what identifies them.
        foreach (var card in new[] { "RoundWinner", "RoundLoser" })
        {
            var c = Ui.Panel(wall.transform, card, Surface(), 24f, 8f);
            // Tall enough that the popping stickers at the bottom stay clear of the name at the top.
            c.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(300f, 255f), new Vector2(card == "RoundWinner" ? -170f : 170f, band));
            c.gameObject.SetActive(false);
        }
    }

    static void BuildDesktopCanvas(World world, VariableHolder vars)
    {
        var canvas = Ui.Canvas(world, "VRCanvasDesk", RenderMode.ScreenSpaceOverlay, new Vector2(1280f, 720f), sortingOrder: 5);
        canvas.matchWidthOrHeight = 0.5f;
        var panel = Ui.Panel(canvas.transform, "DesktopMysteryPanel", Night, 24f, 8f);
        panel.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(760f, 110f), new Vector2(0f, -16f));
        var mystery = Ui.Label(panel.transform, "VRDesktopMysteryText", "", 32f, TextAlignment.Center, Color.white);
        mystery.rectTransform.Stretch(16, 16, 8, 8);
        vars.VRDesktopMysteryText = mystery;
        var round = Ui.Label(canvas.transform, "RoundVRDisplay", "", 30f, TextAlignment.TopLeft, Color.white);
        round.rectTransform.Place(new Vector2(0f, 1f), new Vector2(320f, 100f), new Vector2(20f, -20f));
        round.shadow = true;
        round.bold = true;
        vars.roundVRDisplay = round;
        // The headset's desktop window mirrors the VR clock's countdown in its corner.
        var timerBubble = Ui.Panel(canvas.transform, "DesktopTimer", Sun, -1f, 6f);
        timerBubble.rectTransform.Place(new Vector2(1f, 1f), new Vector2(110f, 110f), new Vector2(-20f, -20f));
        var mirrored = Ui.Label(timerBubble.transform, "Text", "", 48f, TextAlignment.Center, Ink);
        mirrored.rectTransform.Stretch();
        mirrored.bold = true;
        // Copies from the label in the headset's world, so the countdown has one source and this
        // bubble needs no timing of its own.
        timerBubble.gameObject.Add<TimerOnScreen>().timerToCopy = vars.VRTimerPrompt;
        var version = Ui.Label(canvas.transform, "Version", "", 20f, TextAlignment.BottomRight, new Color(1f, 1f, 1f, 0.8f));
        version.rectTransform.Place(new Vector2(1f, 0f), new Vector2(400f, 40f), new Vector2(-16f, 10f));
        version.shadow = true;
        vars.version = version;
        // Hidden until the desktop window needs it. With its order of 5 it would otherwise lie
        // over the phone's canvas, which is built in the same scene.
        canvas.gameObject.SetActive(false);
        vars.vrCanvasDesk = canvas.gameObject;
    }

    // ---- helpers --------------------------------------------------------------------------------------------------

    static Color Surface() => new(1f, 1f, 1f, 0.96f);

    /// <summary>
    /// Adds the clip component and, if a name is given, a first clip that also becomes the default.
    /// It returns the component so that callers can chain further `Add` calls; the exit clips added
    /// that way pass null as their start, because they begin wherever the element is. Call it once
    /// per object, as it adds a new component each time.
    /// </summary>
    static UiClips Clips(GameObject go, string defaultClip, Vector2? from, Vector2 to, float seconds = 0.35f, Ease ease = Ease.OutCubic)
    {
        var clips = go.Add<UiClips>();
        if (defaultClip.Length > 0)
        {
            clips.Add(defaultClip, from, to, seconds, ease);
            clips.defaultClip = defaultClip;
        }
        return clips;
    }

    /// <summary>
    /// Creates a new material for the object, named after it, so recolouring one painted object
    /// leaves the others alone. An object without a `MeshRenderer` is left as it is.
    /// </summary>
    static void Paint(GameObject go, Color color)
    {
        var r = go.GetComponent<MeshRenderer>();
        if (r != null) r.sharedMaterial = new Material("Standard", go.name) { color = color };
    }

    /// <summary>A springy sideways shake: overshoot, back, settle.</summary>
    static AnimationCurve ShakeCurve() => new(
        new Keyframe(0f, 0f), new Keyframe(0.25f, 1.6f), new Keyframe(0.5f, 0.6f), new Keyframe(0.75f, 1.15f), new Keyframe(1f, 1f));

    // ---- templates ------------------------------------------------------------------------------------------------

    [TemplateSource]
    static void RegisterTemplates(World world)
    {
        // Each template is a function that receives a root object and adds to it what the spawned
        // thing needs. The string is the key by which it is found, so a rename has to be made at
        // the places that spawn it too.
        world.Templates.Register("WorldMessage", root =>
        {
            root.tag = "MobileMessage";
            var canvas = Ui.WorldCanvas(world, "MessageCanvas", new Vector2(700f, 70f), 0.0022f, root.transform);
            var label = Ui.Label(canvas.transform, "Text", "", 40f, TextAlignment.Left, Ink);
            label.rectTransform.Stretch();
            // Together with wrapping switched off, this keeps a long guess on one line and ends it
            // with dots. A second line would not fit the canvas height of 70 and would run into
            // the neighbouring messages.
            label.overflowMode = TextOverflowMode.Ellipsis;
            label.enableWordWrapping = false;
            label.bold = true;
        });
        world.Templates.Register("ScreenMessage", root =>
        {
            var rt = RectTransform.Of(root);
            // Fits inside the popup anchor of the phone screen, which is 660 by 120, so a message
            // placed there stays within its bounds.
            rt.sizeDelta = new Vector2(620f, 90f);
            var label = root.Add<TextLabel>();
            label.fontSize = 40f;
            label.bold = true;
            label.color = Ink; // reads on the light room and on the curtain; good and bad news bring their own colour
            label.alignment = TextAlignment.Center;
            label.overflowMode = TextOverflowMode.Ellipsis;
            // With auto sizing on, the range of 18 to 38 below decides the size of the text: a
            // short notice is drawn large, a long one shrinks, and what still doesn't fit at 18
            // ends in dots.
            label.enableAutoSizing = true;
            label.fontSizeMin = 18f;
            label.fontSizeMax = 38f;
            // The label is complete before `SSMessage` gets it, and the component depends on this
            // reference to change the text and colour.
            root.Add<SSMessage>().txtMsg = label;
        });
        world.Templates.Register("PuffParticles", root =>
        {
            // A single puff: 24 small white particles that are gone after 0.6 seconds. The colour
            // is a plain white starting value.
            var ps = root.Add<ParticleSystem>();
            ps.burstCount = 24;
            ps.startColor = Color.white;
            ps.startSize = 0.06f;
            ps.startLifetime = 0.6f;
        });
    }
}
