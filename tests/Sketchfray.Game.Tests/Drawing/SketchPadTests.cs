/*
 * Runs the phone's sketch pad inside a full in-memory match with one headset and two phones. The
 * constructor takes the match into its first drawing, and xUnit creates a new instance for each
 * test, so no sketch carries over. Open clicks the pad's button and Stroke plays a finger's path
 * frame by frame; the tests then inspect the kept lines and points. The second phone, the headset
 * and the orbit camera are there to show what the pad must leave untouched.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Mobile;
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Drawing;

/// <summary>The phone's private sketch pad in a real match, driven by the phone's own touches.</summary>
public sealed class SketchPadTests : IDisposable
{
    readonly MatchParty _party = MatchParty.InMemory();
    readonly MatchClient _artist, _phone, _other;

    public SketchPadTests()
    {
        _artist = _party.AddHeadset();
        var phones = _party.AddPhones(2);
        (_phone, _other) = (phones[0], phones[1]);
        // Set before the match starts, because the touch coordinates and the pad's edges in these
        // tests assume a screen of 720 by 1280.
        foreach (var p in phones) InputState.Of(p.World).SetScreen(720, 1280);
        _party.Start();
        _party.RunIntoFirstDrawing();
    }

    public void Dispose() => _party.Dispose();

    MobileDrawingManager Pad => _phone.Find<MobileDrawingManager>()!;
    InputState Touch => InputState.Of(_phone.World);

    /// <summary>
    /// Clicks the one button that toggles the pad, so a second call closes it and a third opens it
    /// again.
    /// </summary>
    void Open()
    {
        _phone.ClickUi(Pad.createDrawingButton!.gameObject);
        _party.Run(0.1);
    }

    /// <summary>One finger down at the first point, moved through the rest a frame each, then lifted.</summary>
    void Stroke(params Vector2[] points)
    {
        Touch.TouchBegin(0, points[0]);
        _party.Step();
        foreach (var p in points.Skip(1))
        {
            Touch.TouchMove(0, p);
            _party.Step();
        }
        Touch.TouchEnd(0);
        // The first step delivers the lifted finger as ended; the second gives a frame with no
        // finger, so the next stroke begins cleanly.
        _party.Step();
        _party.Step();
    }

    [Fact]
    public void The_button_opens_and_closes_the_pad_and_closing_hides_the_sketches_without_erasing_them()
    {
        var label = Pad.createButtonText!;
        Assert.Equal("Create Drawing", label.text);
        Assert.False(Pad.drawingPanel!.activeSelf);
        Open();
        Assert.Equal("Close Drawing", label.text);
        Assert.True(Pad.drawingPanel.activeSelf);
        Stroke(new(300, 600), new(320, 610), new(340, 620));
        var line = Assert.Single(Pad.Lines);

        Open();
        Assert.Equal("Create Drawing", label.text);
        Assert.False(line.gameObject.activeSelf);
        Open();
        Assert.True(line.gameObject.activeSelf);
        Assert.Equal(4, line.positionCount); // the first point twice, as every stroke starts
        // Private: nobody else has a sketch.
        Assert.Empty(_other.Find<MobileDrawingManager>()!.Lines);
        // The search includes inactive objects, so a hidden copy on the headset would be found
        // too.
        Assert.Empty(_artist.World.FindObjectsOfType<UiLine>(true));
    }

    [Fact]
    public void A_tap_leaves_a_diamond_and_a_drag_keeps_only_points_more_than_a_pixel_apart()
    {
        Open();
        Stroke(new Vector2(200, 500));
        // Distance is measured from the last kept point: 300.5 is only 0.5 away and is dropped,
        // while 301.5 is 1.5 from 300 and stays, although it is just 1 from the dropped one.
        Stroke(new(300, 600), new(300.5f, 600), new(301.5f, 600), new(303f, 600), new(303f, 604));
        Assert.Equal(2, Pad.Lines.Count);
        // The tap becomes the touched point followed by four corners 3 pixels away, with the first
        // corner repeated to close the diamond.
        Assert.Equal(new Vector2[] { new(200, 500), new(203, 500), new(200, 497), new(197, 500), new(200, 503), new(203, 500) },
            Pad.Lines[0].Points.ToArray());
        Assert.Equal(new Vector2[] { new(300, 600), new(300, 600), new(301.5f, 600), new(303f, 600), new(303f, 604) },
            Pad.Lines[1].Points.ToArray());
    }

    [Fact]
    public void Leaving_the_pad_ends_a_stroke_and_coming_back_starts_another_and_only_the_pad_hears_a_finger_on_it()
    {
        Open();
        var orbit = _phone.Find<OrbitCam>()!;
        _party.Run(1); // the camera's own glide settles
        var (lat, lon) = (orbit.latitude, orbit.longitude);
        Stroke(new(200, 500), new(260, 520), new(330, 560));
        Assert.Equal(lat, orbit.latitude);
        Assert.Equal(lon, orbit.longitude);

        // The pad spans y 384..896 on a 1280-pixel screen: out of its top edge and back.
        Stroke(new(360, 700), new(360, 800), new(360, 950), new(360, 990), new(360, 850), new(360, 800));
        Assert.Equal(3, Pad.Lines.Count);
        // The points at 950 and 990 lie beyond the edge at 896, so this line ends at 800 with no
        // point added at the edge. The return at 850 starts a new line, whose first point is
        // doubled again.
        Assert.Equal(new Vector2[] { new(360, 700), new(360, 700), new(360, 800) }, Pad.Lines[1].Points.ToArray());
        Assert.Equal(new Vector2[] { new(360, 850), new(360, 850), new(360, 800) }, Pad.Lines[2].Points.ToArray());

        Open(); // closed: the same drag turns the camera and sketches nothing
        _party.Run(1);
        // Read again after the wait, so only the next drag can account for a change in longitude.
        lon = orbit.longitude;
        Stroke(new(360, 700), new(400, 700), new(450, 700));
        Assert.Equal(3, Pad.Lines.Count);
        Assert.NotEqual(lon, orbit.longitude);
    }

    [Fact]
    public void The_pad_leaves_the_hint_the_timer_and_the_guess_field_in_view_and_keeps_a_bounded_number_of_points()
    {
        Open();
        var pad = _phone.Net(() => Pad.drawingPanel!.GetComponent<RectTransform>()!.GetScreenRect());
        var round = _phone.Round;
        foreach (var visible in new[] { round.mysteryText!.gameObject, round.timerText!.gameObject, round.inputField! })
        {
            Assert.True(visible.activeInHierarchy, visible.name);
            var r = _phone.Net(() => visible.GetComponent<RectTransform>()!.GetScreenRect());
            // The comparisons are strict, so rectangles that merely share an edge do not count as
            // overlapping.
            var overlaps = r.x < pad.x + pad.width && pad.x < r.x + r.width && r.y < pad.y + pad.height && pad.y < r.y + r.height;
            Assert.False(overlaps, $"the pad covers {visible.name}");
        }

        // The limit covers the whole pad, not one line. The first stroke would need 21 points, as
        // its first is doubled, but stops at 10; the second then finds no room and creates no
        // line.
        Pad.maxPoints = 10;
        Stroke(Enumerable.Range(0, 20).Select(i => new Vector2(100 + 5 * i, 600)).ToArray());
        Stroke(new(300, 700), new(310, 700));
        Assert.Equal(10, Pad.PointCount);
        Assert.Single(Pad.Lines);
        Assert.Equal(10, Pad.Lines[0].positionCount);
    }
}
