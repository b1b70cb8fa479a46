/*
 * Sends voice from one client to another and checks what the receiving speaker takes in, buffers
 * and plays. Frames enter either as samples pushed to a recorder, or as ready-made bytes given to
 * SendVoice when a test must control their content. On the phone a frame is first counted as
 * received, then waits in the jitter buffer, and then becomes samples that Read takes out. Talkers
 * sets up the usual pair of clients and must finish before a test sends anything. The fixture
 * belongs to one test instance and is disposed with it.
 */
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

    /// <summary>
    /// A 440 Hz sine with a peak of 0.5, which is where the 0.45 to 0.55 ranges in the tests come
    /// from. Each call starts again at phase zero.
    /// </summary>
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
        // Mu-law is lossy, so samples are compared within 0.02 and not for equality.
        for (var i = 0; i < tone.Length; i++) Assert.InRange(back[i] - tone[i], -0.02f, 0.02f);
        // A frame cut to ten bytes must be refused as a whole.
        Assert.False(MuLawCodec.TryDecode(frame.AsSpan(0, 10), back));
    }

    [Fact]
    public void A_players_voice_plays_on_its_object_at_the_others_only_while_transmitting()
    {
        var host = _f.Client("The Artist");
        var phone = _f.Client("Ada");
        // Both clients need the template, because each builds its own copy of the object when the
        // host instantiates it.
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
        // Leaves time for frames to arrive had they been sent, so that a count of zero means
        // something.
        _f.Party.Run(0.3);
        Assert.Equal(0, speaker.FramesReceived);

        recorder.TransmitEnabled = true;
        VoiceInput.Of(host).Push(Tone(VoiceCodec.FrameSamples * 3));
        // Five frames were pushed in all, two of them with transmission off. Reaching exactly
        // three shows that the first two were not kept back and sent late.
        _f.RunUntil("three frames arrive", () => speaker.FramesReceived == 3);
        Assert.True(speaker.IsPlaying);
        Assert.Equal(0, mine.GetComponent<VoiceSpeaker>()!.FramesReceived); // nobody hears themselves
        // The jitter buffer plays frames out on the clock, a few tens of milliseconds behind their arrival.
        _f.RunUntil("a frame is played out", () => speaker.Available >= VoiceCodec.FrameSamples * 2);
        // Two frames are available by now, one for the read that is thrown away and one for the
        // read that is measured, so the second can fill the whole array.
        var heard = new float[VoiceCodec.FrameSamples];
        speaker.Read(heard); // the codec's start-up ramp
        Assert.Equal(heard.Length, speaker.Read(heard));
        Assert.InRange(heard.Max(), 0.45f, 0.55f);

        speaker.audioSource!.enabled = false; // muting others disables the voice sources
        // The array still holds the tone from the read before, so a peak of zero shows that Read
        // overwrote it with silence and did not just leave it alone.
        speaker.Read(heard);
        Assert.Equal(0f, heard.Max());
    }

    /// <summary>A host with a talker object seen by a phone; returns the phone's speaker of it.</summary>
    (World Host, World Phone, VoiceSpeaker Speaker) Talkers(bool decodeOnThread = false)
    {
        var host = _f.Client("The Artist");
        var phone = _f.Client("Ada");
        // Set before the phone joins and before its speaker exists, so the speaker's frames are
        // decoded in the chosen way from the first one on.
        VoiceDecoding.Of(phone).onThread = decodeOnThread;
        foreach (var w in new[] { host, phone })
            w.Templates.Register("Talker", root =>
            {
                root.Add<NetworkView>();
                root.Add<VoiceSpeaker>().audioSource = root.Add<AudioSource>();
            });
        _f.Bed.Join(host, Code);
        _f.Bed.Join(phone, Code);
        var id = In(host, () => Network.Instantiate("Talker", Vector3.Zero, Quaternion.Identity))!.GetComponent<NetworkView>()!.ViewID;
        // The object reaches the phone over the network some steps after the host makes it, so the
        // speaker can be looked up only after this wait.
        _f.RunUntil("the phone has the host's talker", () => Session(phone).GetView(id) != null);
        return (host, phone, Session(phone).GetView(id)!.GetComponent<VoiceSpeaker>()!);
    }

    /// <summary>
    /// Encodes into an array of the largest allowed size and cuts it to the length Encode returns.
    /// Opus carries state from frame to frame, so a test sending continuous speech passes the same
    /// encoder each time.
    /// </summary>
    static byte[] OpusFrame(VoiceEncoder encoder, float[] tone)
    {
        var frame = new byte[VoiceCodec.MaxFrameBytes];
        return frame.AsSpan(0, encoder.Encode(tone, frame)).ToArray();
    }

    /// <summary>
    /// Each row holds a name for the case, the bytes to send and a part of the log line expected
    /// for them. The first byte of a frame selects its format. The oversized row is three bytes
    /// longer than MaxFrameBytes, as its header comes on top of a full-size body.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "empty", [], "Empty voice frame" },
        { "oversized", [VoiceCodec.FormatOpus, 0, 0, .. new byte[VoiceCodec.MaxFrameBytes]], "is over" },
        // Code 3 with 63 frames of 20 ms: longer than any packet may be.
        { "garbage", [VoiceCodec.FormatOpus, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF], "does not decode" },
        { "wrong format", [9, 0, 0, 0x78, 1, 2, 3], "format this client does not know" },
        { "mu-law of the wrong size", [VoiceCodec.FormatMuLaw, 1, 2, 3], "does not decode" },
    };

    [Theory, MemberData(nameof(Malformed))]
    public void A_malformed_frame_is_dropped_with_one_log_line_and_good_frames_still_play(string kind, byte[] frame, string line)
    {
        var (host, phone, speaker) = Talkers();
        for (var i = 0; i < 5; i++) In(host, () => Session(host).SendVoice(frame));
        _f.Party.Run(0.3);
        Assert.Equal(0, speaker.FramesReceived);
        Assert.Equal(0, speaker.Buffered);
        // The bad frame was sent five times, yet one line is expected: repeats of the same problem
        // must not fill the log. The line must not count as an error either, which the next check
        // covers.
        Assert.Single(_f.Logs[phone].Lines, l => l.Message.Contains(line));
        Assert.Empty(_f.Errors(phone));

        var encoder = new VoiceEncoder();
        for (var i = 0; i < 10; i++) In(host, () => Session(host).SendVoice(OpusFrame(encoder, Tone(VoiceCodec.FrameSamples))));
        _f.RunUntil($"a good frame plays after the {kind} ones", () => speaker.FramesPlayed > 0);
    }

    [Fact]
    public void A_frame_from_a_player_without_a_speaker_is_dropped_and_a_first_format_frame_still_plays()
    {
        var (host, phone, speaker) = Talkers();
        var mute = _f.Client("Mute");
        // This player joins but never instantiates a talker, so the phone has no speaker to route
        // its frames to.
        _f.Bed.Join(mute, Code);
        _f.Party.Run(0.3);
        for (var i = 0; i < 5; i++) In(mute, () => Session(mute).SendVoice(OpusFrame(new VoiceEncoder(), Tone(VoiceCodec.FrameSamples))));
        _f.Party.Run(0.3);
        Assert.Equal(0, speaker.FramesReceived);
        // Dropped frames are counted one by one, while the log gets a single line for all five.
        Assert.Equal(5, VoiceRouter.Of(phone).DroppedWithoutSpeaker);
        Assert.Single(_f.Logs[phone].Lines, l => l.Message.Contains("has no speaker"));

        var old = new byte[MuLawCodec.FrameBytes];
        // Made at the mu-law codec's own rate and frame size, but read back below in the speaker's
        // frame size. That is why the peak is compared and not the samples.
        MuLawCodec.Encode(Tone(MuLawCodec.FrameSamples, MuLawCodec.SampleRate), old);
        for (var i = 0; i < 3; i++) In(host, () => Session(host).SendVoice(old));
        _f.RunUntil("the mu-law frames play", () => speaker.FramesPlayed == 3);
        var heard = new float[VoiceCodec.FrameSamples];
        speaker.Read(heard);
        Assert.InRange(heard.Max(), 0.45f, 0.55f);
    }

    [Fact]
    public void A_flood_of_frames_never_grows_the_buffers_past_their_bounds()
    {
        var (host, _, speaker) = Talkers();
        var encoder = new VoiceEncoder();
        // Encoded ahead of time, so that each round only sends.
        var frames = Enumerable.Range(0, 400).Select(_ => OpusFrame(encoder, Tone(VoiceCodec.FrameSamples))).ToArray();
        for (var round = 0; round < 4; round++)
        {
            // A hundred frames in one frame of the game: two seconds of speech at once.
            foreach (var frame in frames.Skip(round * 100).Take(100)) In(host, () => Session(host).SendVoice(frame));
            // Thirty steps let the burst arrive and partly play out. The bounds are checked after
            // each step, so a brief overshoot is caught too: at most JitterSlots frames waiting
            // and half a second of decoded samples.
            for (var i = 0; i < 30; i++)
            {
                _f.Party.Step();
                Assert.InRange(speaker.Buffered, 0, VoiceSpeaker.JitterSlots);
                Assert.InRange(speaker.Available, 0, VoiceCodec.SampleRate / 2);
            }
        }
        // At least 300 of the 400 frames must get through. Otherwise the bounds could hold merely
        // because little arrived.
        Assert.True(speaker.FramesReceived >= 300, $"{speaker.FramesReceived} frames arrived");
        Assert.True(speaker.FramesPlayed > 0);
    }

    [Fact]
    public void On_the_decode_thread_a_voice_plays_the_same_tone_and_muting_leaves_nothing_stale()
    {
        var (host, _, threaded) = Talkers(decodeOnThread: true);

        var encoder = new VoiceEncoder();
        var tone = new Sketchfray.Tests.Shared.ToneMeter(440, 0.4f);
        var heard = new List<float>();
        var buffer = new float[VoiceCodec.FrameSamples * 4];
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var start = _f.Party.Clock.Now;
        var sent = 0;
        // A frame every 20 ms of the clock, as a talker sends them; the thread works in real time while the clock
        // is virtual, so each frame of the game also waits a moment for it.
        while (heard.Count < VoiceCodec.FrameSamples * 40 && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Sends each frame that has fallen due. With 0.05 s gone on the clock, frames 0, 1 and
            // 2 (due at 0, 0.02 and 0.04) are out. The cap of 60 leaves 20 more than the 40
            // frames' worth of samples the outer loop waits for, and that loop gives up after 20
            // real seconds if the thread delivers too little.
            for (; sent < 60 && sent * 0.02 <= _f.Party.Clock.Now - start; sent++)
                In(host, () => Session(host).SendVoice(OpusFrame(encoder, tone.Next(VoiceCodec.FrameSamples))));
            _f.Party.Step();
            Thread.Sleep(2);
            // Read may return fewer samples than the buffer holds, or none, so only the part it
            // filled is kept.
            heard.AddRange(buffer.AsSpan(0, threaded.Read(buffer)).ToArray());
        }
        Assert.True(heard.Count >= VoiceCodec.FrameSamples * 40, $"{heard.Count} samples decoded on the thread");
        // Skips the first four frames' worth, where the codec is still starting up. In what
        // remains, 440 Hz must carry over a hundred times the power found at 1250 Hz, a pitch that
        // was not sent. Gaps or clicks would spread power to other frequencies and spoil that
        // ratio.
        var steady = heard.Skip(VoiceCodec.FrameSamples * 4).ToList();
        Assert.True(Sketchfray.Tests.Shared.ToneMeter.Power(steady, 440) > 100 * Sketchfray.Tests.Shared.ToneMeter.Power(steady, 1250));

        // A burst, so that frames are likely to be waiting or in decoding at the moment the source
        // is disabled. Samples from before the mute must not turn up after it ends.
        for (var i = 0; i < 20; i++) In(host, () => Session(host).SendVoice(OpusFrame(encoder, tone.Next(VoiceCodec.FrameSamples))));
        _f.Party.Run(0.1);
        threaded.audioSource!.enabled = false;
        _f.Party.Run(0.1);
        Thread.Sleep(200); // anything the thread had in hand is finished by now
        threaded.audioSource.enabled = true;
        _f.Party.Step();
        Assert.Equal(0, threaded.Available);
    }
}
