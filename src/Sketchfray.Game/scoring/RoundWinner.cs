/*
 * Drives the card for the round's best player: the caller sets the name, starts the text
 * animation, then picks the stickers with SetArtistWinner or SetWinnerEmote. Both sticker calls
 * swap the pictures before playing the sticker animation.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Vornix.XR.MiniGames;
using Anim = Sketchfray.Engine.Animation.Animation;

namespace Sketchfray.Game.Scoring;

/// <summary>The round's best player on the phone scoreboard: the name, a sticker pair and a cheer.</summary>
public sealed class RoundWinner : Behaviour
{
    public TextLabel? RoundWinnerName;
    public TextLabel? RoundWinnerRemainingText;
    public RoundWinEmote? roundWinEmote;
    public Anim? textAnim;
    public Texture2D? artistWin1, artistWin2;

    /// <summary>The name last shown.</summary>
    public string shownName = "";

    public override void Start() => textAnim ??= GetComponent<Anim>();

    public void SetWinnerName(string winnerName)
    {
        shownName = winnerName;
        if (RoundWinnerName != null) RoundWinnerName.text = ShownName.Of(winnerName);
    }

    /// <summary>
    /// The fallback lookup covers a call that arrives before Start has filled textAnim.
    /// </summary>
    public void PlayRoundWinText() => (textAnim ?? GetComponent<Anim>())?.Play("RoundWinText");

    public void SetArtistWinner()
    {
        roundWinEmote?.SetTextures(artistWin1, artistWin2);
        PlaySticker();
    }

    /// <summary>
    /// Unlike RoundLoser, which waits for PlayAudio, this plays the reactor's sound at once, so a
    /// repeated call also repeats the sound.
    /// </summary>
    public void SetWinnerEmote(GrumboReactor reactor)
    {
        roundWinEmote?.SetTextures(reactor.victorySticker1, reactor.victorySticker2);
        PlaySticker();
        reactor.PlayAudio("Positive");
    }

    void PlaySticker() => roundWinEmote?.GetComponent<Anim>()?.Play("RoundWinSticker");
}
