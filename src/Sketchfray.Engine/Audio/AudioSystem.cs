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
    AudioSource source);

/// <summary>Advances every source of one world after the frame's updates and answers the desktop's voice query.</summary>
public sealed class AudioSystem : IFrameSystem
{
    readonly List<AudioSource> _sources = [];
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
    internal void Unregister(AudioSource s) => _sources.Remove(s);

    public void Step(World world, FramePhase phase)
    {
        var t = world.Time;
        for (var i = 0; i < _sources.Count; i++)
            _sources[i].Advance(t.deltaTime, t.unscaledDeltaTime, listenerPaused);
    }

    /// <summary>The first enabled listener's position, or the origin when the scene has none.</summary>
    public Vector3 ListenerPosition(World world)
    {
        var l = world.FindObjectOfType<AudioListener>();
        return l != null && l.isActiveAndEnabled ? l.transform.position : Vector3.Zero;
    }

    /// <summary>
    /// Fills the list with every sounding voice: gain = source volume × one-shot scale × group levels × listener
    /// volume (0 when muted or the listener is paused). Clears the list first; allocates nothing when it has room.
    /// </summary>
    public void CollectVoices(List<VoiceInfo> into)
    {
        into.Clear();
        for (var i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (!s.isActiveAndEnabled) continue;
            var paused = listenerPaused && !s.ignoreListenerPause;
            var baseGain = s.mute || paused ? 0f : s.volume * GroupGain(s) * listenerVolume;
            var pos = s.transform.position;
            if (s._main is { } m && !s.isPaused && m.time >= 0)
                into.Add(new VoiceInfo(m.id, m.clip, (float)m.time, baseGain, s.pitch, s.loop, pos, s.spatialBlend, s));
            foreach (var v in s._oneShots)
                if (v.time >= 0)
                    into.Add(new VoiceInfo(v.id, v.clip, (float)v.time, baseGain * v.volumeScale, s.pitch, false, pos, s.spatialBlend, s));
        }
    }

    float GroupGain(AudioSource s) => (s.outputAudioMixerGroup ?? _mixer.master).EffectiveGain();
}
