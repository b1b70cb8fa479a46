using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.Storage;
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>
/// The player's persisted preferences (volumes, left-hand mode, muting, spectator mode): loaded and applied to
/// the audio when the scene starts, stored again by <see cref="writeSettings"/>. Each scene holds two: the VR
/// panel's (object "VR") and the phone panel's; the build decides which one is active.
/// </summary>
public sealed class Settings : Behaviour
{
    public const string VrInstanceName = "VR";

    public MeshRenderer? offButton, onButton;
    public Slider? sliderMaster, sliderMusic, sliderEffects, sliderVoice;
    public float volumeMaster = 0.8f;
    public float bGMusic = 0.7f;
    public float sESounds = 0.7f;
    public float voiceVol = 1f;
    public string onOffLeftMode = "Off";
    public TextLabel? volMasterText, bgText, seText, voiceText;
    public TextLabel? grumboVersion;
    public List<AudioSource> specialEffects = [];
    public List<AudioSource> playersList = [];
    public AudioSource? backgroundMusic;
    public AudioMixer? masterMixer;
    public AudioMixerGroup? SFXMixerGroup;
    public GameManager? gm;
    public Launcher? launch;

    static readonly Color Red = new(1f, 0f, 0f, 0.6f);
    static readonly Color Green = new(0f, 1f, 0f, 0.6f);
    static readonly Color Clear = new(1f, 1f, 1f, 0f);

    /// <summary>The settings instance of this build: the one named "VR" on the headset, any other on phones.</summary>
    public static Settings? Active(bool headset)
    {
        foreach (var s in FindObjectsOfType<Settings>(true))
            if ((s.name == VrInstanceName) == headset) return s;
        return null;
    }

    public override void Start()
    {
        if (grumboVersion != null) grumboVersion.text = "Grumbo Version: " + Application.version;
        gm = GameManager.Instance;
        launch = Launcher.Current;
        var headset = launch != null ? launch.newVRPlug : gm?.newVRPlug ?? false;
        var isVr = name == VrInstanceName;
        if (isVr != headset) enabled = false; // the rest still runs, as it did for the inactive panel

        masterMixer ??= AudioMixer.Main;
        var groups = masterMixer.FindMatchingGroups("SFX");
        SFXMixerGroup = groups.Length > 0 ? groups[0] : null;
        backgroundMusic = gm?.GetComponentInChildren<AudioSource>(true) ?? BGMusicManager.instance?.aSource;

        // Every volume is kept, stored and shown as the control's fraction (0..1), so what a player set is what
        // comes back after a restart.
        if (PlayerPrefs.GetFloat("VolumeMaster", -1f) != -1f)
        {
            onOffLeftMode = PlayerPrefs.GetString("LeftHand", "Off") == "Off" ? "Off" : "On";
            ShowLeftHand();
            volumeMaster = Fraction(PlayerPrefs.GetFloat("VolumeMaster", 0.8f));
            bGMusic = Fraction(PlayerPrefs.GetFloat("VolumeBG", 1f));
            sESounds = Fraction(PlayerPrefs.GetFloat("VolumeSE", 1f));
            voiceVol = Fraction(PlayerPrefs.GetFloat("VolumeVoice", 1f));
            if (gm != null)
            {
                if (headset && isVr)
                {
                    gm.muteSelf = PlayerPrefs.GetInt("MuteSelf", 0) != 0;
                    gm.spectatorMode = PlayerPrefs.GetInt("SpectatorMode", 0) != 0;
                }
                gm.muteOthers = PlayerPrefs.GetInt("MuteOthers", 0) != 0;
            }
        }
        else
        {
            onOffLeftMode = "Off";
            ShowLeftHand();
            volumeMaster = AudioListener.volume;
            bGMusic = 1f;
            sESounds = 1f;
            voiceVol = 1f;
        }

        foreach (var tagged in world.FindAllByTag("SoundEffect"))
            if (tagged.GetComponent<AudioSource>() is { } source) AddEffect(source);

        AudioListener.volume = volumeMaster;
        foreach (var source in specialEffects) if (source != null) source.outputAudioMixerGroup = SFXMixerGroup;
        if (backgroundMusic != null) backgroundMusic.volume = 0.9f;
        masterMixer.SetFloat("BGMLevel", ControlLevel(bGMusic));
        masterMixer.SetFloat("SFXLevel", ControlLevel(sESounds));

        if (volMasterText != null)
        {
            SetPercent(volMasterText, volumeMaster);
            SetPercent(bgText, bGMusic);
            SetPercent(seText, sESounds);
            SetPercent(voiceText, voiceVol);
            if (sliderMaster != null)
            {
                sliderMaster.value = volumeMaster;
                if (sliderMusic != null) sliderMusic.value = bGMusic;
                if (sliderEffects != null) sliderEffects.value = sESounds;
                if (sliderVoice != null) sliderVoice.value = voiceVol;
            }
        }
    }

