using Sketchfray.Engine.Core;

namespace Vornix.XR.MiniGames;

/// <summary>The one background-music player; it survives scene changes.</summary>
public sealed class BGMusicManager : Behaviour
{
    /// <summary>The music player of the world being stepped.</summary>
    public static BGMusicManager? instance
    {
        get => SessionStatics.Current.music;
        set => SessionStatics.Current.music = value;
    }
}
