using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;

namespace Sketchfray.Game.Tutorial;

/// <summary>The step back or forward arrow beside the step panel, pressed with the grip like the lobby's buttons.</summary>
public sealed class TutorialArrow : Behaviour
{
    public VRTutorialBtn? tutorial;
    public int jump = 1;
    public MeshRenderer? look;
    public Material? def, highlight;

    public override void Start()
    {
        look ??= GetComponentInChildren<MeshRenderer>(true);
        def ??= look?.sharedMaterial;
        var xr = GetComponent<XRBaseInteractable>();
        if (xr == null) return;
        xr.hoverEntered.AddListener(_ => Hover(true));
        xr.hoverExited.AddListener(_ => Hover(false));
        xr.selectEntered.AddListener(_ => Press());
    }

    /// <summary>Lights up where skipping helps: forward at the deform step, back at the draw step.</summary>
    void Hover(bool on)
    {
        if (look == null || tutorial == null) return;
        var lit = on && ((jump > 0 && tutorial.currStep == 6) || (jump < 0 && tutorial.currStep == 2));
        var m = lit ? highlight : def;
        if (m != null) look.sharedMaterial = m;
    }

    public void Press() => tutorial?.ArtificialNextStep(jump);
}
