using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Sculpting;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Sculpting;

/// <summary>
/// A headset and two phones in the game scene with the artist's rig; one networked shape of a given mesh and
/// generator hangs in front of the artist, its handles shown. The artist's hands reach, grip, pull and let go
/// through the XR devices the rig reads.
/// </summary>
internal sealed class HandleParty : IDisposable
{
    public const string ShapeTemplate = "SculptFixture";
    public const float Scale = 0.3f;
    public static readonly Vector3 ShapeAt = new(0f, 1.3f, 0.55f);

    public readonly MatchParty Party = MatchParty.InMemory();
    public readonly MatchClient Artist;
    public readonly MatchClient[] Phones;
    public readonly int ViewId;

    public HandleParty(Func<Mesh> mesh, Func<GameObject, VerticesAndEdges> generator, int phones = 2)
    {
        Artist = Party.AddHeadset();
        Phones = Party.AddPhones(phones);
        foreach (var c in Party.Clients)
            c.World.Templates.Register(ShapeTemplate, root =>
            {
                root.AddComponent<NetworkView>();
                var m = mesh();
                root.AddComponent<MeshFilter>().mesh = m;
                root.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = new Color(0.9f, 0.5f, 0.3f) };
                root.AddComponent<MeshCollider>().sharedMesh = m;
                root.AddComponent<XRSimpleInteractable>();
                root.AddComponent<Interactable>();
                generator(root);
            });
        Party.Start();
        Party.PlaceArtistRig(Artist, Phones[0]);
        ViewId = Artist.Net(() =>
        {
            var go = Network.Instantiate(ShapeTemplate, ShapeAt, Quaternion.Identity)!;
            go.transform.localScale = new Vector3(Scale);
            return go.GetComponent<NetworkView>()!.ViewID;
        });
        Party.RunUntil("every client has the shape", () => Party.Clients.All(c => Shape(c) != null), 5);
        foreach (var c in Party.Clients) c.Net(() => Shape(c)!.transform.localScale = new Vector3(Scale));
        Party.Run(0.2);
        // What the shape's grab logic does once it rests in the creative space: handles live, hands known.
        Artist.Net(() =>
        {
            var ve = Generator(Artist);
            ve.spawned = true;
            ve.ShowEdgesAndVertices(true);
            foreach (var h in Artist.World.FindObjectsOfType<XRController>()) ve.hands.Add(h.transform);
        });
        Party.Run(0.2);
    }

    public VerticesAndEdges? Shape(MatchClient c) => c.Net(() =>
        c.World.FindObjectsOfType<VerticesAndEdges>().FirstOrDefault(v => v.GetComponent<NetworkView>()?.ViewID == ViewId));

    public VerticesAndEdges Generator(MatchClient c) => Shape(c) ?? throw new InvalidOperationException($"{c} has no shape");

    public Vector3[] Vertices(MatchClient c) => c.Net(() => Generator(c).mesh!.vertices);

    public List<EdgeInteraction> Handles => Artist.Net(() => Generator(Artist).verticesOfEdges.ToList());

    public XRDevice Hand(bool right = true) => XRInputState.Of(Artist.World).Hand(right);

    /// <summary>Puts a hand at a world point (devices are posed in the rig's tracking space).</summary>
    public void HandTo(bool right, Vector3 world) => PoseHand(Artist, right, world);

    /// <summary>Poses an artist's hand device so the hand lands on a world point of the rig's tracking space.</summary>
    public static void PoseHand(MatchClient artist, bool right, Vector3 world)
    {
        var local = artist.Net(() =>
        {
            var rig = artist.World.FindObjectOfType<XRRig>()!;
            var space = rig.cameraFloorOffsetObject?.transform ?? rig.transform;
            return space.InverseTransformPoint(world);
        });
        var d = XRInputState.Of(artist.World).Hand(right);
        d.position = local;
        d.isTracked = true;
    }

    public Vector3 World(Vector3 shapeLocal) => Artist.Net(() => Generator(Artist).transform.TransformPoint(shapeLocal));

    public Vector3 WorldOf(EdgeInteraction e) => Artist.Net(() => e.transform.position);

    /// <summary>Reaches a handle (plus an offset in world units) with a hand and grips.</summary>
    public void Grip(EdgeInteraction e, bool right = true, Vector3 offset = default)
    {
        HandTo(right, WorldOf(e) + offset);
        Party.Run(0.1);
        Hand(right).grip = 1f;
        Party.Run(0.1);
    }

    /// <summary>Moves the gripping hand to a world point over a few frames, as a hand would.</summary>
    public void Pull(bool right, Vector3 to)
    {
        var from = Artist.Net(() => Artist.World.FindObjectsOfType<XRController>()
            .First(c => c.controllerNode == (right ? XRNode.RightHand : XRNode.LeftHand)).transform.position);
        for (var k = 1; k <= 10; k++)
        {
            HandTo(right, Vector3.Lerp(from, to, k / 10f));
            Party.Step();
        }
        Party.Run(0.1);
    }

    /// <summary>A right kit hand placed by the test at a world point; the XR hands are moved well away first.</summary>
    public Hand KitHand(Vector3 at)
    {
        HandTo(true, new Vector3(0.6f, 1.8f, 0f));
        HandTo(false, new Vector3(-0.6f, 1.8f, 0f));
        return Artist.Net(() =>
        {
            var go = new GameObject("Kit Hand");
            var h = go.AddComponent<Hand>();
            h.handType = HandType.Right;
            h.trackPose = false;
            go.transform.position = at;
            return h;
        });
    }

    public void LetGo(bool right = true)
    {
        Hand(right).grip = 0f;
        Party.Run(0.6);
    }

    public void Dispose() => Party.Dispose();
}
