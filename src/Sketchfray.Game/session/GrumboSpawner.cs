using Sketchfray.Engine.Core;

namespace Vornix.XR.MiniGames;

/// <summary>Shows the picked mascots in the scene; one object that survives scene loads.</summary>
public sealed class GrumboSpawner : Behaviour
{
    public GameManager? gm;

    /// <summary>The spawner of the world being stepped.</summary>
    public static GrumboSpawner? pS
    {
        get => SessionStatics.Current.grumboSpawner;
        set => SessionStatics.Current.grumboSpawner = value;
    }
}
