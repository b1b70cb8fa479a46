/*
 * Measures the voice path from one client's microphone to another client's speaker by sound, not
 * only by counters. Talk feeds a sine tone in step with the virtual clock and drains the
 * listener's speaker after every step; the tests then compare power at the tone's frequency, RMS
 * level and frame counts. ExtrasParty.Room supplies a headset and phones with mascots already
 * picked. Phones have to press their Muting button before they transmit, while the headset
 * transmits until it mutes itself.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Game.Tests.Session;
using Sketchfray.Tests.Shared;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Extras;

/// <summary>What players hear of each other: tones pushed into one client's microphone, measured where another plays them.</summary>
public sealed class VoiceHearingTests
{
    /// <summary>
    /// The second frequency is never played; the power found there is the noise floor the tone is
    /// compared with.
    /// </summary>
    const double ToneHz = 440, OtherHz = 1250;

    /// <summary>
    /// Single throws unless exactly one speaker in the listener's world belongs to the talker, so
    /// the talker must already have joined.
    /// </summary>
    static VoiceSpeaker SpeakerOf(World listener, string talker) => Do(listener, () =>
        listener.FindObjectsOfType<VoiceSpeaker>(true).Single(s => s.Speaker?.NickName == talker));

    static MuteSets Toggle(World headset, bool self) => Do(headset, () => headset.FindObjectsOfType<MuteSets>(true).Single(t => t.self == self));

    /// <summary>
    /// Counts the talker's frames at the voice service, which separates "not sent" from "sent but
    /// not played".
    /// </summary>
    static long AtService(SessionParty party, World talker) =>
        party.Bed.Server.VoiceFramesFrom(NetOf(talker).CurrentRoom!.Name, NetOf(talker).LocalPlayer!.ActorNumber);

    /// <summary>
    /// Speaks the tone into <paramref name="talker"/>'s microphone for the given virtual seconds, a frame at a time,
    /// and collects what <paramref name="listener"/> plays of it; <paramref name="watch"/> runs after every frame.
    /// </summary>
    static List<float> Talk(SessionParty party, World talker, ToneMeter tone, double seconds, VoiceSpeaker? listener = null,
        Action? watch = null, double tail = 0.5)
    {
        var heard = new List<float>();
        // Room for a tenth of a second; the read loop below repeats until the speaker is drained,
        // so the size does not limit what is heard.
        var buffer = new float[VoiceCodec.SampleRate / 10];
        var clock = party.Lockstep.Clock;
        var start = clock.Now;
        long pushed = 0;
        while (clock.Now - start < seconds + tail)
        {
            // A microphone delivers samples as time passes: whatever the clock has moved on since the last frame.
            var due = (long)(Math.Min(clock.Now - start, seconds) * VoiceCodec.SampleRate);
            // Pushes only the difference from the last total, so rounding does not add up over the
            // steps. Once the elapsed time passes the talk time the total stands still, and the
            // tail only lets frames in flight arrive.
            if (due > pushed) VoiceInput.Of(talker).Push(tone.Next((int)(due - pushed)));
            pushed = due;
            party.Lockstep.Step();
            if (listener != null)
            {
                // Samples read while the speaker is inaudible are dropped and end the loop.
                // Reading on every step keeps the speaker from piling up sound.
                int n;
                while ((n = listener.Read(buffer)) > 0 && listener.IsAudible) heard.AddRange(buffer.AsSpan(0, n));
            }
            watch?.Invoke();
        }
        return heard;
    }

    static void AssertHearsTone(IReadOnlyList<float> heard, ToneMeter tone, double seconds)
    {
        // Allows a tenth to be missing: for 1.7 s of talk at least 1.53 s of samples must have
        // been heard.
        Assert.True(heard.Count >= seconds * VoiceCodec.SampleRate * 0.9, $"heard {heard.Count} samples for {seconds} s of talk");
        var at = ToneMeter.Power(heard, tone.Hz);
        var off = ToneMeter.Power(heard, OtherHz);
        // A factor of 100 in power is 20 dB, so plain noise or a shifted pitch fails.
        Assert.True(at > 100 * off, $"power at {tone.Hz} Hz {at:g3} against {off:g3} at {OtherHz} Hz");
        // A sine's RMS is its amplitude over the square root of two; the voice volume is 1.
        var expected = tone.Amplitude / Math.Sqrt(2);
        // For an amplitude of 0.3 the expected RMS is about 0.212, and 0.148 to 0.244 passes.
        Assert.InRange(ToneMeter.Rms(heard), expected * 0.7, expected * 1.15);
    }

    [Fact]
    public void A_phone_holding_talk_for_two_seconds_is_heard_by_the_headset_at_its_pitch_and_level()
    {
        using var party = InMemory();
        var (headset, phones, _) = ExtrasParty.Room(party, "Ann", "Bob");
        var ann = phones[0];
        var tone = new ToneMeter(ToneHz, 0.3f);
        Do(ann, Get<Muting>(ann).Press);
        // A tail of 0 ends the recording with the talk, so no silence after it lowers the measured
        // level.
        var heard = Talk(party, ann, tone, 2, SpeakerOf(headset, "Ann"), tail: 0);
        Do(ann, Get<Muting>(ann).Release);
        // The tone carries on after release, so the frame count below shows that transmission
        // stopped, not that the microphone went quiet.
        Talk(party, ann, tone, 1);

        // The first few frames are the codec's start-up and the jitter buffer's fill.
        AssertHearsTone(heard.Skip(VoiceCodec.FrameSamples * 4).ToList(), tone, 1.7);
        // Two seconds held, half a second more after release, then nothing: about 125 frames of 20 ms.
        Assert.InRange(AtService(party, ann), 115, 130);
        Assert.Equal(0, AtService(party, phones[1])); // a phone that never pressed sends nothing
        // Checks the sender's own counter too: nothing left the phone, rather than being lost on
        // the way.
        Assert.Equal(0, Do(phones[1], () => Gm(phones[1])!.GetComponent<VoiceRecorder>()!.FramesSent));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    public void A_voice_plays_at_the_listener_s_voice_volume(float volume)
    {
        using var party = InMemory();
        var (headset, phones, _) = ExtrasParty.Room(party, "Ann");
        var ann = phones[0];
        // The headset's voice control, as its plus and minus buttons drive it.
        Do(headset, () => Settings.Active(headset: true)!.volumeChanging("VoiceVolume", volume));
        var tone = new ToneMeter(ToneHz, 0.3f);
        Do(ann, Get<Muting>(ann).Press);
        var heard = Talk(party, ann, tone, 1.5, SpeakerOf(headset, "Ann"), tail: 0).Skip(VoiceCodec.FrameSamples * 4).ToList();
        var full = tone.Amplitude / Math.Sqrt(2);
        // At volume 0.5 this accepts about 0.074 to 0.122, at 0.25 about 0.037 to 0.061. The
        // ranges do not overlap and full volume, 0.212, lies outside both, so an ignored setting
        // fails.
        Assert.InRange(ToneMeter.Rms(heard), full * volume * 0.7, full * volume * 1.15);
    }

    [Fact]
    public void Mute_self_stops_the_headset_s_frames_at_the_service_and_unmuting_resumes_them()
    {
        using var party = InMemory();
        var (headset, phones, _) = ExtrasParty.Room(party, "Ann");
        var tone = new ToneMeter(ToneHz, 0.3f);
        var toggle = Toggle(headset, self: true);
        Talk(party, headset, tone, 1);
        var before = AtService(party, headset);
        // One second is about 50 frames of 20 ms.
        Assert.True(before > 40, $"{before} frames from the unmuted headset");

        Do(headset, toggle.Toggle);
        Talk(party, headset, tone, 1);
        var muted = AtService(party, headset);
        Assert.InRange(muted - before, 0, 1); // at most the frame already on its way
        Talk(party, headset, tone, 2);
        // The frame that was on its way has been counted in the previous talk, so from here the
        // total must not move at all.
        Assert.Equal(muted, AtService(party, headset));

        Do(headset, toggle.Toggle);
        // Phones know the headset's player by the artist name, so that is the name to look up.
        var heard = Talk(party, headset, tone, 2, SpeakerOf(phones[0], GameManager.ArtistName), tail: 0);
        Assert.True(AtService(party, headset) - muted > 90, "unmuted, the headset sends again");
        AssertHearsTone(heard.Skip(VoiceCodec.FrameSamples * 4).ToList(), tone, 1.7);
    }

    [Fact]
    public void Mute_others_silences_every_remote_voice_a_later_joiner_s_too_until_unmuted()
    {
        using var party = InMemory();
        var (headset, phones, code) = ExtrasParty.Room(party, "Ann");
        var ann = phones[0];
        // Others are muted before Bob joins, so his speaker is created while the mute is already
        // in force.
        Do(headset, Toggle(headset, self: false).Toggle);
        var bob = party.BootWith("bob", new GameBootOptions { NickName = "Bob", UserId = "id-Bob" });
        party.JoinFromPhone(bob, code);
        party.Run(1);

        var tone = new ToneMeter(ToneHz, 0.3f);
        Do(ann, Get<Muting>(ann).Press);
        Do(bob, Get<Muting>(bob).Press);
        Talk(party, ann, tone, 0.5);
        Talk(party, bob, tone, 1);
        foreach (var talker in new[] { "Ann", "Bob" })
        {
            var speaker = SpeakerOf(headset, talker);
            Assert.False(speaker.IsAudible, $"{talker} is audible on the headset while others are muted");
            Assert.True(speaker.FramesReceived > 0, $"{talker}'s frames still reach the headset");
            Assert.Equal(0, speaker.FramesPlayed);
            // Nothing is queued during the mute, so unmuting does not release old speech.
            Assert.Equal(0, speaker.Available);
        }
        Assert.True(SpeakerOf(bob, "Ann").FramesPlayed > 0, "a phone still hears the others");

        Do(headset, Toggle(headset, self: false).Toggle);
        // Bob still holds his button from before, so lifting the mute is enough for him to be
        // heard.
        var heard = Talk(party, bob, tone, 1.5, SpeakerOf(headset, "Bob"), tail: 0);
        AssertHearsTone(heard.Skip(VoiceCodec.FrameSamples * 4).ToList(), tone, 1.2);
    }

    [Fact]
    public void Under_loss_and_jitter_the_voice_plays_without_a_gap_concealment_does_not_cover_and_stays_bounded()
    {
        using var party = InMemory();
        var (headset, phones, _) = ExtrasParty.Room(party, "Ann");
        var ann = phones[0];
        // The wire is spoiled only after the room is complete, so joining and picking run on a
        // clean connection.
        party.Bed.Wire!.Loss = 0.1;
        party.Bed.Wire!.JitterMs = 60;
        var speaker = SpeakerOf(headset, "Ann");
        var tone = new ToneMeter(ToneHz, 0.3f);
        Do(ann, Get<Muting>(ann).Press);
        var most = 0;
        var heard = Talk(party, ann, tone, 4, speaker, () =>
        {
            most = Math.Max(most, speaker.Buffered);
            // Runs after each drain: what is left waiting must stay within half a second of sound,
            // or the delay would grow over the talk.
            Assert.InRange(speaker.Available, 0, VoiceCodec.SampleRate / 2);
        }, tail: 0);

        // Four seconds are about 200 frames, of which a loss of 0.1 takes around 20, so more than
        // 5 concealed is a cautious floor.
        Assert.True(speaker.FramesConcealed > 5, $"{speaker.FramesConcealed} frames concealed: the loss is real");
        Assert.Equal(1, speaker.TalkSpurts); // it never fell silent and restarted
        Assert.InRange(speaker.LongestConcealedRun, 1, VoiceSpeaker.MaxConcealedFrames);
        // The lower bound of 1 shows that the buffer was in use; the upper bound is its number of
        // slots.
        Assert.InRange(most, 1, VoiceSpeaker.JitterSlots);
        // Skips 8 frames here, twice as many as in the tests on a clean wire.
        var played = heard.Skip(VoiceCodec.FrameSamples * 8).ToList();
        Assert.True(ToneMeter.Power(played, ToneHz) > 20 * ToneMeter.Power(played, OtherHz));
        // Half the ideal level, about 0.106, is enough, and the power ratio above is 20 instead of
        // 100, because concealed frames do not reproduce the tone exactly.
        Assert.True(ToneMeter.Rms(played) > 0.3 / Math.Sqrt(2) * 0.5, $"RMS {ToneMeter.Rms(played):0.000}");
    }
}
