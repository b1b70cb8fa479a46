using Sketchfray.Game.Powerups;

namespace Sketchfray.Game.Round;

// The round engine's powerup hooks: the panel rides with the round manager and grants go to the local phone.
public sealed partial class PictionaryManager
{
    PowerupManager? _powerups;

    PowerupManager? Powerups => _powerups ??= world.FindObjectOfType<PowerupManager>(true);

    private partial void AttachPowerupManager()
    {
        var pups = Powerups;
        if (pups == null) return;
        pups.pM = this;
        // The headset hides the phone UI; the manager must stay live there to apply the shower it receives.
        pups.transform.SetParent(transform, false);
        pups.gameObject.SetActive(true);
        // Splats are for phone screens; the headset's desktop view stays clear.
        pups.centerCanvas?.SetActive(false);
    }

    private partial void GrantPowerup(float powerProb)
    {
        var pups = Powerups;
        if (pups == null) return;
        pups.pM ??= this;
        pups.addRandomPowerup(powerProb);
    }

    private partial void ShowPowerupManager(bool show)
    {
        var pups = Powerups;
        if (pups == null) return;
        pups.pM ??= this;
        if (show) pups.gameObject.SetActive(true);
        else pups.disableButtons();
    }
}
