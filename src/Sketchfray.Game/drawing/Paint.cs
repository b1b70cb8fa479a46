using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;

namespace Sketchfray.Game.Drawing;

/// <summary>
/// A paint pot (or the water pot): a drawing hand touching it takes its colour through <c>UpdateColor</c>,
/// mixing with what is already on the tip; a sculpted shape dipped into it is recoloured.
/// </summary>
public sealed class Paint : Behaviour
{
    public Color defColor = Color.white;
    public XRBaseInteractable? interactable;
    public Interactable? kitInteractable;
    public Material? currMat;
    public Color currColor;
    public bool water;
    public string? splash;                  // splash particle template
    public List<AudioClip> aCs = [];
    public Outline? highlightObject;
    public AudioSource? aS;
    public ITutorialSteps? tutorial;

    public override void Start()
    {
        var own = GetComponent<MeshRenderer>()?.sharedMaterial;
        defColor = water ? Color.white : own?.GetColor(Material.BaseColor) ?? defColor;
        interactable ??= GetComponent<XRBaseInteractable>();
        kitInteractable ??= GetComponent<Interactable>();
        aS ??= GetComponent<AudioSource>();
        if (transform.childCount > 0 && highlightObject == null)
        {
            highlightObject = transform.GetChild(0).gameObject.AddComponent<Outline>();
            highlightObject.color = Color.white;
            highlightObject.width = 5f;
            highlightObject.enabled = false;
        }
        interactable?.hoverEntered.AddListener(a => HandEnters(a.interactorObject.GetComponentInParent<DrawingXR>(true), a.interactorObject.device));
        interactable?.hoverExited.AddListener(a => HandLeaves(a.interactorObject.GetComponentInParent<DrawingXR>(true)));
        kitInteractable?.onHandHoverBegin.AddListener(h => KitHandEnters(h));
    }

    /// <summary>A kit hand touches the pot: as for an XR hand, except that offline the colour applies even when it cannot draw.</summary>
    public void KitHandEnters(Hand hand)
    {
        var pen = hand.GetComponentInChildren<Drawing>(true);
        if (pen == null) return;
        var view = pen.pV ?? pen.GetComponent<NetworkView>();
        if (!Network.InRoom || view == null)
        {
            pen.UpdateColor(defColor.r, defColor.g, defColor.b, water);
            return;
        }
        if (!pen.canDraw) return;
        hand.TriggerHapticPulse(0.75f, 1f, 1.5f);
        if (!water && aCs.Count > 0 && aS != null) aS.clip = aCs[world.Random.Next(aCs.Count)];
        aS?.Play();
        view.RPC(nameof(Drawing.UpdateColor), RpcTarget.All, defColor.r, defColor.g, defColor.b, water);
    }

    /// <summary>A drawing hand touches the pot: it takes the pot's colour, for everyone when in a room.</summary>
    public void HandEnters(DrawingXR? hand, XRDevice? device)
    {
        if (hand == null || !hand.canDraw) return;
        device?.SendHapticImpulse(0, 1.5f, 0.75f);
        if (!water && aCs.Count > 0 && aS != null) aS.clip = aCs[world.Random.Next(aCs.Count)];
        aS?.Play();
        var view = hand.pV ?? hand.GetComponent<NetworkView>();
        if (!Network.InRoom || view == null)
        {
            hand.UpdateColor(defColor.r, defColor.g, defColor.b, water);
            if (tutorial is { step: 1 })
            {
                tutorial.MarkDone(1);
                tutorial.step = 2;
                tutorial.NextStep(2);
            }
            return;
        }
        view.RPC(nameof(DrawingXR.UpdateColor), RpcTarget.All, defColor.r, defColor.g, defColor.b, water);
    }

    public void HandLeaves(DrawingXR? hand)
    {
        if (hand == null || !hand.canDraw || splash == null || !world.Templates.Contains(splash)) return;
        var tip = hand.GetComponentInChildren<DrawingTip>(true);
        if (tip == null) return;
        var go = Instantiate(splash, tip.transform.position, System.Numerics.Quaternion.Identity, hand.transform);
        var colour = water ? PaintMixing.WaterSplash : hand.currColor with { a = 1f };
        foreach (var r in go.GetComponentsInChildren<Renderer>(true)) r.material.SetColor(Material.BaseColor, colour);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponentInParent<Sculpting.SimpleAttachNew>() is { } shape) ShapeEnters(shape);
    }

    /// <summary>
    /// A shape dipped in: its colour mixes with the pot's (the water pot washes it to white) and the master tells
    /// everyone, so one dip sends one recolour however many clients saw it.
    /// </summary>
    public void ShapeEnters(Sculpting.SimpleAttachNew shape)
    {
        if (shape.goAttachedHand?.GetComponentInParent<XRController>() is { } holder) holder.inputDevice.SendHapticImpulse(0, 1.5f, 0.75f);
        currColor = defColor with { a = 1f };
        currMat = shape.matThis;
        if (shape.counter != 0) currColor = PaintMixing.Average(currColor, shape.Colour);
        shape.counter++;
        if (water)
        {
            currColor = defColor;
            shape.counter = 0;
        }
        else
        {
            if (aCs.Count > 0 && aS != null) aS.clip = aCs[world.Random.Next(aCs.Count)];
            shape.counter++;
        }
        aS?.Play();
        if (Network.InRoom && !Network.IsMasterClient) return;
        if (shape.vrRrd != null) shape.vrRrd.goChangingColor = shape.gameObject;
        shape.PaintForEveryone(currColor);
    }

    /// <summary>A brush head or the colour indicator reads the pot's colour through this.</summary>
    public Color PotColor => defColor;
}
