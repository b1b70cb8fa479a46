/*
 * Opens and closes the phone's pause panel and takes the player out of the room; on a headset the
 * object switches itself off in Awake.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;

namespace Vornix.XR.MiniGames;

/// <summary>The phone's pause menu, with a way back to the lobby.</summary>
public sealed class PauseMenu : Behaviour
{
    public GameObject? pausePanel;

    public override void Awake()
    {
        if (GameManager.Instance is { newVRPlug: true }) gameObject.SetActive(false);
    }

    public void EnableMenu() { if (pausePanel != null) pausePanel.SetActive(true); }

    public void DisableMenu() { if (pausePanel != null) pausePanel.SetActive(false); }

    public void BackToLobby()
    {
        var gm = GameManager.Instance;
        // Sent before LeaveRoom, while this client is still in the room and can reach the others.
        if (Network.IsMasterClient) gm?.networkView?.RPC(nameof(GameManager.MasterClientDestroysRoom), RpcTarget.Others);
        var view = gm?.networkView;
        if (view != null) view.ViewID = GameManager.ViewId;
        Network.LeaveRoom(true);
        Network.Disconnect();
    }
}
