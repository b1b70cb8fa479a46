using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.XR;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Recording;

/// <summary>Leaves local play for the lobby: a pinch on it with a kit hand, or its screen button on a phone.</summary>
public sealed class ExitLocalPlay : Behaviour, IHandCallbacks
{
    public Interactable? interactable;   // set in the scene
    public GameManager? gm;
    public GameObject? localVR;          // set in the scene, may be absent

    public override void Start()
    {
        interactable ??= GetComponent<Interactable>();
        gm ??= GameManager.Instance;
    }

    public void HandHoverUpdate(Hand hand)
    {
        if (hand.GetGrabStarting() == GrabTypes.Pinch) Exit();
    }

    /// <summary>Back to the lobby: the practice rig and the session manager go, so the lobby starts afresh.</summary>
    public void Exit()
    {
        if (localVR != null) Destroy(localVR);
        var session = gm ?? GameManager.Instance;
        if (session != null)
        {
            if (Network.InRoom) Network.Destroy(session.gameObject);
            else Destroy(session.gameObject);
        }
        SceneManager.LoadScene(0);
    }
}
