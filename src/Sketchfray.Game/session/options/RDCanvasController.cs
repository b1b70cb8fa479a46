/*
 * Steps a number shown on a label and copies it to the session manager. The label's text is the
 * working value: Press parses it, adds the modifier and writes it back, while Start derives
 * direction and option from object names.
 */
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>A rounds or drawings arrow of the option canvas: rounds 1 to 4, drawings 1 to 8.</summary>
public sealed class RDCanvasController : TouchButton
{
    public int modifier = 1;
    public int upperLim = 9;
    public bool rounds;
    public TextLabel? value;
    public GameManager? gm;

    public override void Start()
    {
        modifier = name == "Minus" ? -1 : 1;
        rounds = transform.parent?.gameObject.name == "Rounds";
        upperLim = rounds ? 5 : 9;
        gm = GameManager.Instance;
        if (highlightMesh != null) highlightMesh.enabled = false;
    }

    public override void Press()
    {
        if (value == null || !int.TryParse(value.text, out var v)) return;
        var next = v + modifier;
        // The upper limit is exclusive: at 4 rounds a plus press gives 5, which fails against 5,
        // so label and manager keep 4.
        if (next > 0 && next < upperLim)
        {
            value.text = next.ToString();
            var g = gm ?? GameManager.Instance;
            if (g != null)
            {
                if (rounds) g.roundNum = next;
                else g.drawingNum = next;
            }
        }
        if (highlightMesh != null) highlightMesh.enabled = true;
    }

    protected override void Released()
    {
        if (highlightMesh != null) highlightMesh.enabled = false;
    }
}
