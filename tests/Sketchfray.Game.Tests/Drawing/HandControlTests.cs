/*
 * Drives a simulated room with an artist and a phone through the hand controls: paint pots, wrist
 * width buttons, left-hand mode and the whiteboard volume. Each test sets up its own ArtistRoom,
 * creates objects or fires contacts while the artist's world is entered, and then steps the party.
 * Poses and trigger values go in through room.Draw, whereas button, switch and volume contacts are
 * made by calling OnTriggerEnter directly. Results are read in the artist's world and, once the
 * party has run on, in the phone's.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tests.Drawing;

public class HandControlTests
{
    /// <summary>
    /// Inactive objects are searched too, so a hand that is switched off is still found. First
    /// throws when no hand matches, so the hands must already exist in the given world.
    /// </summary>
    static LeftHandMode Mode(World w, bool left) =>
        w.FindObjectsOfType<LeftHandMode>(includeInactive: true).First(m => m.leftHand == left);

    [Fact]
    public void Touching_paint_pots_mixes_the_colour_for_everyone_and_water_resets_it()
    {
        using var room = new ArtistRoom();
        Paint pot = null!, blue = null!, water = null!;
        using (room.Artist.Enter())
        {
            pot = MakePot("Red", new Color(1, 0, 0), new Vector3(0.6f, 1.0f, 0.3f), false);
            blue = MakePot("Blue", new Color(0, 0, 1), new Vector3(-0.6f, 1.0f, 0.3f), false);
            water = MakePot("Water", new Color(0.8f, 0.9f, 1f), new Vector3(0f, 0.6f, 0.3f), true);
        }
        room.Party.Run(0.1);

        // The trigger stays at 0 for both moves, so a dip changes the colour without drawing a
        // stroke. Moving out again makes the next dip a fresh entry into a pot.
        void Dip(Paint p)
        {
            room.Draw(3, _ => p.transform.position - new Vector3(0, 0, 0.11f), trigger: 0f);   // the tip in the pot
            room.Draw(3, _ => new Vector3(0, 1.6f, -0.5f), trigger: 0f);                      // and out again
            room.Party.Run(0.1);
        }

        Dip(pot);
        Assert.Equal(new Color(1, 0, 0, 0), room.Drawing(room.Artist).currColor);
        Assert.Equal(new Color(1, 0, 0, 0), room.Drawing(room.Phone).currColor);
        Dip(blue);
        // Red (1, 0, 0) mixed with blue (0, 0, 1) gives half of each: 0.5 red and 0.5 blue.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), room.Drawing(room.Artist).currColor);
        Assert.Equal(room.Drawing(room.Artist).currColor, room.Drawing(room.Phone).currColor);
        Dip(water);
        // MakePot gave the water a material of (0.8, 0.9, 1), so a result of (1, 1, 1) shows that
        // the drawing does not take the material's colour here.
        Assert.Equal(new Color(1, 1, 1, 0), room.Drawing(room.Artist).currColor);   // the water pot's own colour is white
        Assert.Equal(0, room.Drawing(room.Artist).counterColor);
        Assert.True(room.Hand().hapticHistory.Count >= 3, "each dip buzzes the hand");
    }

    /// <summary>
    /// Must be called with a world entered, because the new objects go into the current world. Each
    /// pot gets a new Material, so its colour is not shared with the other pots.
    /// </summary>
    static Paint MakePot(string name, Color c, Vector3 at, bool water)
    {
        var go = Primitives.Create(PrimitiveType.Sphere, name);
        go.transform.position = at;
        go.transform.localScale = new Vector3(0.1f);
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material { color = c };
        go.AddComponent<XRSimpleInteractable>();
        var p = go.AddComponent<Paint>();
        p.water = water;
        return p;
    }

    [Fact]
    public void The_plus_button_steps_the_width_to_five_and_stops_at_0088_for_everyone()
    {
        using var room = new ArtistRoom();
        // The plus button is the one that is not thin; this one belongs to the right hand, so the
        // left hand's activator has to press it.
        var plus = room.Artist.FindObjectsOfType<WristDrawing>(includeInactive: true)
            .First(b => !b.thin && b.lHM != null && !b.lHM.leftHand);
        var activator = Mode(room.Artist, left: true).GetComponentInChildren<ActivatorDrawing>(true)!;
        var button = plus.GetComponent<Collider>()!;
        var shown = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            using (room.Artist.Enter()) activator.OnTriggerEnter(button);
            // The label is read before the party runs again, so it has to change within the press
            // itself.
            shown.Add(plus.brushSizeText!.text);
            room.Party.Run(0.1);
        }

        // Four presses go from 1 to 5; the fifth finds the width at its limit and must leave both
        // label and width alone.
        Assert.Equal(["2", "3", "4", "5", "5"], shown);
        Assert.Equal(0.088f, room.Drawing(room.Artist).lineWidth, 5);
        Assert.Equal(0.088f, room.Drawing(room.Phone).lineWidth, 5);
        Assert.NotNull(room.Drawing(room.Artist).previewStroke);
        Assert.Equal(0.088f, room.Drawing(room.Artist).previewStroke!.startWidth, 5);
    }

    [Fact]
    public void Left_hand_mode_moves_drawing_to_the_other_hand_and_phones_see_it()
    {
        using var room = new ArtistRoom();
        Assert.True(room.Drawing(room.Artist, right: true).canDraw);
        Assert.False(room.Drawing(room.Artist, right: false).canDraw);

        LeftHanded on, off;
        using (room.Artist.Enter())
        {
            off = new GameObject("Off").AddComponent<LeftHanded>();
            on = new GameObject("On").AddComponent<LeftHanded>();
            // The two switches refer to each other through otherB, so both must exist before
            // either is linked.
            on.onOff = RigSettings.On;
            on.otherB = off;
            off.otherB = on;
        }
        room.Party.Step();
        var rightHandCollider = room.Drawing(room.Artist).GetComponent<Collider>()!;
        using (room.Artist.Enter()) on.OnTriggerEnter(rightHandCollider);
        room.Party.Run(0.3);

        Assert.False(room.Drawing(room.Artist, right: true).canDraw);
        Assert.True(room.Drawing(room.Artist, right: false).canDraw);
        using (room.Artist.Enter()) Assert.Equal(RigSettings.On, RigSettings.LeftMode);
        Assert.True(Mode(room.Artist, left: true).dominant!.activeSelf, "the pen moved to the left hand");
        Assert.False(Mode(room.Artist, left: false).dominant!.activeSelf);
        Assert.True(Mode(room.Artist, left: false).GetComponentInChildren<ActivatorDrawing>(true)!.gameObject.activeSelf,
            "the right fingertip now presses the left wrist's buttons");
        Assert.True(Mode(room.Phone, left: true).dominant!.activeSelf, "the phone sees the pen in the left hand");
        Assert.False(Mode(room.Phone, left: false).dominant!.activeSelf);

        // The left hand draws one stroke, which must reach the phone. The right hand then makes
        // the same kind of move, and the artist's count staying at one proves that it no longer
        // draws.
        room.Draw(20, i => new Vector3(-0.3f + 0.01f * i, 1.3f, 0.4f), right: false);
        room.Release(right: false);
        Assert.Single(ArtistRoom.Strokes(room.Phone));
        room.Draw(20, i => new Vector3(0.3f, 1.3f + 0.01f * i, 0.4f), right: true);
        room.Release(right: true);
        Assert.Single(ArtistRoom.Strokes(room.Artist));

        // A late joiner gets the buffered mode too.
        var late = room.AddPhone("Late");
        room.Party.RunUntil("the late phone has the hands", () => ArtistRoom.Find(late, DrawingTemplates.LeftHandNetwork + "(Clone)") != null, 5);
        room.Party.Run(0.3);
        Assert.True(Mode(late, left: true).dominant!.activeSelf);
    }

    /// <summary>
    /// The board stands at z = 1.2. The trigger is still held when the pen enters the volume, so
    /// the open 3D stroke has to be closed by the entry and not by a release.
    /// </summary>
    [Fact]
    public void Entering_the_whiteboard_volume_freezes_a_3D_stroke_and_the_next_press_draws_on_the_board()
    {
        using var room = new ArtistRoom();
        WhiteboardHandler board;
        using (room.Artist.Enter())
        {
            var go = new GameObject("WhiteboardVolume");
            go.transform.position = new Vector3(0, 1.5f, 1.2f);
            go.transform.rotation = VectorMath.Euler(90f, 0f, 0f);
            board = go.AddComponent<WhiteboardHandler>();
        }
        room.Party.Step();
        room.Draw(20, i => new Vector3(0.01f * i, 1.3f, 0.6f));
        var pen = room.Drawing(room.Artist);
        using (room.Artist.Enter()) board.OnTriggerEnter(pen.GetComponent<Collider>()!);
        // Counted after the entry, so a point added while closing the stroke would not upset the
        // later comparison.
        var frozen = ArtistRoom.Strokes(room.Artist)[0].positionCount;
        room.Draw(10, i => new Vector3(0.2f + 0.01f * i, 1.3f, 0.9f));
        room.Party.Run(0.2);
        Assert.Equal(frozen, ArtistRoom.Strokes(room.Artist)[0].positionCount);
        Assert.False(room.Drawing(room.Phone).Draw3dOngoing, "the phone's copy was closed too");
        // The phone's count is compared only with itself, so the test does not require both copies
        // to have equally many points.
        var copyCount = ArtistRoom.Strokes(room.Phone)[0].positionCount;

        // The press that was held on entry must end first; only a new press draws on the board.
        room.Release();
        room.Draw(6, i => new Vector3(0.01f * i, 1.4f, 1.0f));
        room.Release();
        Assert.Single(ArtistRoom.Strokes(room.Artist));
        Assert.Equal(copyCount, ArtistRoom.Strokes(room.Phone)[0].positionCount);
        var (_, payload) = Assert.Single(room.Events(room.Phone).events, e => e.Code == DrawingXR.NEW_WHITEBOARD_DRAW);
        var points = Assert.IsType<Vector3[]>(payload[0]);
        Assert.Equal(6, points.Length);
        // The pen was at z = 1.0, so points at z = 1.2 show that they were projected onto the
        // board's plane.
        Assert.All(points, p => Assert.Equal(1.2f, p.Z, 4));
    }
}
