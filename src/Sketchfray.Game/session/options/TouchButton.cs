using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;

namespace Vornix.XR.MiniGames;

/// <summary>
/// A button pressed by touching it with a VR hand: each touch presses once, however long the hand stays;
/// it re-arms when every hand collider has left.
/// </summary>
public abstract class TouchButton : Behaviour
{
    public bool canInteract = true;
    public List<Collider> handColliding = [];
    public AudioSource? aS;
    public MeshRenderer? highlightMesh;

    protected virtual bool PlaysSound => true;

    /// <summary>The button's action, run once per touch.</summary>
    public abstract void Press();

    public override void OnTriggerEnter(Collider other)
    {
        if (!VrHands.IsHand(other)) return;
        if (!handColliding.Contains(other)) handColliding.Add(other);
        if (!canInteract) return;
        canInteract = false;
        if (PlaysSound) aS?.PlayOneShot(GameSounds.Click);
        Press();
        VrHands.Pulse(other);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!handColliding.Remove(other) || handColliding.Count > 0) return;
        canInteract = true;
        Released();
    }

    protected virtual void Released() { }
}
