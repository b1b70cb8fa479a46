using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.XR;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scoring;

/// <summary>
/// A mascot that is hit (a thrown thing, a VR hand poking it) turns "Negative" on every client. Only the master
/// decides, so one hit is one reaction everywhere; a hit is no emote and is not counted.
/// </summary>
public sealed class GrumboHits : Behaviour
{
    public override void OnCollisionEnter(Collision collision) => Hit();

    public override void OnTriggerEnter(Collider other)
    {
        // A thrown body is reported by its collision; the trigger only listens for hands.
        if (other.GetComponentInParent<Hand>(true) != null || other.GetComponentInParent<XRController>(true) != null) Hit();
    }

    void Hit()
    {
        if (!Network.InRoom || !Network.IsMasterClient) return;
        var view = GameManager.Instance?.networkView;
        if (view == null) return;
        view.RPC(nameof(GameManager.EmotePlay), RpcTarget.All, gameObject.name, "Negative", false);
    }
}
