using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Audio;

/// <summary>
/// The ears of the scene (usually on the camera). The static volume and pause apply to every sound of the
/// world being stepped; positions of 3D sounds are heard relative to the enabled listener.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Overall volume of this world, 0..1.</summary>
    public static float volume
    {
        get => AudioSystem.For(World.Current).listenerVolume;
        set => AudioSystem.For(World.Current).listenerVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Holds every source's play head, except sources that ignore the listener's pause.</summary>
    public static bool pause
    {
        get => AudioSystem.For(World.Current).listenerPaused;
        set => AudioSystem.For(World.Current).listenerPaused = value;
    }

    public override void OnEnable() => AudioSystem.For(world).AddListener(this);

    public override void OnDisable() => AudioSystem.For(world).RemoveListener(this);
}
