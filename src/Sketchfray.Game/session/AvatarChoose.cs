using Sketchfray.Engine.Core;

namespace Vornix.XR.MiniGames;

/// <summary>The lobby's mascot-picking panel.</summary>
public sealed class AvatarChoose : Behaviour
{
    public GameManager? gameManager;
    public int numOptions = 8;
    public int selectedIndex = -1;
}
