using System.Collections;
using Sketchfray.Engine.Core;

namespace Vornix.XR.MiniGames;

/// <summary>The opening scene's loader: opens the lobby, after a short logo pause on phones.</summary>
public sealed class LaunchLauncher : Behaviour
{
    public bool newVRPlug;
    public float phoneDelaySeconds = 2f;

    public override void Start()
    {
        var gm = GameManager.Instance;
        if (gm != null) newVRPlug = gm.newVRPlug;
        StartCoroutine(LoadLobby());
    }

    IEnumerator LoadLobby()
    {
        if (!newVRPlug) yield return new WaitForSecondsRealtime(phoneDelaySeconds);
        SceneManager.LoadScene("Launcher");
    }
}
