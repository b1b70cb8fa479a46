using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Mobile;
using Sketchfray.Game.Round;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Recording;

/// <summary>
/// Keeps every finished drawing of the match in this client's gallery: when a drawing ends (before the space is
/// cleared) it copies the strokes this client holds, the word, the artist and the right guesses. A new game scene
/// starts a new gallery.
/// </summary>
public sealed class GalleryRecorder : Behaviour
{
    public Transform? creativeSpace;            // set in the scene
    public OrbitCam? phoneCamera;               // set in the scene: the view the pictures are taken from
    public Camera? phoneLens;                   // set in the scene: its field of view
    public string recordedArtistName = "Recorded artist";

    /// <summary>The phone camera's pose when the scene has none: in front of the drawing, a little above it.</summary>
    public static readonly GalleryCamera DefaultView = new(new Vector3(0f, 1.95f, -2.6f), new Vector3(0f, 1.3f, 0.55f), 62f, new Color(0.62f, 0.8f, 0.95f));

    Action? _onDrawingEnd;

    public override void Start() => MatchGallery.Of(world).Clear();

    public override void OnEnable()
    {
        _onDrawingEnd = Capture;
        RoundEvents.Of(world).OnDrawingEnd += _onDrawingEnd;
    }

    public override void OnDisable()
    {
        if (_onDrawingEnd != null) RoundEvents.Of(world).OnDrawingEnd -= _onDrawingEnd;
    }

    /// <summary>Adds the drawing that is ending to the gallery (nothing outside a drawing or without a word).</summary>
    public void Capture()
    {
        var manager = world.FindObjectOfType<PictionaryManager>();
        if (manager?.state is not PictionaryManagerDrawingState drawing) return;
        var word = manager.currentWord.Trim();
        if (word.Length == 0) return;
        var input = manager.getStateInput();
        var guesses = new List<GalleryGuess>(drawing.guessTimes.Count);
        foreach (var (name, left) in drawing.guessTimes)
            guesses.Add(new GalleryGuess(name, Math.Max(0, (int)Math.Round(drawing.drawingTime - left))));
        guesses.Sort((a, b) => a.Seconds != b.Seconds ? a.Seconds.CompareTo(b.Seconds) : string.CompareOrdinal(a.Name, b.Name));
        MatchGallery.Of(world).Add(new GalleryEntry
        {
            Word = word,
            Artist = input.mobileHosted ? recordedArtistName : Network.MasterClient?.NickName ?? GameManager.ArtistName,
            Guessers = guesses,
            Strokes = CollectStrokes(creativeSpace, world),
            View = PhoneView(),
            Round = input.currRound,
            Drawing = input.currDrawing,
        });
    }

    GalleryCamera PhoneView()
    {
        if (phoneCamera == null) return DefaultView;
        var centre = phoneCamera.center?.transform.position ?? DefaultView.LookAt;
        var position = centre + OrbitMath.Direction(phoneCamera.latitude, phoneCamera.longitude) * phoneCamera.maxRadius;
        return new GalleryCamera(position, centre, phoneLens?.fieldOfView ?? DefaultView.FieldOfView,
            phoneLens?.backgroundColor.WithAlpha(1f) ?? DefaultView.Background);
    }

    /// <summary>Every stroke under the space (3D, whiteboard, pen and recorded ones) and any stray stroke at the top level.</summary>
    public static List<GalleryStroke> CollectStrokes(Transform? space, World world)
    {
        var strokes = new List<GalleryStroke>();
        if (space != null)
        {
            foreach (var line in space.GetComponentsInChildren<LineRenderer>()) AddLine(strokes, line);
            foreach (var tube in space.GetComponentsInChildren<MeshLineRenderer>()) AddTube(strokes, tube);
        }
        foreach (var root in world.FindAllByTag("Drawing"))
            if (root.transform.parent == null && root.activeInHierarchy && root.GetComponent<LineRenderer>() is { } line) AddLine(strokes, line);
        return strokes;
    }

    static void AddLine(List<GalleryStroke> strokes, LineRenderer line)
    {
        if (!line.enabled || line.positionCount == 0) return;
        var toWorld = line.pointToWorld;
        var points = new Vector3[line.positionCount];
        for (var i = 0; i < points.Length; i++) points[i] = Vector3.Transform(line.GetPosition(i), toWorld);
        var width = MathF.Max(line.startWidth, line.endWidth) * line.widthMultiplier;
        strokes.Add(new GalleryStroke(points, width, line.sharedMaterial?.color ?? Color.black));
    }

    static void AddTube(List<GalleryStroke> strokes, MeshLineRenderer tube)
    {
        // Four corners a cross-section: its centre is their mean.
        var geometry = tube.Geometry;
        var count = geometry.PointCount;
        if (count == 0) return;
        var toWorld = tube.transform.localToWorldMatrix;
        var vertices = geometry.Vertices;
        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
            points[i] = Vector3.Transform((vertices[4 * i] + vertices[4 * i + 1] + vertices[4 * i + 2] + vertices[4 * i + 3]) / 4f, toWorld);
        var colour = tube.meshMat?.color ?? tube.GetComponent<MeshRenderer>()?.sharedMaterial?.color ?? Color.black;
        strokes.Add(new GalleryStroke(points, tube.strokeSize, colour));
    }
}
