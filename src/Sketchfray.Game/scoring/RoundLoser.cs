/*
 * Drives the card for the round's worst player, on calls from PictionaryManager.RoundResultCards.
 * The caller sets the name, starts the text animation, chooses the stickers with SetArtistLoser or
 * SetWinnerEmote, and calls PlayAudio last. The sticker call also records whose reactor PlayAudio
 * will use.
 */
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Vornix.XR.MiniGames;
using Anim = Sketchfray.Engine.Animation.Animation;

namespace Sketchfray.Game.Scoring;

/// <summary>The round's worst player on the phone scoreboard: the name, a salty sticker pair and a groan.</summary>
public sealed class RoundLoser : Behaviour
{
    public TextLabel? RoundLoserName;
    public TextLabel? RoundLoserRemainingText;
    public RoundWinEmote? roundLoseEmote;
    public Anim? textAnim;
    public Texture2D? artistLose1, artistLose2;
    public AudioSource? aS;
    /// <summary>
    /// Null after SetArtistLoser, which also serves a loser without a reactor; PlayAudio then plays
    /// only the card's own clip.
    /// </summary>
    public GrumboReactor? recentLoser;

    public string shownName = "";

    public override void Start()
    {
        textAnim ??= GetComponent<Anim>();
        aS ??= GetComponent<AudioSource>();
        if (aS != null)
            foreach (var settings in FindObjectsOfType<Settings>(true)) settings.AddEffect(aS);
    }

    public void SetWinnerName(string winnerName)
    {
        shownName = winnerName;
        if (RoundLoserName != null) RoundLoserName.text = ShownName.Of(winnerName);
    }

    public void PlayRoundWinText() => Text()?.Play("RoundLoseText");

    public void SetArtistLoser()
    {
        recentLoser = null;
        roundLoseEmote?.SetTextures(artistLose1, artistLose2);
        Sticker()?.Play("RoundLoseSticker");
    }

    public void SetWinnerEmote(GrumboReactor reactor)
    {
        recentLoser = reactor;
        roundLoseEmote?.SetTextures(reactor.saltySticker1, reactor.saltySticker2);
        Sticker()?.Play("RoundLoseSticker");
    }

    /// <summary>
    /// Starts the reactor's sound and the card's clip together; either one is left out when it is
    /// missing.
    /// </summary>
    public void PlayAudio()
    {
        if (recentLoser != null) recentLoser.PlayAudio("Negative");
        var source = aS ?? GetComponent<AudioSource>();
        if (source != null && source.clip != null) source.Play();
    }

    public void StopPlay()
    {
        Sticker()?.Stop();
        Text()?.Stop();
    }

    /// <summary>
    /// Looks the component up when the field is still empty, so the card can be played before Start
    /// has run.
    /// </summary>
    Anim? Text() => textAnim ?? GetComponent<Anim>();
    Anim? Sticker() => roundLoseEmote?.GetComponent<Anim>();
}
