using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Networking;

/// <summary>
/// Plays one remote player's voice: it sits on that player's networked object, takes the owner's frames into a
/// bounded jitter buffer, and every 20 ms of the world's clock hands the next one (or the gap of a lost one) to the
/// decode thread, whose samples its audio source streams. Silent, and decoding nothing, while that source is
/// disabled or muted (muting others disables those sources).
/// </summary>
public sealed class VoiceSpeaker : Behaviour, IAudioStream
{
    const float FrameSeconds = 1f / 50f;

    /// <summary>Frames waiting at most (320 ms): a flood from the sender overwrites, it never grows the buffer.</summary>
    public const int JitterSlots = 16;

    /// <summary>Lost or late frames in a row that concealment fills (100 ms); a longer silence ends the talk spurt.</summary>
    public const int MaxConcealedFrames = 5;

    /// <summary>
    /// Frames buffered before a talk spurt starts playing: two (40 ms) on a steady link, up to six (120 ms) once
    /// frames have come late, falling back one step after five seconds without a late frame. One alone starved
    /// on loopback UDP, where the sender's 60 frames a second bunch its 50 voice frames a second.
    /// </summary>
    public const int MinDepth = 2, MaxDepth = 6;

    readonly byte[][] _slots = new byte[JitterSlots][];
    readonly int[] _slotLength = new int[JitterSlots];
    readonly ushort[] _slotSequence = new ushort[JitterSlots];
    VoicePlayout _playout = null!;
    long _undecodableLogged;
    int _buffered;
    bool _playing;
    ushort _next;
    float _firstBufferedAt, _tick;
    float _lastFrameAt = float.NegativeInfinity;
    int _missingRun, _depth = MinDepth, _steadyFrames;

    /// <summary>The voice output; set in the template. Its enabled, mute and volume apply to the voice.</summary>
    public AudioSource? audioSource;

    public long FramesReceived { get; private set; }
    public long FramesPlayed { get; private set; }
    public long FramesConcealed { get; private set; }
    /// <summary>Frames that arrived after their turn had been concealed.</summary>
    public long FramesLate { get; private set; }
    /// <summary>The longest run of concealed frames so far.</summary>
    public int LongestConcealedRun { get; private set; }
    /// <summary>How many times playing started after a silence (one per uninterrupted stretch of speech).</summary>
    public int TalkSpurts { get; private set; }
    /// <summary>Frames waiting in the jitter buffer.</summary>
    public int Buffered => _buffered;
    /// <summary>Frames the jitter buffer now holds back before it starts a talk spurt.</summary>
    public int Depth => _depth;

    /// <summary>The player whose voice this plays: the owner of the object's view.</summary>
    public Player? Speaker => View?.Owner;

    NetworkView? _view;

    /// <summary>The object's view (looked up once; it does not change while the object lives).</summary>
    internal NetworkView? View => _view != null ? _view : _view = NetworkView.Get(this);

    /// <summary>Whether voice arrived in the last fifth of a second.</summary>
    public bool IsPlaying => world.Time.unscaledTime - _lastFrameAt < 0.2f;

    /// <summary>Decoded samples waiting to be played.</summary>
    public int Available => _playout.Available;

    public bool IsAudible => audioSource is null || (audioSource.isActiveAndEnabled && !audioSource.mute);

    int IAudioStream.sampleRate => VoiceCodec.SampleRate;

    public override void Awake()
    {
        _playout = new VoicePlayout(VoiceDecoding.Of(world).onThread);
        for (var i = 0; i < JitterSlots; i++) _slots[i] = new byte[VoiceCodec.MaxFrameBytes];
    }

    public override void OnEnable()
    {
        VoiceRouter.Of(world).Add(this);
        if (audioSource != null) audioSource.stream = this;
    }

    public override void OnDisable()
    {
        VoiceRouter.Of(world).Remove(this);
        Flush();
    }

    /// <summary>Takes one checked frame of this speaker's owner (the router has checked size and format).</summary>
    internal void Accept(ReadOnlySpan<byte> frame)
    {
        FramesReceived++;
        _lastFrameAt = world.Time.unscaledTime;
        if (!IsAudible) return;
        var sequence = frame[0] == VoiceCodec.FormatOpus ? VoiceCodec.Sequence(frame) : NextFreeSequence();
        if (_buffered == 0 && !_playing)
        {
            _next = sequence;
            _firstBufferedAt = world.Time.unscaledTime;
        }
        var ahead = (short)(sequence - _next);
        if (ahead < 0)
        {
            if (_playing) { FramesLate++; Slower(); return; }
            // Before playing starts an earlier frame simply moves the start back, if the buffer still spans it.
            if (SpanFrom(sequence) >= JitterSlots) return;
            _next = sequence;
        }
        else if (ahead >= JitterSlots)
        {
            // Far ahead of what plays: the sender skipped a long stretch; start over from this frame.
            ClearSlots();
            _playing = false;
            _next = sequence;
            _firstBufferedAt = world.Time.unscaledTime;
        }
        var slot = sequence % JitterSlots;
        if (_slotLength[slot] == 0) _buffered++;
        frame.CopyTo(_slots[slot]);
        _slotLength[slot] = frame.Length;
        _slotSequence[slot] = sequence;
    }

