using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.XR;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Drawing;

/// <summary>
/// In the headset build outside a room (local play, or a scene opened directly), gives the artist a local rig:
/// in a room the networked rig comes from the lobby and survives the scene load.
/// </summary>
public sealed class ArtistRigSpawner : Behaviour
{
    public Vector3 standAt = new(0f, 0f, -0.2f);
    GameObject? _rig;

    public override void Start()
    {
        var headset = GameManager.Instance?.newVRPlug ?? world.Get<GameBootOptions>()?.Headset ?? false;
        if (!headset || Network.InRoom) return;
        if (FindObjectOfType<XRRig>() != null) return;
        _rig = Instantiate(DrawingTemplates.Rig, standAt, Quaternion.Identity);
    }

    // The rig keeps itself across loads, as rigs do; this local one belongs to this scene only.
    public override void OnDestroy() => Destroy(_rig);
}
