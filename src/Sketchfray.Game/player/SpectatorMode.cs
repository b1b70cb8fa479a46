using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>
/// The spectator-mode toggle: shows a spectator camera for onlookers at the desktop. Placed without a toggle (a
/// scene after the lobby), it only brings its camera up as the session's choice says, in the headset build.
/// </summary>
public sealed class SpectatorMode : Behaviour
{
    public GameObject? mainCamera;
    public GameManager? gm;

    public override void Start()
    {
        gm = GameManager.Instance;
        var toggle = GetComponent<Toggle>();
        if (toggle == null)
        {
            if (gm is { newVRPlug: true }) SpectatorModeHandler(gm.spectatorMode);
            return;
        }
        toggle.onValueChanged.AddListener(SpectatorModeHandler);
        toggle.isOn = gm?.spectatorMode ?? false;
    }

    public void SpectatorModeHandler(bool active)
    {
        if (mainCamera != null) mainCamera.SetActive(active);
        var g = gm ?? GameManager.Instance;
        if (g != null) g.spectatorMode = active;
    }
}
