using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;

namespace Sketchfray.Game.Drawing;

/// <summary>The undo button on the wrist, beside the width buttons: the other hand's fingertip presses it.</summary>
public sealed class WristUndo : Behaviour
{
    public GameObject? pressedGlow;         // set by the template
    public AudioSource? aS;                 // set by the template
    public float repeatSeconds = 0.4f;      // one touch is one press, however the fingertip lingers

    NetworkView? _view;
    float _readyAt;

    public override void Start() => _view = GetComponentInParent<NetworkView>(true);

    public override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<ActivatorDrawing>() == null) return;
        // The other players' copies of these hands press nothing: the artist's own client takes the stroke back.
        if (_view != null && Network.InRoom && !_view.IsMine) return;
        if (Time.time < _readyAt) return;
        _readyAt = Time.time + repeatSeconds;
        if (pressedGlow != null) pressedGlow.SetActive(true);
        if (world.FindObjectOfType<StrokeUndo>()?.TakeBackLastStroke() == true) aS?.Play();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.GetComponent<ActivatorDrawing>() != null && pressedGlow != null) pressedGlow.SetActive(false);
    }
}
