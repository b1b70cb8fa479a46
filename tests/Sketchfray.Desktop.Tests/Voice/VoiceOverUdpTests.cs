using System.Numerics;
using Sketchfray.Desktop.Voice;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Tests.Shared;

namespace Sketchfray.Desktop.Tests.Voice;

/// <summary>
/// A WAV file spoken into one client's microphone through the desktop's capture path, carried by the real room
/// service over loopback UDP, and mixed by the desktop's sound output on another client.
/// </summary>
public sealed class VoiceOverUdpTests : IDisposable
{
    const double Hz = 600;
    readonly string _dir = Directory.CreateTempSubdirectory("sketchfray-voice-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Half a second of silence, then the tone: at 22.05 kHz, so the reader's resampling is on the path too.</summary>
    string Wav(double silence, double tone)
    {
        const int rate = 22050;
        var samples = new float[(int)((silence + tone) * rate)];
        for (var i = (int)(silence * rate); i < samples.Length; i++) samples[i] = 0.4f * MathF.Sin(i * 2 * MathF.PI * (float)Hz / rate);
        var path = Path.Combine(_dir, "speech.wav");
        File.WriteAllBytes(path, WavFile.Mono16(samples, rate));
        return path;
    }

    static void Talker(GameObject root)
    {
        root.Add<NetworkView>();
        var source = root.Add<AudioSource>();
        source.playOnAwake = false;
        root.Add<VoiceSpeaker>().audioSource = source;
    }

    [Fact]
    public void A_wav_file_spoken_on_one_client_is_heard_on_another_over_loopback_udp()
    {
        var lockstep = new Lockstep();
        using var bed = NetworkTestBed.Udp(lockstep);
        var host = bed.AddClient("The Artist");
        var phone = bed.AddClient("Ada");
        foreach (var w in new[] { host, phone }) w.Templates.Register("Talker", Talker);
        bed.Join(host, "WAVE");
        bed.Join(phone, "WAVE");
        Microphones.Of(host).provider = MicrophoneSetup.Create(MicOption.Parse(Wav(0.5, 2.0)), lockstep.Clock);
        int id;
        VoiceRecorder recorder;
        using (host.Enter())
        {
            id = Network.Instantiate("Talker", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewID;
            recorder = new GameObject("Recorder").Add<VoiceRecorder>();
        }
        lockstep.RunUntil("the phone has the host's talker", () => NetworkSession.Of(phone).GetView(id) != null, 30);

        recorder.TransmitEnabled = true;
        using (host.Enter()) recorder.StartRecording();
        var mixer = new VoiceMixer(VoiceCodec.SampleRate);
        var voices = new List<VoiceInfo>();
        var heard = new List<float>();
        var block = new float[VoiceCodec.SampleRate / 60 * 2];
        var start = lockstep.Clock.Now;
        while (lockstep.Clock.Now - start < 2.5)
        {
            lockstep.Step();
            // The desktop's output pulls one frame's worth of sound per frame.
            AudioSystem.For(phone).CollectVoices(voices);
            mixer.Mix(voices, block);
            for (var i = 0; i < block.Length; i += 2) heard.Add(block[i]);
        }

        Assert.True(recorder.FramesSent >= 100, $"{recorder.FramesSent} frames sent");
        var loud = heard.FindIndex(s => Math.Abs(s) > 0.2f);
        Assert.True(loud > 0, "the tone was never heard");
        var tone = heard.Skip(loud + VoiceCodec.FrameSamples * 4).Take(VoiceCodec.SampleRate).ToList();
        Assert.True(tone.Count > VoiceCodec.SampleRate / 2, $"only {tone.Count} samples of tone heard");
        Assert.True(ToneMeter.Power(tone, Hz) > 100 * ToneMeter.Power(tone, Hz * 1.7), "the heard tone is not the file's");
        Assert.InRange(ToneMeter.Rms(tone), 0.4 / Math.Sqrt(2) * 0.7, 0.4 / Math.Sqrt(2) * 1.15);
        // The file's half second of silence stays silence (up to the frame where the tone sets in).
        var before = heard.Take(Math.Max(0, loud - VoiceCodec.FrameSamples)).ToList();
        Assert.True(before.Count > VoiceCodec.SampleRate / 4 && ToneMeter.Rms(before) < 0.01, $"{before.Count} samples before the tone, RMS {ToneMeter.Rms(before):0.000}");
    }
}
