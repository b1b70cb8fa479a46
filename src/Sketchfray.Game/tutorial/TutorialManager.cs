using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Tutorial;

/// <summary>
/// The control hints: its first child is the hint set above the buckets, its second the set above the cabinet.
/// On the headset the second child of each set shows from the start.
/// </summary>
public sealed class TutorialManager : Behaviour
{
    public bool vrPlayer = true;

    public override void Start()
    {
        if (!vrPlayer) return;
        for (var i = 0; i < Math.Min(2, transform.childCount); i++)
        {
            var set = transform.GetChild(i);
            if (set.childCount > 1) set.GetChild(1).gameObject.SetActive(true);
        }
    }

    /// <summary>Shows or hides the hints above the cabinet (true) or above the buckets (false).</summary>
    public void ViewControlsAboveCab(bool cabinetControls, bool activate)
    {
        var index = cabinetControls ? 1 : 0;
        if (transform.childCount > index) transform.GetChild(index).gameObject.SetActive(activate);
    }
}
