using Sketchfray.Engine.Animation;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.XR;

namespace Sketchfray.Game.Mobile;

/// <summary>On a device without XR, every sound of the scene plays flat (no spatial blend).</summary>
public sealed class MobileMakeMono : Behaviour
{
    public override void Start()
    {
        var xr = XRInputState.Of(world).enabled;
        Log.Info("XR device present: " + (xr ? "true" : "false"));
        if (xr) return;
        foreach (var source in FindObjectsOfType<AudioSource>(includeInactive: true)) source.spatialBlend = 0f;
    }
}

/// <summary>In a room hosted from a phone, a grabbable object becomes a still part of the creative space.</summary>
public sealed class MobileHostedObject : Behaviour
{
    public const string HostedClip = "BlackHoleAnimation";

    public override void Start()
    {
        if (!Network.IsConnected || Network.MasterClient is not { } master) return;
        var props = master.CustomProperties;
        if (props.Count == 0 || !props.TryGetValue("isMobile", out var v) || v is not true) return;
        var hover = GetComponent<Interactable>();
        if (hover != null) hover.enabled = false;
        var anim = GetComponent<Animation>();
        if (anim != null)
        {
            anim.Play(HostedClip);
            anim.Stop();
        }
        var space = GameObject.Find("CreativeSpace");
        if (space != null) transform.SetParent(space.transform, true);
        if (transform.childCount > 0) Destroy(transform.GetChild(0).gameObject);
    }
}

/// <summary>Shows its second child (the phone's variant of the object).</summary>
public sealed class ActivateIfMobile : Behaviour
{
    public override void Start()
    {
        if (transform.childCount > 1) transform.GetChild(1).gameObject.SetActive(true);
    }
}
