/*
 * Assembles the headset's settings board from touchable cubes and a world-space canvas.
 * VrSettingsBoard creates one Settings component and hands it the readout label of each volume
 * row, while the row's two cubes get that same label and the same Settings, so they work on one
 * shared text. GameSettingsBoard calls it first and then adds the mute toggles to the same board.
 * The canvas and quit panel are returned beside the settings so a caller can go on placing or
 * hiding them.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Scenes.LobbyUi;

namespace Sketchfray.Game.Scenes;

// The headset's settings board, the same in the lobby and in the game: the "VR" settings instance, a volume
// row per channel, and the quit and leave buttons under it.
public static partial class LauncherSceneBuilder
{
    internal static (Settings Settings, GameObject Canvas, GameObject QuitPanel) VrSettingsBoard(GameObject settingsBoard, GameManager gm)
    {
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
            // Rows step down by 0.18 of the canvas height: 0.72, 0.54, 0.36 and 0.18. The same y
            // goes to RowPoint for the cubes, so a change here affects both captions and cubes.
            var y = 0.72f - v * 0.18f;
            var readout = OptionRow(settingsCanvas, volumes[v] + "Row", captions[v], y, "100 %");
            // The row's index decides which field gets the readout, so the order of both arrays
            // must match this chain. The last branch takes any index from 3 up: a fifth row would
            // overwrite voiceText.
            if (v == 0) vrSettings.volMasterText = readout;
            else if (v == 1) vrSettings.bgText = readout;
            else if (v == 2) vrSettings.seText = readout;
            else vrSettings.voiceText = readout;
            var selector = new GameObject(volumes[v]);
            selector.transform.SetParent(settingsBoard.transform, false);
            VolumeVR? previous = null;
            foreach (var sign in new[] { "Minus", "Plus" })
            {
                var cube = TouchCube(selector, sign, RowPoint(y, sign));
                // The button's own mesh only shows while it is pressed; this face shows where to touch.
                var touchFace = Primitives.Create(PrimitiveType.Cube, "Face");
                touchFace.transform.SetParent(cube.transform, false);
                touchFace.transform.localScale = new Vector3(0.8f, 0.8f, 0.5f);
                touchFace.transform.localPosition = new Vector3(0f, 0f, 0.6f);
                touchFace.GetComponent<MeshRenderer>()!.sharedMaterial = cube.GetComponent<MeshRenderer>()!.sharedMaterial;
                // The face is for show: with its collider on, it would stand in front of the
                // button as a second thing to touch.
                if (touchFace.GetComponent<Collider>() is { } faceCollider) faceCollider.enabled = false;
                var button = cube.Add<VolumeVR>();
                button.settings = vrSettings;
                button.volText = readout;
                button.aS = cube.Add<AudioSource>();
                button.aS.playOnAwake = false;
                // Minus comes first and finds no partner; on the Plus pass the two are linked both
                // ways. previous is declared inside the row loop, so a pair never spans two rows.
                if (previous != null) { previous.otherButton = button; button.otherButton = previous; }
                previous = button;
            }
        }
        var quit = Child(settingsBoard, "QuitPanel");
        quit.transform.localPosition = new Vector3(0f, -0.38f, -0.04f);
        var quitButton = QuitButton(quit, "QuitButton", "QUIT", new Vector3(-0.12f, 0, 0), quitToMenu: false);
        var leaveButton = QuitButton(quit, "LeaveButton", "LEAVE", new Vector3(0.12f, 0, 0), quitToMenu: true);
        quitButton.otherBtn = leaveButton;
        leaveButton.otherBtn = quitButton;
        return (vrSettings, settingsCanvas, quit);
    }

    /// <summary>The game scene's copy of the board, with the voice toggles under it (the lobby adds its own with the share button).</summary>
    internal static Settings GameSettingsBoard(GameObject settingsBoard, GameManager gm)
    {
        var (settings, _, _) = VrSettingsBoard(settingsBoard, gm);
        var mute = Child(settingsBoard, "MutePanel");
        MuteToggle(mute, "MuteSelf", "MUTE ME", self: true, new Vector3(-0.12f, -0.5f, -0.04f));
        MuteToggle(mute, "MuteOthers", "MUTE OTHERS", self: false, new Vector3(0.12f, -0.5f, -0.04f));
        return settings;
    }
}
