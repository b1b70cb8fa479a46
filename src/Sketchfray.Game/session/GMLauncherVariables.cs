using Sketchfray.Engine.Core;

namespace Vornix.XR.MiniGames;

/// <summary>The lobby scene's references that the surviving session manager takes over on every lobby load.</summary>
public sealed class GMLauncherVariables : Behaviour
{
    public AvatarChoose? avatarChooser;
    public GameObject? startButton;
    public GameObject? roundsNum;
    public GameObject? drawingsNum;
    public GameObject? playerListing;
    public GrumboSpawner? grumboSpawner;
    public GameObject? progressLabel;
}
