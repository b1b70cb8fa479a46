/*
 * Plays a hand-written recording on a host phone and checks that its shape records become
 * networked shapes on all three phones. The text is encoded and added as a packed file, the host's
 * VRPlayerLoader plays it by prompt, and each client's world is then searched. A shape's pV
 * separates the networked shapes from the local ones on the host's table.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.Storage;
using Sketchfray.Game.Recording;
using Sketchfray.Game.Sculpting;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Sculpting;

public sealed class RecordedShapeTests
{
    /// <summary>
    /// These three lines stand before each shape record and once more at the end of the text, so no
    /// shape record is the last line.
    /// </summary>
    const string Head = "0.05,0,1,0,0,0,0,1\n1,1,0,0,0,0,1\n0,2,0,0,0,0,1\n";

    [Fact]
    public void A_recording_with_shape_records_builds_its_table_shapes_on_every_phone()
    {
        using var party = MatchParty.InMemory();
        var host = party.AddPhone("Host");
        var phones = party.AddPhones(2);
        party.Start();
        party.Run(0.5);
        // The round engine holds still, so the fake artist plays our recording rather than the match's word.
        foreach (var c in party.Clients)
            c.Net(() =>
            {
                c.Manager.enabled = false;
                c.Find<VRPlayerLoader>()!.gameObject.SetActive(true);   // as the drawing state shows the fake artist
            });

        // After the name come three numbers for position and four for a quaternion, here 45
        // degrees about y. The changeColor record names Cube1 again, so it recolours that cube and
        // the count stays at two.
        var text = Head + "Cube1,0.2,1.3,0.6,0,0.3826834,0,0.9238795,0.2,0.25,0.2\n"
                 + Head + "Cube1,changeColor,0.1,0.8,0.3\n"
                 + Head + "Torus1,-0.2,1.2,0.5,0,0,0,1,0.3,0.3,0.3\n" + Head;
        const string prompt = "shapes in a row";
        // The file has to be in place before Play looks for the prompt, and its folder and name
        // both repeat the prompt.
        PackedAssets.AddFile($"{RecordedDrawingFormat.Folder}/{prompt}/{prompt}0.bytes", RecordedDrawingFormat.EncodeText(text));
        var loader = host.Find<VRPlayerLoader>()!;
        host.Net(() => loader.Play(prompt));
        party.RunUntil("the recording played", () => loader.endOfFile, 10, () => $"canRead {loader.canRead} prompt {loader.promptChosen} line {loader.lineNum} of {loader.records.Length} active {loader.isActiveAndEnabled}");
        // Reaching the end on the host is not enough, as the other phones need time to receive the
        // shapes.
        party.Run(0.5);

        foreach (var c in party.Clients)
        {
            var shapes = c.Net(() => c.World.FindObjectsOfType<SimpleAttachNew>().Where(s => s.pV != null).ToList());
            Assert.Equal(2, shapes.Count);
            var cube = shapes.Single(s => s.GetComponent<MeshFilter>()!.sharedMesh!.name == "Cube");
            Assert.True(Vector3.Distance(c.Net(() => cube.transform.position), new Vector3(0.2f, 1.3f, 0.6f)) < 1e-3f, $"{c}");
            // A dot product above 0.9999 allows about 1.6 degrees of error. An unturned cube would
            // give 0.924 and fail.
            Assert.True(Quaternion.Dot(c.Net(() => cube.transform.rotation), new Quaternion(0, 0.3826834f, 0, 0.9238795f)) > 0.9999f, $"{c}: not turned");
            Assert.Equal(new Color(0.1f, 0.8f, 0.3f), c.Net(() => cube.Colour));
            Assert.Single(shapes, s => s.GetComponent<MeshFilter>()!.sharedMesh!.name == "Torus");
        }
        // The phone that made the room sets out the table's six local shapes for itself; the others have none.
        Assert.Equal(6, host.Net(() => host.World.FindObjectsOfType<SimpleAttachNew>().Count(s => s.pV == null)));
        foreach (var phone in phones) Assert.Equal(0, phone.Net(() => phone.World.FindObjectsOfType<SimpleAttachNew>().Count(s => s.pV == null)));
        Assert.Empty(party.Errors);
    }
}
