/*
 * Plays matches in the game scene and counts strokes on each client to check what a clear removes,
 * when, and who may order it. Match sets up a headset artist and one phone, and Draw moves the
 * artist's hand through XR input. The small helpers tell the stroke kinds apart by tag, name or
 * parent. After a drawing or a clear the party has to run for a while before the counts are read.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.Storage;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scenes;
using Sketchfray.Game.Sculpting;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Clearing;

/// <summary>Clearing the creative space in the real game scene: the round engine's clear, the flush, late joiners.</summary>
public class ClearingTests
{
    /// <summary>
    /// The caller owns the returned party, which is why each test starts by putting it in a using
    /// variable.
    /// </summary>
    static (MatchParty Party, MatchClient Artist, MatchClient Phone) Match()
    {
        var party = MatchParty.InMemory();
        var artist = party.AddHeadset();
        var phone = party.AddPhones(1)[0];
        party.Start();
        party.PlaceArtistRig(artist, phone);
        return (party, artist, phone);
    }

    static XRDevice Hand(MatchClient artist) => XRInputState.Of(artist.World).rightHand;

    /// <summary>
    /// Holds the trigger while x goes from -0.2 to -0.01 in 20 steps, one party step for each
    /// position, so the stroke gets many points. The 0.3 s after the release let the stroke end and
    /// reach the phone. Callers pass a different y for strokes that should lie apart.
    /// </summary>
    static void Draw(MatchParty party, XRDevice hand, float y, int frames = 20)
    {
        for (var i = 0; i < frames; i++)
        {
            hand.position = new Vector3(-0.2f + 0.01f * i, y, 0.65f);
            hand.trigger = 1f;
            party.Step();
        }
        hand.trigger = 0f;
        party.Run(0.3);
    }

    /// <summary>3D strokes with at least two points (a late joiner's replayed stroke has one).</summary>
    static List<GameObject> Strokes(MatchClient c, int minPoints = 1) => c.Net(() => c.World.AllObjects()
        .Where(o => o.CompareTag("Drawing") && o.GetComponent<LineRenderer>() is { positionCount: var n } && n >= minPoints
                    && o.GetComponentInParent<XRRig>() == null)
        .ToList());

    static Transform Space(MatchClient c) => c.Net(() => c.World.FindByName("CreativeSpace")!.transform);

    /// <summary>
    /// Counts whatever hangs under the container, which must exist: a clear that removed the
    /// container itself would make this throw.
    /// </summary>
    static int PenStrokes(MatchClient c) => c.Net(() => c.World.FindByName("2DLines")!.transform.childCount);

    static int WhiteboardStrokes(MatchClient c) => c.Net(() => Space(c).children.Count(t => t.name == TableManager.WhiteboardStrokeName));

    static TableManager Table(MatchClient c) => c.Find<TableManager>()!;

    [Fact]
    public void Strokes_of_one_drawing_are_gone_on_every_client_when_the_next_drawing_starts()
    {
        var (party, artist, phone) = Match();
        using var _ = party;
        // Both clients must be in the drawing, as the stroke counts that follow are taken on both.
        party.RunUntil("a drawing", () => artist.State is PictionaryManagerDrawingState && phone.State is PictionaryManagerDrawingState, 300);
        party.Run(0.5);
        Draw(party, Hand(artist), 1.3f);
        Draw(party, Hand(artist), 1.5f);
        Assert.Equal(2, Strokes(artist, 2).Count);
        Assert.Equal(2, Strokes(phone, 2).Count);

        // The word is read from the artist's manager, so the phone's guess is right and the
        // drawing ends within 20 s instead of running out its clock.
        phone.Type(artist.Manager.currentWord);
        // Waiting for the end first matters: the next condition is already true during the old
        // drawing and would return at once.
        party.RunUntil("the drawing ends", () => artist.State is not PictionaryManagerDrawingState, 20);
        party.RunUntil("the next drawing", () => artist.State is PictionaryManagerDrawingState && phone.State is PictionaryManagerDrawingState, 300);

        // With the default of one point, even a stump of an old stroke would be counted here.
        Assert.Empty(Strokes(artist));
        Assert.Empty(Strokes(phone));
        Assert.Equal(0, PenStrokes(artist));
        // The artist draws again in the new drawing, and it reaches the phone.
        party.Run(0.5);
        Draw(party, Hand(artist), 1.4f);
        Assert.Single(Strokes(artist, 2));
        Assert.Single(Strokes(phone, 2));
        Assert.Empty(party.Errors);
    }

    [Fact]
    public void A_clear_takes_whiteboard_and_pen_strokes_at_once_and_flushes_the_rest_within_three_seconds()
    {
        var (party, artist, phone) = Match();
        using var _ = party;
        Draw(party, Hand(artist), 1.3f);
        Draw(party, Hand(artist), 1.6f);
        // These lines are instantiated on each client separately, so each client's own clear has
        // to take them away.
        foreach (var c in new[] { artist, phone })
            c.Net(() =>
            {
                var board = EngineObject.Instantiate(DrawingTemplates.WhiteboardLine);
                board.transform.SetParent(Space(c), true);
                var pen = EngineObject.Instantiate(DrawingTemplates.WhiteboardLine);
                pen.transform.SetParent(c.World.FindByName("2DLines")!.transform, true);
            });
        party.Step();
        var starts = new Dictionary<MatchClient, List<double>>();
        var ends = new Dictionary<MatchClient, List<double>>();
        foreach (var c in new[] { artist, phone })
        {
            var (s, e) = (starts[c] = [], ends[c] = []);
            // The handlers are added inside each client's Net and note times in that client's
            // lists, so one start and one end can be demanded of each.
            c.Net(() =>
            {
                circularMotion.OnFlushStart += () => s.Add(Time.time);
                circularMotion.OnFlushEnded += () => e.Add(Time.time);
            });
        }

        artist.Net(() => Table(artist).ClearForEveryone(onlyMasterSends: false));
        party.Run(0.2);
        foreach (var c in new[] { artist, phone })
        {
            Assert.Equal(0, WhiteboardStrokes(c));
            Assert.Equal(0, PenStrokes(c));
            Assert.NotNull(c.Net(() => c.World.FindByName("2DLines")));   // the pens' container stays
        }
        // Together with the 0.2 s above this makes 3.2 s, just enough to see a flush of three
        // seconds end.
        party.Run(3.0);
        foreach (var c in new[] { artist, phone })
        {
            Assert.Empty(Strokes(c));
            Assert.Single(starts[c]);
            Assert.Single(ends[c]);
            // The last argument rounds to one decimal: 3.04 s would pass, 3.06 s would not.
            Assert.Equal(3.0, ends[c][0] - starts[c][0], 1);
        }
        // After the flush the artist's dominant hand draws again.
        Draw(party, Hand(artist), 1.3f);
        Assert.Single(Strokes(artist, 2));
        Assert.Empty(party.Errors);
    }

    [Fact]
    public void A_late_joiner_does_not_get_back_strokes_that_were_cleared()
    {
        var (party, artist, phone) = Match();
        using var _ = party;
        Draw(party, Hand(artist), 1.3f);
        Draw(party, Hand(artist), 1.5f);
        artist.Net(() => Table(artist).ClearForEveryone(onlyMasterSends: true));
        // Waits out the flush, after which the artist's hand can draw again.
        party.Run(3.5);
        Draw(party, Hand(artist), 1.4f);
        party.Run(4.0);   // the clear is now older than a flush

        var late = JoinLate(party, "Late");
        party.Run(1.0);

        // A single point is enough for the late client, while the phone saw the stroke being drawn
        // and must have at least two. One stroke also shows that the two cleared ones did not
        // return.
        Assert.Single(Strokes(late));
        Assert.Single(Strokes(phone, 2));
        Assert.DoesNotContain(late.Log.Errors, e => e.Contains("CleaningSpace"));
    }

    [Fact]
    public void Only_the_master_sends_the_round_engines_clear()
    {
        var (party, artist, phone) = Match();
        using var _ = party;
        Draw(party, Hand(artist), 1.3f);
        var flushes = 0;
        artist.Net(() => circularMotion.OnFlushStart += () => flushes++);
        // The phone is not the master, so with onlyMasterSends its call must send nothing: no
        // flush on the artist's side, and the stroke stays. The same call from the artist then
        // serves as the counter-check, with exactly one flush.
        phone.Net(() => Table(phone).ClearForEveryone(onlyMasterSends: true));
        party.Run(0.5);
        Assert.Equal(0, flushes);
        Assert.Single(Strokes(artist));
        artist.Net(() => Table(artist).ClearForEveryone(onlyMasterSends: true));
        party.Run(3.5);
        Assert.Equal(1, flushes);
        Assert.Empty(Strokes(artist));
        Assert.Empty(Strokes(phone));
    }

    /// <summary>A phone that joins the running match: its game scene is loaded before it enters the room.</summary>
    static MatchClient JoinLate(MatchParty party, string name)
    {
        var world = party.Lockstep.AddWorld(name, seed: 50);
        world.LogToConsole = false;
        var log = new MemoryLogSink();
        world.LogSink = log;
        world.Set(new AppInfo { IsMobile = true, DataPath = Path.GetTempPath() });
        // Preferences in memory keep settings saved on the machine out of the test.
        var prefs = PreferencesStore.InMemory();
        prefs.Attach(world);
        world.Set(prefs);
        party.Bed.Attach(world, name);
        GameContent.Register(world);
        var client = new MatchClient(party, world, name, false, log);
        client.CreateSessionManager(party.Options);
        // The session manager and the scene come before the join, so that what the room replays on
        // entry finds its objects. The code passed to Join must be the one MatchParty.InMemory
        // uses by default, as Match gives none.
        world.Scenes.LoadNow(SketchfraySceneBuilder.SceneName);
        party.Bed.Join(world, "ABCD", new RoomOptions { MaxPlayers = 12 });
        return client;
    }
}
