using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>The lobby scene's references that the surviving session manager takes over on every lobby load.</summary>
public sealed class GMLauncherVariables : Behaviour
{
    public AvatarChoose? avatarChooser;
    public GameObject? startButton;
    public TextLabel? roundsNum;
    public TextLabel? drawingsNum;
    public GameObject? playerListing;
    public GrumboSpawner? grumboSpawner;
    public TextLabel? progressLabel;
}
