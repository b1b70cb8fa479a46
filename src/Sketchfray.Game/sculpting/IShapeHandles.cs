using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Sculpting;

/// <summary>
/// What a grabbable shape asks of its handle generator (the vertex and edge handles on its sides): the shape
/// hides them while held, grows them while it shrinks, and tells it when the shape has left the table.
/// </summary>
public interface IShapeHandles
{
    /// <summary>The shape has left the table (its replacement exists).</summary>
    bool spawned { get; set; }

    /// <summary>Whether the generator already knows the hands that drag its handles.</summary>
    bool HasHands { get; }

    void SetHands(IReadOnlyList<Transform> hands);

    void ShowHandles(bool visible);

    /// <summary>Each handle with its local scale at creation.</summary>
    IReadOnlyList<(Transform Handle, Vector3 StartScale)> Handles { get; }

    /// <summary>Re-centres the handles on the shape's sides after a change of scale.</summary>
    void RecenterPoints();

    /// <summary>A hand that hovers a handle without gripping, or either hand holding one, leaves the shape alone.</summary>
    bool ArrowBusy(Transform? holdingHand, Transform? otherHand, bool holdingHandGrips);

    /// <summary>A hand holds one of the handles: the shape counts as held (the flush and the clean-up leave it).</summary>
    bool AnyHandleHeld { get; }
}
