using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Drawing;

/// <summary>
/// Makes one hand the drawing (dominant) hand or the other one: the pen or brush, the hand's look, whether it may
/// draw, and the fingertip that presses the other wrist's width buttons. Other players see it through a buffered call.
/// </summary>
public sealed class LeftHandMode : Behaviour
{
    public DrawingXR? drawXR;
    public bool started;
    public bool leftHand;
    public NetworkView? pV;
    public GameObject? dominant, nonDominant, brush;
    public GameObject? wrist;             // the width buttons, shown on the drawing hand's wrist
    public Mesh? domHand, nonDomHand;
    public Material? domHMat, notDHMat;
    public MeshFilter? handMesh;          // the skinned mesh that shows the hand
    public MeshRenderer? handRenderer;

    public override void Start()
    {
        pV = NetworkView.Get(this);
        drawXR = GetComponentInParent<DrawingXR>(true);
        if (drawXR != null) drawXR.canDraw = false;
        if (dominant == null) return;
        started = true;
        // Another player's hand shows what its owner's buffered calls say, not this device's own setting.
        if (pV != null && Network.InRoom && !pV.IsMine) return;
        LogicHand(RigSettings.LeftMode);
    }

    public void LogicHand(string lMode)
    {
        if (Network.InRoom && pV != null && pV.IsMine) pV.RPC(nameof(LogicHandHelper), RpcTarget.OthersBuffered, lMode);
        Apply(lMode);
    }

    [Rpc(From.Owner)]
    public void LogicHandHelper(string lMode)
    {
        if (lMode is not (RigSettings.On or RigSettings.Off))
        {
            Log.Error($"{name}: LogicHandHelper with an unknown hand mode \"{lMode}\"");
            return;
        }
        Apply(lMode);
    }

    /// <summary>Whether this hand draws in the given mode: the right hand when "Off", the left when "On".</summary>
    public bool Draws(string lMode) => lMode == RigSettings.Off ? !leftHand : leftHand;

    void Apply(string lMode)
    {
        // The hand may have been re-parented (remote copies) since start.
        drawXR = GetComponentInParent<DrawingXR>(true) ?? drawXR;
        var d = Draws(lMode);
        dominant?.SetActive(d);
        if (nonDominant != null)
        {
            nonDominant.SetActive(!d);
            return;
        }
        brush?.SetActive(d);
        wrist?.SetActive(d);
        if (handMesh != null && (d ? domHand : nonDomHand) is { } mesh) handMesh.sharedMesh = mesh;
        if (handRenderer != null && (d ? domHMat : notDHMat) is { } mat) handRenderer.sharedMaterial = mat;
        if (drawXR != null) drawXR.canDraw = d;
        var activator = GetComponentInChildren<ActivatorDrawing>(true);
        activator?.gameObject.SetActive(!d);
    }

    public void ChangeDominant(string leftMode) => LogicHand(leftMode);

    public void CheckCanDraw(bool draw) => LogicHand(RigSettings.LeftMode);
}
