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
    const int Rate = 44100;
    const int Block = 1024;

    readonly bool _ready;
    AudioStream _stream;
    readonly float[] _mix = new float[Block * 2];
    readonly List<VoiceInfo> _voices = [];
    readonly Dictionary<int, double> _cursor = [];
    readonly HashSet<int> _seen = [];
    readonly List<int> _gone = [];
    /// <summary>Left and right gains of a voice: the model's gain (distance fall-off included) spread by its pan.</summary>
    static (float Left, float Right) Gains(in VoiceInfo v)
    {
        var pan = Math.Clamp(v.pan, -1f, 1f);
        return (v.gain * MathF.Min(1f, 1f - pan), v.gain * MathF.Min(1f, 1f + pan));
    }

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
            Mix();
            fixed (float* p = _mix) Raylib.UpdateAudioStream(_stream, p, Block);
        }
    }

    void Mix()
    {
        Array.Clear(_mix);
        _seen.Clear();
        foreach (var v in _voices)
        {
            _seen.Add(v.voiceId);
            var clip = v.clip;
            if (clip.sampleCount == 0 || v.gain <= 0f) { _cursor[v.voiceId] = v.time * clip.frequency; continue; }
            // Follow the engine's clock, but keep our own cursor between frames so the sound does not stutter.
            var engineAt = v.time * clip.frequency;
            if (!_cursor.TryGetValue(v.voiceId, out var at) || Math.Abs(at - engineAt) > clip.frequency * 0.15) at = engineAt;
            var step = clip.frequency * (double)Math.Max(0.01f, v.pitch) / Rate;
            var samples = clip.samples;
            var ch = clip.channels;
            var n = clip.sampleCount;
            var (gl, gr) = Gains(v);
            for (var i = 0; i < Block; i++)
            {
                var idx = (int)at;
                if (idx >= n)
                {
                    if (!v.loop) break;
                    at -= n;
                    idx = (int)at;
                }
                var l = samples[idx * ch];
                var r = ch > 1 ? samples[idx * ch + 1] : l;
                _mix[i * 2] += l * gl;
                _mix[i * 2 + 1] += r * gr;
                at += step;
            }
            _cursor[v.voiceId] = at;
        }
        _gone.Clear();
        foreach (var id in _cursor.Keys) if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone) _cursor.Remove(id);
        for (var i = 0; i < _mix.Length; i++) _mix[i] = Math.Clamp(_mix[i], -1f, 1f);
    }

    public void Dispose()
    {
        if (!_ready) return;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
