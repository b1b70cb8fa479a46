using Sketchfray.Engine.Core;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scenes;

/// <summary>The lobby scene "Launcher": the connection manager, the session manager, the pickers and panels.</summary>
public static partial class LauncherSceneBuilder
{
    public const string SceneName = "Launcher";

    /// <summary>The VR rig of the lobby (the temporary headset rig), built by the drawing side.</summary>
    static partial void BuildLobbyRig(Scene scene);

    [SceneBuilder(SceneName, 1)]
    public static void Build(Scene scene)
    {
        var gmObject = new GameObject("GameManager");
        gmObject.Add<GameManager>();
        BuildLobbyRig(scene);
    }
}
