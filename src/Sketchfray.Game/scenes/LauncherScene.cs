/*
 * Assembles the lobby in code, object by object. GameContent registers Build as a scene builder;
 * Build makes the session manager, stage, spawner, music and launcher, then calls BuildPhoneUi,
 * BuildHeadsetLobby and BuildPlayerListing, and ends with the partial methods for the rig,
 * tutorial and extras. Phone and headset layouts are both built, and the headset flag decides what
 * is active. Order matters, because later steps read references that earlier ones stored on
 * launcher, vars and gm. A session manager surviving from an earlier lobby is wired up along with
 * the new copy.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Scenes.LobbyUi;

namespace Sketchfray.Game.Scenes;

/// <summary>
/// The lobby scene "Launcher": the connection manager and the session manager, the phone's join screen and
/// mascot picker, the headset's room panel with its buttons, the mascot stage, the settings panels and music.
/// </summary>
public static partial class LauncherSceneBuilder
{
    public const string SceneName = "Launcher";

    /// <summary>The VR rig of the lobby (the temporary headset rig), built by the drawing side.</summary>
    private static partial void BuildLobbyRig(Scene scene);

    /// <summary>The headset lobby's VR tutorial: its buttons, step panel and practice area.</summary>
    private static partial void BuildTutorial(Scene scene, Launcher launcher, GameManager gm);

    /// <summary>Room sharing, the ban hammer and the voice controls, built after the rest of the lobby.</summary>
    private static partial void BuildLobbyExtras(Scene scene, Launcher launcher, GameManager session, bool headset);

    /// <summary>
    /// boardCanvas is the RoomCanvas returned by BuildHeadsetLobby, which sits under an inactive
    /// board on the phone. A partial method with an access modifier must have a body, so removing
    /// the implementation breaks the build.
    /// </summary>
    private static partial void BuildJoinPicture(Launcher launcher, GameObject boardCanvas, bool headset);

    /// <summary>
    /// Takes the same board canvas as the join picture, so the two have to share its space.
    /// </summary>
    private static partial void BuildPaletteChoice(Launcher launcher, GameObject boardCanvas, bool headset);

    private static partial void BuildGallery(Launcher launcher, bool headset);

    /// <summary>The cabinet of throwables at the headset player's right.</summary>
    private static partial void BuildCabinet(Scene scene, bool headset);

    /// <summary>
    /// Build calls this last, when the rest of the lobby is already in place.
    /// </summary>
    private static partial void BuildAudience(Launcher launcher);

    /// <summary>Where the mascots stand in the lobby: an arc facing the headset player at the origin.</summary>
    public static Vector3 SpawnPoint(int i)
    {
        // The arc is centred between slots 3 and 4, with 0.21 rad between neighbours. Slot 0 gets
        // -0.735 rad and so stands at x = -2.28, z = 2.72; slot 7 is its mirror image at x =
        // +2.28.
        var angle = (i - 3.5f) * 0.21f;
        return new Vector3(MathF.Sin(angle) * 3.4f, 0f, MathF.Cos(angle) * 3.4f + 0.2f);
    }

    /// <summary>
    /// Scenes are registered in the order of this number, and GameContent logs an error when the
    /// registry returns a different index.
    /// </summary>
    [SceneBuilder(SceneName, 1)]
    public static void Build(Scene scene)
    {
        var world = World.Current;
        var boot = world.Get<GameBootOptions>();
        // With no boot options in the world the lobby takes the phone layout, and the network
        // version further down falls back to 1.
        var headset = boot?.Headset ?? false;

        // ---- the session manager (a reloaded lobby's copy removes itself) --------------------------------------
        var survivor = GameManager.Instance;
        var gmObject = new GameObject("GameManager");
        // survivor was read before the new manager was added, so it can only come from an earlier
        // lobby. The fixed view id is claimed only when there is none, because two live views with
        // one id would clash.
        if (survivor == null) gmObject.Add<NetworkView>().ViewID = GameManager.ViewId;
        var gm = gmObject.Add<GameManager>();
        gm.newVRPlug = headset;

        // ---- stage: floor, light, the mascot spawner ------------------------------------------------------------
        var floor = Primitives.Create(PrimitiveType.Plane, "Floor");
        floor.transform.localScale = new Vector3(2f, 1f, 2f);
        floor.tag = "Respawn";
        floor.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("FloorMat") { color = new Color(0.93f, 0.9f, 0.84f, 1f) };
        var stage = Primitives.Create(PrimitiveType.Cylinder, "MascotStage");
        stage.transform.position = new Vector3(0, 0.02f, 3.3f);
        stage.transform.localScale = new Vector3(6.2f, 0.04f, 2.2f);
        stage.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("StageMat") { color = new Color(0.55f, 0.78f, 0.95f, 1f) };
        var sun = new GameObject("Sun");
        var light = sun.Add<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0f);
        new GameObject("gameSetup") { tag = "gameSetup" }.SetActive(true);

        // On a return to the lobby this can be the spawner of the earlier visit and not a new one.
        var spawner = BuildSpawner(headset);

        // ---- music --------------------------------------------------------------------------------------------
        var musicObject = new GameObject("BGMusic");
        musicObject.Add<AudioSource>().playOnAwake = false;
        var music = musicObject.Add<BGMusicManager>();
        gm.musicMan = music;

        // ---- the launcher and its lobby variables ----------------------------------------------------------------
        var launcherObject = new GameObject("Launcher");
        // A constant id gives the launcher's view the same number in each client that builds this
        // scene.
        launcherObject.Add<NetworkView>().ViewID = Launcher.LauncherViewId;
        var launcher = launcherObject.Add<Launcher>();
        launcher.newVRPlug = headset;
        launcher.networkVersion = boot?.NetworkVersion ?? 1;
        launcher.gm = gm;
        // The swing goes 1, -0.8, 0.5 and ends at 0, so whatever is shaken by it settles back
        // where it started.
        launcher.shakeCurve = new Sketchfray.Engine.Tweening.AnimationCurve(
            new(0f, 0f), new(0.25f, 1f), new(0.5f, -0.8f), new(0.75f, 0.5f), new(1f, 0f));
        var vars = new GameObject("GMLauncherVariables").Add<GMLauncherVariables>();
        launcher.gmVars = vars;
        vars.grumboSpawner = spawner;
        gm.vars = vars;

        BuildPhoneUi(launcher, vars, gm, headset);
        var board = BuildHeadsetLobby(launcher, vars, gm, headset);
        // BuildPhoneUi has to run first: it sets mobileLobbyParent, which is taken here as
        // non-null when there is no headset.
        BuildPlayerListing(launcher, vars, gm, headset ? board : launcher.mobileLobbyParent!, headset);

        // The play area: a VR player who walks out of it is brought back over the middle of the lobby.
        var playArea = new GameObject("PlayArea");
        playArea.transform.position = new Vector3(0f, 1.5f, 0.5f);
        var area = playArea.Add<BoxCollider>();
        // Centred at (0, 1.5, 0.5), the box covers x from -2 to 2, y from 0 to 3 and z from -1.5
        // to 2.5. As a trigger it lets the player through.
        area.size = new Vector3(4f, 3f, 4f);
        area.isTrigger = true;
        playArea.Add<RoomHandler>();
        var recentre = WorldCanvas("RecenterCanvas", new Vector3(0f, 1.7f, 1.2f), new Vector2(600, 300), 1000f);
        // This back panel has to remain the first child. Another element inserted before Count
        // would move the countdown away from the position where it is looked up.
        Panel(Stretch(recentre, "Back"), new Color(0.13f, 0.12f, 0.22f, 0.9f), 30f);
        // The countdown is the panel's second child, where the session manager writes it.
        Label(Rect(recentre, "Count", new Vector2(0.5f, 0.35f), new Vector2(560, 120)), "Text", "3!", 90f,
            Accent, new Vector2(0.5f, 0.5f), new Vector2(560, 120), bold: true);
        Label(Rect(recentre, "Caption", new Vector2(0.5f, 0.75f), new Vector2(560, 80)), "Text", "Back to the middle in", 40f,
            new Color(1f, 1f, 1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(560, 80));
        recentre.SetActive(false);
        // The manager that will stay: the survivor if there is one, otherwise the copy made above.
        var session = survivor ?? gm;
        if (session.canvasToMove == null) session.canvasToMove = recentre; // the last lobby's panel went with it

        BuildLobbyRig(scene);
        BuildTutorial(scene, launcher, gm);
        // Keeps a rig already assigned by the steps before. Otherwise it takes one found in the
        // world, and the field stays null when there is none.
        launcher.tempXR ??= world.FindObjectOfType<XRRig>(true)?.gameObject;
        if (headset && world.FindObjectOfType<Camera>(true) == null)
        {
            // Without a rig the headset still sees the lobby from where the player would stand.
            var eye = new GameObject("HeadsetCamera");
            eye.Add<Camera>().fieldOfView = 70f;
            eye.transform.position = new Vector3(0, 1.6f, -0.6f);
            eye.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.12f, 0f);
        }
        // Gets session and not gm, so what it wires up lands on the manager that stays after a
        // reload.
        BuildLobbyExtras(scene, launcher, session, headset);
        BuildJoinPicture(launcher, board, headset);
        BuildPaletteChoice(launcher, board, headset);
        BuildGallery(launcher, headset);
        BuildCabinet(scene, headset);
        BuildAudience(launcher);
    }

    // ---- the mascot spawner -------------------------------------------------------------------------------------

    static GrumboSpawner BuildSpawner(bool headset)
    {
        // An existing spawner is returned untouched: its points are not rebuilt, and its active
        // state is not adapted to the headset flag.
        var existing = GrumboSpawner.pS;
        if (existing != null) return existing;
        var go = new GameObject("GrumboSpawner");
        var slots = Child(go, "SpawnPoints");
        var points = Child(go, "CameraPoints");
        var spawner = go.Add<GrumboSpawner>();
        for (var i = 0; i < AvatarChoose.MascotCount; i++)
        {
            var point = Child(slots, "Spawn" + i);
            point.transform.localPosition = SpawnPoint(i);
            // Every mascot faces the headset player at the origin (its front is -Z).
            var p = SpawnPoint(i);
            // Atan2(x, z) is the yaw that turns +Z away from the origin, which leaves the -Z front
            // looking back at it. For slot 0 at (-2.28, 2.72) that is about -0.70 rad.
            point.transform.localRotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(p.X, p.Z), 0f, 0f);
            point.transform.localScale = new Vector3(1.8f, 1.8f, 1.8f);
            spawner.spawnPoints[i] = point.transform;
            var cam = Child(points, "Camera" + i);
            // The level direction from the origin to the mascot. Slot 0 is 3.55 m out, so its
            // camera, 3.6 m back along this line, ends up about 5 cm behind the origin.
            var toMascot = Vector3.Normalize(new Vector3(p.X, 0, p.Z));
            // Far enough back that the mascot stands between the phone's top bar and its option grid.
            cam.transform.localPosition = p - toMascot * 3.6f + new Vector3(0, 0.55f, 0);
            cam.transform.localRotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(toMascot.X, toMascot.Z), 0.02f, 0f);
            spawner.cameraPoints[i] = cam.transform;
        }
        // A new spawner starts inactive on the phone, so the mascots' stage has to be switched on
        // by other code there.
        go.SetActive(headset);
        return spawner;
    }

    // ---- the phone's screens ------------------------------------------------------------------------------------

    static void BuildPhoneUi(Launcher launcher, GMLauncherVariables vars, GameManager gm, bool headset)
    {
        // The phone's camera looks at the stage until its own mascot is picked.
        var cameraObject = new GameObject("MobileCamera");
        var camera = cameraObject.Add<Camera>();
        camera.fieldOfView = 60f;
        camera.backgroundColor = new Color(0.99f, 0.93f, 0.82f, 1f);
        cameraObject.transform.position = new Vector3(0, 1.7f, -1.2f);
        cameraObject.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.2f, 0f);
        // The camera object exists in both layouts and is merely inactive with a headset, so
        // launcher.mobileCamera is set either way.
        cameraObject.SetActive(!headset);
        launcher.mobileCamera = cameraObject;
        var listener = new GameObject("MobileAudioListener");
        listener.Add<AudioListener>();
        launcher.mobileAudioListener = listener;

        // Join screen.
        var join = ScreenCanvas("MobileUI", 10);
        // The number given to each screen canvas is its layer: join 10, mascot picker 11, host
        // lobby 12, settings 13, pop-ups 50. When several are active, the higher one covers the
        // lower.
        launcher.mobileUIParent = join;
        var page = Stretch(join, "JoinPage");
        Panel(page, new Color(0.99f, 0.93f, 0.82f, 1f), 0f);
        var logo = Label(page, "Logo", "Sketchfray", 64f, Accent, new Vector2(0.5f, 0.86f), new Vector2(500, 90), bold: true);
        launcher.logo = logo.gameObject;
        Label(page, "Tagline", "draw it. guess it. grumbo it.", 22f, Muted, new Vector2(0.5f, 0.79f), new Vector2(500, 40));
        Label(page, "NameCaption", "YOUR NAME", 20f, Ink, new Vector2(0.5f, 0.67f), new Vector2(400, 30), bold: true);
        var name = Input(page, "PlayerNameInput", "Grumbo", new Vector2(0.5f, 0.62f), new Vector2(400, 64), default, 17);
        var nameInput = name.gameObject.Add<PlayerNameInput>();
        nameInput.field = name;
        launcher.playerNameInput = name;
        Label(page, "CodeCaption", "ROOM CODE", 20f, Ink, new Vector2(0.5f, 0.53f), new Vector2(400, 30), bold: true);
        var code = Input(page, "RoomCodeInput", "ABCD", new Vector2(0.5f, 0.475f), new Vector2(400, 80), default, 5);
        code.gameObject.Add<InputRoomField>().launcher = launcher;
        launcher.newRoomInput = code;
        var joinBtn = Button(page, "JoinButton", "JOIN", new Vector2(0.5f, 0.37f), new Vector2(400, 84), default, Accent);
        joinBtn.onClick.AddListener(launcher.MobilePressedJoin);
        launcher.joinBtn = joinBtn;
        // Both launcher fields refer to the same button here, so disabling it through one also
        // affects the other.
        launcher.joinBtnHome = joinBtn;
        var hostBtn = Button(page, "HostButton", "HOST WITH PHONES", new Vector2(0.5f, 0.27f), new Vector2(400, 64), default, Accent2);
        hostBtn.onClick.AddListener(launcher.MobilePressedHost);
        launcher.hostBtn = hostBtn;
        // Offline practice: guess the recorded drawings alone, no room needed.
        var practiceBtn = Button(page, "LocalPlayButton", "PRACTISE ALONE", new Vector2(0.5f, 0.185f), new Vector2(400, 56), default, Ink);
        practiceBtn.onClick.AddListener(launcher.LocalPlay);
        // The status labels start with empty text and keep their places, so a message can appear
        // without shifting the page.
        launcher.joinProgressLabel = Label(page, "JoinProgress", "", 22f, Ink, new Vector2(0.5f, 0.138f), new Vector2(480, 40));
        launcher.msgVersionDiff = Label(page, "VersionDiff", "", 18f, new Color(0.8f, 0.2f, 0.2f, 1f), new Vector2(0.5f, 0.105f), new Vector2(480, 30));
        launcher.grumboVersion = Label(page, "Version", "", 14f, Muted, new Vector2(0.5f, 0.03f), new Vector2(480, 24));
        var tutorial = Label(page, "HowTo", "Type the code shown in the headset.", 18f, Muted, new Vector2(0.5f, 0.075f), new Vector2(480, 30));
        launcher.tutorialObject = tutorial.gameObject;

        // Mascot picker, shown once in the room.
        var pick = ScreenCanvas("AvatarSelection", 11);
        launcher.avatarSelection = pick;
        var top = Rect(pick, "TopBar", new Vector2(0.5f, 1f), new Vector2(540, 150), new Vector2(0, 0));
        Panel(top, new Color(1f, 1f, 1f, 0.94f), 0f);
        var chooserObject = Child(pick, "AvatarChooser");
        var chooser = chooserObject.Add<AvatarChoose>();
        chooser.gameManager = gm;
        chooser.infoText = Label(top, "Info", "Pick an avatar.", 30f, Ink, new Vector2(0.5f, 0.68f), new Vector2(500, 44), bold: true);
        chooser.roomCodeMobileDisplay = Label(top, "RoomCode", "", 22f, Muted, new Vector2(0.5f, 0.3f), new Vector2(500, 36));
        // The chooser, the launcher and the session manager share this one label, so the last
        // writer decides what it shows. roomCodeDisplay below is a separate label.
        launcher.mobileRoomCodeDisplay = chooser.roomCodeMobileDisplay;
        launcher.roomCodeDisplay = Label(pick, "RoomCodeDisplay", "", 18f, Muted, new Vector2(0.5f, 0f), new Vector2(500, 40), new Vector2(0, 334)); // below the mascot's feet
        gm.mobileRoomCodeDisplay = chooser.roomCodeMobileDisplay;
        var grid = Rect(pick, "OptionsGrid", new Vector2(0.5f, 0f), new Vector2(520, 330), new Vector2(0, 12));
        Panel(grid, new Color(1f, 1f, 1f, 0.9f), 24f);
        chooser.optionsGrid = grid;
        var spam = Rect(pick, "SpamLock", new Vector2(0.5f, 0.5f), new Vector2(360, 120));
        Panel(spam, new Color(0.13f, 0.12f, 0.22f, 0.85f), 20f);
        Label(spam, "Caption", "Slow down!", 28f, new Color(1f, 1f, 1f, 1f), new Vector2(0.5f, 0.7f), new Vector2(340, 40), bold: true);
        chooser.displaySpamTimer = Label(spam, "Timer", "5", 34f, Accent, new Vector2(0.5f, 0.3f), new Vector2(340, 44), bold: true);
        // The timer label lies inside this hidden box, so writing its text shows nothing until the
        // box itself is activated.
        spam.SetActive(false);
        var winner = Rect(pick, "LastWinner", new Vector2(0.5f, 1f), new Vector2(300, 40), new Vector2(0, -155));
        var winnerView = winner.Add<LastWinner>();
        winnerView.playersName = Label(winner, "Name", "", 20f, Ink, new Vector2(0.5f, 0.5f), new Vector2(300, 40));
        chooser.lastWinnerObjClient = winnerView;
        winner.SetActive(false);
        vars.avatarChooser = chooser;
        // The same chooser is stored on vars and on gm, so both need updating if it is ever
        // replaced.
        gm.avatarChooser = chooser;
        ArrowPicker(pick, gm);
        // Hidden only after its children are built and wired, so the references above are valid
        // while the screen is off.
        pick.SetActive(false);

        // The phone host's lobby: options and the start button.
        var lobby = ScreenCanvas("MobileLobby", 12);
        launcher.mobileLobbyParent = lobby;
        var bar = Rect(lobby, "HostBar", new Vector2(0.5f, 0f), new Vector2(540, 150), new Vector2(0, 350));
        // The minus button calls RoundsModifier with false and the plus button with true. The
        // returned value label is kept so that the number can be rewritten.
        vars.roundsNum = Counter(bar, "Rounds", "ROUNDS", new Vector2(0.2f, 0.5f), "1", gm.RoundsModifier);
        vars.drawingsNum = Counter(bar, "Drawings", "DRAWINGS", new Vector2(0.8f, 0.5f), "3", gm.DrawingsModifier);
        var start = Button(bar, "StartButton", "START", new Vector2(0.5f, 0.5f), new Vector2(150, 70), default, new Color(0.2f, 0.75f, 0.35f, 1f));
        // The one start button is stored as an object on vars and launcher, and as a button in
        // startBtnHost, which allows showing it and changing its button state separately.
        vars.startButton = start.gameObject;
        launcher.startGame = start.gameObject;
        launcher.startBtnHost = start;
        // The label is a child of the lobby canvas, so it is invisible while that canvas is off,
        // whatever text it holds.
        vars.progressLabel = Label(lobby, "ProgressLabel", "", 22f, new Color(0.85f, 0.2f, 0.2f, 1f), new Vector2(0.5f, 0f), new Vector2(500, 36), new Vector2(0, 500));
        launcher.progressLabel = vars.progressLabel.gameObject;
        gm.progressLabel = vars.progressLabel;
        gm.roundsUI = vars.roundsNum;
        gm.drawingsUI = vars.drawingsNum;
        lobby.SetActive(false);

        // Phone settings panel (the instance not named "VR").
        var settingsCanvas = ScreenCanvas("MobileSettings", 13);
        // The settings object itself stays active (both instances start in every build); only its panel hides.
        var phoneSettings = new GameObject("MobileSettingsPanel").Add<Settings>();
        phoneSettings.gm = gm;
        BuildPhoneSettingsPanel(settingsCanvas, phoneSettings);
        launcher.mobileSettings = settingsCanvas;
        settingsCanvas.SetActive(false);
        // Each of the two screens gets its own gear, because the picker covers the join page.
        foreach (var screen in new[] { page, top })
        {
            var gear = Button(screen, "SettingsButton", "≡", new Vector2(1f, 1f), new Vector2(60, 60), new Vector2(-12, -12), Muted);
            // The new state is worked out from the canvas at the moment of the click, so the gear
            // still works after the panel's own CLOSE button has hidden it.
            gear.onClick.AddListener(() => settingsCanvas.SetActive(!settingsCanvas.activeSelf));
        }

        // Pop-ups go above everything and stay visible whichever panel is shown.
        var popups = ScreenCanvas("Popups", 50);
        // The launcher and the session manager get the same canvas, so pop-ups from either end up
        // on the top layer.
        launcher.popupParent = popups;
        gm.uiCanvas = popups;
    }

    /// <summary>The phone's settings: four volume sliders, mute-others, leave and close; in a match, leave is the pause menu's way back.</summary>
    internal static void BuildPhoneSettingsPanel(GameObject canvas, Settings settings, PauseMenu? pause = null)
    {
        var shade = Stretch(canvas, "Shade");
        Panel(shade, new Color(0.13f, 0.12f, 0.22f, 0.55f), 0f);
        var card = Rect(canvas, "Card", new Vector2(0.5f, 0.5f), new Vector2(480, 620));
        Panel(card, Paper, 28f).shadow = 8f;
        Label(card, "Title", "SETTINGS", 34f, Ink, new Vector2(0.5f, 0.93f), new Vector2(440, 50), bold: true);
        // These strings also name the volume rows of the VR panel, so keep the two lists alike.
        // Entry i here, caption i and case i of the switch below belong together and must stay in
        // the same order.
        string[] selectors = ["MasterVolume", "BackgroundMusic", "SpecialEffectsVol", "VoiceVolume"];
        string[] captions = ["Master", "Music", "Effects", "Voices"];
        for (var i = 0; i < selectors.Length; i++)
        {
            // The rows stand at 0.8, 0.67, 0.54 and 0.41 of the card's height. A step of 0.13 ×
            // 620 is about 81 pixels, which leaves some 11 between rows that are 70 high.
            var y = 0.8f - i * 0.13f;
            var row = Rect(card, selectors[i], new Vector2(0.5f, y), new Vector2(440, 70));
            Label(row, "Caption", captions[i], 22f, Muted, new Vector2(0.15f, 0.5f), new Vector2(130, 40), align: TextAlignment.Left);
            var percent = Label(row, "Percent", "100%", 22f, Ink, new Vector2(0.92f, 0.5f), new Vector2(80, 40), align: TextAlignment.Right, bold: true);
            var slider = Ui.Slider(RectTransform.Of(row), "Slider", 0f, 1f, 1f);
            RectTransform.Of(slider.gameObject).Place(new Vector2(0.52f, 0.5f), new Vector2(180, 28));
            var control = slider.gameObject.Add<VolumeMobile>();
            control.slider = slider;
            control.sets = settings;
            control.volText = percent;
            // Settings has a separate pair of fields for each volume, so the index selects the
            // pair. Row 3 takes the default branch, and so would a fifth row, overwriting the
            // voice pair.
            switch (i)
            {
                case 0: settings.sliderMaster = slider; settings.volMasterText = percent; break;
                case 1: settings.sliderMusic = slider; settings.bgText = percent; break;
                case 2: settings.sliderEffects = slider; settings.seText = percent; break;
                default: settings.sliderVoice = slider; settings.voiceText = percent; break;
            }
        }
        var mute = Ui.Toggle(RectTransform.Of(card), "MuteOthers", "Mute the other players", false, null, 22f);
        RectTransform.Of(mute.gameObject).Place(new Vector2(0.5f, 0.27f), new Vector2(380, 44));
        // Unlike the copies on the rows, this one is given no slider, settings or text, so its
        // code cannot count on those fields.
        mute.gameObject.Add<VolumeMobile>();
        var leave = Button(card, "LeaveButton", "LEAVE ROOM", new Vector2(0.5f, 0.15f), new Vector2(300, 56), default, new Color(0.86f, 0.25f, 0.25f, 1f));
        // Without a pause menu, the leave button carries a BackButton component of its own, and
        // that component's BackDisconnect handles the click.
        if (pause != null) leave.onClick.AddListener(pause.BackToLobby);
        else leave.onClick.AddListener(leave.gameObject.Add<BackButton>().BackDisconnect);
        var close = Button(card, "CloseButton", "CLOSE", new Vector2(0.5f, 0.05f), new Vector2(200, 48), default, Muted);
        // Only hides the canvas. In the lobby the Settings component sits on another object and
        // goes on running.
        close.onClick.AddListener(() => canvas.SetActive(false));
    }

    /// <summary>
    /// Builds a caption, a value and two buttons and returns the value label. A click only reports
    /// its direction through change and does not touch the label, so the receiver has to write the
    /// new number.
    /// </summary>
    static TextLabel Counter(GameObject parent, string name, string caption, Vector2 anchor, string value, Action<bool> change)
    {
        var box = Rect(parent, name, anchor, new Vector2(170, 130));
        Label(box, "Caption", caption, 16f, Muted, new Vector2(0.5f, 0.85f), new Vector2(170, 24), bold: true);
        var label = Label(box, "Value", value, 40f, Ink, new Vector2(0.5f, 0.45f), new Vector2(70, 60), bold: true);
        Button(box, "Minus", "-", new Vector2(0.12f, 0.45f), new Vector2(44, 44), default, Muted).onClick.AddListener(() => change(false));
        Button(box, "Plus", "+", new Vector2(0.88f, 0.45f), new Vector2(44, 44), default, Muted).onClick.AddListener(() => change(true));
        return label;
    }

    // ---- the headset's lobby ------------------------------------------------------------------------------------

    /// <summary>The list of players: on the headset's board, or in the phone host's lobby.</summary>
    static void BuildPlayerListing(Launcher launcher, GMLauncherVariables vars, GameManager gm, GameObject parent, bool headset)
    {
        // On the headset the list is parked 2000 pixels below the centre of a board 820 pixels
        // high, so it lies outside the visible face. On the phone it hangs below the top edge of
        // the host's lobby.
        var listing = headset
            ? Rect(parent, "PlayerListing", new Vector2(0.5f, 0.5f), new Vector2(10, 10), new Vector2(0, -2000))
            : Rect(parent, "PlayerListing", new Vector2(0.5f, 1f), new Vector2(240, 200), new Vector2(0, -290));
        var list = listing.Add<DisplayCurrPlayers>();
        // The listing object is its own container: the component, the layout group and the join
        // sound all sit on it.
        list.PlayerListing = listing;
        list.aS = listing.Add<AudioSource>();
        list.aS.playOnAwake = false;
        list.aS.clip = GameSounds.Join;
        listing.Add<VerticalLayoutGroup>();
        // Three holders get the same object, so activating it through one of them shows it for
        // all.
        vars.playerListing = listing;
        launcher.ListingOfPlayers = listing;
        gm.displayPlayers = listing;
        listing.SetActive(false);
    }

    /// <summary>
    /// Returns the room canvas and not the board above it. The whole layout is also built on the
    /// phone and switched off at the end, so the references stored on launcher and vars exist in
    /// both cases.
    /// </summary>
    static GameObject BuildHeadsetLobby(Launcher launcher, GMLauncherVariables vars, GameManager gm, bool headset)
    {
        var board = new GameObject("RoomBoard");
        board.transform.position = new Vector3(0, 2.0f, 1.9f);
        // At 1000 pixels per metre the canvas measures 1.5 × 0.82 m. The other world canvases here
        // use the same ratio.
        var canvas = WorldCanvas("RoomCanvas", Vector3.Zero, new Vector2(1500, 820), 1000f, board.transform);
        // An opaque face of its own: the canvas is the board, so no mesh sits behind its text.
        var face = Panel(Stretch(canvas, "Face"), new Color(1f, 0.98f, 0.94f, 1f), 40f);
        face.outlineWidth = 12f;
        face.outlineColor = Accent;
        Label(canvas, "Title", "SKETCHFRAY", 110f, Accent, new Vector2(0.5f, 0.85f), new Vector2(1400, 140), bold: true);
        var codeCaption = Label(canvas, "CodeCaption", "ROOM CODE", 60f, Muted, new Vector2(0.5f, 0.62f), new Vector2(1200, 80), bold: true);
        launcher.roomCodeDisplayVR = Label(canvas, "RoomCodeVR", "", 230f, Ink, new Vector2(0.5f, 0.4f), new Vector2(1400, 260), bold: true);
        launcher.roomCodeDisplayVR.gameObject.SetActive(false);
        var counter = Label(canvas, "PlayerCount", "0/5 \n grumboes", 56f, Accent2, new Vector2(0.5f, 0.12f), new Vector2(1400, 140));
        launcher.topMidDisplay = counter.gameObject;
        codeCaption.gameObject.SetActive(true);

        // The control panel: create-room button, and the start-match button that appears in the room.
        var panel = new GameObject("ControlPanel");
        panel.transform.position = new Vector3(0, 1.0f, 0.75f);
        panel.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.5f, 0f);
        launcher.controlPanel = panel;
        var createHolder = new GameObject("CreateRoomHolder");
        // The start button's holder uses this same position, so the two buttons take turns and
        // should not be active together.
        createHolder.transform.position = new Vector3(0.5f, 1.05f, 0.9f);
        var create = PushButton(createHolder, "CreateRoomButton", "CREATE ROOM", new Color(0.98f, 0.45f, 0.25f, 1f), startMatch: false, gm, launcher);
        launcher.createRoomVR = create.gameObject;
        var startHolder = new GameObject("StartHolder");
        startHolder.transform.position = new Vector3(0.5f, 1.05f, 0.9f);
        var startVr = PushButton(startHolder, "StartMatchButton", "START", new Color(0.2f, 0.75f, 0.35f, 1f), startMatch: true, gm, launcher);
        // The launcher gets the button's object and not its holder, so the holder stays active
        // while the button is shown or hidden.
        launcher.startGameVR = startVr.gameObject;
        startVr.gameObject.SetActive(false);

        // Match options beside the board: rounds and drawings counters, the timer, the categories.
        var options = WorldCanvas("OptionsCanvas", new Vector3(1.25f, 1.35f, 1.3f), new Vector2(700, 600), 1000f);
        options.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0f, 0f);
        var optionsBack = Stretch(options, "Back");
        Panel(optionsBack, new Color(1f, 1f, 1f, 0.92f), 30f);
        Label(options, "Heading", "MATCH", 56f, Ink, new Vector2(0.5f, 0.9f), new Vector2(650, 70), bold: true);
        // The heights 0.7, 0.5 and 0.3 are repeated where the touch cubes are placed below. Moving
        // a row means changing both, or the cubes no longer line up with their value.
        var rounds = OptionRow(options, "Rounds", "Rounds", 0.7f, "1");
        var drawings = OptionRow(options, "Drawings", "Drawings", 0.5f, "3");
        var timerRow = OptionRow(options, "Timer", "Time", 0.3f, "90s");
        var timer = timerRow.gameObject.Add<TimerChooser>();
        timer.timerOptionText = timerRow;
        // The touch cubes sit on an unscaled twin of the canvas (the canvas itself is scaled to metres per pixel).
        var controls = new GameObject("OptionsControls");
        controls.transform.position = options.transform.position;
        controls.transform.rotation = options.transform.rotation;
        foreach (var (row, label, y) in new[] { (rounds, "Rounds", 0.7f), (drawings, "Drawings", 0.5f) })
        {
            var group = LobbyUi.Child(controls, label); // the arrows tell rounds from drawings by this name
            foreach (var sign in new[] { "Minus", "Plus" })
            {
                // For the rounds row the minus cube lands at (-0.03, 0.12, -0.04): (0.7 - 0.5) ×
                // 0.6 m is 12 cm above the middle. The plus cube is at x = 0.27, with the value
                // between them at about x = 0.13.
                var cube = TouchCube(group, sign, RowPoint(y, sign));
                cube.Add<RDCanvasController>().value = row;
            }
        }
        foreach (var sign in new[] { "Minus", "Plus" })
        {
            var cube = TouchCube(controls, sign, RowPoint(0.3f, sign));
            // The direction of the timer is carried by the component type, not by a flag or the
            // cube's name, so minus and plus need different components.
            if (sign == "Minus") cube.Add<TimerMinusChooser>().timerChooseManager = timer;
            else cube.Add<TimerPlusChooser>().timerChooseManager = timer;
        }
        CategoryRow(options, controls, gm);
        // The controls are not children of the options canvas, so switching that canvas off at the
        // end of the method would leave the cubes standing.
        if (!headset) controls.SetActive(false);
        // The headset panel mirrors the match's own counters; the phone host's bar stays bound as roundsUI/drawingsUI.
        // Back from a match, the session manager that survived holds the options; this scene's copy will destroy itself.
        foreach (var session in new[] { gm, GameManager.Instance })
        {
            // Instance can be null, or it can be gm itself. In the second case the same values are
            // just written twice.
            if (session == null) continue;
            session.roundsUIMobile = headset ? rounds : null;
            session.drawingsUIMobile = headset ? drawings : null;
        }
        // The literals "1" and "3" in the rows are only starting text. The numbers come from the
        // manager that holds the options, so a returning player sees the earlier choice.
        var live = GameManager.Instance ?? gm;
        rounds.text = live.roundNum.ToString();
        drawings.text = live.drawingNum.ToString();

        // The VR settings panel (the instance named "VR") with its volume buttons.
        var settingsBoard = new GameObject("VRSettingsBoard");
        // Far enough left that the mascot on the stage's left keeps its name tag in view.
        settingsBoard.transform.position = new Vector3(-1.3f, 1.35f, 1.3f);
        settingsBoard.transform.rotation = Quaternion.CreateFromYawPitchRoll(-0.6f, 0f, 0f);
        var vrSettingsObject = new GameObject(Settings.VrInstanceName);
        var vrSettings = vrSettingsObject.Add<Settings>();
        vrSettings.gm = gm;
        var settingsCanvas = WorldCanvas("SettingsCanvas", Vector3.Zero, new Vector2(700, 600), 1000f, settingsBoard.transform);
        Panel(Stretch(settingsCanvas, "Back"), new Color(1f, 1f, 1f, 0.92f), 30f);
        Label(settingsCanvas, "Heading", "VOLUME", 56f, Ink, new Vector2(0.5f, 0.9f), new Vector2(650, 70), bold: true);
        string[] volumes = ["MasterVolume", "BackgroundMusic", "SpecialEffectsVol", "VoiceVolume"];
        string[] captions = ["Master", "Music", "Effects", "Voices"];
        for (var v = 0; v < volumes.Length; v++)
        {
            // The rows stand at 0.72, 0.54, 0.36 and 0.18. On a panel 0.6 m high the step is 10.8
            // cm, so cubes of 5 cm leave nearly 6 cm between rows and a hand is less likely to
            // touch two.
            var y = 0.72f - v * 0.18f;
            var readout = OptionRow(settingsCanvas, volumes[v] + "Row", captions[v], y, "100 %");
            if (v == 0) vrSettings.volMasterText = readout;
            else if (v == 1) vrSettings.bgText = readout;
            else if (v == 2) vrSettings.seText = readout;
            else vrSettings.voiceText = readout;
            // The cubes are called Minus and Plus in each row, so it is this parent's name that
            // tells the volumes apart.
            var selector = new GameObject(volumes[v]);
            // Parented to the unscaled board and not to the scaled canvas, so the metres from
            // RowPoint apply as they are.
            selector.transform.SetParent(settingsBoard.transform, false);
            VolumeVR? previous = null;
            foreach (var sign in new[] { "Minus", "Plus" })
            {
                var cube = TouchCube(selector, sign, RowPoint(y, sign));
                // The button's own mesh only shows while it is pressed; this face shows where to touch.
                var touchFace = Primitives.Create(PrimitiveType.Cube, "Face");
                touchFace.transform.SetParent(cube.transform, false);
                // These values are multiplied by the cube's scale: the face is 4 cm square and 1.5
                // cm deep, and its centre lies 1.8 cm behind the cube's, towards the panel.
                touchFace.transform.localScale = new Vector3(0.8f, 0.8f, 0.5f);
                touchFace.transform.localPosition = new Vector3(0f, 0f, 0.6f);
                touchFace.GetComponent<MeshRenderer>()!.sharedMaterial = cube.GetComponent<MeshRenderer>()!.sharedMaterial;
                // The face is only for show. Its collider is off so that touches are taken by the
                // cube's own trigger.
                if (touchFace.GetComponent<Collider>() is { } faceCollider) faceCollider.enabled = false;
                var button = cube.Add<VolumeVR>();
                button.settings = vrSettings;
                button.volText = readout;
                button.aS = cube.Add<AudioSource>();
                button.aS.playOnAwake = false;
                // On the first pass previous is null and nothing is linked. On the second pass the
                // plus button exists as well, and the two are joined in both directions.
                if (previous != null) { previous.otherButton = button; button.otherButton = previous; }
                previous = button;
            }
        }
        var quit = Child(settingsBoard, "QuitPanel");
        quit.transform.localPosition = new Vector3(0f, -0.38f, -0.04f);
        // The centres are 24 cm apart and each slab is 20 cm wide, which leaves a gap of 4 cm
        // between quitting and leaving.
        var quitButton = QuitButton(quit, "QuitButton", "QUIT", new Vector3(-0.12f, 0, 0), quitToMenu: false);
        var leaveButton = QuitButton(quit, "LeaveButton", "LEAVE", new Vector3(0.12f, 0, 0), quitToMenu: true);
        // Each button knows the other, which is possible only after both have been built.
        quitButton.otherBtn = leaveButton;
        leaveButton.otherBtn = quitButton;
        launcher.quitSets = quit;
        launcher.muteSets = Child(settingsBoard, "MutePanel");
        vrSettings.grumboVersion = Label(settingsCanvas, "Version", "", 24f, Muted, new Vector2(0.5f, 0.04f), new Vector2(650, 30));
        LeftHandRow(settingsBoard, vrSettings);
        SketchfraySceneBuilder.PostProcessing(World.Current);
        // On the phone the field is null, so users of settingsPanel have to check it.
        gm.settingsPanel = headset ? settingsBoard : null;
        if (!headset)
        {
            board.SetActive(false);
            panel.SetActive(false);
            createHolder.SetActive(false);
            startHolder.SetActive(false);
            options.SetActive(false);
            settingsBoard.SetActive(false);
        }
        return canvas;
    }

    /// <summary>
    /// Builds a caption at the left and a value at the right and returns only the value. y is a
    /// fraction of the canvas height, with 0 at the bottom and 1 at the top.
    /// </summary>
    static TextLabel OptionRow(GameObject canvas, string name, string caption, float y, string value)
    {
        Label(canvas, name + "Caption", caption, 44f, Muted, new Vector2(0.25f, y), new Vector2(300, 60), align: TextAlignment.Left);
        var label = Label(canvas, name, value, 52f, Ink, new Vector2(0.68f, y), new Vector2(200, 60), bold: true);
        return label;
    }

    /// <summary>Where a row's minus or plus cube sits on a 0.7 × 0.6 m panel: either side of the row's value.</summary>
    static Vector3 RowPoint(float rowY, string sign) =>
        new((sign == "Minus" ? -0.03f : 0.27f), (rowY - 0.5f) * 0.6f, -0.04f);

    /// <summary>A small cube beside an option's value that a hand presses by touching it.</summary>
    static GameObject TouchCube(GameObject parent, string name, Vector3 localPosition)
    {
        var cube = Primitives.Create(PrimitiveType.Cube, name);
        cube.transform.SetParent(parent.transform, false);
        cube.transform.localScale = new Vector3(0.05f, 0.05f, 0.03f);
        cube.transform.localPosition = localPosition;
        // The name decides the look: "Minus" gives red with a minus sign, and any other name gives
        // green with a plus.
        cube.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(name + "Mat")
            { color = name == "Minus" ? new Color(0.9f, 0.35f, 0.3f, 1f) : new Color(0.3f, 0.75f, 0.4f, 1f) };
        var collider = cube.GetComponent<Collider>();
        // A trigger lets a hand pass into the cube and reports the touch without pushing back.
        if (collider != null) collider.isTrigger = true;
        cube.Add<XRSimpleInteractable>();
        // A bare red or green block does not say which way it turns the value: the sign on its face does.
        var sign = WorldCanvas(name + "Sign", localPosition + new Vector3(0f, 0f, -0.017f), new Vector2(50, 50), 1000f, parent.transform);
        // The sign hangs on the cube's parent, because the cube's uneven scale would distort it.
        // Its z offset of -0.017 puts it 2 mm in front of the face, which lies at -0.015.
        Label(sign, "Mark", name == "Minus" ? "\u2212" : "+", 48f, new Color(1f, 1f, 1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(50, 50), bold: true);
        return cube;
    }

    /// <summary>A quit or leave button of the VR panel: a labelled slab with a hint that appears on hover.</summary>
    static QuitSets QuitButton(GameObject parent, string name, string caption, Vector3 at, bool quitToMenu)
    {
        var root = Child(parent, name);
        root.transform.localPosition = at;
        var slab = Primitives.Create(PrimitiveType.Cube, "Plane");
        // Only the slab is stretched. The root keeps a scale of 1, so the collider size and the
        // two canvases can be given in metres.
        slab.transform.SetParent(root.transform, false);
        slab.transform.localScale = new Vector3(0.2f, 0.07f, 0.03f);
        var def = new Material(name + "Def") { color = quitToMenu ? new Color(0.98f, 0.6f, 0.2f, 1f) : new Color(0.86f, 0.25f, 0.25f, 1f) };
        slab.GetComponent<MeshRenderer>()!.sharedMaterial = def;
        var label = WorldCanvas("Label", new Vector3(0, 0, -0.017f), new Vector2(200, 70), 1000f, root.transform);
        Label(label, "Caption", caption, 40f, new Color(1f, 1f, 1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(200, 70), bold: true);
        var hint = WorldCanvas("Hint", new Vector3(0, 0.08f, -0.02f), new Vector2(260, 50), 1000f, root.transform);
        Panel(Stretch(hint, "Back"), new Color(0.13f, 0.12f, 0.22f, 0.9f), 20f);
        Label(hint, "Text", "Push Trigger", 28f, new Color(1f, 1f, 1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(250, 46));
        var collider = root.Add<BoxCollider>();
        // Twice as deep as the 3 cm slab, so a hand is noticed 1.5 cm before it reaches the
        // surface.
        collider.size = new Vector3(0.2f, 0.07f, 0.06f);
        collider.isTrigger = true;
        root.Add<XRSimpleInteractable>();
        var quit = root.Add<QuitSets>();
        quit.quitToMenu = quitToMenu;
        quit.imgObj = hint;
        quit.def = def;
        // Moves each channel 35 % of the way to white. The orange of the leave button, (0.98, 0.6,
        // 0.2), becomes about (0.99, 0.74, 0.48).
        quit.highlight = new Material(name + "Hi") { color = Color.Lerp(def.color, new Color(1f, 1f, 1f, 1f), 0.35f) };
        // All three highlight fields share one material, so changing its colour later changes each
        // of them.
        quit.highlightLetter = quit.highlight;
        quit.highlightRoots = quit.highlight;
        return quit;
    }

    /// <summary>A round push button on a post, labelled, pressed by a hand or the interaction toolkit.</summary>
    static VRStartButton PushButton(GameObject holder, string name, string caption, Color color, bool startMatch, GameManager gm, Launcher launcher)
    {
        var root = LobbyUi.Child(holder, name);
        var post = Primitives.Create(PrimitiveType.Cylinder, "Cylinder");
        post.transform.SetParent(root.transform, false);
        post.transform.localScale = new Vector3(0.12f, 0.45f, 0.12f);
        post.transform.localPosition = new Vector3(0, -0.5f, 0);
        var cap = Primitives.Create(PrimitiveType.Cylinder, "Button");
        cap.transform.SetParent(root.transform, false);
        cap.transform.localScale = new Vector3(0.22f, 0.04f, 0.22f);
        var def = new Material(name + "Def") { color = color };
        // At this point only the post and the cap exist below the root, so the loop colours just
        // those two. Children that need a material of their own have to be added after it.
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true)) r.sharedMaterial = def;
        var label = WorldCanvas("Label", new Vector3(0, 0.13f, 0), new Vector2(520, 96), 1000f, root.transform);
        Panel(Stretch(label, "Back"), color, 48f);
        Label(label, "Caption", caption, 60f, new Color(1f, 1f, 1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(500, 80), bold: true);
        var msg = WorldCanvas("Message", new Vector3(0, 0.3f, 0), new Vector2(900, 200), 1000f, root.transform);
        Panel(Stretch(msg, "Back"), new Color(0.13f, 0.12f, 0.22f, 0.9f), 24f);
        var msgText = Label(msg, "Text", "", 44f, new Color(1f, 1f, 1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(860, 180));
        // The message panel starts hidden. The button gets both the panel and its text, since
        // filling the text alone would not make it visible.
        msg.SetActive(false);
        var collider = root.Add<SphereCollider>();
        // Reaches 15 cm from the cap's centre, past the edge of a cap 22 cm wide, so a hand that
        // comes close already counts.
        collider.radius = 0.15f;
        collider.isTrigger = true;
        root.Add<XRSimpleInteractable>();
        var button = root.Add<VRStartButton>();
        // Both push buttons run the same component, and this flag is what separates starting the
        // match from creating a room.
        button.startBool = startMatch;
        button.msgError = msg;
        button.msgText = msgText;
        button.def = def;
        button.highlight = new Material(name + "Hi") { color = Color.Lerp(color, new Color(1f, 1f, 1f, 1f), 0.35f) };
        button.highlightLetter = button.highlight;
        // Unlike the quit buttons, this one has a separate yellow for the roots and a red for
        // errors, so a refused press can look different from a hover.
        button.highlightRoots = new Material(name + "Roots") { color = new Color(1f, 0.85f, 0.3f, 1f) };
        button.highlightErrRoots = new Material(name + "Err") { color = new Color(0.9f, 0.2f, 0.2f, 1f) };
        button.gm = gm;
        button.launch = launcher;
        return button;
    }

    // ---- templates ----------------------------------------------------------------------------------------------

    [TemplateSource]
    public static void RegisterLobbyTemplates(World world)
    {
        // Registered under a plain string, so code that instantiates the pop-up has to use exactly
        // this name.
        world.Templates.Register("Popup", root =>
        {
            // Anchored to the middle of the parent's top edge and moved 100 pixels down, so it
            // needs a canvas as its parent.
            RectTransform.Of(root).Place(new Vector2(0.5f, 1f), new Vector2(500, 90), new Vector2(0, -100));
            var back = root.Add<Image>();
            back.color = new Color(0.13f, 0.12f, 0.22f, 0.92f);
            back.cornerRadius = 20f;
            var text = Label(root, "Text", "", 22f, new Color(1f, 1f, 1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(470, 80));
            text.richText = false; // pop-ups carry room codes and names: no tags from outside
            var message = root.Add<PopupMessage>();
            message.text = text;
            message.background = back;
        });
        world.Templates.Register("Mobile", root =>
        {
            root.Add<NetworkView>();
            root.Add<AudioSource>().playOnAwake = false;
            // Added last, so the network view and the audio source are already on the object when
            // the player component arrives.
            root.Add<PlayerManager>();
        });
        world.Templates.Register("Puff", root =>
        {
            var particles = root.Add<ParticleSystem>();
            particles.startColor = new Color(1f, 1f, 1f, 0.8f);
            particles.startSize = 0.05f;
            var sound = root.Add<AudioSource>();
            // The puff is silent on its own: the clip is assigned, but playback has to be started
            // by other code.
            sound.playOnAwake = false;
            sound.clip = GameSounds.Puff;
        });
    }
}
