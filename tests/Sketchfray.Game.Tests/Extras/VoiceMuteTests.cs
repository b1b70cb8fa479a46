/*
 * Checks the rules for who transmits and who is heard: talk buttons on phones, the headset's two
 * mute toggles, the talking indicator and the stored mute choices. TalkFor alternates pushing
 * samples with running the party, and the tests read frame counters, flags and PlayerPrefs before
 * and after a change. Since events and frames need time to cross the network, short runs separate
 * an action from the check on another client. World state is read through Do, inside the world it
 * belongs to.
 */
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Storage;
using Sketchfray.Game.Tests.Session;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Extras;

public sealed class VoiceMuteTests
{
    /// <summary>A second of a tone, pushed into a client's microphone.</summary>
    static void Speak(World w)
    {
        // Holds a fifth of a second of samples, the same span TalkFor runs after each push, so the
        // microphone is fed at the rate time passes. The sine starts again at phase zero on every
        // call.
        var samples = new float[VoiceCodec.SampleRate / 5];
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(i * 0.1f);
        VoiceInput.Of(w).Push(samples);
    }

    /// <summary>The speaker in <paramref name="listener"/>'s world that plays <paramref name="talker"/>.</summary>
    static VoiceSpeaker SpeakerOf(World listener, string talker) => Do(listener, () =>
        listener.FindObjectsOfType<VoiceSpeaker>(true).Single(s => s.Speaker?.NickName == talker));

    /// <summary>
    /// The headset has one toggle for its own voice and one for the others; self selects between
    /// them, and Single fails if either is missing or doubled.
    /// </summary>
    static MuteSets Toggle(World headset, bool self) => Do(headset, () => headset.FindObjectsOfType<MuteSets>(true).Single(t => t.self == self));

    static Muting TalkButton(World phone) => Get<Muting>(phone);

    /// <summary>
    /// Finds the indicator by position, as the fourth child of the mascot's second child, so
    /// reordering those children breaks it. The player must have a mascot.
    /// </summary>
    static bool Indicator(World headset, string name) => Do(headset, () =>
    {
        var canvas = GrumboSpawner.pS!.MascotOf(name)!.transform.GetChild(1);
        return canvas.GetChild(3).gameObject.activeSelf;
    });

    /// <summary>Pushes speech for the given virtual seconds, a fifth of a second at a time.</summary>
    static void TalkFor(SessionParty party, World talker, double seconds)
    {
        // One second gives five rounds, at 0, 0.2, 0.4, 0.6 and 0.8.
        for (var t = 0.0; t < seconds; t += 0.2)
        {
            Speak(talker);
            party.Run(0.2);
        }
    }

    [Fact]
    public void A_phone_that_never_pressed_talk_never_transmits()
    {
        using var party = InMemory();
        var (_, phones, _) = ExtrasParty.Room(party, "Ann");
        // The microphone does receive sound here, so a count of zero comes from the closed talk
        // button.
        TalkFor(party, phones[0], 2);
        Assert.Equal(0, Do(phones[0], () => Gm(phones[0])!.GetComponent<VoiceRecorder>()!.FramesSent));
    }

