/*
 * Runs in-memory matches to check three effects of the round code on a client: driving the music
 * source's clip and pitch, filling the settings objects' effect lists, and showing the artist the
 * word. Each test adds the headset, then phones, and builds any extra engine objects before Start.
 * It then advances the match until a client reaches the wanted state and reads that client's own
 * objects, so one client's view never vouches for another's.
 */
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tests.Match;

public sealed class MusicAndSettingsHookTests
{
    static BGMusicManager AddMusic(MatchClient client) => client.Net(() =>
    {
        var go = new GameObject("Music");
        go.Add<AudioSource>();
        return go.Add<BGMusicManager>();
    });

    [Fact]
    public void The_match_plays_the_prompt_loop_and_the_last_seconds_of_a_drawing_raise_its_pitch()
    {
        using var party = MatchParty.InMemory();
        party.Options.roundTimerOption = 40f;
        var artist = party.AddHeadset();
        var phones = party.AddPhones(2);
        var music = AddMusic(phones[0]);
        party.Start();

        party.RunUntil("prompt entry", () => phones[0].Has<PMPromptEnterState>(), 20);
        Assert.Same(music.promptInput, music.aSource!.clip);
        Assert.True(music.aSource.isPlaying);

        party.RunUntil("prompt choice", () => artist.Has<PictionaryManagerChoosingState>(), 120);
        party.Run(1);
        artist.ChoosePrompt(0);
        party.RunUntil("drawing", () => phones[0].State is PictionaryManagerDrawingState, 30);
        // The normal pitch is pinned first, so the rise above 1.05 can only have come during the
        // drawing.
        Assert.Equal(1f, music.aSource.pitch);
        party.RunUntil("the pitch rises near the end", () => music.aSource.pitch > 1.05f, 45);
        party.RunUntil("the pause after the drawing", () => phones[0].Has<PictionaryManagerLiminalState>(), 30);
        Assert.Equal(1f, music.aSource.pitch);
        Assert.Empty(party.Errors);
    }

    [Fact]
    public void The_round_managers_sound_sources_join_every_settings_objects_effect_list()
    {
        using var party = MatchParty.InMemory();
        var artist = party.AddHeadset();
        party.AddPhones(1);
        var panels = artist.Net(() => new[] { "VR", "Phone settings" }.Select(n =>
        {
            var go = new GameObject(n);
            EngineObject.DontDestroyOnLoad(go); // stands in for the scene's two settings panels
            return go.Add<Settings>();
        }).ToList());
        party.Start();
        party.Run(1);
        artist.Net(() =>
        {
            var sources = artist.Manager.GetComponentsInChildren<AudioSource>(true);
            // Without this, the subset check below would pass on an empty set of sources.
            Assert.NotEmpty(sources);
            // Assert.Subset takes the superset first: every source under the manager must be in
            // the panel's list, which may also hold others.
            foreach (var s in panels) Assert.Subset(s.specialEffects.ToHashSet(), sources.ToHashSet());
        });
    }
}

public sealed class ArtistPromptDisplayTests
{
    [Theory]
    [InlineData(true)]   // the artist picks a prompt
    [InlineData(false)]  // the choice times out
    public void The_artist_sees_the_word_while_drawing_and_the_phones_never_do(bool artistPicks)
    {
        using var party = MatchParty.InMemory();
        party.Options.roundTimerOption = 40f;
        var artist = party.AddHeadset();
        var phones = party.AddPhones(2);
        party.Start();
        party.RunUntil("prompt choice", () => artist.Has<PictionaryManagerChoosingState>(), 120);
        party.Run(1);
        if (artistPicks) artist.ChoosePrompt(1);
        // With no pick, the choice has to run out by itself, so this limit is far longer than a
        // pick needs.
        party.RunUntil("drawing", () => artist.State is PictionaryManagerDrawingState, 130);

        var word = artist.Manager.currentWord;
        // An empty word would let the label comparison below pass on a blank display.
        Assert.NotEqual("", word);
        Assert.Equal(word, artist.Round.VRPlayerPrompt!.text);
        // A phone without this label yields null, which also counts as not showing the word.
        Assert.All(phones, p => Assert.NotEqual(word, p.Round.VRPlayerPrompt?.text));

        party.RunUntil("the pause after the drawing", () => artist.Has<PictionaryManagerLiminalState>(), 60);
        Assert.Equal("", artist.Round.VRPlayerPrompt.text);
    }
}
