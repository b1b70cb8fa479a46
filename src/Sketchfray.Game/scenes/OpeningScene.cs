using Sketchfray.Engine.Core;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scenes;

/// <summary>The app's first scene: it holds the loader that opens the lobby.</summary>
public static class OpeningSceneBuilder
{
    public const string SceneName = "MobileOpeningScene";

    [SceneBuilder(SceneName, 0)]
    public static void Build(Scene scene)
    {
        var loader = new GameObject("LaunchLauncher");
        var launch = loader.Add<LaunchLauncher>();
        launch.newVRPlug = World.Current.Get<GameBootOptions>()?.Headset ?? false;
    }
}