    [Fact]
    public void Holding_talk_transmits_ducks_the_sound_and_lights_the_indicator_until_half_a_second_after_release()
    {
        using var party = InMemory();
        var (headset, phones, _) = ExtrasParty.Room(party, "Ann", "Bob");
        var ann = phones[0];
        var button = TalkButton(ann);
        // Both volumes are noted before the press, as the reference for the ducked and the
        // restored levels.
        var (music, global) = Do(ann, () => (button.music!.volume, AudioListener.volume));
        Assert.False(Indicator(headset, "Ann"));

        Do(ann, button.Press);
        TalkFor(party, ann, 2);
        Assert.True(SpeakerOf(headset, "Ann").FramesReceived > 0);
        Assert.True(SpeakerOf(phones[1], "Ann").FramesReceived > 0);
        Assert.True(Indicator(headset, "Ann"));
        // Music and global volume each drop to a fifth; for example 0.5 would become 0.1. The last
        // argument compares to four decimal places.
        Assert.Equal(music / 5f, Do(ann, () => button.music!.volume), 4);
        Assert.Equal(global / 5f, Do(ann, () => AudioListener.volume), 4);

        Do(ann, button.Release);
        party.Run(0.3);
        Assert.True(Do(ann, () => Gm(ann)!.GetComponent<VoiceRecorder>()!.TransmitEnabled), "still talking 0.3 s after release");
        // Now 0.7 s after release. With the check at 0.3 s this brackets the half second for which
        // transmission goes on.
        party.Run(0.4);
        Assert.False(Do(ann, () => Gm(ann)!.GetComponent<VoiceRecorder>()!.TransmitEnabled));
        Assert.Equal(music, Do(ann, () => button.music!.volume), 4);
        Assert.Equal(global, Do(ann, () => AudioListener.volume), 4);
        // The turn-off has to travel to the headset, so its indicator is given a little longer
        // than the phone's own state.
        party.Run(0.3);
        Assert.False(Indicator(headset, "Ann"));
        var heard = SpeakerOf(headset, "Ann").FramesReceived;
        TalkFor(party, ann, 1);
        // Speech pushed after the release adds nothing to the headset's count.
        Assert.Equal(heard, SpeakerOf(headset, "Ann").FramesReceived);
    }

