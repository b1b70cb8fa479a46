using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Audio;

/// <summary>What the desktop needs to play one voice this frame.</summary>
public readonly record struct VoiceInfo(
    int voiceId,
    AudioClip clip,
    float time,
    float gain,
    float pitch,
    bool loop,
    Vector3 position,
    float spatialBlend,
    AudioSource source,
    float pan = 0f,
    IAudioStream? stream = null);

/// <summary>Advances every source of one world after the frame's updates and answers the desktop's voice query.</summary>
public sealed class AudioSystem : IFrameSystem
{
    readonly List<AudioSource> _sources = [];
    readonly List<AudioListener> _listeners = [];
    readonly AudioMixer _mixer;

    AudioSystem(World world)
    {
        _mixer = AudioMixer.For(world);
        world.AddSystem(FramePhase.Animate, this);
    }

    public static AudioSystem For(World world) => world.GetOrAdd(static w => new AudioSystem(w));

    public float listenerVolume { get; set; } = 1f;
    public bool listenerPaused { get; set; }

    internal void Register(AudioSource s) => _sources.Add(s);
    internal void AddListener(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// <summary>The enabled listener that hears the scene (the first one enabled), or null.</summary>
    public AudioListener? listener
    {
        get
        {
            for (var i = 0; i < _listeners.Count; i++)
                if (_listeners[i].isActiveAndEnabled) return _listeners[i];
            return null;
        }
    }
    internal void Unregister(AudioSource s) => _sources.Remove(s);

    public void Step(World world, FramePhase phase)
    {
        var t = world.Time;
        for (var i = 0; i < _sources.Count; i++)
            _sources[i].Advance(t.deltaTime, t.unscaledDeltaTime, listenerPaused);
    }

    /// <summary>The listener's position, or the origin when the scene has none.</summary>
    public Vector3 ListenerPosition() => listener?.transform.position ?? Vector3.Zero;

    /// <summary>
    /// Fills the list with every sounding voice: gain = source volume × one-shot scale × group levels × listener
    /// volume (0 when muted or the listener is paused), times, for a placed (spatial) sound, its fall-off with
    /// distance from the listener (full within minDistance, minDistance / distance beyond, silent past
    /// maxDistance); pan -1 (left) to 1 (right) as the listener hears it. Without a listener every sound is flat.
    /// Clears the list first; allocates nothing when it has room.
    /// </summary>
    public void CollectVoices(List<VoiceInfo> into)
    {
        into.Clear();
        var ear = listener;
        var earPos = ear?.transform.position ?? Vector3.Zero;
        var earRight = ear?.transform.right ?? Vector3.UnitX;
        for (var i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (!s.isActiveAndEnabled) continue;
            var paused = listenerPaused && !s.ignoreListenerPause;
            var gain = s.mute || paused ? 0f : s.volume * GroupGain(s) * listenerVolume;
            var pos = s.transform.position;
            var pan = 0f;
            var blend = Math.Clamp(s.spatialBlend, 0f, 1f);
            if (ear != null && blend > 0f)
            {
                var to = pos - earPos;
                var dist = to.Length();
                var fall = dist <= s.minDistance ? 1f : dist >= s.maxDistance ? 0f : s.minDistance / dist;
                gain *= 1f + (fall - 1f) * blend;
                if (dist > 1e-4f) pan = Vector3.Dot(to / dist, earRight) * blend;
            }
            // A stream is read even when silent (muted, or the listener paused), so it never plays stale sound later.
            if (s.stream is { } live)
                into.Add(new VoiceInfo(StreamVoiceId(s), StreamClip, 0f, gain, 1f, false, pos, s.spatialBlend, s, pan, live));
            if (s._main is { } m && !s.isPaused && m.time >= 0)
                into.Add(new VoiceInfo(m.id, m.clip, (float)m.time, gain, s.pitch, s.loop, pos, s.spatialBlend, s, pan));
            foreach (var v in s._oneShots)
                if (v.time >= 0)
                    into.Add(new VoiceInfo(v.id, v.clip, (float)v.time, gain * v.volumeScale, s.pitch, false, pos, s.spatialBlend, s, pan));
        }
    }

    // Clip voices count up from 1; a source's stream takes the negative of the source's own number.
    static int StreamVoiceId(AudioSource s) => -s.GetInstanceID();
    static readonly AudioClip StreamClip = AudioClip.Create("stream", 0, 1, 48000);

    float GroupGain(AudioSource s) => (s.outputAudioMixerGroup ?? _mixer.master).EffectiveGain();
}
