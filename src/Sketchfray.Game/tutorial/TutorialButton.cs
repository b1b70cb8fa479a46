using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tutorial;

/// <summary>
/// One of the On/Off pair that shows or hides the control hints by the tutorial cube (the object named "Off" is
/// the off button): the pressed one lights, its twin goes clear and can be pressed again.
/// </summary>
public sealed class TutorialButton : TouchButton
{
    public TutorialButton? otherButton;
    public MeshRenderer? button;
    public GameObject? tutorial;
    public TutorialManager? tutorialManager;
    public GameManager? gm;

    public static readonly Color OnColor = new(0.2f, 0.8f, 0.3f, 0.6f), OffColor = new(0.9f, 0.2f, 0.2f, 0.6f), Clear = new(1f, 1f, 1f, 0f);

    bool IsOff => name == "Off";

    public override void Start()
    {
        gm = GameManager.Instance ?? gm;
        button ??= GetComponent<MeshRenderer>();
        Tint(IsOff ? OffColor : Clear);
    }

    public override void Press()
    {
        if ((GameManager.Instance ?? gm) is { newVRPlug: false }) return;
        var on = !IsOff;
        Tint(on ? OnColor : OffColor);
        if (otherButton != null)
        {
            otherButton.Tint(Clear);
            otherButton.canInteract = true;
            otherButton.handColliding.Clear();
        }
        if (on && tutorial != null && !tutorial.activeSelf) tutorial.SetActive(true);
        tutorialManager?.ViewControlsAboveCab(true, on);
    }

    void Tint(Color c)
    {
        if (button == null) return;
        // Each button owns its material, so lighting one never tints its twin.
        button.sharedMaterial = new Material(name + "Tint") { color = c };
    }
}
