using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Game.Drawing;

namespace Sketchfray.Game.Scenes;

// The headset's temporary rig in the lobby: a local copy of the artist's rig, inactive until the launcher
// switches it on (it then lifts it by 0.633 m, so it is built that much lower).
public static partial class LauncherSceneBuilder
{
    public const float TempRigLift = 0.633f;

    static partial void BuildLobbyRig(Scene scene)
    {
        var world = World.Current;
        if (!(world.Get<GameBootOptions>()?.Headset ?? false)) return;
        var rig = world.Templates.Instantiate(DrawingTemplates.Rig, new Vector3(0f, -TempRigLift, -0.2f), Quaternion.Identity, null);
        rig.name = "tempXR";
        rig.SetActive(false);
    }
}
