using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Networking;

/// <summary>
/// Plays one remote player's voice: it sits on that player's networked object and takes the voice frames of
/// the object's owner into a short buffer that the audio output reads. Silent while its audio source is
/// disabled or muted (muting others disables those sources).
/// </summary>
public sealed class VoiceSpeaker : Behaviour
{
    // Half a second of backlog at most: a stalled reader hears the latest speech, not a growing delay.
    const int Capacity = VoiceCodec.SampleRate / 2;
    readonly float[] _ring = new float[Capacity];
    readonly float[] _decoded = new float[VoiceCodec.FrameSamples];
    int _start, _count;
    float _lastFrameAt = float.NegativeInfinity;
    Action<Player, byte[]>? _handler;

    /// <summary>The voice output; set in the template. Its enabled, mute and volume apply to the voice.</summary>
    public AudioSource? audioSource;

    public long FramesReceived { get; private set; }

    /// <summary>The player whose voice this plays: the owner of the object's view.</summary>
    public Player? Speaker => NetworkView.Get(this)?.Owner;

    /// <summary>Whether voice arrived in the last fifth of a second.</summary>
    public bool IsPlaying => world.Time.unscaledTime - _lastFrameAt < 0.2f;

    /// <summary>Samples waiting to be played.</summary>
    public int Available => _count;

    public bool IsAudible => audioSource is null || (audioSource.isActiveAndEnabled && !audioSource.mute);

    public override void OnEnable()
    {
        _handler ??= OnFrame;
        NetworkSession.Of(world).VoiceFrameReceived += _handler;
    }

    public override void OnDisable()
    {
        if (_handler != null) NetworkSession.Of(world).VoiceFrameReceived -= _handler;
        _start = _count = 0;
    }

    void OnFrame(Player sender, byte[] frame)
    {
        var view = NetworkView.Get(this);
        if (view is null || view.IsMine || view.Owner != sender) return;
        if (!VoiceCodec.TryDecode(frame, _decoded))
        {
            Log.Info($"Voice frame of {frame.Length} bytes from {sender} is not one this client plays; dropped");
            return;
        }
        FramesReceived++;
        _lastFrameAt = world.Time.unscaledTime;
        foreach (var s in _decoded)
        {
            if (_count == Capacity) { _start = (_start + 1) % Capacity; _count--; }
            _ring[(_start + _count) % Capacity] = s;
            _count++;
        }
    }

    /// <summary>Takes buffered samples for the audio output, scaled by the source's volume (silence when not audible).</summary>
    public int Read(Span<float> into)
    {
        var n = Math.Min(into.Length, _count);
        var gain = IsAudible ? audioSource?.volume ?? 1f : 0f;
        for (var i = 0; i < n; i++) into[i] = _ring[(_start + i) % Capacity] * gain;
        _start = (_start + n) % Capacity;
        _count -= n;
        return n;
    }
}
