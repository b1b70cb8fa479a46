using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Tutorial;

/// <summary>While the tutorial runs the easel and whiteboard show and the option stand's base hides; the reverse after.</summary>
public sealed class TutorialHelper : Behaviour
{
    public GameObject? easel, whiteboard, totemBase;
    bool _subscribed;

    public override void OnEnable()
    {
        if (_subscribed) return;
        VRTutorialBtn.OnTutButtonPressed += Pressed;
        VRTutorialBtn.OnTutorialQuit += Quit;
        _subscribed = true;
    }

    public override void OnDestroy()
    {
        if (!_subscribed) return;
        VRTutorialBtn.OnTutButtonPressed -= Pressed;
        VRTutorialBtn.OnTutorialQuit -= Quit;
        _subscribed = false;
    }

    void Pressed() => Apply(true);

    void Quit() => Apply(false);

    void Apply(bool tutorial)
    {
        easel?.SetActive(tutorial);
        whiteboard?.SetActive(tutorial);
        totemBase?.SetActive(!tutorial);
    }
}
