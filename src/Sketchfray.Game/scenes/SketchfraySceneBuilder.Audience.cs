using Sketchfray.Engine.Core;
using Sketchfray.Game.Mobile;
using Sketchfray.Game.Round;

namespace Sketchfray.Game.Scenes;

public static partial class SketchfraySceneBuilder
{
    /// <summary>The audience window's game view: no player controls, a slowly orbiting camera, the scores beside.</summary>
    private static partial void BuildAudience(Scene scene, VariableHolder vars)
    {
        var world = World.Current;
        if (!Vornix.XR.MiniGames.AudienceView.IsAudience(world)) return;
        var view = AudienceScreens.Build(world, withScores: true);
        var orbit = vars.mobileCamera?.GetComponent<OrbitCam>();
        view.orbit = orbit;
        view.hidden = [vars.inputField, vars.powerUpsBtn, vars.emoteBtn, vars.readyBtn, orbit?.gestures, world.FindByName("TalkButton")];
    }
}
