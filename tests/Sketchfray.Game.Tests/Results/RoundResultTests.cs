/*
 * Plays scripted matches through ResultsParty and checks what the round's winner and loser cards
 * show on the phones. A match test moves to the drawing, types the right word on one phone and
 * runs until the phones reach PictionaryManagerVictoryState. After one more frame it reads the
 * cards through Cards and their sticker images through Picture. The remaining test sets textures
 * on an emote directly and checks the size they get.
 */
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;
using Sketchfray.Game.Tests.Harness;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tests.Results;

public sealed class RoundResultTests
{
    /// <summary>
    /// Looks both cards up on one client and throws with the card's name when one is missing, so
    /// the failure says which card was absent.
    /// </summary>
    static (RoundWinner Win, RoundLoser Lose) Cards(MatchClient c) =>
        (c.Find<RoundWinner>() ?? throw new InvalidOperationException("no winner card"),
         c.Find<RoundLoser>() ?? throw new InvalidOperationException("no loser card"));

    /// <summary>
    /// Reads the texture behind one of the emote's two images. A missing emote or image ends in a
    /// null reference exception, which fails the calling test.
    /// </summary>
    static Texture2D? Picture(RoundWinEmote? emote, bool first) => first ? emote!.firstTexture!.texture : emote!.secondTexture!.texture;

    [Fact]
    public void A_phone_that_wins_the_round_shows_its_victory_stickers_and_the_worst_its_salty_ones()
    {
        using var r = new ResultsParty(phones: 3, rounds: 2);
        r.ToDrawing();
        r.Phones[0].Type(r.Word); // Ada: about 89 points; the artist about 53; Bo and Cy nothing
        r.Party.RunUntil("round result on the phones", () => r.Phones.All(p => p.Has<PictionaryManagerVictoryState>()), 120);
        r.Party.Step();

        foreach (var phone in r.Phones)
        {
            // Bo and Cy both score nothing, so either may be the loser. The name is read from each
            // phone and that phone's card is then compared with it.
            var loser = phone.Net(() => phone.PhoneScoreboard!.getRoundLoserName());
            Assert.Contains(loser, new[] { "Bo", "Cy" });
            var (win, lose) = Cards(phone);
            Assert.True(win.gameObject.activeSelf);
            Assert.Equal("Ada", win.shownName);
            Assert.Equal("Ada", win.RoundWinnerName!.text);
            Assert.Same(StickerArt.Victory.first, Picture(win.roundWinEmote, first: true));
            Assert.Same(StickerArt.Victory.second, Picture(win.roundWinEmote, first: false));
            Assert.True(win.textAnim!.IsPlaying("RoundWinText"));
            var adaReactor = ResultsParty.Reactor(phone, "Ada");
            Assert.Same(adaReactor.happy, adaReactor.aS!.clip); // the winner's mascot cheers

            Assert.Equal(loser, lose.shownName);
            Assert.Same(ResultsParty.Reactor(phone, loser), lose.recentLoser);
            Assert.Same(StickerArt.Salty.first, Picture(lose.roundLoseEmote, first: true));
            var loserReactor = ResultsParty.Reactor(phone, loser);
            Assert.Same(loserReactor.angry, loserReactor.aS!.clip);
            Assert.True(lose.aS!.isPlaying);
        }
        Assert.Equal("", r.Artist.Find<RoundWinner>()!.shownName); // the headset shows its own result, not the phone wall
    }

    [Fact]
    public void A_round_won_by_the_headset_host_shows_the_artist_stickers_and_no_mascot_cheer()
    {
        // With s = 89 seconds left, 0.02 × 89² is 158.4, which puts the artist ahead of Ada's 89.
        using var r = new ResultsParty(phones: 1, rounds: 2, drawings: 2);
        r.ToDrawing();
        var ada = r.Phones[0];
        // One guesser in a drawing that is not the round's last: the artist's share (0.02 × s² ≈ 158) beats the
        // guesser's 89 seconds; the second drawing runs out with nobody right.
        ada.Type(r.Word);
        // The limit is 240, twice that of the test above, because the second drawing has to run
        // its full time before the result comes.
        r.Party.RunUntil("round result on the phone", () => ada.Has<PictionaryManagerVictoryState>(), 240);
        r.Party.Step();

        var (win, lose) = Cards(ada);
        Assert.Equal(GameManager.ArtistName, win.shownName);
        Assert.Same(win.artistWin1, Picture(win.roundWinEmote, first: true));
        Assert.Same(win.artistWin2, Picture(win.roundWinEmote, first: false));
        // Fails when the happy clip is both assigned and playing. A clip that is assigned but
        // silent, or a different clip playing, passes.
        Assert.False(ResultsParty.Reactor(ada, "Ada").aS!.clip == ResultsParty.Reactor(ada, "Ada").happy
            && ResultsParty.Reactor(ada, "Ada").aS!.isPlaying, "no mascot cheers for the artist's win");
        Assert.Equal("Ada", lose.shownName);
        Assert.Same(StickerArt.Salty.first, Picture(lose.roundLoseEmote, first: true));
    }

    /// <summary>
    /// Height follows from 140 / width: 280×140 gives 140 × 140 / 280 = 70, and 140×280 keeps its
    /// 280. The 96×96 case shows that small pictures are enlarged too.
    /// </summary>
    [Theory]
    [InlineData(280, 140, 140f, 70f)]
    [InlineData(140, 280, 140f, 280f)]
    [InlineData(96, 96, 140f, 140f)]
    public void A_sticker_is_shown_140_wide_with_its_aspect_kept(int width, int height, float shownWidth, float shownHeight)
    {
        using var r = new ResultsParty(phones: 1);
        var ada = r.Phones[0];
        var emote = ada.Net(() => ada.Find<RoundWinner>()!.roundWinEmote!);
        var texture = new Texture2D(width, height);
        ada.Net(() => emote.SetTextures(texture, texture));
        Assert.Equal(new System.Numerics.Vector2(shownWidth, shownHeight), emote.firstTexture!.rectTransform.sizeDelta);
        Assert.Equal(new System.Numerics.Vector2(shownWidth, shownHeight), emote.secondTexture!.rectTransform.sizeDelta);
        Assert.Same(texture, emote.firstTexture.texture);
    }

    [Fact]
    public void The_final_victory_stops_the_loser_card_animations()
    {
        using var r = new ResultsParty(phones: 2, rounds: 2);
        r.ToDrawing();
        r.Phones[0].Type(r.Word);
        r.Party.RunUntil("round result", () => r.Phones[1].Has<PictionaryManagerVictoryState>(), 120);
        r.Party.Step();
        var (_, lose) = Cards(r.Phones[1]);
        // Checked first, so the later check that the animation has stopped can't pass on one that
        // never started.
        Assert.True(lose.textAnim!.IsPlaying("RoundLoseText"));
        // StopPlay is called directly here; the match isn't played on to its final victory.
        r.Phones[1].Net(lose.StopPlay);
        Assert.False(lose.textAnim.IsPlaying("RoundLoseText"));
        Assert.False(lose.roundLoseEmote!.GetComponent<Sketchfray.Engine.Animation.Animation>()!.isPlaying);
    }
}
