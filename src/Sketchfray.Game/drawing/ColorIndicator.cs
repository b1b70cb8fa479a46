/*
 * Touching an object with a Paint component blends its colour into the colour held here, shows the
 * blend on the swatch's material and passes it to handDraw. The blend builds up from pot to pot.
 * Without handDraw only the swatch changes.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Game.Drawing;

/// <summary>A swatch that mixes the colours of the pots it touches and passes the mix to a hand.</summary>
public sealed class ColorIndicator : Behaviour
{
    public MeshRenderer? currPaint;
    public Material? currMat;
    public Color currColor;
    public bool counter;
    public DrawingXR? handDraw;

    public override void Start()
    {
        currPaint ??= GetComponent<MeshRenderer>();
        currMat = currPaint?.material;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var pot = other.GetComponent<Paint>();
        if (pot == null) return;
        Log.Info("Paint");
        pot.aS?.Play();
        var potColor = pot.GetComponent<MeshRenderer>()?.sharedMaterial?.color ?? pot.defColor;
        // The first pot sets the colour outright, so the average below does not take in whatever
        // currColor held before.
        if (!counter)
        {
            counter = true;
            currColor = potColor with { a = 1f };
            currMat?.SetColor(Material.BaseColor, currColor);
        }
        currColor = PaintMixing.Average(currColor, potColor);
        currMat?.SetColor(Material.BaseColor, currColor);
        if (currMat != null) currColor = currMat.GetColor(Material.BaseColor);
        var view = handDraw?.pV ?? handDraw?.GetComponent<NetworkView>();
        if (handDraw == null) return;
        // In a room the call travels through handDraw's view, buffered so that players who join
        // later receive it too.
        if (Network.InRoom && view != null) view.RPC(nameof(DrawingXR.UpdateColor), RpcTarget.AllBuffered, currColor.r, currColor.g, currColor.b, false);
        else handDraw.UpdateColor(currColor.r, currColor.g, currColor.b, false);
    }
}
