using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;

namespace Sketchfray.Game.Scenes;

// The headset's temporary rig in the lobby: a local copy of the artist's rig, inactive until the launcher
// switches it on (it then lifts it by 0.633 m, so it is built that much lower).
public static partial class LauncherSceneBuilder
{
    public const float TempRigLift = 0.633f;

    private static partial void BuildLobbyRig(Scene scene)
    {
        var world = World.Current;
        if (!(world.Get<GameBootOptions>()?.Headset ?? false)) return;
        var rig = world.Templates.Instantiate(DrawingTemplates.Rig, new Vector3(0f, -TempRigLift, -0.2f), Quaternion.Identity, null);
        rig.name = "tempXR";
        rig.SetActive(false);
        BuildLobbyPalette(world);
    }

    /// <summary>
    /// A few paint pots at the artist's left in the lobby, so the artist can warm up with colours while the phones
    /// join (the strokes go with the lobby when the match starts).
    /// </summary>
    static void BuildLobbyPalette(World world)
    {
        var stand = new GameObject(world, "LobbyPalette");
        stand.transform.position = new Vector3(-0.45f, 0f, 0.3f);
        DrawingTemplates.Part(stand.transform, PrimitiveType.Cylinder, "Post", new Vector3(0f, 0.6f, 0f), new Vector3(0.06f, 0.6f, 0.06f), new Color(0.52f, 0.34f, 0.22f));
        DrawingTemplates.Part(stand.transform, PrimitiveType.Cube, "Tray", new Vector3(0f, 1.17f, 0f), new Vector3(0.8f, 0.03f, 0.18f), new Color(0.72f, 0.5f, 0.32f));
        var pots = DrawingTemplates.Palette;
        for (var i = 0; i < pots.Length; i++)
        {
            var (name, colour, water) = pots[i];
            var pot = DrawingTemplates.Part(stand.transform, PrimitiveType.Cylinder, name + "Paint", new Vector3(-0.32f + i * 0.16f, 1.22f, 0f),
                new Vector3(0.075f, 0.03f, 0.075f), colour);
            DrawingTemplates.MakePaintPot(pot, colour, water);
        }
    }
}
