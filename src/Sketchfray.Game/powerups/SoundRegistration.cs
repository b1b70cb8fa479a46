using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Powerups;

/// <summary>Puts an effect source under every settings object, so the effect volume and mutes reach it.</summary>
internal static class SoundRegistration
{
    public static void Register(AudioSource? source)
    {
        if (source == null) return;
        foreach (var settings in EngineObject.FindObjectsOfType<Settings>(true)) settings.AddEffect(source);
    }
}
