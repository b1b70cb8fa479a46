using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using static Sketchfray.Engine.Tests.Networking.RoomFixture;

namespace Sketchfray.Engine.Tests.Networking;

public sealed class VoiceTests : IDisposable
{
    readonly RoomFixture _f = new();

    public void Dispose() => _f.Dispose();

    static float[] Tone(int samples, int rate = VoiceCodec.SampleRate) =>
        Enumerable.Range(0, samples).Select(i => 0.5f * MathF.Sin(i * 2 * MathF.PI * 440 / rate)).ToArray();

    [Fact]
    public void Mu_law_frames_keep_speech_close_to_the_original()
    {
        var tone = Tone(MuLawCodec.FrameSamples, MuLawCodec.SampleRate);
        var frame = new byte[MuLawCodec.FrameBytes];
        var back = new float[MuLawCodec.FrameSamples];
        MuLawCodec.Encode(tone, frame);
        Assert.True(MuLawCodec.TryDecode(frame, back));
        for (var i = 0; i < tone.Length; i++) Assert.InRange(back[i] - tone[i], -0.02f, 0.02f);
        Assert.False(MuLawCodec.TryDecode(frame.AsSpan(0, 10), back));
    }

    [Fact]
    public void A_players_voice_plays_on_its_object_at_the_others_only_while_transmitting()
    {
        var host = _f.Client("The Artist");
        var phone = _f.Client("Ada");
        foreach (var w in new[] { host, phone })
            w.Templates.Register("Talker", root =>
            {
                root.Add<NetworkView>();
                root.Add<VoiceSpeaker>().audioSource = root.Add<AudioSource>();
            });
        _f.Bed.Join(host, Code);
        _f.Bed.Join(phone, Code);
        var recorder = In(host, () => new GameObject("Recorder").Add<VoiceRecorder>());
        var mine = In(host, () => Network.Instantiate("Talker", Vector3.Zero, Quaternion.Identity))!;
        var id = mine.GetComponent<NetworkView>()!.ViewID;
        _f.RunUntil("the phone has the host's talker", () => Session(phone).GetView(id) != null);
        var speaker = Session(phone).GetView(id)!.GetComponent<VoiceSpeaker>()!;

        recorder.StartRecording();
        VoiceInput.Of(host).Push(Tone(VoiceCodec.FrameSamples * 2)); // transmission off: recorded, not sent
        _f.Party.Run(0.3);
        Assert.Equal(0, speaker.FramesReceived);

        recorder.TransmitEnabled = true;
        VoiceInput.Of(host).Push(Tone(VoiceCodec.FrameSamples * 3));
        _f.RunUntil("three frames arrive", () => speaker.FramesReceived == 3);
        Assert.True(speaker.IsPlaying);
        Assert.Equal(0, mine.GetComponent<VoiceSpeaker>()!.FramesReceived); // nobody hears themselves
        // The jitter buffer plays frames out on the clock, a few tens of milliseconds behind their arrival.
        _f.RunUntil("a frame is played out", () => speaker.Available >= VoiceCodec.FrameSamples * 2);
        var heard = new float[VoiceCodec.FrameSamples];
        speaker.Read(heard); // the codec's start-up ramp
        Assert.Equal(heard.Length, speaker.Read(heard));
        Assert.InRange(heard.Max(), 0.45f, 0.55f);

        speaker.audioSource!.enabled = false; // muting others disables the voice sources
        speaker.Read(heard);
        Assert.Equal(0f, heard.Max());
    }
}