    /// <summary>A stored volume as a control fraction; a hand-edited file cannot push it out of 0..1.</summary>
    public static float Fraction(float stored) => float.IsFinite(stored) ? Math.Clamp(stored, 0f, 1f) : 1f;

    /// <summary>The mixer level of a control's fraction: 1 gives −3 dB, 1/30 or less gives silence.</summary>
    public static float ControlLevel(float v)
    {
        var a = -21f * (1f - v / 0.7f);
        return a > -20f ? a - 12f : -100f;
    }

    static void SetPercent(TextLabel? label, float fraction)
    {
        if (label != null) label.text = MathF.Round(fraction * 100f) + " %";
    }

    void ShowLeftHand()
    {
        var off = onOffLeftMode == "Off";
        offButton?.material.SetColor("_BaseColor", off ? Red : Clear);
        onButton?.material.SetColor("_BaseColor", off ? Clear : Green);
    }

    /// <summary>Switches the left-hand drawing mode ("On" or "Off") and shows it on the two buttons.</summary>
    public void SetLeftHandMode(string mode)
    {
        onOffLeftMode = mode == "On" ? "On" : "Off";
        ShowLeftHand();
    }

    /// <summary>Registers a sound-effect source: it follows the effects volume through the "SFX" group.</summary>
    public void AddEffect(AudioSource source)
    {
        if (source == null || specialEffects.Contains(source)) return;
        specialEffects.Add(source);
        source.outputAudioMixerGroup = SFXMixerGroup ?? AudioMixer.Main.sfx;
    }

    /// <summary>Applies one changed volume (a control's fraction 0..1).</summary>
    public void volumeChanging(string whatVol, float vol)
    {
        var mixer = masterMixer ?? AudioMixer.Main;
        switch (whatVol)
        {
            case "MasterVolume":
                AudioListener.volume = vol;
                volumeMaster = vol;
                break;
            case "BackgroundMusic":
                bGMusic = vol;
                mixer.SetFloat("BGMLevel", ControlLevel(vol));
                break;
            case "SpecialEffectsVol":
                sESounds = vol;
                mixer.SetFloat("SFXLevel", ControlLevel(vol));
                break;
            default:
                foreach (var source in playersList) if (source != null) source.volume = vol;
                voiceVol = vol;
                break;
        }
    }

    /// <summary>Stores the preferences; the headset-only keys are never written by a phone.</summary>
    public void writeSettings()
    {
        var g = gm ?? GameManager.Instance;
        var headset = launch != null ? launch.newVRPlug : g?.newVRPlug ?? false;
        if (headset)
        {
            if (LeftHandToggleExists()) PlayerPrefs.SetString("LeftHand", onOffLeftMode);
            if (g != null)
            {
                PlayerPrefs.SetInt("MuteSelf", g.muteSelf ? 1 : 0);
                PlayerPrefs.SetInt("SpectatorMode", g.spectatorMode ? 1 : 0);
            }
        }
        if (g != null) PlayerPrefs.SetInt("MuteOthers", g.muteOthers ? 1 : 0);
        PlayerPrefs.SetFloat("VolumeMaster", volumeMaster);
        PlayerPrefs.SetFloat("VolumeBG", bGMusic);
        PlayerPrefs.SetFloat("VolumeSE", sESounds);
        PlayerPrefs.SetFloat("VolumeVoice", voiceVol);
        PlayerPrefs.Save();
    }

    bool LeftHandToggleExists()
    {
        foreach (var go in world.AllObjects())
            foreach (var c in go.components)
                if (c.GetType().Name == "LeftHanded") return true;
        return false;
    }
}
