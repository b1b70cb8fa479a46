using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Networking;

/// <summary>
/// Sends this client's voice to the other players of the room: while recording it takes the world's microphone
/// (the chosen capture device, or <see cref="VoiceInput"/> when the host offers none) in 20 ms frames, and while
/// transmission is on and the client is in a room it encodes and sends each frame. Disabling the recorder stops
/// recording; with transmission off nothing is encoded or sent at all.
/// </summary>
public sealed class VoiceRecorder : Behaviour
{
    readonly float[] _samples = new float[VoiceCodec.FrameSamples];
    readonly byte[] _frame = new byte[VoiceCodec.MaxFrameBytes];
    VoiceEncoder? _encoder;
    IMicrophone? _device;
    int _filled;
    float _lastSentAt = float.NegativeInfinity;

    /// <summary>The capture device by its place in <see cref="microphones"/>; -1 for the host's default.</summary>
    public int microphoneIndex = -1;

    /// <summary>The capture devices of this machine, in list order (empty when the host offers none).</summary>
    public IReadOnlyList<string> microphones => Microphones.Of(world).devices;

    /// <summary>Whether recorded frames go out; off, recording goes on but nothing is sent.</summary>
    public bool TransmitEnabled { get; set; }

    public bool IsRecording { get; private set; }

    /// <summary>A frame went out in the last tenth of a second.</summary>
    public bool IsCurrentlyTransmitting => IsRecording && TransmitEnabled && world.Time.unscaledTime - _lastSentAt < 0.1f;

    public long FramesSent { get; private set; }

    /// <summary>Bytes of the frames sent so far.</summary>
    public long BytesSent { get; private set; }

    IMicrophone Input => _device ?? VoiceInput.Of(world);

    public void StartRecording()
    {
        if (IsRecording) return;
        IsRecording = true;
        _filled = 0;
        if (Microphones.Of(world).provider is { } provider) _device = provider.Open(microphoneIndex);
        Drain(); // what was said before recording started stays unsent
    }

    public void StopRecording()
    {
        IsRecording = false;
        _filled = 0;
        _device?.Dispose();
        _device = null;
    }

    public override void OnDisable() => StopRecording();

    public override void OnDestroy() => StopRecording();

    public override void Update()
    {
        if (!IsRecording)
        {
            VoiceInput.Of(world).Clear();
            return;
        }
        var session = NetworkSession.Of(world);
        var input = Input;
        while (true)
        {
            var read = input.Read(_samples.AsSpan(_filled));
            if (read == 0) return;
            _filled += read;
            if (_filled < VoiceCodec.FrameSamples) return;
            _filled = 0;
            if (!TransmitEnabled || !session.InRoom) continue;
            _encoder ??= new VoiceEncoder();
            var length = _encoder.Encode(_samples, _frame);
            session.SendVoice(_frame.AsSpan(0, length));
            FramesSent++;
            BytesSent += length;
            _lastSentAt = world.Time.unscaledTime;
        }
    }

    void Drain()
    {
        Span<float> scratch = stackalloc float[256];
        var input = Input;
        while (input.Read(scratch) > 0) { }
    }
}
