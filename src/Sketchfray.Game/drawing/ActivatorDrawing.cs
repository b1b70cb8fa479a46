/*
 * Reacts to a WristDrawing button entering this object's trigger by moving the line width one step
 * and keeping tip size, step number, preview stroke and tutorial in line with it. Start settles
 * which tip scale range applies and makes sure there is an audio source. OnTriggerEnter then does
 * the work, and SetWidth stores the width and passes it on to the other players. A button may lead
 * to a DrawingXR, a Drawing or both; the DrawingXR's values win when both exist, and both receive
 * the new width.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.XR;

namespace Sketchfray.Game.Drawing;

/// <summary>The fingertip of the non-drawing hand: touching a width button on the other wrist changes the stroke width.</summary>
public sealed class ActivatorDrawing : Behaviour
{
    public bool vrSteam;
    public float minTipScale = 0.008125602f, maxTipScale = 0.01f;
    public float minTipScaleXR = 0.74f, maxTipScaleXR = 1.05f;
    public float stepTip;
    public int numberStep = 1;
    public WristDrawing? wD;
    public DrawingTip? tip;
    public AudioSource? aS;
    public AudioClip? changeBrushSizeClip;
    public AudioMixerGroup? audioMixer;
    public ITutorialSteps? tutorial;
    bool _stepped;

    public override void Start()
    {
        // True when a Hand but no DrawingXR sits above this object; it selects the minTipScale
        // pair over the XR pair.
        vrSteam = GetComponentInParent<Hand>(true) != null && GetComponentInParent<DrawingXR>(true) == null;
        aS ??= GetComponent<AudioSource>();
        if (aS == null)
        {
            aS = gameObject.AddComponent<AudioSource>();
            aS.playOnAwake = false;
            aS.outputAudioMixerGroup = audioMixer;
            aS.clip = changeBrushSizeClip;
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        var button = other.GetComponent<WristDrawing>();
        if (button == null) return;
        if (button.transform.childCount > 0) button.transform.GetChild(0).gameObject.SetActive(true);
        wD = button;
        var xr = button.handDrawingXR;
        var kit = button.handDrawing;
        if (xr == null && kit == null) return;

        // Worked out on the first usable touch, because the step count and the tip are reached
        // through the button. With the XR range and 10 steps, stepTip is (1.05 - 0.74) / 10 =
        // 0.031.
        if (!_stepped)
        {
            _stepped = true;
            var steps = xr?.numberSteps ?? kit!.numberSteps;
            stepTip = vrSteam ? (maxTipScale - minTipScale) / steps : (maxTipScaleXR - minTipScaleXR) / steps;
            tip = button.lHM?.GetComponentInChildren<DrawingTip>(true)
                ?? (xr != null ? xr.GetComponentInChildren<DrawingTip>(true) : kit!.GetComponentInChildren<DrawingTip>(true));
        }
        aS?.Play();

        float width = xr?.lineWidth ?? kit!.lineWidth, min = xr?.minWidth ?? kit!.minWidth, max = xr?.maxWidth ?? kit!.maxWidth;
        var next = button.thin ? width - button.stepWidth : width + button.stepWidth;
        // The limits themselves are allowed: from 0.5 with a step of 0.25 and a maximum of 1,
        // presses give 0.75 and 1, and 1.25 is refused. A refused press leaves width, tip scale
        // and numberStep alone, so the three stay in step.
        if (button.thin ? next >= min : next <= max)
        {
            SetWidth(xr, kit, next);
            if (tip?.transform.parent is { } scaled)
                scaled.localScale += new Vector3(button.thin ? -stepTip : stepTip);
            numberStep += button.thin ? -1 : 1;
        }

        if (xr != null)
        {
            // A running preview gets its time set to 2 again, otherwise one is created; the width
            // is copied afterwards so that a new preview gets it too.
            if (xr.previewStroke != null) xr.previewTime = 2f; else xr.InitializePreview();
            if (xr.previewStroke != null) { xr.previewStroke.startWidth = xr.lineWidth; xr.previewStroke.endWidth = xr.lineWidth; }
        }
        if (kit != null)
        {
            if (kit.previewStroke != null) kit.previewTime = 2f; else kit.InitializePreview();
            if (kit.previewStroke != null) { kit.previewStroke.startWidth = kit.lineWidth; kit.previewStroke.endWidth = kit.lineWidth; }
        }
        if (button.brushSizeText != null) button.brushSizeText.text = numberStep.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (tutorial is { step: 3 })
        {
            tutorial.MarkDone(3);
            tutorial.step = 4;
            tutorial.NextStep(4);
        }
    }

    static void SetWidth(DrawingXR? xr, Drawing? kit, float width)
    {
        if (xr != null)
        {
            // Set directly because the RPC goes to the others only. Outside a room, or without a
            // view, UpdateThickness is called locally instead.
            xr.lineWidth = width;
            var view = xr.pV ?? xr.GetComponent<NetworkView>();
            if (Network.IsConnectedAndReady && Network.InRoom && view != null) view.RPC(nameof(DrawingXR.UpdateThickness), RpcTarget.OthersBuffered, width);
            else xr.UpdateThickness(width);
        }
        if (kit != null)
        {
            kit.lineWidth = width;
            var view = kit.pV ?? kit.GetComponent<NetworkView>();
            if (Network.IsConnectedAndReady && Network.InRoom && view != null) view.RPC(nameof(Drawing.UpdateThickness), RpcTarget.OthersBuffered, width);
            else kit.UpdateThickness(width);
        }
    }
}
