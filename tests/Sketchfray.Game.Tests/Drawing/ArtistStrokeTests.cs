/*
 * Checks how DrawingXR builds the artist's strokes and what a phone gets of them. A 3D stroke
 * grows on the phone point by point with the stream ticks, while a whiteboard stroke arrives whole
 * as a room event, which EventProbe records. Each test opens its own ArtistRoom, leads the
 * scripted hand along a path with Draw and compares the line renderers of both worlds. Draw leaves
 * the trigger as it was, so a second Draw continues the same stroke until Release ends it.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Drawing;

namespace Sketchfray.Game.Tests.Drawing;

public class ArtistStrokeTests
{
    /// <summary>
    /// A circle of radius 0.3 around (0, 1.3, 0.4), at 0.1 radians per frame. Sixty frames reach
    /// 5.9 radians, short of a full turn at about 6.28, so no position comes twice and points can
    /// be told apart by value.
    /// </summary>
    static Vector3 Circle(int i) => new(0.3f * MathF.Cos(i * 0.1f), 1.3f + 0.3f * MathF.Sin(i * 0.1f), 0.4f);

    [Fact]
    public void A_3D_stroke_reaches_the_phone_one_point_per_tick_with_the_owners_colour_and_width()
    {
        using var room = new ArtistRoom();
        var artistPen = room.Drawing(room.Artist);
        Assert.True(artistPen.canDraw, "the right hand draws by default");
        using (room.Artist.Enter())
        {
            artistPen.UpdateColor(1f, 0.2f, 0f, false);   // replaced: (1, 0.2, 0)
            artistPen.UpdateColor(0f, 0.2f, 1f, false);   // mixed:    (0.5, 0.2, 0.5)
            artistPen.lineWidth = 0.064f;
        }

        const int frames = 60;                              // one second at 60 frames per second
        var tips = room.Draw(frames, Circle);
        room.Release();

        var mine = Assert.Single(ArtistRoom.Strokes(room.Artist));
        var theirs = Assert.Single(ArtistRoom.Strokes(room.Phone));
        Assert.Equal(frames, mine.positionCount);           // one point per owner frame after the first, ending in two at the tip
        Assert.Equal(mine.GetPosition(frames - 2), mine.GetPosition(frames - 1));

        // 25 stream ticks a second: the copy holds one point per tick, plus the duplicated last one.
        var ticks = theirs.positionCount - 1;
        // One second of drawing at 25 ticks gives about 25 points. The range leaves room for where
        // the start and the end fall between two ticks.
        Assert.InRange(ticks, 23, 26);
        var ownPoints = new HashSet<Vector3>(tips);   // every point is a tip position the artist had
        // The lookup compares floats exactly, so a point that was smoothed, rounded or
        // interpolated on the phone would fail here.
        for (var i = 0; i < theirs.positionCount; i++)
            Assert.Contains(theirs.GetPosition(i), ownPoints);
        // The loop stops before the last index, because the final two points are equal by design.
        for (var i = 1; i < ticks; i++)
            Assert.NotEqual(theirs.GetPosition(i - 1), theirs.GetPosition(i));

        Assert.Equal(0.064f, theirs.startWidth);
        Assert.Equal(0.064f, theirs.endWidth);
        var c = theirs.sharedMaterial!.GetColor(Material.StrokeColor);
        Assert.Equal(new Color(0.5f, 0.2f, 0.5f, 1f), c);
        // Shows that the end of the stroke reached the copy as well, not only its points.
        Assert.False(room.Drawing(room.Phone).Draw3dOngoing);
        Assert.Empty(room.Errors);
    }

    [Fact]
    public void The_grip_freezes_a_stroke_without_ending_it_for_the_artist_and_the_phone()
    {
        using var room = new ArtistRoom();
        room.Draw(30, Circle);
        // Six frames are 0.1 s, more than two stream ticks, so the copy has the last position
        // before its count and end point are noted.
        room.Draw(6, _ => Circle(29));                                                // still, so the copy catches up
        var mine = Assert.Single(ArtistRoom.Strokes(room.Artist));
        var before = mine.positionCount;
        var theirs = Assert.Single(ArtistRoom.Strokes(room.Phone));
        var theirCountBefore = theirs.positionCount;
        var frozenAt = theirs.GetPosition(theirs.positionCount - 1);

        // The frozen hand moves at z = 0.7, while the stroke was drawn at 0.4. The limit of 0.55
        // below lies halfway, so a single leaked point would show.
        room.Draw(30, i => Circle(30 + i) + new Vector3(0, 0, 0.3f), grip: 1f);     // moving with the grip held
        Assert.Equal(before, mine.positionCount);
        Assert.True(room.Drawing(room.Artist).interactionDown, "the stroke is frozen, not ended");
        Assert.Same(theirs, Assert.Single(ArtistRoom.Strokes(room.Phone)));
        for (var i = 0; i < theirs.positionCount; i++)
            Assert.True(theirs.GetPosition(i).Z < 0.55f, $"the phone's copy followed the frozen hand to {theirs.GetPosition(i)}");
        Assert.Equal(frozenAt, theirs.GetPosition(theirs.positionCount - 1));

        room.Draw(30, i => Circle(60 + i));                                           // grip released, trigger still held
        Assert.Same(mine, Assert.Single(ArtistRoom.Strokes(room.Artist)));
        // Each of the 30 frames after the grip opens adds one point to the same line, and the 30
        // frozen frames added none.
        Assert.Equal(before + 30, mine.positionCount);
        room.Release();
        Assert.Single(ArtistRoom.Strokes(room.Phone));
        // Half a second brings about 12 ticks, so more than five new points is a loose bound that
        // does not depend on tick timing.
        Assert.True(theirs.positionCount > theirCountBefore + 5, $"the copy grew again to {theirs.positionCount} points");
    }

    /// <summary>
    /// Strokes matches the 3D stroke template, so the artist's thick stroke is made from it too.
    /// The phone must get neither the object nor the start of a stroke.
    /// </summary>
    [Fact]
    public void Thick_strokes_stay_on_the_artists_side()
    {
        using var room = new ArtistRoom();
        room.Drawing(room.Artist).thin = false;
        room.Draw(20, Circle);
        room.Release();

        Assert.Single(ArtistRoom.Strokes(room.Artist));
        Assert.Empty(ArtistRoom.Strokes(room.Phone));
        Assert.False(room.Drawing(room.Phone).Draw3dOngoing);
    }

    /// <summary>
    /// A single frame is the smallest stroke: it must still be sent, as an array of one point. In
    /// both cases the number of points equals the number of frames.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void A_whiteboard_stroke_is_sent_whole_when_the_trigger_is_released(int frames)
    {
        using var room = new ArtistRoom();
        var pen = room.Drawing(room.Artist);
        var board = new Plane(new Vector3(0, 0, -1), 1f);    // the plane z = 1
        pen.whiteboardDrawing = true;
        pen.can3DDraw = false;
        pen.drawingPlane = board;

        // The hand stays at z = 0.8, so the z = 1 found in the payload shows that the points were
        // projected onto the board's plane.
        room.Draw(frames, i => new Vector3(0.01f * i, 1.3f, 0.8f));
        room.Release();

        var (code, payload) = Assert.Single(room.Events(room.Phone).events, e => e.Code == DrawingXR.NEW_WHITEBOARD_DRAW);
        var points = Assert.IsType<Vector3[]>(payload[0]);
        Assert.Equal(frames, points.Length);
        Assert.All(points, p => Assert.Equal(1f, p.Z, 4));
        Assert.Equal(Vector3.One, Assert.IsType<Vector3>(payload[1]));
        Assert.Empty(ArtistRoom.Strokes(room.Phone));
        Assert.True(room.Drawing(room.Phone).can3DDraw, "the end of the whiteboard stroke re-enables 3D drawing on the copy");
    }

    /// <summary>
    /// Someone who joins late is replayed the start of each 3D stroke but not the streamed points,
    /// so the two earlier strokes exist with one point at the origin. The whiteboard event is not
    /// replayed at all.
    /// </summary>
    [Fact]
    public void A_late_joiner_gets_one_empty_stroke_per_buffered_start_and_no_whiteboard_strokes()
    {
        using var room = new ArtistRoom();
        room.Draw(20, Circle);
        room.Release();
        room.Draw(20, i => Circle(i) + Vector3.UnitX);
        room.Release();
        var pen = room.Drawing(room.Artist);
        pen.whiteboardDrawing = true;
        pen.can3DDraw = false;
        pen.drawingPlane = new Plane(new Vector3(0, 0, -1), 1f);
        room.Draw(5, i => new Vector3(0.01f * i, 1.3f, 0.8f));
        room.Release();

        var late = room.AddPhone("Late");
        room.Party.RunUntil("the late phone has the artist's hands", () => ArtistRoom.Find(late, DrawingTemplates.RightHandNetwork + "(Clone)") != null, 5);
        room.Party.Run(0.5);

        var strokes = ArtistRoom.Strokes(late);
        Assert.Equal(2, strokes.Length);
        Assert.All(strokes, s =>
        {
            Assert.Equal(1, s.positionCount);
            Assert.Equal(Vector3.Zero, s.GetPosition(0));
        });
        Assert.DoesNotContain(room.Events(late).events, e => e.Code == DrawingXR.NEW_WHITEBOARD_DRAW);
        Assert.False(room.Drawing(late).Draw3dOngoing);

        // The late phone follows the next stroke like everyone else.
        pen.whiteboardDrawing = false;
        // Both flags have to be switched back, or the pen would not return to drawing in space.
        pen.can3DDraw = true;
        room.Draw(30, Circle);
        room.Release();
        Assert.Equal(3, ArtistRoom.Strokes(late).Length);
        // The first two entries are the empty replayed strokes, and the stroke followed live is
        // expected last in the world's object order.
        Assert.True(ArtistRoom.Strokes(late)[2].positionCount > 5);
    }

    /// <summary>
    /// The first frame creates the line with one point at the origin. The second frame, part of the
    /// same stroke, moves that point to the tip and adds another on top of it, which is why n
    /// frames give n points.
    /// </summary>
    [Fact]
    public void A_stroke_holds_one_point_at_the_origin_until_its_first_update()
    {
        using var room = new ArtistRoom();
        room.Draw(1, Circle);
        var mine = Assert.Single(ArtistRoom.Strokes(room.Artist));
        Assert.Equal(1, mine.positionCount);
        Assert.Equal(Vector3.Zero, mine.GetPosition(0));
        room.Draw(1, Circle);
        Assert.Equal(2, mine.positionCount);
        Assert.Equal(mine.GetPosition(0), mine.GetPosition(1));
    }

    [Fact]
    public void Malformed_stroke_calls_are_logged_and_change_nothing()
    {
        using var room = new ArtistRoom();
        var copy = room.Drawing(room.Phone);
        // The call goes straight to the phone's copy, so the width check is tested at the
        // receiving method. NaN must be refused before a stroke is created or marked as ongoing.
        using (room.Phone.Enter()) copy.New3DDraw(true, Vector3.One, float.NaN);

        Assert.False(copy.Draw3dOngoing);
        Assert.Empty(ArtistRoom.Strokes(room.Phone));
        Assert.Contains(room.Logs[room.Phone].Errors, e => e.Contains("impossible width"));
    }
}
