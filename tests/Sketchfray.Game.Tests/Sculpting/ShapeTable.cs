using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Scenes;
using Sketchfray.Game.Sculpting;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Sculpting;

/// <summary>
/// A headset and two phones in the game scene, the artist's rig placed, its hands scripted: the hands reach,
/// grip and let go as a player's would, through the devices the rig reads.
/// </summary>
public sealed class ShapeTable : IDisposable
{
    public readonly MatchParty Party = MatchParty.InMemory();
    public readonly MatchClient Artist;
    public readonly MatchClient[] Phones;

    public ShapeTable(int phones = 2)
    {
        Artist = Party.AddHeadset();
        Phones = Party.AddPhones(phones);
        Party.Start();
        Party.PlaceArtistRig(Artist, Phones[0]);
        Party.RunUntil("six shapes on every client's table", () => Party.Clients.All(c => Shapes(c).Count == 6), 5);
    }

    public IEnumerable<MatchClient> Everyone => Party.Clients;

    public static List<SimpleAttachNew> Shapes(MatchClient c) =>
        c.Net(() => c.World.FindObjectsOfType<SimpleAttachNew>().Where(s => s.gameObject.activeInHierarchy).ToList());

    /// <summary>The shape on this client that is the same networked object as the artist's.</summary>
    public static SimpleAttachNew? Copy(MatchClient c, SimpleAttachNew artistShape)
    {
        var id = artistShape.pV!.ViewID;
        return Shapes(c).FirstOrDefault(s => s.pV!.ViewID == id);
    }

    public SimpleAttachNew OnTable(string shape) => Shapes(Artist).Single(s => s.name == shape && !s.spawned);

    public XRDevice Hand(bool right = true) => XRInputState.Of(Artist.World).Hand(right);

    /// <summary>Puts a hand at a world point (devices are posed in the rig's tracking space).</summary>
    public void HandTo(bool right, Vector3 world) => HandleParty.PoseHand(Artist, right, world);

    public Vector3 HandAt(bool right) => Artist.Net(() =>
        Artist.World.FindObjectsOfType<XRController>().First(c => c.controllerNode == (right ? XRNode.RightHand : XRNode.LeftHand)).transform.position);

    /// <summary>Reaches a shape with a hand and grips it.</summary>
    public void Take(SimpleAttachNew shape, bool right = true)
    {
        HandTo(right, Artist.Net(() => shape.transform.position));
        Party.Run(0.1);
        Hand(right).grip = 1f;
        Party.Run(0.1);
    }

    /// <summary>Carries the held shape so its centre lands on a world point (the hand keeps its grip offset).</summary>
    public void CarryTo(SimpleAttachNew shape, Vector3 centre, bool right = true)
    {
        var offset = Artist.Net(() => shape.transform.position) - HandAt(right);
        HandTo(right, centre - offset);
        Party.Run(0.1);
    }

    public void LetGo(bool right = true)
    {
        Hand(right).grip = 0f;
        Party.Run(0.5);
    }

    public void Dispose() => Party.Dispose();

    public static Vector3 BoxMax => SketchfraySceneBuilder.BuildingSpaceCentre + SketchfraySceneBuilder.BuildingSpaceSize * 0.5f;

    public Vector3 Marker(string shape) => Artist.Net(() => Artist.World.FindObjectOfType<TableManager>()!.spawnLocations[shape].Position);
}
