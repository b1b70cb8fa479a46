using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;

namespace Vornix.XR.MiniGames;

/// <summary>The one background-music player; it survives scene changes.</summary>
public sealed class BGMusicManager : Behaviour
{
    public AudioSource? aSource;
    public AudioClip? launcherScene;
    public AudioClip? promptInput;

    /// <summary>The music player of the world being stepped.</summary>
    public static BGMusicManager? instance
    {
        get => SessionStatics.Current.music;
        set => SessionStatics.Current.music = value;
    }

    public override void Awake()
    {
        var current = instance;
        if (current != null && current != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        aSource ??= GetComponent<AudioSource>();
        launcherScene ??= GameSounds.LobbyLoop;
        promptInput ??= GameSounds.PromptLoop;
        if (aSource == null) return;
        aSource.loop = true;
        aSource.outputAudioMixerGroup = AudioMixer.Main.music;
        if (aSource.clip == null) aSource.clip = launcherScene;
    }

    /// <summary>The lobby's music starts with the app.</summary>
    public override void Start()
    {
        if (instance == this) Play();
    }

    public void SelectLobby() => Select(launcherScene);

    public void SelectPromptInput() => Select(promptInput);

    void Select(AudioClip? clip)
    {
        if (aSource == null || clip == null) return;
        if (aSource.clip == clip) return;
        var playing = aSource.isPlaying;
        aSource.clip = clip;
        if (playing) aSource.Stop(); // the next Play starts the new clip from its beginning
    }

    /// <summary>Plays the selected clip; a clip already playing goes on without a restart.</summary>
    public void Play()
    {
        if (aSource == null || aSource.isPlaying) return;
        aSource.Play();
    }

    /// <summary>The lobby clip at normal pitch, playing.</summary>
    public void PlayLobby()
    {
        if (aSource == null) return;
        var changed = aSource.clip != launcherScene;
        SelectLobby();
        aSource.pitch = 1f;
        if (changed) aSource.Stop();
        Play();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
