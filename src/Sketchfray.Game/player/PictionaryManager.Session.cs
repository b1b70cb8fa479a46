using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Round;

// The round engine's calls into the settings, the music player and the ready button.
public sealed partial class PictionaryManager
{
    partial void RegisterSoundSources()
    {
        var sources = GetComponentsInChildren<AudioSource>(true);
        foreach (var settings in FindObjectsOfType<Settings>(true))
            foreach (var source in sources) settings.AddEffect(source);
    }

    partial void StartPromptMusic()
    {
        var music = BGMusicManager.instance;
        if (music == null) return;
        music.SelectPromptInput();
        music.Play();
    }

    partial void SetMusicPitch(float pitch)
    {
        if (BGMusicManager.instance?.aSource is { } source) source.pitch = pitch;
    }

    partial void SetMusicVolume(float volume)
    {
        if (BGMusicManager.instance?.aSource is { } source) source.volume = volume;
    }

    partial void GetMusicVolume(ref float volume)
    {
        if (BGMusicManager.instance?.aSource is { } source) volume = source.volume;
    }

    partial void WriteSettings() => Settings.Active(IsVR)?.writeSettings();

    partial void HideReadyWaiting()
    {
        foreach (var ready in FindObjectsOfType<ReadyNet>(true))
            if (ready.waiting != null) ready.waiting.SetActive(false);
    }
}
