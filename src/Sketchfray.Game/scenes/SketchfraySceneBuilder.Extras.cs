using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Game.Round;

namespace Sketchfray.Game.Scenes;

/// <summary>The game scene's voice piece: the phone's push-to-talk button.</summary>
public static partial class SketchfraySceneBuilder
{
    private static partial void BuildVoiceExtras(Scene scene, VariableHolder vars)
    {
        var headset = Vornix.XR.MiniGames.GameManager.Instance?.newVRPlug ?? World.Current.Get<GameBootOptions>()?.Headset ?? false;
        if (headset || vars.mobileUI == null) return;
        // Top, in the gap between the round status and the timer: the lower corners hold the emote and powerup panels.
        LauncherSceneBuilder.TalkButton(vars.mobileUI, new Vector2(RoundNoticeRight + 12f, 977), 80f); // beside the timer, clear of the round notice
    }
}
