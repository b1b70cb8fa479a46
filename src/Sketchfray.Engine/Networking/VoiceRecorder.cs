using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Networking;

/// <summary>
/// Sends this client's voice to the other players of the room: while recording it takes the world's
/// <see cref="VoiceInput"/> in 20 ms frames, and while transmission is on and the client is in a room it
/// sends each frame. Disabling the recorder stops recording.
/// </summary>
public sealed class VoiceRecorder : Behaviour
{
    readonly float[] _samples = new float[VoiceCodec.FrameSamples];
    readonly byte[] _frame = new byte[VoiceCodec.FrameBytes];
    int _filled;
    float _lastSentAt = float.NegativeInfinity;

    /// <summary>Whether recorded frames go out; off, recording goes on but nothing is sent.</summary>
    public bool TransmitEnabled { get; set; }

    public bool IsRecording { get; private set; }

    /// <summary>A frame went out in the last tenth of a second.</summary>
    public bool IsCurrentlyTransmitting => IsRecording && TransmitEnabled && world.Time.unscaledTime - _lastSentAt < 0.1f;

    public long FramesSent { get; private set; }

    public void StartRecording()
    {
        if (IsRecording) return;
        IsRecording = true;
        _filled = 0;
        VoiceInput.Of(world).Clear(); // what was said before recording started stays unsent
    }

    public void StopRecording()
    {
        IsRecording = false;
        _filled = 0;
    }

    public override void OnDisable() => StopRecording();

    public override void Update()
    {
        var input = VoiceInput.Of(world);
        if (!IsRecording)
        {
            input.Clear();
            return;
        }
        var session = NetworkSession.Of(world);
        while (true)
        {
            _filled += input.Read(_samples.AsSpan(_filled));
            if (_filled < VoiceCodec.FrameSamples) return;
            _filled = 0;
            if (!TransmitEnabled || !session.InRoom) continue;
            VoiceCodec.Encode(_samples, _frame);
            session.SendVoice(_frame);
            FramesSent++;
            _lastSentAt = world.Time.unscaledTime;
        }
    }
}
