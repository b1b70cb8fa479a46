using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Round;

namespace Sketchfray.Game.Scenes;

/// <summary>
/// The onlookers' view of a room: a main camera deeper than the headset's, so while it is shown the desktop
/// window (the headset's monitor) shows the room from beside the artist instead of through the artist's eyes.
/// </summary>
public static class SpectatorCamera
{
    public const string Name = "SpectatorCamera";
    public const float Depth = 5f;

    public static GameObject Build(World world, Vector3 at, Vector3 lookAt)
    {
        var go = new GameObject(world, Name) { tag = "MainCamera" };
        go.transform.position = at;
        go.transform.LookAt(lookAt);
        var cam = go.Add<Camera>();
        cam.fieldOfView = 58f;
        cam.depth = Depth;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.62f, 0.8f, 0.95f);
        go.SetActive(false);
        return go;
    }
}

public static partial class SketchfraySceneBuilder
{
    /// <summary>The spectator view follows the lobby's choice into the match (headset build only).</summary>
    private static partial void BuildSpectatorView(Scene scene, VariableHolder vars)
    {
        var world = World.Current;
        var holder = new GameObject(world, "SpectatorView");
        holder.Add<Vornix.XR.MiniGames.SpectatorMode>().mainCamera =
            SpectatorCamera.Build(world, new Vector3(1.9f, 2.3f, -2.2f), new Vector3(0f, 1.3f, 0.9f));
    }
}
