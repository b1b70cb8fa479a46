using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Round;

/// <summary>Mirrors another label's text into its own child label every frame.</summary>
public sealed class TimerOnScreen : Behaviour
{
    public TextLabel? timerToCopy;
    TextLabel? _own;

    public override void Start() => _own = GetComponentInChildren<TextLabel>(true);

    public override void Update()
    {
        if (timerToCopy == null || _own == null) return;
        // Same string instance: no allocation, and nothing to do when it has not changed.
        if (!ReferenceEquals(_own.text, timerToCopy.text)) _own.text = timerToCopy.text;
    }
}
