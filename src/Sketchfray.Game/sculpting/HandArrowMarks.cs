using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Sculpting;

/// <summary>
/// A hand's marks while it works an arrow: hovering one, holding one. Holding blocks the other hand's grabs; after a
/// release the mark clears a moment later (real time), unless the hand grabs again first.
/// </summary>
public sealed class HandArrowMarks : Behaviour
{
    public bool hoveringArrow;
    public bool holdingArrow;

    double _clearAt = double.NaN;

    /// <summary>The marks of a hand (its drawing controller's object), made on first use.</summary>
    public static HandArrowMarks Of(GameObject hand) => hand.GetComponent<HandArrowMarks>() ?? hand.AddComponent<HandArrowMarks>();

    /// <summary>Marks the hand as holding; a clear still pending from an earlier release is cancelled.</summary>
    public void Hold()
    {
        CancelPendingClear();
        holdingArrow = true;
    }

    public void ClearHoldingAfter(float realSeconds) => _clearAt = Time.realtimeSinceStartup + realSeconds;

    public void CancelPendingClear() => _clearAt = double.NaN;

    public bool clearPending => !double.IsNaN(_clearAt);

    public override void Update()
    {
        if (double.IsNaN(_clearAt) || Time.realtimeSinceStartup < _clearAt) return;
        _clearAt = double.NaN;
        holdingArrow = false;
    }
}
