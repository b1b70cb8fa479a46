/*
 * Checks small timed pieces of the screen: a rising message, the countdown text, the drawing
 * clock, the scoreboard wall and a popup. Message, wall and popup are built by hand in a bare
 * Lockstep world, so a test controls their whole surroundings. Countdown and clock run in an
 * in-memory match, because they depend on the round's states. In both cases the tests advance time
 * in set amounts and compare positions, colours and active flags at chosen moments.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Round;

public sealed class ScreenPiecesTests
{
    [Fact]
    public void A_screen_message_rises_then_fades_after_two_seconds_and_removes_itself()
    {
        var party = new Lockstep { FrameSeconds = 0.05 };
        var world = party.AddWorld("ui");
        SSMessage msg;
        TextLabel label;
        using (world.Enter())
        {
            var canvas = Ui.Canvas(world, "Canvas");
            label = Ui.Label(canvas.transform, "Msg", "hello");
            msg = label.gameObject.Add<SSMessage>();
        }
        party.Step();
        var start = label.rectTransform.anchoredPosition.Y;
        party.Run(1.0);
        // One second gives 120 units; a 0.05 second frame moves it by 6, so the range leaves about
        // three frames either way.
        Assert.InRange(label.rectTransform.anchoredPosition.Y - start, 100f, 140f);  // 120 units per second
        Assert.Equal(1f, label.color.a);
        party.Run(1.5);                                                                // 0.5 s into the fade
        Assert.InRange(label.color.a, 0.1f, 0.4f);
        // 3.1 seconds have passed by now, and the message must have removed its own component.
        party.Run(0.6);
        Assert.True(msg.IsDestroyed);
    }

    [Fact]
    public void The_information_phase_counts_two_one_zero_then_opens_prompt_entry()
    {
        using var party = MatchParty.InMemory();
        var artist = party.AddHeadset();
        var phone = party.AddPhone("Ada");
        party.Start();
        party.RunUntil("information", () => phone.Has<PMInformationState>(), 2);
        var seen = new List<string>();
        party.RunUntil("prompt entry", () =>
        {
            var text = phone.StateOf<PMInformationState>().infoCanvasText?.text ?? "";
            // Polled once a frame, so a text is stored when it differs from the last one.
            if (seen.Count == 0 || seen[^1] != text) seen.Add(text);
            return phone.Has<PMPromptEnterState>();
        }, 5);
        // Keeps the part after the line break of the countdown text; other texts shown in this
        // phase are ignored.
        var counts = seen.Where(t => t.StartsWith("Get ready for sketch frays!\n", StringComparison.Ordinal))
            .Select(t => t[(t.IndexOf('\n') + 1)..]).Distinct().ToList();
        Assert.Equal(["2", "1", "0"], counts.Where(c => c is "2" or "1" or "0"));
        Assert.True(phone.Round.infoCanvas!.activeSelf);
        _ = artist;
    }

    [Fact]
    public void The_clock_hand_turns_once_per_drawing_and_the_back_warns_in_yellow_then_red()
    {
        using var party = MatchParty.InMemory();
        party.Options.roundTimerOption = 80f;
        party.Options.drawingNum = 1;
        var artist = party.AddHeadset();
        party.AddPhone("Ada");
        party.Start();
        // Nobody presses ready here, so prompt entry has to run out by itself, hence the long
        // limit.
        party.RunUntil("prompt choice", () => artist.Has<PictionaryManagerChoosingState>(), 70);
        party.Step();
        artist.ChoosePrompt(0);
        party.RunUntil("drawing", () => artist.State is PictionaryManagerDrawingState, 3);
        party.Step();
        var clock = artist.Find<ClockController>()!;
        Assert.True(clock.clockActive);
        var start = clock.originalRotation.Z;
        party.Run(20);                                   // a quarter of the turn
        // 20 of 80 seconds is 90 degrees. The angle may wrap: from 0 to 270 the difference is
        // -270, and adding 360 gives 90.
        Assert.InRange(start - clock.clockHand!.localEulerAngles.Z is var d && d < 0 ? d + 360 : d, 80f, 100f);
        Assert.Equal(Color.white, clock.backOfClockRenderer!.sharedMaterial!.color);
        party.Run(35);                                   // about 25 s left
        // Yellow is checked indirectly, as neither white nor red.
        Assert.NotEqual(Color.white, clock.backOfClockRenderer.sharedMaterial.color);
        Assert.NotEqual(Color.red, clock.backOfClockRenderer.sharedMaterial.color);
        party.Run(17);                                   // about 8 s left
        Assert.Equal(Color.red, clock.backOfClockRenderer.sharedMaterial.color);
        party.RunUntil("the drawing ends", () => artist.Has<PictionaryManagerLiminalState>(), 10);
        // Gives the clock a frame after the state change to stop, whiten its back and return the
        // hand to its starting angle.
        party.Step();
        Assert.False(clock.clockActive);
        Assert.Equal(Color.white, clock.backOfClockRenderer.sharedMaterial.color);
        Assert.Equal(Vector3.Zero, clock.clockHand.localEulerAngles - clock.originalRotation);
    }
}

public sealed class WallAndPopupTests
{
    [Fact]
    public void The_wall_closes_when_shown_opens_on_request_and_hides_its_scoreboard_when_hidden()
    {
        var party = new Lockstep();
        var world = party.AddWorld("wall");
        GameObject wallObj, animObj, tag;
        UiClips clips;
        using (world.Enter())
        {
            var canvas = Ui.Canvas(world, "ScoreboardMobile");
            var board = canvas.gameObject.Add<DisplayScoreboard>();
            wallObj = Ui.Element(canvas.transform, "Wall").gameObject;
            clips = wallObj.Add<UiClips>()
                .Add("WallClosed", new Vector2(0, 1400), Vector2.Zero, 0.5f)
                .Add("WallOpened", null, new Vector2(0, 1400), 0.5f);
            tag = Ui.Element(wallObj.transform, "ScoreTag").gameObject;
            board.scoreTag = tag;
            board.walls = wallObj;
            animObj = Ui.Element(wallObj.transform, "WallAnimation").gameObject;
            // Switched off before WallAnimation is added, so that switching it on later is what
            // plays WallClosed.
            animObj.SetActive(false);
            animObj.Add<WallAnimation>().dW = true;
        }
        party.Step();
        using (world.Enter()) animObj.SetActive(true);
        Assert.Equal("WallClosed", clips.lastPlayed);
        using (world.Enter()) animObj.GetComponent<WallAnimation>()!.PlayOpened();
        Assert.Equal("WallOpened", clips.lastPlayed);
        // One second outlasts the 0.5 second clip, so the wall is at its end position.
        party.Run(1);
        Assert.Equal(new Vector2(0, 1400), RectTransform.Of(wallObj).anchoredPosition);
        // The test never touches the score tag itself; it goes inactive as a result of the
        // animation object being hidden.
        using (world.Enter()) animObj.SetActive(false);
        Assert.False(tag.activeSelf);
    }

    [Fact]
    public void A_popup_waits_two_seconds_then_docks_under_the_phone_anchor_at_full_width()
    {
        var party = new Lockstep { FrameSeconds = 0.1 };
        var world = party.AddWorld("popup");
        GameObject popup, anchor;
        TextLabel text;
        using (world.Enter())
        {
            var canvas = Ui.Canvas(world, "Canvas");
            anchor = Ui.Element(canvas.transform, "PopupAnchor").gameObject;
            // The popup is never handed its anchor; the tag is the link between them.
            anchor.tag = "MobilePopupAnchor";
            popup = new GameObject(world, "Popup");
            text = Ui.Label(popup.transform, "Text", "Room closed");
            text.rectTransform.sizeDelta = new Vector2(300, 80);
            popup.Add<ScrollPopup>();
        }
        // At 1.5 seconds the popup must still be without a parent; one more second passes the
        // two-second wait.
        party.Run(1.5);
        Assert.Null(popup.transform.parent);
        party.Run(1);
        Assert.Same(anchor.transform, popup.transform.parent);
        // Just the width changes, from 300 to 644. The height stays 80, and the y of -40 below is
        // minus half of it.
        Assert.Equal(new Vector2(644, 80), text.rectTransform.sizeDelta);
        Assert.Equal(-40f, text.rectTransform.anchoredPosition.Y);
        party.Run(10);
        Assert.True(popup.IsDestroyed);
    }
}
