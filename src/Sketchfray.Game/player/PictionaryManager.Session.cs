/*
 * Implements partial methods of the round engine by looking up the Settings, BGMusicManager and
 * ReadyNet objects on each call, without caching them here. A call whose target is absent does
 * nothing.
 */
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Round;

// The round engine's calls into the settings, the music player and the ready button.
public sealed partial class PictionaryManager
{
    private partial void RegisterSoundSources()
    {
        // Both panels' settings receive the sources, even inactive ones; AddEffect skips
        // duplicates, so registering again adds nothing.
        var sources = GetComponentsInChildren<AudioSource>(true);
        foreach (var settings in FindObjectsOfType<Settings>(true))
            foreach (var source in sources) settings.AddEffect(source);
    }

    private partial void StartPromptMusic()
    {
        var music = BGMusicManager.instance;
        if (music == null) return;
        music.SelectPromptInput();
        music.Play();
    }

    private partial void SetMusicPitch(float pitch)
    {
        if (BGMusicManager.instance?.aSource is { } source) source.pitch = pitch;
    }

    private partial void SetMusicVolume(float volume)
    {
        if (BGMusicManager.instance?.aSource is { } source) source.volume = volume;
    }

    private partial void GetMusicVolume(ref float volume)
    {
        // Without a music source the caller's value stays as it was, so it must hold a usable
        // default beforehand.
        if (BGMusicManager.instance?.aSource is { } source) volume = source.volume;
    }

    private partial void WriteSettings() => Settings.Active(IsVR)?.writeSettings();

    private partial void HideReadyWaiting()
    {
        foreach (var ready in FindObjectsOfType<ReadyNet>(true))
            if (ready.waiting != null) ready.waiting.SetActive(false);
    }
}
