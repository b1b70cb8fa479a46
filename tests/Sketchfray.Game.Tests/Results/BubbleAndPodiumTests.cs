/*
 * Covers what a guess shows above a mascot and what the podium and the full list show after a
 * match. The bubble tests type guesses through a ResultsParty, run party time and read the
 * GrumboVariableHolder of the same player on each client. The podium tests use Board to build a
 * small LastGameBoard by hand, then call PopulatePodium or PopulateBoard, which fill it from
 * lastGamePlaces. That table's key order is the place order, so the expected rows are read
 * straight from its keys.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;
using Sketchfray.Game.Tests.Harness;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tests.Results;

public sealed class BubbleAndPodiumTests
{
    [Fact]
    public void A_wrong_guess_bubbles_over_the_guessers_mascot_everywhere_and_goes_after_ten_seconds()
    {
        using var r = new ResultsParty(phones: 2);
        r.ToDrawing();
        // The guess carries markup on purpose, so that the label has to break up the tag and still
        // keep the words readable.
        r.Phones[1].Type("<b>a boat</b>");
        r.Party.Run(0.5);
        foreach (var c in r.Party.Clients)
        {
            var bo = ResultsParty.Holder(c, "Bo");
            Assert.True(bo.BubbleShown);
            Assert.True(bo.guessText!.gameObject.activeSelf);
            Assert.Contains("a boat", bo.guessText.text);
            Assert.Contains("<" + RichText.TagBreaker + "b>", bo.guessText.text); // shown as typed, never as a tag
            Assert.False(ResultsParty.Holder(c, "Ada").BubbleShown);
        }
        // The two runs bracket the ten seconds: 0.5 + 9 = 9.5 s after typing the bubble must still
        // be up, and 1.5 s later, at 11 s, it must be gone.
        r.Party.Run(9);
        Assert.All(r.Party.Clients, c => Assert.True(ResultsParty.Holder(c, "Bo").BubbleShown));
        r.Party.Run(1.5);
        Assert.All(r.Party.Clients, c => Assert.False(ResultsParty.Holder(c, "Bo").BubbleShown));
    }

    [Fact]
    public void A_right_guess_shows_the_check_bubble_and_a_talking_player_keeps_the_speaker_bubble()
    {
        using var r = new ResultsParty(phones: 2);
        r.ToDrawing();
        r.Phones[0].Type(r.Word);
        r.Party.Run(0.5);
        foreach (var c in r.Party.Clients)
        {
            var ada = ResultsParty.Holder(c, "Ada");
            Assert.True(ada.BubbleShown);
            Assert.True(ada.speechBubbleCheck!.activeSelf);
            Assert.False(ada.guessText!.gameObject.activeSelf);
            Assert.False(ada.floatingQuestionMark!.activeSelf);
            Assert.Equal("sweetGrumbo_yay", ResultsParty.Mascot(c, "Ada").GetComponent<Sketchfray.Engine.Animation.Animator>()!.GetCurrentStateName());
        }
        // Bo's holder as the artist's client sees it; the speaker calls below act on this one
        // copy, not on the phones' copies.
        var artist = ResultsParty.Holder(r.Artist, "Bo");
        r.Artist.Net(artist.activateSpeakers);
        // Twelve seconds outlast the ten a wrong guess stays up, so a bubble still showing here
        // was kept by the speaker and not by a timer that has yet to run out.
        r.Party.Run(12);
        Assert.True(artist.BubbleShown);
        Assert.True(artist.speakerPic!.activeSelf);
        // Closing the bubble must also clear usingVC, otherwise the holder would still count as
        // talking with nothing on show.
        r.Artist.Net(artist.deactivateSpeechBubble);
        Assert.False(artist.BubbleShown);
        Assert.False(artist.usingVC);
    }

    [Fact]
    public void Every_drawing_starts_with_question_marks_and_a_right_guess_trades_its_own_for_the_check_bubble()
    {
        using var r = new ResultsParty(phones: 2);
        r.ToDrawing();
        // Bo's mark is checked before and after Ada's guess, which proves that her right guess
        // takes away her own mark and leaves his.
        Assert.All(r.Party.Clients, c => Assert.True(ResultsParty.Holder(c, "Bo").floatingQuestionMark!.activeSelf));
        r.Phones[0].Type(r.Word);
        r.Party.Run(0.5);
        foreach (var c in r.Party.Clients)
        {
            Assert.False(ResultsParty.Holder(c, "Ada").floatingQuestionMark!.activeSelf);
            Assert.True(ResultsParty.Holder(c, "Bo").floatingQuestionMark!.activeSelf);
        }
    }

    /// <summary>
    /// Builds the least board that LastGameBoard can fill: a podium whose children each hold a
    /// LastWinner with a name label and a picture. It runs inside c.Net and World.Build so that the
    /// objects land in that client's world. The caller populates the board afterwards, again
    /// through c.Net.
    /// </summary>
    static LastGameBoard Board(MatchClient c, int entries) => c.Net(() => c.World.Build(() =>
    {
        var canvas = Ui.Canvas(c.World, "LobbyBoard");
        var podium = Ui.Element(canvas, "Podium");
        for (var i = 0; i < entries; i++)
        {
            var entry = Ui.Element(podium, "Place" + i).gameObject.Add<LastWinner>();
            entry.playersName = Ui.Label(entry.GetComponent<RectTransform>()!, "Name", "");
            entry.playerImage = Ui.Element(entry.GetComponent<RectTransform>()!, "Picture").gameObject.Add<Image>();
        }
        var board = canvas.gameObject.Add<LastGameBoard>();
        board.podium = podium.transform;
        // Two separate sprites, though equal in size, because the tests tell the artist's picture
        // from the generic one by reference with Assert.Same.
        board.ffTexture = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        board.genericGrumbo = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        return board;
    }));

    /// <summary>
    /// The headset takes a place too, so one phone gives 2 places and two phones give 3. Four
    /// phones give 5, which the podium cuts to 3.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(4, 3)]
    public void At_the_match_end_the_podium_shows_the_top_three_in_order(int phones, int shown)
    {
        using var r = new ResultsParty(phones);
        r.ToDrawing();
        // The phones guess one second apart, so their right answers arrive in a known order and
        // not all at once.
        foreach (var p in r.Phones) { p.Type(r.Word); r.Party.Run(1); }
        // Waits for phones + 1 places on each client, the extra one being the artist; a client
        // read too early would give a short table.
        r.Party.RunUntil("the last match's places", () => r.Party.Clients.All(c => c.Session!.lastGamePlaces.Count == phones + 1), 60);

        foreach (var c in r.Party.Clients)
        {
            var places = c.Session!.lastGamePlaces.Keys.ToArray();
            var board = Board(c, 3);
            c.Net(board.PopulatePodium);
            for (var i = 0; i < 3; i++)
            {
                var entry = board.winnersTable[i];
                // With one phone, shown is 2: entries 0 and 1 are active and entry 2 must be
                // switched off, not left as an empty place.
                Assert.Equal(i < shown, entry.gameObject.activeSelf);
                if (i >= shown) continue;
                Assert.Equal(places[i], entry.playersName!.text);
                // The artist has no mascot and is known by ffTexture. A phone player is known by
                // colour, whose index is the player's position in PhoneNames, the same index
                // ResultsParty stores as the avatar.
                if (places[i] == GameManager.ArtistName) Assert.Same(board.ffTexture, entry.playerImage!.sprite);
                else Assert.Equal(Mascots.Colors[Array.IndexOf(MatchParty.PhoneNames, places[i])], entry.playerImage!.color);
            }
        }
    }

    [Fact]
    public void A_podium_place_whose_player_left_shows_the_generic_picture_and_the_list_shrinks_down()
    {
        using var r = new ResultsParty(phones: 2);
        var c = r.Artist;
        c.Net(() =>
        {
            var gm = GameManager.Instance!;
            gm.lastGamePlaces.Clear();
            gm.lastGamePlaces["Ada"] = 1;
            // "Gone" stands in the places but never got an avatar, as ResultsParty assigns those
            // only to its phones. It also shares the value 0 with the artist, so the order
            // expected below is the order of insertion.
            gm.lastGamePlaces["Gone"] = 0;
            gm.lastGamePlaces[GameManager.ArtistName] = 0;
        });
        var board = Board(c, 3);
        c.Net(board.PopulatePodium);
        Assert.Equal("Gone", board.winnersTable[1].playersName!.text);
        Assert.Same(board.genericGrumbo, board.winnersTable[1].playerImage!.sprite);

        c.Net(() =>
        {
            // PopulateBoard makes its rows from the template named in entryTemplate, so the
            // template must be registered, and playerList set, before the call.
            c.World.Templates.Register("PlaceRow", root =>
            {
                var row = root.Add<LastWinner>();
                row.playersName = Ui.Label(RectTransform.Of(root), "Name", "");
                row.playerImage = Ui.Element(RectTransform.Of(root), "Picture").gameObject.Add<Image>();
            });
            board.entryTemplate = "PlaceRow";
            board.playerList = Ui.Element(board.GetComponent<RectTransform>()!, "List").transform;
            board.PopulateBoard();
        });
        var rows = board.playerList!.GetComponentsInChildren<LastWinner>();
        Assert.Equal(["Ada", "Gone", GameManager.ArtistName], rows.Select(w => w.playersName!.text));
        // Row height drops by 20 for each place, 120, 100, 80, while the width stays 100. The
        // pictures are square and shrink by the same steps.
        Assert.Equal([new Vector2(100, 120), new Vector2(100, 100), new Vector2(100, 80)], rows.Select(w => RectTransform.Of(w.gameObject).sizeDelta));
        Assert.Equal([new Vector2(120, 120), new Vector2(100, 100), new Vector2(80, 80)], rows.Select(w => w.playerImage!.rectTransform.sizeDelta));
        Assert.Same(board.ffTexture, rows[2].playerImage!.sprite);
    }
}