    public override void Update()
    {
        if (!IsAudible)
        {
            Flush();
            return;
        }
        if (_playout.Undecodable != _undecodableLogged)
        {
            _undecodableLogged = _playout.Undecodable;
            VoiceRouter.Of(world).Refused(VoiceFrameFault.Undecodable, Speaker);
        }
        if (!_playing)
        {
            _tick = 0f;
            if (_buffered == 0) return;
            var waited = world.Time.unscaledTime - _firstBufferedAt;
            if (_buffered < _depth && waited < _depth * FrameSeconds) return;
            _playing = true;
            _missingRun = 0;
            // The first frame plays at once: waiting for the next 20 ms tick would add its wait to the whole spurt.
            _tick = FrameSeconds;
            TalkSpurts++;
            _playout.Reset();
        }
        else _tick += world.Time.unscaledDeltaTime;
        // A long stall (a breakpoint, a dragged window) plays on from now rather than in a burst.
        if (_tick > 6 * FrameSeconds) _tick = FrameSeconds;
        while (_playing && _tick >= FrameSeconds)
        {
            _tick -= FrameSeconds;
            PlayOneFrame();
        }
    }

    void PlayOneFrame()
    {
        var slot = _next % JitterSlots;
        if (_slotLength[slot] > 0 && _slotSequence[slot] == _next)
        {
            _playout.Decode(_slots[slot].AsSpan(0, _slotLength[slot]));
            Take(slot);
            _missingRun = 0;
            FramesPlayed++;
            if (++_steadyFrames >= 250 && _depth > MinDepth) { _depth--; _steadyFrames = 0; }
        }
        else if (_buffered > 0 || _missingRun < MaxConcealedFrames)
        {
            var after = (_next + 1) % JitterSlots;
            var next = _slotLength[after] > 0 && _slotSequence[after] == (ushort)(_next + 1) ? _slots[after].AsSpan(0, _slotLength[after]) : default;
            _playout.Conceal(next);
            FramesConcealed++;
            if (++_missingRun > LongestConcealedRun) LongestConcealedRun = _missingRun;
        }
        else
        {
            // Nothing came for longer than concealment covers: the spurt is over.
            _playing = false;
            return;
        }
        _next++;
        // A burst after a stall leaves more waiting than the depth asks: skip the oldest to keep the delay short.
        if (_buffered > _depth + 3) SkipOne();
    }

    void SkipOne()
    {
        var slot = _next % JitterSlots;
        if (_slotLength[slot] > 0) Take(slot);
        _next++;
    }

    void Slower()
    {
        _steadyFrames = 0;
        if (_depth < MaxDepth) _depth++;
    }

    void Take(int slot)
    {
        _slotLength[slot] = 0;
        _buffered--;
    }

    // Mu-law frames carry no number: each one goes after the last one buffered.
    ushort NextFreeSequence() => (ushort)(_next + SpanFrom(_next));

    int SpanFrom(ushort from)
    {
        var span = 0;
        for (var i = 0; i < JitterSlots; i++)
            if (_slotLength[i] > 0) span = Math.Max(span, (short)(_slotSequence[i] - from) + 1);
        return span;
    }

    void ClearSlots()
    {
        Array.Clear(_slotLength);
        _buffered = 0;
    }

    void Flush()
    {
        ClearSlots();
        _playing = false;
        _playout.Flush();
    }

    /// <summary>Takes decoded samples, scaled by the source's volume; not audible, a whole span of silence.</summary>
    public int Read(Span<float> into)
    {
        if (!IsAudible)
        {
            Flush();
            into.Clear();
            return into.Length;
        }
        var n = Take(into);
        var gain = audioSource?.volume ?? 1f;
        for (var i = 0; i < n; i++) into[i] *= gain;
        return n;
    }

    /// <summary>The audio output's pull: unscaled samples, since the output applies the source's gain itself.</summary>
    int IAudioStream.Read(Span<float> into) => Take(into);

    int Take(Span<float> into) => _playout.Take(into);
}
