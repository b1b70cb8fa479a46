using System.Numerics;
using Sketchfray.Engine.Core;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scenes;

// The headset's volume, mute and quit board in the game: the phone reaches the same through its pause menu.
public static partial class SketchfraySceneBuilder
{
    /// <summary>Right of the artist and low, below the clock and clear of the whiteboard, turned to face the artist.</summary>
    public static readonly Vector3 HeadsetSettingsAt = new(1.35f, 1.15f, 0.55f);

    static void BuildHeadsetSettings(GameManager? gm)
    {
        var headset = gm?.newVRPlug ?? World.Current.Get<GameBootOptions>()?.Headset ?? false;
        if (!headset || gm == null) return;
        var board = new GameObject("VRSettingsBoard");
        board.transform.position = HeadsetSettingsAt;
        board.transform.rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(HeadsetSettingsAt.X, HeadsetSettingsAt.Z), 0f, 0f);
        LauncherSceneBuilder.GameSettingsBoard(board, gm);
    }
}
