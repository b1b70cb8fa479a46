/*
 * Tests the player of recorded drawings in two settings. Solo holds one VRPlayerLoader in a world
 * without a room, and the tests feed it recordings that they write as text with Frames, encode and
 * store with Pack under a new prompt name; running the virtual clock then plays them. The last
 * test runs a match hosted by a phone and compares the strokes of the host's loader with the
 * copies on the other phones.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.Storage;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Recording;
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Recording;

/// <summary>The recorded-drawing player alone, and the fake artist of a phone-hosted match.</summary>
public sealed class FakeArtistTests
{
    /// <summary>
    /// The start of every recorded frame: its duration of 0.05 seconds and a first pose, then a
    /// second pose, then the head's pose. A pose is a position followed by a rotation, so the head
    /// stands at (0, 2, 0).
    /// </summary>
    const string Head = "0.05,0,1,0,0,0,0,1\n1,1,0,0,0,0,1\n0,2,0,0,0,0,1\n";

    /// <summary>A loader with its avatar in a world of its own (no room), on a virtual clock.</summary>
    sealed class Solo
    {
        public readonly Lockstep Clock = new();
        public readonly World World;
        public readonly MemoryLogSink Log = new();
        public readonly VRPlayerLoader Loader;

        public Solo()
        {
            World = Clock.AddWorld("solo", seed: 3);
            World.LogSink = Log;
            World.LogToConsole = false;
            // The objects below are created without naming a world, so the world has to be entered
            // first.
            using (World.Enter())
            {
                DrawingTemplates.Register(World);
                var go = new GameObject("FakeVRPlayer");
                Loader = go.AddComponent<VRPlayerLoader>();
                Loader.leftHand = new GameObject("Left").transform;
                Loader.rightHand = new GameObject("Right").transform;
                Loader.vrHead = new GameObject("Head").transform;
                Loader.creativeSpace = new GameObject("CreativeSpace").transform;
            }
            // One step passes before any recording is played, so the new objects have had a frame.
            Clock.Step();
        }

        public void Play(string prompt)
        {
            using (World.Enter()) Loader.Play(prompt);
        }
    }

    /// <summary>
    /// Packed assets are shared by all tests in the process, so each recording needs a prompt of
    /// its own; the interlocked count keeps names apart even when tests run in parallel.
    /// </summary>
    static int _unique;

    /// <summary>Packs recordings under a fresh prompt name; returns the prompt.</summary>
    static string Pack(params byte[][] files)
    {
        var prompt = "test" + Interlocked.Increment(ref _unique);
        // Several files under one prompt are numbered from 0 after the prompt's name.
        for (var k = 0; k < files.Length; k++) PackedAssets.AddFile($"{RecordedDrawingFormat.Folder}/{prompt}/{prompt}{k}.bytes", files[k]);
        return prompt;
    }

    static string Frames(int count, Func<int, bool> penDown)
    {
        var text = "";
        for (var k = 0; k < count; k++)
        {
            text += Head;
            // A pen record holds a position and a colour, here red, and x grows by 0.01 per frame.
            // A frame without this record means that the pen is up.
            if (penDown(k)) text += $"drawing,{k * 0.01f:0.00},1,0.5,1,0,0\n";
        }
        return text;
    }

    [Theory]
    [InlineData(40, -1, 1)]      // two seconds of pen-down frames make one stroke
    [InlineData(40, 20, 2)]      // one frame without a point splits it in two
    public void Pen_down_frames_make_strokes_and_a_pen_up_frame_ends_one(int frames, int gap, int strokes)
    {
        var solo = new Solo();
        // A gap of -1 matches no frame, so the pen stays down throughout.
        solo.Play(Pack(RecordedDrawingFormat.EncodeText(Frames(frames, k => k != gap))));
        solo.Clock.Run(4);

        Assert.True(solo.Loader.endOfFile);
        Assert.False(solo.Loader.drawing);
        Assert.Equal(strokes, solo.Loader.Strokes.Count);
        var points = solo.Loader.Strokes.Sum(s => s.GetComponent<MeshLineRenderer>()!.Geometry.PointCount);
        // The frame with the pen up adds no point: 40 frames with one gap leave 39 points.
        Assert.Equal(frames - (gap >= 0 ? 1 : 0), points);
        Assert.All(solo.Loader.Strokes, s =>
        {
            Assert.Same(solo.Loader.creativeSpace, s.transform.parent);
            Assert.Equal(new Color(1, 0, 0), s.GetComponent<MeshRenderer>()!.material.GetColor(Material.StrokeColor));
        });
        Assert.Equal(new Vector3(0, 2, 0), solo.Loader.vrHead!.position);
    }

    [Fact]
    public void A_damaged_recording_is_logged_and_the_good_one_plays()
    {
        var good = RecordedDrawingFormat.EncodeText(Frames(10, _ => true));
        var damaged = good[..^7];                                   // the file was cut inside a record
        // The newline code closes the shortened record, so the loader meets a complete line with
        // too little in it.
        damaged = [.. damaged, .. RecordedDrawingFormat.newLineCode];
        var solo = new Solo();
        solo.Play(Pack(damaged, good));
        solo.Clock.Run(2);

        var error = Assert.Single(solo.Log.Errors);
        Assert.Contains("damaged and skipped", error);
        // Ten points are exactly those of the good recording, so nothing from the damaged one was
        // drawn.
        Assert.Equal(10, solo.Loader.Strokes.Sum(s => s.GetComponent<MeshLineRenderer>()!.Geometry.PointCount));
    }

    [Fact]
    public void A_prompt_without_recordings_plays_nothing_and_a_replay_starts_from_the_beginning()
    {
        var solo = new Solo();
        solo.Play("no such prompt");
        solo.Clock.Run(1);
        Assert.True(solo.Loader.endOfFile);
        Assert.Empty(solo.Loader.Strokes);
        // Every hand pose in Head has a height of 1, so a hand at zero proves that no frame was
        // applied.
        Assert.Equal(Vector3.Zero, solo.Loader.rightHand!.position);

        var prompt = Pack(RecordedDrawingFormat.EncodeText(Frames(10, _ => true)));
        for (var round = 1; round <= 2; round++)
        {
            solo.Play(prompt);
            solo.Clock.Run(2);
            // Playing again keeps the earlier strokes: the list grows by one each round until
            // clearStrokes empties the space.
            Assert.Equal(round, solo.Loader.Strokes.Count);
            Assert.Equal(10, solo.Loader.Strokes[^1].GetComponent<MeshLineRenderer>()!.Geometry.PointCount);
        }
        using (solo.World.Enter()) solo.Loader.clearStrokes();
        solo.Clock.Step();
        Assert.Empty(solo.Loader.creativeSpace!.GetComponentsInChildren<MeshLineRenderer>(true));
    }

    [Fact]
    public void Shape_records_create_move_and_colour_shapes_by_template_name()
    {
        var solo = new Solo();
        using (solo.World.Enter())
            solo.World.Templates.Register("Cube", root => root.AddComponent<MeshRenderer>().sharedMaterial = new Material("Standard", "Shape"));
        // A shape record gives a name, position, rotation and scale. The last digit of the name is
        // a number and the rest is the template, so "Cube1" uses "Cube". "Cube12" would need a
        // template "Cube1", which is not registered.
        var text = Head + "Cube1,0.5,1,0.5,0,0,0,1,0.3,0.3,0.3\n"
                 + Head + "Cube1,0.7,1,0.5,0,0,0,1,0.4,0.4,0.4\n"
                 + Head + "Cube11,changeColor,0,0,1\n"
                 + Head + "Cube12,0,0,0,0,0,0,1,1,1,1\n" + Head;
        solo.Play(Pack(RecordedDrawingFormat.EncodeText(text)));
        solo.Clock.Run(1);

        var shapes = solo.Loader.objectsInstantiated;
        // The colour record for "Cube11" yields an entry of its own, while the pose record for
        // "Cube12" yields only an error.
        Assert.Equal(["Cube1", "Cube11"], shapes.Select(s => s.name));
        Assert.Equal(new Vector3(0.7f, 1, 0.5f), shapes[0].transform.position);   // the second pose moved it
        Assert.Equal(new Vector3(0.4f), shapes[0].transform.localScale);
        Assert.Equal(new Color(0, 0, 1), shapes[1].GetComponent<MeshRenderer>()!.material.GetColor(Material.StrokeColor));
        Assert.Contains(solo.Log.Errors, e => e.Contains("Cube12"));                // "Cube1" is no template
    }

    [Theory]
    [InlineData("hanger")]
    [InlineData("paper")]
    public void A_shipped_recording_draws_round_tubes_in_front_of_the_artist(string word)
    {
        // The shipped recordings are stored in the game's assembly, which has to be added before
        // the loader can find them.
        PackedAssets.AddAssembly(typeof(PictionaryManager).Assembly);
        var solo = new Solo();
        solo.Play(word);
        solo.Clock.RunUntil("the recording ends", () => solo.Loader.endOfFile, 70);

        Assert.Equal(RecordedDrawingGenerator.Drawings[word].Length, solo.Loader.Strokes.Count);
        foreach (var stroke in solo.Loader.Strokes)
        {
            var g = stroke.GetComponent<MeshLineRenderer>()!.Geometry;
            // A section laid along the stroke would leave the tube flat in the drawing's plane.
            Assert.True(g.BoundsMax.Z - g.BoundsMin.Z > 0.6f * solo.Loader.strokeWidth, $"{word}: a flat stroke");
            Assert.InRange((g.BoundsMin.X + g.BoundsMax.X) / 2, -0.5f, 0.5f);
            Assert.InRange((g.BoundsMin.Y + g.BoundsMax.Y) / 2, 0.9f, 1.7f);
        }
        Assert.Empty(solo.Log.Errors);
    }

    [Fact]
    public void A_slow_game_plays_at_most_a_hundred_recorded_frames_per_frame()
    {
        var solo = new Solo();
        // Shortening each frame to 0.0001 seconds makes all 400 last 0.04 seconds, so many fall
        // due in one step. Only the heads change, because no pen record contains the replaced
        // text.
        solo.Play(Pack(RecordedDrawingFormat.EncodeText(Frames(400, _ => true).Replace("0.05,0,1", "0.0001,0,1"))));
        solo.Clock.Step();   // the loader starts reading this frame
        solo.Clock.Step();
        var points = solo.Loader.Strokes.Sum(s => s.GetComponent<MeshLineRenderer>()!.Geometry.PointCount);
        // Two steps have passed, so at most twice the limit can be drawn, and the rest of the 400
        // is still to come.
        Assert.InRange(points, 1, VRPlayerLoader.MaxFramesPerStep * 2);
        Assert.False(solo.Loader.endOfFile);
    }

    [Fact]
    public void Every_phone_sees_the_fake_artist_draw_the_chosen_word()
    {
        using var party = MatchParty.InMemory();
        party.Options.drawingNum = 2;
        var host = party.AddPhone("Host");
        var phones = party.AddPhones(2);
        party.Start();

        party.RunUntil("every client drawing", () => party.Clients.All(c => c.State is PictionaryManagerDrawingState), 20);
        var word = host.Manager.currentWord;
        var loader = host.Find<VRPlayerLoader>()!;
        party.RunUntil("the host's fake artist starts", () => loader.canRead, 2);
        Assert.Equal(word, loader.promptChosen);
        Assert.All(party.Clients, c => Assert.True(c.Net(() => c.Find<VRPlayerLoader>()!.gameObject.activeInHierarchy)));

        party.RunUntil("the recording played to its end", () => loader.endOfFile, 75);
        // Gives the events of the last stroke time to reach the other phones.
        party.Run(0.5);
        var expected = RecordedDrawingGenerator.Drawings[word].Length;
        Assert.Equal(expected, loader.Strokes.Count);
        var masterCentres = loader.Strokes.Select(Centre).ToArray();
        // The host was added first, so skipping one client leaves the phones that hold copies.
        foreach (var phone in party.Clients.Skip(1))
        {
            var copy = phone.Find<VRPlayerLoader>()!;
            Assert.Equal(expected, copy.Strokes.Count);
            for (var k = 0; k < expected; k++)
            {
                // A copy may have a different number of points than the host's stroke, so the test
                // asks only for more than two and compares centres and colours.
                Assert.True(copy.Strokes[k].GetComponent<MeshLineRenderer>()!.Geometry.PointCount > 2, $"{phone} stroke {k}");
                Assert.True(Vector3.Distance(masterCentres[k], Centre(copy.Strokes[k])) < 0.08f, $"{phone} stroke {k} of {word} is elsewhere");
                Assert.Equal(loader.Strokes[k].GetComponent<MeshRenderer>()!.material.GetColor(Material.StrokeColor),
                    copy.Strokes[k].GetComponent<MeshRenderer>()!.material.GetColor(Material.StrokeColor));
            }
        }

        // The pause after the drawing clears the space; the next drawing plays the next word's recording.
        party.RunUntilAll<PictionaryManagerLiminalState>(90);
        party.Step();
        Assert.All(party.Clients, c => Assert.Empty(c.Net(() => c.World.FindObjectsOfType<MeshLineRenderer>(true))));
        // The changed word shows that this is a new drawing and not the first one again.
        party.RunUntil("the second drawing", () => party.Clients.All(c => c.State is PictionaryManagerDrawingState)
            && host.Manager.currentWord != word, 60);
        party.RunUntil("the fake artist plays the second word", () => loader.canRead && loader.promptChosen == host.Manager.currentWord, 2);
        Assert.Empty(party.Errors);
    }

    /// <summary>
    /// The middle of the stroke's bounds, which can be compared even when two copies differ in
    /// their number of points.
    /// </summary>
    static Vector3 Centre(GameObject stroke)
    {
        var g = stroke.GetComponent<MeshLineRenderer>()!.Geometry;
        return (g.BoundsMin + g.BoundsMax) / 2;
    }
}
