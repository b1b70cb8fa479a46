/*
 * Carries one current colour from paint pots to the canvas and to shapes. OnTriggerEnter changes
 * that colour at a pot or applies it to a shape through PaintShape. Update draws a line while
 * CanvasDrawing keeps drawCanvas set, and nothing here sends that line to other players.
 * BrushInteractable calls returnOriginalPos when its countdown ends.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Game.Drawing;

/// <summary>The brush head: it takes and mixes the colours of the pots it dips into and paints the easel canvas locally.</summary>
public sealed class BrushPaint : Behaviour
{
    public const float StrokeWidth = 0.2f;

    public MeshRenderer? currPaint;
    public Material? currMat;
    public Color currColor = Color.white;
    public int counter;
    public Vector3 originalPos;
    public Quaternion originalRot = Quaternion.Identity;
    public LineRenderer? linRen;
    public int numDown;
    public BrushInteractable? brushParent;
    public Transform? creativeSpace;
    public float zPos;
    public bool drawCanvas;
    public string line2D = DrawingTemplates.WhiteboardLine;
    public Material? brushPaintMat;

    public override void Start()
    {
        currPaint ??= GetComponent<MeshRenderer>();
        currMat = currPaint?.material;
        if (currMat != null) currColor = currMat.color;
        brushParent ??= GetComponentInParent<BrushInteractable>(true);
        // The rest pose is the parent's when there is one, since the whole brush is moved back and
        // not just its head.
        var rest = transform.parent ?? transform;
        originalPos = rest.position;
        originalRot = rest.rotation;
    }

    public override void OnTriggerEnter(Collider other)
    {
        // Shapes are tested first and end the method, so a shape is not also treated as a pot.
        if (other.GetComponentInParent<Sculpting.SimpleAttachNew>() is { } shape)
        {
            PaintShape(shape);
            return;
        }
        var pot = other.GetComponent<Paint>();
        if (pot == null) return;
        brushParent?.attachedHand?.SendHapticImpulse(1.5f, 0.75f);
        // A brush with counter 0 takes the pot's colour unmixed at full alpha. Later pots are
        // averaged with the current mix, until water sets counter back to 0 and the next pot is
        // again taken as it is.
        if (counter == 0 || pot.water)
        {
            if (pot.water)
            {
                currColor = PaintMixing.Washed;
                counter = 0;
            }
            else
            {
                currColor = pot.defColor with { a = 1f };
                counter++;
            }
        }
        else currColor = PaintMixing.Average(currColor, pot.defColor);
        currMat?.SetColor(Material.BaseColor, currColor);
        // Read back so that currColor matches what the material holds.
        if (currMat != null) currColor = currMat.GetColor(Material.BaseColor);
        pot.aS?.Play();
    }

    /// <summary>The brush strokes a shape: the master recolours it for everyone (a washed brush carries no paint).</summary>
    public void PaintShape(Sculpting.SimpleAttachNew shape)
    {
        if (currColor.a <= 0f) return;
        // In a room the other clients stop here, so one touch is not applied once per player.
        if (Engine.Networking.Network.InRoom && !Engine.Networking.Network.IsMasterClient) return;
        if (shape.vrRrd != null) shape.vrRrd.goChangingColor = shape.gameObject;
        shape.PaintForEveryone(currColor);
    }

    public void returnOriginalPos()
    {
        // Ends the stroke before the move; otherwise the line would run on to the rest pose.
        drawCanvas = false;
        var body = brushParent?.rB;
        if (body != null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        (brushParent?.transform ?? transform).SetPositionAndRotation(originalPos, originalRot);
    }

    public override void Update()
    {
        // Dropping the reference ends the stroke but leaves its line in the scene; the next
        // contact starts a new one.
        if (!drawCanvas)
        {
            linRen = null;
            numDown = 0;
            return;
        }
        var p = CanvasDrawing.CanvasPoint(transform.position, zPos);
        if (linRen == null)
        {
            var go = Instantiate(line2D);
            go.transform.rotation = Quaternion.Identity;
            if (creativeSpace != null) go.transform.SetParent(creativeSpace, true);
            linRen = go.GetComponent<LineRenderer>() ?? go.AddComponent<LineRenderer>();
            // Each stroke gets a new material when brushPaintMat is set, so colouring it leaves
            // brushPaintMat and earlier strokes unchanged.
            var mat = brushPaintMat != null ? new Material(brushPaintMat) : linRen.material;
            mat.SetColor(Material.BaseColor, currColor);
            mat.SetColor("_EmissionColor", currColor);
            linRen.sharedMaterial = mat;
            linRen.startColor = linRen.endColor = currColor;
            linRen.width = StrokeWidth;
            linRen.positionCount = 2;
            linRen.SetPosition(0, p);
            linRen.SetPosition(1, p);
            // Both points start at the same place, and numDown 1 makes the next frame overwrite
            // the second.
            numDown = 1;
            return;
        }
        // Growth starts at numDown 2, which gives 3 points and sets index 2; before that the line
        // already has room.
        if (numDown > 1) linRen.positionCount = numDown + 1;
        if (numDown < linRen.positionCount) linRen.SetPosition(numDown, p);
        numDown++;
    }
}
