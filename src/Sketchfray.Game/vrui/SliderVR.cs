using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Storage;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Tutorial;

namespace Vornix.XR.MiniGames;

/// <summary>
/// The headset's master-volume slider. It starts from the stored master volume and hands every change to the
/// settings, so the listener, the other volume controls and the stored preferences agree.
/// </summary>
public sealed class SliderVR : Behaviour
{
    public Slider? slider;
    public TextLabel? volText;
    public Settings? settings;

    bool _bound;

    public override void Start()
    {
        slider ??= GetComponent<Slider>();
        settings ??= Settings.Active(true) ?? FindObjectOfType<Settings>(true);
        if (slider == null) return;
        var stored = settings?.volumeMaster ?? AudioListenerVolume();
        slider.SetValueWithoutNotify(stored);
        Apply(slider.value, save: false);
        if (_bound) return;
        _bound = true;
        slider.onValueChanged.AddListener(v => Apply(v, save: true));
    }

    static float AudioListenerVolume() => Sketchfray.Engine.Audio.AudioListener.volume;

    /// <summary>The value × 100, unrounded, as the float holds it (0.255 reads "25.5", not "25.499998").</summary>
    public static string Percent(float value) =>
        ((decimal)value * 100m).ToString("0.#####", System.Globalization.CultureInfo.InvariantCulture);

    void Apply(float value, bool save)
    {
        if (settings != null)
        {
            settings.volumeChanging("MasterVolume", value);
            if (save) settings.writeSettings();
        }
        else Sketchfray.Engine.Audio.AudioListener.volume = value;
        if (volText != null) volText.text = Percent(value) + " %";
    }
}

/// <summary>
/// Shows its object only once no hand is inside its area, so a hand resting where the object appears does not
/// press it at once. Each hand is tracked on its own: one hand leaving does not clear the wait for the other.
/// </summary>
public sealed class DontSpawnWhileHandInside : Behaviour
{
    public GameObject? thingToSpawn;
    public bool spawned;
    public bool waiting;

    readonly HashSet<Collider> _inside = [];
    bool _subscribed;

    public override void OnEnable()
    {
        if (_subscribed) return;
        _subscribed = true;
        VRTutorialBtn.OnTutorialQuit += RestartSpawnCheck;
    }

    public override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        VRTutorialBtn.OnTutorialQuit -= RestartSpawnCheck;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!VrHands.IsHand(other)) return;
        _inside.Add(other);
        waiting = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!VrHands.IsHand(other)) return;
        _inside.Remove(other);
        waiting = _inside.Count > 0;
    }

    public override void LateUpdate()
    {
        // A hand switched off inside the area never reports leaving.
        if (_inside.RemoveWhere(c => c == null || !c.enabled || !c.gameObject.activeInHierarchy) > 0) waiting = _inside.Count > 0;
        if (waiting || spawned) return;
        spawned = true;
        thingToSpawn?.SetActive(true);
    }

    public void RestartSpawnCheck() => spawned = false;
}