    [Fact]
    public void A_player_without_a_mascot_talks_without_an_indicator()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        var code = party.HostFromHeadset(headset);
        var ann = party.Boot("ann", headset: false, nickName: "Ann");
        party.JoinFromPhone(ann, code);
        party.Run(0.5);
        var heardShow = 0;
        // The counter is attached before Ann presses, so an event for that press could not slip
        // past it.
        Do(headset, () => headset.FindObjectOfType<GameManager>()!.gameObject.Add<EventCounter>().onShow = () => heardShow++);
        Do(ann, TalkButton(ann).Press);
        TalkFor(party, ann, 1);
        // Frames arriving prove that she was talking; otherwise zero events would mean nothing.
        Assert.True(SpeakerOf(headset, "Ann").FramesReceived > 0);
        Assert.Equal(0, heardShow);
    }

    [Fact]
    public void Muting_others_silences_them_only_on_the_headset_and_is_stored()
    {
        using var party = InMemory();
        var prefs = party.TempPrefs();
        var headset = party.Boot("headset", headset: true, prefsPath: prefs);
        var code = party.HostFromHeadset(headset);
        var ann = party.BootWith("ann", new GameBootOptions { NickName = "Ann" });
        var bob = party.BootWith("bob", new GameBootOptions { NickName = "Bob" });
        party.JoinFromPhone(ann, code);
        party.JoinFromPhone(bob, code);
        party.Pick(ann, 0);
        party.Pick(bob, 1);
        party.Run(1);

        Do(headset, Toggle(headset, self: false).Toggle);
        Assert.True(Gm(headset)!.muteOthers);
        Do(ann, TalkButton(ann).Press);
        TalkFor(party, ann, 1);
        Assert.False(SpeakerOf(headset, "Ann").IsAudible);
        Assert.True(SpeakerOf(bob, "Ann").IsAudible);
        Assert.True(SpeakerOf(bob, "Ann").FramesReceived > 0);
        // The array starts out as zeros, so the check below fails only if Read writes audible
        // samples into it.
        var buffer = new float[VoiceCodec.FrameSamples];
        Do(headset, () => SpeakerOf(headset, "Ann").Read(buffer));
        Assert.All(buffer, s => Assert.Equal(0f, s));
        // Reading the file shows that the choice is on disk by now, not just in memory.
        Assert.Contains("\"MuteOthers\"", File.ReadAllText(prefs));
        Assert.Equal(1, Do(headset, () => PlayerPrefs.GetInt("MuteOthers", 0)));

        Do(headset, Toggle(headset, self: false).Toggle);
        Assert.True(SpeakerOf(headset, "Ann").IsAudible);
        // The default here is 1 and above it was 0, each the opposite of the expected value, so a
        // missing key cannot pass for a stored one.
        Assert.Equal(0, Do(headset, () => PlayerPrefs.GetInt("MuteOthers", 1)));
    }

    [Fact]
    public void Muting_self_stops_the_headset_s_voice_and_the_choice_survives_a_restart()
    {
        using var party = InMemory();
        var prefs = party.TempPrefs();
        var headset = party.Boot("headset", headset: true, prefsPath: prefs);
        var code = party.HostFromHeadset(headset);
        var ann = party.BootWith("ann", new GameBootOptions { NickName = "Ann" });
        party.JoinFromPhone(ann, code);
        party.Run(1);

        TalkFor(party, headset, 1);
        var before = SpeakerOf(ann, GameManager.ArtistName).FramesReceived;
        Assert.True(before > 0, "the headset transmits while not muted");
        var toggle = Toggle(headset, self: true);
        Do(headset, toggle.Toggle);
        Assert.True(toggle.active);
        Assert.True(Do(headset, () => toggle.checkmark!.activeSelf));
        // Lets frames sent before the mute arrive, so that the count taken next is final.
        party.Run(0.2);
        var muted = SpeakerOf(ann, GameManager.ArtistName).FramesReceived;
        TalkFor(party, headset, 1);
        Assert.Equal(muted, SpeakerOf(ann, GameManager.ArtistName).FramesReceived);
        Assert.Equal(1, Do(headset, () => PlayerPrefs.GetInt("MuteSelf", 0)));

        // A second world on the same preferences file plays the part of the restarted game. It
        // shares nothing else with the first headset that this test sets.
        var again = party.Boot("headset-again", headset: true, prefsPath: prefs);
        party.RunUntilLobby(again);
        party.Run(0.5);
        Assert.True(Gm(again)!.muteSelf);
        // Only the choice that was made comes back; the other mute keeps its default.
        Assert.False(Gm(again)!.muteOthers);
    }

    [Fact]
    public void Two_fingers_of_one_hand_toggle_once_until_both_have_left()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        party.HostFromHeadset(headset);
        party.Run(0.5);
        var toggle = Toggle(headset, self: false);
        // Two colliders under one object with a Hand stand for two fingers, so the toggle can tell
        // that they belong together. The trigger methods are called directly, without physics.
        var (index, middle) = Do(headset, () =>
        {
            var hand = new GameObject("TestKitHand");
            hand.Add<Sketchfray.Engine.XR.Hand>();
            var a = new GameObject("Index");
            a.transform.SetParent(hand.transform, false);
            var b = new GameObject("Middle");
            b.transform.SetParent(hand.transform, false);
            return (a.Add<Sketchfray.Engine.Physics.SphereCollider>(), b.Add<Sketchfray.Engine.Physics.SphereCollider>());
        });
        // The index finger switches the toggle on; the middle finger arrives while the hand is
        // already inside and must not switch it back.
        Do(headset, () => { toggle.OnTriggerEnter(index); toggle.OnTriggerEnter(middle); });
        Assert.True(toggle.active);
        // The middle finger is still inside, so the index finger leaving and returning does not
        // count as a new touch.
        Do(headset, () => { toggle.OnTriggerExit(index); toggle.OnTriggerEnter(index); });
        Assert.True(toggle.active);
        // Now both have left, so the next finger to enter toggles again, from on to off.
        Do(headset, () => { toggle.OnTriggerExit(index); toggle.OnTriggerExit(middle); toggle.OnTriggerEnter(middle); });
        Assert.False(toggle.active);
        Assert.False(Gm(headset)!.muteOthers);
    }

    /// <summary>Counts lobby speaker events reaching a client.</summary>
    sealed class EventCounter : NetworkBehaviour
    {
        public Action? onShow;
        public override void OnEvent(byte code, object?[] payload, Player sender)
        {
            if (code == GameManager.SHOW_SPEAKER_LOBBY) onShow?.Invoke();
        }
    }
}
