using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;

namespace Vornix.XR.MiniGames;

/// <summary>A leave control: the host takes the room down with it; anyone else just leaves.</summary>
public sealed class BackButton : Behaviour
{
    public void BackDisconnect()
    {
        if (Network.IsMasterClient)
            GameManager.Instance?.networkView?.RPC(nameof(GameManager.MasterClientDestroysRoom), RpcTarget.Others);
        Network.Disconnect();
    }
}
