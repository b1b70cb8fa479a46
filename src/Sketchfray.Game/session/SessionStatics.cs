using Sketchfray.Engine.Core;

namespace Vornix.XR.MiniGames;

/// <summary>
/// The class-wide instances of the session objects that survive scene loads, held per world so that several
/// clients in one process never see each other's session manager, spawner or music player.
/// </summary>
internal sealed class SessionStatics
{
    public GameManager? gameManager;
    public GrumboSpawner? grumboSpawner;
    public BGMusicManager? music;
    public GameObject? localPlayer;
    /// <summary>Set when the host closed the game; the next lobby shows it once.</summary>
    public bool hostClosed;
    /// <summary>The room code given at start-up has been used (a reset does not join again).</summary>
    public bool joinCodeUsed;
    /// <summary>The pop-up texts shown so far.</summary>
    public readonly List<string> popups = [];

    public static SessionStatics Of(World world) => world.GetOrAdd(static _ => new SessionStatics());
    public static SessionStatics Current => Of(World.Current);
}
