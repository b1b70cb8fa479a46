using Raylib_cs;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;

namespace Sketchfray.Desktop;

/// <summary>
/// Plays a world's audio model through Raylib's audio device: every sounding voice is resampled by its pitch and
/// mixed at its gain into one stereo stream. Without an audio device it stays silent after one log line.
/// </summary>
internal sealed unsafe class SoundOutput : IDisposable
{
    // The voice codec's rate, so remote voices stream without resampling.
    const int Rate = 48000;
    const int Block = 1024;

    readonly bool _ready;
    AudioStream _stream;
    readonly float[] _mix = new float[Block * 2];
    readonly List<VoiceInfo> _voices = [];
    readonly VoiceMixer _mixer = new(Rate);

    public SoundOutput(bool enabled)
    {
        if (!enabled) { Log.Info("Sound is off (--mute)"); return; }
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready)
        {
            Log.Info("No audio device: the game runs silent");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(Block);
        _stream = Raylib.LoadAudioStream(Rate, 32, 2);
        Raylib.PlayAudioStream(_stream);
    }

    public bool isPlaying => _ready;

    public void Update(World world)
    {
        if (!_ready) return;
        var audio = AudioSystem.For(world);
        // Refill as long as the device has consumed a block; at 60 fps one block covers about 1.4 frames.
        for (var guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            audio.CollectVoices(_voices);
            _mixer.Mix(_voices, _mix);
            fixed (float* p = _mix) Raylib.UpdateAudioStream(_stream, p, Block);
        }
    }

    public void Dispose()
    {
        if (!_ready) return;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// Mixes the audio model's voices into one interleaved stereo block: each voice resampled by its pitch from a
/// cursor of its own (kept between blocks so the sound runs smoothly, pulled back to the engine's play head when
/// they drift apart by more than 0.15 s), at its gain, spread by its pan, looping or ending with its clip.
/// </summary>
internal sealed class VoiceMixer(int outputRate)
{
    readonly Dictionary<int, double> _cursor = [];
    readonly Dictionary<int, (float BeforeLast, float Last)> _streamLast = [];
    float[] _streamScratch = new float[4096];
    readonly HashSet<int> _seen = [];
    readonly List<int> _gone = [];

    /// <summary>Left and right gains of a voice: the model's gain (distance fall-off included) spread by its pan.</summary>
    public static (float Left, float Right) Gains(in VoiceInfo v)
    {
        var pan = Math.Clamp(v.pan, -1f, 1f);
        return (v.gain * MathF.Min(1f, 1f - pan), v.gain * MathF.Min(1f, 1f + pan));
    }

    /// <summary>Fills <paramref name="mix"/> (left, right, left, right, ...) with one block of the voices.</summary>
    public void Mix(List<VoiceInfo> voices, float[] mix)
    {
        var frames = mix.Length / 2;
        Array.Clear(mix);
        _seen.Clear();
        foreach (var v in voices)
        {
            _seen.Add(v.voiceId);
            if (v.stream is { } stream)
            {
                MixStream(v, stream, mix, frames);
                continue;
            }
            var clip = v.clip;
            if (clip.sampleCount == 0 || v.gain <= 0f) { _cursor[v.voiceId] = v.time * clip.frequency; continue; }
            var engineAt = v.time * clip.frequency;
            if (!_cursor.TryGetValue(v.voiceId, out var at) || Math.Abs(at - engineAt) > clip.frequency * 0.15) at = engineAt;
            var step = clip.frequency * (double)Math.Max(0.01f, v.pitch) / outputRate;
            var samples = clip.samples;
            var ch = clip.channels;
            var n = clip.sampleCount;
            var (gl, gr) = Gains(v);
            for (var i = 0; i < frames; i++)
            {
                var idx = (int)at;
                if (idx >= n)
                {
                    if (!v.loop) break;
                    at -= n * Math.Floor(at / n);
                    idx = (int)at;
                }
                var l = samples[idx * ch];
                var r = ch > 1 ? samples[idx * ch + 1] : l;
                mix[i * 2] += l * gl;
                mix[i * 2 + 1] += r * gr;
                at += step;
            }
            _cursor[v.voiceId] = at;
        }
        _gone.Clear();
        foreach (var id in _cursor.Keys) if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone)
        {
            _cursor.Remove(id);
            _streamLast.Remove(id);
        }
        for (var i = 0; i < mix.Length; i++) mix[i] = Math.Clamp(mix[i], -1f, 1f);
    }

    /// <summary>
    /// Adds one block of a live stream, resampled linearly to the output rate. The last sample read and the play
    /// head's place after it carry into the next block, so the sound runs on across block edges; a silent stream
    /// is read all the same, so it never plays stale sound once it is heard again.
    /// </summary>
    void MixStream(in VoiceInfo v, IAudioStream stream, float[] mix, int frames)
    {
        var step = stream.sampleRate / (double)outputRate;
        // Index 0 is the previous block's last sample, -1 the one before it, k the k-th sample read now.
        _cursor.TryGetValue(v.voiceId, out var phase);
        _streamLast.TryGetValue(v.voiceId, out var last);
        var need = (int)Math.Floor(phase + (frames - 1) * step) + 1;
        if (_streamScratch.Length < need) _streamScratch = new float[need * 2];
        var got = stream.Read(_streamScratch.AsSpan(0, need));
        var (gl, gr) = Gains(v);
        for (var i = 0; i < frames; i++)
        {
            var at = phase + i * step;
            var k = (int)Math.Floor(at);
            if (k + 1 > got) break;
            var a = Sample(k, last);
            var b = Sample(k + 1, last);
            var sample = a + (b - a) * (float)(at - k);
            mix[i * 2] += sample * gl;
            mix[i * 2 + 1] += sample * gr;
        }
        if (got >= 1) _streamLast[v.voiceId] = (got >= 2 ? _streamScratch[got - 2] : last.Last, _streamScratch[got - 1]);
        // The next block starts between the last two samples read or after them; ran dry, on the last one heard.
        _cursor[v.voiceId] = got == need ? phase + frames * step - got : 0;
    }

    float Sample(int k, (float BeforeLast, float Last) carried) => k switch
    {
        < 0 => carried.BeforeLast,
        0 => carried.Last,
        _ => _streamScratch[k - 1],
    };
}
