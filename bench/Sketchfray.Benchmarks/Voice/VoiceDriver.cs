using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;

namespace Sketchfray.Benchmarks.Voice;

/// <summary>
/// `voice [seconds]`: four measurements of voice chat, each against a baseline of the same run.
/// <list type="number">
/// <item>A headset frame with five phones talking at once (a full room's speakers decoding) against a frame of the same
/// session with nobody talking, both on the in-memory service; only the headset's own frame is timed, the sessions
/// taking turns frame by frame so that the shared machine's noise falls on all (goal: ratio at most 1.15). Two
/// baselines: phones idle, and phones running the same encoder work while sending nothing, which leaves only the
/// headset's own voice work between the two.</item>
/// <item>Bytes allocated per received voice frame once warm: the headset frame's allocations with voice minus
/// without, per frame heard (goal 0; the room client's own message objects are counted too).</item>
/// <item>Bytes per second per speaker on the wire, against 16 kHz mu-law's.</item>
/// <item>Capture-to-playback delay over loopback UDP in 20 ms frames, clock running at real time (goal at most 5).</item>
/// </list>
/// </summary>
public static class VoiceDriver
{
    [ModuleInitializer]
    internal static void Register() => Drivers.Register("voice", Run);

    // The lobby makes rooms of six: the headset and five phones, the most remote speakers a headset can hear.
    const int Phones = 5;

    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 20.0;
        Console.WriteLine($"voice: {Phones} phones talking to the headset, {seconds:0} s of frames each way");
        double bytesPerSecond = 0;
        foreach (var onThread in new[] { true, false })
        {
            using var talking = new Session(talk: true, onThread);
            using var quiet = new Session(talk: false, onThread);
            // The phones share this process: their encoders' work evicts the headset's caches between its frames,
            // which a real phone does on its own device. This baseline's phones encode the same frames and send none.
            using var matched = new Session(talk: false, onThread, encodeUnsent: true);
            Session[] all = [talking, quiet, matched];
            foreach (var session in all) session.Warm();
            var frames = (int)(seconds * 60);
            var heardBefore = talking.FramesHeard;
            for (var i = 0; i < frames; i++)
            {
                // Rotate which goes first, so none always runs on a cache another warmed.
                for (var k = 0; k < all.Length; k++) all[(i + k) % all.Length].Frame();
            }
            var heard = talking.FramesHeard - heardBefore;
            var ratio = talking.HeadsetTicks / (double)quiet.HeadsetTicks;
            var matchedRatio = talking.HeadsetTicks / (double)matched.HeadsetTicks;
            var perFrame = (talking.HeadsetBytes - quiet.HeadsetBytes) / (double)Math.Max(1, heard);
            bytesPerSecond = talking.BytesSentPerSpeaker / talking.SecondsTalked;
            Console.WriteLine(onThread ? "  decoding on the decode thread (the desktop app):" : "  decoding inside the frame (headless worlds):");
            Console.WriteLine($"    headset frame, talking   {Ms(talking.HeadsetTicks, frames):0.000} ms ({heard} frames played)");
            Console.WriteLine($"    headset frame, quiet     {Ms(quiet.HeadsetTicks, frames):0.000} ms (phones idle)");
            Console.WriteLine($"    headset frame, quiet     {Ms(matched.HeadsetTicks, frames):0.000} ms (phones encoding, sending nothing)");
            Console.WriteLine($"    ratio, phones idle       {ratio:0.000} (goal <= 1.15: {(ratio <= 1.15 ? "met" : "missed")})");
            Console.WriteLine($"    ratio, phones encoding   {matchedRatio:0.000} (goal <= 1.15: {(matchedRatio <= 1.15 ? "met" : "missed")})");
            Console.WriteLine($"    allocated in the frame   {perFrame:0.0} bytes per frame played (goal 0: {(perFrame < 1 ? "met" : "missed")})");
        }
        var (encodeBytes, decodeBytes, encodeUs, decodeUs) = Codec();
        Console.WriteLine($"  codec alone: encode {encodeUs:0} us and {encodeBytes:0} bytes, decode {decodeUs:0} us and {decodeBytes:0} bytes per 20 ms frame");
        const double muLawPerSecond = MuLawCodec.FrameBytes * 50.0;
        Console.WriteLine($"  per speaker              {bytesPerSecond:0} B/s against mu-law's {muLawPerSecond:0} B/s = {bytesPerSecond / muLawPerSecond:0.000}");
        var delay = DelayOverUdp();
        Console.WriteLine($"  capture to playback      {delay * 1000:0} ms = {delay / 0.02:0.0} frames of 20 ms over loopback UDP (goal <= 5: {(delay / 0.02 <= 5 ? "met" : "missed")})");
        return 0;
    }

    /// <summary>Encoding and decoding one frame with the codec library, once warm: time and bytes allocated.</summary>
    static (double EncodeBytes, double DecodeBytes, double EncodeUs, double DecodeUs) Codec()
    {
        var encoder = new VoiceEncoder();
        var decoder = new VoiceDecoder();
        var tone = new float[VoiceCodec.FrameSamples];
        for (var i = 0; i < tone.Length; i++) tone[i] = 0.3f * MathF.Sin(i * 2 * MathF.PI * 440 / VoiceCodec.SampleRate);
        var frame = new byte[VoiceCodec.MaxFrameBytes];
        var pcm = new float[VoiceCodec.FrameSamples];
        var length = 0;
        for (var i = 0; i < 200; i++) decoder.TryDecode(frame.AsSpan(0, length = encoder.Encode(tone, frame)), pcm);
        const int n = 500;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < n; i++) length = encoder.Encode(tone, frame);
        var encodeTicks = Stopwatch.GetTimestamp() - start;
        var encodeBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        bytes = GC.GetAllocatedBytesForCurrentThread();
        start = Stopwatch.GetTimestamp();
        for (var i = 0; i < n; i++) decoder.TryDecode(frame.AsSpan(0, length), pcm);
        var decodeTicks = Stopwatch.GetTimestamp() - start;
        var decodeBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return (encodeBytes / (double)n, decodeBytes / (double)n, encodeTicks * 1e6 / Stopwatch.Frequency / n, decodeTicks * 1e6 / Stopwatch.Frequency / n);
    }

    static double Ms(long ticks, int frames) => ticks * 1000.0 / Stopwatch.Frequency / frames;

    static void Talker(GameObject root)
    {
        root.Add<NetworkView>();
        var source = root.Add<AudioSource>();
        source.playOnAwake = false;
        root.Add<VoiceSpeaker>().audioSource = source;
    }

    /// <summary>
    /// The real game on the in-memory service: the headset hosts a room from its lobby and six phones join it, each
    /// phone's voice recorder on (talking) or off (quiet). The headset's frame is the lobby with six guests.
    /// </summary>
    sealed class Session : IDisposable
    {
        readonly Lockstep _lockstep = new();
        readonly NetworkTestBed _bed;
        readonly World _headset;
        readonly World[] _phones = new World[Phones];
        readonly VoiceRecorder[] _recorders = new VoiceRecorder[Phones];
        readonly float[] _tone = new float[VoiceCodec.SampleRate];
        readonly float[] _out = new float[VoiceCodec.SampleRate / 10];
        readonly List<VoiceSpeaker> _speakers = [];
        long _pushed;
        double _talkStart;

        public long HeadsetTicks, HeadsetBytes;

        public Session(bool talk, bool onThread, bool encodeUnsent = false)
        {
            _encodeUnsent = encodeUnsent;
            _bed = NetworkTestBed.InMemory(_lockstep);
            _headset = Boot("headset", headset: true, null);
            VoiceDecoding.Of(_headset).onThread = onThread;
            _lockstep.RunUntil("the headset's lobby", () => _headset.Scenes.Active.name == "Launcher" && In(_headset, () => _headset.FindObjectOfType<Vornix.XR.MiniGames.Launcher>(true)) is { bundleVersion: > 0 }, 30);
            In(_headset, () =>
            {
                foreach (var b in _headset.FindObjectsOfType<Vornix.XR.MiniGames.VRStartButton>(true))
                    if (!b.startBool) { b.OnSelectEnter(); break; }
                return 0;
            });
            _lockstep.RunUntil("the headset's room", () => NetworkSession.Of(_headset).InRoom, 30);
            var code = NetworkSession.Of(_headset).CurrentRoom!.Name;
            for (var i = 0; i < Phones; i++) _phones[i] = Boot($"phone{i}", headset: false, code);
            _lockstep.RunUntil("every phone in the room", () => NetworkSession.Of(_headset).PlayerList.Length == Phones + 1
                && _phones.All(p => NetworkSession.Of(p).InRoom), 60);
            _lockstep.Run(2);
            for (var i = 0; i < Phones; i++)
            {
                var phone = _phones[i];
                _recorders[i] = In(phone, () => phone.FindObjectOfType<VoiceRecorder>(true))!;
            }
            _talk = talk;
            for (var i = 0; i < _tone.Length; i++) _tone[i] = 0.3f * MathF.Sin(i * 2 * MathF.PI * 440 / VoiceCodec.SampleRate);
            // The headset steps on its own, timed; the lockstep runs the server and the phones.
            _lockstep.Remove(_headset);
        }

        readonly bool _talk;
        readonly bool _encodeUnsent;
        readonly VoiceEncoder[] _unsentEncoders = [.. Enumerable.Range(0, Phones).Select(_ => new VoiceEncoder())];
        readonly byte[] _unsent = new byte[VoiceCodec.MaxFrameBytes];
        long _unsentSamples;

        World Boot(string name, bool headset, string? join)
        {
            var world = _lockstep.AddWorld(name, seed: _lockstep.Worlds.Count + 1);
            world.LogToConsole = false;
            var nick = headset ? null : $"Guest{_lockstep.Worlds.Count}";
            Sketchfray.Game.GameBoot.Start(world, new Sketchfray.Game.GameBootOptions
            {
                Headset = headset,
                NickName = nick,
                JoinCode = join,
                ConfigureNetwork = w => _bed.Attach(w, nick ?? name),
            });
            return world;
        }

        static T In<T>(World w, Func<T> f)
        {
            using (w.Enter()) return f();
        }

        public long FramesHeard { get { long n = 0; foreach (var s in _speakers) n += s.FramesPlayed; return n; } }

        public double SecondsTalked => _lockstep.Clock.Now - _talkStart;

        public double BytesSentPerSpeaker { get { long n = 0; foreach (var r in _recorders) n += r.BytesSent; return n / (double)Phones; } }

        public void Warm()
        {
            _talkStart = _lockstep.Clock.Now;
            // Each phone holds its talk button down for the whole run (or never presses it).
            foreach (var r in _recorders)
            {
                r.TransmitEnabled = _talk;
                r.StartRecording();
            }
            for (var i = 0; i < 180; i++) Frame();
            if (_talk)
            {
                foreach (var r in _recorders) r.TransmitEnabled = true;
                using (_headset.Enter()) _speakers.AddRange(_headset.FindObjectsOfType<VoiceSpeaker>().Where(s => s.FramesReceived > 0));
                if (_speakers.Count != Phones) throw new InvalidOperationException($"the headset hears {_speakers.Count} phones");
            }
            HeadsetTicks = HeadsetBytes = 0;
        }

        public void Frame()
        {
            // Each phone's microphone delivers what the clock says was spoken since the last frame.
            var due = (long)((_lockstep.Clock.Now - _talkStart) * VoiceCodec.SampleRate);
            var n = (int)Math.Min(due - _pushed, _tone.Length);
            if (n > 0)
            {
                var from = (int)(_pushed % (_tone.Length - VoiceCodec.SampleRate / 10));
                foreach (var p in _phones) VoiceInput.Of(p).Push(_tone.AsSpan(from, Math.Min(n, _tone.Length - from)));
            }
            _pushed = due;
            // The phones' push-to-talk buttons would turn transmission off without a press: keep it as chosen.
            foreach (var r in _recorders) r.TransmitEnabled = _talk;
            _lockstep.Step();
            // As the talking phones' recorders do: one encode per phone for every 20 ms the microphones delivered.
            if (_encodeUnsent)
                for (_unsentSamples += Math.Max(0, n); _unsentSamples >= VoiceCodec.FrameSamples; _unsentSamples -= VoiceCodec.FrameSamples)
                    foreach (var encoder in _unsentEncoders) encoder.Encode(_tone.AsSpan(0, VoiceCodec.FrameSamples), _unsent);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            _headset.Step();
            // The sound output's pull, as the desktop makes it every frame.
            foreach (var s in _speakers) s.Read(_out.AsSpan(0, 800));
            HeadsetTicks += Stopwatch.GetTimestamp() - start;
            HeadsetBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }

        public void Dispose() => _bed.Dispose();
    }

    /// <summary>
    /// Silence, then a tone, spoken into one client over loopback UDP with the clock at real time: the time from the
    /// tone's start at the microphone to its first loud sample leaving the speaker.
    /// </summary>
    static double DelayOverUdp()
    {
        var lockstep = new Lockstep();
        using var bed = NetworkTestBed.Udp(lockstep);
        bed.MaxSpeedUp = 1;
        var host = bed.AddClient("The Artist");
        var phone = bed.AddClient("Ada");
        foreach (var w in new[] { host, phone }) w.Templates.Register("Talker", Talker);
        bed.Join(host, "LAGS");
        bed.Join(phone, "LAGS");
        VoiceRecorder recorder;
        int id;
        using (host.Enter())
        {
            id = Network.Instantiate("Talker", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewID;
            recorder = new GameObject("Recorder").Add<VoiceRecorder>();
            recorder.TransmitEnabled = true;
            recorder.StartRecording();
        }
        lockstep.RunUntil("the phone sees the talker", () => NetworkSession.Of(phone).GetView(id) != null, 30);
        var speaker = NetworkSession.Of(phone).GetView(id)!.GetComponent<VoiceSpeaker>()!;
        var delays = new List<double>();
        var buffer = new float[VoiceCodec.SampleRate];
        for (var k = 0; k < 30; k++)
        {
            lockstep.Step();
            speaker.Read(buffer);
        }
        for (var trial = 0; trial < 5; trial++)
        {
            var start = lockstep.Clock.Now;
            var onset = start + 0.5;
            long pushed = 0;
            double heardAt = double.NaN;
            while (lockstep.Clock.Now - start < 1.5 && double.IsNaN(heardAt))
            {
                var due = (long)((lockstep.Clock.Now - start) * VoiceCodec.SampleRate);
                var chunk = new float[due - pushed];
                for (var k = 0; k < chunk.Length; k++)
                {
                    var t = (pushed + k) / (double)VoiceCodec.SampleRate;
                    chunk[k] = t < 0.5 ? 0f : 0.3f * MathF.Sin((float)(2 * Math.PI * 440 * t));
                }
                VoiceInput.Of(host).Push(chunk);
                pushed = due;
                lockstep.Step();
                var n = speaker.Read(buffer);
                for (var k = 0; k < n; k++)
                    if (Math.Abs(buffer[k]) > 0.15f) { heardAt = lockstep.Clock.Now + k / (double)VoiceCodec.SampleRate; break; }
            }
            if (!double.IsNaN(heardAt)) delays.Add(heardAt - onset);
            // The spurt ends and its sound is played out before the next trial.
            for (var k = 0; k < 30; k++)
            {
                lockstep.Step();
                speaker.Read(buffer);
            }
        }
        delays.Sort();
        return delays.Count == 0 ? double.NaN : delays[delays.Count / 2];
    }
}
