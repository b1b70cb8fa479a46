/*
 * Covers the easel canvas with its pen, the brush that picks up paint, and the stroke drawn as a
 * mesh. The easel test needs an ArtistRoom, because the finished stroke has to reach a phone,
 * while the others make do with a SoloWorld. Contacts are made by calling the trigger methods
 * directly, so no physics overlap is needed. The pen, the brush and the mesh stroke each get one
 * step before they are used.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Drawing;

namespace Sketchfray.Game.Tests.Drawing;

public class EaselTests
{
    [Fact]
    public void A_pen_on_the_canvas_draws_on_the_slanted_plane_and_sends_the_stroke_when_it_leaves()
    {
        using var room = new ArtistRoom();
        AttachPen pen = null!;
        CanvasDrawing canvas = null!;
        Collider nib = null!;
        using (room.Artist.Enter())
        {
            canvas = new GameObject("Canvas").AddComponent<CanvasDrawing>();
            canvas.zPos = 0.5f;
            var penObject = new GameObject("Pen");
            // Kinematic, so physics leaves the pen where the test puts it each frame.
            penObject.AddComponent<Rigidbody>().isKinematic = true;
            var tip = new GameObject("Nib") { tag = "Pen" };
            tip.transform.SetParent(penObject.transform, false);
            nib = tip.AddComponent<SphereCollider>();
            pen = penObject.AddComponent<AttachPen>();
            pen.pointPaint = tip.transform;
            pen.paintColor = new Color(0f, 0.5f, 1f);
            pen.creativeSpace = new GameObject("2DLines").transform;
        }
        room.Party.Step();

        // The canvas is handed the nib's collider, not the pen object, and has to get from that
        // child to the AttachPen on its parent.
        using (room.Artist.Enter()) canvas.OnTriggerEnter(nib);
        Assert.True(pen.drawCanvas);
        for (var i = 0; i < 8; i++)
        {
            pen.transform.position = new Vector3(0.05f * i, 1.2f + 0.01f * i, 0f);
            room.Party.Step();
        }
        using (room.Artist.Enter()) canvas.OnTriggerExit(nib);
        room.Party.Run(0.3);

        Assert.Equal(0.5f - CanvasDrawing.StrokeStep, canvas.zPos, 6);   // later strokes lie a hair nearer
        var (_, payload) = Assert.Single(room.Events(room.Phone).events, e => e.Code == AttachPen.NEW_WHITEBOARD_DRAW);
        var points = Assert.IsType<Vector3[]>(payload[0]);
        Assert.True(points.Length >= 7, $"{points.Length} points");
        // The pen itself stays at z = 0, so the depth comes from the canvas slope: at y = 1.2 it
        // is 0.5 + 8.45 / 3.846, about 2.697. The 0.5 is zPos as it was during the stroke, before
        // leaving the canvas lowered it. The first point is left out of this check.
        Assert.All(points.Skip(1), p => Assert.Equal(0.5f + (p.Y + 7.25f) / 3.846f, p.Z, 4));
        Assert.Equal(new Vector3(0f, 0.5f, 1f), Assert.IsType<Vector3>(payload[1]));
        Assert.Null(pen.linRen);
    }

    /// <summary>
    /// Returns the brush together with a function that makes paint pots in the same world. Pots are
    /// made after the only step, so a brush can touch one that has not yet lived through a frame.
    /// </summary>
    static (SoloWorld W, BrushPaint Brush, Func<string, Color, bool, Collider> Pot) Brush()
    {
        var w = new SoloWorld();
        var brush = w.Do(() => Primitives.Create(PrimitiveType.Sphere, "BrushHead").AddComponent<BrushPaint>());
        Collider Pot(string name, Color c, bool water) => w.Do(() =>
        {
            var go = Primitives.Create(PrimitiveType.Sphere, name);
            var paint = go.AddComponent<Paint>();
            paint.defColor = c;
            paint.water = water;
            return go.GetComponent<Collider>() ?? go.AddComponent<SphereCollider>();
        });
        w.Party.Step();
        return (w, brush, Pot);
    }

    /// <summary>
    /// The first colour replaces what the brush had, and the second is averaged with it: red (1, 0,
    /// 0) and blue (0, 0, 1) give (0.5, 0, 0.5).
    /// </summary>
    [Fact]
    public void A_brush_head_takes_the_first_paint_then_mixes_half_and_half()
    {
        var (w, brush, pot) = Brush();
        var red = pot("Red", new Color(1f, 0f, 0f), false);
        var blue = pot("Blue", new Color(0f, 0f, 1f), false);
        w.Do(() => brush.OnTriggerEnter(red));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), brush.currColor);
        w.Do(() => brush.OnTriggerEnter(blue));
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), brush.currColor);
    }

    [Fact]
    public void Water_washes_a_brush_to_transparent_grey()
    {
        var (w, brush, pot) = Brush();
        var red = pot("Red", new Color(1f, 0f, 0f), false);
        var water = pot("Water", Color.white, true);
        w.Do(() => brush.OnTriggerEnter(red));
        // Water acts through the pot's water flag. The white the pot was given must not be mixed
        // in, and the count goes back to zero along with the colour.
        w.Do(() => brush.OnTriggerEnter(water));
        Assert.Equal(PaintMixing.Washed, brush.currColor);
        Assert.Equal(0, brush.counter);
    }
}

public class MeshLineRendererTests
{
    [Fact]
    public void Appended_points_reach_the_mesh_once_a_frame()
    {
        var w = new SoloWorld();
        var stroke = w.Do(() => w.World.Templates.Instantiate(DrawingTemplates.MeshStroke, Vector3.Zero, Quaternion.Identity, null)
            .GetComponent<MeshLineRenderer>()!);
        w.Party.Step();
        stroke.SetWidth(0.1f);
        // The points are added between two steps, one with a rotation and two without, and the
        // mesh is read only after the step that uploads them.
        stroke.AddPoint(Vector3.Zero);
        stroke.AddPoint(new Vector3(0, 0, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
        stroke.AddPoint(new Vector3(0, 0, 2));
        w.Party.Step();

        var mesh = stroke.mesh!;
        Assert.Equal(12, mesh.vertexCount);
        // 66 indices make 22 triangles over the 12 vertices, and the UV and normal arrays must
        // match the vertex count.
        Assert.Equal(6 + 30 * 2, mesh.TriangleSpan.Length);
        Assert.Equal(12, mesh.UvSpan.Length);
        Assert.Equal(12, mesh.NormalSpan.Length);
        Assert.True(mesh.bounds.size.Z > 1.9f, mesh.bounds.ToString());
        // The method hands back the stroke's own buffer and not a new array, so its contents last
        // only until the buffer is written again.
        Assert.Same(stroke.newStrokeVerts, stroke.MakeVertsForNewMeshStroke(Vector3.One, Vector3.Zero, Quaternion.Identity, 1f));
    }

    /// <summary>
    /// The second argument of AddCapacity is the number of added slots, not the new size: 2 + 2
    /// gives 4. AddTriDefinition writes at the cursor and moves it on by three, here from 3 to 6.
    /// </summary>
    [Fact]
    public void AddCapacity_copies_in_front_and_zeroes_the_rest()
    {
        Assert.Equal([1, 2, 0, 0], MeshLineRenderer.AddCapacity(new[] { 1, 2 }, 2));
        var tris = new int[6];
        var cursor = 3;
        MeshLineRenderer.AddTriDefinition(tris, ref cursor, 7, 8, 9);
        Assert.Equal([0, 0, 0, 7, 8, 9], tris);
        Assert.Equal(6, cursor);
    }
}
