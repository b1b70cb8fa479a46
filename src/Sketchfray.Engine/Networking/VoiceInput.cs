using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Networking;

/// <summary>
/// One world's pushed microphone: a bot or a test pushes mono samples at <see cref="VoiceCodec.SampleRate"/>,
/// from any thread; the world's <see cref="VoiceRecorder"/> takes them when the host offers no capture device.
/// </summary>
public sealed class VoiceInput : IMicrophone
{
    // A second of audio at most: a recorder that stops reading must not grow the queue without bound.
    const int Capacity = VoiceCodec.SampleRate;
    readonly float[] _ring = new float[Capacity];
    readonly object _gate = new();
    int _start, _count;

    public static VoiceInput Of(World world) => world.GetOrAdd(static _ => new VoiceInput());

    public int Available { get { lock (_gate) return _count; } }

    /// <summary>Adds samples; when the queue is full the oldest are dropped.</summary>
    public void Push(ReadOnlySpan<float> samples)
    {
        lock (_gate)
        {
            foreach (var s in samples)
            {
                if (_count == Capacity) { _start = (_start + 1) % Capacity; _count--; }
                _ring[(_start + _count) % Capacity] = s;
                _count++;
            }
        }
    }

    /// <summary>Takes up to the span's length of samples; returns how many.</summary>
    public int Read(Span<float> into)
    {
        lock (_gate)
        {
            var n = Math.Min(into.Length, _count);
            for (var i = 0; i < n; i++) into[i] = _ring[(_start + i) % Capacity];
            _start = (_start + n) % Capacity;
            _count -= n;
            return n;
        }
    }

    public void Clear() { lock (_gate) _start = _count = 0; }

    string IMicrophone.name => "pushed samples";

    void IDisposable.Dispose() { }
}
