/*
 * Gives a hand its model once, in Start: a networked one if already in a room, otherwise a local
 * copy when the fallback template exists.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Game.Drawing;

namespace Vornix.XR.MiniGames;

/// <summary>Creates the networked model of one kit hand, or a local one offline.</summary>
public sealed class NetworkSteamHands : Behaviour
{
    public bool isLeftHand;
    public string fallbackHand = DrawingTemplates.OfflineHand;
    public GameObject? handModel;

    public override void Start()
    {
        // NetHandRenderer searches for these network names with "(Clone)" appended, so they must
        // change together.
        if (Network.InRoom)
            handModel = Network.Instantiate(isLeftHand ? "LeftHandNetworkSteam" : "RightHandNetworkSteam",
                transform.position, transform.rotation);
        else if (world.Templates.Contains(fallbackHand))
            handModel = Instantiate(fallbackHand, transform.position, transform.rotation);
        handModel?.transform.SetParent(transform, true);
    }
}
