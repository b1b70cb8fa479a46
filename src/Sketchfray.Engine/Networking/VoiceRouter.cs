using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Networking;

/// <summary>One encoded voice frame of another player; the span lives only for the call.</summary>
public delegate void VoiceFrameHandler(Player sender, ReadOnlySpan<byte> frame);

/// <summary>
/// Hands each voice frame that reaches this client to the speaker of its sender (the server's stamp), after
/// checking it: an empty, oversized, unknown or undecodable frame, or one from a player without a speaker here,
/// is dropped with at most one log line per kind every ten seconds, so a flood cannot flood the log too.
/// </summary>
public sealed class VoiceRouter : IFrameSystem
{
    const float LogEverySeconds = 10f;

    readonly World _world;
    readonly List<VoiceSpeaker> _speakers = [];
    readonly float[] _lastLogAt = [float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity];
    readonly long[] _dropped = new long[6];

    VoiceRouter(World world)
    {
        _world = world;
        NetworkSession.Of(world).VoiceFrameReceived += Route;
        world.AddSystem(FramePhase.EndOfFrame, this);
    }

    void IFrameSystem.Step(World world, FramePhase phase) => VoiceDecodeThread.Shared.WakeForQueued();

    public static VoiceRouter Of(World world) => world.GetOrAdd(static w => new VoiceRouter(w));

    // Index past the frame faults: a frame whose sender has no speaker on this client.
    const int NoSpeaker = 5;

    /// <summary>Frames dropped so far, of one kind.</summary>
    public long Dropped(VoiceFrameFault fault) => _dropped[(int)fault];

    /// <summary>Frames dropped because their sender has no speaker here.</summary>
    public long DroppedWithoutSpeaker => _dropped[NoSpeaker];

    internal void Add(VoiceSpeaker speaker)
    {
        if (!_speakers.Contains(speaker)) _speakers.Add(speaker);
    }

    internal void Remove(VoiceSpeaker speaker) => _speakers.Remove(speaker);

    void Route(Player sender, ReadOnlySpan<byte> frame)
    {
        var fault = VoiceCodec.Check(frame);
        if (fault != VoiceFrameFault.None)
        {
            Refused(fault, sender, frame.Length);
            return;
        }
        var actor = sender.ActorNumber;
        for (var i = 0; i < _speakers.Count; i++)
        {
            var view = _speakers[i].View;
            if (view is null) continue;
            // The owner's number settles it without lookups; the sender is in the room, so never the local player.
            var owner = view.OwnerActorNr;
            if (owner != 0 ? owner != actor : view.IsMine || view.Owner != sender) continue;
            _speakers[i].Accept(frame);
            return;
        }
        Drop(NoSpeaker, $"Voice frame from {sender}, who has no speaker on this client: dropped");
    }

    internal void Refused(VoiceFrameFault fault, Player? sender, int length = -1) => Drop((int)fault, fault switch
    {
        VoiceFrameFault.Empty => $"Empty voice frame from {sender}: dropped",
        VoiceFrameFault.Oversized => $"Voice frame of {length} bytes from {sender} is over {VoiceCodec.MaxFrameBytes}: dropped",
        VoiceFrameFault.UnknownFormat => $"Voice frame from {sender} has a format this client does not know: dropped",
        _ => $"Voice frame from {sender} does not decode: dropped",
    });

    void Drop(int kind, string line)
    {
        _dropped[kind]++;
        var now = _world.Time.unscaledTime;
        if (now - _lastLogAt[kind] < LogEverySeconds) return;
        _lastLogAt[kind] = now;
        Log.Warning(_dropped[kind] == 1 ? line : $"{line} ({_dropped[kind]} of this kind so far)");
    }
}
