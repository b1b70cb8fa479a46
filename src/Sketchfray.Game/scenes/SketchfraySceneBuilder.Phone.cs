using Sketchfray.Engine.Core;
using Sketchfray.Game.Mobile;
using Sketchfray.Game.Round;

namespace Sketchfray.Game.Scenes;

// The phone's own additions to the game scene: flat sound without a headset.
public static partial class SketchfraySceneBuilder
{
    private static partial void BuildPhoneExtras(Transform mobileUI, VariableHolder vars)
    {
        // Checks for an XR device itself, so it sits in both builds and only a phone flattens its sounds.
        mobileUI.gameObject.Add<MobileMakeMono>();
    }
}
