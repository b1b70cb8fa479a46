/*
 * Connects one settings control to the game, choosing its role by the component found beside it.
 * With a Slider, changes go through ChangeVolume to the label and the Settings object; otherwise a
 * Toggle drives MuteOthers, which switches the players' audio sources and stores the choice in the
 * GameManager.
 */
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>One slider (or the mute-others toggle) of the phone settings panel.</summary>
public sealed class VolumeMobile : Behaviour
{
    public Slider? slider;
    public Settings? sets;
    public TextLabel? volText;
    public string whatVol = "";
    public List<AudioSource> players = [];
    public GameManager? gm;

    public override void Start()
    {
        gm = GameManager.Instance;
        slider ??= GetComponent<Slider>();
        if (slider != null)
        {
            if (volText != null) volText.text = MathF.Round(slider.value * 100f) + "%";
            slider.onValueChanged.AddListener(_ => ChangeVolume());
            // The name of the label's parent object becomes the key given to volumeChanging, so
            // renaming that object changes which volume is addressed.
            whatVol = volText?.transform.parent?.gameObject.name ?? whatVol;
            return;
        }
        var toggle = GetComponent<Toggle>();
        if (toggle != null)
        {
            // Set without notifying, so showing the stored choice does not run MuteOthers.
            toggle.SetIsOnWithoutNotify(gm?.muteOthers ?? false);
            toggle.onValueChanged.AddListener(MuteOthers);
        }
    }

    public void ChangeVolume()
    {
        if (slider == null) return;
        var value = slider.value;
        if (volText != null) volText.text = MathF.Round(value * 100f) + "%";
        sets?.volumeChanging(whatVol, value);
    }

    public void MuteOthers(bool active)
    {
        if (Network.IsConnectedAndReady)
        {
            // Takes the list of the first Settings not named as the VR instance; if none is found,
            // the previous list stays in use.
            foreach (var s in FindObjectsOfType<Settings>(true))
                if (s.name != Settings.VrInstanceName) { players = s.playersList; break; }
            foreach (var source in players) if (source != null) source.enabled = !active;
        }
        // Stored even when not connected, so the choice outlives a press that had no sources to
        // switch.
        var g = gm ?? GameManager.Instance;
        if (g != null) g.muteOthers = active;
    }
}
