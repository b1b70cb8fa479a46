/*
 * Checks audio without a sound device, by reading source state and the voice list that a player
 * would be given. Quarters makes a world with 0.25 s steps and Source builds a silent speaker in
 * it. Tests start sources inside the entered world, step the party to move the play heads, and
 * call CollectVoices for the gain, pan, position and id of what is sounding. Mixer levels,
 * listener volume, distance and mute all meet in that gain.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Tests.Audio;

public sealed class AudioTests
{
    /// <summary>
    /// Frames of 0.25 s keep the expected play times exact, and the raised delta limit keeps them
    /// from being clamped.
    /// </summary>
    static (Lockstep, World) Quarters()
    {
        var party = new Lockstep { FrameSeconds = 0.25 };
        var w = party.AddWorld("audio");
        w.Time.maximumDeltaTime = 1f;
        party.Step();
        return (party, w);
    }

    /// <summary>
    /// Play on awake is turned off, so a source stays silent until the test calls Play.
    /// </summary>
    static AudioSource Source(World w, AudioClip? clip, bool loop = false, Vector3 at = default)
    {
        using var _ = w.Enter();
        return w.Build(() =>
        {
            var go = new GameObject("speaker");
            go.transform.position = at;
            var s = go.Add<AudioSource>();
            s.clip = clip;
            s.loop = loop;
            s.playOnAwake = false;
            return s;
        });
    }

    /// <summary>
    /// 8000 samples at 8000 Hz make exactly 1 s, or four steps.
    /// </summary>
    static readonly AudioClip OneSecond = AudioClip.Create("beep", 8000, 1, 8000);

    [Fact]
    public void A_clip_plays_on_real_time_stops_at_its_end_and_a_looping_one_wraps()
    {
        var (party, w) = Quarters();
        var once = Source(w, OneSecond);
        var looped = Source(w, OneSecond, loop: true);
        using (w.Enter())
        {
            // If the play head followed scaled time, the first step would reach 0.125 s, not 0.25
            // s.
            Time.timeScale = 0.5f; // sound keeps real time unless asked otherwise
            once.Play();
            looped.Play();
        }
        party.Step();
        Assert.Equal(0.25f, once.time, 4);
        // This brings both heads to 0.75 s. The next step reaches 1 s, where the single play ends,
        // and one more takes the loop to 1.25 s, which wraps to 0.25 s.
        party.Run(0.5);
        Assert.True(once.isPlaying);
        party.Step();
        Assert.False(once.isPlaying);
        party.Step();
        Assert.True(looped.isPlaying);
        Assert.Equal(0.25f, looped.time, 4);
    }

    [Fact]
    public void Pause_holds_the_play_head_and_pitch_speeds_it_up()
    {
        var (party, w) = Quarters();
        // The clip lasts 2 s, so at pitch 2, with 0.5 s of sound per step, it does not end during
        // the test.
        var s = Source(w, AudioClip.Create("long", 16000, 1, 8000));
        using (w.Enter()) { s.pitch = 2f; s.Play(); }
        party.Step();
        Assert.Equal(0.5f, s.time, 4);
        using (w.Enter()) s.Pause();
        party.Step();
        Assert.False(s.isPlaying);
        Assert.Equal(0.5f, s.time, 4);
        // Playback goes on from the held 0.5 s, so one more step gives 1 s and not 0.5 s.
        using (w.Enter()) s.UnPause();
        party.Step();
        Assert.Equal(1f, s.time, 4);
    }

    [Fact]
    public void Voices_carry_source_group_and_listener_gain_and_one_shots_expire()
    {
        var (party, w) = Quarters();
        var s = Source(w, OneSecond, loop: true, at: new Vector3(1, 2, 3));
        var shot = AudioClip.Create("pop", 4000, 1, 8000); // half a second
        var voices = new List<VoiceInfo>();
        using (w.Enter())
        {
            s.volume = 0.5f;
            s.spatialBlend = 1f;
            s.outputAudioMixerGroup = AudioMixer.Main.FindMatchingGroups("SFX")[0];
            // Decibels become gain as 10^(dB / 20), so -6.0206 dB is 0.5.
            Assert.True(AudioMixer.Main.SetFloat("SFXLevel", -6.0206f)); // half
            AudioListener.volume = 0.8f;
            s.Play();
            s.PlayOneShot(shot, 0.5f);
        }
        var audio = AudioSystem.For(w);
        audio.CollectVoices(voices);
        Assert.Equal(2, voices.Count);
        // Source 0.5 x group 0.5 x listener 0.8 = 0.2; the one-shot's own scale of 0.5 halves that
        // to 0.1. This world has no AudioListener object, and no distance loss is expected
        // although the source is fully spatial.
        Assert.Equal(0.2f, voices[0].gain, 4);
        Assert.Equal(0.1f, voices[1].gain, 4);
        Assert.Equal(new Vector3(1, 2, 3), voices[0].position);
        Assert.True(voices[0].loop);
        Assert.NotEqual(voices[0].voiceId, voices[1].voiceId);

        party.Run(0.5);
        // The same list is passed again and must end up with one entry, so CollectVoices replaces
        // its contents and does not append.
        audio.CollectVoices(voices);
        Assert.Single(voices); // the one-shot ran out
        // A muted source keeps its voice with gain 0, unlike a disabled one, which has no voice at
        // all.
        using (w.Enter()) s.mute = true;
        audio.CollectVoices(voices);
        Assert.Equal(0f, voices[0].gain);
        var id = voices[0].voiceId;
        using (w.Enter()) { s.mute = false; s.Play(); }
        audio.CollectVoices(voices);
        Assert.NotEqual(id, voices[0].voiceId); // a restart is a new voice, so a player starts it over
    }

    [Fact]
    public void A_disabled_source_falls_silent_and_play_on_awake_starts_when_shown()
    {
        var (party, w) = Quarters();
        AudioSource s;
        using (w.Enter())
        {
            var go = new GameObject("music");
            // The object is inactive while the clip and loop are set, so awake comes only when it
            // is shown and finds the clip ready.
            go.SetActive(false);
            s = go.Add<AudioSource>();
            s.clip = OneSecond;
            s.loop = true;
            go.SetActive(true);
        }
        Assert.True(s.isPlaying);
        using (w.Enter()) s.enabled = false;
        Assert.False(s.isPlaying);
        var voices = new List<VoiceInfo>();
        AudioSystem.For(w).CollectVoices(voices);
        Assert.Empty(voices);
    }

    [Fact]
    public void The_mixer_has_the_four_groups_and_exposes_levels_by_name()
    {
        var (_, w) = Quarters();
        using var scope = w.Enter();
        var m = AudioMixer.Main;
        Assert.Equal(["Master", "SFX", "Music", "Voice"], m.groups.Select(g => g.name));
        // Group names match regardless of case.
        Assert.Equal(["SFX"], m.FindMatchingGroups("sfx").Select(g => g.name));
        Assert.True(m.SetFloat("BGMLevel", -100f));
        // The written -100 dB may be held at a floor, so the test accepts anything at or below -80
        // dB; the gain there must be exactly 0, not just small.
        Assert.True(m.GetFloat("BGMLevel", out var db) && db <= -80f);
        Assert.Equal(0f, m.music.EffectiveGain());
        Assert.False(m.SetFloat("NoSuchLevel", 0f));
        Assert.False(m.GetFloat("NoSuchLevel", out _));
        // The SFX level is untouched at 0 dB, so its effective gain is Master's alone: 10^(-20 /
        // 20) = 0.1.
        Assert.True(m.SetFloat("MasterLevel", -20f));
        Assert.Equal(0.1f, m.sfx.EffectiveGain(), 4);
    }

    /// <summary>
    /// Full 3D gain at 4 m is 1 / 4 = 0.25. The blend mixes that with the flat gain of 1, so 0.5
    /// gives 0.5 x 1 + 0.5 x 0.25 = 0.625, and the pan is scaled by the blend as well.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 1f, 0f)]       // flat: distance does not matter
    [InlineData(1f, 0.5f, 1f, 1f)]     // inside the minimum distance: full level, still on the right
    [InlineData(1f, 4f, 0.25f, 1f)]    // min / distance, to the listener's right
    [InlineData(0.5f, 4f, 0.625f, 0.5f)]
    [InlineData(1f, 600f, 0f, 1f)]     // past the maximum distance
    public void A_placed_sound_falls_off_with_distance_and_pans_towards_its_side(float blend, float x, float gain, float pan)
    {
        var (_, w) = Quarters();
        var s = Source(w, OneSecond, at: new Vector3(x, 0, 0));
        using (w.Enter())
        {
            // The listener stays at the origin without rotation, so x is both the distance and the
            // offset to its right.
            new GameObject("camera").Add<AudioListener>();
            s.spatialBlend = blend;
            s.Play();
        }
        var voices = new List<VoiceInfo>();
        AudioSystem.For(w).CollectVoices(voices);
        Assert.Equal(gain, voices[0].gain, 4);
        Assert.Equal(pan, voices[0].pan, 4);
    }
}
