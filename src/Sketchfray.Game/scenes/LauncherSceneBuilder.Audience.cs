using Sketchfray.Engine.Core;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scenes;

public static partial class LauncherSceneBuilder
{
    /// <summary>The audience window in the lobby: the room line only; the mascot picker and lobby controls stay hidden.</summary>
    private static partial void BuildAudience(Launcher launcher)
    {
        var world = World.Current;
        if (!AudienceView.IsAudience(world)) return;
        var view = AudienceScreens.Build(world, withScores: false);
        view.hidden = [launcher.avatarSelection, launcher.mobileLobbyParent, world.FindByName("TalkButton")];
    }
}
