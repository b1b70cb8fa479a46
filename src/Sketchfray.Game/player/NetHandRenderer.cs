using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Game.Drawing;
using Vornix.XR.Minigames;

namespace Vornix.XR.MiniGames;

/// <summary>
/// On a remote copy of a rig, attaches the owner's networked hand model to this hand. The model may arrive a few
/// frames after the rig, so it keeps looking until it has one.
/// </summary>
public sealed class NetHandRenderer : Behaviour
{
    public VRPlayerMan? vrMan;
    public ContinuousMovement? cMov;
    public bool isLeftHand;
    public GameObject? attached;

    public override void Start() => TryAttach();

    public override void Update()
    {
        if (attached == null) TryAttach();
    }

    void TryAttach()
    {
        var steam = vrMan != null;
        var wanted = steam
            ? isLeftHand ? "LeftHandNetworkSteam(Clone)" : "RightHandNetworkSteam(Clone)"
            : isLeftHand ? "LeftHandNetwork(Clone)" : "RightHandNetwork(Clone)";
        // With several remote headset players the first object of that name is taken.
        var model = GameObject.Find(wanted);
        if (model == null || model.transform.parent != null) return;
        attached = model;
        model.transform.SetParent(transform, false);
        model.transform.localPosition = Vector3.Zero;
        var mode = model.GetComponentInChildren<LeftHandMode>(true);
        if (mode != null) mode.enabled = false;
        if (steam)
        {
            if (isLeftHand) vrMan!.renLeftModel = model; else vrMan!.renRightModel = model;
        }
        else if (cMov != null)
        {
            if (isLeftHand) cMov.renLeftModel = model; else cMov.renRightModel = model;
        }
    }
}
