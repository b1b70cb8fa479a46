using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Networking;

/// <summary>Where a world decodes voice: on the shared decode thread (the desktop app) or inline in its own frame.</summary>
public sealed class VoiceDecoding
{
    public static VoiceDecoding Of(World world) => world.GetOrAdd(static _ => new VoiceDecoding());

    /// <summary>
    /// Off by default, so that headless worlds on a virtual clock (tests, bots) hear exactly the same thing on every
    /// run; the desktop turns it on so that decoding never lengthens a frame.
    /// </summary>
    public bool onThread { get; set; }
}

/// <summary>
/// One speaker's decoding: the speaker posts what to play each 20 ms (a frame to decode, or a gap to conceal), the
/// shared decode thread (or the frame itself, see <see cref="VoiceDecoding"/>) turns it into samples, and the audio
/// output takes them from a bounded ring. On the thread, the main thread only copies bytes in and samples out under
/// short locks, so a slow decode never holds up a frame.
/// </summary>
internal sealed class VoicePlayout
{
    enum Kind : byte { Decode, Conceal, Reset }

    struct Job
    {
        public Kind kind;
        public byte[] frame, next;
        public int frameLength, nextLength;
        public int generation;
    }

    // Eight frames (160 ms) of work at most: a stalled decode thread loses the oldest, it never grows the queue.
    const int JobSlots = 8;
    // Half a second of decoded sound at most: a stalled output hears the latest speech, not a growing delay.
    public const int OutputCapacity = VoiceCodec.SampleRate / 2;

    readonly Job[] _jobs = new Job[JobSlots];
    readonly object _jobGate = new();
    int _jobStart, _jobCount;

    readonly float[] _out = new float[OutputCapacity];
    readonly object _outGate = new();
    int _outStart, _outCount;
    int _generation;

    // The decode thread's own: only it touches the decoder and these buffers.
    readonly VoiceDecoder _decoder = new();
    readonly float[] _decoded = new float[VoiceCodec.FrameSamples];
    readonly byte[] _frame = new byte[VoiceCodec.MaxFrameBytes];
    readonly byte[] _next = new byte[VoiceCodec.MaxFrameBytes];
    long _undecodable;

    readonly bool _onThread;

    public VoicePlayout(bool onThread)
    {
        _onThread = onThread;
        for (var i = 0; i < JobSlots; i++)
        {
            _jobs[i].frame = new byte[VoiceCodec.MaxFrameBytes];
            _jobs[i].next = new byte[VoiceCodec.MaxFrameBytes];
        }
    }

    /// <summary>Frames the decoder refused so far (the speaker logs them on the main thread).</summary>
    public long Undecodable => Interlocked.Read(ref _undecodable);

    /// <summary>Jobs lost because the decode thread fell eight frames behind.</summary>
    public long JobsDropped { get; private set; }

    public int Available { get { lock (_outGate) return _outCount; } }

    public void Decode(ReadOnlySpan<byte> frame) => Post(Kind.Decode, frame, default);

    /// <summary>Fills a lost frame; <paramref name="next"/> is the frame after it when it has arrived (its redundancy rebuilds the lost one).</summary>
    public void Conceal(ReadOnlySpan<byte> next) => Post(Kind.Conceal, default, next);

    /// <summary>A new talk spurt: the decoder forgets the last one's tail.</summary>
    public void Reset() => Post(Kind.Reset, default, default);

    void Post(Kind kind, ReadOnlySpan<byte> frame, ReadOnlySpan<byte> next)
    {
        lock (_jobGate)
        {
            if (_jobCount == JobSlots)
            {
                _jobStart = (_jobStart + 1) % JobSlots;
                _jobCount--;
                JobsDropped++;
            }
            ref var job = ref _jobs[(_jobStart + _jobCount) % JobSlots];
            job.kind = kind;
            frame.CopyTo(job.frame);
            job.frameLength = frame.Length;
            next.CopyTo(job.next);
            job.nextLength = next.Length;
            job.generation = Volatile.Read(ref _generation);
            _jobCount++;
        }
        if (_onThread) VoiceDecodeThread.Shared.Enqueue(this);
        else Work();
    }

    /// <summary>Forgets everything waiting and decoded (muted, disabled): nothing stale plays later.</summary>
    public void Flush()
    {
        lock (_jobGate)
        {
            _jobStart = _jobCount = 0;
            Interlocked.Increment(ref _generation);
        }
        lock (_outGate) _outStart = _outCount = 0;
    }

