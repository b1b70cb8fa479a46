using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Audio;

/// <summary>
/// Plays clips at its object's position: one main voice (<see cref="Play"/>) plus any number of one-shot voices.
/// Headless it only keeps the play heads; the desktop reads <see cref="AudioSystem.CollectVoices"/> to make sound.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;

    /// <summary>A live stream (a remote voice) that plays for as long as the source is enabled, beside any clip.</summary>
    public IAudioStream? stream;
    float _volume = 1f;
    float _pitch = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake = true;
    public bool ignoreListenerPause;

    /// <summary>Advance with the world's scaled time (slow motion and pause) instead of real time.</summary>
    public bool useScaledTime;

    /// <summary>0 = flat 2D sound, 1 = fully placed in 3D at the object's position.</summary>
    public float spatialBlend;

    public float minDistance = 1f;
    public float maxDistance = 500f;

    /// <summary>The mixer group the sound goes through; null means the master group.</summary>
    public AudioMixerGroup? outputAudioMixerGroup;

    internal AudioVoice? _main;
    internal readonly List<AudioVoice> _oneShots = [];
    bool _paused;
    bool _registered;

    public float volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public float pitch { get => _pitch; set => _pitch = Math.Clamp(value, -3f, 3f); }

    /// <summary>Whether the main voice is playing (a paused source is not playing).</summary>
    public bool isPlaying => _main != null && !_paused && isActiveAndEnabled;

    /// <summary>The main voice's play head in seconds; setting it seeks (clamped into the clip).</summary>
    public float time
    {
        get => _main == null ? 0f : (float)_main.time;
        set
        {
            if (_main == null) return;
            _main.time = Math.Clamp(value, 0f, _main.clip.length);
        }
    }

    /// <summary>The one-shot voices still sounding.</summary>
    public int oneShotCount => _oneShots.Count;

    public override void OnEnable()
    {
        Register();
        if (playOnAwake && clip != null) Play();
    }

    public override void OnDisable()
    {
        // A disabled source falls silent, as its sound would on a device.
        _main = null;
        _oneShots.Clear();
        _paused = false;
    }

    internal override void OnDestroyInternal()
    {
        if (_registered) AudioSystem.For(world).Unregister(this);
        _registered = false;
    }

    void Register()
    {
        if (_registered) return;
        _registered = true;
        AudioSystem.For(world).Register(this);
    }

    /// <summary>Starts the clip from the beginning (restarting it if it was playing).</summary>
    public void Play()
    {
        _paused = false;
        if (clip == null || !isActiveAndEnabled) { _main = null; return; }
        Register();
        _main = new AudioVoice(this, clip, 1f, oneShot: false);
    }

    /// <summary>Starts the clip after a delay in seconds of this source's time base.</summary>
    public void PlayDelayed(float delay)
    {
        Play();
        if (_main != null) _main.time = -Math.Max(0f, delay);
    }

    public void Stop()
    {
        _main = null;
        _paused = false;
    }

    public void Pause() { if (_main != null) _paused = true; }

    public void UnPause() => _paused = false;

    public bool isPaused => _paused;

    /// <summary>Plays a clip once over whatever else plays, without touching the main voice.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot == null || !isActiveAndEnabled) return;
        Register();
        _oneShots.Add(new AudioVoice(this, shot, Math.Max(0f, volumeScale), oneShot: true));
    }

    internal void Advance(float scaledDt, float unscaledDt, bool listenerPaused)
    {
        if (listenerPaused && !ignoreListenerPause) return;
        var dt = (useScaledTime ? scaledDt : unscaledDt) * _pitch;
        if (_main != null && !_paused && !_main.Advance(dt, loop)) _main = null;
        for (var i = _oneShots.Count - 1; i >= 0; i--)
            if (!_oneShots[i].Advance(_pitch < 0 ? -dt : dt, false)) _oneShots.RemoveAt(i);
    }
}

/// <summary>One sounding copy of a clip on a source; a new voice, with a new id, on every play.</summary>
public sealed class AudioVoice
{
    static int _nextId;

    internal AudioVoice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        this.source = source;
        this.clip = clip;
        this.volumeScale = volumeScale;
        isOneShot = oneShot;
        id = Interlocked.Increment(ref _nextId);
    }

    public int id { get; }
    public AudioSource source { get; }
    public AudioClip clip { get; }
    public float volumeScale { get; }
    public bool isOneShot { get; }

    /// <summary>Play head in seconds; negative while a delayed start is pending.</summary>
    public double time { get; internal set; }

    /// <summary>Moves the play head; false when a non-looping voice ran off its clip.</summary>
    internal bool Advance(float dt, bool loop)
    {
        var length = clip.length;
        time += dt;
        if (length <= 0f) return false;
        if (time >= length)
        {
            if (!loop) return false;
            time %= length;
        }
        else if (time < 0 && dt < 0)
        {
            if (!loop) return false;
            time = length + time % length;
        }
        return true;
    }
}
