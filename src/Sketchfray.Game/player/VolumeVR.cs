/*
 * Steps one volume up or down while a hand touches the button. Start loads the starting value,
 * OnTriggerEnter makes the first press, Update repeats it, and OnTriggerExit resets the button
 * once the last hand collider has left. Every press runs through Press, which also copies the
 * value to the partner button so that both continue from the same number.
 */
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.Storage;
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>
/// A plus or minus button of one volume on the VR settings panel, pressed by touching it; held, it repeats
/// after 1.5 s and then ever faster.
/// </summary>
public sealed class VolumeVR : Behaviour
{
    public const float Step = 0.05f;

    public bool canInteract = true;
    public List<Collider> handColliding = [];
    public MeshRenderer? button;
    /// <summary>
    /// counter is the clock that triggers a repeat on passing 2; countmult is the head start it
    /// gets after a repeat, which shortens the next wait.
    /// </summary>
    public float counter, countmult;
    public VolumeVR? otherButton;
    public float vol;
    public TextLabel? volText;
    public Settings? settings;
    public string whatVolume = "";
    public AudioSource? aS;

    /// <summary>
    /// The object's name sets the direction: without "Minus" in it, the button raises the volume.
    /// </summary>
    bool Minus => name.Contains("Minus");

    public override void Start()
    {
        button ??= GetComponent<MeshRenderer>();
        whatVolume = transform.parent?.gameObject.name ?? whatVolume;
        if (aS != null && settings != null) settings.AddEffect(aS);
        // -1 stands for "never saved". The master key alone decides for all volumes; once it
        // exists, a missing key for another volume falls back to its own default.
        if (PlayerPrefs.GetFloat("VolumeMaster", -1f) != -1f)
        {
            vol = whatVolume switch
            {
                "MasterVolume" => Settings.Fraction(PlayerPrefs.GetFloat("VolumeMaster", 0.8f)),
                "BackgroundMusic" => Settings.Fraction(PlayerPrefs.GetFloat("VolumeBG", 1f)),
                "SpecialEffectsVol" => Settings.Fraction(PlayerPrefs.GetFloat("VolumeSE", 1f)),
                _ => Settings.Fraction(PlayerPrefs.GetFloat("VolumeVoice", 1f)),
            };
        }
        else
        {
            // A first run starts music and effects at the top of their range, as the settings' read-outs show.
            vol = whatVolume == "MasterVolume" ? AudioListener.volume : 1f;
        }
        if (button != null) button.enabled = false;
        ShowValue();
    }

    public float ControlVolume(float change)
    {
        // The result is held within the range: 0.98 + 0.05 gives 1, and 0.03 - 0.05 gives 0.0001,
        // which is shown as 0 %.
        var v = Minus ? vol - change : vol + change;
        if (v > 1f) return 1f;
        if (v < 0f) return 0.0001f;
        return v;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var gm = GameManager.Instance;
        if (gm is { newVRPlug: false } || !VrHands.IsHand(other)) return;
        // Recorded before the canInteract check, so a second collider of the hand adds no press
        // but still keeps the button held until it leaves too.
        if (!handColliding.Contains(other)) handColliding.Add(other);
        if (!canInteract) return;
        aS?.PlayOneShot(GameSounds.Click);
        canInteract = false;
        // Starting at 0.5 leaves 1.5 s to the threshold of 2.
        counter = 0.5f;
        countmult = 0f;
        if (button != null) button.enabled = true;
        Press();
        VrHands.Pulse(other);
    }

    public override void Update()
    {
        if (handColliding.Count == 0 || canInteract) return;
        counter += Time.deltaTime;
        if (counter <= 2f) return;
        // The next wait is 1 - countmult: 1 s, then 0.837, 0.674, 0.511, 0.348 and finally 0.185
        // s, where countmult stops growing at 0.815.
        counter = countmult + 1f;
        if (countmult < 0.66f) countmult += 0.163f;
        Press();
    }

    void Press()
    {
        vol = ControlVolume(Step);
        if (otherButton != null)
        {
            otherButton.vol = vol;
            otherButton.ShowValue();
        }
        settings?.volumeChanging(whatVolume, vol);
        ShowValue();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!VrHands.IsHand(other)) return;
        handColliding.Remove(other);
        if (handColliding.Count > 0) return;
        canInteract = true;
        if (button != null) button.enabled = false;
        counter = 0f;
        countmult = 0f;
    }

    void ShowValue()
    {
        if (volText != null) volText.text = MathF.Round(vol * 100f) + " %";
    }
}