    /// <summary>On the decode thread: works through the posted jobs.</summary>
    internal void Work()
    {
        while (true)
        {
            Kind kind;
            int frameLength, nextLength, generation;
            lock (_jobGate)
            {
                if (_jobCount == 0) return;
                ref var job = ref _jobs[_jobStart];
                kind = job.kind;
                frameLength = job.frameLength;
                nextLength = job.nextLength;
                generation = job.generation;
                job.frame.AsSpan(0, frameLength).CopyTo(_frame);
                job.next.AsSpan(0, nextLength).CopyTo(_next);
                _jobStart = (_jobStart + 1) % JobSlots;
                _jobCount--;
            }
            switch (kind)
            {
                case Kind.Reset:
                    _decoder.Reset();
                    continue;
                case Kind.Decode:
                    if (!_decoder.TryDecode(_frame.AsSpan(0, frameLength), _decoded))
                    {
                        Interlocked.Increment(ref _undecodable);
                        _decoder.Conceal(default, _decoded);
                    }
                    break;
                default:
                    _decoder.Conceal(_next.AsSpan(0, nextLength), _decoded);
                    break;
            }
            Emit(generation);
        }
    }

    void Emit(int generation)
    {
        lock (_outGate)
        {
            if (generation != Volatile.Read(ref _generation)) return;
            // Block copies keep the lock short: the audio output waits on it.
            var n = _decoded.Length;
            var overflow = _outCount + n - OutputCapacity;
            if (overflow > 0)
            {
                _outStart = (_outStart + overflow) % OutputCapacity;
                _outCount -= overflow;
            }
            var end = (_outStart + _outCount) % OutputCapacity;
            var first = Math.Min(n, OutputCapacity - end);
            _decoded.AsSpan(0, first).CopyTo(_out.AsSpan(end));
            _decoded.AsSpan(first).CopyTo(_out);
            _outCount += n;
        }
    }

    /// <summary>Takes up to the span's length of decoded samples; returns how many.</summary>
    public int Take(Span<float> into)
    {
        lock (_outGate)
        {
            var n = Math.Min(into.Length, _outCount);
            var first = Math.Min(n, OutputCapacity - _outStart);
            _out.AsSpan(_outStart, first).CopyTo(into);
            _out.AsSpan(0, n - first).CopyTo(into[first..]);
            _outStart = (_outStart + n) % OutputCapacity;
            _outCount -= n;
            return n;
        }
    }
}

/// <summary>
/// The one background thread that decodes every speaker's voice, so six people talking cost the frame nothing but
/// a few copies. It sleeps until a speaker posts work.
/// </summary>
internal sealed class VoiceDecodeThread
{
    public static readonly VoiceDecodeThread Shared = new();

    // Speakers with work, in the order they asked; a ring sized for far more speakers than a room holds.
    readonly VoicePlayout?[] _ready = new VoicePlayout?[256];
    readonly object _gate = new();
    readonly SemaphoreSlim _signal = new(0);
    int _readyStart, _readyCount;
    bool _idle;
    Thread? _thread;

    // A frame's last phase wakes the thread once for all its speakers' work; this bounds the wait when no frame
    // comes (a stalled or closing world), so queued work is never stranded.
    const int LongestSleepMs = 20;

    /// <summary>Queues a speaker's work; the thread starts on it at <see cref="WakeForQueued"/> or within 20 ms.</summary>
    public void Enqueue(VoicePlayout playout)
    {
        lock (_gate)
        {
            if (_thread == null)
            {
                _thread = new Thread(Loop) { IsBackground = true, Name = "voice decode", Priority = ThreadPriority.AboveNormal };
                _thread.Start();
            }
            if (_readyCount == _ready.Length) return; // already far behind: what is queued gets done first
            _ready[(_readyStart + _readyCount) % _ready.Length] = playout;
            _readyCount++;
        }
    }

    /// <summary>
    /// Wakes a sleeping thread when work is queued: once a frame rather than once a speaker, since waking a thread
    /// costs the frame far more than queueing, and the decoding then runs while the frame renders.
    /// </summary>
    public void WakeForQueued()
    {
        lock (_gate)
        {
            if (_readyCount == 0 || !_idle) return;
            _idle = false;
        }
        _signal.Release();
    }

    void Loop()
    {
        while (true)
        {
            VoicePlayout? next;
            lock (_gate)
            {
                if (_readyCount == 0) _idle = true;
            }
            if (Volatile.Read(ref _idle) && !_signal.Wait(LongestSleepMs))
                lock (_gate) _idle = false;
            lock (_gate)
            {
                if (_readyCount == 0) continue;
                next = _ready[_readyStart];
                _ready[_readyStart] = null;
                _readyStart = (_readyStart + 1) % _ready.Length;
                _readyCount--;
            }
            try { next?.Work(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A codec fault costs that frame only; the thread goes on for every other speaker.
                Log.Error($"Voice decoding failed: {e.Message}");
            }
        }
    }
}
