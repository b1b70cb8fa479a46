using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>The spectator-mode toggle: shows a spectator camera for onlookers at the desktop.</summary>
public sealed class SpectatorMode : Behaviour
{
    public GameObject? mainCamera;
    public GameManager? gm;

    public override void Start()
    {
        gm = GameManager.Instance;
        var toggle = GetComponent<Toggle>();
        if (toggle == null) return;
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
