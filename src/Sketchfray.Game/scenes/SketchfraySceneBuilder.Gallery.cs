/*
 * Adds a GalleryRecorder to the game scene and hands it the drawing root and the phone camera's
 * orbit control and lens, looked up once at build time.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Mobile;
using Sketchfray.Game.Recording;
using Sketchfray.Game.Round;

namespace Sketchfray.Game.Scenes;

public static partial class SketchfraySceneBuilder
{
    /// <summary>Keeps each finished drawing for the gallery, seen from the phones' camera.</summary>
    private static partial void BuildGalleryRecorder(Scene scene, VariableHolder vars)
    {
        var world = World.Current;
        var recorder = new GameObject(world, "GalleryRecorder").Add<GalleryRecorder>();
        // A missing space or camera leaves null here instead of stopping the build.
        recorder.creativeSpace = world.FindByName("CreativeSpace")?.transform;
        recorder.phoneCamera = vars.mobileCamera?.GetComponent<OrbitCam>();
        recorder.phoneLens = vars.mobileCamera?.GetComponent<Camera>();
    }
}
