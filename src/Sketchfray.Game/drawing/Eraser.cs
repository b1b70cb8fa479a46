using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Sculpting;

namespace Sketchfray.Game.Drawing;

/// <summary>
/// The artist's eraser: while it is held, every stroke its face touches (pen strokes on the easel canvas,
/// whiteboard strokes, 3D strokes) is removed, here and on every other client.
/// </summary>
public sealed class Eraser : Behaviour
{
    public Transform? pointPaint;          // the eraser's broad face ("Middle")
    public float width = 0.06f;            // the face's reach: strokes within half of it are erased
    public TableManager? tMan;
    public XRGrabInteractable? grAble;

    public override void Start()
    {
        grAble ??= GetComponent<XRGrabInteractable>();
        tMan ??= FindObjectOfType<TableManager>();
    }

    public override void Update()
    {
        if (tMan == null || grAble == null || !grAble.isSelected) return;
        var at = pointPaint != null ? pointPaint.position : transform.position;
        tMan.EraseForEveryone(at, width * 0.5f);
    }
}
